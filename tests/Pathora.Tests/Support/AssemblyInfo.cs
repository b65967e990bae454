using System.Runtime.CompilerServices;

// Every test builds its own world (a TestWorld, or a checker's worlds), so test classes run side by side.
// Tests that must touch what is truly process-wide sit in the ProcessWide collection, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Pathora.Tests.Support;

static class EveryTestHasItsOwnWorld
{
    /// <summary>Engine state used outside a test's own world fails the test instead of leaking into another.</summary>
#pragma warning disable CA2255 // a test assembly is the place for this
    [ModuleInitializer]
    internal static void RefuseTheProcessWorld() => World.RefuseProcessWorld();
#pragma warning restore CA2255
}

/// <summary>For tests of what is process-wide (environment variables, the console): they never run beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
