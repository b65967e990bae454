/*
 * Solves the given levels in parallel and prints a Markdown table of solution counts and search
 * effort, one row per difficulty and chapter, followed by overall totals and a trend figure per
 * difficulty. Results are stored by the level's position in the input list, and the later grouping
 * carries that position along to find them again. Input order therefore decides the row order and
 * is also the level order against which effort is correlated.
 */
using System.Diagnostics;

namespace LevelForge;

public static class StatsTable
{
    /// <summary>How far one level is counted before it is reported as not counted: the budget of verify, in nodes
    /// rather than time, so that the table does not depend on the machine or its load.</summary>
    public const long CountBudget = SolutionCountChecker.Budget;

    /// <summary>Counting as the player can draw: take-backs included, up to the cap or the budget.</summary>
    public static SolverOptions CountOptions(int cap) =>
        new() { Cap = cap, Keep = 0, NodeBudget = CountBudget, TakeBack = true };

    public static void Print(IReadOnlyList<StoredLevel> levels, int cap, TextWriter output)
    {
        // Each parallel iteration writes only the element at its own index, so no lock is needed
        // and the output order does not depend on which solve ends first.
        var results = new (Level? L, SolveResult? R, double Ms)[levels.Count];
        Parallel.For(0, levels.Count, i =>
        {
            try
            {
                Level l = Level.FromRecord(levels[i].Level, levels[i].LevelPath);
                // Started after the record is converted, so only the search is timed. The table
                // adds these times up per row, and with parallel solves the sum can exceed the
                // time that really passed.
                var sw = Stopwatch.StartNew();
                SolveResult r = Solver.Solve(l, CountOptions(cap));
                results[i] = (l, r, sw.Elapsed.TotalMilliseconds);
            }
            catch (LevelFormatException)
            {
                // A null result marks a record that could not be converted; the rows, totals and
                // trend below all filter it out.
                results[i] = (null, null, 0);
            }
        });
        output.WriteLine($"| Difficulty | Chapter | Grids (cols x rows) | Special kinds | Solutions (1 / 2-3 / more / not counted within {CountBudget / 1_000_000} M nodes) | Effort median | Effort max | Solve time |");
        output.WriteLine("|---|---|---|---|---|---|---|---|");
        var totals = new int[4];
        foreach (var group in levels.Select((s, i) => (s, i)).GroupBy(x => (x.s.Difficulty, x.s.Chapter)))
        {
            var items = group.Where(x => results[x.i].R is not null).Select(x => (x.s, results[x.i].L!, results[x.i].R!, results[x.i].Ms)).ToList();
            // A group with no usable level gets no row, which also keeps the median and maximum
            // below from indexing an empty array.
            if (items.Count == 0) continue;
            var sizes = items.Select(x => $"{x.Item2.Columns}x{x.Item2.Rows}").Distinct().ToList();
            var kinds = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var x in items)
                for (int k = 0; k < x.Item2.Count; k++)
                    if (x.Item2.Active[k] && x.Item2.Kind[k] != PartType.Casual) kinds.Add(x.Item2.Kind[k].ToString());
            int[] classes = new int[4];
            foreach (var x in items) classes[Class(x.Item3)]++;
            for (int c = 0; c < 4; c++) totals[c] += classes[c];
            long[] nodes = items.Select(x => x.Item3.Nodes).OrderBy(n => n).ToArray();
            // For an even count this takes the upper of the two middle values: 10, 20, 30, 40
            // gives 30.
            long median = nodes[nodes.Length / 2];
            double ms = items.Sum(x => x.Ms);
            output.WriteLine($"| {group.Key.Difficulty} | Level_{group.Key.Chapter} | {string.Join(", ", sizes)} | {(kinds.Count == 0 ? "-" : string.Join(", ", kinds))} | {classes[0]} / {classes[1]} / {classes[2]} / {classes[3]} | {median} | {nodes[^1]} | {ms:F0} ms |");
        }
        output.WriteLine($"solutions over all levels: {totals[0]} unique, {totals[1]} with 2-3, {totals[2]} with more, {totals[3]} not counted (cap {cap})");
        foreach (var group in levels.Select((s, i) => (s, i)).GroupBy(x => x.s.Difficulty))
        {
            var efforts = group.Where(x => results[x.i].R is not null).Select(x => (double)results[x.i].R!.Nodes).ToArray();
            output.WriteLine($"{group.Key}: effort trend over its 90 levels (Spearman rank correlation with level order) {Spearman(efforts):F2}");
        }
    }

    /// <summary>0 unique, 1 two or three solutions, 2 more, 3 not counted to the end (time out before reaching 4).</summary>
    public static int Class(SolveResult r)
    {
        // Tested before exhaustion because a count is a lower bound even when the search stopped
        // early: four found is already "more". Two found without exhausting the search could still
        // grow, so that is class 3. A cap below 4 never reaches class 2.
        if (r.Count > 3) return 2;
        if (!r.Exhausted) return 3;
        return r.Count <= 1 ? 0 : 1;
    }

    /// <summary>
    /// Pearson correlation computed on ranks, from -1 to 1, where positive means effort grows along
    /// the list. Values 5, 9, 7 have ranks 0, 2, 1 against positions 0, 1, 2, giving 1 / sqrt(2 *
    /// 2) = 0.5.
    /// </summary>
    public static double Spearman(double[] values)
    {
        int n = values.Length;
        if (n < 2) return 0;
        double[] ranks = Ranks(values);
        double[] pos = Ranks(Enumerable.Range(0, n).Select(i => (double)i).ToArray());
        double ma = ranks.Average(), mb = pos.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < n; i++)
        {
            num += (ranks[i] - ma) * (pos[i] - mb);
            da += (ranks[i] - ma) * (ranks[i] - ma);
            db += (pos[i] - mb) * (pos[i] - mb);
        }
        // If all values tie, their ranks do not vary and the quotient would be 0 / 0, so 0 is
        // returned instead of NaN.
        return da == 0 || db == 0 ? 0 : num / Math.Sqrt(da * db);
    }

    /// <summary>
    /// Zero-based ranks in which equal values share the mean of the places they fill: 7, 3, 7 gives
    /// 1.5, 0, 1.5. Starting at zero is harmless, since the correlation subtracts the mean.
    /// </summary>
    private static double[] Ranks(double[] values)
    {
        int n = values.Length;
        int[] idx = Enumerable.Range(0, n).OrderBy(i => values[i]).ToArray();
        var ranks = new double[n];
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j + 1 < n && values[idx[j + 1]] == values[idx[i]]) j++;
            double r = (i + j) / 2.0;
            for (int m = i; m <= j; m++) ranks[idx[m]] = r;
            // Jumps past the whole run of equal values; the loop header has no increment of its
            // own.
            i = j + 1;
        }
        return ranks;
    }
}
