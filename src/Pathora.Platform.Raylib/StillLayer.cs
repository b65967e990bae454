using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// The part of the frame that stays still, drawn once into an offscreen picture and copied to the screen each frame.
/// A software renderer's time follows the pixels filled, and most of a busy frame (the background, the grid's cells,
/// a drawn line) does not move while a few things do (confetti, a turning ring): copying the still part is one
/// fill instead of several.
/// <para>
/// A command is still once it has looked the same for a few frames. It goes into the picture only when nothing that
/// moves is drawn before it where it lies, so every overlap keeps its order: still and under, or moving and drawn
/// over the copy.
/// </para>
/// </summary>
sealed class StillLayer : IDisposable
{
    /// <summary>Frames a command must look the same before it counts as still.</summary>
    internal const int StillFrames = 3;
    /// <summary>The copy costs about one fill of the screen: below this share of it in still pixels, drawing directly is cheaper.</summary>
    internal const float MinShare = 0.9f;
    /// <summary>After this many rebuilds in a row the picture keeps changing: frames are drawn directly for a while.</summary>
    const int RebuildsBeforeRest = 4;
    const int RestFrames = 30;
    /// <summary>
    /// The first picture costs a software renderer a long frame (its offscreen drawing is compiled then): it waits
    /// for the window's first rest (see <see cref="Allow"/>), or this many frames if the window never rests.
    /// </summary>
    const int FirstPictureFrames = 180;

    struct Track
    {
        public ulong hash;
        public int same;
        public int seen;
        /// <summary>Went missing and came back (a blinking light): kept out of the picture, see <see cref="Same"/>.</summary>
        public bool blinks;
    }

    /// <summary>A blinking command smaller than this share of the screen is drawn over the copy instead of into the picture.</summary>
    internal const float BlinkMaxShare = 0.05f;
    /// <summary>Frames a blinking command must stay on before it may join the picture again.</summary>
    internal const int BlinkCalmFrames = 600;
    /// <summary>More commands than this coming back in one frame are a screen shown again, not lights blinking.</summary>
    internal const int MostBlinkingAtOnce = 4;

    readonly Dictionary<object, Track> _tracks = new(ReferenceEqualityComparer.Instance);
    List<Rect> _moving = new(256);
    /// <summary>The moving commands' places in the frame before (see <see cref="CopyChanged"/>).</summary>
    List<Rect> _movedBefore = new(256);
    /// <summary>Per command of the last plan: where it may draw (screen pixels), clipped.</summary>
    readonly List<Rect> _bounds = new(512);
    /// <summary>The still commands of the last plan, and of the picture as it was last drawn, in drawing order.</summary>
    List<(ulong hash, Rect bounds)> _planned = new(512), _pictured = new(512);
    ulong _plannedFrame, _picturedFrame;
    /// <summary>Per command of the last plan: drawn into the picture (true) or over the copy.</summary>
    readonly List<bool> _still = new(512);
    int _frame;
    int _rebuildsInARow;
    int _restUntil;
    int _firstPictureAt = FirstPictureFrames;
    ulong _pictureKey;
    RenderTexture2D _picture;
    bool _failed;

    /// <summary>Pictures may be made from now on (nothing moves on screen, so the first one's long frame is not seen).</summary>
    public void Allow() => _firstPictureAt = 0;

    public bool Allowed => _firstPictureAt == 0;

    /// <summary>Whether the command at that index of the last plan is drawn into the picture.</summary>
    public bool IsStill(int index) => index < _still.Count && _still[index];

    /// <summary>Pixels of the commands drawn into the picture in the last plan.</summary>
    public double StillPixels { get; private set; }

    /// <summary>Times the picture was drawn again.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>
    /// The part of the picture to draw again when <see cref="Plan"/> asks for a rebuild, or null for all of it. A step
    /// taken back removes one piece from the picture: drawing again only where it lay costs a cell, not the screen.
    /// </summary>
    public Rect? RebuildRegion { get; private set; }

    /// <summary>Above this share of the screen a rebuild draws the whole picture (one region around far changes is no saving).</summary>
    internal const float MaxRegionShare = 0.4f;

    /// <summary>The still commands of the last plan (tests).</summary>
    internal IReadOnlyList<(ulong hash, Rect bounds)> Planned => _planned;

    /// <summary>Whether the command at that index of the last plan may draw into <paramref name="region"/>.</summary>
    public bool Touches(int index, Rect region)
    {
        if (index >= _bounds.Count) return true;
        var b = _bounds[index];
        return b.xMin < region.xMax && region.xMin < b.xMax && b.yMin < region.yMax && region.yMin < b.yMax;
    }

    /// <summary>
    /// Sorts this frame's commands into still and moving. Returns false to draw the frame directly (too little is
    /// still, or the picture keeps changing); otherwise <paramref name="rebuild"/> says whether the picture must be drawn
    /// again before it is copied.
    /// </summary>
    public bool Plan(IReadOnlyList<DrawCommand> commands, int width, int height, ulong background, ulong resources, out bool rebuild)
    {
        rebuild = false;
        var key = Sort(commands, width, height, background * 31 + resources);
        if (_failed || _frame < _restUntil || _frame < _firstPictureAt || StillPixels < MinShare * width * height)
        {
            _rebuildsInARow = 0;
            return false;
        }
        if (_picture.Id == 0 || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
            _picture = Raylib.LoadRenderTexture(width, height);
            if (_picture.Id == 0 || !Raylib.IsRenderTextureValid(_picture))
            {
                _failed = true;
                Log.Warning("An offscreen picture could not be made; frames are drawn in full");
                return false;
            }
            _pictureKey = 0;
        }
        rebuild = key != _pictureKey;
        RebuildRegion = null;
        if (rebuild)
        {
            // Where the picture's commands and this plan's differ, when the picture still holds its last drawing.
            if (_pictureKey != 0 && _picturedFrame == _plannedFrame && Changed(_pictured, _planned) is { } region
                && region.width * region.height <= MaxRegionShare * width * height)
                RebuildRegion = region;
            (_pictured, _planned) = (_planned, _pictured);
            _picturedFrame = _plannedFrame;
            _pictureKey = key;
            Rebuilds++;
            // A few cells drawn again each frame (a popping cell's neighbours) is still cheaper than drawing in full.
            if (RebuildRegion is { } r && r.width * r.height < 0.1f * width * height) _rebuildsInARow = 0;
            else if (++_rebuildsInARow >= RebuildsBeforeRest)
            {
                _rebuildsInARow = 0;
                _restUntil = _frame + RestFrames;
                _pictureKey = 0;
            }
        }
        else _rebuildsInARow = 0;
        return true;
    }

    /// <summary>
    /// Sorts this frame's commands into still and moving (see <see cref="IsStill"/>) and returns the key of the picture
    /// the still ones make: the same key, the same picture.
    /// </summary>
    internal ulong Sort(IReadOnlyList<DrawCommand> commands, int width, int height, ulong extra)
    {
        _frame++;
        _still.Clear();
        (_moving, _movedBefore) = (_movedBefore, _moving);
        _moving.Clear();
        _bounds.Clear();
        _planned.Clear();
        _plannedFrame = (ulong)width << 32 ^ (ulong)height ^ extra * 1099511628211UL;
        StillPixels = 0;
        var key = new Key();
        key.Add((ulong)width);
        key.Add((ulong)height);
        key.Add(extra);
        var screen = new Rect(0, 0, width, height);
        var blinksAllowed = Returning(commands) <= MostBlinkingAtOnce;
        var clip = default(Rect);
        var clips = 0;
        Span<Rect> clipStack = stackalloc Rect[16];
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            bool still = false;
            switch (c.kind)
            {
                case DrawKind.PushClip:
                    if (clips < clipStack.Length) clipStack[clips] = c.clip;
                    clips++;
                    clip = c.clip;
                    break;
                case DrawKind.PopClip:
                    clips--;
                    clip = clips > 0 && clips <= clipStack.Length ? clipStack[clips - 1] : default;
                    break;
                default:
                    var bounds = Rect.Intersection(Bounds(c), screen);
                    if (clips > 0) bounds = Rect.Intersection(bounds, clip);
                    still = Same(c, blinksAllowed && bounds.width * bounds.height <= BlinkMaxShare * width * height) && !Overlaps(bounds);
                    _bounds.Add(bounds);
                    if (still)
                    {
                        StillPixels += bounds.width * bounds.height;
                        key.Add(c.hash);
                        _planned.Add((c.hash, bounds));
                        // The same picture under another clip is another picture.
                        if (clips > 0) key.Add((ulong)BitConverter.SingleToInt32Bits(clip.x) << 32 ^ (ulong)BitConverter.SingleToInt32Bits(clip.y)
                            ^ (ulong)BitConverter.SingleToInt32Bits(clip.width) * 31 ^ (ulong)BitConverter.SingleToInt32Bits(clip.height) * 131);
                    }
                    else if (bounds.width > 0 && bounds.height > 0) _moving.Add(bounds);
                    break;
            }
            if (c.kind is DrawKind.PushClip or DrawKind.PopClip) _bounds.Add(default);
            _still.Add(still);
        }
        if (_frame % 300 == 0) Forget();
        return key.value;
    }

    /// <summary>
    /// The rectangle that covers every command that only one of two lists of still commands holds, when the commands
    /// both hold keep their order: then every pixel outside it is drawn by the same commands in the same order, and
    /// drawing the new list again inside it, over the old picture, gives the new picture. Null when the lists are the
    /// same; the whole plane when the common commands changed order.
    /// </summary>
    internal Rect? Changed(List<(ulong hash, Rect bounds)> before, List<(ulong hash, Rect bounds)> after)
    {
        _inBefore.Clear();
        _inAfter.Clear();
        foreach (var c in before) _inBefore.Add(KeyOf(c));
        foreach (var c in after) _inAfter.Add(KeyOf(c));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool differ = false;
        void Cover(Rect r)
        {
            differ = true;
            if (r.width <= 0 || r.height <= 0) return;
            x0 = MathF.Min(x0, r.xMin);
            y0 = MathF.Min(y0, r.yMin);
            x1 = MathF.Max(x1, r.xMax);
            y1 = MathF.Max(y1, r.yMax);
        }
        foreach (var c in before) if (!_inAfter.Contains(KeyOf(c))) Cover(c.bounds);
        foreach (var c in after) if (!_inBefore.Contains(KeyOf(c))) Cover(c.bounds);
        // The common commands, walked in both lists at once, must come in the same order.
        int i = 0, j = 0;
        while (true)
        {
            while (i < before.Count && !_inAfter.Contains(KeyOf(before[i]))) i++;
            while (j < after.Count && !_inBefore.Contains(KeyOf(after[j]))) j++;
            if (i == before.Count || j == after.Count)
            {
                if (i != before.Count || j != after.Count) return Everything;
                break;
            }
            if (KeyOf(before[i]) != KeyOf(after[j])) return Everything;
            i++;
            j++;
        }
        if (!differ) return null;
        return x1 <= x0 || y1 <= y0 ? new Rect(0, 0, 0, 0) : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static readonly Rect Everything = new(-1e9f, -1e9f, 2e9f, 2e9f);
    readonly HashSet<(ulong, float, float, float, float)> _inBefore = new(), _inAfter = new();

    static (ulong, float, float, float, float) KeyOf((ulong hash, Rect bounds) c) => (c.hash, c.bounds.x, c.bounds.y, c.bounds.width, c.bounds.height);

    /// <summary>
    /// Draws into the picture: between <see cref="BeginPicture"/> and <see cref="EndPicture"/> (main thread); with a
    /// region, only inside it (cleared there, the rest of the picture kept).
    /// </summary>
    public void BeginPicture(Raylib_cs.Color background, Rect? region)
    {
        Raylib.BeginTextureMode(_picture);
        if (region is { } r) RaylibRenderer.Scissor(r);
        Raylib.ClearBackground(background);
    }

    public void EndPicture(Rect? region)
    {
        if (region != null) Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the picture onto the screen, pixel for pixel.</summary>
    public void CopyToScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = _picture.Texture.Width, h = _picture.Texture.Height;
        Rlgl.BindFramebuffer(GlReadFramebuffer, _picture.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>
    /// Copies the picture onto the screen only where something moves now or moved in the frame before: the rest of
    /// the screen still shows the last frame, which was made from the same picture. Only for a screen that keeps its
    /// pixels from one frame to the next (see RaylibRenderer.KeepsScreenBetweenFrames).
    /// </summary>
    public void CopyChanged()
    {
        Rlgl.DrawRenderBatchActive();
        int w = _picture.Texture.Width, h = _picture.Texture.Height;
        Rlgl.BindFramebuffer(GlReadFramebuffer, _picture.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        foreach (var list in new[] { _movedBefore, _moving })
            foreach (var r in list)
            {
                // Rows count from the bottom in the frame buffers, from the top on screen.
                int x0 = Math.Max(0, (int)r.xMin), x1 = Math.Min(w, (int)MathF.Ceiling(r.xMax));
                int y0 = Math.Max(0, h - (int)MathF.Ceiling(r.yMax)), y1 = Math.Min(h, h - (int)r.yMin);
                if (x1 > x0 && y1 > y0) BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlColorBufferBit);
            }
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
    }

    /// <summary>Pixels the last <see cref="CopyChanged"/> would copy (both frames' moving places, overlaps counted twice).</summary>
    public double ChangedPixels
    {
        get
        {
            double n = 0;
            foreach (var r in _movedBefore) n += r.width * r.height;
            foreach (var r in _moving) n += r.width * r.height;
            return n;
        }
    }

    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColorBufferBit = 0x4000;

    // Raylib-cs binds this one without its arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Whether the command looked the same in the last few frames (counting this one). A small one that went missing
    /// and came back (<paramref name="mayBlink"/>: small, and one of a few coming back at once) blinks: each of its
    /// comings and goings would need a new picture, so it is drawn over the copy until it has stayed on for a while.
    /// </summary>
    bool Same(in DrawCommand c, bool mayBlink)
    {
        object? owner = c.image ?? (object?)c.label;
        if (owner == null) return false;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, owner, out var existed);
        if (existed && t.seen < _frame - 1 && mayBlink) t.blinks = true;
        if (existed && t.hash == c.hash && t.seen == _frame - 1) t.same++;
        else t.same = 1;
        if (t.blinks && t.same >= BlinkCalmFrames) t.blinks = false;
        t.hash = c.hash;
        t.seen = _frame;
        return t.same >= StillFrames && !t.blinks;
    }

    /// <summary>How many of the commands were drawn before but not in the frame before this one.</summary>
    int Returning(IReadOnlyList<DrawCommand> commands)
    {
        int n = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.kind is not (DrawKind.Image or DrawKind.Text)) continue;
            object? owner = c.image ?? (object?)c.label;
            if (owner != null && _tracks.TryGetValue(owner, out var t) && t.seen < _frame - 1) n++;
        }
        return n;
    }

    bool Overlaps(Rect r)
    {
        foreach (var m in _moving)
            if (r.xMin < m.xMax && m.xMin < r.xMax && r.yMin < m.yMax && m.yMin < r.yMax) return true;
        return false;
    }

    /// <summary>Lets go of what is no longer drawn.</summary>
    void Forget()
    {
        foreach (var (owner, t) in _tracks)
            if (_frame - t.seen > 60) _tracks.Remove(owner);
    }

    /// <summary>Screen pixels a command may touch; text gets room for lines wider than its box, its outline and glow.</summary>
    static Rect Bounds(in DrawCommand c)
    {
        var b = DrawList.ScreenBounds(c.rect, c.matrix);
        if (c.kind == DrawKind.Text)
        {
            var pad = MathF.Max(b.height, 16f);
            b = new Rect(b.x - pad * 2, b.y - pad, b.width + pad * 4, b.height + pad * 2);
        }
        return new Rect(MathF.Floor(b.x) - 1, MathF.Floor(b.y) - 1, MathF.Ceiling(b.width) + 2, MathF.Ceiling(b.height) + 2);
    }

    struct Key
    {
        public ulong value;

        public void Add(ulong x)
        {
            value = (value ^ x) * 1099511628211UL;
            value ^= value >> 29;
        }
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Raylib.UnloadRenderTexture(_picture);
        _picture = default;
    }
}
