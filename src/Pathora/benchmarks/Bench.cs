using System.Globalization;
using Pathora.Platform.RaylibBackend;

namespace Pathora.Benchmarks;

/// <summary>
/// The game's `--bench` modes, as a timedemo: the one seam between them and the game. Each mode takes the window's
/// options and builds the scene it measures; the game's own code knows nothing of them.
/// </summary>
public abstract class Bench
{
    /// <summary>The names `--bench` takes.</summary>
    public static readonly string[] Modes = ["startup", "ready", "frames", "idle", "memory", "moregames", "ads", "cards", "keys", "daily", "maker"];

    /// <summary>The mode that runs in the window, or null for none (no mode, or one that needs no window).</summary>
    public static Bench? InWindow(string? mode) => mode switch
    {
        null or "daily" => null,
        "startup" => new StartupBench(),
        "moregames" => new MoreGamesBench(),
        _ => new WindowBenchmarks(mode),
    };

    /// <summary>
    /// Runs a mode that needs no window and returns the exit code, or null when the mode needs one. The console is
    /// asked for only then: making it loads the terminal's and the culture's data, which a window's start-up does
    /// not wait for.
    /// </summary>
    public static int? WithoutWindow(string? mode, Func<TextWriter> output) => mode == "daily" ? DailyBench.Run(output()) : null;

    /// <summary>Sets what the mode needs of the window: its pace, its hooks.</summary>
    public abstract void Configure(WindowOptions options);

    /// <summary>Builds the scene to measure (on the window's worker, as the game's own).</summary>
    public virtual Scene Build() => Game.Build();

    /// <summary>After the window closed: figures the mode could only print once the run was over.</summary>
    public virtual void Finished() { }

    internal static void Print(string name, double value) =>
        Console.WriteLine(name + " " + value.ToString(value >= 100 ? "0" : "0.00", CultureInfo.InvariantCulture));
}

/// <summary>--bench startup: from process start to the first frame shown, and where the time went on the way.</summary>
sealed class StartupBench : Bench
{
    StartupMarks _marks = new();

    public override void Configure(WindowOptions options)
    {
        _marks = options.startupMarks ??= _marks;
        options.frames = 1;
    }

    public override void Finished()
    {
        foreach (var (name, ms) in _marks.All)
            Console.WriteLine(name + " " + ms.ToString("0.0", CultureInfo.InvariantCulture));
        foreach (var (name, n) in _marks.Counts)
            Console.WriteLine(name + " " + n.ToString("0.#", CultureInfo.InvariantCulture));
    }
}
