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
    /// <summary>The characters each size was baked with, in order.</summary>
    readonly Dictionary<(string, int), int[]> _bakedWith = new();
    /// <summary>Characters beyond a face's usual set that texts drew with it (a desktop face has only these).</summary>
    readonly Dictionary<string, SortedSet<int>> _extras = new();
    /// <summary>The desktop's faces by their keys.</summary>
    readonly Dictionary<string, FontAsset> _desktop = new();
    (string key, WeakReference<byte[]> bytes) _lastDesktop = ("", new WeakReference<byte[]>([]));

    public sealed unsafe class BakedFont
    {
        public required string path;
        public required int size;
        /// <summary>Baked with every glyph, not only the common ones.</summary>
        public bool all;
        /// <summary>How many extra characters of the face it was baked with.</summary>
        public int extras;
        /// <summary>The worker's job that baked it.</summary>
        public (string, int) job;
        public GlyphInfo* glyphs;
        public int[] codepoints = [];
        public Rectangle* recs;
        public int count;
        /// <summary>The atlas's coverage, one byte a pixel (raylib's own C memory), rows top down.</summary>
        public byte* alpha;
        public int width, height;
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
            else if (_rebake.Remove((resourcePath, size))) BakeLater(resourcePath, size, allGlyphs, again: true);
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
        if (baked != null) _bakedWith[(resourcePath, size)] = baked.codepoints;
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

    readonly HashSet<(string, int)> _rebake = new();
    int _fallbackSeen;

    /// <summary>
    /// The font for a face that must also hold <paramref name="characters"/> (a desktop face, or a shipped face's rarer
    /// letters): characters it was not baked with are added and the size is baked again on a worker.
    /// </summary>
    public Font FontFor(FontAsset face, int pixelSize, bool allGlyphs, IEnumerable<int> characters)
    {
        Prepare(face, pixelSize, allGlyphs, characters);
        return FontFor(face.resourcePath, pixelSize, allGlyphs);
    }

    /// <summary>
    /// As <see cref="FontFor(FontAsset, int, bool, IEnumerable{int})"/> for a desktop face, but a face with no size
    /// baked yet is baked on a worker (it may be a file of many megabytes): null until one is there.
    /// </summary>
    public Font? FontIfReady(FontAsset face, int pixelSize, IEnumerable<int> characters)
    {
        Prepare(face, pixelSize, true, characters);
        var path = face.resourcePath;
        foreach (var (p, _) in _fonts.Keys)
            if (p == path) return FontFor(path, pixelSize, true);
        BakeLater(path, pixelSize, true);
        return null;
    }

    void Prepare(FontAsset face, int pixelSize, bool allGlyphs, IEnumerable<int> characters)
    {
        var path = face.resourcePath;
        if (face.file != null) _desktop.TryAdd(path, face);
        var size = BakedSizeFor(pixelSize);
        bool added = false;
        lock (_extras)
        {
            if (!_extras.TryGetValue(path, out var extras)) _extras[path] = extras = new SortedSet<int>();
            foreach (var c in characters)
                if (c >= 32 && !(face.file == null && InUsualSet(path, c, allGlyphs))) added |= extras.Add(c);
        }
        // Every size of the face misses the new characters: each is baked again when next drawn.
        if (added)
            foreach (var (p, s) in _fonts.Keys)
                if (p == path) _rebake.Add((p, s));
        if (_fonts.TryGetValue((path, size), out _) && _bakedWith.TryGetValue((path, size), out var with))
            foreach (var c in characters)
                if (c >= 32 && Array.BinarySearch(with, c) < 0)
                {
                    _rebake.Add((path, size));
                    break;
                }
    }

    bool InUsualSet(string path, int c, bool allGlyphs) =>
        IsCutDown(path) || Array.BinarySearch(allGlyphs ? _codepoints : _commonCodepoints, c) >= 0;

    /// <summary>Bakes the size for <paramref name="pixelSize"/> on a worker unless it is there or on its way.</summary>
    public void BakeLater(string resourcePath, int pixelSize, bool allGlyphs = false, bool again = false)
    {
        allGlyphs |= IsCutDown(resourcePath);
        var key = (resourcePath, BakedSizeFor(pixelSize));
        if (!again && _fonts.ContainsKey(key) && (!allGlyphs || _allGlyphs.Contains(key))) return;
        int extrasCount;
        lock (_extras) extrasCount = _extras.TryGetValue(resourcePath, out var e) ? e.Count : 0;
        var job = (key.resourcePath, (allGlyphs ? -key.Item2 : key.Item2) * 100_000 + extrasCount);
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
                    if (b != null)
                    {
                        b.job = job;
                        _baked.Enqueue(b);
                    }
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
        // A desktop face found (or known missing) for characters drawn: their texts are laid out and drawn again.
        var found = FontFallback.Current.Generation;
        if (found != _fallbackSeen)
        {
            _fallbackSeen = found;
            Generation++;
            any = true;
        }
        while (true)
        {
            BakedFont? b;
            lock (_baking)
            {
                if (!_baked.TryDequeue(out b)) return any;
                any = true;
                _baking.Remove(b.job);
            }
            var key = (b.path, b.size);
            if (!_fonts.TryGetValue(key, out var old)) Add(b);
            else if (b.all && !_allGlyphs.Contains(key) || b.codepoints.Length > (_bakedWith.TryGetValue(key, out var had) ? had.Length : int.MaxValue))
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
        Raylib.MemFree(b.alpha);
        Raylib.UnloadFontData(b.glyphs, b.count);
        Raylib.MemFree(b.recs);
    }

    /// <summary>Makes a baked atlas a texture (main thread).</summary>
    public void Add(BakedFont baked)
    {
        _fonts[(baked.path, baked.size)] = Upload(baked);
        _bakedWith[(baked.path, baked.size)] = baked.codepoints;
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
        // A desktop face is read for each bake and let go: it may be many megabytes, of which a few glyphs are drawn.
        FontAsset? desktop;
        lock (_extras) _desktop.TryGetValue(resourcePath, out desktop);
        if (desktop != null)
        {
            // The last one read is kept while memory allows: a name's characters come a few at a time.
            lock (_extras)
                if (_lastDesktop.key == resourcePath && _lastDesktop.bytes.TryGetTarget(out var kept)) return kept;
            var read = FontFiles.Read(desktop) ?? [];
            lock (_extras) _lastDesktop = (resourcePath, new WeakReference<byte[]>(read));
            return read;
        }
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
        bool desktop;
        lock (_extras) desktop = _desktop.ContainsKey(resourcePath);
        // A desktop face holds the texts' few characters, and ASCII: raylib sizes the atlas from the glyphs' widths
        // and, given only a few large ones, makes it too small to hold them.
        var codepoints = desktop ? s_ascii : own ?? (allGlyphs ? _codepoints : _commonCodepoints);
        int extraCount = 0;
        lock (_extras)
            if (_extras.TryGetValue(resourcePath, out var extras) && extras.Count > 0)
            {
                extraCount = extras.Count;
                var union = new SortedSet<int>(codepoints);
                union.UnionWith(extras);
                codepoints = union.ToArray();
            }
        var b = new BakedFont { path = resourcePath, size = size, count = codepoints.Length, all = allGlyphs, extras = extraCount, codepoints = codepoints };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            b.glyphs = Raylib.LoadFontData(data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        }
        if (b.glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(b.glyphs, &recs, b.count, size, GlyphPadding, 0);
        b.recs = recs;
        // A glyph raylib could not fit in the atlas keeps an unset rectangle: it is drawn as nothing, never from stray memory.
        int lost = 0;
        for (int i = 0; i < b.count; i++)
        {
            var r = recs[i];
            if (!(r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height))
            {
                recs[i] = default;
                lost++;
            }
        }
        if (lost > 0) Log.Warning("Font " + resourcePath + " at " + size + " px: " + lost + " glyphs did not fit the atlas and are left out");
        // The glyphs' own images are only the atlas's makings: nothing draws from them.
        for (int i = 0; i < b.count; i++)
        {
            Raylib.UnloadImage(b.glyphs[i].Image);
            b.glyphs[i].Image = default;
        }
        b.width = atlas.Width;
        b.height = UsedHeight(recs, b.count, atlas.Height);
        b.alpha = AlphaOf(atlas, b.height);
        Raylib.UnloadImage(atlas);
        return b;
    }

    /// <summary>
    /// The atlas's height halved while its glyphs (with their padding) still fit: raylib sizes it from an estimate.
    /// Kept a power of two, so every glyph's place in texture coordinates, and so every pixel drawn, stays the same.
    /// The white corner raylib leaves at the bottom for drawing shapes with the atlas goes: nothing here does that.
    /// </summary>
    internal static unsafe int UsedHeight(Rectangle* recs, int count, int height)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        var used = (int)MathF.Ceiling(bottom) + GlyphPadding;
        while (height % 2 == 0 && height / 2 >= used) height /= 2;
        return height;
    }

    /// <summary>
    /// The atlas's alpha alone, its first <paramref name="rows"/> rows: raylib's atlas is grey and alpha with the grey
    /// always white, so the alpha is all it holds.
    /// </summary>
    internal static unsafe byte* AlphaOf(RlImage atlas, int rows)
    {
        var a = (byte*)Raylib.MemAlloc((uint)(atlas.Width * rows));
        var src = (byte*)atlas.Data;
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
            for (int i = 0, n = atlas.Width * rows; i < n; i++) a[i] = src[i * 2 + 1];
        else if (atlas.Format == PixelFormat.UncompressedGrayscale)
            Buffer.MemoryCopy(src, a, atlas.Width * rows, atlas.Width * rows);
        else
            throw new InvalidOperationException("glyph atlas of an unknown format");
        return a;
    }

    readonly AlphaTexture _alphaTextures = new();

    unsafe Font Upload(BakedFont b)
    {
        var font = new Font
        {
            BaseSize = b.size,
            GlyphCount = b.count,
            GlyphPadding = GlyphPadding,
            Texture = _alphaTextures.Upload(b.alpha, b.width, b.height),
            Recs = b.recs,
            Glyphs = b.glyphs,
        };
        Raylib.MemFree(b.alpha);
        b.alpha = null;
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

    // Without '?': a character a face's atlas does not hold yet draws as a space, never as a question mark.
    static readonly int[] s_ascii = Enumerable.Range(32, 95).Where(c => c != '?').ToArray();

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

    /// <summary>Bytes of the glyph atlases as textures (grey and alpha), and of the glyph images the fonts keep beside them.</summary>
    public unsafe (long atlases, long glyphImages) Bytes()
    {
        long atlases = 0, glyphs = 0;
        foreach (var f in _fonts.Values)
        {
            atlases += (long)f.Texture.Width * f.Texture.Height * (f.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2);
            if (f.Glyphs == null) continue;
            for (int i = 0; i < f.GlyphCount; i++)
                if (f.Glyphs[i].Image.Data != null) glyphs += (long)f.Glyphs[i].Image.Width * f.Glyphs[i].Image.Height;
        }
        return (atlases, glyphs);
    }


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
