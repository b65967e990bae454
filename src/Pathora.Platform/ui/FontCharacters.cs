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
        if (!Cmap(f, out var best, out var bestRank)) return [];
        var map = new SortedDictionary<int, int>();
        if (bestRank == 2) Format12(f, best, map);
        else Format4(f, best, map);
        map.Remove(0xFFFF);
        var result = new int[map.Count];
        map.Keys.CopyTo(result, 0);
        return result;
    }

    /// <summary>Each mapped code point with its glyph number; empty when the file is not a font this reads.</summary>
    public static SortedDictionary<int, int> Map(ReadOnlySpan<byte> font)
    {
        var map = new SortedDictionary<int, int>();
        try
        {
            if (Cmap(font, out var best, out var rank)) { if (rank == 2) Format12(font, best, map); else Format4(font, best, map); }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            map.Clear();
        }
        return map;
    }

    static bool Cmap(ReadOnlySpan<byte> f, out int best, out int bestRank)
    {
        best = -1;
        bestRank = 0;
        int cmap = Table(f, "cmap");
        if (cmap < 0) return false;
        int encodings = U16(f, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int sub = cmap + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                : format == 4 && (platform == 3 && encoding is 1 or 10 || platform == 0) ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        return best >= 0;
    }

    /// <summary>The offset of a table, or -1.</summary>
    internal static int Table(ReadOnlySpan<byte> f, string tag)
    {
        if (f.Length < 12) return -1;
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3]) return (int)U32(f, rec + 8);
        }
        return -1;
    }

    static void Format4(ReadOnlySpan<byte> f, int sub, SortedDictionary<int, int> set)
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
                if (glyph != 0) set[c] = glyph;
            }
        }
    }

    static int GlyphAt(ReadOnlySpan<byte> f, int at, int delta)
    {
        int g = U16(f, at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    static void Format12(ReadOnlySpan<byte> f, int sub, SortedDictionary<int, int> set)
    {
        long groups = U32(f, sub + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)(12 * g);
            long start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            // A group is at most the whole of Unicode: a damaged count cannot make this loop for ever.
            if (end < start || end > 0x10FFFF) continue;
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set[(int)c] = (int)(glyph + (c - start));
        }
    }

    internal static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
    static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}

/// <summary>
/// The advance widths of a font file's characters, scaled as the window's font baker scales them (the size is the
/// height from the highest ascender to the lowest descender), so text is measured without a window.
/// </summary>
public sealed class FontMetrics
{
    readonly SortedDictionary<int, int> _glyphs;
    readonly int[] _advances;
    readonly float _unitsPerSize;
    readonly int _ascent, _missingLeft, _capHeight;

    /// <summary>The line's height (ascender to descender, what a size names) in ems: a face with a tall line draws its letters smaller.</summary>
    public float LineInEms { get; private init; } = 1;

    FontMetrics(SortedDictionary<int, int> glyphs, int[] advances, float unitsPerSize, int ascent, int missingLeft, int capHeight)
    {
        _glyphs = glyphs;
        _advances = advances;
        _unitsPerSize = unitsPerSize;
        _ascent = ascent;
        _missingLeft = missingLeft;
        _capHeight = capHeight;
    }

    /// <summary>The face's missing-glyph box at a size: its advance, its sides from the pen, its top above the baseline.</summary>
    public (float advance, float left, float right, float top) MissingBox(float size)
    {
        float k = size / _unitsPerSize, advance = _advances[0] * k, left = Math.Clamp(_missingLeft, 0, _advances[0] / 3) * k;
        return (advance, left, advance - left, _capHeight * k);
    }

    /// <summary>How far below the line's top the baseline lies, at a size.</summary>
    public float Baseline(float size) => _ascent * size / _unitsPerSize;

    public static FontMetrics? Read(ReadOnlySpan<byte> f)
    {
        try
        {
            int hhea = FontCharacters.Table(f, "hhea"), hmtx = FontCharacters.Table(f, "hmtx");
            if (hhea < 0 || hmtx < 0) return null;
            int ascent = (short)FontCharacters.U16(f, hhea + 4), descent = (short)FontCharacters.U16(f, hhea + 6);
            int count = FontCharacters.U16(f, hhea + 34);
            var advances = new int[count];
            for (int i = 0; i < count; i++) advances[i] = FontCharacters.U16(f, hmtx + 4 * i);
            if (ascent - descent <= 0 || count == 0) return null;
            // The cap height (OS/2 from version 2) is the missing box's height; older fonts have seven tenths of the ascent.
            int os2 = FontCharacters.Table(f, "OS/2");
            int cap = os2 >= 0 && FontCharacters.U16(f, os2) >= 2 ? (short)FontCharacters.U16(f, os2 + 88) : 0;
            if (cap <= 0 || cap > ascent) cap = ascent * 7 / 10;
            int missingLeft = (short)FontCharacters.U16(f, hmtx + 2);
            int head = FontCharacters.Table(f, "head");
            int em = head >= 0 ? FontCharacters.U16(f, head + 18) : 0;
            return new FontMetrics(FontCharacters.Map(f), advances, ascent - descent, ascent, missingLeft, cap) { LineInEms = em > 0 ? (ascent - descent) / (float)em : 1 };
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The width of a line of text at a size (in the size's units).</summary>
    public float Width(string text, float size)
    {
        long units = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // A missing character is drawn as '?', as the baker does.
            if (!_glyphs.TryGetValue(rune.Value, out var g)) _glyphs.TryGetValue('?', out g);
            units += _advances[Math.Min(g, _advances.Length - 1)];
        }
        return units * size / _unitsPerSize;
    }
}

/// <summary>
/// Text measured as the window draws it, without a window: each font file's advance widths, read once a world, so a
/// mark placed beside a text sits where the text ends in every script.
/// </summary>
public static class TextMeasure
{
    sealed class Faces
    {
        public readonly Dictionary<string, FontMetrics?> metrics = new();
    }

    /// <summary>The metrics of a font's file, or null when it has none that can be read.</summary>
    public static FontMetrics? Metrics(FontAsset font)
    {
        var faces = ServiceRegistry.Current.GetOrCreate<Faces>();
        if (faces.metrics.TryGetValue(font.resourcePath, out var m)) return m;
        var file = Resources.ResolveFile(font.resourcePath, ".ttf", ".otf");
        try
        {
            m = file != null ? FontMetrics.Read(File.ReadAllBytes(file)) : null;
        }
        catch (IOException e)
        {
            Log.Warning("Font '" + font.resourcePath + "' cannot be read to measure text (" + e.Message + ")");
        }
        faces.metrics[font.resourcePath] = m;
        return m;
    }

    /// <summary>
    /// The widest line of a label's text as it is laid out in its box (wrapped, and shrunk where it must), in the
    /// label's units; a font that cannot be read counts half its size a character.
    /// </summary>
    public static float Widest(Label label, float boxWidth, float boxHeight)
    {
        var size = label.fontSize * label.font.scale;
        var metrics = Metrics(label.font);
        TextLayout.Measure measure = metrics != null ? metrics.Width : static (t, s) => t.Length * s * 0.5f;
        return TextLayout.Fit(label.text, size, boxWidth, boxHeight, label.lineSpacing, measure).widest;
    }
}
