using System.Text.Json;
using System.Text.Json.Serialization;

namespace LevelForge;

/// <summary>Cell kinds as stored in level records.</summary>
public enum PartType
{
    Casual = 0,
    Teleport = 1,
    TwoTimes = 2,
    SideLine = 3,
    LockPart = 4,
    KeyPart = 5,
    UpDown = 6,
    LeftRight = 7,
}

/// <summary>Difficulties; the names are also the resource folder names.</summary>
public enum Dificulty
{
    Beginner = 0,
    Easy = 1,
    Norm = 2,
    Hard = 3,
    Pro = 4,
    Expert = 5,
}

/// <summary>Level record exactly as the game stores it. Property order is the JSON key order.</summary>
public sealed class SaveLevel
{
    public int[]? allRow { get; set; }
    public int[]? allColumn { get; set; }
    public int[]? allState { get; set; }
    public bool[]? startPos { get; set; }
    public bool[]? endPos { get; set; }
    public bool[]? isActive { get; set; }
    public int[]? sideLineNumber { get; set; }
}

/// <summary>Solution record: the line as the game holds it once the level is solved.</summary>
public sealed class SavePassing
{
    public int[]? row { get; set; }
    public int[]? column { get; set; }
}

/// <summary>A record file that cannot be used; the message is one line meant for the console.</summary>
public sealed class LevelFormatException(string message) : Exception(message);

public static class RecordJson
{
    // Compact output, names as declared, no escaping surprises: the files must match the game's writer byte for byte.
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static string Write(SaveLevel level) => JsonSerializer.Serialize(level, Options);

    public static string Write(SavePassing passing) => JsonSerializer.Serialize(passing, Options);

    public static SaveLevel ReadLevel(string json, string source = "level")
    {
        SaveLevel? level;
        try
        {
            level = JsonSerializer.Deserialize<SaveLevel>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new LevelFormatException($"{source}: not a valid level record ({OneLine(ex.Message)})");
        }
        if (level is null)
            throw new LevelFormatException($"{source}: empty level record");
        Require(level.allRow, "allRow", source);
        Require(level.allColumn, "allColumn", source);
        Require(level.allState, "allState", source);
        Require(level.startPos, "startPos", source);
        Require(level.endPos, "endPos", source);
        Require(level.isActive, "isActive", source);
        Require(level.sideLineNumber, "sideLineNumber", source);
        return level;
    }

    public static SavePassing ReadPassing(string json, string source = "solution")
    {
        SavePassing? passing;
        try
        {
            passing = JsonSerializer.Deserialize<SavePassing>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new LevelFormatException($"{source}: not a valid solution record ({OneLine(ex.Message)})");
        }
        if (passing is null)
            throw new LevelFormatException($"{source}: empty solution record");
        Require(passing.row, "row", source);
        Require(passing.column, "column", source);
        if (passing.row!.Length != passing.column!.Length)
            throw new LevelFormatException($"{source}: row has {passing.row.Length} entries but column has {passing.column.Length}");
        if (passing.row.Length == 0)
            throw new LevelFormatException($"{source}: the solution is empty");
        return passing;
    }

    private static void Require(Array? array, string key, string source)
    {
        if (array is null)
            throw new LevelFormatException($"{source}: key \"{key}\" is missing");
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
