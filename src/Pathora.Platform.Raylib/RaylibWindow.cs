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
    /// <summary>Print the time from process start to the first presented frame, then quit.</summary>
    public bool benchStartup;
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
    /// <summary>Filled with the counts of each drawn frame (for benchmarks).</summary>
    public DrawStats? drawStats;
    /// <summary>The file that keeps the window's place between runs (null: the default place, nothing stored).</summary>
    public string? placeFile;
    /// <summary>The size was asked for on the command line: it wins over the stored one.</summary>
    public bool sizeGiven;
}

/// <summary>
/// The window and its frame loop: input, then the scene's step, then drawing, until the window closes or the game quits.
/// The roles live beside it: <see cref="RaylibInput"/>, <see cref="RaylibRenderer"/> (with <see cref="TextRenderer"/>),
/// <see cref="FontCache"/>, <see cref="TextureCache"/> and <see cref="WarmUp"/>.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    readonly WindowOptions _options;
    readonly TextureCache _textures = new();
    readonly FontCache _fonts = new();
    readonly RaylibRenderer _renderer;
    readonly RaylibInput _input = new();
    readonly WarmUp _warmUp;
    readonly MemoryTidy _tidy = new();

    public RaylibWindow(WindowOptions options)
    {
        _options = options;
        _renderer = new RaylibRenderer(_textures, _fonts, options.drawStats);
        _warmUp = new WarmUp(_renderer, _textures, _fonts);
    }

    /// <summary>Opens the window and runs the frame loop until the window closes or the game quits.</summary>
    public void Run(Func<Scene> buildScene)
    {
        var runMs = _options.benchStartup ? SinceStart() : 0;
        WarmUp.CompileAhead(_options.compileAhead, _options.compileDrawing);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        // Opening the window takes ~100 ms; meanwhile a worker runs the first frame's logic and bakes the
        // fonts it draws with. The scene is not touched by anyone else until the worker is joined.
        // A size larger than the screen is fitted into its work area (keeping its shape) before anything is laid out.
        _place = new WindowPlaceKeeper(_options.placeFile, _options.sizeGiven);
        var (width, height) = _place.SizeToOpen(_options.width, _options.height);
        var asked = (width, height);
        if (DisplayCheck.WorkArea() is { } area) (width, height) = WorkArea.Fit(width, height, area);
        if ((width, height) != asked)
            Log.Info("Window size " + asked.width + "x" + asked.height + " does not fit the screen; using " + width + "x" + height);
        if ((width, height) != (_options.width, _options.height)) Screen.SetSize(width, height);
        Sprite.drawAheadNow = sp => Task.Run(() => _textures.Prepare(sp));
        double sceneReadyMs = 0, initWindowMs = _options.benchStartup ? SinceStart() : 0;
        var firstFrame = Task.Run(() =>
        {
            var r = _warmUp.PrepareFirstFrame(buildScene);
            if (_options.benchStartup) sceneReadyMs = SinceStart();
            return r;
        });
        Raylib.InitWindow(width, height, _options.title);
        var windowOpenMs = _options.benchStartup ? SinceStart() : 0;
        var monitor = Raylib.GetCurrentMonitor();
        var onMonitor = WorkArea.Fit(width, height, (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        if (onMonitor != (width, height)) Raylib.SetWindowSize(onMonitor.width, onMonitor.height);
        var fullscreenAgain = _place.Opened(DisplayCheck.WorkArea());
        Raylib.SetWindowMinSize(270, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back one screen)
        // Frames are paced here rather than by raylib, whose wait spins for part of every frame.
        Raylib.SetTargetFPS(0);
        if (_options.uncapped) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var period = 1.0 / Math.Clamp(refresh > 0 ? refresh : 60, 30, 360);
        _textures.Open();
        Application.windowActivator = static () =>
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        };
        WarmUp.CompileDrawStates(() => firstFrame.IsCompleted);
        var (scene, fonts) = firstFrame.GetAwaiter().GetResult();
        var joinedMs = _options.benchStartup ? SinceStart() : 0;
        scene.AdoptCurrentThread();
        foreach (var baked in fonts) _fonts.Add(baked);
        RaylibInput.UpdateScreenSize();
        if (fullscreenAgain) ToggleFullscreen();
        int frame = 0;
        RaylibAudio? audio = null;
        ulong shown = 0;
        long lastStep = 0, lastPresent = 0, restSince = 0, frameEnd = Stopwatch.GetTimestamp();
        // Once nothing has moved for a while the scene is stepped only a few times a second, unless input or a
        // worker's result arrives: input is still read every frame, so a press is answered in the next frame.
        bool mayRest = !_options.uncapped && !_options.drawEveryFrame, firstStill = false;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.quitRequested)
            {
                frame++;
                var now = Stopwatch.GetTimestamp();
                bool stepped = frame == 1;
                if (frame > 1)
                {
                    if (Application.TakeFullscreenToggle()) ToggleFullscreen();
                    var arrived = _input.Poll(scene);
                    var sinceStep = Stopwatch.GetElapsedTime(lastStep, now).TotalSeconds;
                    var resting = mayRest && restSince != 0 && Stopwatch.GetElapsedTime(restSince, now).TotalSeconds >= RestAfterSeconds;
                    if (!resting || arrived || scene.mainThread.Pending > 0 || sinceStep >= RestStepSeconds)
                    {
                        scene.Step((float)sinceStep);
                        lastStep = now;
                        stepped = true;
                    }
                    Audio.Update();
                }
                else lastStep = now;
                if ((Screen.width, Screen.height) != _scaledFor)
                {
                    _scaledFor = (Screen.width, Screen.height);
                    _textures.canvasScale = LargestCanvasScale(scene);
                    stepped = true;
                }
                // A frame that left out a sprite whose pixels were not ready is drawn again once they may be.
                var incomplete = _textures.Deferred;
                stepped |= incomplete;
                stepped |= _textures.UploadFinishedPages();
                stepped |= _fonts.UploadFinished();
                if (stepped) _renderer.Build(scene);
                // At rest (nothing moved since the last shown frame) the frame is not drawn again. The shown frame
                // is drawn anew when the window regains focus or is restored, and every few seconds, in case the
                // window system lost its pixels (an uncovered window without a compositor).
                var shotFrame = _options.screenshotPath != null && frame == Math.Max(1, _options.frames);
                _textures.waitForWorkers = shotFrame;
                bool draw = _options.uncapped || _options.drawEveryFrame || frame == 1 || shotFrame || incomplete || firstStill || _renderer.DrawList.Signature != shown
                    || _input.WindowStateChanged || Stopwatch.GetElapsedTime(lastPresent).TotalSeconds >= 5;
                if (draw && !Raylib.IsWindowMinimized() && (!_input.Unseen || shotFrame))
                {
                    _renderer.Present();
                    shown = _renderer.DrawList.Signature;
                    lastPresent = Stopwatch.GetTimestamp();
                }
                else
                {
                    draw = false;
                    Raylib.PollInputEvents();
                }
                firstStill = false;
                if (draw) restSince = 0;
                else
                {
                    if (restSince == 0) restSince = Stopwatch.GetTimestamp();
                    if (!_renderer.StillPictureAllowed && Stopwatch.GetElapsedTime(restSince).TotalSeconds >= RestAfterSeconds)
                    {
                        // Nothing moves: the first still picture's long frame is drawn now, where no one sees it.
                        _renderer.AllowStillPicture();
                        firstStill = true;
                    }
                    _tidy.AtRest(Stopwatch.GetElapsedTime(restSince), _textures.Generation * 31 + _fonts.Generation);
                }
                if (frame == 1)
                {
                    if (_options.benchStartup)
                    {
                        // Where the time went: the window opening, the scene's first frame on its worker, the wait
                        // for it, and the first frame drawn.
                        var ms = SinceStart();
                        static string F(double v) => v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
                        Console.WriteLine("run-ms " + F(runMs));
                        Console.WriteLine("init-window-ms " + F(initWindowMs));
                        Console.WriteLine("window-open-ms " + F(windowOpenMs));
                        Console.WriteLine("scene-ready-ms " + F(sceneReadyMs));
                        Console.WriteLine("joined-ms " + F(joinedMs));
                        Console.WriteLine("first-frame-ms " + F(ms));
                        break;
                    }
                }
                audio ??= RaylibAudio.Open(); // once the first frame is on screen, so sound never delays it
                if (frame == 1)
                {
                    _warmUp.AfterFirstFrame(scene);
                    if (_options.icons is { } makeIcons) _icons = Task.Run(makeIcons);
                }
                if (_icons is { IsCompleted: true } done)
                {
                    _icons = null;
                    if (done.IsCompletedSuccessfully) SetIcons(done.Result);
                    else Log.Warning("The window icon could not be drawn: " + done.Exception?.GetBaseException().Message);
                }
                if (_options.afterFrame?.Invoke(frame) is { } shotPath)
                {
                    // A frame at rest was not drawn, or one was drawn without a sprite still on a worker: draw the scene as it is now.
                    if (!draw || _textures.Deferred)
                    {
                        _textures.waitForWorkers = true;
                        _renderer.Draw(scene);
                    }
                    SaveScreenshot(shotPath);
                }
                if (shotFrame)
                {
                    SaveScreenshot(_options.screenshotPath!);
                    break;
                }
                if (_options.frames > 0 && frame >= _options.frames) break;
                if (!_options.uncapped) frameEnd = Pace(frameEnd, period);
            }
        }
        finally
        {
            _place.Save();
            scene.SendApplicationQuit();
            audio?.Dispose();
        }
    }

    static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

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
        _renderer.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
