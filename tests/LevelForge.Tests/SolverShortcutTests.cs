namespace LevelForge.Tests;

/// <summary>
/// The solver's bit masks only make a count faster: the result must match the cell-by-cell check to the node, the
/// solution lines kept included, since the generator ranks and keeps levels by those figures.
/// </summary>
public class SolverShortcutTests
{
    private static readonly SolverOptions[] Searches =
    [
        new() { Cap = 2, Keep = 2, TakeBack = true, NodeBudget = 200_000 },
        new() { Cap = 20, Keep = 6, TakeBack = true, NodeBudget = 3_000 },
        new() { Cap = int.MaxValue, Keep = 3, NodeBudget = 60_000 },
    ];

    [Theory]
    [InlineData(41)]
    [InlineData(42)]
    [InlineData(43)]
    [InlineData(44)]
    public void Masks_give_the_cell_by_cell_result(int seed)
    {
        var rng = new Rng((ulong)seed);
        var levels = Enumerable.Range(0, 30).Select(_ => RandomLevels.Special(rng)).ToList();
        levels.AddRange(RandomLevels.Generated(seed));
        levels.AddRange(Loosened(seed));
        foreach (Level level in levels)
            foreach (SolverOptions search in Searches)
            {
                SolveResult plain = Solver.Solve(level, search with { Masks = false });
                SolveResult r = Solver.Solve(level, search);
                Assert.True((plain.Count, plain.Capped, plain.Exhausted, plain.Nodes) == (r.Count, r.Capped, r.Exhausted, r.Nodes),
                    $"seed {seed}, cap {search.Cap}: cells {plain.Count} {plain.Capped} {plain.Exhausted} {plain.Nodes}, masks {r.Count} {r.Capped} {r.Exhausted} {r.Nodes}\n{RandomLevels.Draw(level)}");
                Assert.Equal(plain.Solutions.Select(s => Maps.Format(level, s)), r.Solutions.Select(s => Maps.Format(level, s)));
            }
    }

    /// <summary>Committed large levels with their one-way and side-line clues taken out: many solutions, long searches.</summary>
    private static IEnumerable<Level> Loosened(int seed)
    {
        var (stored, errors) = LevelStore.ReadAll(CommittedLevelTests.Root);
        Assert.Empty(errors);
        for (int i = 0; i < 3; i++)
        {
            StoredLevel s = stored[360 + (seed * 37 + i * 61) % 180];
            Level l = Level.FromRecord(s.Level, s.LevelPath);
            var kind = (PartType[])l.Kind.Clone();
            var side = (int[])l.Side.Clone();
            for (int k = 0; k < l.Count; k++)
                if (kind[k] is PartType.SideLine or PartType.UpDown or PartType.LeftRight)
                {
                    kind[k] = PartType.Casual;
                    side[k] = 0;
                }
            yield return new Level(l.Rows, l.Columns, kind, l.Active, side, l.Start, l.Finish);
            yield return l;
        }
    }
}

public class PathBuilderShortcutTests
{
    // The line search spends random draws at every node, so an equal line and an equal next draw mean the masks
    // pruned exactly where the cell-by-cell check does.
    [Theory]
    [InlineData(51)]
    [InlineData(52)]
    [InlineData(53)]
    public void Masks_build_the_cell_by_cell_line(int seed)
    {
        var rng = new Rng((ulong)seed);
        int built = 0;
        foreach (LevelPlan plan in Progression.All().Where((_, i) => i % 9 == seed % 9))
        {
            Generator.Layout? layout = Generator.DrawLayout(plan, rng, out _);
            if (layout is null) continue;
            int[] teleports = Enumerable.Range(0, layout.Kind.Length).Where(k => layout.Kind[k] == PartType.Teleport).ToArray();
            int a = teleports.Length == 2 ? teleports[0] : -1, b = teleports.Length == 2 ? teleports[1] : -1;
            var reference = new PathBuilder(plan.Rows, plan.Columns, layout.Active, layout.TwoTimes, a, b) { CellByCell = true };
            for (int i = 0; i < 4; i++)
            {
                int start = rng.Pick(layout.Starts);
                ulong draws = rng.Next();
                Rng fast = new(draws), slow = new(draws);
                int[]? line = layout.Builder.Build(start, fast, 250);
                int[]? expected = reference.Build(start, slow, 250);
                Assert.Equal(expected, line);
                Assert.Equal(slow.Next(), fast.Next());
                if (line is not null) built++;
            }
        }
        Assert.True(built >= 10, $"only {built} lines built");
    }
}
