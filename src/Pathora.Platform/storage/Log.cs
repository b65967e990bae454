namespace Pathora.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The one logger: console and Pathora.log in the data folder.</summary>
public static class Log
{
    static readonly object s_lock = new();
    static StreamWriter? s_file;

    /// <summary>Every line also goes here (tests listen to it).</summary>
    public static event Action<LogLevel, string>? Message;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Starts writing to Pathora.log in the folder; the previous run's log is kept as Pathora.prev.log.</summary>
    public static void OpenFile(string folder)
    {
        lock (s_lock)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "Pathora.log");
                if (File.Exists(path)) File.Copy(path, Path.Combine(folder, "Pathora.prev.log"), true);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    static void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        lock (s_lock)
        {
            if (ConsoleEnabled)
            {
                var w = level == LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(tag + ": " + message);
            }
            try
            {
                s_file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + tag + ": " + message);
            }
            catch (IOException)
            {
                s_file = null;
            }
        }
        Message?.Invoke(level, message);
    }
}
