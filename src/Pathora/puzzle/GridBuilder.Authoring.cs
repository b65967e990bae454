using System.Globalization;
using System.Text;
using Tolvo.Services;

/// <summary>
/// The level designers' tools inside the running game: A builds an empty grid, S saves the grid as a level record,
/// W saves the drawn line as its solution, E asks for a hint. The keys are live only in authoring mode
/// (--authoring), so a player's key press never replaces the level or writes files.
/// </summary>
public partial class GridBuilder
{
    public const string EVENT_HINT_USED = "hint_used";

    public override void Update()
    {
        if (!Application.isAuthoring) return;
        if (Input.GetKeyDown(KeyCode.A)) BuildGrid();
        if (Input.GetKeyDown(KeyCode.S)) SaveLevel();
        if (Input.GetKeyDown(KeyCode.W)) SavePassingLevel();
        if (Input.GetKeyDown(KeyCode.E)) LoadPassingLevel();
    }

    /// <summary>Writes the grid as level record number saveLevelNumber under the data folder.</summary>
    public void SaveLevel()
    {
        // Nothing built yet: such a file could never be loaded, and it would replace a good one.
        if (grid.Length == 0)
        {
            Pathora.Platform.Log.Warning("SaveLevel: there is no grid to save; nothing is written");
            return;
        }
        var record = new global::SaveLevel();
        record.SetAllPart(grid);
        WriteRecord(Path.Combine(DataFolder.Path, "Resources", "Levels", "Level_" + saveLevelNumber.ToString(CultureInfo.InvariantCulture) + ".json"), Pathora.Rules.RecordJson.Write(record));
    }

    /// <summary>Writes the drawn line, in line order, as the solution record of currentLevel under the data folder.</summary>
    public void SavePassingLevel()
    {
        SendHintUsedAnalytics();
        Pathora.Platform.Log.Info(currentLevel.ToString(CultureInfo.InvariantCulture) + " SavePassingLevel");
        var line = GameController.instance?.line;
        if (line == null || line.Count == 0)
        {
            Pathora.Platform.Log.Warning("SavePassingLevel: there is no line to save; nothing is written");
            return;
        }
        var rows = new int[line.Count];
        var columns = new int[line.Count];
        for (int i = 0; i < line.Count; i++)
        {
            rows[i] = line[i].row;
            columns[i] = line[i].column;
        }
        var record = new SavePassing();
        record.SetPart(rows, columns);
        WriteRecord(Path.Combine(DataFolder.Path, "Resources", "Passing", "Passing_" + currentLevel.ToString(CultureInfo.InvariantCulture) + ".json"), Pathora.Rules.RecordJson.Write(record));
    }

    public void SendHintUsedAnalytics() => Analytics.SendEvent(EVENT_HINT_USED, Analytics.PARAM_LEVEL, GetLevelNumber());

    static void WriteRecord(string path, string json)
    {
        try
        {
            DataFile.Write(path, Encoding.UTF8.GetBytes(json));
            Pathora.Platform.Log.Info("Saved " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Pathora.Platform.Log.Error("Could not write " + path + ": " + e.Message);
        }
    }
}
