using Pathora.Rules;

/// <summary>Filling a level record from the cells on screen (the authoring save).</summary>
public static class SaveLevelGrid
{
    /// <summary>Fills the seven arrays from a grid of cells, rows outermost.</summary>
    public static void SetAllPart(this SaveLevel level, GridPart[,] grid)
    {
        int n = grid.Length;
        level.allRow = new int[n];
        level.allColumn = new int[n];
        level.allState = new PartType[n];
        level.startPos = new bool[n];
        level.endPos = new bool[n];
        level.isActive = new bool[n];
        level.sideLineNumber = new int[n];
        int k = 0;
        for (int r = grid.GetLowerBound(0); r <= grid.GetUpperBound(0); r++)
        {
            for (int c = grid.GetLowerBound(1); c <= grid.GetUpperBound(1); c++)
            {
                var p = grid[r, c];
                level.allRow[k] = p.row;
                level.allColumn[k] = p.column;
                level.allState[k] = p.currentType;
                level.startPos[k] = p.startPos;
                level.endPos[k] = p.endPos;
                level.isActive[k] = p.gameObject.activeSelf;
                level.sideLineNumber[k] = p.sideLineNumber;
                k++;
            }
        }
    }
}

/// <summary>Reading level and solution records from the packaged resources, with one clear log line for any record refused.</summary>
public static class LevelRecords
{
    public static string LevelPath(string dificulty, string chapter, int level) => LevelPath(dificulty, chapter, level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static string LevelPath(string dificulty, string chapter, string level) => LevelAddress.LevelPathOf(dificulty, chapter, level);

    public static string PassingPath(string dificulty, string chapter, int level) => LevelAddress.PassingPathOf(dificulty, chapter, level);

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
        SaveLevel lvl;
        try
        {
            lvl = RecordJson.ReadLevel(json, "Level record '" + path + "'");
        }
        catch (LevelFormatException e)
        {
            Log.Error(e.Message + "; the grid is left as it was");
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
    public static string? Check(SaveLevel lvl) => LevelCheck.Problem(lvl);

    /// <summary>Reads and checks a solution record against a grid size; null (with one error line) when it cannot be used.</summary>
    public static SavePassing? ReadPassing(string path, int rows, int columns)
    {
        var asset = Resources.LoadText(path);
        if (asset == null)
        {
            Log.Error("Solution record '" + path + "' was not found; no hint is given");
            return null;
        }
        SavePassing p;
        try
        {
            p = RecordJson.ReadPassing(asset.text, "Solution record '" + path + "'");
        }
        catch (LevelFormatException e)
        {
            Log.Error(e.Message + "; no hint is given");
            return null;
        }
        var problem = LevelCheck.PassingProblem(p, rows, columns);
        if (problem != null)
        {
            Log.Error("Solution record '" + path + "' is refused: " + problem + "; no hint is given");
            return null;
        }
        return p;
    }
}
