namespace Pathora.Platform;

/// <summary>Where the player's files live: --data-dir, else PATHORA_DATA_DIR, else $XDG_DATA_HOME/Pathora, else ~/.local/share/Pathora.</summary>
public static class DataFolder
{
    sealed class State
    {
        public string? path;
    }

    static readonly PerWorld<State> s_state = new();

    /// <summary>The data folder of the current world.</summary>
    public static string Path
    {
        get => s_state.Value.path ??= Default();
        set => s_state.Value.path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        var env = Environment.GetEnvironmentVariable("PATHORA_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "Pathora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "Pathora");
    }

    /// <summary>Writes a file so that a crash leaves the old content or the new one, never a mix: temp file, flush to disk, rename.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    /// <summary>Moves an unreadable file aside (name.bad-TIMESTAMP) so the player's data is kept for inspection.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            File.Move(path, aside, true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
