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
    readonly int[] _codepoints = BuildCodepoints(all: true);
    readonly int[] _commonCodepoints = BuildCodepoints(all: false);
    /// <summary>Sizes baked with every glyph (the others hold the common ones only).</summary>
    readonly HashSet<(string, int)> _allGlyphs = new();

    public sealed unsafe class BakedFont
    {
        public required string path;
        public required int size;
        /// <summary>Baked with every glyph, not only the common ones.</summary>
        public bool all;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public RlImage atlas;
    }

    /// <summary>
    /// The sizes glyph atlases are baked at, about a third apart: text of any pixel size is drawn from the
    /// smallest of them at least as large, scaled down, so a label that grows or shrinks in an animation passes
    /// through a few atlases instead of baking one per pixel size.
    /// </summary>
    internal static readonly int[] BakedSizes = [12, 16, 22, 30, 40, 54, 72, 96, 128, 172, 232];

    /// <summary>The baked size text of <paramref name="pixelSize"/> is drawn from.</summary>
    public static int BakedSizeFor(int pixelSize)
    {
        foreach (var s in BakedSizes)
            if (s >= pixelSize) return s;
        return (pixelSize + 63) / 64 * 64;
    }

    readonly HashSet<(string, int)> _baking = new();
    readonly Queue<BakedFont> _baked = new();

    /// <summary>
    /// The font to draw text of <paramref name="pixelSize"/> with. A size not baked yet is baked on a worker; meanwhile
    /// the nearest size already there stands in, so no frame waits for a bake. Only a font with no size at all yet
    /// is baked on the spot.
    /// </summary>
    public Font FontFor(string resourcePath, int pixelSize, bool allGlyphs = false)
    {
        allGlyphs |= IsCutDown(resourcePath);
        var size = BakedSizeFor(pixelSize);
        if (_fonts.TryGetValue((resourcePath, size), out var f))
        {
            // Text with a rarer letter: this size is baked again with every glyph; meanwhile '?' stands in.
            if (allGlyphs && !_allGlyphs.Contains((resourcePath, size))) BakeLater(resourcePath, size, true);
            return f;
        }
        if (StandIn(resourcePath, size) is { } near)
        {
            BakeLater(resourcePath, size, allGlyphs);
            return near;
        }
        var baked = Bake(resourcePath, size, allGlyphs);
        f = baked != null ? Upload(baked) : Raylib.GetFontDefault();
        _fonts[(resourcePath, size)] = f;
        if (baked is { all: true }) _allGlyphs.Add((resourcePath, size));
        Generation++;
        return f;
    }

    Font? StandIn(string resourcePath, int size)
    {
        Font? best = null;
        int bestDistance = int.MaxValue;
        foreach (var ((path, s), font) in _fonts)
        {
            if (path != resourcePath) continue;
            // Prefer a larger size (scaled down stays sharp), then the nearest.
            var d = s >= size ? s - size : (size - s) * 4;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = font;
            }
        }
        return best;
    }

    /// <summary>Bakes the size for <paramref name="pixelSize"/> on a worker unless it is there or on its way.</summary>
    public void BakeLater(string resourcePath, int pixelSize, bool allGlyphs = false)
    {
        allGlyphs |= IsCutDown(resourcePath);
        var key = (resourcePath, BakedSizeFor(pixelSize));
        if (_fonts.ContainsKey(key) && (!allGlyphs || _allGlyphs.Contains(key))) return;
        var job = (key.resourcePath, allGlyphs ? -key.Item2 : key.Item2);
        lock (_baking)
            if (!_baking.Add(job)) return;
        Interlocked.Increment(ref _bakesRunning);
        Task.Run(() =>
        {
            try
            {
                var b = Bake(key.resourcePath, key.Item2, allGlyphs);
                lock (_baking)
                {
                    if (b != null) _baked.Enqueue(b);
                    else _baking.Remove(job);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _bakesRunning);
            }
        });
    }

    /// <summary>Uploads the atlases baked on workers since the last frame (main thread); returns whether any came.</summary>
    public bool UploadFinished()
    {
        bool any = false;
        while (true)
        {
            BakedFont? b;
            lock (_baking)
            {
                if (!_baked.TryDequeue(out b)) return any;
                any = true;
                _baking.Remove((b.path, b.all ? -b.size : b.size));
            }
            var key = (b.path, b.size);
            if (!_fonts.TryGetValue(key, out var old)) Add(b);
            else if (b.all && !_allGlyphs.Contains(key))
            {
                // The same size with every glyph takes the place of the common ones.
                Add(b);
                if (old.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(old);
            }
            else Discard(b);
        }
    }

    static unsafe void Discard(BakedFont b)
    {
        Raylib.UnloadImage(b.atlas);
        Raylib.UnloadFontData(b.glyphs, b.count);
        Raylib.MemFree(b.recs);
    }

    /// <summary>Makes a baked atlas a texture (main thread).</summary>
    public void Add(BakedFont baked)
    {
        _fonts[(baked.path, baked.size)] = Upload(baked);
        if (baked.all) _allGlyphs.Add((baked.path, baked.size));
        Generation++;
    }

    readonly Dictionary<string, int[]?> _ownCharacters = new();

    internal static bool IsCutDown(string resourcePath) => resourcePath.EndsWith("-Subset", StringComparison.Ordinal);

    /// <summary>
    /// A font cut down to the characters of the game's texts (its file name ends in "-Subset": the CJK fonts) is
    /// baked with every character it has, a few hundred; the others with the common set.
    /// </summary>
    int[]? OwnCharacters(string resourcePath, byte[] bytes)
    {
        if (!IsCutDown(resourcePath)) return null;
        lock (_ownCharacters)
        {
            if (!_ownCharacters.TryGetValue(resourcePath, out var list))
            {
                var all = FontCharacters.Read(bytes);
                list = all.Length > 0 ? Array.FindAll(all, c => c >= 32) : null;
                _ownCharacters[resourcePath] = list;
            }
            return list;
        }
    }

    /// <summary>Counts the sizes uploaded: text drawn before one came may have used a stand-in.</summary>
    public ulong Generation { get; private set; }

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
    public unsafe BakedFont? Bake(string resourcePath, int size, bool allGlyphs = false)
    {
        var bytes = FontFile(resourcePath);
        if (bytes.Length == 0) return null;
        var own = OwnCharacters(resourcePath, bytes);
        if (own != null) allGlyphs = true;
        var codepoints = own ?? (allGlyphs ? _codepoints : _commonCodepoints);
        var b = new BakedFont { path = resourcePath, size = size, count = codepoints.Length, all = allGlyphs };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            b.glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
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

    /// <summary>
    /// The glyphs baked: the common ones (ASCII, Latin-1 and typographic punctuation) hold every text the game writes
    /// itself; names from outside (other games' titles) may need the rest, Latin Extended-A and Cyrillic, which
    /// double an atlas's size and are baked only for a size that meets such a text.
    /// </summary>
    internal static int[] BuildCodepoints(bool all)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c < (all ? 0x180 : 0x100); c++) list.Add(c); // Latin-1 (and Latin Extended-A)
        if (all)
            for (int c = 0x400; c < 0x460; c++) list.Add(c); // Cyrillic
        list.AddRange(s_punctuation);
        return list.ToArray();
    }

    static readonly int[] s_punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    /// <summary>Whether the text has a letter outside the common glyphs (see <see cref="BuildCodepoints"/>).</summary>
    public static bool NeedsAllGlyphs(string text)
    {
        foreach (var ch in text)
        {
            if (ch is >= ' ' and < (char)127 or >= (char)0xA0 and < (char)0x100 or '\n' or '\r' or '\t') continue;
            if (Array.IndexOf(s_punctuation, (int)ch) >= 0) continue;
            return true;
        }
        return false;
    }

    int _bakesRunning;


    public void Dispose()
    {
        // A bake is native code working on raylib's memory: let it finish before the window and its library close.
        var deadline = Environment.TickCount64 + 3000;
        while (Volatile.Read(ref _bakesRunning) > 0 && Environment.TickCount64 < deadline) Thread.Sleep(5);
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
