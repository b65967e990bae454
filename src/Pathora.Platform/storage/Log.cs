namespace Pathora.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The one logger: console and Pathora.log in the data folder. Logging never throws: a console that is closed
/// or full is given up, and so is a log file that cannot be written, each without the other.
/// </summary>
public static class Log
{
    public const string FileName = "Pathora.log";
    public const string PreviousFileName = "Pathora.prev.log";
    static readonly object s_lock = new();
    static StreamWriter? s_file;
    static bool s_outBroken, s_errBroken;

    /// <summary>Every line also goes here (tests listen to it).</summary>
    public static event Action<LogLevel, string>? Message;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Starts writing to Pathora.log in the folder; the previous run's log is kept as Pathora.prev.log. The old log
    /// is renamed, never copied, and the new one is created afresh, so a link or a pipe planted under either name
    /// is never opened or written through.
    /// </summary>
    public static void OpenFile(string folder)
    {
        string? problem = null;
        lock (s_lock)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FileName);
                var old = new FileInfo(path);
                if (old.Exists || old.LinkTarget != null)
                {
                    if (old.LinkTarget != null || (old.Attributes & FileAttributes.Directory) != 0) problem = "the old " + FileName + " was not a plain file and was kept as " + PreviousFileName;
                    try
                    {
                        File.Move(path, Path.Combine(folder, PreviousFileName), true);
                    }
                    catch (IOException)
                    {
                        File.Delete(path);
                    }
                }
                s_file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                problem = "cannot write the log file: " + e.Message;
            }
        }
        if (problem != null) Warning("[Log] " + problem);
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            try
            {
                s_file?.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
            s_file = null;
        }
    }

    static void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        bool fileFailed = false;
        lock (s_lock)
        {
            if (ConsoleEnabled)
            {
                if (level == LogLevel.Info) s_outBroken = s_outBroken || !TryWrite(Console.Out, tag, message);
                else s_errBroken = s_errBroken || !TryWrite(Console.Error, tag, message);
            }
            try
            {
                s_file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + tag + ": " + message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk: give the file up (its half-written line cannot be flushed either).
                var f = s_file;
                s_file = null;
                try
                {
                    f?.Dispose();
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                }
                fileFailed = true;
            }
        }
        if (fileFailed) Write(LogLevel.Error, "[Log] the log file could not be written and is closed");
        Message?.Invoke(level, message);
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
}
