using System.Diagnostics;
using System.IO.Compression;

namespace Pathora.EndToEnd.Support;

/// <summary>
/// Private Xvfb displays for the tests: one per worker thread, started on first use and kept. Null (the tests skip)
/// only where Xvfb is not installed; where it is installed but no display can be started, the tests fail with the
/// reason: a run that skipped them all would look like a success.
/// </summary>
public sealed class XServer : IDisposable
{
    static readonly object s_lock = new();
    static string? s_whyNot, s_failure;
    // Test classes run side by side on a few worker threads: each thread's tests share its display, one at a time.
    [ThreadStatic] static XServer? t_mine;
    Process? _process;

    public string Display { get; private set; } = "";

    /// <summary>This worker's display, or null with the reason in <paramref name="reason"/> when Xvfb is not installed.</summary>
    public static XServer? Get(out string reason)
    {
        if (t_mine == null && s_whyNot == null)
        {
            // A display that would not start once will not start for the next test either: its reason stands.
            if (s_failure != null) throw new InvalidOperationException(s_failure);
            var server = new XServer();
            try
            {
                s_whyNot = server.TryStart();
            }
            catch (InvalidOperationException e)
            {
                s_failure = e.Message;
                throw;
            }
            if (s_whyNot == null)
            {
                t_mine = server;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
            }
        }
        reason = s_whyNot ?? "";
        return t_mine;
    }

    /// <summary>A display of the caller's own, for a test that moves the keyboard focus (the shared one must keep its default).</summary>
    public static XServer? StartPrivate(out string reason)
    {
        var server = new XServer();
        var why = server.TryStart();
        reason = why ?? "";
        return why == null ? server : null;
    }

    /// <summary>Null once started; the reason when Xvfb is not installed; throws when it is but no display starts.</summary>
    string? TryStart()
    {
        // One start at a time, so two workers never take the same free display number.
        lock (s_lock) return TryStartAlone(Tools.Find("Xvfb"), "/tmp", 90 + Environment.ProcessId % 50, 400);
    }

    /// <summary>How many starts in a row may end on their own (a bad option, a missing library) before the reason is given.</summary>
    const int EndsInARow = 5;

    internal string? TryStartAlone(string? xvfb, string tmp, int first, int last)
    {
        if (xvfb == null) return "Xvfb is not installed (apt-get install xvfb)";
        int taken = 0, endedInARow = 0;
        string lastError = "";
        for (int n = first; n < last; n++)
        {
            if (!FreeDisplay(tmp, n))
            {
                taken++;
                continue;
            }
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x2000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var errors = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = Path.Combine(tmp, ".X11-unix", "X" + n);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Another run's Xvfb may win the same number at the same moment: the display is ours only when its lock
            // names our process.
            while (DateTime.UtcNow < deadline && !p.HasExited && !(File.Exists(socket) && LockHolder(tmp, n) == p.Id)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket) && LockHolder(tmp, n) == p.Id)
            {
                _process = p;
                Display = ":" + n;
                return null;
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            lock (errors) lastError = errors.ToString().Trim();
            if (++endedInARow >= EndsInARow) break;
        }
        throw new InvalidOperationException($"Xvfb is installed but no display would start (displays :{first}-:{last - 1}, {taken} in use); " +
            "Xvfb said: " + (lastError.Length > 0 ? lastError : "nothing"));
    }

    /// <summary>
    /// Whether display n can be started: no lock, or a lock whose process is gone (an Xvfb killed hard). Such a lock
    /// and its socket are removed, as X servers themselves do. A socket without a lock is left alone: whose it is
    /// cannot be told.
    /// </summary>
    internal static bool FreeDisplay(string tmp, int n)
    {
        var lockFile = Path.Combine(tmp, ".X" + n + "-lock");
        var socket = Path.Combine(tmp, ".X11-unix", "X" + n);
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        // Unreadable or half written (a server starting now): in use.
        if (LockHolder(tmp, n) is not int pid || Running(pid)) return false;
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // another user's: not ours to take
        }
        return !File.Exists(lockFile) && !File.Exists(socket);
    }

    // As the X server's own check (kill with signal 0): a process that exists holds its lock.
    static bool Running(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The process id in display n's lock file (ten characters and a newline), or null when there is none readable.</summary>
    static int? LockHolder(string tmp, int n)
    {
        try
        {
            var text = File.ReadAllText(Path.Combine(tmp, ".X" + n + "-lock")).Trim();
            return int.TryParse(text, out var pid) && pid > 0 ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (_process is not { HasExited: false }) return;
            // Asked to end, the server removes its lock and socket; killed outright, it leaves them behind.
            if (OperatingSystem.IsWindows() || kill(_process.Id, 15) != 0 || !_process.WaitForExit(5000)) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }
}

public static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Runs a tool to completion; returns its exit code and output.</summary>
    public static (int code, string stdout, string stderr) Run(string file, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(true);
            throw new TimeoutException(file + " did not finish in " + timeoutMs + " ms");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Waiting for what the game does, bounded: a loaded machine may need far longer than usual.</summary>
public static class Poll
{
    /// <summary>Whether condition came true within the given seconds.</summary>
    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
        return true;
    }
}

/// <summary>The real game program, started from the test's output folder.</summary>
public sealed class GameProcess : IDisposable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Pathora.dll");
    readonly Process _p;
    readonly System.Text.StringBuilder _out = new();
    public readonly string display;
    public readonly string dataDir;

    GameProcess(Process p, string display, string dataDir)
    {
        _p = p;
        this.display = display;
        this.dataDir = dataDir;
        p.OutputDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (_out) _out.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>
    /// A packaged program to run instead of the test build (PATHORA_E2E_PROGRAM, for example the trimmed release's
    /// Pathora), so the same tests prove a release build plays; null for the test build.
    /// </summary>
    public static string? Packaged => Environment.GetEnvironmentVariable("PATHORA_E2E_PROGRAM") is { Length: > 0 } p ? p : null;

    /// <summary>The program and the arguments that start the game at dll (the packaged program instead of the test build's).</summary>
    static (string file, List<string> args) Command(string dll) =>
        Packaged != null && dll == Dll ? (Packaged, new List<string>()) : ("dotnet", new List<string> { dll });

    public static Dictionary<string, string> Env(string display) => new()
    {
        ["DISPLAY"] = display,
        ["LP_NUM_THREADS"] = "2",
        ["PATHORA_DATA_DIR"] = "",
        // English whatever the machine's locale: the tests read the game's English words.
        ["LANGUAGE"] = "",
        ["LC_ALL"] = "",
        ["LC_MESSAGES"] = "",
        ["LANG"] = "C.UTF-8",
    };

    /// <summary>Set in a run's environment to meet the first start's question about usage statistics (else it is answered before).</summary>
    public const string AskSharing = "PATHORA_TEST_ASK_SHARING";

    /// <summary>
    /// A player who answered the question about usage statistics with Share, as the runs before the question played:
    /// the answer goes into the data folder's store (made when there is none) so the question does not stand over them.
    /// </summary>
    static void AnsweredSharing(string dataDir, IDictionary<string, string>? env)
    {
        if (env != null && env.ContainsKey(AskSharing)) return;
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, PlayerPrefs.FileName);
        var store = File.Exists(file) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file)) as System.Text.Json.Nodes.JsonObject : null;
        if (File.Exists(file) && store == null) return; // a broken store is some test's fixture: left as it is
        store ??= new System.Text.Json.Nodes.JsonObject();
        if (store.ContainsKey(Tolvo.Services.Analytics.AskedKey)) return;
        store[Tolvo.Services.Analytics.AskedKey] = 1;
        File.WriteAllText(file, store.ToJsonString());
    }

    /// <summary>Runs the game to its end (for --screenshot and --frames runs).</summary>
    public static (int code, string stdout, string stderr) Run(string display, string dataDir, params string[] args)
    {
        AnsweredSharing(dataDir, null);
        var (file, all) = Command(Dll);
        all.AddRange(["--data-dir", dataDir]);
        all.AddRange(args);
        return Tools.Run(file, all, Env(display), 90_000);
    }

    /// <summary>Starts the game and waits for its window.</summary>
    public static GameProcess Start(string display, string dataDir, params string[] args) => StartFrom(Dll, null, display, dataDir, args);

    /// <summary>Starts the program at dll (a copy of the game) with extra environment variables.</summary>
    public static GameProcess StartFrom(string dll, IDictionary<string, string>? env, string display, string dataDir, params string[] args)
    {
        AnsweredSharing(dataDir, env);
        var (file, first) = Command(dll);
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in first) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Env(display)) psi.Environment[k] = v;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var g = new GameProcess(Process.Start(psi)!, display, dataDir);
        // By process: a window left by an earlier test on the same display must not be taken for this one. Once it
        // is mapped: focusing a window that is not yet viewable fails (BadMatch).
        g.WindowId = g.Xdo("search", "--sync", "--onlyvisible", "--pid", g._p.Id.ToString(), "--name", "^Pathora$").Trim().Split('\n')[0];
        return g;
    }

    /// <summary>
    /// Starts a player's store in dataDir who has met every special cell already (each card put away), for runs that
    /// play through levels with them and are about something else.
    /// </summary>
    public static void SeenEveryCard(string dataDir)
    {
        var keys = Enum.GetValues<CellCard>().Select(c => "\"" + CellCards.SeenKey(c) + "\": 1");
        File.WriteAllText(Path.Combine(dataDir, PlayerPrefs.FileName), "{" + string.Join(", ", keys) + "}");
    }

    /// <summary>The store file of a data folder as it is on disk now ("" before the first save).</summary>
    public static string Prefs(string dataDir) =>
        File.Exists(Path.Combine(dataDir, "prefs.json")) ? File.ReadAllText(Path.Combine(dataDir, "prefs.json")) : "";

    public string WindowId { get; private set; } = "";
    public string Output { get { lock (_out) return _out.ToString(); } }
    public bool HasExited => _p.HasExited;

    /// <summary>How many times the game has printed text so far.</summary>
    public int Printed(string text)
    {
        var output = Output;
        int n = 0;
        for (int at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// The local time the game stamped on the nth line of its log file holding text: the file gives each line the
    /// time of the call, to the millisecond, on this machine's clock (the console has no times). The file is written
    /// before the console, so a line seen on the console is there.
    /// </summary>
    public DateTime LoggedAt(string text, int nth = 1)
    {
        var file = Path.Combine(dataDir, Log.FileName);
        string all;
        using (var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete)) all = new StreamReader(fs).ReadToEnd();
        int seen = 0;
        foreach (var line in all.Split('\n'))
        {
            if (!line.Contains(text, StringComparison.Ordinal) || ++seen < nth) continue;
            var time = TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", System.Globalization.CultureInfo.InvariantCulture);
            var now = DateTime.Now;
            var at = now.Date + time;
            return at > now.AddMinutes(1) ? at.AddDays(-1) : at; // logged before midnight, read after
        }
        throw new InvalidOperationException("the game's log holds '" + text + "' fewer than " + nth + " times:\n" + all);
    }

    /// <summary>
    /// Waits until the game has printed a line containing text, the given number of times counted from its start (a
    /// loaded machine may need far longer than usual).
    /// </summary>
    public void WaitForOutput(string text, int timeoutMs = 30_000, int times = 1)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (Printed(text) < times)
        {
            if (_p.HasExited) throw new InvalidOperationException("the game ended before printing '" + text + "'\n" + Output);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the game did not print '" + text + "' in " + timeoutMs + " ms\n" + Output);
            Thread.Sleep(50);
        }
    }

    /// <summary>The name of a chapter level in the game's "Grid shown" line.</summary>
    public static string Level(int number, string difficulty = "Beginner", string chapter = "Level_1") => $"level {number} of {difficulty} {chapter}";

    /// <summary>Waits until every cell of the grid named (see <see cref="Level"/>) has appeared, for the given time in this run.</summary>
    public void WaitForGrid(string grid, int times = 1) => WaitForOutput("Grid shown: " + grid, 30_000, times);

    public string Xdo(params string[] args)
    {
        var r = Tools.Run("xdotool", args, new Dictionary<string, string> { ["DISPLAY"] = display }, 20_000);
        // A loaded X server may turn a new connection away for a moment: a few more tries, then the failure stands.
        for (int i = 0; i < 3 && r.code != 0 && r.stderr.Contains("Can't open display", StringComparison.Ordinal); i++)
        {
            Thread.Sleep(300);
            r = Tools.Run("xdotool", args, new Dictionary<string, string> { ["DISPLAY"] = display }, 20_000);
        }
        if (r.code != 0) throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed: " + r.stderr);
        return r.stdout;
    }

    /// <summary>A press and release that land in different frames (a same-frame click is lost).</summary>
    public void Click(int x, int y)
    {
        Xdo("mousemove", "--window", WindowId, x.ToString(), y.ToString());
        Xdo("mousedown", "1");
        Thread.Sleep(80);
        Xdo("mouseup", "1");
        Thread.Sleep(80);
    }

    /// <summary>Presses at the first point, moves through the others with pauses, releases at the last.</summary>
    public void Drag(IReadOnlyList<(int x, int y)> points)
    {
        Xdo("mousemove", "--window", WindowId, points[0].x.ToString(), points[0].y.ToString());
        Thread.Sleep(50);
        Xdo("mousedown", "1");
        Thread.Sleep(60);
        for (int i = 1; i < points.Count; i++)
        {
            Xdo("mousemove", "--window", WindowId, points[i].x.ToString(), points[i].y.ToString());
            Thread.Sleep(60); // a frame or more per move, even on a loaded machine
        }
        Thread.Sleep(60);
        Xdo("mouseup", "1");
        Thread.Sleep(80);
    }

    public void Key(string key)
    {
        Xdo("keydown", key);
        Thread.Sleep(80);
        Xdo("keyup", key);
        Thread.Sleep(80);
    }

    /// <summary>The mean colour around p in a capture taken now.</summary>
    // Captured outside the data folder, whose files some tests check one by one.
    public (double r, double g, double b) Look((int x, int y) p, int half = 12) =>
        Png.Read(Capture(Path.Combine(Path.GetTempPath(), $"pathora-e2e-look-{ProcessId}.png"))).Mean(p, half);

    /// <summary>
    /// Waits until the pixels around p hold still between two captures (an entrance, a page turn or a screen change
    /// has ended). On a loaded machine these take far longer than their own timing says.
    /// </summary>
    public void WaitStill((int x, int y) p, int timeoutMs = 10_000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        var last = Look(p);
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(250);
            var now = Look(p);
            if (Png.Distance(now, last) < 3) return;
            last = now;
        }
    }

    /// <summary>
    /// Clicks p once it holds still, and again if the pixels around watch have not changed a few seconds later: a press
    /// that comes while a screen is still being made is lost.
    /// </summary>
    public void ClickUntilChanged((int x, int y) p, (int x, int y) watch, int tries = 3)
    {
        WaitStill(p);
        var before = Look(watch);
        ClickUntil(p, () => Png.Distance(Look(watch), before) > 20, tries, 4000);
    }

    /// <summary>Clicks at until done, again each time waitMs pass without it (a click a loaded machine lost); whether it came.</summary>
    public bool ClickUntil((int x, int y) at, Func<bool> done, int tries = 4, int waitMs = 2500)
    {
        for (int i = 0; i < tries; i++)
        {
            Click(at.x, at.y);
            if (Poll.WaitFor(done, waitMs / 1000.0)) return true;
        }
        return done();
    }

    /// <summary>
    /// Draws the strokes until done, again from the start when it has not come some seconds later (a loaded machine
    /// can merge a drag's moves and skip a cell); whether it came.
    /// </summary>
    public bool DrawUntil(IEnumerable<IReadOnlyList<(int x, int y)>> strokes, Func<bool> done, int tries = 3, double seconds = 10)
    {
        for (int i = 0; i < tries; i++)
        {
            foreach (var stroke in strokes) Drag(stroke);
            if (Poll.WaitFor(done, seconds)) return true;
        }
        return done();
    }

    /// <summary>Captures the window with ImageMagick's import.</summary>
    public string Capture(string path)
    {
        var r = Tools.Run("import", new[] { "-window", WindowId, path }, new Dictionary<string, string> { ["DISPLAY"] = display });
        if (r.code != 0) throw new InvalidOperationException("import failed: " + r.stderr);
        return path;
    }

    /// <summary>Asks the game to quit (SIGTERM, as a session logout does) and waits for its exit code.</summary>
    public int Close(int timeoutMs = 15_000)
    {
        if (!_p.HasExited) Tools.Run("kill", new[] { "-TERM", _p.Id.ToString() });
        if (!_p.WaitForExit(timeoutMs)) _p.Kill(true);
        _p.WaitForExit();
        return _p.ExitCode;
    }

    /// <summary>Sends a signal by name (HUP, TERM...) and waits for the exit code.</summary>
    public int Signal(string name, int timeoutMs = 15_000)
    {
        if (!_p.HasExited) Tools.Run("kill", new[] { "-" + name, _p.Id.ToString() });
        if (!_p.WaitForExit(timeoutMs)) _p.Kill(true);
        _p.WaitForExit();
        return _p.ExitCode;
    }

    /// <summary>SIGKILL: the game gets no chance to save or close anything.</summary>
    public void KillHard()
    {
        try
        {
            _p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _p.WaitForExit();
    }

    public int ProcessId => _p.Id;

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(true);
        _p.WaitForExit(10_000); // its window gone before the next test looks for its own
        File.Delete(Path.Combine(Path.GetTempPath(), $"pathora-e2e-look-{_p.Id}.png"));
        _p.Dispose();
    }
}

/// <summary>Reads 8-bit RGB/RGBA non-interlaced PNG files, enough to judge screenshots.</summary>
public sealed class Png
{
    public int width, height, channels;
    public byte[] pixels = Array.Empty<byte>();

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var png = new Png();
        using var idat = new MemoryStream();
        int pos = 8;
        int colorType = 0;
        while (pos + 8 <= data.Length)
        {
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (type == "IHDR")
            {
                png.width = Be(data, pos + 8);
                png.height = Be(data, pos + 12);
                if (data[pos + 16] != 8 || data[pos + 20] != 0) throw new NotSupportedException("only 8-bit, non-interlaced");
                colorType = data[pos + 17];
                png.channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new NotSupportedException("colour type " + colorType) };
            }
            else if (type == "IDAT") idat.Write(data, pos + 8, len);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var r = raw.ToArray();
        int stride = png.width * png.channels;
        png.pixels = new byte[stride * png.height];
        for (int y = 0; y < png.height; y++)
        {
            int filter = r[y * (stride + 1)];
            int src = y * (stride + 1) + 1;
            int dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                int a = x >= png.channels ? png.pixels[dst + x - png.channels] : 0;
                int b = y > 0 ? png.pixels[dst - stride + x] : 0;
                int c = x >= png.channels && y > 0 ? png.pixels[dst - stride + x - png.channels] : 0;
                int v = r[src + x];
                v += filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                png.pixels[dst + x] = (byte)v;
            }
        }
        return png;
    }

    static int Be(byte[] d, int p) => (d[p] << 24) | (d[p + 1] << 16) | (d[p + 2] << 8) | d[p + 3];

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * width + x) * channels;
        return channels >= 3 ? (pixels[i], pixels[i + 1], pixels[i + 2]) : (pixels[i], pixels[i], pixels[i]);
    }

    /// <summary>Mean colour of the square of side 2 * half + 1 around a point.</summary>
    public (double r, double g, double b) Mean((int x, int y) p, int half)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = p.y - half; y <= p.y + half; y++)
            for (int x = p.x - half; x <= p.x + half; x++)
            {
                var (cr, cg, cb) = At(x, y);
                r += cr; g += cg; b += cb; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>How far apart two colours are (straight-line distance in RGB).</summary>
    public static double Distance((double r, double g, double b) a, (double r, double g, double b) b) =>
        Math.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    /// <summary>
    /// The share of sampled pixels (every step-th of each row and column) of a region that differ between two shots
    /// by more than tolerance (the sum of the three channels' differences).
    /// </summary>
    public double ShareDiffering(Png other, int x0, int y0, int x1, int y1, int step = 3, int tolerance = 60)
    {
        int changed = 0, all = 0;
        for (int y = y0; y < y1; y += step)
            for (int x = x0; x < x1; x += step)
            {
                var (ar, ag, ab) = At(x, y);
                var (br, bg, bb) = other.At(x, y);
                all++;
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > tolerance) changed++;
            }
        return all == 0 ? 0 : changed / (double)all;
    }

    /// <summary>How many distinct colours, on a coarse grid of samples; a blank frame has one.</summary>
    public int DistinctColours(int step = 4)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < height; y += step)
            for (int x = 0; x < width; x += step)
            {
                var (r, g, b) = At(x, y);
                set.Add((r << 16) | (g << 8) | b);
            }
        return set.Count;
    }
}
