using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pathora.Platform;

/// <summary>
/// The one way to the disk for the player's files. Reads open regular files only, never through a link, never
/// waiting on a pipe or a device, and never more than the kind's cap. Writes go to a fresh, exclusively created
/// temporary name, are flushed, renamed over the target (replacing a link there rather than writing through it)
/// and the folder is flushed. Appends open the file without following a link and only when it is a regular file.
/// A file that cannot be used is set aside as name.bad-TIME with one log line.
/// </summary>
public static class DataFile
{
    public enum ReadResult
    {
        /// <summary>The bytes were read (a regular file, possibly empty).</summary>
        Read,
        /// <summary>There is no file.</summary>
        Missing,
        /// <summary>Not a file of ours to read (a link, a pipe, a device, larger than its cap): set it aside.</summary>
        Refused,
        /// <summary>A file that could not be read now (permissions, an I/O error, a folder): leave it alone.</summary>
        Unreadable,
    }

    /// <summary>
    /// Reads a regular file of at most maxBytes. The checks are made on the opened file itself, so a file swapped
    /// for a link or a pipe between a check and the open is still refused.
    /// </summary>
    public static ReadResult Read(string path, long maxBytes, out byte[] bytes, out string reason) => Read(path, maxBytes, false, out bytes, out reason);

    /// <summary>
    /// As <see cref="Read(string, long, out byte[], out string)"/>; followLinks: true for the game's own packaged files,
    /// which an installer may well lay out as links. A pipe or a device is refused either way.
    /// </summary>
    public static ReadResult Read(string path, long maxBytes, bool followLinks, out byte[] bytes, out string reason)
    {
        bytes = [];
        reason = "";
        SafeFileHandle? handle = null;
        try
        {
            if (!followLinks && SetAsideLinkedFolder(path)) return ReadResult.Missing;
            var open = OpenForReading(path, followLinks, out handle, out reason);
            if (open != ReadResult.Read) return open;
            long length = RandomAccess.GetLength(handle!);
            if (length > maxBytes)
            {
                reason = "it holds " + length + " bytes, more than the " + maxBytes + " such a file may hold";
                return ReadResult.Refused;
            }
            // One byte more than announced shows a file that grows while it is read; it is never read past its cap.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, length + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = RandomAccess.Read(handle!, buffer.AsSpan(total), total)) > 0) total += n;
            if (total > length)
            {
                reason = "it changed while it was read";
                return ReadResult.Unreadable;
            }
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return ReadResult.Unreadable;
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// The bytes of a file of ours, or null: missing (no line), refused (set aside, one warning) or unreadable
    /// (one warning, left alone). <paramref name="subject"/> names the file in the log line ("Analytics outbox
    /// 'x'"), <paramref name="fallback"/> says what the game does instead ("starting with defaults").
    /// </summary>
    public static byte[]? ReadOrSetAside(string path, long maxBytes, string subject, string fallback)
    {
        switch (Read(path, maxBytes, out var bytes, out var reason))
        {
            case ReadResult.Read: return bytes;
            case ReadResult.Refused:
                SetAside(path, subject, reason, fallback);
                return null;
            case ReadResult.Unreadable when Directory.Exists(path):
                // A folder under a file's name would stop every later write too; the store alone keeps its own.
                SetAside(path, subject, reason, fallback);
                return null;
            case ReadResult.Unreadable:
                Log.Warning(subject + " at " + path + " could not be read (" + reason + "); " + fallback);
                return null;
            default: return null;
        }
    }

    /// <summary>
    /// Writes a file so that a crash or a power loss leaves the old content or the new one, never a mix.
    /// durable: false skips the two flushes, for small files where losing the newest write costs nothing but a resend.
    /// Throws IOException or UnauthorizedAccessException when it cannot be written (a full disk, a read-only folder).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool durable = true)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        SetAsideLinkedFolder(full);
        Directory.CreateDirectory(dir);
        string tmp = "";
        FileStream? fs = null;
        // Exclusive creation fails on anything already there, a planted link included; a fresh name is then tried.
        for (int attempt = 0; fs == null; attempt++)
        {
            tmp = TemporaryName(full);
            try
            {
                fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            }
            catch (IOException) when (attempt < 8 && Path.Exists(tmp))
            {
            }
        }
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(durable);
            }
            File.Move(tmp, full, true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        if (durable) SyncFolder(dir);
    }

    /// <summary>The temporary names <see cref="Write"/> uses for a file: ".name.RANDOM.tmp" beside it.</summary>
    public static string TemporaryPattern(string path) => "." + Path.GetFileName(path) + ".*.tmp";

    static string TemporaryName(string full) =>
        Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Random.Shared.NextInt64().ToString("x16") + ".tmp");

    /// <summary>Removes temporary files a write cut short by a kill left beside the file (nothing else uses these names).</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, TemporaryPattern(path))) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Opens a file for appending, creating it when missing: never through a link, only a regular file, never
    /// waiting for a pipe's reader. Throws IOException with the reason otherwise.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        SetAsideLinkedFolder(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (OperatingSystem.IsLinux())
        {
            int fd = Native.open(path, Native.O_WRONLY | Native.O_APPEND | Native.O_CREAT | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC, 0x1A4 /* 0644 */);
            if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var kind = Native.FileKind(fd);
            if (kind != Native.S_IFREG)
            {
                handle.Dispose();
                throw new IOException(path + " is " + Native.KindName(kind) + ", not a regular file");
            }
            // O_APPEND: every write lands at the end, whatever position the stream believes it is at.
            return new FileStream(handle, FileAccess.Write, 1);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) throw new IOException(path + " is a link to " + info.LinkTarget + ", not a regular file");
        if (info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
            throw new IOException(path + " is not a regular file");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 1);
    }

    /// <summary>
    /// Moves a file that cannot be used aside (name.bad-TIME, for inspection) and logs one warning that says why
    /// and what the game does instead. Returns the new name, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, string subject, string reason, string fallback)
    {
        var aside = MoveAside(path);
        Log.Warning(subject + " could not be read (" + reason + "); " + fallback
            + (aside != null ? ", the old file is kept as " + aside : "; " + path + " could not be moved aside"));
        return aside;
    }

    /// <summary>Moves a file aside as name.bad-TIME without a log line; null when there was nothing to move or it could not be moved.</summary>
    public static string? MoveAside(string path) => MoveAside(path, AsideName(path));

    /// <summary>A free name.bad-TIME for a file about to be set aside.</summary>
    public static string AsideName(string path)
    {
        var stamp = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = stamp;
        // Two bad files within a second both stay.
        for (int i = 2; Exists(aside); i++) aside = stamp + "-" + i;
        return aside;
    }

    /// <summary>Moves what is at path (a file, a link, a pipe, a folder) to aside; null when there was nothing or it could not be moved.</summary>
    public static string? MoveAside(string path, string aside)
    {
        try
        {
            if (!Exists(path)) return null;
            if (OperatingSystem.IsLinux())
            {
                // The entry itself, whatever it is: a link to a folder is renamed, never what it points to.
                if (Native.rename(path, aside) == 0) return aside;
                return null;
            }
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A dangling link exists too.
    static bool Exists(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>Deletes a file of ours (a link is removed, never what it points to); false with a log line when it could not be.</summary>
    public static bool Delete(string path, string subject)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (DirectoryNotFoundException)
        {
            return true; // the folder is gone, and the file with it
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(subject + " " + path + " could not be deleted: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A folder of the data folder's own (analytics, catalogue, its icons) that is a link would take reads and writes
    /// out of the data folder: the link is set aside with one line, and the caller finds no file there and may make a
    /// real folder. The data folder itself may be a link (the player's choice); only what lies below it is checked.
    /// True when a link was set aside.
    /// </summary>
    static bool SetAsideLinkedFolder(string path)
    {
        string root;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(DataFolder.Path));
        }
        catch (InvalidOperationException)
        {
            return false; // no data folder in this run: nothing to keep inside
        }
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        bool setAside = false;
        // From the data folder down, so the outermost link goes first.
        var folders = new List<string>();
        for (var d = Path.GetDirectoryName(full); d != null && d.Length > root.Length; d = Path.GetDirectoryName(d)) folders.Add(d);
        for (int i = folders.Count - 1; i >= 0; i--)
        {
            var info = new DirectoryInfo(folders[i]);
            if (info.LinkTarget == null) continue;
            SetAside(folders[i], "The folder", "it is a link to " + info.LinkTarget + ", out of the data folder", "a folder of the game's own is used instead");
            setAside = true;
            break;
        }
        return setAside;
    }

    /// <summary>Whether a regular file (not a link, folder, pipe or device) is at path; false when nothing is.</summary>
    public static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            int fd = Native.open(path, Native.O_RDONLY | Native.O_NOFOLLOW | Native.O_NONBLOCK | Native.O_CLOEXEC, 0);
            if (fd < 0) return Marshal.GetLastPInvokeError() is Native.EACCES or Native.EPERM && new FileInfo(path) is { Exists: true, LinkTarget: null };
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            return Native.FileKind(fd) == Native.S_IFREG;
        }
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget == null && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }

    /// <summary>Flushes a folder's entries (a rename, a new file) to disk. Best effort: some file systems refuse it.</summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.open(dir, Native.O_RDONLY | Native.O_CLOEXEC, 0);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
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

    static ReadResult OpenForReading(string path, bool followLinks, out SafeFileHandle? handle, out string reason)
    {
        handle = null;
        reason = "";
        if (OperatingSystem.IsLinux())
        {
            int fd = Native.open(path, Native.O_RDONLY | (followLinks ? 0 : Native.O_NOFOLLOW) | Native.O_NONBLOCK | Native.O_CLOEXEC, 0);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                switch (errno)
                {
                    case Native.ENOENT:
                    case Native.ENOTDIR:
                        return ReadResult.Missing;
                    case Native.ELOOP:
                        reason = "it is a link to " + (new FileInfo(path).LinkTarget ?? "somewhere");
                        return ReadResult.Refused;
                    default:
                        reason = Failure(path, errno).Message;
                        return ReadResult.Unreadable;
                }
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
            var kind = Native.FileKind(fd);
            if (kind == Native.S_IFREG) return ReadResult.Read;
            reason = "it is " + Native.KindName(kind);
            return kind == Native.S_IFDIR ? ReadResult.Unreadable : ReadResult.Refused;
        }
        // Elsewhere the checks come before the open: pipes and devices report no length.
        var info = new FileInfo(path);
        if (Directory.Exists(path) && info.LinkTarget == null)
        {
            reason = "it is a folder";
            return ReadResult.Unreadable;
        }
        if (info.LinkTarget != null && !followLinks)
        {
            reason = "it is a link to " + info.LinkTarget;
            return ReadResult.Refused;
        }
        if (!info.Exists) return ReadResult.Missing;
        // Pipes and devices report a length of zero, so on other Unix systems an empty file is refused with them.
        if ((info.Attributes & FileAttributes.Device) != 0 || (!OperatingSystem.IsWindows() && info.Length == 0))
        {
            reason = "it is empty or not a regular file";
            return ReadResult.Refused;
        }
        handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadResult.Read;
    }

    static IOException Failure(string path, int errno)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            Native.ENOENT or Native.ENOTDIR => new DirectoryNotFoundException(path + ": " + message),
            Native.EACCES or Native.EPERM or Native.EROFS => new IOException(path + ": " + message, new UnauthorizedAccessException(message)),
            Native.ELOOP => new IOException(path + " is a link, not a regular file"),
            Native.ENXIO => new IOException(path + " is a pipe, not a regular file"),
            _ => new IOException(path + ": " + message),
        };
    }

    static class Native
    {
        public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800;
        public const int O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000; // Linux, the same on x86-64 and arm64
        public const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EROFS = 30, ELOOP = 40;
        public const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
        const int AT_EMPTY_PATH = 0x1000, STATX_TYPE = 1;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        // statx's layout is the same on every Linux architecture, unlike struct stat.
        [DllImport("libc", SetLastError = true)]
        static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        /// <summary>The file type bits of an open descriptor, or -1 when they cannot be read.</summary>
        public static unsafe int FileKind(int fd)
        {
            byte* buffer = stackalloc byte[256];
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return -1;
            return *(ushort*)(buffer + 28) & S_IFMT; // stx_mode
        }

        public static string KindName(int kind) => kind switch
        {
            S_IFDIR => "a folder",
            S_IFIFO => "a pipe",
            S_IFCHR or S_IFBLK => "a device",
            S_IFSOCK => "a socket",
            _ => "not a regular file",
        };
    }
}
