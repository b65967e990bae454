using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pathora.Platform;

/// <summary>
/// The JSON form of plain records: public fields in declaration order, compact, keys by name,
/// unknown keys skipped, enums as integers.
/// </summary>
public static class JsonRecords
{
    /// <summary>
    /// The record types' source-generated metadata (<see cref="Use"/>), so a trimmed build needs no reflection;
    /// reflection answers only for types no context knows, where the build allows it (tests' own records).
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = Registered.Instance,
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    /// <summary>Adds a source-generated context; its types are then (de)serialised without reflection.</summary>
    public static void Use(IJsonTypeInfoResolver context) => Registered.Instance.Add(context);

    /// <summary>
    /// Runs <paramref name="register"/> (which calls <see cref="Use"/>) on a worker, and makes the first record read
    /// or written wait for it: the JSON layer takes a while to load, and the start-up has better things to do.
    /// Touches nothing of the JSON layer itself, so the calling thread does not load it.
    /// </summary>
    public static void UseSoon(Action register) => Soon.Start(register);

    /// <summary>The registration running on a worker, if any; apart from the options so that starting it loads nothing.</summary>
    static class Soon
    {
        static Task? s_registering;

        public static void Start(Action register) => s_registering = Task.Run(register);

        /// <summary>Waits for the registration; its failure is the first record's failure, as a direct call's would be.</summary>
        public static void Wait()
        {
            if (s_registering is { } r) r.GetAwaiter().GetResult();
        }
    }

    /// <summary>The contexts added so far, asked in order; may grow after the options are in use.</summary>
    sealed class Registered : IJsonTypeInfoResolver
    {
        public static readonly Registered Instance = new();
        volatile IJsonTypeInfoResolver[] _contexts = [];
        readonly IJsonTypeInfoResolver? _reflection = JsonSerializer.IsReflectionEnabledByDefault ? new DefaultJsonTypeInfoResolver() : null;

        public void Add(IJsonTypeInfoResolver context)
        {
            lock (this) if (Array.IndexOf(_contexts, context) < 0) _contexts = [.. _contexts, context];
        }

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            Soon.Wait();
            foreach (var c in _contexts)
                if (c.GetTypeInfo(type, options) is { } info) return info;
            return _reflection?.GetTypeInfo(type, options);
        }
    }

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
