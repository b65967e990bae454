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

    /// <summary>
    /// Writes a file so that a crash or a power loss leaves the old content or the new one, never a mix: a fresh
    /// temporary file (random name, exclusive creation, so no link is followed), flushed to disk, renamed over the
    /// final name (which replaces a link there rather than writing through it), then the folder flushed so the
    /// rename itself is on disk.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string tmp = "";
        FileStream? fs = null;
        // Exclusive creation fails on anything already there, a planted link included; a fresh name is then tried.
        for (int attempt = 0; fs == null; attempt++)
        {
            tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(full) + "." + Random.Shared.NextInt64().ToString("x16") + ".tmp");
            try
            {
                fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 8 && System.IO.Path.Exists(tmp))
            {
            }
        }
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncFolder(dir);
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

    /// <summary>Flushes a folder's entries (a rename, a new file) to disk. Best effort: some file systems refuse it.</summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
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

    public const string LockFileName = "Pathora.lock";

    public enum LockResult { Held, Busy, Failed }

    /// <summary>
    /// Takes the folder's lock file for the life of this process, so that two copies of the game never write over
    /// each other's progress. The kernel lets go of it when the process ends, however it ends.
    /// </summary>
    public static LockResult TryLock(string folder, out FileStream? handle, out string reason)
    {
        handle = null;
        reason = "";
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, LockFileName);
            var info = new FileInfo(path);
            if (info.LinkTarget != null) File.Delete(path); // a link here is not ours to open; the link itself is
            handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            handle.SetLength(0);
            handle.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            handle.Flush();
            return LockResult.Held;
        }
        // EWOULDBLOCK on Linux, on the BSDs; on Windows a file held open without sharing is a sharing violation.
        catch (IOException e) when (e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021))
        {
            reason = "another copy of the game holds " + System.IO.Path.Combine(folder, LockFileName);
            return LockResult.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            handle = null;
            reason = e.Message;
            return LockResult.Failed;
        }
    }

    public enum ReadResult
    {
        /// <summary>The bytes were read.</summary>
        Read,
        /// <summary>There is no file.</summary>
        Missing,
        /// <summary>Not a file of ours to read (a link, a device, a pipe, empty or too large): set it aside.</summary>
        Refused,
        /// <summary>A file that could not be read now (permissions, an I/O error, a folder): leave it alone.</summary>
        Unreadable,
    }

    /// <summary>
    /// Reads a regular file of at most maxBytes without following a link and without opening anything that could
    /// block or never end (pipes and devices report a size of zero, so they are refused before being opened).
    /// </summary>
    public static ReadResult ReadFile(string path, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        try
        {
            if (Directory.Exists(path))
            {
                reason = "it is a folder";
                return ReadResult.Unreadable;
            }
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                reason = "it is a link to " + info.LinkTarget;
                return ReadResult.Refused;
            }
            if (!info.Exists) return ReadResult.Missing;
            if (info.Length == 0)
            {
                reason = "it is empty or not a regular file";
                return ReadResult.Refused;
            }
            if (info.Length > maxBytes)
            {
                reason = "it holds " + info.Length + " bytes, more than " + maxBytes;
                return ReadResult.Refused;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[(int)Math.Min(maxBytes + 1L, info.Length + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > info.Length || total == 0)
            {
                reason = "it changed while it was read";
                return ReadResult.Unreadable;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return ReadResult.Read;
        }
        catch (FileNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return ReadResult.Unreadable;
        }
    }

    static class Native
    {
        public const int O_RDONLY = 0;
        public const int O_CLOEXEC = 0x80000; // the same on x86-64 and arm64

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc")]
        public static extern uint geteuid();

        [DllImport("libc")]
        public static extern IntPtr getpwuid(uint uid);
    }
}
