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
    /// <summary>No vsync and no frame cap: frames as fast as they can be drawn (for measuring their cost).</summary>
    public bool uncapped;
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

    public RaylibWindow(WindowOptions options)
    {
        _options = options;
        _renderer = new RaylibRenderer(_textures, _fonts);
        _warmUp = new WarmUp(_renderer, _textures, _fonts);
    }

    /// <summary>Opens the window and runs the frame loop until the window closes or the game quits.</summary>
    public void Run(Func<Scene> buildScene)
    {
        WarmUp.CompileAhead(_options.compileAhead);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        // Opening the window takes ~100 ms; meanwhile a worker runs the first frame's logic and bakes the
        // fonts it draws with. The scene is not touched by anyone else until the worker is joined.
        var firstFrame = Task.Run(() => _warmUp.PrepareFirstFrame(buildScene));
        Raylib.InitWindow(_options.width, _options.height, _options.title);
        Raylib.SetWindowMinSize(270, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back one screen)
        if (_options.uncapped)
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
        else
        {
            Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        }
        _textures.Open();
        Application.windowActivator = static () =>
        {
            if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
            Raylib.SetWindowFocused();
        };
        var (scene, fonts) = firstFrame.GetAwaiter().GetResult();
        scene.AdoptCurrentThread();
        foreach (var baked in fonts) _fonts.Add(baked);
        RaylibInput.UpdateScreenSize();
        int frame = 0;
        RaylibAudio? audio = null;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.quitRequested)
            {
                frame++;
                if (frame > 1)
                {
                    if (Application.TakeFullscreenToggle()) ToggleFullscreen();
                    _input.Poll(scene);
                    scene.Step(Raylib.GetFrameTime());
                    Audio.Update();
                }
                _renderer.Draw(scene);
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

    Task<IReadOnlyList<(int size, byte[] rgba)>>? _icons;

    /// <summary>
    /// A borderless window over the whole monitor rather than a video-mode switch: quick, and the desktop keeps its
    /// resolution; the same call brings the old window back.
    /// </summary>
    static void ToggleFullscreen()
    {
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

    public void Dispose()
    {
        _fonts.Dispose();
        _textures.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
