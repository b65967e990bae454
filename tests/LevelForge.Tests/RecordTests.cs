/*
 * Checks the JSON form of levels and solutions, the rejection of malformed or invalid records, and
 * how the verifier reports bad files. The record tests pass text through RecordJson and then
 * Level.FromRecord, where broken input has to end in a LevelFormatException with a readable
 * reason. The verifier tests write a few levels into a temporary folder of their own, spoil or
 * replace some, and read the exit code and the output text. Expected messages are matched by
 * fragments, so rewording an error in the program means changing it here too.
 */
namespace LevelForge.Tests;

public class RecordTests
{
    [Fact]
    public void Records_are_written_in_the_compact_form_with_keys_in_order()
    {
        // The bottom text line is row 0, so S is cell 0, the hole cell 1, F cell 2 and the left
        // arrow cell 3. That puts the only kind 3 and the only direction 3 at the end of their
        // arrays.
        Level level = Maps.Parse("F<", "S#");
        Assert.Equal(
            "{\"allRow\":[0,0,1,1],\"allColumn\":[0,1,0,1],\"allState\":[0,0,0,3],\"startPos\":[true,false,false,false],"
            + "\"endPos\":[false,false,true,false],\"isActive\":[true,false,true,true],\"sideLineNumber\":[0,0,0,3]}",
            RecordJson.Write(level.ToRecord()));
        // Row and column are parallel arrays: this line visits row 0, column 0 and then row 1,
        // column 0.
        Assert.Equal("{\"row\":[0,1],\"column\":[0,0]}", RecordJson.Write(new SavePassing { row = [0, 1], column = [0, 0] }));
    }

    [Fact]
    public void Reader_ignores_key_order_and_unknown_keys()
    {
        const string json = "{\"extra\":5,\"sideLineNumber\":[0,0],\"isActive\":[true,true],\"endPos\":[false,true],"
            + "\"startPos\":[true,false],\"allState\":[0,0],\"allColumn\":[0,1],\"allRow\":[0,0]}";
        Level level = Level.FromRecord(RecordJson.ReadLevel(json));
        // The grid size comes from the row and column arrays: one row with columns 0 and 1 gives a
        // 1 by 2 level.
        Assert.Equal((1, 2, 0, 1), (level.Rows, level.Columns, level.Start, level.Finish));
    }

    [Theory]
    [InlineData("not json", "not a valid level record")]
    [InlineData("{\"allRow\":[0],\"allColumn\":[0],\"allState\":[0],\"startPos\":[true],\"endPos\":[false],\"isActive\":[true]}", "\"sideLineNumber\" is missing")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[0,0],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true],\"sideLineNumber\":[0,0]}", "\"isActive\" has 1 elements")]
    [InlineData("{\"allRow\":[\"a\"]}", "not a valid level record")]
    [InlineData("null", "empty level record")]
    public void Malformed_level_files_give_one_clear_line(string json, string expected)
    {
        // Both steps sit inside the lambda because bad text may fail while reading, and a missing
        // or short array while building the level. Either way the same exception type has to come
        // out.
        var ex = Assert.Throws<LevelFormatException>(() => Level.FromRecord(RecordJson.ReadLevel(json, "x.json"), "x.json"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("x.json", ex.Message);
        // The verifier prints one line per error, so a parser message spanning several lines must
        // not leak through.
        Assert.DoesNotContain('\n', ex.Message);
    }

    // Invalid levels, drawn as kind strings per row (top first) plus start/finish/side edits on a 3 x 3 grid.
    public static TheoryData<string, Action<SaveLevel>, string> InvalidLevels => new()
    {
        { "two starts", l => l.startPos![4] = true, "more than one start cell" },
        { "start on a special cell", l => { l.allState[0] = (PartType)2; }, "start flag on a TwoTimes cell" },
        { "no finish", l => l.endPos![8] = false, "no finish cell" },
        { "one teleport", l => l.allState[4] = (PartType)1, "1 teleport cells" },
        { "three teleports", l => { l.allState[3] = (PartType)1; l.allState[4] = (PartType)1; l.allState[5] = (PartType)1; }, "3 teleport cells" },
        { "two locks", l => { l.allState[3] = (PartType)4; l.allState[4] = (PartType)4; }, "2 lock cells" },
        { "key without lock", l => l.allState[4] = (PartType)5, "key cell without a lock" },
        { "side line out of the grid", l => { l.allState[5] = (PartType)3; l.sideLineNumber![5] = 1; }, "points out of the grid" },
        { "side line at a hole", l => { l.allState[1] = (PartType)3; l.sideLineNumber![1] = 2; l.isActive![4] = false; }, "points at a hole" },
        { "unknown kind", l => l.allState[4] = (PartType)9, "unknown cell kind 9" },
        { "rows out of order", l => { l.allRow![1] = 1; }, "element 1 is at row 1" },
        { "direction on a plain cell", l => l.sideLineNumber![4] = 2, "has side-line direction 2" },
    };

    /// <summary>
    /// Each case edits one valid record and names the reason expected. Cells are numbered row * 3 +
    /// column, so 0 is the start, 8 the finish and 4 the centre. For example, cell 5 is row 1,
    /// column 2, and direction 1 points right from there, out of the grid.
    /// </summary>
    [Theory]
    [MemberData(nameof(InvalidLevels))]
    public void Invalid_levels_are_rejected_with_the_reason(string name, Action<SaveLevel> breakIt, string expected)
    {
        // Built anew for each case, since the edits change the arrays in place.
        SaveLevel record = Maps.Parse("..F", "...", "S..").ToRecord();
        Level.FromRecord(record); // valid before the edit
        breakIt(record);
        var ex = Assert.Throws<LevelFormatException>(() => Level.FromRecord(record, name));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Verify_reports_bad_files_as_error_lines_without_crashing()
    {
        // The random suffix gives each run its own folder, so parallel or aborted runs do not
        // share files.
        string dir = Path.Combine(Path.GetTempPath(), "levelforge-bad-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<Forge.Slot> slots = Forge.Generate(Forge.CommittedSeed, p => p.Difficulty == Dificulty.Beginner && p.Chapter == 1 && p.Number <= 3);
            foreach (Forge.Slot s in slots) LevelStore.Write(dir, s.Plan, s.Level);
            LevelPlan first = slots[0].Plan, second = slots[1].Plan;
            // Cuts the JSON off in the middle of an array, so the level file cannot be parsed.
            File.WriteAllText(first.LevelPath(dir), "{\"allRow\":[0,");
            // Valid JSON with equally long arrays, but column 5 lies outside the grid. The file
            // reads well and only the rules checker can object.
            File.WriteAllText(second.PassingPath(dir), "{\"row\":[0],\"column\":[5]}");
            var output = new StringWriter();
            int code = Verifier.Run(dir, [new RulesModelChecker()], output);
            string text = output.ToString();
            // Reaching this line shows that the bad files did not throw out of Run, and 1 is the
            // code for a run with errors.
            Assert.Equal(1, code);
            Assert.Contains($"{first.LevelPath(dir)}: not a valid level record", text);
            Assert.Contains("Beginner/Level_1/2 [rules]: solution entry 0 (row 0 column 5) is outside", text);
            Assert.Contains("Level_4.json: file not found", text); // the slots never written
        }
        finally
        {
            // Runs after a failed assertion too. The check is needed because Delete throws if the
            // folder was never created.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Verify_fails_on_a_Norm_level_with_two_solutions_by_default()
    {
        string dir = Path.Combine(Path.GetTempPath(), "levelforge-two-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first Beginner levels, good, and a Norm level that two corner-to-corner lines solve.
            List<Forge.Slot> slots = Forge.Generate(Forge.CommittedSeed, p => p.Difficulty == Dificulty.Beginner && p.Chapter == 1 && p.Number <= 2);
            foreach (Forge.Slot s in slots) LevelStore.Write(dir, s.Plan, s.Level);
            // Sweeping by rows and sweeping by columns both lead from S to F through all nine
            // cells, so this open grid has two solutions.
            Level two = Maps.Parse("..F", "...", "S..");
            LevelPlan norm = Progression.All().First(p => p.Difficulty == Dificulty.Norm);
            // Stores a solution that really works, so the rules checker has nothing to report and
            // only the solution count can fail.
            var record = new GeneratedLevel(norm, two, Solver.Solve(two).Solutions[0], Solver.Solve(two), 0);
            LevelStore.Write(dir, norm, record);
            var output = new StringWriter();
            // Uses the default checkers instead of a chosen one, so the test also fails if the
            // solution count is dropped from that set.
            int code = Verifier.Run(dir, Verifier.Default(), output);
            string text = output.ToString();
            Assert.Equal(1, code);
            Assert.Contains("Norm/Level_1/1 [solutions]: more than one solution", text);
            // The opening bracket limits the match to checker complaints about this slot. Together
            // with the next line it shows that the valid level and the working solution are not
            // blamed.
            Assert.DoesNotContain("Beginner/Level_1/1 [", text);
            Assert.DoesNotContain("Norm/Level_1/1 [rules]", text);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
