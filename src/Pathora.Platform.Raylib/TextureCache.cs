using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Where a sprite's pixels are: a texture (its own or an atlas page) and the rectangle in it.</summary>
sealed class TextureRegion
{
    public required Texture2D texture;
    public required Rectangle source;
    /// <summary>Every pixel fully transparent: drawing it changes nothing.</summary>
    public bool transparent;
    /// <summary>The atlas page it is on, if any.</summary>
    public TextureCache.Page? page;
    /// <summary>The part of <see cref="source"/> (relative to it, rows top down) outside which every pixel is transparent, with a margin for filtering; null when that is all of it.</summary>
    public Rectangle? trim;

    /// <summary>Mip levels left out of its own texture (see <see cref="TextureCache.BaseLevel"/>).</summary>
    public int baseLevel;
    /// <summary>Draws in a row at the same size larger than its texture's pixels, and the last width drawn.</summary>
    public int magnifiedFrames;
    public float lastWidth;

    /// <summary>Margin kept around the visible pixels: wider than a texel of the mip levels small sprites are drawn from.</summary>
    internal const int TrimMargin = 8;

    /// <summary>Finds <see cref="transparent"/> and <see cref="trim"/> from the sprite's RGBA pixels (rows top down).</summary>
    public static (bool transparent, Rectangle? trim) Measure(byte[] rgba, int w, int h)
    {
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                if (y > y1) y1 = y;
            }
        }
        if (x1 < 0) return (true, null);
        x0 = Math.Max(0, x0 - TrimMargin);
        y0 = Math.Max(0, y0 - TrimMargin);
        x1 = Math.Min(w - 1, x1 + TrimMargin);
        y1 = Math.Min(h - 1, y1 + TrimMargin);
        if (x0 == 0 && y0 == 0 && x1 == w - 1 && y1 == h - 1) return (false, null);
        return (false, new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }
}

/// <summary>
/// Sprites as textures: loaded from a file or uploaded from pixels drawn by code. A sprite in a
/// <see cref="SpriteAtlas"/> is drawn from its atlas's page, one texture for the whole group, built on a worker
/// thread and uploaded at the start of a frame; until its page is there it is drawn from a texture of its own.
/// Pixels may be prepared ahead on worker threads (<see cref="Prepare"/>); uploads are on the main thread, and
/// prepared pixels are let go once uploaded.
/// </summary>
sealed class TextureCache : IDisposable
{
    /// <summary>Empty pixels around each sprite of a page, so that filtering and mipmaps never reach a neighbour.</summary>
    internal const int Gutter = 8;
    /// <summary>Sprites are placed on multiples of this, so each of the first mip levels averages its own pixels only.</summary>
    internal const int Align = 16;
    const int MaxPageSide = 4096;
    const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    readonly List<Texture2D> _textures = new();
    readonly Dictionary<Sprite, MipChain> _prepared = new();
    readonly HashSet<Sprite> _preparing = new();
    /// <summary>Atlases whose page is built or being built, with the number of sprites it was asked for.</summary>
    readonly Dictionary<SpriteAtlas, int> _pagesAsked = new();
    readonly Queue<PageBuild> _pagesDone = new();
    TextureRegion? _white;

    /// <summary>Counts the textures made or let go: a picture drawn before a change may show a sprite's stand-in.</summary>
    public ulong Generation { get; private set; }

    /// <summary>A plain white texture for images without a sprite.</summary>
    public TextureRegion White => _white!;

    /// <summary>Needs the window's GL context.</summary>
    public void Open()
    {
        _white = new TextureRegion { texture = MakeWhite(), source = new Rectangle(0, 0, 4, 4) };
        _notYet = new TextureRegion { texture = _white.texture, source = _white.source, transparent = true };
    }

    /// <summary>Stands in, drawing nothing, for a sprite whose upload waits for the next frame.</summary>
    TextureRegion? _notYet;
    /// <summary>Bytes of worker-made pixels uploaded this frame, and the most a frame takes (one at least).</summary>
    long _readyBytes;
    internal const long ReadyBytesPerFrame = 4L << 20;

    /// <summary>Draws the sprite's pixels and mip levels; safe on any thread, and a sprite is drawn once.</summary>
    public void Prepare(Sprite sp)
    {
        lock (_prepared)
        {
            if (sp.PixelSource == null || sp.textureHandle != null || _prepared.ContainsKey(sp) || !_preparing.Add(sp)) return;
        }
        MipChain? chain = null;
        try
        {
            chain = MipChain.Of(sp);
        }
        finally
        {
            lock (_prepared)
            {
                _preparing.Remove(sp);
                if (chain != null) _prepared.TryAdd(sp, chain);
                Monitor.PulseAll(_prepared);
            }
        }
    }

    /// <summary>Builds the page of each given atlas on worker threads (once per atlas).</summary>
    public void AskForPages(IEnumerable<SpriteAtlas> atlases)
    {
        foreach (var atlas in atlases)
        {
            var count = atlas.Sprites().Length;
            lock (_pagesAsked)
            {
                // Built again when sprites joined the atlas after its page was asked for.
                if (_pagesAsked.TryGetValue(atlas, out var asked) && asked >= count) continue;
                _pagesAsked[atlas] = count;
            }
            var a = atlas;
            Task.Run(() =>
            {
                PageBuild? page = null;
                try
                {
                    page = PageBuild.Of(a, this);
                }
                catch (Exception e)
                {
                    Log.Warning("Atlas '" + a.name + "' could not be built: " + e.Message);
                }
                lock (_pagesDone)
                    if (page != null) _pagesDone.Enqueue(page);
            });
        }
    }

    /// <summary>An uploaded atlas page and the last frame it was drawn from.</summary>
    internal sealed class Page
    {
        public required SpriteAtlas atlas;
        public required Sprite[] sprites;
        public required Texture2D texture;
        public required long bytes;
        public int baseLevel;
        public long lastFrame;
    }

    /// <summary>
    /// Screen pixels per canvas unit of the largest canvas (set by the window when the screen changes size). Atlas
    /// pages leave out the mip levels finer than their sprites are drawn at this scale.
    /// </summary>
    public float canvasScale
    {
        get => Volatile.Read(ref _canvasScale);
        set
        {
            if (value <= 0 || value == Volatile.Read(ref _canvasScale)) return;
            Volatile.Write(ref _canvasScale, value);
            // Pages made for a smaller window lack the detail a larger one shows: made again, drawn as they are meanwhile.
            var finer = new List<SpriteAtlas>();
            foreach (var p in _pages)
                if (p.baseLevel > BaseLevel(p.sprites, value)) finer.Add(p.atlas);
            foreach (var a in finer)
                lock (_pagesAsked) _pagesAsked.Remove(a);
            AskForPages(finer);
        }
    }
    float _canvasScale = 1f;

    /// <summary>
    /// The finest mip level the sprites need at this canvas scale: level L holds 2^-L of each side, and a sprite drawn
    /// at its own size (or smaller) never samples a finer level than floor(log2(pixels per unit / scale)). Things drawn
    /// larger than their own size for a moment (a pop) are drawn from that level, magnified.
    /// </summary>
    internal static int BaseLevel(Sprite[] sprites, float scale)
    {
        if (sprites.Length == 0 || scale <= 0) return 0;
        var ppu = float.MaxValue;
        int side = int.MaxValue;
        foreach (var sp in sprites)
        {
            ppu = MathF.Min(ppu, sp.pixelsPerUnit);
            side = Math.Min(side, Math.Min(sp.width, sp.height));
        }
        var level = (int)MathF.Floor(MathF.Log2(ppu / scale) + 1e-4f);
        // Sprites are aligned to 16 pixels: at most 3 levels, so every level keeps whole-pixel places.
        return Math.Clamp(level, 0, Math.Min(MaxBaseLevel, (int)MathF.Log2(Math.Max(1, side / 8))));
    }

    internal const int MaxBaseLevel = 3;

    /// <summary>Pages beyond this many bytes are let go, least recently drawn first (and built again when needed).</summary>
    internal long pageBudget = 64L << 20;
    /// <summary>A page drawn from within this many frames is kept whatever the budget.</summary>
    internal const int PageGraceFrames = 600;
    readonly List<Page> _pages = new();
    long _frame;

    /// <summary>Bytes of the uploaded atlas pages.</summary>
    public long PageBytes
    {
        get
        {
            long sum = 0;
            foreach (var p in _pages) sum += p.bytes;
            return sum;
        }
    }

    /// <summary>Lets go of the least recently drawn pages while over the budget (main thread).</summary>
    void EvictPages()
    {
        while (PageBytes > pageBudget)
        {
            Page? oldest = null;
            foreach (var p in _pages)
                if (_frame - p.lastFrame > PageGraceFrames && (oldest == null || p.lastFrame < oldest.lastFrame)) oldest = p;
            if (oldest == null) return;
            _pages.Remove(oldest);
            foreach (var sp in oldest.sprites)
                if (sp.textureHandle is TextureRegion r && r.page == oldest) sp.textureHandle = null;
            oldest.atlas.pageHandle = null;
            lock (_pagesAsked) _pagesAsked.Remove(oldest.atlas);
            if (_textures.Remove(oldest.texture)) Raylib.UnloadTexture(oldest.texture);
            Generation++;
        }
    }

    /// <summary>
    /// Uploads the pages finished since the last frame and lets go of pages over the budget (main thread, before drawing).
    /// Returns whether any texture changed, so a frame at rest knows its last draw list may be out of date.
    /// </summary>
    public bool UploadFinishedPages()
    {
        _frame++;
        _readyBytes = 0;
        Deferred = false;
        var generation = Generation;
        UploadFullDetail();
        if (_frame % 60 == 0) EvictPages();
        bool uploaded = false;
        while (true)
        {
            PageBuild? page;
            lock (_pagesDone)
                if (!_pagesDone.TryDequeue(out page)) return uploaded || generation != Generation;
            Upload(page);
            uploaded = true;
        }
    }

    /// <summary>Whether a sprite was left out of a draw since the last <see cref="UploadFinishedPages"/> (its pixels were not ready): the frame is drawn again soon.</summary>
    public bool Deferred { get; private set; }

    /// <summary>Wait for a worker's pixels rather than leave a sprite out (a frame saved as a screenshot).</summary>
    public bool waitForWorkers;

    /// <summary>Waits until no worker is drawing any of the sprites.</summary>
    public void WaitWhilePrepared(IEnumerable<Sprite> sprites)
    {
        lock (_prepared)
            foreach (var sp in sprites)
                while (_preparing.Contains(sp)) Monitor.Wait(_prepared);
    }

    bool BeingPrepared(Sprite sp)
    {
        lock (_prepared) return _preparing.Contains(sp);
    }

    /// <summary>The sprite's pixels, the prepared ones if a worker made them (waiting for one that is at it).</summary>
    byte[] PixelsOf(Sprite sp, out MipChain? chain)
    {
        lock (_prepared)
        {
            while (_preparing.Contains(sp)) Monitor.Wait(_prepared);
            if (_prepared.Remove(sp, out chain)) return chain.data;
            _preparing.Add(sp); // claimed, so a worker asked for it meanwhile leaves it
        }
        try
        {
            var px = sp.PixelSource!();
            if (px.Length < sp.width * sp.height * 4) Array.Resize(ref px, sp.width * sp.height * 4);
            return px;
        }
        finally
        {
            lock (_prepared)
            {
                _preparing.Remove(sp);
                Monitor.PulseAll(_prepared);
            }
        }
    }

    public unsafe TextureRegion TextureFor(Sprite sprite)
    {
        if (sprite.textureHandle is TextureRegion t)
        {
            if (t.page != null) t.page.lastFrame = _frame;
            return t;
        }
        if (sprite.atlas != null) AskForPages([sprite.atlas]);
        Texture2D tex;
        int level = 0;
        bool transparent = false;
        Rectangle? trim = null;
        if (sprite.File != null && Resources.ResolveFile(sprite.File, ".png", "") is { } file)
        {
            tex = Raylib.LoadTexture(file);
        }
        else if (sprite.readyLevels is { } ready)
        {
            // Made on a worker: only the upload is left, a few per frame so a screen full of them arriving at once
            // does not hold one frame up; the rest show a frame or two later.
            if (_readyBytes > 0 && _readyBytes + ready.data.Length > ReadyBytesPerFrame)
            {
                Deferred = true;
                return _notYet!;
            }
            _readyBytes += ready.data.Length;
            sprite.readyLevels = null;
            fixed (byte* p = ready.data)
            {
                var img = new RlImage { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = ready.levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (sprite.PixelSource != null)
        {
            // A worker is drawing it (the logo and the play ring while the title comes in): shown when it is done,
            // rather than holding the frame up for it.
            if (!waitForWorkers && BeingPrepared(sprite))
            {
                Deferred = true;
                return _notYet!;
            }
            var data = PixelsOf(sprite, out var chain);
            chain ??= MipChain.Of(sprite.width, sprite.height, data);
            (transparent, trim) = TextureRegion.Measure(chain.data, sprite.width, sprite.height);
            // Nine-sliced sprites keep every level: their borders are counted in the full pixels.
            level = sprite.border == System.Numerics.Vector4.Zero && !_fullDetail.Contains(sprite) ? Math.Min(BaseLevel([sprite], canvasScale), chain.levels - 1) : 0;
            tex = UploadFrom(chain, sprite.width, sprite.height, level);
        }
        else
        {
            Log.Warning("Sprite '" + sprite.name + "' has no pixels");
            sprite.textureHandle = White;
            return White;
        }
        if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp); // a piece that reaches one edge must not bleed onto the opposite one
        _textures.Add(tex);
        Generation++;
        if (level > 0 && trim is { } t0)
        {
            float kx = (float)tex.Width / sprite.width, ky = (float)tex.Height / sprite.height;
            trim = new Rectangle(t0.X * kx, t0.Y * ky, t0.Width * kx, t0.Height * ky);
        }
        var region = new TextureRegion { texture = tex, source = new Rectangle(0, 0, tex.Width, tex.Height), transparent = transparent, trim = trim, baseLevel = level };
        sprite.textureHandle = region;
        return region;
    }

    /// <summary>Uploads a mip chain from the given level on (main thread).</summary>
    static unsafe Texture2D UploadFrom(MipChain chain, int width, int height, int level)
    {
        long offset = 0;
        int w = width, h = height;
        for (int l = 0; l < level; l++)
        {
            offset += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        fixed (byte* p = chain.data)
        {
            // Mipmaps made on the CPU: the GPU path costs ~90 ms the first time on a software renderer.
            var img = new RlImage { Data = p + offset, Width = w, Height = h, Mipmaps = chain.levels - level, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Sprites of their own texture that were shown larger than the levels kept: drawn again with all of them.</summary>
    readonly HashSet<Sprite> _fullDetail = new();
    readonly Queue<(Sprite sprite, TextureRegion was, MipChain chain)> _detailDone = new();

    /// <summary>
    /// The sprite has been drawn magnified from its coarser levels for a while (it is shown larger than its own size):
    /// its pixels are drawn again on a worker and uploaded in full (main thread).
    /// </summary>
    public void WantFullDetail(Sprite sprite, TextureRegion region)
    {
        if (region.page != null || region.baseLevel == 0 || !_fullDetail.Add(sprite)) return;
        Task.Run(() =>
        {
            try
            {
                var chain = MipChain.Of(sprite);
                lock (_detailDone) _detailDone.Enqueue((sprite, region, chain));
            }
            catch (Exception e)
            {
                Log.Warning("Sprite '" + sprite.name + "' could not be drawn again: " + e.Message);
            }
        });
    }

    void UploadFullDetail()
    {
        while (true)
        {
            (Sprite sprite, TextureRegion was, MipChain chain) done;
            lock (_detailDone)
                if (!_detailDone.TryDequeue(out done)) return;
            if (!ReferenceEquals(done.sprite.textureHandle, done.was)) continue;
            var tex = UploadFrom(done.chain, done.sprite.width, done.sprite.height, 0);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures.Add(tex);
            if (_textures.Remove(done.was.texture)) Raylib.UnloadTexture(done.was.texture);
            Generation++;
            var (transparent, trim) = TextureRegion.Measure(done.chain.data, done.sprite.width, done.sprite.height);
            done.sprite.textureHandle = new TextureRegion { texture = tex, source = new Rectangle(0, 0, tex.Width, tex.Height), transparent = transparent, trim = trim };
        }
    }

    unsafe void Upload(PageBuild page)
    {
        Texture2D tex;
        int level = Math.Min(page.baseLevel, page.chain.levels - 1);
        long offset = 0;
        int w = page.width, h = page.height;
        for (int l = 0; l < level; l++)
        {
            offset += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        fixed (byte* p = page.chain.data)
        {
            var img = new RlImage { Data = p + offset, Width = w, Height = h, Mipmaps = page.chain.levels - level, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        float k = 1f / (1 << level);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Soft art (glows) looks the same from the nearest mip level alone, at half the sampling cost.
        if (page.atlas.soft) Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures.Add(tex);
        Generation++;
        var previous = page.atlas.pageHandle as Page;
        var uploaded = new Page { atlas = page.atlas, sprites = page.sprites, texture = tex, bytes = page.chain.data.LongLength - offset, baseLevel = level, lastFrame = _frame };
        _pages.Add(uploaded);
        page.atlas.pageHandle = uploaded;
        for (int i = 0; i < page.sprites.Length; i++)
        {
            var sp = page.sprites[i];
            // A sprite drawn before its page was ready gives its own texture back.
            if (sp.textureHandle is TextureRegion { } own && own.texture.Id != White.texture.Id && _textures.Remove(own.texture))
                Raylib.UnloadTexture(own.texture);
            var (x, y) = page.places[i];
            var trim = page.trims[i] is { } t ? new Rectangle(t.X * k, t.Y * k, t.Width * k, t.Height * k) : (Rectangle?)null;
            sp.textureHandle = new TextureRegion
            {
                texture = tex, source = new Rectangle(x * k, y * k, sp.width * k, sp.height * k), transparent = page.transparent[i], trim = trim, page = uploaded,
            };
        }
        if (previous != null)
        {
            _pages.Remove(previous);
            if (_textures.Remove(previous.texture)) Raylib.UnloadTexture(previous.texture);
        }
    }

    /// <summary>A page of an atlas: its sprites packed in shelves with gutters of repeated edge pixels, and its mip levels.</summary>
    internal sealed class PageBuild
    {
        public required SpriteAtlas atlas;
        public required Sprite[] sprites;
        public required (int x, int y)[] places;
        public required bool[] transparent;
        public required Rectangle?[] trims;
        public required int width, height;
        public required MipChain chain;
        /// <summary>The finest mip level uploaded (see <see cref="BaseLevel"/>).</summary>
        public int baseLevel;

        public static PageBuild Of(SpriteAtlas atlas, TextureCache cache)
        {
            var sprites = atlas.Sprites();
            var pixels = new byte[sprites.Length][];
            for (int i = 0; i < sprites.Length; i++) pixels[i] = cache.PixelsOf(sprites[i], out _);
            var page = Pack(atlas, sprites, pixels);
            page.baseLevel = BaseLevel(sprites, cache.canvasScale);
            return page;
        }

        /// <summary>Packs the sprites (tallest first, in shelves) and composes the page; pixels are RGBA rows top down.</summary>
        public static PageBuild Pack(SpriteAtlas atlas, Sprite[] sprites, byte[][] pixels)
        {
            var order = new int[sprites.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(order, (a, b) => sprites[b].height != sprites[a].height ? sprites[b].height.CompareTo(sprites[a].height) : a.CompareTo(b));
            long area = 0;
            foreach (var s in sprites) area += (long)Slot(s.width) * Slot(s.height);
            int maxSlot = 0;
            foreach (var s in sprites) maxSlot = Math.Max(maxSlot, Slot(s.width));
            var width = Math.Clamp(RoundUp((int)Math.Ceiling(Math.Sqrt(area) * 1.05)), maxSlot, MaxPageSide);
            var places = new (int x, int y)[sprites.Length];
            int x = 0, y = 0, shelf = 0;
            foreach (var i in order)
            {
                int sw = Slot(sprites[i].width), sh = Slot(sprites[i].height);
                if (x + sw > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }
                places[i] = (x + Gutter, y + Gutter);
                x += sw;
                shelf = Math.Max(shelf, sh);
            }
            var height = Math.Max(Align, RoundUp(y + shelf));
            if (height > MaxPageSide) throw new InvalidOperationException("more sprites than a page holds");
            // With room for its mip levels, which are then made in place instead of in a copy of the page.
            var page = new byte[MipLevels.Size(width, height).bytes];
            var transparent = new bool[sprites.Length];
            var trims = new Rectangle?[sprites.Length];
            for (int i = 0; i < sprites.Length; i++)
            {
                Blit(page, width, pixels[i], sprites[i].width, sprites[i].height, places[i].x, places[i].y);
                (transparent[i], trims[i]) = TextureRegion.Measure(pixels[i], sprites[i].width, sprites[i].height);
            }
            return new PageBuild
            {
                atlas = atlas, sprites = sprites, places = places, transparent = transparent, trims = trims, width = width, height = height,
                chain = MipChain.InPlace(width, height, page),
            };
        }

        static int Slot(int size) => RoundUp(size + 2 * Gutter);
        static int RoundUp(int v) => (v + Align - 1) / Align * Align;

        /// <summary>Copies a sprite in and repeats its edge pixels over the gutter around it, as clamping would.</summary>
        static void Blit(byte[] page, int pageWidth, byte[] src, int w, int h, int px, int py)
        {
            for (int y = -Gutter; y < h + Gutter; y++)
            {
                int sy = Math.Clamp(y, 0, h - 1);
                int row = ((py + y) * pageWidth + px) * 4;
                Buffer.BlockCopy(src, sy * w * 4, page, row, w * 4);
                for (int g = 1; g <= Gutter; g++)
                {
                    Buffer.BlockCopy(src, sy * w * 4, page, row - g * 4, 4);
                    Buffer.BlockCopy(src, (sy * w + w - 1) * 4, page, row + (w - 1 + g) * 4, 4);
                }
            }
        }
    }

    /// <summary>Pixels with their mipmap levels after them (see <see cref="MipLevels"/>).</summary>
    internal sealed class MipChain
    {
        public required byte[] data;
        public required int levels;

        public static MipChain Of(Sprite s)
        {
            var px = s.PixelSource!();
            if (px.Length < s.width * s.height * 4) Array.Resize(ref px, s.width * s.height * 4);
            return Of(s.width, s.height, px);
        }

        public static MipChain Of(int w, int h, byte[] px)
        {
            var m = MipLevels.Of(w, h, px);
            return new MipChain { data = m.data, levels = m.levels };
        }

        public static MipChain InPlace(int w, int h, byte[] withRoom)
        {
            var m = MipLevels.InPlace(w, h, withRoom);
            return new MipChain { data = m.data, levels = m.levels };
        }
    }

    static Texture2D MakeWhite()
    {
        var img = Raylib.GenImageColor(4, 4, new RlColor(255, 255, 255, 255));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (_white != null) Raylib.UnloadTexture(_white.texture);
    }
}
