namespace LevelForge.Tests;

/// <summary>
/// The solver's bit masks and remembered states only make a count faster: the result must match the plain
/// cell-by-cell search to the node, the solution lines kept included, since the generator ranks and keeps
/// levels by those figures.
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
    public void Masks_and_remembered_states_give_the_plain_search_result(int seed)
    {
        var rng = new Rng((ulong)seed);
        var levels = Enumerable.Range(0, 30).Select(_ => RandomLevels.Special(rng)).ToList();
        levels.AddRange(RandomLevels.Generated(seed));
        levels.AddRange(Loosened(seed));
        long remembered = 0;
        foreach (Level level in levels)
            foreach (SolverOptions search in Searches)
            {
                SolveResult plain = Solver.Solve(level, search with { Masks = false, Transpositions = false });
                foreach (SolverOptions fast in new[] { search, search with { Masks = false }, search with { Transpositions = false } })
                {
                    SolveResult r = Solver.Solve(level, fast);
                    string where = $"seed {seed}, masks {fast.Masks}, remembered {fast.Transpositions}, cap {search.Cap}\n{RandomLevels.Draw(level)}";
                    Assert.True((plain.Count, plain.Capped, plain.Exhausted, plain.Nodes) == (r.Count, r.Capped, r.Exhausted, r.Nodes),
                        $"{where}\nplain {plain.Count} {plain.Capped} {plain.Exhausted} {plain.Nodes}, fast {r.Count} {r.Capped} {r.Exhausted} {r.Nodes}");
                    Assert.Equal(plain.Solutions.Select(s => Maps.Format(level, s)), r.Solutions.Select(s => Maps.Format(level, s)));
                    remembered += r.Remembered;
                }
            }
        // The remembered states must have stood in for real searches, or this compared nothing of them.
        Assert.True(remembered > 0);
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
