/*
 * Checks the solver's counts and solution lines against known answers and against slower searches
 * written here. BruteForcePaths counts paths on plain grids without using LineState. UnprunedCount
 * tries each neighbour of the line's end through LineState, and EveryPointerMove tries pressing
 * and dragging on all cells. The two LineState searches share one simulator per run, so each move
 * is bracketed by Checkpoint and Rollback. RandomLevels supplies the boards from a seed, which
 * makes a failure repeatable, and draws the board for the message.
 */
namespace LevelForge.Tests;

public class SolverTests
{
    /// <summary>
    /// The cap of 100 lies far above the answer, so Exhausted shows that 2 is the full count and
    /// not a cut-off one. The lines are sorted before comparing, which keeps the test independent
    /// of search order. They mirror each other across the diagonal.
    /// </summary>
    [Fact]
    public void Corner_to_corner_of_a_full_3x3_has_exactly_two_lines()
    {
        Level level = Maps.Parse("..F", "...", "S..");
        SolveResult r = Solver.Solve(level, new SolverOptions { Cap = 100, Keep = 10 });
        Assert.True(r.Exhausted);
        Assert.Equal(2, r.Count);
        var lines = r.Solutions.Select(s => Maps.Format(level, s)).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.Equal(["0,0 0,1 0,2 1,2 1,1 1,0 2,0 2,1 2,2", "0,0 1,0 2,0 2,1 1,1 0,1 0,2 1,2 2,2"], lines);
    }

    [Theory]
    [InlineData(new[] { "S>..", "F...", "T..T" }, "2,0 2,1 2,2 2,3 1,3 0,3 0,0 0,1 0,2 1,2 1,1 1,0")]
    [InlineData(new[] { "FL.", "..K", "S.." }, "0,0 0,1 0,2 1,2 2,2 2,1 1,1 1,0 2,0")]
    [InlineData(new[] { "#..", ".2.", "S.F" }, "0,0 1,0 1,1 2,1 2,2 1,2 1,1 0,1 0,2")]
    public void Finds_the_known_solution_and_every_solution_replays(string[] map, string known)
    {
        Level level = Maps.Parse(map);
        // Cap and Keep are equal so that each counted solution is also kept and can be replayed
        // below.
        SolveResult r = Solver.Solve(level, new SolverOptions { Cap = 1000, Keep = 1000 });
        Assert.True(r.Exhausted);
        Assert.Contains(known, r.Solutions.Select(s => Maps.Format(level, s)));
        foreach (int[] s in r.Solutions)
            Assert.True(Replay.Play(level, s).Completed);
    }

    /// <summary>
    /// The walk from 1,0 jumps over the finish at 2,0 to 3,0, and the line comes back by 3,1 and
    /// 2,1 to end on it. A search that treated the passed finish as used up would lose this
    /// solution.
    /// </summary>
    [Fact]
    public void Upward_walk_over_the_finish_is_a_solution_the_solver_counts()
    {
        Level level = Maps.Parse("..", "F.", "^.", "S.");
        SolveResult r = Solver.Solve(level, new SolverOptions { Cap = 100, Keep = 100 });
        Assert.Contains("0,0 0,1 1,1 1,0 3,0 3,1 2,1 2,0", r.Solutions.Select(s => Maps.Format(level, s)));
    }

    /// <summary>
    /// A search can end in three ways: exhausted, capped, or out of nodes, in which case both flags
    /// are false. Only an exhausted count is the complete number.
    /// </summary>
    [Fact]
    public void Cap_and_budget_stop_the_count()
    {
        Level open = Maps.Parse("S....", ".....", ".....", ".....", "....F");
        SolveResult all = Solver.Solve(open, new SolverOptions { Cap = 1_000_000, Keep = 0 });
        Assert.True(all.Exhausted);
        // The board must have more than 10 solutions, or the cap of 10 in the next search would
        // not cut anything.
        Assert.True(all.Count > 10);
        SolveResult capped = Solver.Solve(open, new SolverOptions { Cap = 10, Keep = 0 });
        Assert.Equal(10, capped.Count);
        Assert.True(capped.Capped);
        Assert.False(capped.Exhausted);
        Assert.True(capped.Nodes < all.Nodes);
        SolveResult starved = Solver.Solve(open, new SolverOptions { Cap = 1_000_000, Keep = 0, NodeBudget = 50 });
        Assert.False(starved.Exhausted);
        Assert.False(starved.Capped);
    }

    [Fact]
    public void Unsolvable_level_has_no_solution()
    {
        // Both ends on the same colour of a 2 x 2 board: no covering line exists.
        Level level = Maps.Parse("S.", ".F");
        SolveResult r = Solver.Solve(level);
        // Four cells take three steps and each step changes colour, so the two ends would need
        // different colours. Zero together with Exhausted is a proof, not a search that gave up.
        Assert.Equal(0, r.Count);
        Assert.True(r.Exhausted);
    }

    // Plain grids: the count must match a straightforward Hamiltonian path count that knows nothing of the game.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Plain_grid_counts_match_a_brute_force_path_count(int seed)
    {
        var rng = new Rng((ulong)seed);
        for (int round = 0; round < 20; round++)
        {
            Level level = RandomLevels.Plain(rng);
            long expected = BruteForcePaths(level);
            // The cap is out of reach so the count is not cut, and Keep = 0 stores no lines since
            // only the number is compared.
            SolveResult r = Solver.Solve(level, new SolverOptions { Cap = int.MaxValue, Keep = 0 });
            Assert.True(expected == r.Count, $"seed {seed} round {round}: solver {r.Count}, brute force {expected}\n{RandomLevels.Draw(level)}");
        }
    }

    // Special cells: the pruned search must count exactly what an unpruned walk over all moves counts.
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    public void Pruning_never_loses_a_solution_with_special_cells(int seed)
    {
        var rng = new Rng((ulong)seed);
        // Random placements (mostly unsolvable, good at odd corners) and generated levels (solvable by construction).
        var levels = Enumerable.Range(0, 40).Select(_ => RandomLevels.Special(rng)).ToList();
        levels.AddRange(RandomLevels.Generated(seed));
        // Two searches that both return zero agree without proving much, so enough boards must
        // have a solution. Generated gives at most six levels, one per mix, and any it misses must
        // be made up by the random ones.
        int solvable = 0;
        foreach (Level level in levels)
        {
            long expected = UnprunedCount(level);
            SolveResult r = Solver.Solve(level, new SolverOptions { Cap = int.MaxValue, Keep = 0 });
            Assert.True(expected == r.Count, $"seed {seed}: solver {r.Count}, unpruned {expected}\n{RandomLevels.Draw(level)}");
            if (expected > 0) solvable++;
        }
        Assert.True(solvable >= 6, $"only {solvable} of the cross-checked levels are solvable");
    }

    // Taking the line back into cells a walk or a jump filled: the solver must find every line that any sequence of
    // presses and drags finishes, and no other.
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(24)]
    public void Take_back_count_matches_every_press_and_drag_a_player_can_make(int seed)
    {
        var rng = new Rng((ulong)seed);
        var levels = Enumerable.Range(0, 30).Select(_ => RandomLevels.Special(rng)).ToList();
        levels.AddRange(RandomLevels.Generated(seed));
        int solvable = 0;
        foreach (Level level in levels)
        {
            HashSet<string> expected = EveryPointerMove(level);
            // Keep is unlimited because whole lines are compared, not just their number. Requiring
            // Count to equal the distinct lines also catches a line that was counted twice.
            SolveResult r = Solver.Solve(level, new SolverOptions { Cap = int.MaxValue, Keep = int.MaxValue, TakeBack = true });
            var found = r.Solutions.Select(s => Maps.Format(level, s)).ToHashSet();
            Assert.True(expected.SetEquals(found) && r.Count == found.Count,
                $"seed {seed}: solver {r.Count} ({found.Count} distinct), every move {expected.Count}\n{RandomLevels.Draw(level)}");
            if (expected.Count > 0) solvable++;
        }
        Assert.True(solvable >= 6, $"only {solvable} of the cross-checked levels are solvable");
    }

    [Fact]
    public void Taking_back_into_a_walk_opens_lines_the_plain_moves_miss()
    {
        // A walk here fills cells the player could never end on by drawing forward; taking the line back into
        // one of them and drawing on from there finishes a line of its own.
        Level level = Maps.Parse(TakeBackMap);
        SolveResult plain = Solver.Solve(level, new SolverOptions { Cap = 1000, Keep = 1000 });
        SolveResult player = Solver.Solve(level, new SolverOptions { Cap = 1000, Keep = 1000, TakeBack = true });
        Assert.True(plain.Exhausted && player.Exhausted);
        Assert.True(player.Count > plain.Count, $"plain {plain.Count}, with take-back {player.Count}");
        // Assert.Subset takes the larger set first: allowing take-backs may add lines but must not
        // lose one that drawing forward finds.
        Assert.Subset(player.Solutions.Select(s => Maps.Format(level, s)).ToHashSet(), plain.Solutions.Select(s => Maps.Format(level, s)).ToHashSet());
        var drawnForward = plain.Solutions.Select(s => Maps.Format(level, s)).ToHashSet();
        foreach (int[] s in player.Solutions.Where(s => !drawnForward.Contains(Maps.Format(level, s))))
        {
            // Entering its cells one after another does not give this line: the walk runs on past the take-back point.
            PlayResult drawn = Replay.Play(level, s);
            Assert.False(drawn.Completed && drawn.Line.AsSpan().SequenceEqual(s));
        }
    }

    /// <summary>
    /// SolutionCountCheckTests uses this board too and expects more than one solution on it, so a
    /// change here affects both classes.
    /// </summary>
    internal static readonly string[] TakeBackMap = [".vT", ".ST", ">vF", "#.#"];

    /// <summary>Every distinct finished line over all states reached by pressing or dragging onto any cell.</summary>
    private static HashSet<string> EveryPointerMove(Level level)
    {
        var sim = new LineState(level);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = new HashSet<string>(StringComparer.Ordinal);
        // The key must hold all state that decides what later moves do: cell order, main teleport,
        // visit, passed and lock flags, and dots. Leaving one out would merge different states and
        // drop lines from the result. The separators keep cells 1,12 apart from 11,2.
        string Key()
        {
            var b = new System.Text.StringBuilder();
            for (int i = 0; i < sim.Count; i++) b.Append(sim[i]).Append(',');
            b.Append('|').Append(sim.MainTeleport).Append('|');
            for (int k = 0; k < level.Count; k++)
            {
                b.Append(sim.IsOnLine(k) ? 1 : 0).Append(sim.IsVisitedOnce(k) ? 1 : 0).Append(sim.IsPassedBySideLine(k) ? 1 : 0)
                    .Append(sim.IsLocked(k) ? 1 : 0);
                foreach (int dot in sim.Dots(k)) b.Append(dot);
                b.Append(';');
            }
            return b.ToString();
        }
        void Walk()
        {
            // Moves can take the line back as well as extend it, so the same states come round
            // again; without this check the recursion would not end.
            if (!seen.Add(Key())) return;
            if (sim.IsComplete)
            {
                lines.Add(Maps.Format(level, sim.LineCells()));
                return;
            }
            // The first pass drags onto each cell and the second presses it, since the two can act
            // differently on the same cell.
            for (int press = 0; press < 2; press++)
                for (int k = 0; k < level.Count; k++)
                {
                    int mark = sim.Checkpoint();
                    if (press == 1) sim.Press(k); else sim.Enter(k);
                    // An unchanged checkpoint means the move was ignored, so there is no new state
                    // to explore. The rollback runs either way, because the next cell must start
                    // from the same line.
                    if (sim.Checkpoint() != mark) Walk();
                    sim.Rollback(mark);
                }
        }
        Walk();
        return lines;
    }

    /// <summary>
    /// A plain depth-first count. depth includes the start, so it begins at 1 and a full path has
    /// depth equal to total.
    /// </summary>
    private static long BruteForcePaths(Level level)
    {
        var used = new bool[level.Count];
        int total = level.ActiveCount();
        long Walk(int k, int depth)
        {
            // The full-length test comes first, so reaching the finish counts on the last cell and
            // ends the branch with zero before that.
            if (depth == total) return k == level.Finish ? 1 : 0;
            if (k == level.Finish) return 0;
            long sum = 0;
            for (int d = 0; d < 4; d++)
            {
                // Step gives a negative number off the grid, which has to be ruled out before it
                // is used as an index.
                int n = level.Step(k, d);
                if (n < 0 || !level.Active[n] || used[n]) continue;
                used[n] = true;
                sum += Walk(n, depth + 1);
                // Freeing the cell again lets the other branches use it.
                used[n] = false;
            }
            return sum;
        }
        used[level.Start] = true;
        return Walk(level.Start, 1);
    }

    /// <summary>
    /// Counts forward drawing only, to match a solver run without TakeBack. Each recursion needs a
    /// longer line, so the depth is bounded.
    /// </summary>
    private static long UnprunedCount(Level level)
    {
        var sim = new LineState(level);
        long Walk()
        {
            if (sim.IsComplete) return 1;
            long sum = 0;
            // The end is read once before the loop; Enter may move it several cells on through a
            // walk or a jump, and Rollback brings it back for the next direction.
            int end = sim.End;
            for (int d = 0; d < 4; d++)
            {
                int n = level.Step(end, d);
                if (n < 0) continue;
                int mark = sim.Checkpoint(), before = sim.Count, removals = sim.Removals;
                sim.Enter(n);
                // A refused entry leaves Count as it was and a step back lowers it. The Removals
                // test also drops a move that removed cells on the way, even if the line ended up
                // longer.
                if (sim.Count > before && sim.Removals == removals) sum += Walk();
                sim.Rollback(mark);
            }
            return sum;
        }
        return Walk();
    }
}

/// <summary>Small random levels for cross-checking the solver.</summary>
internal static class RandomLevels
{
    /// <summary>
    /// Draws until there are at least three open cells and two different ends. Holes may cut the
    /// board apart, so boards without a solution occur and are compared as well.
    /// </summary>
    public static Level Plain(Rng rng)
    {
        while (true)
        {
            int rows = rng.Between(2, 5), cols = rng.Between(2, 4);
            int n = rows * cols;
            var active = new bool[n];
            for (int k = 0; k < n; k++) active[k] = !rng.Chance(12);
            var cells = Enumerable.Range(0, n).Where(k => active[k]).ToList();
            if (cells.Count < 3) continue;
            int s = rng.Pick(cells), f = rng.Pick(cells);
            if (s == f) continue;
            return new Level(rows, cols, new PartType[n], active, new int[n], s, f);
        }
    }

    public static Level Special(Rng rng)
    {
        while (true)
        {
            int rows = rng.Between(3, 4), cols = rng.Between(3, 4);
            int n = rows * cols;
            var kind = new PartType[n];
            var side = new int[n];
            var active = new bool[n];
            for (int k = 0; k < n; k++) active[k] = !rng.Chance(8);
            var cells = Enumerable.Range(0, n).Where(k => active[k]).ToList();
            rng.Shuffle(cells);
            // Five cells always leave room for start, finish and a teleport pair. The lock and key
            // need their own check: after teleports next is 4, so they fit with six cells but not
            // with five.
            if (cells.Count < 5) continue;
            int s = cells[0], f = cells[1];
            int next = 2;
            if (rng.Chance(35)) { kind[cells[next++]] = PartType.Teleport; kind[cells[next++]] = PartType.Teleport; }
            if (rng.Chance(35) && next + 2 <= cells.Count) { kind[cells[next++]] = PartType.LockPart; kind[cells[next++]] = PartType.KeyPart; }
            while (next < cells.Count)
            {
                int k = cells[next++];
                // Only 0 to 3 place a special cell; the other values leave the cell at its default
                // kind.
                int pick = rng.Below(10);
                if (pick == 0) kind[k] = PartType.TwoTimes;
                else if (pick == 1) kind[k] = PartType.UpDown;
                else if (pick == 2) kind[k] = PartType.LeftRight;
                else if (pick == 3)
                {
                    kind[k] = PartType.SideLine;
                    side[k] = rng.Below(4);
                }
            }
            var level = new Level(rows, cols, kind, active, side, s, f);
            try
            {
                // The trip through the record makes FromRecord check the random board. A rejected
                // one throws, and the loop draws again with the generator already moved on.
                return Level.FromRecord(level.ToRecord(), "random");
            }
            catch (LevelFormatException)
            {
                // e.g. a side line pointing out of the grid; draw another
            }
        }
    }

    private static readonly KindMix[] Mixes =
    [
        new(TwoTimes: 1), new(Teleport: true), new(SideLineMin: 1, SideLineMax: 2), new(Lock: true),
        new(UpDownMin: 1, UpDownMax: 2, LeftRightMin: 1, LeftRightMax: 2),
        new(TwoTimes: 1, Teleport: true, SideLineMin: 1, SideLineMax: 1, Lock: true),
    ];

    /// <summary>One small generated level per mix; the generator guarantees each has a solution.</summary>
    public static IEnumerable<Level> Generated(int seed)
    {
        var generator = new Generator(new GeneratorOptions { CountCap = 1000 });
        foreach (KindMix mix in Mixes)
        {
            var plan = new LevelPlan(Dificulty.Easy, 1, 1, 4, 5, HoleStyle.Mixed, mix, 0);
            for (int attempt = 0; attempt < 200; attempt++)
            {
                // Each attempt has its own seed mixed from seed and attempt, so its result does
                // not depend on the draws of earlier ones. A mix that fails all 200 attempts
                // yields no level.
                GeneratedLevel? g = generator.TryOnce(plan, new Rng(Rng.Mix((ulong)seed, (ulong)attempt)), attempt);
                if (g is null) continue;
                yield return g.Level;
                break;
            }
        }
    }

    public static string Draw(Level level)
    {
        var lines = new List<string>();
        // Rows go from the highest down to 0, the same layout as the map strings in the tests.
        for (int r = level.Rows - 1; r >= 0; r--)
        {
            var chars = new char[level.Columns];
            for (int c = 0; c < level.Columns; c++)
            {
                int k = level.Index(r, c);
                // Holes, start and finish are tested before the kind, so they hide whatever kind
                // the cell has. For a side line, the value in Side picks the arrow: 0 down, 1
                // right, 2 up, 3 left.
                chars[c] = !level.Active[k] ? '#' : k == level.Start ? 'S' : k == level.Finish ? 'F' : level.Kind[k] switch
                {
                    PartType.Teleport => 'T',
                    PartType.TwoTimes => '2',
                    PartType.SideLine => "v>^<"[level.Side[k]],
                    PartType.LockPart => 'L',
                    PartType.KeyPart => 'K',
                    PartType.UpDown => '|',
                    PartType.LeftRight => '-',
                    _ => '.',
                };
            }
            lines.Add(new string(chars));
        }
        return string.Join("\n", lines);
    }
}
