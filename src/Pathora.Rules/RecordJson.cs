using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pathora.Rules;

/// <summary>A record file that cannot be used; the message is one line meant for a console or a log.</summary>
public sealed class LevelFormatException(string message) : Exception(message);

/// <summary>
/// The text form of level and solution records: compact JSON, keys in field order, kinds as integers. The level
/// tools, the game's authoring mode and the maker all write with it, so a record comes out the same byte for byte.
/// </summary>
public static partial class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = Context.Default,
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static string Write(SaveLevel level) => JsonSerializer.Serialize(level, Options);

    public static string Write(SavePassing passing) => JsonSerializer.Serialize(passing, Options);

    // Read through nullable shapes so that a missing key is told apart from an empty array.
    sealed class LevelShape
    {
        public int[]? allRow { get; set; }
        public int[]? allColumn { get; set; }
        public PartType[]? allState { get; set; }
        public bool[]? startPos { get; set; }
        public bool[]? endPos { get; set; }
        public bool[]? isActive { get; set; }
        public int[]? sideLineNumber { get; set; }
    }

    sealed class PassingShape
    {
        public int[]? row { get; set; }
        public int[]? column { get; set; }
    }

    /// <summary>The records' metadata made at build time: no reflection, so a trimmed build reads them too.</summary>
    [JsonSourceGenerationOptions(IncludeFields = true, PropertyNamingPolicy = JsonKnownNamingPolicy.Unspecified)]
    [JsonSerializable(typeof(SaveLevel))]
    [JsonSerializable(typeof(SavePassing))]
    [JsonSerializable(typeof(LevelShape))]
    [JsonSerializable(typeof(PassingShape))]
    partial class Context : JsonSerializerContext;

    /// <summary>The level and solution records' metadata, for other readers of the same records.</summary>
    public static System.Text.Json.Serialization.Metadata.IJsonTypeInfoResolver Records => Context.Default;

    /// <summary>Reads a level record; throws <see cref="LevelFormatException"/> naming source when the text is not one.</summary>
    public static SaveLevel ReadLevel(string json, string source = "level")
    {
        var s = Parse<LevelShape>(json, source, "level");
        return new SaveLevel
        {
            allRow = Require(s.allRow, "allRow", source),
            allColumn = Require(s.allColumn, "allColumn", source),
            allState = Require(s.allState, "allState", source),
            startPos = Require(s.startPos, "startPos", source),
            endPos = Require(s.endPos, "endPos", source),
            isActive = Require(s.isActive, "isActive", source),
            sideLineNumber = Require(s.sideLineNumber, "sideLineNumber", source),
        };
    }

    /// <summary>Reads a solution record: both keys, the same length, not empty.</summary>
    public static SavePassing ReadPassing(string json, string source = "solution")
    {
        var s = Parse<PassingShape>(json, source, "solution");
        var row = Require(s.row, "row", source);
        var column = Require(s.column, "column", source);
        if (row.Length != column.Length)
            throw new LevelFormatException($"{source}: row has {row.Length} entries but column has {column.Length}");
        if (row.Length == 0) throw new LevelFormatException($"{source}: the solution is empty");
        return new SavePassing { row = row, column = column };
    }

    static T Parse<T>(string json, string source, string what) where T : class
    {
        T? shape;
        try
        {
            shape = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException ex)
        {
            throw new LevelFormatException($"{source}: not a valid {what} record ({OneLine(ex.Message)})");
        }
        return shape ?? throw new LevelFormatException($"{source}: empty {what} record");
    }

    static T[] Require<T>(T[]? array, string key, string source) =>
        array ?? throw new LevelFormatException($"{source}: key \"{key}\" is missing");

    static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
