using System.Diagnostics;

namespace Pathora.Levels;

/// <summary>The whole generation run: candidates per slot in parallel, then the order-fixed steps.</summary>
public static class Forge
{
    /// <summary>The seed the committed levels were generated with.</summary>
    public const ulong CommittedSeed = 20251223;

    public sealed record Slot(LevelPlan Plan, GeneratedLevel Level, double Seconds);

    /// <summary>
    /// Generates the selected slots. Each slot depends only on the master seed and its own index, except that a
    /// slot whose best candidate repeats an earlier slot's grid takes its next candidate; within a segment the
    /// levels are then ordered by solver effort.
    /// </summary>
    public static List<Slot> Generate(ulong seed, Func<LevelPlan, bool>? select = null, GeneratorOptions? options = null,
        int? threads = null, Action<string>? log = null)
    {
        List<LevelPlan> plans = Progression.All().Where(p => select?.Invoke(p) ?? true).ToList();
        var candidates = new List<GeneratedLevel>[plans.Count];
        var seconds = new double[plans.Count];
        var generator = new Generator(options);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads ?? Environment.ProcessorCount };
        // Largest grids first so the long jobs do not trail at the end.
        int[] order = Enumerable.Range(0, plans.Count).OrderByDescending(i => plans[i].GlobalIndex).ToArray();
        // One slot at a time per worker: slot costs differ by orders of magnitude, static ranges would idle cores.
        var queue = System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(queue, parallel, i =>
        {
            var sw = Stopwatch.StartNew();
            candidates[i] = generator.Candidates(plans[i], seed);
            seconds[i] = sw.Elapsed.TotalSeconds;
        });

        var taken = new HashSet<string>(StringComparer.Ordinal);
        var chosen = new GeneratedLevel[plans.Count];
        for (int i = 0; i < plans.Count; i++)
        {
            GeneratedLevel? pick = null;
            int rank = 0;
            foreach (GeneratedLevel c in candidates[i])
            {
                if (taken.Add(Symmetry.CanonicalKey(c.Level))) { pick = c; break; }
                rank++;
            }
            if (pick is null)
                throw new InvalidOperationException($"{plans[i].Address}: no distinct solvable level found ({candidates[i].Count} candidates)");
            if (rank > 0) log?.Invoke($"{plans[i].Address}: best candidate repeated an earlier grid, took candidate {rank + 1}");
            chosen[i] = pick;
        }

        var slots = new List<Slot>(plans.Count);
        foreach (var group in Enumerable.Range(0, plans.Count).GroupBy(i => OrderGroup(plans[i])))
        {
            int[] idx = group.OrderBy(i => plans[i].GlobalIndex).ToArray();
            GeneratedLevel[] sorted = idx.Select(i => chosen[i])
                .OrderBy(l => l.Result.Nodes).ThenBy(l => l.Plan.GlobalIndex).ToArray();
            for (int j = 0; j < idx.Length; j++)
                slots.Add(new Slot(plans[idx[j]], sorted[j], seconds[idx[j]]));
        }
        slots.Sort((a, b) => a.Plan.GlobalIndex.CompareTo(b.Plan.GlobalIndex));
        return slots;
    }

    /// <summary>
    /// Levels are ordered by effort inside these groups. Where kinds are still being introduced one at a time the
    /// order of introduction must stay, so the group is the chapter when it has one mix, else the segment; from
    /// Norm on every mix is a combination and the whole difficulty is one group.
    /// </summary>
    public static int OrderGroup(LevelPlan plan)
    {
        if (plan.Difficulty >= Dificulty.Norm) return (int)plan.Difficulty * 1000;
        bool oneMix = Progression.All()
            .Where(p => p.Difficulty == plan.Difficulty && p.Chapter == plan.Chapter)
            .Select(p => p.Mix.Describe()).Distinct().Count() == 1;
        return oneMix ? (int)plan.Difficulty * 1000 + plan.Chapter * 100 : (int)plan.Difficulty * 1000 + 500 + plan.Segment;
    }
}
