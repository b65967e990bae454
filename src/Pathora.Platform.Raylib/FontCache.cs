using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Glyph atlases by font file and pixel size. Baking (CPU) may run on any thread; uploading needs the main thread.
/// </summary>
sealed class FontCache : IDisposable
{
    const int GlyphPadding = 4;
    readonly Dictionary<(string path, int size), Font> _fonts = new();
    readonly Dictionary<string, byte[]> _fontFiles = new();
    readonly int[] _codepoints = BuildCodepoints();

    public sealed unsafe class BakedFont
    {
        public required string path;
        public required int size;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public RlImage atlas;
    }

    public Font FontFor(string resourcePath, int size)
    {
        if (_fonts.TryGetValue((resourcePath, size), out var f)) return f;
        var baked = Bake(resourcePath, size);
        f = baked != null ? Upload(baked) : Raylib.GetFontDefault();
        _fonts[(resourcePath, size)] = f;
        return f;
    }

    /// <summary>Makes a baked atlas a texture (main thread).</summary>
    public void Add(BakedFont baked) => _fonts[(baked.path, baked.size)] = Upload(baked);

    byte[] FontFile(string resourcePath)
    {
        lock (_fontFiles)
        {
            if (_fontFiles.TryGetValue(resourcePath, out var bytes)) return bytes;
            var file = Resources.ResolveFile(resourcePath, ".ttf", ".otf");
            bytes = file != null ? File.ReadAllBytes(file) : Array.Empty<byte>();
            if (file == null) Log.Warning("Font '" + resourcePath + "' not found; using the built-in font");
            _fontFiles[resourcePath] = bytes;
            return bytes;
        }
    }

    /// <summary>Rasterises the glyphs into an atlas image (CPU only, any thread); null without a font file.</summary>
    public unsafe BakedFont? Bake(string resourcePath, int size)
    {
        var bytes = FontFile(resourcePath);
        if (bytes.Length == 0) return null;
        var b = new BakedFont { path = resourcePath, size = size, count = _codepoints.Length };
        fixed (byte* data = bytes)
        fixed (int* cps = _codepoints)
        {
            b.glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, _codepoints.Length, FontType.Default);
        }
        if (b.glyphs == null) return null;
        Rectangle* recs = null;
        b.atlas = Raylib.GenImageFontAtlas(b.glyphs, &recs, b.count, size, GlyphPadding, 0);
        b.recs = recs;
        return b;
    }

    static unsafe Font Upload(BakedFont b)
    {
        var font = new Font
        {
            BaseSize = b.size,
            GlyphCount = b.count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(b.atlas),
            Recs = b.recs,
            Glyphs = b.glyphs,
        };
        Raylib.UnloadImage(b.atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c < 0x180; c++) list.Add(c); // Latin-1 and Latin Extended-A
        for (int c = 0x400; c < 0x460; c++) list.Add(c); // Cyrillic
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
