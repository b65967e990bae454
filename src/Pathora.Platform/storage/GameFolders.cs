namespace Pathora.Platform;

/// <summary>
/// The four folders the game's files live in, as each desktop expects them. <see cref="data"/>: progress and
/// records (the store, reminders, unsent analytics); <see cref="config"/>: settings kept apart from progress (the
/// window's place; the look and the switches share the store with the progress);
/// <see cref="cache"/>: what can be made or fetched again (kept catalogue, icons, start-up profile);
/// <see cref="state"/>: the log, the lock and crash records.
/// </summary>
public sealed record GameFolders(string data, string config, string cache, string state)
{
    public const string AppName = "Pathora";

    /// <summary>Everything in one folder: --data-dir, PATHORA_DATA_DIR, tests.</summary>
    public static GameFolders OneFolder(string dir)
    {
        var full = Path.GetFullPath(dir);
        return new GameFolders(full, full, full, full);
    }

    public enum Desktop { Linux, Windows, MacOS }

    public static Desktop ThisDesktop =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;

    /// <summary>True when PATHORA_DATA_DIR names the one folder for everything (as --data-dir does).</summary>
    public static bool ChosenByEnvironment => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PATHORA_DATA_DIR"));

    /// <summary>This machine's folders: PATHORA_DATA_DIR as one folder, else the desktop's defaults; null without a home.</summary>
    public static GameFolders? ForThisMachine()
    {
        if (ChosenByEnvironment) return OneFolder(Environment.GetEnvironmentVariable("PATHORA_DATA_DIR")!);
        return For(ThisDesktop, Environment.GetEnvironmentVariable, DataFolder.UserHome());
    }

    /// <summary>
    /// The desktop's conventions. Linux (and any other Unix): the XDG base-directory variables, each ignored when
    /// unset, empty or relative, with their defaults under home. Windows: %APPDATA% for what roams with the
    /// player (progress, settings), %LOCALAPPDATA% for what stays on the machine. macOS: ~/Library.
    /// </summary>
    public static GameFolders? For(Desktop desktop, Func<string, string?> env, string? home)
    {
        string? Rooted(string name)
        {
            var v = env(name);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : null;
        }
        switch (desktop)
        {
            case Desktop.Windows:
            {
                var roaming = Rooted("APPDATA") ?? (home == null ? null : Path.Join(home, "AppData", "Roaming"));
                var local = Rooted("LOCALAPPDATA") ?? (home == null ? null : Path.Join(home, "AppData", "Local"));
                if (roaming == null || local == null) return null;
                var r = Path.Join(roaming, AppName);
                var l = Path.Join(local, AppName);
                return new GameFolders(r, r, l, l);
            }
            case Desktop.MacOS:
            {
                if (home == null) return null;
                var support = Path.Join(home, "Library", "Application Support", AppName);
                return new GameFolders(support, support, Path.Join(home, "Library", "Caches", AppName), Path.Join(home, "Library", "Logs", AppName));
            }
            default:
            {
                string? Base(string name, params string[] fallback) =>
                    Rooted(name) is { } v ? v : home == null ? null : Path.Join([home, .. fallback]);
                var data = Base("XDG_DATA_HOME", ".local", "share");
                var config = Base("XDG_CONFIG_HOME", ".config");
                var cache = Base("XDG_CACHE_HOME", ".cache");
                var state = Base("XDG_STATE_HOME", ".local", "state");
                if (data == null || config == null || cache == null || state == null) return null;
                return new GameFolders(Path.Join(data, AppName), Path.Join(config, AppName), Path.Join(cache, AppName), Path.Join(state, AppName));
            }
        }
    }

    /// <summary>
    /// Where earlier versions kept everything on every desktop: $XDG_DATA_HOME/Pathora when set and absolute,
    /// else home/.local/share/Pathora (on Windows home is %USERPROFILE%).
    /// </summary>
    public static string? Earlier(Func<string, string?> env, string? home)
    {
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Join(xdg, AppName);
        return home == null ? null : Path.Join(home, ".local", "share", AppName);
    }

    /// <summary>Settings kept apart from progress: the config folder's files.</summary>
    public static readonly string[] ConfigNames = ["window.json"];

    /// <summary>Files and folders that belong in the cache folder (anything not named here or in <see cref="StateNames"/> is data).</summary>
    public static readonly string[] CacheNames = ["catalogue", "pathora-icon.png", "startup.jit"];

    /// <summary>Files that belong in the state folder; crash records are matched by <see cref="IsCrashRecord"/>.</summary>
    public static readonly string[] StateNames = ["Pathora.log", "Pathora.prev.log", "Pathora.lock"];

    public static bool IsCrashRecord(string name) => name.StartsWith("Pathora-crash-", StringComparison.Ordinal) || name == "last-crash";

    /// <summary>The folder a file or folder of the given name belongs in.</summary>
    public string FolderFor(string name) =>
        Array.IndexOf(ConfigNames, name) >= 0 ? config
        : Array.IndexOf(CacheNames, name) >= 0 ? cache
        : Array.IndexOf(StateNames, name) >= 0 || IsCrashRecord(name) ? state
        : data;
}
