using System.Runtime.InteropServices;

namespace Pathora.Platform;

/// <summary>
/// Where the player's files live: --data-dir or PATHORA_DATA_DIR keep everything in one folder, else each
/// desktop's folders for data, settings, caches and state (see <see cref="GameFolders"/>).
/// </summary>
public static class DataFolder
{
    sealed class State
    {
        public GameFolders? folders;
    }

    static State s_state => ServiceRegistry.Current.GetOrCreate<State>();

    /// <summary>The current world's folders.</summary>
    public static GameFolders Folders
    {
        get => s_state.folders ??= GameFolders.ForThisMachine() ?? throw new InvalidOperationException("No data folder: " + NoHomeMessage);
        set => s_state.folders = value;
    }

    /// <summary>The data folder of the current world (progress and records); setting it puts everything there.</summary>
    public static string Path
    {
        get => Folders.data;
        set => Folders = GameFolders.OneFolder(value);
    }

    /// <summary>Settings kept apart from progress.</summary>
    public static string ConfigPath => Folders.config;

    /// <summary>What can be made or fetched again.</summary>
    public static string CachePath => Folders.cache;

    /// <summary>The log, the lock, crash records.</summary>
    public static string StatePath => Folders.state;

    public const string NoHomeMessage =
        "no home folder could be found (HOME is unset or not absolute, and the user database has none); give one with --data-dir DIR or PATHORA_DATA_DIR";

    /// <summary>The default data folder, or null when there is no home to put it in.</summary>
    public static string? Default() => GameFolders.ForThisMachine()?.data;

    /// <summary>HOME when it is an absolute path, else the home folder the user database gives for this user, else null.</summary>
    public static string? UserHome()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && System.IO.Path.IsPathRooted(home)) return home;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.IsPathRooted(profile) ? profile : null;
        }
        try
        {
            var entry = Native.getpwuid(Native.geteuid());
            if (entry == IntPtr.Zero) return null;
            // struct passwd: name, passwd (pointers), uid, gid (32-bit each), gecos, dir, shell.
            var dir = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, 2 * IntPtr.Size + 8 + IntPtr.Size));
            return !string.IsNullOrEmpty(dir) && System.IO.Path.IsPathRooted(dir) ? dir : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public const string LockFileName = "Pathora.lock";

    public enum LockResult
    {
        /// <summary>This process holds the lock.</summary>
        Held,
        /// <summary>Another copy holds it, or it cannot be taken though the folder can be written: refuse to run.</summary>
        Busy,
        /// <summary>Nothing can be created in the folder (read-only): nothing can be saved, so nothing saved over either.</summary>
        Failed,
    }

    /// <summary>
    /// Takes the folder's lock file for the life of this process, so that two copies of the game never write over
    /// each other's progress. The kernel lets go of it when the process ends, however it ends. Whatever else is
    /// found under the lock's name (a folder, a link, a pipe) is set aside once and the lock taken afresh.
    /// </summary>
    public static LockResult TryLock(string folder, out FileStream? handle, out string reason)
    {
        handle = null;
        reason = "";
        var path = System.IO.Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return LockResult.Failed;
        }
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var info = new FileInfo(path);
                // Not ours to open: the link itself, or a folder, a pipe, a device, moves aside.
                if (info.LinkTarget != null || Directory.Exists(path) || info.Exists && !DataFile.IsRegularFile(path))
                    throw new IOException(path + " is not a regular file");
                handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                handle.SetLength(0);
                handle.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                handle.Flush();
                return LockResult.Held;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                reason = "another copy of the game holds " + path;
                return LockResult.Busy;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                handle?.Dispose();
                handle = null;
                reason = e.Message;
                if (attempt == 0 && DataFile.MoveAside(path) is { } aside)
                {
                    Log.Warning("The lock file " + path + " could not be used (" + e.Message + "); it is kept as " + aside + " and taken afresh");
                    continue;
                }
                if (!CanCreateFiles(folder)) return LockResult.Failed;
                reason = "the lock file " + path + " cannot be taken (" + e.Message + ")";
                return LockResult.Busy;
            }
        }
    }

    /// <summary>
    /// Whether opening the lock failed because another process holds it: EWOULDBLOCK from flock on Linux and the
    /// BSDs, a sharing or lock violation on Windows (the file is open without sharing there).
    /// </summary>
    public static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35
        or unchecked((int)0x80070020) or unchecked((int)0x80070021) // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        or 32 or 33; // the same as bare Win32 codes

    static bool CanCreateFiles(string folder)
    {
        var probe = System.IO.Path.Combine(folder, ".probe-" + Random.Shared.NextInt64().ToString("x16"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static class Native
    {
        [DllImport("libc")]
        public static extern uint geteuid();

        [DllImport("libc")]
        public static extern IntPtr getpwuid(uint uid);
    }
}
