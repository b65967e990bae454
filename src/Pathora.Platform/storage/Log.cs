namespace Pathora.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one logger: console and Pathora.log in the data folder. Its file and listeners belong to the world.</summary>
public static class Log
{
    sealed class State
    {
        public readonly object gate = new();
        public StreamWriter? file;
        public Action<LogLevel, string>? message;
        public bool consoleEnabled = true;
    }

    static readonly PerWorld<State> s_state = new();

    /// <summary>Every line of the current world also goes here (tests listen to it).</summary>
    public static event Action<LogLevel, string>? Message
    {
        add
        {
            var s = s_state.Value;
            lock (s.gate) s.message += value;
        }
        remove
        {
            var s = s_state.Value;
            lock (s.gate) s.message -= value;
        }
    }

    public static bool ConsoleEnabled
    {
        get => s_state.ValueOrNull?.consoleEnabled ?? true;
        set => s_state.Value.consoleEnabled = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts writing to Pathora.log in the folder; the previous run's log is kept as Pathora.prev.log.</summary>
    public static void OpenFile(string folder)
    {
        var s = s_state.Value;
        lock (s.gate)
        {
            CloseFile(s);
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Pathora.log");
                if (File.Exists(path)) File.Copy(path, Path.Combine(folder, "Pathora.prev.log"), true);
                s.file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s.file = null;
                Console.Error.WriteLine("[Log] cannot write the log file: " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        var s = s_state.Value;
        lock (s.gate) CloseFile(s);
    }

    static void CloseFile(State s)
    {
        s.file?.Dispose();
        s.file = null;
    }

    static void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        // A line written where no world is at hand (a test run's stray thread) still reaches the console.
        var s = s_state.ValueOrNull;
        if (s == null)
        {
            Console.Error.WriteLine(tag + ": " + message);
            return;
        }
        Action<LogLevel, string>? listeners;
        lock (s.gate)
        {
            if (s.consoleEnabled)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(tag + ": " + message);
            }
            try
            {
                s.file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + tag + ": " + message);
            }
            catch (IOException)
            {
                s.file = null;
            }
            listeners = s.message;
        }
        listeners?.Invoke(level, message);
    }
}
