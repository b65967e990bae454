using System.Buffers.Binary;
using System.Text;

namespace Pathora.EndToEnd.Support;

/// <summary>What the release tests read from the programs themselves: Mach-O load commands and PE headers.</summary>
public static class Binaries
{
    /// <summary>True when the file starts like a Mach-O file (thin or universal).</summary>
    public static bool IsMachO(byte[] b) =>
        b.Length >= 4 && (BinaryPrimitives.ReadUInt32LittleEndian(b) is 0xFEEDFACF or 0xFEEDFACE || BinaryPrimitives.ReadUInt32BigEndian(b) is 0xCAFEBABE or 0xCAFEBABF);

    /// <summary>
    /// The minimum macOS version each architecture in the file declares (LC_BUILD_VERSION for macOS, or
    /// LC_VERSION_MIN_MACOSX); null for an architecture that declares none.
    /// </summary>
    public static List<Version?> MacMinimums(byte[] b)
    {
        var found = new List<Version?>();
        var magic = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (magic is 0xCAFEBABE or 0xCAFEBABF)
        {
            bool wide = magic == 0xCAFEBABF;
            var n = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            for (int i = 0; i < n; i++)
            {
                long offset = wide ? (long)BinaryPrimitives.ReadUInt64BigEndian(b.AsSpan(8 + i * 32 + 8)) : BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + i * 20 + 8));
                found.Add(ThinMinimum(b.AsSpan((int)offset)));
            }
            return found;
        }
        found.Add(ThinMinimum(b));
        return found;
    }

    static Version? ThinMinimum(ReadOnlySpan<byte> image)
    {
        bool is64 = BinaryPrimitives.ReadUInt32LittleEndian(image) == 0xFEEDFACF;
        var commands = BinaryPrimitives.ReadUInt32LittleEndian(image[16..]);
        int at = is64 ? 32 : 28;
        for (int i = 0; i < commands; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(image[at..]);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(image[(at + 4)..]);
            const uint LC_VERSION_MIN_MACOSX = 0x24, LC_BUILD_VERSION = 0x32, PLATFORM_MACOS = 1;
            if (cmd == LC_BUILD_VERSION && BinaryPrimitives.ReadUInt32LittleEndian(image[(at + 8)..]) == PLATFORM_MACOS)
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(image[(at + 12)..]));
            if (cmd == LC_VERSION_MIN_MACOSX)
                return Decode(BinaryPrimitives.ReadUInt32LittleEndian(image[(at + 8)..]));
            at += size;
        }
        return null;
    }

    static Version Decode(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));

    /// <summary>The PE optional header's subsystem: 2 a window program, 3 a console program.</summary>
    public static int PeSubsystem(byte[] b)
    {
        var pe = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(0x3C));
        // "PE\0\0", then the 20-byte file header; the subsystem is 68 bytes into the optional header.
        return BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pe + 4 + 20 + 68));
    }

    /// <summary>A value of the version resource (UTF-16 key, padding, UTF-16 value), or null.</summary>
    public static string? VersionField(byte[] b, string key)
    {
        var needle = Encoding.Unicode.GetBytes(key + "\0");
        var at = b.AsSpan().IndexOf(needle);
        if (at < 0) return null;
        at += needle.Length;
        while (at + 1 < b.Length && b[at] == 0 && b[at + 1] == 0) at += 2;
        var end = at;
        while (end + 1 < b.Length && (b[end] != 0 || b[end + 1] != 0)) end += 2;
        return Encoding.Unicode.GetString(b, at, end - at);
    }
}
