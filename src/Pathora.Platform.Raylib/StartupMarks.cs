using System.Diagnostics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Named moments of the start-up, in milliseconds since the process started (marked from any thread).</summary>
public sealed class StartupMarks
{
    static readonly DateTime s_processStart = Process.GetCurrentProcess().StartTime;
    readonly List<(string name, double ms)> _marks = new();

    public static double SinceStart() => (DateTime.Now - s_processStart).TotalMilliseconds;

    public void Mark(string name)
    {
        var ms = SinceStart();
        lock (_marks) _marks.Add((name, ms));
    }

    /// <summary>The marks in the order they were made.</summary>
    public IReadOnlyList<(string name, double ms)> All
    {
        get
        {
            lock (_marks) return _marks.OrderBy(m => m.ms).ToList();
        }
    }
}
