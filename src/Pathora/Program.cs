using System.Globalization;
using Pathora.Platform.RaylibBackend;

namespace Pathora;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLine
{
    public bool help;
    public bool version;
    public string? dataDir;
    public bool authoring;
    public string? screenshot;
    public int frames;
    public int width = 540;
    public int height = 960;
    public string? bench;
    public string? error;
    /// <summary>A level's share code to open at start.</summary>
    public string? playCode;
    /// <summary>--size was given: it wins over the window size kept from the last run.</summary>
    public bool sizeGiven;

    /// <summary>The names `--bench` takes.</summary>
    public static readonly string[] Benchmarks = Pathora.Benchmarks.Bench.Modes;

    public const string Usage =
        "Usage: Pathora [options]\n" +
        "  --help                 show this help and exit\n" +
        "  --version              show the version and exit\n" +
        "  --data-dir DIR         keep all the game's files in DIR (default: the desktop's folders, see README)\n" +
        "  --authoring            enable the level-authoring keys (A, S, W, E)\n" +
        "  --screenshot PATH      write frame N (see --frames) as a PNG and quit\n" +
        "  --frames N             quit after N frames (with --screenshot: the frame to capture, default 5)\n" +
        "  --size WxH             window size in pixels (default 540x960)\n" +
        "  --play-code CODE       open the level of a share code\n" +
        "  --bench startup        print the time from process start to the first frame and quit\n" +
        "  --bench ready          print the time from process start until every title button answers a click and quit\n" +
        "  --bench frames         time the busiest level screen (a line one cell short of solved), the title and the solved popup against a clear-only frame\n" +
        "  --bench idle           the share of a core used on the title and on a level while nothing is pressed\n" +
        "  --bench memory         resident memory after start, after each screen and after 20 Expert levels\n" +
        "  --bench moregames      time the more-games screen from opening to all icons drawn (needs PATHORA_CATALOGUE_URL)\n" +
        "  --bench ads            frame time and per-frame allocation of a level with and without an ad over it\n" +
        "  --bench cards          frame time and per-frame allocation while a special-cell card shows and while a solved line fades\n" +
        "  --bench keys           time from a key to the frame showing a step added and a step taken back\n" +
        "  --bench maker          the maker's verdict time and frame time while it counts, on the game's largest levels\n" +
        "  --bench daily          time making the daily puzzle: median and worst of 100 dates per weekday (no window)\n";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count)
                {
                    c.error = "missing value after " + a;
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": c.help = true; break;
                case "--version": c.version = true; break;
                case "--authoring": c.authoring = true; break;
                case "--data-dir":
                    c.dataDir = Value();
                    if (c.dataDir is { Length: 0 }) c.error = "--data-dir needs a folder";
                    break;
                case "--screenshot":
                    c.screenshot = Value();
                    if (c.screenshot is { Length: 0 }) c.error = "--screenshot needs a file name";
                    else if (c.screenshot != null && ScreenshotProblem(c.screenshot) is { } why) c.error = why;
                    break;
                case "--bench":
                    c.bench = Value();
                    if (c.bench != null && Array.IndexOf(Benchmarks, c.bench) < 0) c.error = "unknown benchmark '" + c.bench + "'";
                    break;
                case "--frames":
                    var f = Value();
                    if (f != null && (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out c.frames) || c.frames < 1))
                        c.error = "--frames needs a positive whole number";
                    break;
                case "--play-code":
                    c.playCode = Value();
                    if (c.playCode != null)
                    {
                        var problem = Pathora.Rules.ShareCode.TryDecode(c.playCode, out _, out _);
                        if (problem != Pathora.Rules.ShareCodeProblem.None) c.error = "--play-code: " + Pathora.Rules.ShareCode.Message(problem);
                    }
                    break;
                case "--size":
                    var s = Value();
                    if (s != null && !TryParseSize(s, out c.width, out c.height)) c.error = "--size needs WxH, for example 540x960";
                    c.sizeGiven = true;
                    break;
                default:
                    c.error = "unknown option '" + a + "'";
                    break;
            }
            if (c.error != null) break;
        }
        if (c.error == null && c.screenshot != null && c.frames == 0) c.frames = 5;
        return c;
    }

    /// <summary>Why a screenshot cannot be written at path (a folder on its way is a file, or it names a folder), or null.</summary>
    static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "--screenshot: '" + path + "' is not a usable path";
        }
        if (Directory.Exists(full) || full.EndsWith('/')) return "--screenshot: '" + path + "' is a folder, not a file name";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return "--screenshot: '" + dir + "' is a file, so '" + path + "' cannot be made";
        }
        return null;
    }

    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 100 && h >= 100 && w <= 16384 && h <= 16384;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        GameJson.Register();
        var cl = CommandLine.Parse(args);
        // What these print is read in the console that started the game (Windows gives a window program none).
        if (cl.error != null || cl.help || cl.version || cl.bench != null) WindowsConsole.AttachToParent();
        if (cl.error != null)
        {
            Print(Console.Error, "Pathora: " + cl.error + "\n" + CommandLine.Usage);
            return 2;
        }
        if (cl.help) return Print(Console.Out, CommandLine.Usage) ? 0 : 1;
        if (cl.version) return Print(Console.Out, "Pathora " + Application.version + "\n") ? 0 : 1;
        if (Pathora.Benchmarks.Bench.WithoutWindow(cl.bench, Console.Out) is { } benchExit) return benchExit;

        // Where the start-up's time goes, for --bench startup.
        var marks = cl.bench == "startup" ? new StartupMarks() : null;
        marks?.Mark("main-ms");
        // Asked on a worker while the rest of the start-up goes on; the answer is needed when the window opens.
        DisplayCheck.Start();
        if (cl.dataDir != null) DataFolder.Path = cl.dataDir;
        else if (GameFolders.ForThisMachine() is { } folders) DataFolder.Folders = folders;
        else
        {
            return Refuse("Pathora: " + DataFolder.NoHomeMessage);
        }
        // One running copy per data folder: two would each save their own progress over the other's.
        var locked = DataFolder.TryLock(DataFolder.StatePath, out var lockFile, out var lockProblem);
        if (locked == DataFolder.LockResult.Busy)
        {
            // A lock that cannot be taken may well be held: refusing is the safe answer, with the odd reason given.
            return Refuse("Pathora is already running with the data folder " + DataFolder.Path
                + (lockProblem.StartsWith("another copy", StringComparison.Ordinal) ? "" : "\nPathora: " + lockProblem));
        }
        using var heldLock = lockFile;
        marks?.Mark("locked-ms");
        CrashRecord.Install(DataFolder.StatePath);
        // Earlier versions kept everything in one folder; its files move once to where they now belong (a folder
        // named by the player is theirs: nothing is moved into it).
        var moved = cl.dataDir == null && !GameFolders.ChosenByEnvironment && locked == DataFolder.LockResult.Held && GameFolders.Earlier(Environment.GetEnvironmentVariable, DataFolder.UserHome()) is { } earlier
            ? FolderMove.Run(earlier, DataFolder.Folders) : [];
        // The runtime notes which methods this run compiled and, on the next start, compiles them on a spare core
        // ahead of the threads that need them. A missing or stale note only means no head start.
        var profiled = File.Exists(Path.Combine(DataFolder.CachePath, StartupProfile));
        System.Runtime.ProfileOptimization.SetProfileRoot(DataFolder.CachePath);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            return Refuse("Pathora: " + noDisplay);
        }
        // The log file is opened on a worker while the window opens; what is logged meanwhile waits for it.
        Log.OpenFileSoon(DataFolder.StatePath, () =>
        {
            Log.Info("Pathora " + Application.version + " starting; data folder " + DataFolder.Path + FolderNames());
            foreach (var line in moved) Log.Info(line);
            if (CrashRecord.TakeUnreported(DataFolder.StatePath) is { } crash) Log.Warning("The last run stopped on an error; what happened is in " + crash);
            if (locked == DataFolder.LockResult.Failed) Log.Warning("The data folder could not be locked (" + lockProblem + "); a second copy of the game would not be stopped");
        });
        // Read on workers while the window opens: the scene's build asks for both at once.
        PlayerPrefs.LoadSoon();
        Settings.LoadSoon();
        Motion.AskDesktop();
        Application.isAuthoring = cl.authoring;
        Screen.SetSize(cl.width, cl.height);
        NotificationsHost.connect = ConnectNotifications;

        // A terminal's Ctrl+C, a closed terminal or a session logout end the game like the close button: state stored, log closed.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, QuitOnSignal);
        using var intr = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, QuitOnSignal);
        using var hup = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGHUP, QuitOnSignal);

        var options = new WindowOptions
        {
            startupMarks = marks,
            width = cl.width,
            height = cl.height,
            screenshotPath = cl.screenshot,
            frames = cl.frames,
            icons = Pathora.Art.IconArt.WindowIcons,
            // Precompiled code has nothing to gain from it, and with the last run's profile the runtime already
            // compiles what the start-up needs: it would only take CPU from the start-up.
            compileAhead = IsPrecompiled || profiled ? [] : [typeof(Program).Assembly],
            compileDrawing = !IsPrecompiled,
            // Measured and captured runs open at their given size and leave the player's window place alone.
            placeFile = cl.bench == null && cl.screenshot == null && cl.frames == 0 ? Path.Combine(DataFolder.ConfigPath, WindowPlace.FileName) : null,
            sizeGiven = cl.sizeGiven,
            slowFrameSeconds = SlowFrameSeconds(),
        };
        var bench = Pathora.Benchmarks.Bench.InWindow(cl.bench);
        bench?.Configure(options);
        using var window = new RaylibWindow(options);
        try
        {
            // The scene is built while the window opens (see RaylibWindow.Run).
            window.Run(() =>
            {
                var scene = bench != null ? bench.Build() : Game.Build(cl.playCode);
                SoundCheck.StartFromEnvironment(scene);
                return scene;
            });
        }
        finally
        {
            bench?.Finished();
            if (!PlayerPrefs.Save() && !PlayerPrefs.IsReadOnly) Log.Error("The last changes of the settings could not be saved");
            Log.Info("Pathora closed");
            Log.CloseFile();
        }
        return window.screenshotFailed ? 1 : 0;
    }

    /// <summary>The name of the setting that makes every frame last at least that many milliseconds (up to a second).</summary>
    public const string SlowFramesVariable = "PATHORA_SLOW_FRAMES_MS";

    /// <summary>PATHORA_SLOW_FRAMES_MS in seconds: the end-to-end tests play as on a loaded machine with it; 0 when unset or not a number.</summary>
    static double SlowFrameSeconds() =>
        double.TryParse(Environment.GetEnvironmentVariable(SlowFramesVariable), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms > 0
            ? Math.Min(ms, 1000) / 1000 : 0;

    /// <summary>The other folders, when they are not the data folder.</summary>
    static string FolderNames()
    {
        var f = DataFolder.Folders;
        return f.config == f.data && f.cache == f.data && f.state == f.data ? "" : ", settings " + f.config + ", cache " + f.cache + ", state " + f.state;
    }

    /// <summary>The runtime's record of the methods compiled in the last run, in the cache folder.</summary>
    internal const string StartupProfile = "startup.jit";

    /// <summary>The game cannot start: says why on the console, or in a message box when started from the Windows desktop.</summary>
    static int Refuse(string why)
    {
        if (WindowsConsole.HasOutput) Print(Console.Error, why + "\n");
        else WindowsConsole.ShowProblem(why);
        return 1;
    }

    /// <summary>Writes to the console; false when it cannot (closed, or a full disk behind it).</summary>
    static bool Print(TextWriter w, string text)
    {
        try
        {
            w.Write(text);
            w.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>True in a ReadyToRun release build (the packaging script marks the assembly).</summary>
    static bool IsPrecompiled
    {
        get
        {
            foreach (var a in typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
                if (a is System.Reflection.AssemblyMetadataAttribute { Key: "Pathora.Precompiled", Value: "true" }) return true;
            return false;
        }
    }

    /// <summary>The desktop's notification service on the session bus; clicking a reminder raises the window.</summary>
    static async Task<(Tolvo.Services.Internal.INotifyPlatform?, string)> ConnectNotifications(SynchronizationContext main)
    {
        var icon = GameIcon.EnsureFile();
        var (platform, reason) = await FreedesktopNotifyPlatform.ConnectAsync(null, main, NotificationsHost.AppName, icon, TimeSpan.FromSeconds(3)).ConfigureAwait(false);
        if (platform == null) return (null, reason);
        platform.Clock = static () => Tolvo.Services.Internal.LocalClock.Now();
        platform.Activated = Application.BringToFront;
        Log.Info("[Notification] Desktop notifications through " + platform.ServerName);
        return (platform, "");
    }

    static void QuitOnSignal(System.Runtime.InteropServices.PosixSignalContext context)
    {
        context.Cancel = true;
        Log.Info("Quit requested by signal " + context.Signal);
        Application.Quit();
    }
}
