using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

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
    /// <summary>Marked as the start-up passes its phases: the window opening, the scene's first frame, the first frame shown.</summary>
    public StartupMarks? startupMarks;
    /// <summary>Called once the first frame is on screen.</summary>
    public Action? firstFrameShown;
    /// <summary>Called after each presented frame with its number; a returned path gets that frame as a PNG.</summary>
    public Func<int, string?>? afterFrame;
    /// <summary>Draws the window icons (square RGBA images); run on a worker once the first frame is shown.</summary>
    public Func<IReadOnlyList<(int size, byte[] rgba)>>? icons;
    /// <summary>Assemblies whose code is compiled on spare cores while the window opens.</summary>
    public IReadOnlyList<Assembly> compileAhead = Array.Empty<Assembly>();
    /// <summary>Compile the window's own drawing code on a spare core while the window opens (not for precompiled code).</summary>
    public bool compileDrawing;
    /// <summary>No vsync and no frame cap: frames as fast as they can be drawn (for measuring their cost).</summary>
    public bool uncapped;
    /// <summary>Draw every frame, even one in which nothing moved (so any frame can be captured as it was shown).</summary>
    public bool drawEveryFrame;
    /// <summary>Every frame drawn whole, never only where things moved (so a frame's cost is measured as it is when things move).</summary>
    public bool wholeFrames;
    /// <summary>Filled with the counts of each drawn frame (for benchmarks).</summary>
    public DrawStats? drawStats;
    /// <summary>The file that keeps the window's place between runs (null: the default place, nothing stored).</summary>
    public string? placeFile;
    /// <summary>The size was asked for on the command line: it wins over the stored one.</summary>
    public bool sizeGiven;
    /// <summary>Each frame lasts at least this long, as on a loaded machine (for tests of input that must survive it).</summary>
    public double slowFrameSeconds;
}

/// <summary>
/// The window and its frame loop: input, then the scene's step, then drawing, until the window closes or the game quits.
/// The roles live beside it: <see cref="RaylibInput"/>, <see cref="RaylibRenderer"/> (with <see cref="TextRenderer"/>),
/// <see cref="FontCache"/>, <see cref="TextureCache"/> and <see cref="WarmUp"/>.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly WindowOptions _options;
    readonly RaylibInput _input = new();
    readonly MemoryTidy _tidy = new();
    // Made by the worker that builds the first frame, beside the window's opening (their code takes a while to
    // load); the main thread uses them only once it has joined that worker.
    TextureCache _textures = null!;
    FontCache _fonts = null!;
    RaylibRenderer _renderer = null!;
    WarmUp _warmUp = null!;

    public RaylibWindow(WindowOptions options)
    {
        _options = options;
        // The stored place is read on a worker from here on (its JSON takes a while the first time); the window's
        // size waits for it when it opens.
        var (file, sizeGiven) = (options.placeFile, options.sizeGiven);
        _placeRead = file == null ? Task.FromResult(new WindowPlaceKeeper(null, sizeGiven)) : Task.Run(() => new WindowPlaceKeeper(file, sizeGiven));
    }

    readonly Task<WindowPlaceKeeper> _placeRead;

    void MakeParts()
    {
        _textures = new TextureCache();
        _fonts = new FontCache();
        _renderer = new RaylibRenderer(_textures, _fonts, _options.drawStats);
        _warmUp = new WarmUp(_renderer, _textures, _fonts);
        if (_options.drawStats != null) _options.drawStats.textureBytes = TextureBytes;
    }

    IReadOnlyList<(string kind, long bytes)> TextureBytes()
    {
        var (own, ownCount) = _textures.OwnTextureBytes();
        var (atlases, glyphs) = _fonts.Bytes();
        return [("atlas-pages", _textures.PageBytes), ("own-textures", own), ("own-texture-count", ownCount), ("font-atlases", atlases),
            ("font-glyph-images", glyphs), ("still-picture", _renderer.StillPictureBytes)];
    }

    /// <summary>Opens the window and runs the frame loop until the window closes or the game quits.</summary>
    public void Run(Func<Scene> buildScene)
    {
        var scene = Open(buildScene);
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.quitRequested)
                if (!Frame(scene)) break;
        }
        finally
        {
            _place?.Save();
            scene.SendApplicationQuit();
            _audio?.Dispose();
        }
    }

    // ----- start-up -----

    /// <summary>
    /// Opens the window while a worker runs the first frame's logic and bakes the fonts it draws with (opening takes
    /// ~100 ms), then joins it. The scene is not touched by anyone else until the worker is joined.
    /// </summary>
    Scene Open(Func<Scene> buildScene)
    {
        var marks = _options.startupMarks;
        marks?.Mark("run-ms");
        WarmUp.CompileAhead(_options.compileAhead, _options.compileDrawing);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        var (width, height) = FitToWorkArea();
        Sprite.drawAheadNow = sp => Task.Run(() => _textures.Prepare(sp));
        Label.drawAheadNow = label => _warmUp.BakeAhead(label); // the warm-up is made beside the window opening
        marks?.Mark("init-window-ms");
        var firstFrame = Task.Run(() =>
        {
            MakeParts();
            var r = _warmUp.PrepareFirstFrame(buildScene, marks);
            marks?.Mark("scene-ready-ms");
            return r;
        });
        Raylib.InitWindow(width, height, _options.title);
        marks?.Mark("window-open-ms");
        SetUpWindow(width, height);
        marks?.Mark("set-up-ms");
        WarmUp.CompileDrawStates(() => firstFrame.IsCompleted);
        marks?.Mark("draw-states-ms");
        var (scene, fonts) = firstFrame.GetAwaiter().GetResult();
        marks?.Mark("joined-ms");
        _textures.Open();
        scene.AdoptCurrentThread();
        foreach (var baked in fonts) _fonts.Add(baked);
        RaylibInput.UpdateScreenSize();
        // A stored full screen is entered once the scene is joined, not while its worker still lays it out.
        if (_fullscreenAgain) ToggleFullscreen();
        _frameEnd = Stopwatch.GetTimestamp();
        return scene;
    }

    /// <summary>
    /// The size kept from the last run (or asked for), fitted into the screen's work area (keeping its shape) before
    /// anything is laid out.
    /// </summary>
    (int width, int height) FitToWorkArea()
    {
        _place = _placeRead.GetAwaiter().GetResult();
        var (width, height) = _place.SizeToOpen(_options.width, _options.height);
        var asked = (width, height);
        if (DisplayCheck.WorkArea() is { } area) (width, height) = WorkArea.Fit(width, height, area);
        if ((width, height) != asked)
            Log.Info("Window size " + asked.width + "x" + asked.height + " does not fit the screen; using " + width + "x" + height);
        if ((width, height) != (_options.width, _options.height)) Screen.SetSize(width, height);
        return (width, height);
    }

    /// <summary>What the open window needs before its first frame: its size on its monitor, keys, pacing, textures.</summary>
    void SetUpWindow(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var onMonitor = WorkArea.Fit(width, height, (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        if (onMonitor != (width, height)) Raylib.SetWindowSize(onMonitor.width, onMonitor.height);
        _fullscreenAgain = _place?.Opened(DisplayCheck.WorkArea()) ?? false;
        Raylib.SetWindowMinSize(270, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back one screen)
        // Frames are paced here rather than by raylib, whose wait spins for part of every frame.
        Raylib.SetTargetFPS(0);
        if (_options.uncapped) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        _period = 1.0 / Math.Clamp(refresh > 0 ? refresh : 60, 30, 360);
        Clipboard.Connect(static () => Raylib.GetClipboardText_(), static text => Raylib.SetClipboardText(text));
        Application.windowActivator = static () =>
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        };
    }

    // ----- one frame -----

    int _frame;
    RaylibAudio? _audio;
    ulong _shown;
    long _lastStep, _lastPresent, _restSince, _frameEnd;
    double _period;
    bool _firstStill;

    /// <summary>
    /// Once nothing has moved for a while the scene is stepped only a few times a second, unless input or a
    /// worker's result arrives: input is still read every frame, so a press is answered in the next frame.
    /// </summary>
    bool MayRest => !_options.uncapped && !_options.drawEveryFrame;

    /// <summary>Input, the scene's step, drawing, rest and what follows a shown frame; false when the run is over.</summary>
    bool Frame(Scene scene)
    {
        _frame++;
        var changed = StepScene(scene);
        var shotFrame = _options.screenshotPath != null && _frame == Math.Max(1, _options.frames);
        var drawn = Draw(scene, changed, shotFrame);
        Rest(drawn);
        AfterShown(scene, drawn);
        if (shotFrame)
        {
            SaveScreenshot(_options.screenshotPath!);
            return false;
        }
        if (_options.frames > 0 && _frame >= _options.frames) return false;
        if (!_options.uncapped) _frameEnd = Pace(_frameEnd, _period);
        if (_options.slowFrameSeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(_options.slowFrameSeconds));
        return true;
    }

    /// <summary>Reads input and steps the scene (at the resting pace when at rest); true when the picture may have changed.</summary>
    bool StepScene(Scene scene)
    {
        var now = Stopwatch.GetTimestamp();
        bool stepped = _frame == 1;
        if (_frame > 1)
        {
            if (Application.TakeFullscreenToggle()) ToggleFullscreen();
            var arrived = _input.Poll(scene);
            var sinceStep = Stopwatch.GetElapsedTime(_lastStep, now).TotalSeconds;
            var resting = MayRest && _restSince != 0 && Stopwatch.GetElapsedTime(_restSince, now).TotalSeconds >= RestAfterSeconds;
            if (!resting || arrived || scene.mainThread.Pending > 0 || sinceStep >= RestStepSeconds)
            {
                scene.Step((float)sinceStep);
                _lastStep = now;
                stepped = true;
            }
            Audio.Update();
        }
        else _lastStep = now;
        if ((Screen.width, Screen.height) != _scaledFor)
        {
            _scaledFor = (Screen.width, Screen.height);
            _textures.canvasScale = LargestCanvasScale(scene);
            stepped = true;
        }
        return stepped;
    }

    /// <summary>
    /// Lists the scene when it may have changed and shows the frame when it did. At rest (nothing moved since the
    /// last shown frame) the frame is not drawn again; the shown frame is drawn anew when the window regains focus or
    /// is restored, and every few seconds, in case the window system lost its pixels (an uncovered window without a
    /// compositor). True when a frame was shown.
    /// </summary>
    bool Draw(Scene scene, bool changed, bool shotFrame)
    {
        // A frame that left out a sprite whose pixels were not ready is drawn again once they may be.
        var incomplete = _textures.Deferred;
        changed |= incomplete;
        changed |= _textures.UploadFinishedPages();
        changed |= _fonts.UploadFinished();
        if (changed) _renderer.Build(scene);
        if (_frame == 1) _options.startupMarks?.Mark("first-list-ms");
        _textures.waitForWorkers = shotFrame;
        var mayHaveLostPixels = _frame == 1 || shotFrame || _input.WindowStateChanged || Stopwatch.GetElapsedTime(_lastPresent).TotalSeconds >= 5;
        bool draw = _options.uncapped || _options.drawEveryFrame || incomplete || _firstStill || _renderer.DrawList.Signature != _shown || mayHaveLostPixels;
        _firstStill = false;
        // Nothing is drawn while the window is minimised or wholly covered, but a frame to be captured.
        if (!draw || Raylib.IsWindowMinimized() || (_input.Unseen && !shotFrame))
        {
            Raylib.PollInputEvents();
            return false;
        }
        // After the window system may have lost the window's pixels, and for a captured frame, the frame is drawn whole.
        _renderer.wholeFrameNext |= mayHaveLostPixels || _options.wholeFrames;
        _renderer.Present();
        _shown = _renderer.DrawList.Signature;
        _lastPresent = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>Counts the time nothing moved: the first still picture is made at the first rest, the memory tidied at a longer one.</summary>
    void Rest(bool drawn)
    {
        if (drawn)
        {
            _restSince = 0;
            return;
        }
        if (_restSince == 0) _restSince = Stopwatch.GetTimestamp();
        if (!_renderer.StillPictureAllowed && Stopwatch.GetElapsedTime(_restSince).TotalSeconds >= RestAfterSeconds)
        {
            // Nothing moves: the first still picture's long frame is drawn now, where no one sees it.
            _renderer.AllowStillPicture();
            _firstStill = true;
        }
        _tidy.AtRest(Stopwatch.GetElapsedTime(_restSince), _textures.Generation * 31 + _fonts.Generation);
    }

    /// <summary>What waits for a shown frame: the start-up's last mark, sound, the warm-up, the icons, a requested screenshot.</summary>
    void AfterShown(Scene scene, bool drawn)
    {
        if (_frame == 1) _options.startupMarks?.Mark("first-frame-ms");
        _audio ??= RaylibAudio.Open(); // once the first frame is on screen, so sound never delays it
        if (_frame == 1)
        {
            _options.firstFrameShown?.Invoke();
            _warmUp.AfterFirstFrame(scene);
            if (_options.icons is { } makeIcons) _icons = Task.Run(makeIcons);
        }
        if (_icons is { IsCompleted: true } done)
        {
            _icons = null;
            if (done.IsCompletedSuccessfully) SetIcons(done.Result);
            else Log.Warning("The window icon could not be drawn: " + done.Exception?.GetBaseException().Message);
        }
        if (_options.afterFrame?.Invoke(_frame) is { } shotPath)
        {
            // A frame at rest was not drawn, or one was drawn without a sprite still on a worker: draw the scene as it is now.
            if (!drawn || _textures.Deferred)
            {
                _textures.waitForWorkers = true;
                _renderer.Draw(scene);
            }
            SaveScreenshot(shotPath);
        }
    }

    /// <summary>How long nothing must move before the scene is stepped at the resting pace, and that pace.</summary>
    const double RestAfterSeconds = 0.5, RestStepSeconds = 0.1;

    /// <summary>
    /// Sleeps out the rest of the display's refresh period since the end of the last frame. Where vsync holds the
    /// swap until the display's refresh there is nothing left to wait; where it is not honoured (Xvfb, some
    /// drivers) this caps the frame rate, and a frame at rest costs a step and a sleep.
    /// </summary>
    static long Pace(long lastEnd, double period)
    {
        var left = period - Stopwatch.GetElapsedTime(lastEnd).TotalSeconds;
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
        return Stopwatch.GetTimestamp();
    }

    Task<IReadOnlyList<(int size, byte[] rgba)>>? _icons;
    WindowPlaceKeeper? _place;
    bool _fullscreenAgain;
    (int, int) _scaledFor;

    /// <summary>Screen pixels per canvas unit of the scene's largest canvas.</summary>
    static float LargestCanvasScale(Scene scene)
    {
        float scale = 0;
        foreach (var root in scene.roots)
            if (root.GetComponent<Canvas>() is { } canvas) scale = MathF.Max(scale, canvas.scaleFactor);
        return scale > 0 ? scale : 1f;
    }

    /// <summary>
    /// A borderless window over the whole monitor rather than a video-mode switch: quick, and the desktop keeps its
    /// resolution; the same call brings the old window back.
    /// </summary>
    void ToggleFullscreen()
    {
        if (!Application.isFullscreen) _place?.BeforeFullscreen();
        Raylib.ToggleBorderlessWindowed();
        Application.isFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        RaylibInput.UpdateScreenSize();
        Log.Info(Application.isFullscreen ? "Full screen" : "Windowed");
    }

    static unsafe void SetIcons(IReadOnlyList<(int size, byte[] rgba)> icons)
    {
        if (icons.Count == 0) return;
        var images = new Raylib_cs.Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].size,
                    Height = icons[i].size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels, so they need to live only for this call.
            fixed (Raylib_cs.Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in pins) if (h.IsAllocated) h.Free();
        }
    }

    /// <summary>True once a screenshot could not be written.</summary>
    public bool screenshotFailed { get; private set; }

    void SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            screenshotFailed = true;
            Log.Error("Screenshot could not be written to " + path + ": " + e.Message);
            return;
        }
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info("Screenshot written to " + full);
        else
        {
            screenshotFailed = true;
            Log.Error("Screenshot could not be written to " + full);
        }
    }

    public void Dispose()
    {
        // Not made when the window failed to open.
        _renderer?.Dispose();
        _fonts?.Dispose();
        _textures?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
