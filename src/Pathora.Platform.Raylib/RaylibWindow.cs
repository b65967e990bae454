using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Pathora.Platform.RaylibBackend;

public sealed class WindowOptions
{
    public int width = 540;
    public int height = 960;
    public string title = "Pathora";
    /// <summary>Write frame N as a PNG to this path, then quit.</summary>
    public string? screenshotPath;
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int frames;
    /// <summary>Print the time from process start to the first presented frame, then quit.</summary>
    public bool benchStartup;
    /// <summary>Called after each presented frame with its number; a returned path gets that frame as a PNG.</summary>
    public Func<int, string?>? afterFrame;
    /// <summary>No frame-rate cap and no vsync: frames take what they cost (benchmarks).</summary>
    public bool uncapped;
}

/// <summary>
/// The only code that talks to raylib: the window, the frame loop, input into the event system,
/// and drawing of the scene's draw list.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static readonly (KeyboardKey rl, KeyCode key)[] s_keys = BuildKeyMap();
    readonly WindowOptions _options;
    readonly DrawList _drawList = new();
    readonly Dictionary<(string path, int size), Font> _fonts = new();
    readonly Dictionary<string, byte[]> _fontFiles = new();
    readonly List<Texture2D> _textures = new();
    readonly Dictionary<Sprite, MipChain> _prepared = new();
    readonly List<Rect> _clips = new();
    readonly int[] _codepoints = BuildCodepoints();
    Texture2D _white;
    bool _focused = true;
    bool _minimized;

    public RaylibWindow(WindowOptions options) => _options = options;

    /// <summary>Opens the window and runs the frame loop until the window closes or the game quits.</summary>
    public void Run(Func<Scene> buildScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | (_options.uncapped ? 0 : ConfigFlags.VSyncHint));
        // Opening the window takes ~100 ms; meanwhile a worker runs the first frame's logic and bakes the
        // fonts it draws with. The scene is not touched by anyone else until the worker is joined.
        var firstFrame = Task.Run(() => PrepareFirstFrame(buildScene));
        Raylib.InitWindow(_options.width, _options.height, _options.title);
        Raylib.SetWindowMinSize(270, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back one screen)
        Raylib.SetTargetFPS(_options.uncapped ? 0 : Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        _white = MakeWhite();
        var (scene, fonts) = firstFrame.GetAwaiter().GetResult();
        scene.AdoptCurrentThread();
        foreach (var baked in fonts) _fonts[(baked.path, baked.size)] = Upload(baked);
        UpdateScreenSize();
        int frame = 0;
        RaylibAudio? audio = null;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.quitRequested)
            {
                frame++;
                if (frame > 1)
                {
                    PollInput(scene);
                    scene.Step(Raylib.GetFrameTime());
                    Audio.Update();
                }
                Draw(scene);
                if (frame == 1)
                {
                    if (_options.benchStartup)
                    {
                        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                        Console.WriteLine("first-frame-ms " + ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    }
                }
                audio ??= RaylibAudio.Open(); // once the first frame is on screen, so sound never delays it
                if (frame == 1) StartPrewarm(scene);
                if (_options.afterFrame?.Invoke(frame) is { } shotPath) SaveScreenshot(shotPath);
                if (_options.screenshotPath != null && frame == Math.Max(1, _options.frames))
                {
                    SaveScreenshot(_options.screenshotPath);
                    break;
                }
                if (_options.frames > 0 && frame >= _options.frames) break;
            }
        }
        finally
        {
            scene.SendApplicationQuit();
            audio?.Dispose();
        }
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info("Screenshot written to " + full);
        else Log.Error("Screenshot could not be written to " + full);
    }

    void UpdateScreenSize()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Math.Max(1f, dpi.X));
    }

    void PollInput(Scene scene)
    {
        if (Raylib.IsWindowResized()) UpdateScreenSize();
        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) scene.eventSystem.Cancel();
            scene.SendApplicationFocus(focused);
        }
        var minimized = Raylib.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            scene.SendApplicationPause(minimized);
        }
        foreach (var (rl, key) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl)) Input.PressKey(key);
            else if (Raylib.IsKeyReleased(rl)) Input.ReleaseKey(key);
        }
        var scale = Screen.dpiScale;
        var m = Raylib.GetMousePosition() * scale;
        Input.SetPointer(new Vector2(m.X, m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetScroll(Raylib.GetMouseWheelMove());
    }

    // ----- drawing -----

    void Draw(Scene scene)
    {
        _drawList.Build(scene);
        Raylib.BeginDrawing();
        var bg = Screen.backgroundColor;
        Raylib.ClearBackground(ToRl(bg));
        _clips.Clear();
        var cmds = _drawList.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.kind)
            {
                case DrawKind.Image: DrawImage(c); break;
                case DrawKind.Text: DrawText(c); break;
                case DrawKind.PushClip:
                    _clips.Add(c.clip);
                    Scissor(c.clip);
                    break;
                case DrawKind.PopClip:
                    _clips.RemoveAt(_clips.Count - 1);
                    Raylib.EndScissorMode();
                    if (_clips.Count > 0) Scissor(_clips[^1]);
                    break;
            }
        }
        if (_clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>Splits a local-to-screen matrix into the top-left corner, per-axis scale and rotation raylib draws with.</summary>
    static void Decompose(in DrawCommand c, Rect r, out Vector2 topLeft, out float sx, out float sy, out float degrees)
    {
        var m = c.matrix;
        topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    void DrawImage(in DrawCommand c)
    {
        var img = c.image!;
        var r = c.rect;
        var tex = img.sprite != null ? TextureFor(img.sprite) : _white;
        float tw = tex.Width, th = tex.Height;
        var src = new Rectangle(0, 0, tw, th);
        if (img.preserveAspect && img.sprite != null && r.width > 0 && r.height > 0)
        {
            var aspect = tw / th;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
            }
            else
            {
                var h = r.width / aspect;
                r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
            }
        }
        if (img.type == ImageType.Filled && img.fillAmount < 1f)
        {
            var f = img.fillAmount;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                if (img.fillOrigin == 0) { src.Width = tw * f; r.width *= f; }
                else { src.X = tw * (1 - f); src.Width = tw * f; r.x += r.width * (1 - f); r.width *= f; }
            }
            else if (img.fillMethod == FillMethod.Vertical)
            {
                // Texture rows run top to bottom; canvas y runs up.
                if (img.fillOrigin == 0) { src.Y = th * (1 - f); src.Height = th * f; r.height *= f; }
                else { src.Height = th * f; r.y += r.height * (1 - f); r.height *= f; }
            }
            else
            {
                DrawRadial(c, tex, r, f, img.fillClockwise);
                return;
            }
        }
        Decompose(c, r, out var topLeft, out var sx, out var sy, out var deg);
        var dest = new Rectangle(topLeft.X, topLeft.Y, r.width * sx, r.height * sy);
        if (img.type == ImageType.Sliced && img.sprite != null && img.sprite.border != Vector4.Zero)
        {
            var b = img.sprite.border;
            var patch = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, deg, ToRl(c.color));
            return;
        }
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, deg, ToRl(c.color));
    }

    /// <summary>A pie of the image, from 12 o'clock, drawn as a triangle fan.</summary>
    static void DrawRadial(in DrawCommand c, Texture2D tex, Rect r, float fill, bool clockwise)
    {
        const int segments = 48;
        var m = c.matrix;
        var center = r.center;
        var radius = MathF.Max(r.width, r.height); // reaches the corners; clipped to the rect below
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * fill));
        var color = ToRl(c.color);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 Edge(float t)
        {
            var a = MathF.PI / 2 + (clockwise ? -1 : 1) * t * MathF.PI * 2;
            var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
        }
        void Vertex(Vector2 local)
        {
            Rlgl.TexCoord2f((local.X - r.xMin) / r.width, 1 - (local.Y - r.yMin) / r.height);
            var s = Vector2.Transform(local, m);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        for (int i = 0; i < steps; i++)
        {
            var t0 = fill * i / steps;
            var t1 = fill * (i + 1) / steps;
            // Subdivide so clamping to the rect keeps straight edges at the corners.
            Vertex(center);
            if (clockwise) { Vertex(Edge(t1)); Vertex(Edge(t0)); }
            else { Vertex(Edge(t0)); Vertex(Edge(t1)); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    sealed class TextCache
    {
        public string text = "";
        public float width;
        public int size;
        public string path = "";
        public readonly List<(byte[] utf8, float width)> lines = new();
    }

    void DrawText(in DrawCommand c)
    {
        var label = c.label!;
        var r = c.rect;
        Decompose(c, r, out _, out var sx, out var sy, out var deg);
        var pixelSize = PixelSize(label, sy);
        var font = FontFor(label.font.resourcePath, pixelSize);
        var spacing = 0f;
        var cache = label.backendCache as TextCache;
        if (cache == null)
        {
            cache = new TextCache();
            label.backendCache = cache;
        }
        var boxWidth = r.width * sx;
        if (cache.text != label.text || cache.size != pixelSize || cache.path != label.font.resourcePath || MathF.Abs(cache.width - boxWidth) > 0.5f)
            Layout(cache, label, font, pixelSize, boxWidth, spacing);
        var lineHeight = pixelSize * 1.15f * label.lineSpacing;
        var total = lineHeight * cache.lines.Count;
        var boxHeight = r.height * sy;
        var vAlign = (int)label.alignment / 3; // 0 upper, 1 middle, 2 lower
        var hAlign = (int)label.alignment % 3;
        var y0 = vAlign == 0 ? 0 : vAlign == 1 ? (boxHeight - total) * 0.5f : boxHeight - total;
        // Everything is positioned relative to the rect's top-left corner, then turned with the rect.
        var topLeft = Vector2.Transform(new Vector2(r.xMin, r.yMax), c.matrix);
        var rad = deg * MathF.PI / 180f;
        var ux = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var uy = new Vector2(-ux.Y, ux.X);
        var color = ToRl(c.color);
        var material = (label as StyledLabel)?.fontMaterial;
        for (int i = 0; i < cache.lines.Count; i++)
        {
            var (utf8, w) = cache.lines[i];
            var x = hAlign == 0 ? 0 : hAlign == 1 ? (boxWidth - w) * 0.5f : boxWidth - w;
            var y = y0 + i * lineHeight + (lineHeight - pixelSize) * 0.5f;
            var pos = topLeft + ux * x + uy * y;
            if (material != null && material.glowColor.a > 0 && material.glowRadius > 0)
            {
                var g = ToRl(material.glowColor.WithAlpha(material.glowColor.a * c.color.a * 0.35f));
                var gr = material.glowRadius * sy;
                for (int k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawUtf8(font, utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * gr, deg, pixelSize, spacing, g);
                }
            }
            if (material != null && material.outlineColor.a > 0 && material.outlineWidth > 0)
            {
                var o = ToRl(material.outlineColor.WithAlpha(material.outlineColor.a * c.color.a));
                var ow = MathF.Max(1, material.outlineWidth * sy);
                for (int k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    DrawUtf8(font, utf8, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, deg, pixelSize, spacing, o);
                }
            }
            DrawUtf8(font, utf8, pos, deg, pixelSize, spacing, color);
        }
    }

    static unsafe void DrawUtf8(Font font, byte[] utf8, Vector2 pos, float deg, float size, float spacing, RlColor color)
    {
        fixed (byte* p = utf8)
            Raylib.DrawTextPro(font, (sbyte*)p, pos, Vector2.Zero, deg, size, spacing, color);
    }

    static unsafe float Measure(Font font, byte[] utf8, float size, float spacing)
    {
        fixed (byte* p = utf8)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    static byte[] Utf8(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>Breaks the text into lines that fit the box (at spaces), measured once per change.</summary>
    static void Layout(TextCache cache, Label label, Font font, int size, float boxWidth, float spacing)
    {
        cache.text = label.text;
        cache.size = size;
        cache.width = boxWidth;
        cache.path = label.font.resourcePath;
        cache.lines.Clear();
        foreach (var paragraph in label.text.Split('\n'))
        {
            var words = paragraph.Split(' ');
            var line = new StringBuilder();
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                var cw = Measure(font, Utf8(candidate), size, spacing);
                if (cw > boxWidth && line.Length > 0)
                {
                    var done = Utf8(line.ToString());
                    cache.lines.Add((done, Measure(font, done, size, spacing)));
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            var last = Utf8(line.ToString());
            cache.lines.Add((last, Measure(font, last, size, spacing)));
        }
    }

    /// <summary>The pixel size a label is drawn at; large sizes are bucketed so animated scales don't bake a font per frame.</summary>
    static int PixelSize(Label label, float screenScale)
    {
        var size = Math.Max(4, (int)MathF.Round(label.fontSize * screenScale));
        if (size > 48) size = (size + 3) / 4 * 4;
        else if (size > 24) size = (size + 1) / 2 * 2;
        return size;
    }

    /// <summary>Worker side of start-up: the first frame's logic, then the glyph atlases its labels need (CPU only).</summary>
    (Scene, List<BakedFont>) PrepareFirstFrame(Func<Scene> buildScene)
    {
        var scene = buildScene();
        scene.Step(1f / 60f);
        _drawList.Build(scene);
        // Sprites are drawn by code on first use: make the first frame's in parallel now, upload them later.
        var sprites = new HashSet<Sprite>();
        foreach (var c in _drawList.Commands)
            if (c.kind == DrawKind.Image && c.image!.sprite is { PixelSource: not null } sp) sprites.Add(sp);
        Parallel.ForEach(sprites, sp =>
        {
            var chain = MipChain.Of(sp);
            lock (_prepared) _prepared[sp] = chain;
        });
        var wanted = new HashSet<(string, int)>();
        foreach (var c in _drawList.Commands)
        {
            if (c.kind != DrawKind.Text) continue;
            Decompose(c, c.rect, out _, out _, out var sy, out _);
            wanted.Add((c.label!.font.resourcePath, PixelSize(c.label, sy)));
        }
        var baked = new List<BakedFont>();
        Parallel.ForEach(wanted, w =>
        {
            var b = Bake(w.Item1, w.Item2);
            if (b != null) lock (baked) baked.Add(b);
        });
        WarmUpDrawing();
        return (scene, baked);
    }

    /// <summary>Compiles the drawing path ahead of the first frame, on the worker, while the window opens.</summary>
    static void WarmUpDrawing()
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var names = new HashSet<string> { "BeginDrawing", "EndDrawing", "ClearBackground", "DrawTexturePro", "DrawTextPro", "MeasureTextEx",
            "LoadTextureFromImage", "UnloadImage", "SetTextureFilter", "GenImageColor", "UpdateTexture", "GenTextureMipmaps", "BeginScissorMode",
            "EndScissorMode", "IsKeyPressed", "IsKeyReleased", "GetMousePosition", "IsMouseButtonDown", "GetMouseWheelMove", "IsWindowResized",
            "IsWindowFocused", "IsWindowMinimized", "GetFrameTime", "WindowShouldClose", "GetRenderWidth", "GetRenderHeight", "GetWindowScaleDPI" };
        try
        {
            foreach (var m in typeof(RaylibWindow).GetMethods(all))
                if (!m.IsAbstract && !m.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
            foreach (var m in typeof(Raylib).GetMethods(all))
                if (names.Contains(m.Name) && !m.ContainsGenericParameters) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Warming is an optimisation only.
        }
    }

    /// <summary>
    /// After the first frame, draws on worker threads the pixels of every sprite the screens use, and of the sprites
    /// the game asks for, so opening a screen or a level does not stall on art made by code.
    /// </summary>
    void StartPrewarm(Scene scene)
    {
        var sprites = new HashSet<Sprite>();
        foreach (var img in scene.FindObjectsOfType<Image>(includeInactive: true))
            if (img.sprite is { PixelSource: not null, textureHandle: null } sp) sprites.Add(sp);
        lock (Sprite.prewarm)
            foreach (var sp in Sprite.prewarm)
                if (sp.PixelSource != null && sp.textureHandle == null) sprites.Add(sp);
        Task.Run(() => Parallel.ForEach(sprites, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, sp =>
        {
            lock (_prepared)
                if (_prepared.ContainsKey(sp) || sp.textureHandle != null) return;
            var chain = MipChain.Of(sp);
            lock (_prepared) _prepared.TryAdd(sp, chain);
        }));
    }

    sealed unsafe class BakedFont
    {
        public required string path;
        public required int size;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public RlImage atlas;
    }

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

    const int GlyphPadding = 4;

    unsafe BakedFont? Bake(string resourcePath, int size)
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

    Font FontFor(string resourcePath, int size)
    {
        if (_fonts.TryGetValue((resourcePath, size), out var f)) return f;
        var baked = Bake(resourcePath, size);
        f = baked != null ? Upload(baked) : Raylib.GetFontDefault();
        _fonts[(resourcePath, size)] = f;
        return f;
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

    unsafe Texture2D TextureFor(Sprite sprite)
    {
        if (sprite.textureHandle is Texture2D t) return t;
        Texture2D tex;
        if (sprite.File != null && Resources.ResolveFile(sprite.File, ".png", "") is { } file)
        {
            tex = Raylib.LoadTexture(file);
        }
        else if (sprite.PixelSource != null)
        {
            MipChain? chain;
            lock (_prepared) _prepared.Remove(sprite, out chain);
            chain ??= MipChain.Of(sprite);
            fixed (byte* data = chain.data)
            {
                // Mipmaps made on the CPU: the GPU path costs ~90 ms the first time on a software renderer.
                var img = new RlImage { Data = data, Width = sprite.width, Height = sprite.height, Mipmaps = chain.levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
        }
        else
        {
            Log.Warning("Sprite '" + sprite.name + "' has no pixels");
            tex = _white;
        }
        if (tex.Id != _white.Id)
        {
            if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp); // a piece that reaches one edge must not bleed onto the opposite one
            _textures.Add(tex);
        }
        sprite.textureHandle = tex;
        return tex;
    }

    /// <summary>A sprite's pixels with their mipmap levels after them, averaged by coverage so edges keep their colour.</summary>
    sealed class MipChain
    {
        public required byte[] data;
        public required int levels;

        public static MipChain Of(Sprite s)
        {
            var px = s.PixelSource!();
            int w = s.width, h = s.height;
            if (px.Length < w * h * 4) Array.Resize(ref px, w * h * 4);
            int levels = 1, total = w * h * 4;
            for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
            {
                lw = Math.Max(1, lw / 2);
                lh = Math.Max(1, lh / 2);
                total += lw * lh * 4;
            }
            var data = new byte[total];
            Buffer.BlockCopy(px, 0, data, 0, w * h * 4);
            int src = 0, dst = w * h * 4, sw = w, sh = h;
            for (int l = 1; l < levels; l++)
            {
                int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
                for (int y = 0; y < dh; y++)
                {
                    for (int x = 0; x < dw; x++)
                    {
                        int r = 0, g = 0, b = 0, a = 0;
                        for (int k = 0; k < 4; k++)
                        {
                            int sx = Math.Min(sw - 1, x * 2 + (k & 1)), sy = Math.Min(sh - 1, y * 2 + (k >> 1));
                            int i = src + (sy * sw + sx) * 4;
                            int pa = data[i + 3];
                            r += data[i] * pa;
                            g += data[i + 1] * pa;
                            b += data[i + 2] * pa;
                            a += pa;
                        }
                        int o = dst + (y * dw + x) * 4;
                        if (a > 0)
                        {
                            data[o] = (byte)(r / a);
                            data[o + 1] = (byte)(g / a);
                            data[o + 2] = (byte)(b / a);
                        }
                        data[o + 3] = (byte)((a + 2) / 4);
                    }
                }
                src = dst;
                dst += dw * dh * 4;
                sw = dw;
                sh = dh;
            }
            return new MipChain { data = data, levels = levels };
        }
    }

    static Texture2D MakeWhite()
    {
        var img = Raylib.GenImageColor(4, 4, new RlColor(255, 255, 255, 255));
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return t;
    }

    static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.Add((KeyboardKey.Space, KeyCode.Space));
        list.Add((KeyboardKey.Escape, KeyCode.Escape));
        list.Add((KeyboardKey.Enter, KeyCode.Return));
        list.Add((KeyboardKey.KpEnter, KeyCode.Return));
        list.Add((KeyboardKey.Backspace, KeyCode.Backspace));
        list.Add((KeyboardKey.Tab, KeyCode.Tab));
        list.Add((KeyboardKey.Delete, KeyCode.Delete));
        list.Add((KeyboardKey.Up, KeyCode.UpArrow));
        list.Add((KeyboardKey.Down, KeyCode.DownArrow));
        list.Add((KeyboardKey.Left, KeyCode.LeftArrow));
        list.Add((KeyboardKey.Right, KeyCode.RightArrow));
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
