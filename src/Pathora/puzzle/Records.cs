using System.Globalization;

/// <summary>A level record: seven arrays, one element per grid position in row-major order.</summary>
public class SaveLevel
{
    public int[] allRow = [];
    public int[] allColumn = [];
    public PartType[] allState = [];
    public bool[] startPos = [];
    public bool[] endPos = [];
    public bool[] isActive = [];
    public int[] sideLineNumber = [];

    /// <summary>Fills the seven arrays from a grid of cells, rows outermost.</summary>
    public void SetAllPart(GridPart[,] grid)
    {
        int n = grid.Length;
        allRow = new int[n];
        allColumn = new int[n];
        allState = new PartType[n];
        startPos = new bool[n];
        endPos = new bool[n];
        isActive = new bool[n];
        sideLineNumber = new int[n];
        int k = 0;
        for (int r = grid.GetLowerBound(0); r <= grid.GetUpperBound(0); r++)
        {
            for (int c = grid.GetLowerBound(1); c <= grid.GetUpperBound(1); c++)
            {
                var p = grid[r, c];
                allRow[k] = p.row;
                allColumn[k] = p.column;
                allState[k] = p.currentType;
                startPos[k] = p.startPos;
                endPos[k] = p.endPos;
                isActive[k] = p.gameObject.activeSelf;
                sideLineNumber[k] = p.sideLineNumber;
                k++;
            }
        }
    }
}

/// <summary>A solution record: the solving line's cells, start first.</summary>
public class SavePassing
{
    public int[] row = [];
    public int[] column = [];

    /// <summary>Stores the two arrays as they are (no copy).</summary>
    public void SetPart(int[] setRow, int[] setColumn)
    {
        row = setRow;
        column = setColumn;
    }
}

/// <summary>The resource path scheme of level and solution records, and the checks a record must pass before it is used.</summary>
public static class LevelRecords
{
    public static string LevelPath(string dificulty, string chapter, int level) => LevelPath(dificulty, chapter, level.ToString(CultureInfo.InvariantCulture));

    public static string LevelPath(string dificulty, string chapter, string level) =>
        string.Format(CultureInfo.InvariantCulture, "Levels/" + dificulty + "/" + chapter + "/Level_{0}", level);

    public static string PassingPath(string dificulty, string chapter, int level) =>
        string.Format(CultureInfo.InvariantCulture, "Passing/" + dificulty + "/" + chapter + "/Passing_{0}", level);

    /// <summary>
    /// Reads and checks the level record at path. On any problem logs one error naming the path and the reason and returns null.
    /// </summary>
    public static SaveLevel? ReadLevel(string path)
    {
        var asset = Resources.LoadText(path);
        if (asset == null)
        {
            Log.Error("Level record '" + path + "' was not found; the grid is left as it was");
            return null;
        }
        return ParseLevel(asset.text, path);
    }

    public static SaveLevel? ParseLevel(string json, string path)
    {
        if (!JsonRecords.TryFromJson<SaveLevel>(json, out var lvl, out var error) || lvl == null)
        {
            Log.Error("Level record '" + path + "' is not valid JSON (" + error + "); the grid is left as it was");
            return null;
        }
        var problem = Check(lvl);
        if (problem != null)
        {
            Log.Error("Level record '" + path + "' is refused: " + problem + "; the grid is left as it was");
            return null;
        }
        return lvl;
    }

    /// <summary>Why a level record cannot be built, or null when it can.</summary>
    public static string? Check(SaveLevel lvl)
    {
        if (lvl.allRow == null || lvl.allColumn == null || lvl.allState == null || lvl.startPos == null
            || lvl.endPos == null || lvl.isActive == null || lvl.sideLineNumber == null)
            return "a key is missing or null";
        int n = lvl.allRow.Length;
        if (n == 0) return "the arrays are empty";
        if (lvl.allColumn.Length != n || lvl.allState.Length != n || lvl.startPos.Length != n || lvl.endPos.Length != n
            || lvl.isActive.Length != n || lvl.sideLineNumber.Length != n)
            return "the arrays differ in length (allRow " + n + ", allColumn " + lvl.allColumn.Length + ", allState " + lvl.allState.Length
                + ", startPos " + lvl.startPos.Length + ", endPos " + lvl.endPos.Length + ", isActive " + lvl.isActive.Length
                + ", sideLineNumber " + lvl.sideLineNumber.Length + ")";
        int rows = lvl.allRow[n - 1] + 1, columns = lvl.allColumn[n - 1] + 1;
        if (rows < 1 || columns < 1 || (long)rows * columns != n) return "the last element gives " + rows + " x " + columns + " cells but the arrays hold " + n;
        int starts = 0, finishes = 0;
        for (int k = 0; k < n; k++)
        {
            if (lvl.allRow[k] != k / columns || lvl.allColumn[k] != k % columns)
                return "element " + k + " is at row " + lvl.allRow[k] + " column " + lvl.allColumn[k] + ", not in row-major order";
            if (!lvl.isActive[k]) continue;
            // Start and finish flags take effect on Casual cells, and on the plain fallback cell of an unknown kind.
            bool casualCell = lvl.allState[k] == PartType.Casual || !Enum.IsDefined(lvl.allState[k]);
            if (lvl.startPos[k] && casualCell) starts++;
            if (lvl.endPos[k] && casualCell) finishes++;
            if (lvl.allState[k] == PartType.SideLine && (lvl.sideLineNumber[k] < 0 || lvl.sideLineNumber[k] > 3))
                return "the SideLine cell at row " + lvl.allRow[k] + " column " + lvl.allColumn[k] + " has direction " + lvl.sideLineNumber[k] + ", not 0 to 3";
        }
        if (starts != 1) return starts == 0 ? "it has no start cell (an active Casual cell with startPos)" : "it has " + starts + " start cells";
        if (finishes != 1) return finishes == 0 ? "it has no finish cell (an active Casual cell with endPos)" : "it has " + finishes + " finish cells";
        return null;
    }

    /// <summary>Reads and checks a solution record against a grid size; null (with one error line) when it cannot be used.</summary>
    public static SavePassing? ReadPassing(string path, int rows, int columns)
    {
        var asset = Resources.LoadText(path);
        if (asset == null)
        {
            Log.Error("Solution record '" + path + "' was not found; no hint is given");
            return null;
        }
        if (!JsonRecords.TryFromJson<SavePassing>(asset.text, out var p, out var error) || p == null)
        {
            Log.Error("Solution record '" + path + "' is not valid JSON (" + error + "); no hint is given");
            return null;
        }
        if (p.row == null || p.column == null || p.row.Length != p.column.Length || p.row.Length == 0)
        {
            Log.Error("Solution record '" + path + "' is refused: row and column must be non-empty arrays of the same length; no hint is given");
            return null;
        }
        for (int i = 0; i < p.row.Length; i++)
        {
            if (p.row[i] < 0 || p.row[i] >= rows || p.column[i] < 0 || p.column[i] >= columns)
            {
                Log.Error("Solution record '" + path + "' is refused: entry " + i + " (row " + p.row[i] + ", column " + p.column[i] + ") lies outside the " + rows + " x " + columns + " grid; no hint is given");
                return null;
            }
        }
        return p;
    }
}
