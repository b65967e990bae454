using System.Globalization;
using System.Text.Json;

namespace Pathora.Platform;

/// <summary>
/// The persistent key-value store: integers, floats and strings in one JSON file in the data folder.
/// A change only updates memory and marks the store dirty; one writer thread saves it atomically, at most a few
/// times a second, and <see cref="Save"/> (at quit) waits for it. A file that could not be parsed is set aside
/// and the game starts with defaults; a file that could not be read is left alone and never saved over.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";
    /// <summary>A store larger than this is not the game's: refused unread.</summary>
    public const int MaxFileBytes = 8 << 20;

    /// <summary>The shortest time between two saves in the current world; a kill loses at most about this much.</summary>
    public static TimeSpan SaveInterval { get => s_state.saveInterval; set => s_state.saveInterval = value; }

    // Each world has its own store: its file, values and writer thread (a thread started in a world stays in it).
    sealed class State
    {
        // Guards everything below that the writer thread also sees.
        public readonly object gate = new();
        public readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
        public readonly List<KeyValuePair<string, object>> snapshot = new();
        public string? path;
        public bool loaded, readOnly, urgent, failing, writerIdle, inMemory;
        // Why the last save failed, while it fails; read by the game's frame without the lock.
        public volatile string? saveProblem;
        public long version, writtenVersion, attemptedVersion;
        public Thread? writer;
        public Task? loading;
        public TimeSpan saveInterval = TimeSpan.FromMilliseconds(200);
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();
    static object s_lock => s_state.gate;
    static Dictionary<string, object> s_values => s_state.values;
    static List<KeyValuePair<string, object>> s_snapshot => s_state.snapshot;
    static string? s_path { get => s_state.path; set => s_state.path = value; }
    static bool s_loaded { get => s_state.loaded; set => s_state.loaded = value; }
    static bool s_readOnly { get => s_state.readOnly; set => s_state.readOnly = value; }
    static long s_version { get => s_state.version; set => s_state.version = value; }
    static long s_writtenVersion { get => s_state.writtenVersion; set => s_state.writtenVersion = value; }
    static long s_attemptedVersion { get => s_state.attemptedVersion; set => s_state.attemptedVersion = value; }
    static bool s_urgent { get => s_state.urgent; set => s_state.urgent = value; }
    static bool s_failing { get => s_state.failing; set => s_state.failing = value; }
    static bool s_writerIdle { get => s_state.writerIdle; set => s_state.writerIdle = value; }
    static Thread? s_writer { get => s_state.writer; set => s_state.writer = value; }

    /// <summary>The store file; by default in the data folder.</summary>
    public static string FilePath
    {
        get
        {
            lock (s_lock) return s_path ??= Path.Combine(DataFolder.Path, FileName);
        }
    }

    /// <summary>True when the stored file could not be read, so nothing is saved over it this run.</summary>
    public static bool IsReadOnly
    {
        get
        {
            EnsureLoaded();
            return s_readOnly;
        }
    }

    /// <summary>
    /// Why changes cannot be saved now (a read-only or full disk, a folder that cannot be written), or null while they
    /// can. The writer keeps trying by itself meanwhile, so a change made now is saved once the disk takes it again.
    /// </summary>
    public static string? SaveProblem
    {
        get
        {
            var st = s_state;
            return st.loaded && st.readOnly ? UnreadableStore : st.saveProblem;
        }
    }

    /// <summary>The <see cref="SaveProblem"/> of a store file that could not be read, which is never saved over this run.</summary>
    public const string UnreadableStore = "the saved progress could not be read";

    /// <summary>Uses the store file at path, dropping what is in memory (a fresh start of the game).</summary>
    public static void Open(string path)
    {
        WaitForLoading();
        Save();
        lock (s_lock)
        {
            s_state.inMemory = false;
            s_path = path;
            ForgetLocked();
        }
    }

    /// <summary>A store that lives in memory only (the level check's games): nothing is read or written.</summary>
    public static void OpenInMemory()
    {
        WaitForLoading();
        lock (s_lock)
        {
            s_state.inMemory = true;
            s_path = null;
            s_values.Clear();
            s_loaded = true;
        }
    }

    /// <summary>Forgets the in-memory values and reads the file again, as a new run would.</summary>
    public static void Reload()
    {
        WaitForLoading();
        Save();
        lock (s_lock) ForgetLocked();
    }

    static void ForgetLocked()
    {
        s_failing = false;
        s_state.saveProblem = null;
        s_loaded = false;
        s_readOnly = false;
        s_values.Clear();
        s_writtenVersion = s_attemptedVersion = s_version;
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
        lock (s_lock)
        {
            if (s_values.Remove(key)) MarkDirtyLocked();
        }
    }

    static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (s_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        lock (s_lock)
        {
            s_values[key] = value;
            MarkDirtyLocked();
        }
    }

    static void MarkDirtyLocked()
    {
        s_version++;
        if (s_readOnly || s_state.inMemory) return;
        if (s_writer == null)
        {
            s_writer = new Thread(WriterLoop) { IsBackground = true, Name = "Store writer" };
            s_writer.Start();
            // The exit runs on a thread of its own: it saves this world's store, not whatever that thread would see.
            var world = World.Current;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                using (world.Enter()) Save();
            };
        }
        // Only a writer idle for want of changes needs waking; one pausing between saves wakes by itself, and
        // waking it for every change would cost each change a thread switch.
        if (s_writerIdle) Monitor.PulseAll(s_lock);
    }

    /// <summary>Asks the writer to save now rather than after its pause (focus loss, minimising); returns at once.</summary>
    public static void RequestSave()
    {
        lock (s_lock)
        {
            if (s_version == s_attemptedVersion) return;
            s_urgent = true;
            Monitor.PulseAll(s_lock);
        }
    }

    /// <summary>Saves every change made so far and waits until it is on disk (or has failed, or the time is up).</summary>
    public static bool Save(int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        lock (s_lock)
        {
            var target = s_version;
            // A save that failed is tried once more now (the disk may take it again), not just reported.
            if (s_failing && s_writtenVersion < target) s_attemptedVersion = s_writtenVersion;
            if (s_writer == null || s_readOnly || s_attemptedVersion >= target) return s_writtenVersion >= target;
            s_urgent = true;
            Monitor.PulseAll(s_lock);
            while (s_attemptedVersion < target)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(s_lock, (int)left);
            }
            return s_writtenVersion >= target;
        }
    }

    static void WriterLoop()
    {
        long lastWrite = 0;
        while (true)
        {
            string path;
            long version;
            lock (s_lock)
            {
                while (s_readOnly || s_version == s_attemptedVersion)
                {
                    // While saves fail, the last changes are tried again now and then without a new change.
                    if (!s_readOnly && s_failing && s_writtenVersion < s_version)
                    {
                        var wait = lastWrite + (long)RetryInterval.TotalMilliseconds - Environment.TickCount64;
                        if (wait <= 0)
                        {
                            s_attemptedVersion = s_writtenVersion;
                            break;
                        }
                        Monitor.Wait(s_lock, (int)wait);
                        continue;
                    }
                    s_writerIdle = true;
                    Monitor.Wait(s_lock);
                    s_writerIdle = false;
                }
                // Changes close together are saved together; a failed save is tried again less often.
                var pause = (long)(s_failing ? SaveInterval.TotalMilliseconds * 5 : SaveInterval.TotalMilliseconds);
                while (!s_urgent && !s_readOnly)
                {
                    var left = lastWrite + pause - Environment.TickCount64;
                    if (left <= 0) break;
                    Monitor.Wait(s_lock, (int)left);
                }
                if (s_readOnly || s_version == s_attemptedVersion) continue;
                s_urgent = false;
                path = s_path ?? Path.Combine(DataFolder.Path, FileName);
                version = s_version;
                s_snapshot.Clear();
                foreach (var kv in s_values) s_snapshot.Add(kv);
            }
            bool ok = Write(path, s_snapshot);
            lastWrite = Environment.TickCount64;
            lock (s_lock)
            {
                // A store switched meanwhile (Open) has already forgotten this version.
                if (path == s_path || s_path == null)
                {
                    s_attemptedVersion = Math.Max(s_attemptedVersion, version);
                    if (ok) s_writtenVersion = Math.Max(s_writtenVersion, version);
                }
                Monitor.PulseAll(s_lock);
            }
        }
    }

    static bool Write(string path, List<KeyValuePair<string, object>> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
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
            DataFile.Write(path, buffer.WrittenSpan);
            if (s_failing) Log.Info("The settings are saved again to " + path);
            s_failing = false;
            s_state.saveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!s_failing) Log.Error("The settings could not be saved to " + path + ": " + e.Message + "; trying again");
            s_failing = true;
            s_state.saveProblem = Reason(e);
            return false;
        }
    }

    /// <summary>How often a failing save is tried again when nothing else changes.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(2);

    // The player's words for why a save failed; the log keeps the system's message.
    static string Reason(Exception e)
    {
        var m = e.Message;
        if (m.Contains("No space left", StringComparison.OrdinalIgnoreCase) || m.Contains("disk full", StringComparison.OrdinalIgnoreCase)) return "the disk is full";
        if (m.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the disk is read-only";
        if (e is UnauthorizedAccessException || e.InnerException is UnauthorizedAccessException || m.Contains("denied", StringComparison.OrdinalIgnoreCase)) return "the folder may not be written";
        return "the folder cannot be written";
    }

    /// <summary>
    /// Reads the store file on a worker now, while start-up goes on; the first read or change waits for it instead of
    /// reading the file itself.
    /// </summary>
    public static void LoadSoon()
    {
        lock (s_lock)
        {
            if (s_loaded || s_state.loading != null) return;
            s_state.loading = Task.Run(EnsureLoaded);
        }
    }

    /// <summary>Lets a read on a worker finish before the store is pointed elsewhere or forgotten.</summary>
    static void WaitForLoading()
    {
        var loading = s_state.loading;
        if (loading != null && Task.CurrentId != loading.Id) loading.Wait();
    }

    static void EnsureLoaded()
    {
        if (s_loaded) return;
        WaitForLoading();
        if (s_loaded) return;
        string path = FilePath;
        DataFile.RemoveStaleTemporaries(path);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var result = DataFile.Read(path, MaxFileBytes, out var bytes, out var reason);
        bool readOnly = false;
        switch (result)
        {
            case DataFile.ReadResult.Read:
                if (!TryParse(bytes, values, out var error))
                {
                    values.Clear();
                    SetAsideWithWarning(path, error);
                }
                break;
            case DataFile.ReadResult.Refused:
                SetAsideWithWarning(path, reason);
                break;
            case DataFile.ReadResult.Unreadable:
                readOnly = true;
                Log.Error("The stored settings at " + path + " could not be read (" + reason + "); the game runs with defaults"
                    + " and will not save over the file this time");
                break;
        }
        lock (s_lock)
        {
            s_values.Clear();
            foreach (var kv in values) s_values[kv.Key] = kv.Value;
            s_readOnly = readOnly;
            s_loaded = true;
        }
    }

    static void SetAsideWithWarning(string path, string reason) =>
        DataFile.SetAside(path, "The stored settings", reason, "starting with defaults");

    /// <summary>Parses the store's text into values; false with the reason when it is not a store.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, object> values, out string error)
    {
        error = "";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 64 });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (reader.Read()) throw new JsonException("text follows the object");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        var raw = p.Value.GetRawText();
                        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i)) values[p.Name] = i;
                        else if (p.Value.TryGetSingle(out var f) && float.IsFinite(f)) values[p.Name] = f;
                        else Log.Warning("Stored value '" + p.Name + "' is out of range and was ignored");
                        break;
                    default:
                        Log.Warning("Stored value '" + p.Name + "' has an unknown type and was ignored");
                        break;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    // A float always carries a point or an exponent so it reads back as a float, not an int.
    static string FloatText(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }
}
