using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pathora.Platform;

/// <summary>
/// The JSON form of plain records: public fields in declaration order, compact, keys by name,
/// unknown keys skipped, enums as integers.
/// </summary>
public static class JsonRecords
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>Reads a record, or returns false with the reason on malformed text.</summary>
    public static bool TryFromJson<T>(string? json, out T? record, out string error)
    {
        record = default;
        error = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            if (record == null)
            {
                error = "null record";
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (NotSupportedException e)
        {
            error = e.Message;
            return false;
        }
    }
}
