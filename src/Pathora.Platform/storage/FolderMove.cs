namespace Pathora.Platform;

/// <summary>
/// Earlier versions kept every file in one folder. On the first start with separate folders, each file there
/// moves to the folder it now belongs in (<see cref="GameFolders.FolderFor"/>). Nothing is ever overwritten or
/// deleted: a file whose new place is already taken stays where it was, renamed with ".old" so it is reported
/// once and then left alone.
/// </summary>
public static class FolderMove
{
    public const string KeptSuffix = ".old";

    /// <summary>Moves what is in <paramref name="earlier"/>; returns the lines to log (none when there was nothing to move).</summary>
    public static List<string> Run(string earlier, GameFolders to)
    {
        var lines = new List<string>();
        earlier = Path.GetFullPath(earlier);
        if (!Directory.Exists(earlier) || new DirectoryInfo(earlier).LinkTarget != null) return lines;
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(earlier);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add("[Folders] " + earlier + " could not be read (" + e.Message + "); its files stay there");
            return lines;
        }
        // An earlier version still running there keeps its files: they move on a later start.
        if (entries.Any(e => Path.GetFileName(e) == DataFolder.LockFileName))
        {
            var locked = DataFolder.TryLock(earlier, out var handle, out _);
            using (handle)
            {
                if (locked == DataFolder.LockResult.Busy)
                {
                    lines.Add("[Folders] An earlier copy of the game is running with " + earlier + "; its files move on a later start");
                    return lines;
                }
            }
        }
        int moved = 0;
        foreach (var source in entries.Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(source);
            if (name.EndsWith(KeptSuffix, StringComparison.Ordinal)) continue;
            var folder = Path.GetFullPath(to.FolderFor(name));
            if (PathsEqual(folder, earlier)) continue;
            if (name == DataFolder.LockFileName)
            {
                TryDelete(source); // ours, just taken and let go: the new lock is in the state folder
                continue;
            }
            var target = Path.Combine(folder, name);
            try
            {
                Directory.CreateDirectory(folder);
                if (Path.Exists(target))
                {
                    var kept = FreeName(source + KeptSuffix);
                    Move(source, kept);
                    lines.Add("[Folders] " + target + " already exists; the earlier " + name + " is kept as " + kept);
                    continue;
                }
                Move(source, target);
                moved++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add("[Folders] " + source + " could not be moved to " + folder + " (" + e.Message + "); it stays where it is");
            }
        }
        if (moved > 0)
        {
            var where = new[] { to.data, to.config, to.cache, to.state }.Distinct().Where(f => !PathsEqual(f, earlier));
            lines.Insert(0, "[Folders] Moved " + moved + (moved == 1 ? " file" : " files") + " from " + earlier + " to " + string.Join(", ", where));
        }
        if (!PathsEqual(earlier, to.data)) TryDeleteEmpty(earlier);
        return lines;
    }

    static bool PathsEqual(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    static string FreeName(string path)
    {
        var candidate = path;
        for (int i = 2; Path.Exists(candidate); i++) candidate = path + i;
        return candidate;
    }

    /// <summary>A rename where it can be; across drives a copy, and the original removed only once the copy is whole.</summary>
    static void Move(string source, string target)
    {
        var info = new FileInfo(source);
        bool folder = (info.Attributes & FileAttributes.Directory) != 0 && info.LinkTarget == null;
        try
        {
            if (folder) Directory.Move(source, target);
            else File.Move(source, target, false);
        }
        catch (IOException) when (folder && !Path.Exists(target))
        {
            CopyFolder(source, target);
            Directory.Delete(source, true);
        }
    }

    static void CopyFolder(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var f in Directory.GetFiles(source)) File.Copy(f, Path.Combine(target, Path.GetFileName(f)), false);
        foreach (var d in Directory.GetDirectories(source)) CopyFolder(d, Path.Combine(target, Path.GetFileName(d)));
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    static void TryDeleteEmpty(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
