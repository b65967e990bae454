using System.Diagnostics;

namespace Pathora.Platform.RaylibBackend;

/// <summary>Named moments of the start-up, in milliseconds since the process started (marked from any thread).</summary>
public sealed class StartupMarks
{
    static readonly DateTime s_processStart = Process.GetCurrentProcess().StartTime;
    readonly List<(string name, double ms)> _marks = new();

    public static double SinceStart() => (DateTime.Now - s_processStart).TotalMilliseconds;

    readonly List<(string name, double value)> _counts = new();

    public void Mark(string name)
    {
        var ms = SinceStart();
        lock (_marks) _marks.Add((name, ms));
        // What the runtime had compiled by the first frame: the code that precompiling missed.
        if (name == "first-frame-ms")
            lock (_marks)
            {
                _counts.Add(("jit-methods-first-frame", System.Runtime.JitInfo.GetCompiledMethodCount()));
                _counts.Add(("jit-ms-first-frame", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
                _counts.Add(("assemblies-first-frame", AppDomain.CurrentDomain.GetAssemblies().Length));
            }
    }

    /// <summary>Counts taken along the way (the methods compiled and the assemblies loaded by the first frame).</summary>
    public IReadOnlyList<(string name, double value)> Counts
    {
        get
        {
            lock (_marks) return _counts.ToList();
        }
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
