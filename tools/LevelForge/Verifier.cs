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
        // Parallel checkers share the pool in the background while the others run here, level after level.
        Task pooled = Task.Run(() =>
        {
            for (int c = 0; c < checkers.Count; c++)
            {
                if (!checkers[c].RunsInParallel) continue;
                var t = Stopwatch.StartNew();
                int k = c;
                var options = new ParallelOptions { MaxDegreeOfParallelism = checkers[k].MaxParallelism };
                Parallel.For(0, levels.Count, options, i => outcomes[i, k] = checkers[k].Check(levels[i]));
                seconds[c] = t.Elapsed.TotalSeconds;
            }
        });
        for (int c = 0; c < checkers.Count; c++)
        {
            if (checkers[c].RunsInParallel) continue;
            var t = Stopwatch.StartNew();
            for (int i = 0; i < levels.Count; i++) outcomes[i, c] = checkers[c].Check(levels[i]);
            seconds[c] = t.Elapsed.TotalSeconds;
        }
        pooled.Wait();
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
}
