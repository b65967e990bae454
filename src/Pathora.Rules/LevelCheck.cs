namespace Pathora.Rules;

/// <summary>
/// What the game asks of a level record before it builds the grid. Looser than the level tools' check: an unknown
/// cell kind becomes a plain cell, and more than one lock or teleport pair is played as the cells pair themselves.
/// </summary>
public static class LevelCheck
{
    /// <summary>The largest grid the game shows (rows and columns each).</summary>
    public const int MaxSide = 16;

    /// <summary>Why a level record cannot be built, or null when it can.</summary>
    public static string? Problem(SaveLevel lvl)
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
        if (rows > MaxSide || columns > MaxSide) return "the grid is " + rows + " x " + columns + " cells, larger than " + MaxSide + " x " + MaxSide;
        int starts = 0, finishes = 0, active = 0, start = -1, finish = -1;
        for (int k = 0; k < n; k++)
        {
            if (lvl.allRow[k] != k / columns || lvl.allColumn[k] != k % columns)
                return "element " + k + " is at row " + lvl.allRow[k] + " column " + lvl.allColumn[k] + ", not in row-major order";
            if (!lvl.isActive[k]) continue;
            active++;
            // Start and finish flags take effect on Casual cells, and on the plain fallback cell of an unknown kind.
            bool casualCell = lvl.allState[k] == PartType.Casual || !Enum.IsDefined(lvl.allState[k]);
            if (lvl.startPos[k] && casualCell) { starts++; start = k; }
            if (lvl.endPos[k] && casualCell) { finishes++; finish = k; }
            if (lvl.allState[k] == PartType.SideLine && (lvl.sideLineNumber[k] < 0 || lvl.sideLineNumber[k] > 3))
                return "the SideLine cell at row " + lvl.allRow[k] + " column " + lvl.allColumn[k] + " has direction " + lvl.sideLineNumber[k] + ", not 0 to 3";
        }
        if (active < 2) return "it has " + active + " active cell" + (active == 1 ? "" : "s") + "; a level needs at least two";
        if (starts != 1) return starts == 0 ? "it has no start cell (an active Casual cell with startPos)" : "it has " + starts + " start cells";
        if (finishes != 1) return finishes == 0 ? "it has no finish cell (an active Casual cell with endPos)" : "it has " + finishes + " finish cells";
        if (start == finish) return "its start and finish are the same cell (row " + start / columns + " column " + start % columns + ")";
        return null;
    }

    /// <summary>Why a solution record cannot be replayed on a rows x columns grid, or null when it can.</summary>
    public static string? PassingProblem(SavePassing p, int rows, int columns)
    {
        if (p.row == null || p.column == null || p.row.Length != p.column.Length || p.row.Length == 0)
            return "row and column must be non-empty arrays of the same length";
        for (int i = 0; i < p.row.Length; i++)
        {
            if (p.row[i] < 0 || p.row[i] >= rows || p.column[i] < 0 || p.column[i] >= columns)
                return "entry " + i + " (row " + p.row[i] + ", column " + p.column[i] + ") lies outside the " + rows + " x " + columns + " grid";
        }
        return null;
    }
}
