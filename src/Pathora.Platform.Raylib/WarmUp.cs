using System.Reflection;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Everything done ahead so the first seconds do not stall: compiling code on spare cores while the window opens,
/// the first frame's logic, sprites and glyph atlases on a worker meanwhile, and after the first frame the pixels
/// of every sprite the screens use and of those the game asked for in <see cref="Sprite.prewarm"/>.
/// </summary>
sealed class WarmUp
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly HashSet<string> s_raylibCalls = new()
    {
        "BeginDrawing", "EndDrawing", "ClearBackground", "DrawTexturePro", "DrawTextPro", "MeasureTextEx",
        "LoadTextureFromImage", "UnloadImage", "SetTextureFilter", "GenImageColor", "UpdateTexture", "GenTextureMipmaps", "BeginScissorMode",
        "EndScissorMode", "IsKeyPressed", "IsKeyReleased", "GetKeyPressed", "IsKeyDown", "GetMousePosition", "IsMouseButtonDown", "GetMouseWheelMove", "IsWindowResized",
        "IsWindowFocused", "IsWindowMinimized", "GetFrameTime", "WindowShouldClose", "GetRenderWidth", "GetRenderHeight", "GetWindowScaleDPI",
    };

    readonly RaylibRenderer _renderer;
    readonly TextureCache _textures;
    readonly FontCache _fonts;
    readonly List<Sprite> _soon = new();

    public WarmUp(RaylibRenderer renderer, TextureCache textures, FontCache fonts)
    {
        _renderer = renderer;
        _textures = textures;
        _fonts = fonts;
    }

    /// <summary>
    /// Compiles the window's drawing code, and the given assemblies' code on half the cores, so the thread that builds
    /// the scene finds most methods ready. Nothing to do for precompiled code (an empty list). Only an optimisation:
    /// any failure is ignored.
    /// </summary>
    public static void CompileAhead(IReadOnlyList<Assembly> assemblies, bool drawing)
    {
        // The drawing code first, on a thread of its own: the first frame needs it as soon as the scene is ready,
        // and a start-up profile, which otherwise stands in for this, has not reached it by then.
        if (drawing) Task.Run(CompileDrawing);
        if (assemblies.Count == 0) return;
        Task.Run(() =>
        {
            var types = new List<Type>();
            foreach (var a in assemblies) types.AddRange(CodeAhead.TypesOf(a));
            Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, CodeAhead.Compile);
        });
    }

    /// <summary>Worker side of start-up: the first frame's logic, then the sprites and glyph atlases it draws (CPU only).</summary>
    public (Scene, List<FontCache.BakedFont>) PrepareFirstFrame(Func<Scene> buildScene, StartupMarks? marks)
    {
        var scene = buildScene();
        marks?.Mark("scene-built-ms");
        scene.Step(1f / 60f);
        _renderer.Build(scene);
        marks?.Mark("scene-listed-ms");
        var commands = _renderer.DrawList.Commands;
        // Sprites are drawn by code on first use: make the first frame's in parallel now, upload them later.
        var sprites = new HashSet<Sprite>();
        foreach (var c in commands)
            if (c.kind == DrawKind.Image && c.image!.sprite is { PixelSource: not null } sp) sprites.Add(sp);
        Parallel.ForEach(sprites, _textures.Prepare);
        _textures.WaitWhilePrepared(sprites); // those the game asked for while it built the scene
        marks?.Mark("sprites-drawn-ms");
        var wanted = new HashSet<(string, int)>();
        foreach (var c in commands)
        {
            if (c.kind != DrawKind.Text) continue;
            RaylibRenderer.Decompose(c, c.rect, out _, out _, out var sy, out _);
            wanted.Add((c.label!.font.resourcePath, FontCache.BakedSizeFor(TextRenderer.PixelSize(c.label, sy))));
        }
        var baked = new List<FontCache.BakedFont>();
        Parallel.ForEach(wanted, w =>
        {
            var b = _fonts.Bake(w.Item1, w.Item2);
            if (b != null) lock (baked) baked.Add(b);
        });
        // Those about to appear (faded or scaled to nothing now: the logo, the play ring) are drawn first after the
        // first frame, on workers, so their first frame finds them drawn or waits for the worker instead of drawing
        // them again. Not sooner: drawing them beside the first frame made it half as fast again.
        _soon.Clear();
        foreach (var img in scene.FindObjectsOfType<Image>())
            if (img.isActiveAndEnabled && img.sprite is { PixelSource: not null } s && !sprites.Contains(s) && !_soon.Contains(s)) _soon.Add(s);
        return (scene, baked);
    }

    /// <summary>
    /// A software renderer compiles its drawing code for each kind of draw the first time it meets it: a mipmapped
    /// picture filtered between levels, a glyph atlas, a plain fill, each with and without a clip. Drawn here
    /// (invisibly, into a frame the first real one clears) while the window waits for the scene, so the first frame
    /// does not pay for it; it stops once <paramref name="sceneReady"/> says the scene is there, since the first frame
    /// then compiles only the kinds it draws. Main thread, window open.
    /// </summary>
    public static unsafe void CompileDrawStates(Func<bool> sceneReady)
    {
        try
        {
            var pixels = new byte[(16 + 4 + 1) * 4];
            Array.Fill(pixels, (byte)255);
            Texture2D picture, glyphs;
            fixed (byte* p = pixels)
            {
                picture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = 4, Height = 4, Mipmaps = 3, Format = PixelFormat.UncompressedR8G8B8A8 });
                glyphs = new AlphaTexture().Upload(p, 4, 4); // as the glyph atlases are
            }
            Raylib.SetTextureFilter(picture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(picture, TextureWrap.Clamp);
            Raylib.SetTextureFilter(glyphs, TextureFilter.Bilinear);
            var clear = new Raylib_cs.Color(255, 255, 255, 0);
            for (int clip = 0; clip < 2; clip++)
            {
                for (int kind = 0; kind < 3 && !sceneReady(); kind++)
                {
                    if (clip == 1) Raylib.BeginScissorMode(0, 0, 2, 2);
                    if (kind == 0) Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 4, 4), new Rectangle(0, 0, 1.5f, 1.5f), default, 0, clear);
                    else if (kind == 1) Raylib.DrawTexturePro(glyphs, new Rectangle(0, 0, 4, 4), new Rectangle(0, 0, 3, 3), default, 0, clear);
                    else Raylib.DrawRectangle(0, 0, 2, 2, clear);
                    Rlgl.DrawRenderBatchActive();
                    if (clip == 1) Raylib.EndScissorMode();
                }
            }
            Raylib.UnloadTexture(picture);
            Raylib.UnloadTexture(glyphs);
        }
        catch (Exception)
        {
            // Only a head start: the first frame compiles whatever is missing.
        }
    }

    /// <summary>Compiles the window's own code and the raylib calls it makes every frame.</summary>
    static void CompileDrawing()
    {
        try
        {
            foreach (var t in CodeAhead.TypesOf(typeof(WarmUp).Assembly)) CodeAhead.Compile(t);
            foreach (var m in typeof(Raylib).GetMethods(All))
                if (s_raylibCalls.Contains(m.Name) && !m.ContainsGenericParameters) RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or ReflectionTypeLoadException)
        {
            // Warming is an optimisation only.
        }
    }

    /// <summary>Bakes on workers the glyph sizes a label may need at this window size, at rest and popping in (up to 1.3 times).</summary>
    public void BakeAhead(Label label)
    {
        var root = label.gameObject;
        while (root.parent != null) root = root.parent;
        if (root.GetComponent<Canvas>() is not { } canvas) return;
        var m = EventSystem.CanvasRootMatrix(canvas);
        var scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        foreach (var k in new[] { 1f, 1.3f })
            _fonts.BakeLater(label.font.resourcePath, Math.Max(4, (int)MathF.Round(label.fontSize * label.font.scale * scale * k)));
    }

    /// <summary>
    /// After the first frame, draws on worker threads the pixels of every sprite the screens use, and of the sprites
    /// the game asked for, so opening a screen or a level does not stall on art made by code.
    /// </summary>
    public void AfterFirstFrame(Scene scene)
    {
        var soon = _soon.ToArray();
        Task.Run(() => Parallel.ForEach(soon, _textures.Prepare));
        // The glyph sizes every label may need. A script's own font (cut down to its characters) only when something on screen is written in it: the language
        // list names every language in its own script, and an English player should not bake three CJK fonts for it.
        var labels = scene.FindObjectsOfType<Label>(includeInactive: true);
        var shown = new HashSet<string>();
        foreach (var label in labels)
            if (label.isActiveAndEnabled) shown.Add(label.font.resourcePath);
        foreach (var label in labels)
            if (!FontCache.IsCutDown(label.font.resourcePath) || shown.Contains(label.font.resourcePath)) BakeAhead(label);
        var sprites = new HashSet<Sprite>();
        foreach (var img in scene.FindObjectsOfType<Image>(includeInactive: true))
            if (img.sprite is { PixelSource: not null, textureHandle: null } sp) sprites.Add(sp);
        lock (Sprite.prewarm)
            foreach (var sp in Sprite.prewarm)
                if (sp.PixelSource != null && sp.textureHandle == null) sprites.Add(sp);
        // Sprites of an atlas are drawn into its page; the others on their own.
        var atlases = new HashSet<SpriteAtlas>();
        var single = new List<Sprite>();
        foreach (var sp in sprites)
        {
            if (sp.atlas != null) atlases.Add(sp.atlas);
            else single.Add(sp);
        }
        _textures.AskForPages(atlases);
        Task.Run(() => Parallel.ForEach(single, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, _textures.Prepare));
    }
}
