using System.Buffers.Binary;

namespace Pathora.Platform;

/// <summary>
/// The characters a TrueType or OpenType font file maps to glyphs, read from its character map (formats 4 and 12, the
/// ones every desktop font carries). A font cut down to what the game's texts use is baked with exactly these.
/// </summary>
public static class FontCharacters
{
    /// <summary>The mapped code points in ascending order; empty when the file is not a font this reads.</summary>
    public static int[] Read(ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadCmap(font);
        }
        catch (IndexOutOfRangeException)
        {
            return [];
        }
        catch (ArgumentOutOfRangeException)
        {
            return [];
        }
    }

    static int[] ReadCmap(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return [];
        int tables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p') cmap = (int)U32(f, rec + 8);
        }
        if (cmap < 0) return [];
        int best = -1, bestRank = 0;
        int encodings = U16(f, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            // Full Unicode (format 12) beats the basic plane (format 4).
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                : format == 4 && (platform == 3 && encoding is 1 or 10 || platform == 0) ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        if (best < 0) return [];
        var set = new SortedSet<int>();
        if (bestRank == 2) Format12(f, best, set);
        else Format4(f, best, set);
        set.Remove(0xFFFF);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    static void Format4(ReadOnlySpan<byte> f, int sub, SortedSet<int> set)
    {
        int segments = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(f, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph = range == 0 ? (c + delta) & 0xFFFF : GlyphAt(f, rangeAt + range + 2 * (c - start), delta);
                if (glyph != 0) set.Add(c);
            }
        }
    }

    static int GlyphAt(ReadOnlySpan<byte> f, int at, int delta)
    {
        int g = U16(f, at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    static void Format12(ReadOnlySpan<byte> f, int sub, SortedSet<int> set)
    {
        long groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            long start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            // A group is at most the whole of Unicode: a damaged count cannot make this loop for ever.
            if (end < start || end > 0x10FFFF) continue;
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add((int)c);
        }
    }

    static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
    static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}
