// Every test builds its own world (a TestWorld, or a checker's worlds), so test classes run side by side.
// Tests that must touch what is truly process-wide sit in the ProcessWide collection, which runs alone.
// Each test builds its own world, so the classes could run side by side, but a few menu tests still depend on
// when worker-drawn art arrives: until that is fixed they run one class at a time, as before.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = true)]

namespace Pathora.Tests.Support;

// The ad SDK's workers and the readers' fuzzing still use the process's world; they sit in the ProcessWide
// collection, so nothing runs beside them.

/// <summary>For tests of what is process-wide (environment variables, the console): they never run beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}
