using System.Globalization;
using System.Text;

namespace Pathora.Platform;

/// <summary>
/// When the game dies of an exception nobody caught, what happened is written next to the log: the exception
/// and the last log lines. The next start says once where that file is. Nothing leaves the machine.
/// </summary>
public static class CrashRecord
{
    /// <summary>Names the record the next start has still to mention.</summary>
    public const string MarkerName = "last-crash";
    public const string Prefix = "Pathora-crash-";

    static string? s_folder;
    static int s_writing;

    /// <summary>From now on an unhandled exception leaves a record in folder (the state folder).</summary>
    public static void Install(string folder)
    {
        var first = s_folder == null;
        s_folder = folder;
        if (first) AppDomain.CurrentDomain.UnhandledException += (_, e) => Crashed(e.ExceptionObject);
    }

    static void Crashed(object error)
    {
        // Once, however many threads fail together.
        if (Interlocked.Exchange(ref s_writing, 1) != 0 || s_folder == null) return;
        var path = Write(s_folder, error, DateTime.Now);
        // The store is saved a moment after each change anyway; this keeps that moment's changes too.
        try
        {
            Task.Run(() => PlayerPrefs.Save()).Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception)
        {
            // the store's own failure is not to hide the crash being recorded
        }
        Log.Error(path != null ? "The game stopped on an error; what happened is in " + path : "The game stopped on an error: " + error);
        Log.Flush();
    }

    /// <summary>Writes the record and the marker; the record's path, or null when it could not be written.</summary>
    public static string? Write(string folder, object error, DateTime at)
    {
        var text = new StringBuilder();
        text.Append("Pathora ").Append(Application.version).Append(" stopped on an error at ")
            .Append(at.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        text.Append(System.Runtime.InteropServices.RuntimeInformation.OSDescription).Append(", ")
            .Append(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription).Append("\n\n");
        text.Append(error).Append("\n\n");
        var recent = Log.Recent();
        text.Append("The last ").Append(recent.Count).Append(" lines of the log:\n");
        foreach (var line in recent) text.Append(line).Append('\n');
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, Prefix + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, Prefix + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + i + ".txt");
            DataFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
            DataFile.Write(Path.Combine(folder, MarkerName), Encoding.UTF8.GetBytes(Path.GetFileName(path) + "\n"));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The record the last run left and nobody was told about yet (then forgotten), or null.</summary>
    public static string? TakeUnreported(string folder)
    {
        var marker = Path.Combine(folder, MarkerName);
        if (DataFile.Read(marker, 4096, out var bytes, out _) != DataFile.ReadResult.Read)
        {
            if (File.Exists(marker)) TryDelete(marker);
            return null;
        }
        TryDelete(marker);
        var name = Encoding.UTF8.GetString(bytes).Trim();
        // Only a record of ours in this folder: the marker names a file, never a path elsewhere.
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name != Path.GetFileName(name)) return null;
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? path : null;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
