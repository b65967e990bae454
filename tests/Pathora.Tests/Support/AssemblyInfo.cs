// Every test builds its own world (a TestWorld, or a checker's worlds), so test classes run side by side.
// Tests that must touch what is truly process-wide sit in the ProcessWide collection, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Pathora.Tests.Support;

/// <summary>For tests of what is process-wide (the console, environment variables): they never run beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}

static class TestRun
{
    // Each test makes its own world: engine state touched outside one fails loudly instead of being shared by the
    // test classes running side by side.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RefuseTheProcessWorld() => World.RefuseProcessWorld();

    // Many tests side by side each keep pool threads busy for a while (workers, local servers, downloads); with only
    // a thread per core the pool adds more slowly than the short jobs behind them arrive, and those wait seconds.
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RaiseThreadPoolFloor()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(io, 4 * Environment.ProcessorCount));
    }
}
