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
