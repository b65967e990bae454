using System.Diagnostics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>
/// Named moments of the start-up, in milliseconds since the process started (marked from any thread). A mark takes
/// only the clock's tick: the process's start time is asked for when the marks are read, since asking loads code
/// that would otherwise be loaded in the middle of the start-up being measured.
/// </summary>
public sealed class StartupMarks
{
    static readonly Lazy<DateTime> s_processStart = new(static () => Process.GetCurrentProcess().StartTime);
    static DateTime ProcessStart => s_processStart.Value;
    readonly List<(string name, long tick)> _marks = new();

    public static double SinceStart() => (DateTime.Now - ProcessStart).TotalMilliseconds;

    readonly List<(string name, double value)> _counts = new();

    public void Mark(string name)
    {
        var tick = Stopwatch.GetTimestamp();
        lock (_marks) _marks.Add((name, tick));
        // What the runtime had compiled by the first frame: the code that precompiling missed.
        if (name == "first-frame-ms")
            lock (_marks)
            {
                _counts.Add(("jit-methods-first-frame", System.Runtime.JitInfo.GetCompiledMethodCount()));
                _counts.Add(("jit-ms-first-frame", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
                _counts.Add(("assemblies-first-frame", AppDomain.CurrentDomain.GetAssemblies().Length));
                // On every thread: under load the wall clock says more about the machine than about the start-up.
                _counts.Add(("cpu-ms-first-frame", Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds));
            }
    }

    /// <summary>Counts taken along the way (the methods compiled, the assemblies loaded and the processor time used by the first frame).</summary>
    public IReadOnlyList<(string name, double value)> Counts
    {
        get
        {
            lock (_marks) return _counts.ToList();
        }
    }

    /// <summary>The marks in the order they were made, in milliseconds since the process started.</summary>
    public IReadOnlyList<(string name, double ms)> All
    {
        get
        {
            var (now, tick) = (SinceStart(), Stopwatch.GetTimestamp());
            lock (_marks) return _marks.OrderBy(m => m.tick).Select(m => (m.name, now - Stopwatch.GetElapsedTime(m.tick, tick).TotalMilliseconds)).ToList();
        }
    }
}
