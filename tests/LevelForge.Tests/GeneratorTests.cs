/*
 * Checks the level generator and the level files kept under the repository's resources. The first
 * class runs Generator and Forge directly and compares serialized results, so a difference in a
 * level or its solution shows as a text difference. The second class finds the resource folder by
 * walking up from the test binaries, then verifies the stored levels, regenerates some of them
 * from Forge.CommittedSeed and reads the whole progression in order. Those tests depend on the
 * seed, the generator and the files agreeing, so a change to what the generator produces needs the
 * files regenerated as well.
 */
namespace LevelForge.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Joins the level record and its solution, so two levels count as equal only when both the
    /// grid and the stored line match.
    /// </summary>
    private static string Bytes(GeneratedLevel g) => RecordJson.Write(g.Record) + RecordJson.Write(g.Passing);

    [Theory]
    [InlineData(0)]    // Beginner, first level
    [InlineData(75)]   // Beginner TwoTimes
    [InlineData(215)]  // Norm, teleport and side lines
    [InlineData(300)]  // Hard
    public void Same_seed_gives_the_same_bytes_and_another_seed_another_level(int index)
    {
        LevelPlan plan = Progression.All()[index];
        var generator = new Generator();
        string a = Bytes(generator.Candidates(plan, 42)[0]);
        // Uses a fresh generator, while a and c share one, so state carried over in an instance
        // cannot be what makes a and b agree.
        string b = Bytes(new Generator().Candidates(plan, 42)[0]);
        string c = Bytes(generator.Candidates(plan, 43)[0]);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData(215, 1)]
    [InlineData(215, 5)]
    [InlineData(2, 3)]
    public void Attempts_run_side_by_side_give_the_candidates_of_one_after_another(int index, int workers)
    {
        LevelPlan plan = Progression.All()[index];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = workers };
        var one = new Generator().Candidates(plan, 11).Select(Bytes).ToList();
        var side = new Generator().Candidates(plan, 11, parallel).Select(Bytes).ToList();
        // Two empty lists would compare equal below, and one[0] needs at least one candidate.
        Assert.NotEmpty(one);
        Assert.Equal(one, side);
        // Forge.One has to return the first candidate of the sequential run, not whichever attempt
        // finishes first.
        Assert.Equal(one[0], Bytes(Forge.One(plan, 11)!));
    }

    [Fact]
    public void Thread_count_does_not_change_the_result()
    {
        Func<LevelPlan, bool> select = p => p.Difficulty == Dificulty.Easy && p.Chapter == 2;
        var one = Forge.Generate(7, select, threads: 1).Select(s => Bytes(s.Level)).ToList();
        var many = Forge.Generate(7, select, threads: 8).Select(s => Bytes(s.Level)).ToList();
        // Compares the lists in order, so a slot that lands in another position fails as well as
        // one with other content.
        Assert.Equal(one, many);
    }

    [Fact]
    public void Generated_levels_keep_the_level_rules()
    {
        foreach (Forge.Slot slot in Forge.Generate(3, p => p.Difficulty == Dificulty.Hard && p.Chapter == 1))
        {
            Level level = slot.Level.Level;
            Assert.Equal(PartType.Casual, level.Kind[level.Start]);
            Assert.Equal(PartType.Casual, level.Kind[level.Finish]);
            Assert.True(level.Kind.Count(k => k == PartType.Teleport) is 0 or 2);
            Assert.True(level.Kind.Count(k => k == PartType.LockPart) <= 1);
            Level.FromRecord(level.ToRecord()); // side lines point at active cells, flags on plain cells
            Assert.False(Generator.SweepSolves(level));
            // Replays the stored solution through the game rules, independently of the solver
            // result checked on the next line.
            Assert.True(Replay.Play(level, slot.Level.Solution).Completed);
            Assert.True(slot.Level.Result.Count >= 1);
        }
    }

    [Fact]
    public void A_row_sweep_is_recognised()
    {
        // From S at row 0, column 0, a sweep goes right, left, then right and ends at row 2,
        // column 2, which is F.
        Level serpentine = Maps.Parse("..F", "...", "S..");
        Assert.True(Generator.SweepSolves(serpentine));
        // F is the centre, the fifth cell of that same sweep, so the line would reach it with four
        // cells still to visit.
        Level spiral = Maps.Parse("...", ".F.", "S..");
        Assert.False(Generator.SweepSolves(spiral));
    }
}

public class CommittedLevelTests
{
    internal static string Root
    {
        get
        {
            // Climbs from the test output folder to the folder holding the solution file. Parent
            // is null above the drive root, which ends the loop and fails the assertion, so these
            // tests need to run inside a source checkout.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pathora.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return Path.Combine(dir.FullName, "src", "Pathora", "Resources");
        }
    }

    [Fact]
    public void Every_committed_solution_solves_its_level_and_no_grid_repeats()
    {
        var output = new StringWriter();
        int code = Verifier.Run(Root, [new RulesModelChecker()], output);
        // Passes the collected output as the failure message, so a failing run names the levels at
        // fault.
        Assert.True(code == 0, output.ToString());
    }

    [Fact]
    public void Committed_levels_have_one_solution_from_Norm_on_and_at_most_three_below()
    {
        var output = new StringWriter();
        int code = Verifier.Run(Root, [new SolutionCountChecker()], output);
        Assert.True(code == 0, output.ToString());
    }

    [Fact]
    public void The_committed_seed_reproduces_the_first_four_difficulties_byte_for_byte()
    {
        // Slots depend only on the seed and on earlier slots, so the leading difficulties regenerate alone.
        List<Forge.Slot> slots = Forge.Generate(Forge.CommittedSeed, p => p.Difficulty <= Dificulty.Hard);
        // Pins the number of slots, so a filter that selects too few levels cannot let the loop
        // below pass unnoticed.
        Assert.Equal(360, slots.Count);
        foreach (Forge.Slot s in slots)
        {
            Assert.Equal(File.ReadAllText(s.Plan.LevelPath(Root)), RecordJson.Write(s.Level.Record));
            Assert.Equal(File.ReadAllText(s.Plan.PassingPath(Root)), RecordJson.Write(s.Level.Passing));
        }
    }

    [Theory]
    [InlineData(370)] // Pro
    [InlineData(539)] // Expert, the last level
    public void The_committed_seed_reproduces_sampled_large_levels(int index)
    {
        // Within a difficulty from Norm on, levels are ordered by effort, so the sample's level may sit in any slot.
        LevelPlan plan = Progression.All()[index];
        // Builds one candidate from the plan alone, without the earlier slots, which keeps the
        // check on large levels short.
        GeneratedLevel best = new Generator().Candidates(plan, Forge.CommittedSeed)[0];
        string expected = RecordJson.Write(best.Record);
        var committed = Progression.All().Where(p => p.Difficulty == plan.Difficulty)
            .Select(p => File.ReadAllText(p.LevelPath(Root)));
        Assert.Contains(expected, committed);
    }

    [Fact]
    public void Progression_grows_introduces_each_kind_alone_and_uses_them_all()
    {
        var (stored, errors) = LevelStore.ReadAll(Root);
        Assert.Empty(errors);
        var levels = stored.Select(s => Level.FromRecord(s.Level, s.LevelPath)).ToList();
        Assert.All(levels, l => Assert.True(l.Columns <= 7 && l.Rows <= 10));
        Assert.Equal((3, 3), (levels[0].Rows, levels[0].Columns));
        int Area(IEnumerable<Level> ls) => ls.Max(l => l.Count);
        // 70 is the full 7 by 10 grid allowed above, so at least one of the levels from index 450
        // on has to reach the maximum size.
        Assert.Equal(70, Area(levels.Skip(450)));
        Assert.True(Area(levels.Skip(450)) >= Area(levels.Take(450)));

        var seen = new HashSet<PartType>();
        foreach (Level l in levels)
        {
            // Counts a key as its lock, because a key is invalid without one. A level with one
            // lock and one key thus gives a single kind and can still introduce locks alone.
            var kinds = Enumerable.Range(0, l.Count).Where(k => l.Active[k] && l.Kind[k] != PartType.Casual)
                .Select(k => l.Kind[k] == PartType.KeyPart ? PartType.LockPart : l.Kind[k]).ToHashSet();
            var fresh = kinds.Where(k => !seen.Contains(k)).ToList();
            // A kind appears for the first time only in a level with no other special kind.
            if (fresh.Count > 0) Assert.Single(kinds);
            // Has to follow the check, or no kind would ever be fresh.
            seen.UnionWith(kinds);
        }
        Assert.Equal(new[] { PartType.Teleport, PartType.TwoTimes, PartType.SideLine, PartType.LockPart, PartType.UpDown, PartType.LeftRight }.ToHashSet(), seen);
        // Keys are left out here, so a lock with its key adds one kind, not two, towards the three
        // required.
        Assert.All(levels.Skip(450), l => Assert.True(Enumerable.Range(0, l.Count)
            .Select(k => l.Kind[k]).Where(k => k != PartType.Casual && k != PartType.KeyPart).Distinct().Count() >= 3));
    }
}
