using System.Collections.Concurrent;

namespace Pathora.Platform;

/// <summary>How much a line matters; Debug is the engine's own chatter, in the file but not on the console.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The one logger: console and Pathora.log in the data folder. A call only queues the line (listeners of
/// <see cref="Message"/> hear it at once, on the caller's thread); a writer thread does the console and file
/// output, so logging never blocks a frame. <see cref="Flush"/> and <see cref="CloseFile"/> wait for the queue.
/// Logging never throws: a console that is closed or full is given up, and so is a log file that cannot be
/// written, each without the other. In the file a line that repeats unchanged is written once; its repeats are
/// counted and written as one line ("... (repeated 70 times)") a minute later or when the log closes. The console,
/// which scripts driving the window read, holds back only a line repeated back to back. Debug lines go to the
/// console only with PATHORA_LOG_DEBUG=1. Listeners hear every line as it comes.
/// </summary>
public static class Log
{
    public const string FileName = "Pathora.log";
    public const string PreviousFileName = "Pathora.prev.log";
    static readonly object s_lock = new();
    static readonly ConcurrentQueue<(LogLevel level, string message, DateTime at, bool console)> s_queue = new();
    static readonly object s_drainLock = new();
    static StreamWriter? s_file;
    static Task? s_opening;
    static Thread? s_writer;
    static bool s_outBroken, s_errBroken;

    // Listeners and the console switch belong to the world (each test listens to its own game only).
    sealed class Listeners
    {
        public readonly object gate = new();
        public Action<LogLevel, string>? message;
        public bool consoleEnabled = true;
    }

    static Listeners s_listeners => ServiceRegistry.Current.GetOrCreate<Listeners>();
    // Where no world is at hand (a bare thread while the process's world is refused), none.
    static Listeners? s_listenersOrNull => World.CurrentOrNull?.services.GetOrCreate<Listeners>();

    /// <summary>Every line of the current world also goes here (tests listen to it).</summary>
    public static event Action<LogLevel, string>? Message
    {
        add
        {
            var l = s_listeners;
            lock (l.gate) l.message += value;
        }
        remove
        {
            var l = s_listeners;
            lock (l.gate) l.message -= value;
        }
    }

    /// <summary>Whether the current world's lines go to the console (a line where no world is at hand always does).</summary>
    public static bool ConsoleEnabled
    {
        get => s_listenersOrNull?.consoleEnabled ?? true;
        set => s_listeners.consoleEnabled = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>The engine's own chatter: in the file, on the console only when asked for.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>How long a line written once keeps its later repeats to a count.</summary>
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromMinutes(10);
    /// <summary>How often the counts of repeats held back are written.</summary>
    public static readonly TimeSpan RepeatReport = TimeSpan.FromMinutes(1);
    const int RepeatsKept = 256;

    sealed class Repeat
    {
        public DateTime writtenAt, lastAt;
        public int count;
    }

    // The writer's own (used under the drain lock only).
    static readonly Dictionary<(LogLevel, string), Repeat> s_repeats = new();
    static DateTime s_reportedAt = DateTime.Now;
    static (LogLevel level, string message) s_lastConsole;
    static int s_consoleRepeats;
    static readonly bool s_debugToConsole = Environment.GetEnvironmentVariable("PATHORA_LOG_DEBUG") == "1";

    /// <summary>
    /// Starts writing to Pathora.log in the folder; the previous run's log is kept as Pathora.prev.log. The old log
    /// is renamed, never copied, and the new one is created afresh, so a link or a pipe planted under either name
    /// is never opened or written through.
    /// </summary>
    public static void OpenFile(string folder)
    {
        Flush();
        OpenFileNow(folder);
    }

    static void OpenFileNow(string folder)
    {
        string? problem = null;
        lock (s_lock)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                var prev = Path.Combine(folder, PreviousFileName);
                if (DataFile.IsRegularFile(path))
                {
                    // Whatever sits under the previous log's name is replaced, never opened.
                    if (Directory.Exists(prev)) DataFile.MoveAside(prev);
                    File.Move(path, prev, true);
                }
                else if (Path.Exists(path) || new FileInfo(path).LinkTarget != null)
                {
                    var aside = DataFile.MoveAside(path);
                    problem = "the old " + FileName + " was not a plain file" + (aside != null ? " and is kept as " + aside : " and could not be moved");
                }
                s_file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                problem = "cannot write the log file: " + e.Message;
            }
        }
        if (problem != null) Warning("[Log] " + problem);
    }

    /// <summary>
    /// <see cref="OpenFile"/> on a worker, then <paramref name="then"/> there (the first lines of a run), so start-up
    /// does not wait for the file. Lines logged meanwhile wait in the queue and reach the file once it is open.
    /// </summary>
    public static Task OpenFileSoon(string folder, Action? then = null)
    {
        Flush(); // what came before belongs to no file, as with OpenFile
        var opening = new Task(() =>
        {
            OpenFileNow(folder);
            then?.Invoke();
        });
        s_opening = opening;
        opening.Start();
        return opening;
    }

    public static void CloseFile()
    {
        Flush();
        lock (s_drainLock) ReportRepeats(all: true);
        lock (s_lock) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        try
        {
            s_file?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // a full disk: what could not be flushed is lost, the game goes on
        }
        s_file = null;
    }

    /// <summary>Waits until every line queued so far is on the console and in the file.</summary>
    public static void Flush() => _ = Drain();

    /// <summary>How many of the last lines a crash record carries.</summary>
    public const int RecentCapacity = 200;
    static readonly (LogLevel level, string message, DateTime at)[] s_recent = new (LogLevel, string, DateTime)[RecentCapacity];
    static long s_recentCount;

    /// <summary>The last lines logged (at most <see cref="RecentCapacity"/>), oldest first, as they stand in the file.</summary>
    public static List<string> Recent()
    {
        lock (s_recent)
        {
            var n = (int)Math.Min(s_recentCount, RecentCapacity);
            var lines = new List<string>(n);
            for (long i = s_recentCount - n; i < s_recentCount; i++)
            {
                var r = s_recent[i % RecentCapacity];
                lines.Add(Format(r.level, r.message, r.at));
            }
            return lines;
        }
    }

    static string Tag(LogLevel level) => level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };

    static string Format(LogLevel level, string message, DateTime at) => at.ToString("HH:mm:ss.fff") + " " + Tag(level) + ": " + message;

    static void Write(LogLevel level, string message)
    {
        var l = s_listenersOrNull;
        var now = DateTime.Now;
        lock (s_recent) s_recent[s_recentCount++ % RecentCapacity] = (level, message, now);
        s_queue.Enqueue((level, message, now, l?.consoleEnabled ?? true));
        // No wake-up from here: waking a thread costs far more than queueing; the writer looks every few milliseconds.
        EnsureWriter();
        if (l != null) l.message?.Invoke(level, message);
    }

    static void EnsureWriter()
    {
        if (s_writer != null) return;
        lock (s_lock)
        {
            if (s_writer != null) return;
            var t = new Thread(WriterLoop) { IsBackground = true, Name = "Log writer" };
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                Drain();
                lock (s_drainLock) ReportRepeats(all: true);
            };
            AppDomain.CurrentDomain.UnhandledException += (_, _) => Drain();
            t.Start();
            s_writer = t;
        }
    }

    static void WriterLoop()
    {
        // A plain sleep: a waiting primitive would spin first. It doubles while no line comes, so a game at rest
        // wakes this thread a few times a second, and is short again once lines flow.
        int sleep = 10;
        while (true)
        {
            Thread.Sleep(sleep);
            sleep = Drain() ? 10 : Math.Min(sleep * 2, 160);
        }
    }

    /// <summary>Writes what is queued; whoever calls it (the writer, a flush) keeps the order of the lines.</summary>
    static bool Drain()
    {
        // While the file is being opened on a worker, lines wait for it.
        if (s_opening is { IsCompleted: false } opening && Task.CurrentId != opening.Id) opening.Wait();
        lock (s_drainLock)
        {
            bool any = false;
            while (s_queue.TryDequeue(out var line))
            {
                any = true;
                var toFile = !HeldBack(line.level, line.message, line.at);
                var toConsole = line.console && ShownOnConsole(line.level, line.message);
                Output(line.level, line.message, line.at, toConsole, toFile);
            }
            if (DateTime.Now - s_reportedAt >= RepeatReport) any |= ReportRepeats(all: false);
            if (!any) return false;
            lock (s_lock)
            {
                try
                {
                    s_file?.Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    FileFailedLocked();
                }
            }
            if (!s_outBroken)
            {
                try
                {
                    Console.Out.Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
                {
                    s_outBroken = true;
                }
            }
            return true;
        }
    }

    static void FileFailedLocked()
    {
        CloseFileLocked();
        if (!s_errBroken) s_errBroken = !TryWrite(Console.Error, "error", "[Log] the log file could not be written and is closed");
    }

    static bool TryWrite(TextWriter w, string tag, string message)
    {
        try
        {
            w.WriteLine(tag + ": " + message);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Whether the line repeats one written to the file a short while ago: then it is only counted there.</summary>
    static bool HeldBack(LogLevel level, string message, DateTime at)
    {
        var key = (level, message);
        if (s_repeats.TryGetValue(key, out var r) && at - r.writtenAt < RepeatWindow)
        {
            r.count++;
            r.lastAt = at;
            return true;
        }
        if (r != null && r.count > 0) Output(level, Repeated(message, r.count), r.lastAt, console: false, file: true);
        if (r == null && s_repeats.Count >= RepeatsKept)
        {
            ReportRepeats(all: true);
            s_repeats.Clear();
        }
        s_repeats[key] = new Repeat { writtenAt = at, lastAt = at };
        return false;
    }

    /// <summary>The console shows a line unless it repeats the one just shown; the count comes with the next other line.</summary>
    static bool ShownOnConsole(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !s_debugToConsole) return false;
        if (s_lastConsole == (level, message))
        {
            s_consoleRepeats++;
            return false;
        }
        if (s_consoleRepeats > 0) Output(s_lastConsole.level, Repeated(s_lastConsole.message, s_consoleRepeats), DateTime.Now, console: true, file: false);
        s_lastConsole = (level, message);
        s_consoleRepeats = 0;
        return true;
    }

    public static string Repeated(string message, int count) => message + " (repeated " + count + " times)";

    /// <summary>Writes the counts of the repeats held back so far (each line's once), and starts counting again.</summary>
    static bool ReportRepeats(bool all)
    {
        s_reportedAt = DateTime.Now;
        bool any = false;
        foreach (var ((level, message), r) in s_repeats)
        {
            if (r.count == 0) continue;
            Output(level, Repeated(message, r.count), r.lastAt, console: false, file: true);
            r.count = 0;
            any = true;
        }
        if (all) s_repeats.Clear();
        return any;
    }

    static void Output(LogLevel level, string message, DateTime at, bool console, bool file = true)
    {
        var tag = Tag(level);
        if (console)
        {
            if (level == LogLevel.Info) s_outBroken = s_outBroken || !TryWrite(Console.Out, tag, message);
            else s_errBroken = s_errBroken || !TryWrite(Console.Error, tag, message);
        }
        if (!file) return;
        lock (s_lock)
        {
            try
            {
                s_file?.WriteLine(Format(level, message, at));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                FileFailedLocked();
            }
        }
    }
}
