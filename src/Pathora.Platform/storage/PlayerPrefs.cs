using System.Globalization;
using System.Text.Json;

namespace Pathora.Platform;

/// <summary>
/// The persistent key-value store: integers, floats and strings in one JSON file in the data folder.
/// Every change is written at once and atomically; an unreadable file is set aside and the game starts with defaults.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    sealed class State
    {
        public readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
        public string? path;
        public bool loaded;
        public bool inMemory;
    }

    // Each world has its own store (its own file and values).
    static readonly PerWorld<State> s_state = new();
    static Dictionary<string, object> s_values => s_state.Value.values;
    static string? s_path { get => s_state.Value.path; set => s_state.Value.path = value; }
    static bool s_loaded { get => s_state.Value.loaded; set => s_state.Value.loaded = value; }

    /// <summary>The store file; by default in the data folder.</summary>
    public static string FilePath => s_path ??= System.IO.Path.Combine(DataFolder.Path, FileName);

    /// <summary>Uses the store file at path, dropping what is in memory (a fresh start of the game).</summary>
    public static void Open(string path)
    {
        s_state.Value.inMemory = false;
        s_path = path;
        s_loaded = false;
        s_values.Clear();
    }

    /// <summary>
    /// Starts an empty store that is never read from or written to a file, for a world that keeps nothing
    /// (a tool playing many games side by side).
    /// </summary>
    public static void OpenInMemory()
    {
        s_state.Value.inMemory = true;
        s_path = null;
        s_loaded = true;
        s_values.Clear();
    }

    /// <summary>Forgets the in-memory values and reads the file again, as a new run would.</summary>
    public static void Reload()
    {
        s_loaded = false;
        s_values.Clear();
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return s_values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return s_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning("Stored value for '" + key + "' is not a finite number and was not saved");
            return;
        }
        Set(key, value);
    }

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (s_values.Remove(key)) Save();
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        s_values[key] = value;
        Save();
    }

    static void EnsureLoaded()
    {
        if (s_loaded || s_state.Value.inMemory) return;
        s_loaded = true;
        s_values.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        s_values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i)) s_values[p.Name] = i;
                        else if (p.Value.TryGetSingle(out var f) && float.IsFinite(f)) s_values[p.Name] = f;
                        else Log.Warning("Stored value '" + p.Name + "' is out of range and was ignored");
                        break;
                    default:
                        Log.Warning("Stored value '" + p.Name + "' has an unknown type and was ignored");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            s_values.Clear();
            var aside = DataFolder.SetAside(path);
            Log.Warning("The stored settings at " + path + " could not be read (" + e.Message + "); starting with defaults"
                + (aside != null ? ", the old file is kept as " + aside : ""));
        }
    }

    static void Save()
    {
        if (s_state.Value.inMemory) return;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in s_values)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f:
                        w.WritePropertyName(key);
                        w.WriteRawValue(FloatText(f));
                        break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        try
        {
            DataFolder.WriteAtomic(FilePath, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The settings could not be saved to " + FilePath + ": " + e.Message);
        }
    }

    // A float always carries a point or an exponent so it reads back as a float, not an int.
    static string FloatText(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }
}
