using System.Globalization;
using System.Runtime.InteropServices;

namespace Pathora.Benchmarks;

/// <summary>
/// What resident memory is made of (Linux): the process's mappings from /proc/self/smaps summed by kind, and what
/// the C heap says it holds. The kinds: the managed heap (the collector's reserved range, found by where a managed
/// array lives), the C heap's arenas (the main one and the 64 MB-aligned ones of other threads), blocks the C heap
/// mapped on their own (large allocations: the software renderer's textures, images), thread stacks, code and data
/// of the native libraries (the software renderer's, the runtime's, the rest), the game's assemblies, fonts.
/// </summary>
static class MemoryMap
{
    sealed record Mapping(ulong start, ulong end, string perms, string path, long rssKb);

    const ulong ArenaSize = 64UL << 20; // glibc's HEAP_MAX_SIZE on 64-bit

    /// <summary>Resident kB by kind, largest first; empty where /proc is not there.</summary>
    public static List<(string kind, long kb)> Parts()
    {
        var maps = Read();
        var kinds = new Dictionary<string, long>();
        if (maps.Count == 0) return [];
        var managed = ManagedRange(maps);
        var stacks = StackStarts(maps);
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            var kind = Kind(m, maps, i, managed, stacks);
            kinds[kind] = kinds.GetValueOrDefault(kind) + m.rssKb;
        }
        return kinds.OrderByDescending(k => k.Value).Select(k => (k.Key, k.Value)).ToList();
    }

    static string Kind(Mapping m, List<Mapping> maps, int i, (ulong start, ulong end) managed, HashSet<ulong> stacks)
    {
        var p = m.path;
        if (p.Length > 0 && p[0] == '/')
        {
            var file = Path.GetFileName(p.Split(" (deleted)")[0]);
            if (file.StartsWith("libgallium", StringComparison.Ordinal) || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)) return "lib-mesa";
            if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "lib-llvm";
            if (file.StartsWith("memfd:doublemapper", StringComparison.Ordinal)) return "runtime-code";
            if (p.Contains("/dotnet/", StringComparison.Ordinal)) return file.EndsWith(".dll", StringComparison.Ordinal) ? "framework-assemblies" : "lib-runtime";
            if (file.EndsWith(".dll", StringComparison.Ordinal)) return "game-assemblies";
            if (file.EndsWith(".ttf", StringComparison.Ordinal) || file.EndsWith(".otf", StringComparison.Ordinal) || file.EndsWith(".ttc", StringComparison.Ordinal)) return "fonts";
            if (file.Contains(".so", StringComparison.Ordinal)) return "lib-other";
            return "files";
        }
        if (p.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) || p.StartsWith("memfd:doublemapper", StringComparison.Ordinal)) return "runtime-code";
        if (p == "[heap]") return "c-heap-main";
        if (p == "[stack]") return "stacks";
        if (p.Length > 0) return "other-" + p.Trim('[', ']');
        if (m.start >= managed.start && m.end <= managed.end) return "managed-heap";
        if (stacks.Contains(m.start)) return "stacks";
        // A C heap arena of another thread: its used part starts on a 64 MB boundary, the rest of the 64 MB reserved with no access.
        if (m.start % ArenaSize == 0 && m.perms.StartsWith("rw", StringComparison.Ordinal)
            && (m.end - m.start == ArenaSize || (i + 1 < maps.Count && maps[i + 1].start == m.end && maps[i + 1].perms.StartsWith("---", StringComparison.Ordinal) && maps[i + 1].end - m.start == ArenaSize)))
            return "c-heap-arenas";
        return m.perms.Contains('x') ? "anon-code" : "anon-blocks";
    }

    /// <summary>First mapping of the run of adjacent anonymous mappings that holds mapping i.</summary>
    static int RunStart(List<Mapping> maps, int i)
    {
        while (i > 0 && maps[i - 1].end == maps[i].start && maps[i - 1].path.Length == 0) i--;
        return i;
    }

    static ulong RunEnd(List<Mapping> maps, int i)
    {
        while (i + 1 < maps.Count && maps[i + 1].start == maps[i].end && maps[i + 1].path.Length == 0) i++;
        return maps[i].end;
    }

    /// <summary>The run of anonymous mappings that holds a freshly allocated managed array: the collector's reserved range.</summary>
    static unsafe (ulong, ulong) ManagedRange(List<Mapping> maps)
    {
        var probe = new byte[64];
        ulong at;
        fixed (byte* b = probe) at = (ulong)b;
        for (int i = 0; i < maps.Count; i++)
            if (maps[i].start <= at && at < maps[i].end)
                return (maps[RunStart(maps, i)].start, RunEnd(maps, i));
        return (0, 0);
    }

    /// <summary>Where the threads' stacks start: glibc names none; each is a mapping of 256 kB to 16 MB just above a small no-access guard page.</summary>
    static HashSet<ulong> StackStarts(List<Mapping> maps)
    {
        var starts = new HashSet<ulong>();
        for (int i = 1; i < maps.Count; i++)
            if (maps[i].path.Length == 0 && maps[i - 1].path.Length == 0 && maps[i - 1].end == maps[i].start
                && maps[i - 1].perms.StartsWith("---", StringComparison.Ordinal) && maps[i - 1].end - maps[i - 1].start <= 64 << 10
                && maps[i].end - maps[i].start is >= (256 << 10) and <= (16 << 20) && maps[i].start % ArenaSize != 0)
                starts.Add(maps[i].start);
        return starts;
    }

    static List<Mapping> Read()
    {
        var list = new List<Mapping>();
        try
        {
            ulong start = 0, end = 0;
            string perms = "", path = "";
            long rss = 0;
            bool open = false;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (HeaderLike(line))
                {
                    if (open) list.Add(new Mapping(start, end, perms, path, rss));
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    var range = parts[0].Split('-');
                    start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    perms = parts[1];
                    path = parts.Length > 5 ? parts[5].Trim() : "";
                    rss = 0;
                    open = true;
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    rss = long.Parse(line.AsSpan(4).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
            if (open) list.Add(new Mapping(start, end, perms, path, rss));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return list;
    }

    /// <summary>A mapping's header line: "start-end perms offset dev inode [path]" (the path may hold colons).</summary>
    static bool HeaderLike(string line)
    {
        var sp = line.IndexOf(' ');
        if (sp <= 0) return false;
        var dash = line.IndexOf('-');
        if (dash <= 0 || dash > sp) return false;
        for (int i = 0; i < sp; i++)
            if (i != dash && !char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 mallinfo2();

    /// <summary>The C heap's own account in MB: in use in its arenas, free in them, and mapped as blocks of their own.</summary>
    public static (double inUse, double free, double mapped)? CHeap()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = mallinfo2();
            return (m.uordblks / 1048576.0, m.fordblks / 1048576.0, m.hblkhd / 1048576.0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
