using System.Globalization;
using System.Text;
using Pathora.Levels;
using Pathora.Rules;

/// <summary>A player's level opened in the game screen: play-tested from the maker or opened from a code.</summary>
public sealed record MadeLevel(string Name, SaveLevel Level, SavePassing Passing, Dificulty Look, string Subtitle, MenuScreen ReturnTo);

/// <summary>One saved level as the list shows it.</summary>
public sealed class MyLevelEntry
{
    public string id = "";
    public string name = "";
    /// <summary>What the counter said when it was saved: the name of its verdict ("OneSolution", "NoSolution", ...).</summary>
    public string verdict = "";
    /// <summary>The grade of a one-solution level, else empty.</summary>
    public string grade = "";
    /// <summary>False for a draft: a level with no solution found, which cannot be shared.</summary>
    public bool solvable;
}

sealed class MyLevelIndex
{
    public MyLevelEntry[] levels = [];
}

/// <summary>The level on the maker's grid when the player left it, saved or not.</summary>
public sealed class WorkingLevel
{
    public string name = "";
    /// <summary>The saved level it is a version of, or empty.</summary>
    public string savedId = "";
    public SaveLevel level = new();
}

/// <summary>
/// The player's own levels in the data folder's "MyLevels" folder: each as the game's level record
/// (&lt;id&gt;.json) and, when it has one, its solution record (&lt;id&gt;.passing.json), with a list of names and
/// verdicts (levels.json). Every file is written atomically and read with a size cap; a file that cannot be read is
/// set aside and the rest stays usable (all through the platform's file layer). Ids are made here, never taken from outside, so no name a player types
/// reaches a path.
/// </summary>
public sealed class MyLevels
{
    public const string FolderName = "MyLevels";
    const string IndexName = "levels.json";
    const int MaxIndexBytes = 1 << 20, MaxRecordBytes = 64 * 1024;
    public const int MaxNameLength = 32;

    readonly string _folder;
    readonly List<MyLevelEntry> _entries = new();

    public MyLevels(string dataFolder)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        Load();
    }

    /// <summary>The saved levels, newest first.</summary>
    public IReadOnlyList<MyLevelEntry> Entries => _entries;

    void Load()
    {
        var path = Path.Combine(_folder, IndexName);
        var result = DataFile.Read(path, MaxIndexBytes, out var bytes, out var reason);
        if (result == DataFile.ReadResult.Missing) return;
        if (result != DataFile.ReadResult.Read
            || !JsonRecords.TryFromJson<MyLevelIndex>(Encoding.UTF8.GetString(bytes), out var index, out reason) || index?.levels == null)
        {
            Pathora.Platform.Log.Warning("My levels: the list " + path + " cannot be read (" + reason + "); it is set aside and the levels are listed afresh");
            if (result != DataFile.ReadResult.Unreadable) DataFile.MoveAside(path);
            Rebuild();
            return;
        }
        foreach (var e in index.levels)
            if (e != null && ValidId(e.id) && File.Exists(RecordPath(e.id)))
            {
                e.name = CleanName(e.name) ?? e.id;
                _entries.Add(e);
            }
    }

    /// <summary>A lost list is made again from the level files there, so no saved level is lost with it.</summary>
    void Rebuild()
    {
        if (!Directory.Exists(_folder)) return;
        foreach (var file in Directory.EnumerateFiles(_folder, "L*.json").Order(StringComparer.Ordinal).Reverse())
        {
            var id = Path.GetFileNameWithoutExtension(file);
            if (!ValidId(id)) continue;
            _entries.Add(new MyLevelEntry { id = id, name = id, verdict = "", solvable = File.Exists(PassingPath(id)) });
        }
        SaveIndex();
    }

    static bool ValidId(string? id) =>
        id is { Length: > 1 and <= 24 } && id[0] == 'L' && id.AsSpan(1).IndexOfAnyExceptInRange('0', '9') < 0;

    string RecordPath(string id) => Path.Combine(_folder, id + ".json");
    string PassingPath(string id) => Path.Combine(_folder, id + ".passing.json");

    /// <summary>A name as stored: printable, trimmed, at most <see cref="MaxNameLength"/> characters; null when nothing is left.</summary>
    public static string? CleanName(string? name)
    {
        if (name == null) return null;
        var b = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var ch in name)
        {
            if (char.IsControl(ch) || char.IsSurrogate(ch)) continue;
            if (b.Length >= MaxNameLength) break;
            b.Append(ch);
        }
        var s = b.ToString().Trim();
        return s.Length == 0 ? null : s;
    }

    /// <summary>"My level N" (in the player's language) with the lowest N not in use.</summary>
    public string NextName()
    {
        for (int n = 1; ; n++)
        {
            var name = PlayerLanguage.Texts.Format("maker.defaultName", ("n", n));
            bool used = false;
            foreach (var e in _entries) used |= e.name == name;
            if (!used) return name;
        }
    }

    /// <summary>Saves a new level or over an existing one (id given); returns its entry, or null when it could not be written.</summary>
    public MyLevelEntry? Save(string? id, string name, SaveLevel level, SavePassing? passing, LevelVerdict verdict)
    {
        var entry = id != null ? Find(id) : null;
        if (entry == null)
        {
            entry = new MyLevelEntry { id = NewId() };
            _entries.Insert(0, entry);
        }
        entry.name = CleanName(name) ?? entry.id;
        entry.verdict = verdict.Kind.ToString();
        entry.grade = verdict.Grade?.ToString() ?? "";
        entry.solvable = passing != null;
        try
        {
            DataFile.Write(RecordPath(entry.id), Encoding.UTF8.GetBytes(RecordJson.Write(level)));
            if (passing != null) DataFile.Write(PassingPath(entry.id), Encoding.UTF8.GetBytes(RecordJson.Write(passing)));
            else if (File.Exists(PassingPath(entry.id))) DataFile.Delete(PassingPath(entry.id), "My levels: the old solution of " + entry.id);
            SaveIndex();
            Pathora.Platform.Log.Info("My levels: saved " + entry.id + " '" + entry.name + "' (" + verdict.Text + ")");
            return entry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Pathora.Platform.Log.Error("My levels: " + entry.id + " could not be saved: " + e.Message);
            return null;
        }
    }

    string NewId()
    {
        long stamp = DateTime.UtcNow.Ticks / TimeSpan.TicksPerMillisecond;
        while (Find("L" + stamp.ToString(CultureInfo.InvariantCulture)) != null || File.Exists(RecordPath("L" + stamp.ToString(CultureInfo.InvariantCulture)))) stamp++;
        return "L" + stamp.ToString(CultureInfo.InvariantCulture);
    }

    public MyLevelEntry? Find(string id)
    {
        foreach (var e in _entries)
            if (e.id == id) return e;
        return null;
    }

    public bool Rename(string id, string name)
    {
        var e = Find(id);
        var clean = CleanName(name);
        if (e == null || clean == null || clean == e.name) return false;
        e.name = clean;
        return SaveIndex();
    }

    public bool Delete(string id)
    {
        var e = Find(id);
        if (e == null) return false;
        _entries.Remove(e);
        // Through the file layer: a link there is removed, never what it points to.
        DataFile.Delete(RecordPath(id), "My levels: the level " + id);
        if (File.Exists(PassingPath(id))) DataFile.Delete(PassingPath(id), "My levels: the solution of " + id);
        Pathora.Platform.Log.Info("My levels: deleted " + id);
        return SaveIndex();
    }

    const string WorkingName = "working.json";

    /// <summary>Keeps the grid being made, so leaving the maker or quitting loses no work; false when it could not be written.</summary>
    public bool SaveWorking(WorkingLevel working)
    {
        try
        {
            DataFile.Write(Path.Combine(_folder, WorkingName), Encoding.UTF8.GetBytes(JsonRecords.ToJson(working)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Pathora.Platform.Log.Error("My levels: the level being made could not be kept: " + e.Message);
            return false;
        }
    }

    /// <summary>The grid being made when the maker was last left, or null (a file that cannot be read, or holds no grid the maker takes, is set aside).</summary>
    public WorkingLevel? LoadWorking()
    {
        var path = Path.Combine(_folder, WorkingName);
        var r = DataFile.Read(path, MaxRecordBytes, out var bytes, out var reason);
        if (r == DataFile.ReadResult.Missing) return null;
        if (r == DataFile.ReadResult.Read && JsonRecords.TryFromJson<WorkingLevel>(Encoding.UTF8.GetString(bytes), out var w, out reason)
            && w?.level != null && LevelDraft.FromRecord(w.level) != null)
        {
            w.name = CleanName(w.name) ?? NextName();
            if (!ValidId(w.savedId) || Find(w.savedId) == null) w.savedId = "";
            return w;
        }
        Pathora.Platform.Log.Warning("My levels: the level being made (" + path + ") cannot be read (" + reason + "); it is set aside");
        if (r != DataFile.ReadResult.Unreadable) DataFile.MoveAside(path);
        return null;
    }

    /// <summary>Reads a saved level and its solution (null for a draft); false with a log line when the level cannot be read.</summary>
    public bool Read(string id, out SaveLevel? level, out SavePassing? passing)
    {
        level = null;
        passing = null;
        if (Find(id) == null) return false;
        if (!ReadRecord(RecordPath(id), out var text)) return false;
        try
        {
            level = RecordJson.ReadLevel(text!, id);
        }
        catch (LevelFormatException e)
        {
            Pathora.Platform.Log.Warning("My levels: " + e.Message + "; the file is set aside");
            DataFile.MoveAside(RecordPath(id));
            return false;
        }
        if (File.Exists(PassingPath(id)) && ReadRecord(PassingPath(id), out var p))
        {
            try
            {
                passing = RecordJson.ReadPassing(p!, id);
            }
            catch (LevelFormatException e)
            {
                Pathora.Platform.Log.Warning("My levels: " + e.Message + "; the solution is set aside and found again");
                DataFile.MoveAside(PassingPath(id));
            }
        }
        return true;
    }

    static bool ReadRecord(string path, out string? text)
    {
        text = null;
        var r = DataFile.Read(path, MaxRecordBytes, out var bytes, out var reason);
        if (r == DataFile.ReadResult.Read)
        {
            text = Encoding.UTF8.GetString(bytes);
            return true;
        }
        Pathora.Platform.Log.Warning("My levels: " + path + " cannot be read (" + (r == DataFile.ReadResult.Missing ? "missing" : reason) + ")");
        if (r == DataFile.ReadResult.Refused) DataFile.MoveAside(path);
        return false;
    }

    bool SaveIndex()
    {
        try
        {
            DataFile.Write(Path.Combine(_folder, IndexName), Encoding.UTF8.GetBytes(JsonRecords.ToJson(new MyLevelIndex { levels = _entries.ToArray() })));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Pathora.Platform.Log.Error("My levels: the list could not be saved: " + e.Message);
            return false;
        }
    }
}
