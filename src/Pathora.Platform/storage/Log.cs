using System.Collections.Concurrent;

namespace Pathora.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one logger: console and Pathora.log in the data folder. A call only queues the line (listeners of
/// <see cref="Message"/> hear it at once, on the caller's thread); a writer thread does the console and file
/// output, so logging never blocks a frame. <see cref="Flush"/> and <see cref="CloseFile"/> wait for the queue.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();
    static readonly ConcurrentQueue<(LogLevel level, string message, DateTime at, bool console)> s_queue = new();
    static readonly SemaphoreSlim s_wake = new(0);
    static readonly object s_drainLock = new();
    static StreamWriter? s_file;
    static Thread? s_writer;

    /// <summary>Every line also goes here (tests listen to it).</summary>
    public static event Action<LogLevel, string>? Message;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts writing to Pathora.log in the folder; the previous run's log is kept as Pathora.prev.log.</summary>
    public static void OpenFile(string folder)
    {
        Flush();
        lock (s_lock)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Pathora.log");
                if (File.Exists(path)) File.Copy(path, Path.Combine(folder, "Pathora.prev.log"), true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                Console.Error.WriteLine("[Log] cannot write the log file: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        Flush();
        lock (s_lock) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
    }

    /// <summary>Waits until every line queued so far is on the console and in the file.</summary>
    public static void Flush() => Drain();

    static void Write(LogLevel level, string message)
    {
        s_queue.Enqueue((level, message, DateTime.Now, ConsoleEnabled));
        // No wake-up from here: waking a thread costs far more than queueing; the writer looks every few milliseconds.
        EnsureWriter();
        Message?.Invoke(level, message);
    }

    static void EnsureWriter()
    {
        if (s_writer != null) return;
        lock (s_lock)
        {
            if (s_writer != null) return;
            var t = new Thread(WriterLoop) { IsBackground = true, Name = "Log writer" };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Drain();
            AppDomain.CurrentDomain.UnhandledException += (_, _) => Drain();
            t.Start();
            s_writer = t;
        }
    }

    static void WriterLoop()
    {
        while (true)
        {
            s_wake.Wait(10);
            Drain();
        }
    }

    /// <summary>Writes what is queued; whoever calls it (the writer, a flush) keeps the order of the lines.</summary>
    static void Drain()
    {
        lock (s_drainLock)
        {
            bool any = false;
            while (s_queue.TryDequeue(out var line))
            {
                any = true;
                Output(line.level, line.message, line.at, line.console);
            }
            if (!any) return;
            lock (s_lock)
            {
                try
                {
                    s_file?.Flush();
                }
                catch (IOException)
                {
                    s_file = null;
                }
            }
            Console.Out.Flush();
        }
    }

    static void Output(LogLevel level, string message, DateTime at, bool console)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        if (console)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(tag + ": " + message);
        }
        lock (s_lock)
        {
            try
            {
                s_file?.WriteLine(at.ToString("HH:mm:ss.fff") + " " + tag + ": " + message);
            }
            catch (IOException)
            {
                s_file = null;
            }
        }
    }
}
