using System.Diagnostics;

namespace LevelForge;

public static class Verifier
{
    /// <summary>What <c>LevelForge verify</c> checks: every solution draws and replays, and the solution counts hold.</summary>
    public static ILevelChecker[] Default() => [new RulesModelChecker(), new SolutionCountChecker()];

    /// <summary>
    /// Reads every slot, runs every checker on it and checks that no two levels are the same grid.
    /// Prints one line per problem and a summary; returns the process exit code.
    /// </summary>
    public static int Run(string root, IReadOnlyList<ILevelChecker> checkers, TextWriter output)
    {
        var sw = Stopwatch.StartNew();
        var (levels, errors) = LevelStore.ReadAll(root);
        var problems = new List<string>(errors);
        var outcomes = new CheckOutcome[levels.Count, checkers.Count];
        var seconds = new double[checkers.Count];
        // Parallel checkers run on threads of their own in the background while the others run here, level after
        // level. Not on the thread pool: seconds of work per thread would hold the pool's threads from the short
        // jobs (downloads, timers) of everything else in the process.
        Exception? failed = null;
        var background = new Thread(() =>
        {
            try
            {
                for (int c = 0; c < checkers.Count; c++)
                {
                    if (!checkers[c].RunsInParallel) continue;
                    var t = Stopwatch.StartNew();
                    int k = c;
                    OnThreads(Workers(checkers[k]), levels.Count, i => outcomes[i, k] = checkers[k].Check(levels[i]));
                    seconds[c] = t.Elapsed.TotalSeconds;
                }
            }
            catch (Exception e)
            {
                failed = e;
            }
        }) { IsBackground = true, Name = "Level checks" };
        background.Start();
        for (int c = 0; c < checkers.Count; c++)
        {
            if (checkers[c].RunsInParallel) continue;
            var t = Stopwatch.StartNew();
            for (int i = 0; i < levels.Count; i++) outcomes[i, c] = checkers[c].Check(levels[i]);
            seconds[c] = t.Elapsed.TotalSeconds;
        }
        background.Join();
        if (failed != null) throw new AggregateException(failed);
        for (int i = 0; i < levels.Count; i++)
            for (int c = 0; c < checkers.Count; c++)
                if (!outcomes[i, c].Passed) problems.Add($"{outcomes[i, c].Address} [{outcomes[i, c].Checker}]: {outcomes[i, c].Problem}");

        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (StoredLevel s in levels)
        {
            Level level;
            try { level = Level.FromRecord(s.Level, s.LevelPath); }
            catch (LevelFormatException) { continue; } // already reported by the checkers
            string key = Symmetry.CanonicalKey(level);
            if (seen.TryGetValue(key, out string? first)) problems.Add($"{s.Address}: same grid as {first}");
            else seen[key] = s.Address;
        }
        foreach (string p in problems) output.WriteLine($"error: {p}");
        for (int c = 0; c < checkers.Count; c++)
            output.WriteLine($"{checkers[c].Name}: {seconds[c]:F2} s{(checkers[c].RunsInParallel ? $" on {Workers(checkers[c])} threads" : " on one thread")}");
        output.WriteLine($"verified {levels.Count} levels with {string.Join(", ", checkers.Select(c => c.Name))}: {(problems.Count == 0 ? "all passed" : $"{problems.Count} problems")} in {sw.Elapsed.TotalSeconds:F2} s");
        return problems.Count == 0 ? 0 : 1;
    }

    static int Workers(ILevelChecker c) => c.MaxParallelism > 0 ? c.MaxParallelism : Environment.ProcessorCount;

    /// <summary>Runs body(0..count-1) on the given number of threads, each taking the next index as it is done with one.</summary>
    static void OnThreads(int threads, int count, Action<int> body)
    {
        int next = -1;
        Exception? failed = null;
        var all = new Thread[Math.Max(1, Math.Min(threads, count))];
        for (int n = 0; n < all.Length; n++)
        {
            all[n] = new Thread(() =>
            {
                try
                {
                    for (int i = Interlocked.Increment(ref next); i < count && Volatile.Read(ref failed) == null; i = Interlocked.Increment(ref next)) body(i);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failed, e, null);
                }
            }) { IsBackground = true, Name = "Level check " + n };
            all[n].Start();
        }
        foreach (var t in all) t.Join();
        if (failed != null) throw new AggregateException(failed);
    }
}
