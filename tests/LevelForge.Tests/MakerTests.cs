/*
 * Checks the level maker from the drawn grid to its verdict. Fixtures come from text maps or from
 * LevelDraft edits, and both become a SaveLevel record. Verdicts.Judge rules on such a record
 * directly, while VerdictWorker does it in the background and reports through a callback with a
 * ticket number. The draft tests apply tools and compare the whole grid as a one-line picture, so
 * an unwanted side effect on another cell shows up too.
 */
namespace LevelForge.Tests;

public class VerdictTests
{
    /// <summary>
    /// Generous on purpose: a fixture that ran out of time would come back Undecided and fail its
    /// expected kind.
    /// </summary>
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A solution visits every open cell once, and each plain step changes the checkerboard colour.
    /// On 4 x 4 that is 15 steps, so start and finish must differ in colour: with S at the top
    /// left, "..F" shifted to column 2 of the bottom row can be solved, while F in column 1 shares
    /// the colour of S and cannot.
    /// </summary>
    public static TheoryData<string, string[], VerdictKind> Cases => new()
    {
        { "parity rules it out", ["S..", "...", ".F."], VerdictKind.NoSolution },
        { "cut off by holes", ["S#F", "###", "..."], VerdictKind.NoSolution },
        { "one serpentine", [".F..", "....", "....", ".S.."], VerdictKind.OneSolution },
        { "corridor", ["S..F"], VerdictKind.OneSolution },
        { "open square", ["S...", "....", "....", "..F."], VerdictKind.SeveralSolutions },
        { "start and finish of one colour", ["S...", "....", "....", ".F.."], VerdictKind.NoSolution },
        { "arrow forces the way", [">.F", "...", "S.."], VerdictKind.OneSolution },
        { "arrow leaves two ways", ["S>.", "...", "..F"], VerdictKind.SeveralSolutions },
        { "teleports", ["..F", "S..", "T.T"], VerdictKind.OneSolution },
        { "teleports, more ways", ["TF.", "...", "S.T"], VerdictKind.SeveralSolutions },
        { "lock and key", ["SK.", "...", "L.F"], VerdictKind.OneSolution },
        { "lock and key, wider", ["SK..", "....", "L..F"], VerdictKind.SeveralSolutions },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_verdict_matches_the_solvers_count(string name, string[] map, VerdictKind expected)
    {
        Level level = Maps.Parse(map);
        LevelVerdict v = Verdicts.Judge(level.ToRecord(), Budget);
        // Only none, one or more matters, so counting to three is enough. The node budget is
        // lifted so that the reference count cannot stop early and pass for a smaller one.
        SolveResult counted = Solver.Solve(level, new SolverOptions { Cap = 3, Keep = 0, TakeBack = true, NodeBudget = long.MaxValue });
        VerdictKind solver = counted.Count == 0 ? VerdictKind.NoSolution : counted.Count == 1 ? VerdictKind.OneSolution : VerdictKind.SeveralSolutions;
        // Checks the table against the solver first, so a wrong expectation is told apart from a
        // wrong verdict.
        Assert.True(solver == expected, $"{name}: the fixture itself is {solver}");
        Assert.Equal(expected, v.Kind);
        // A grade goes with a single solution and with no other kind of verdict.
        Assert.Equal(expected == VerdictKind.OneSolution, v.Grade != null);
        if (expected == VerdictKind.NoSolution) Assert.Null(v.Playable);
        else Assert.True(Replay.Play(level, v.Playable!).Completed, name);
        // Two solutions are the proof of "several", and they prove it only if they differ.
        if (expected == VerdictKind.SeveralSolutions)
        {
            Assert.Equal(2, v.Solutions.Count);
            Assert.False(v.Solutions[0].AsSpan().SequenceEqual(v.Solutions[1]));
        }
    }

    [Theory]
    [InlineData(new[] { "...", "...", "..F" }, "no start cell")]
    [InlineData(new[] { "S..", "...", "..." }, "no finish cell")]
    [InlineData(new[] { "ST.", "...", "..F" }, "teleport")]
    public void A_grid_that_is_not_a_level_says_why(string[] map, string expected)
    {
        // Built without the map's own strict check, as the maker's grid is.
        var rec = Raw(map);
        LevelVerdict v = Verdicts.Judge(rec, Budget);
        Assert.Equal(VerdictKind.NotALevel, v.Kind);
        Assert.Contains(expected, v.Problem);
    }

    /// <summary>
    /// Draws a text map cell by cell. The first text line is the highest row, r = Length - 1 - t,
    /// so in "ST.", "...", "..F" the S lands on row 2 and the F on row 0. Characters outside S, F,
    /// T and # are skipped and leave a plain cell, and the first line sets the width for the whole
    /// map.
    /// </summary>
    static SaveLevel Raw(string[] map)
    {
        var d = new LevelDraft(map.Length, map[0].Length);
        for (int t = 0; t < map.Length; t++)
            for (int c = 0; c < map[t].Length; c++)
            {
                int r = map.Length - 1 - t;
                MakerTool? tool = map[t][c] switch { 'S' => MakerTool.Start, 'F' => MakerTool.Finish, 'T' => MakerTool.Teleport, '#' => MakerTool.Hole, _ => null };
                if (tool is { } x) d.Apply(x, r, c);
            }
        return d.ToRecord();
    }

    /// <summary>A 7 x 10 grid the counter does not decide in seconds (found by a random search): a count of it runs
    /// until it is cancelled, so nothing of it can come back before a newer level is asked about.</summary>
    internal static SaveLevel Slow()
    {
        // Coordinates are row then column, from zero. Colour parity cannot settle this grid
        // quickly: the hole leaves 34 even and 35 odd cells, and start (2+3) and finish (4+5) are
        // both odd, just as a 69-cell path needs.
        var d = new LevelDraft(LevelDraft.MaxRows, LevelDraft.MaxColumns);
        d.Apply(MakerTool.Hole, 0, 4);
        d.Apply(MakerTool.LeftRight, 0, 6);
        d.Apply(MakerTool.LeftRight, 1, 3);
        d.Apply(MakerTool.Start, 2, 3);
        d.Apply(MakerTool.Finish, 4, 5);
        return d.ToRecord();
    }

    /// <summary>The largest grid with no holes and no special cells: far more lines than any count gets through.</summary>
    static SaveLevel LargestOpen()
    {
        var d = new LevelDraft(LevelDraft.MaxRows, LevelDraft.MaxColumns);
        d.Apply(MakerTool.Start, 0, 0);
        // The corner opposite the start. 70 cells take 69 steps, and the two corners differ in
        // colour, so parity does not rule the grid out.
        d.Apply(MakerTool.Finish, 9, 6);
        return d.ToRecord();
    }

    [Fact]
    public void A_count_past_its_budget_is_undecided_not_wrong()
    {
        // The largest open grid has more lines than any budget counts; a tiny budget must not claim "no solution".
        LevelVerdict v = Verdicts.Judge(LargestOpen(), TimeSpan.FromMilliseconds(1));
        // Several is accepted as well, because two lines found within the millisecond already
        // prove it. One or none would claim a search that was not finished.
        Assert.Contains(v.Kind, new[] { VerdictKind.Undecided, VerdictKind.SeveralSolutions });
    }

    [Fact]
    public void Each_difficultys_middle_level_grades_as_its_difficulty()
    {
        var (stored, errors) = LevelStore.ReadAll(CommittedLevelTests.Root);
        Assert.Empty(errors);
        foreach (var group in stored.GroupBy(s => s.Difficulty))
        {
            // The effort of a level is the number of nodes the solver visits. A cap of 2 is enough
            // to tell a unique solution from more, and levels that are not unique are left out.
            var efforts = group.Select(s => Solver.Solve(Level.FromRecord(s.Level), new SolverOptions { Cap = 2, Keep = 0, TakeBack = true, NodeBudget = long.MaxValue }))
                .Where(r => r.Unique).Select(r => r.Nodes).OrderBy(n => n).ToArray();
            // With an even count this takes the upper of the two middle values: of 4 efforts,
            // index 2, the third smallest. Other levels of the group may grade differently without
            // failing the test.
            Assert.Equal(group.Key, Verdicts.Grade(efforts[efforts.Length / 2]));
        }
    }

    [Fact]
    public void The_worker_hands_back_only_the_newest_levels_verdict()
    {
        var got = new List<(int, LevelVerdict)>();
        var done = new ManualResetEventSlim();
        // The list is locked because the callback may run on another thread than the test. The
        // verdict is added before the signal is set, so whoever wakes from the wait finds it in
        // the list.
        using var worker = new VerdictWorker(null, (t, v) => { lock (got) got.Add((t, v)); if (t == 3) done.Set(); });
        // Slow grids keep the first two counts busy; quick ones could rightly report before the
        // next call replaced them.
        worker.Judge(Slow());
        worker.Judge(Slow());
        int last = worker.Judge(Maps.Parse("S..F").ToRecord());
        Assert.Equal(3, last);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        lock (got)
        {
            Assert.Equal(VerdictKind.OneSolution, got[^1].Item2.Kind);
            // Tickets count up from 1, so a 1 or 2 here would be the verdict of a replaced level.
            Assert.All(got, g => Assert.Equal(3, g.Item1));
        }
    }
}

public class VerdictWorkerTests
{
    [Fact]
    public void A_cancelled_count_hands_nothing_back_and_the_worker_takes_the_next()
    {
        var got = new List<int>();
        var done = new ManualResetEventSlim();
        int wanted = -1;
        using var worker = new VerdictWorker(null, (t, v) => { lock (got) got.Add(t); if (t == Volatile.Read(ref wanted)) done.Set(); });
        // The grid must be slow, or its count could end and report before Cancel is reached.
        int cancelled = worker.Judge(VerdictTests.Slow());
        worker.Cancel();
        Volatile.Write(ref wanted, worker.Judge(Maps.Parse("S.F").ToRecord()));
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        // Looked at only after the later level has reported, which also shows that cancelling did
        // not stop the worker itself.
        lock (got) Assert.DoesNotContain(cancelled, got);
    }
}

public class LevelDraftTests
{
    /// <summary>
    /// Draws the highest row first and row 0 last, with "/" between rows. A hole wins over whatever
    /// else the cell holds, then start and finish, then the special kind. An arrow's side indexes
    /// "v&gt;^&lt;": 0 is down, 1 right, 2 up, 3 left.
    /// </summary>
    static string Picture(LevelDraft d)
    {
        var lines = new List<string>();
        for (int r = d.Rows - 1; r >= 0; r--)
        {
            var line = new char[d.Columns];
            for (int c = 0; c < d.Columns; c++)
            {
                int k = d.Index(r, c);
                line[c] = !d.ActiveAt(k) ? '#' : k == d.Start ? 'S' : k == d.Finish ? 'F' : d.KindAt(k) switch
                {
                    PartType.TwoTimes => '2',
                    PartType.Teleport => 'T',
                    PartType.LockPart => 'L',
                    PartType.KeyPart => 'K',
                    PartType.UpDown => '|',
                    PartType.LeftRight => '-',
                    PartType.SideLine => "v>^<"[d.SideAt(k)],
                    _ => '.',
                };
            }
            lines.Add(new string(line));
        }
        return string.Join("/", lines);
    }

    [Fact]
    public void Pairs_are_placed_as_pairs_and_erased_together()
    {
        var d = new LevelDraft(3, 3);
        d.Apply(MakerTool.Teleport, 0, 0);
        Assert.Equal(MakerTool.Teleport, d.PairWaiting);
        d.Apply(MakerTool.Start, 1, 0);
        d.Apply(MakerTool.Finish, 1, 2);
        // Start and finish are already there, so the half-placed pair is the one thing left to
        // report.
        Assert.Equal("Place the second teleport", d.Problem());
        d.Apply(MakerTool.Teleport, 2, 2);
        Assert.Null(d.PairWaiting);
        Assert.Equal("..T/S.F/T..", Picture(d));
        Assert.Null(d.Problem());
        // A third click starts the pair again.
        d.Apply(MakerTool.Teleport, 1, 1);
        Assert.Equal(".../STF/...", Picture(d));
        d.Apply(MakerTool.Teleport, 0, 2);
        // Erasing either half clears both, so the teleport at (0, 2) goes too.
        d.Erase(1, 1);
        Assert.Equal(".../S.F/...", Picture(d));

        // The first click places the lock and the second the key.
        d.Apply(MakerTool.LockKey, 0, 0);
        Assert.Equal(MakerTool.LockKey, d.PairWaiting);
        d.Apply(MakerTool.LockKey, 0, 2);
        Assert.Equal(".../S.F/L.K", Picture(d));
        // Painting a plain cell over the key takes the lock away as well, as erasing does.
        d.Apply(MakerTool.Cell, 0, 2);
        Assert.Equal(".../S.F/...", Picture(d));
    }

    [Fact]
    public void An_arrow_turns_with_a_second_click_or_turn()
    {
        var d = new LevelDraft(3, 3);
        // Away from the edges a new arrow points up. Each further click or turn goes a quarter
        // clockwise: up, right, down, left, and up again.
        d.Apply(MakerTool.Arrow, 1, 1);
        Assert.Equal(".../.^./...", Picture(d));
        d.Apply(MakerTool.Arrow, 1, 1);
        Assert.Equal(".../.>./...", Picture(d));
        d.Turn(1, 1);
        Assert.Equal(".../.v./...", Picture(d));
        d.Turn(1, 1);
        d.Turn(1, 1);
        Assert.Equal(".../.^./...", Picture(d));
        // At an edge a new arrow points back into the grid.
        d.Apply(MakerTool.Arrow, 2, 0);
        Assert.Equal(">../.^./...", Picture(d));
    }

    [Fact]
    public void Start_finish_and_specials_displace_each_other()
    {
        var d = new LevelDraft(3, 3);
        d.Apply(MakerTool.Start, 0, 0);
        d.Apply(MakerTool.Finish, 0, 0);
        Assert.Equal(".../.../F..", Picture(d));
        d.Apply(MakerTool.Start, 0, 1);
        // A special placed on the start removes it, and the draft then reports the start as
        // missing.
        d.Apply(MakerTool.TwoTimes, 0, 1);
        Assert.Equal(".../.../F2.", Picture(d));
        Assert.Equal("Place the start", d.Problem());
        d.Apply(MakerTool.Hole, 0, 0);
        Assert.Equal(".../.../#2.", Picture(d));
        // The first erase takes the special off and leaves a plain cell; the second turns that
        // plain cell into a hole.
        d.Erase(0, 1);
        d.Erase(0, 1);
        Assert.Equal(".../.../##.", Picture(d));
    }

    [Fact]
    public void Edits_undo_and_redo_in_order_and_a_new_edit_drops_the_redo()
    {
        var d = new LevelDraft(3, 3);
        Assert.False(d.Undo());
        d.Apply(MakerTool.Start, 0, 0);
        d.Apply(MakerTool.Hole, 1, 1);
        Assert.False(d.Apply(MakerTool.Hole, 1, 1)); // no change, nothing recorded
        // Row 0 stays at the bottom, so the new row appears on top. The resize is one step of the
        // history, like a tool click.
        d.Resize(4, 3);
        Assert.Equal(".../.../.#./S..", Picture(d));
        Assert.True(d.Undo());
        Assert.Equal(".../.#./S..", Picture(d));
        Assert.True(d.Undo());
        Assert.Equal(".../.../S..", Picture(d));
        Assert.True(d.Redo());
        Assert.Equal(".../.#./S..", Picture(d));
        // The undone resize was still waiting to be redone, and this edit discards it. Start, hole
        // and finish remain, hence exactly three undos down to the empty grid.
        d.Apply(MakerTool.Finish, 2, 2);
        Assert.False(d.CanRedo);
        Assert.True(d.Undo());
        Assert.True(d.Undo());
        Assert.True(d.Undo());
        Assert.False(d.CanUndo);
        Assert.Equal(".../.../...", Picture(d));
    }

    [Fact]
    public void Resizing_keeps_what_fits_and_never_leaves_half_a_pair()
    {
        var d = new LevelDraft(4, 4);
        d.Apply(MakerTool.Teleport, 0, 0);
        d.Apply(MakerTool.Teleport, 3, 3);
        d.Apply(MakerTool.Finish, 3, 0);
        // Row 3 and column 3 are cut off, taking the finish and one teleport. The other teleport
        // at (0, 0) would fit but goes with its partner, and is not left waiting for a new one.
        d.Resize(3, 3);
        Assert.Equal(".../.../...", Picture(d));
        Assert.Null(d.PairWaiting);
        // A size below the minimum changes nothing here and returns false, while one that is too
        // large is cut to the maximum.
        Assert.False(d.Resize(2, 2));
        Assert.Equal((3, 3), (d.Rows, d.Columns));
        d.Resize(99, 99);
        Assert.Equal((LevelDraft.MaxRows, LevelDraft.MaxColumns), (d.Rows, d.Columns));
    }

    [Fact]
    public void A_draft_comes_back_from_its_record()
    {
        // Holds each kind of cell the picture can draw, so a kind lost on the way through the
        // draft would change the JSON.
        Level level = Maps.Parse("S>.", "#2.", "T.T", "L.K", "|-F");
        LevelDraft d = LevelDraft.FromRecord(level.ToRecord())!;
        Assert.Equal(RecordJson.Write(level.ToRecord()), RecordJson.Write(d.ToRecord()));
        Assert.Null(d.Problem());
        // An empty record gives null, not an exception, so callers have to check the result.
        Assert.Null(LevelDraft.FromRecord(new SaveLevel()));
    }
}
