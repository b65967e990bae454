using System.Diagnostics;

namespace LevelForge;

public static class Verifier
{
    /// <summary>
    /// Reads every slot, runs every checker on it and checks that no two levels are the same grid.
    /// Prints one line per problem and a summary; returns the process exit code.
    /// </summary>
    public static int Run(string root, IReadOnlyList<ILevelChecker> checkers, TextWriter output)
    {
        var sw = Stopwatch.StartNew();
        var (levels, errors) = LevelStore.ReadAll(root);
        var problems = new List<string>(errors);
        var outcomes = new CheckOutcome[levels.Count][];
        Parallel.For(0, levels.Count, i => outcomes[i] = checkers.Select(c => c.Check(levels[i])).ToArray());
        foreach (CheckOutcome[] row in outcomes)
            foreach (CheckOutcome o in row)
                if (!o.Passed) problems.Add($"{o.Address} [{o.Checker}]: {o.Problem}");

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
        output.WriteLine($"verified {levels.Count} levels with {string.Join(", ", checkers.Select(c => c.Name))}: {(problems.Count == 0 ? "all passed" : $"{problems.Count} problems")} in {sw.Elapsed.TotalSeconds:F2} s");
        return problems.Count == 0 ? 0 : 1;
    }
}
