/*
 * Checks how level records are written, read and addressed, and what the grid builder does when a
 * record is missing or damaged. Tests that need the game open a PuzzleWorld, write records into
 * its resource folder, load one through the builder and then read the builder's fields, the stored
 * preferences and the log. The last played path lives in PlayerPrefs, so a test that resumes sets
 * it, or leaves it unset, before calling the loader. Cells need the frames of Settle after a load
 * before their line or state is read. The last test points the resource root at the packaged
 * levels instead.
 */
using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

public class RecordsAndLoadingTests
{
    /// <summary>
    /// Compares whole strings, so key order, spacing and numeric enum values are part of the format
    /// when writing. Reading is looser: the record parsed at the end has its keys reversed and an
    /// unknown key "extra", and is still accepted.
    /// </summary>
    [Fact]
    public void Records_have_the_exact_compact_JSON_form()
    {
        var lvl = PuzzleWorld.Level("S F");
        Assert.Equal("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[0,0],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true,true],\"sideLineNumber\":[0,0]}",
            JsonRecords.ToJson(lvl));
        var p = new SavePassing();
        p.SetPart([0, 0], [0, 1]);
        Assert.Equal("{\"row\":[0,0],\"column\":[0,1]}", JsonRecords.ToJson(p));
        var back = LevelRecords.ParseLevel("{\"extra\":1,\"sideLineNumber\":[0,0],\"isActive\":[true,true],\"endPos\":[false,true],\"startPos\":[true,false],\"allState\":[0,0],\"allColumn\":[0,1],\"allRow\":[0,0]}", "x");
        Assert.NotNull(back);
        Assert.Equal(PartType.Casual, back!.allState[1]);
    }

    /// <summary>
    /// No level is loaded for the number: it comes from the difficulty, chapter and level fields
    /// alone. Here level 30 of Expert Level_3 gives 510 + 30 = 540.
    /// </summary>
    [Fact]
    public void Paths_and_global_level_numbers()
    {
        Assert.Equal("Levels/Beginner/Level_1/Level_1", LevelRecords.LevelPath("Beginner", "Level_1", 1));
        Assert.Equal("Passing/Beginner/Level_1/Passing_1", LevelRecords.PassingPath("Beginner", "Level_1", 1));
        using var w = new PuzzleWorld();
        w.gb.SetDificultyPath("Expert");
        w.gb.levelPath = "Level_3";
        w.gb.currentLevel = 30;
        Assert.Equal(540, w.gb.GetLevelNumber());
    }

    /// <summary>
    /// Pictures are read with their bottom line as row 0, and positions are stored row by row. In
    /// this grid of 3 rows by 4 columns the index is row * 4 + column, so 11 is cell 2,3 (the F),
    /// 10 is the hole at 2,2 and 5 is the side-line cell at 1,1.
    /// </summary>
    [Fact]
    public void SetAllPart_writes_every_position_holes_included()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . # F",
            ". > . .",
            "S . . 2"));
        var rec = new SaveLevel();
        rec.SetAllPart(w.gb.grid);
        Assert.Equal(12, rec.allRow.Length);
        Assert.Equal(2, rec.allRow[11]);
        Assert.Equal(3, rec.allColumn[11]);
        Assert.False(rec.isActive[10]);
        Assert.Equal(PartType.SideLine, rec.allState[5]);
        Assert.Equal(1, rec.sideLineNumber[5]);
        // The round trip from picture to grid and back must lose nothing, so the rebuilt record
        // has to match the picture's own record character by character.
        Assert.Equal(JsonRecords.ToJson(PuzzleWorld.Level(". . # F", ". > . .", "S . . 2")), JsonRecords.ToJson(rec));
    }

    [Fact]
    public void Resuming_with_nothing_stored_loads_the_first_Beginner_level()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 1, PuzzleWorld.Level("S . F"));
        Assert.True(w.gb.LoadLastPlayedLevel());
        Assert.Equal(("Beginner", Dificulty.Beginner, "Level_1", 1), (w.gb.dificultyPath, w.gb.currentDificulty, w.gb.levelPath, w.gb.currentLevel));
        // The fallback load leaves the preference unset, unlike a LoadLevel call, which stores the
        // path it loaded.
        Assert.False(PlayerPrefs.HasKey(Constant.lastPlayedLevel));
        w.Settle();
        Assert.Equal("0,0", w.LineText());
    }

    /// <summary>
    /// The address is taken apart from the stored path: "Levels/Hard/Level_3/Level_17" gives Hard,
    /// Level_3 and 17, and from those the global number 330 + 17 = 347.
    /// </summary>
    [Fact]
    public void Resuming_a_stored_path_restores_its_address_and_the_title_play_button_resumes()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Hard", "Level_3", 17, PuzzleWorld.Level("S . F"));
        PlayerPrefs.SetString(Constant.lastPlayedLevel, "Levels/Hard/Level_3/Level_17");
        var title = new GameObject(w.world.scene, "Title", w.canvas);
        w.menu.startUI = title;
        w.menu.StartButton();
        Assert.False(title.activeSelf);
        Assert.Equal((Dificulty.Hard, "Level_3", 17), (w.gb.currentDificulty, w.gb.levelPath, w.gb.currentLevel));
        Assert.Equal(347, w.gb.GetLevelNumber());
        w.Settle();
        Assert.Equal(3, w.gc.allActiveGridPart.Count);
    }

    /// <summary>
    /// A good level is loaded first so there is something to lose. The frames after the failed load
    /// would reveal a late swap or destruction of the grid, which is why identity and IsAlive are
    /// checked only after Settle.
    /// </summary>
    [Fact]
    public void A_missing_level_is_logged_and_changes_nothing()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S . F"), n: 2);
        var grid = w.gb.grid;
        Assert.False(w.gb.LoadLevel(9));
        w.Settle();
        Assert.Same(grid, w.gb.grid);
        Assert.Equal(2, w.gb.currentLevel);
        Assert.Equal("Levels/Beginner/Level_1/Level_2", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("'Levels/Beginner/Level_1/Level_9'"));
        Assert.True(grid[0, 0].IsAlive);
    }

    /// <summary>
    /// Each case pairs a damaged record with a fragment of the reason logged for it. Two cases
    /// share "no start cell": one has no start flag at all, the other sets it on a cell whose state
    /// is 1, which does not count as a start. The last case puts both cells in column 1, so
    /// position 0,1 comes twice and the row-major order is broken.
    /// </summary>
    [Theory]
    [InlineData("{\"allRow\":[0,0", "not a valid level record")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[0],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true,true],\"sideLineNumber\":[0,0]}", "differ in length")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[0,0],\"startPos\":[false,false],\"endPos\":[false,true],\"isActive\":[true,true],\"sideLineNumber\":[0,0]}", "no start cell")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[1,0],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true,true],\"sideLineNumber\":[0,0]}", "no start cell")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[0,\"Teleport\"],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true,true],\"sideLineNumber\":[0,0]}", "not a valid level record")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[0,1],\"allState\":[0,0],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true,true]}", "key \"sideLineNumber\" is missing")]
    [InlineData("{\"allRow\":[0,0],\"allColumn\":[1,1],\"allState\":[0,0],\"startPos\":[true,false],\"endPos\":[false,true],\"isActive\":[true,true],\"sideLineNumber\":[0,0]}", "row-major")]
    public void Bad_records_are_refused_with_a_clear_log_line(string json, string reason)
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S F"), n: 1);
        var grid = w.gb.grid;
        w.WriteText("Levels/Beginner/Level_1/Level_2", json);
        Assert.False(w.gb.LoadLevel(2));
        Assert.Same(grid, w.gb.grid);
        // The refused path must not replace the stored one, or the next resume would aim at a
        // record that cannot be loaded.
        Assert.Equal("Levels/Beginner/Level_1/Level_1", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("Levels/Beginner/Level_1/Level_2") && l.Contains(reason));
    }

    /// <summary>
    /// The cell keeps the unknown number 9 as its type while getting the plain cell's behaviour, so
    /// the level can still be finished. The completion key joins difficulty, chapter and number
    /// without separators: Beginner + Level_1 + 1 gives "BeginnerLevel_11".
    /// </summary>
    [Fact]
    public void An_unknown_kind_falls_back_to_the_plain_build_cell()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level("S ? F"));
        Assert.IsType<GridPartCasual>(w.Cell(0, 1));
        Assert.Equal((PartType)9, w.Cell(0, 1).currentType);
        w.Drag((0, 0), (0, 1), (0, 2));
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
    }

    [Fact]
    public void A_stored_path_that_cannot_be_loaded_is_not_kept_and_resume_falls_back()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 1, PuzzleWorld.Level("S . F"));
        PlayerPrefs.SetString(Constant.lastPlayedLevel, "Levels/Nope/Level_1/Level_1");
        Assert.True(w.gb.LoadLastPlayedLevel());
        Assert.Equal(Dificulty.Beginner, w.gb.currentDificulty);
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.Contains("Levels/Nope/Level_1/Level_1"));
    }

    /// <summary>
    /// The first three arguments address the record and the fourth names the difficulty to apply.
    /// The builder's own path, chapter and number keep their earlier values, yet the last played
    /// path is still stored. An unknown difficulty name fails the call even though the record
    /// exists.
    /// </summary>
    [Fact]
    public void The_authoring_loader_sets_only_the_difficulty()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Easy", "Level_2", 5, PuzzleWorld.Level("S . F"));
        w.gb.levelPath = "Level_1";
        w.gb.currentLevel = 3;
        Assert.True(w.gb.LoadLevel("Easy", "Level_2", "5", "Pro"));
        Assert.Equal((Dificulty.Pro, "Beginner", "Level_1", 3), (w.gb.currentDificulty, w.gb.dificultyPath, w.gb.levelPath, w.gb.currentLevel));
        Assert.Equal("Levels/Easy/Level_2/Level_5", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.False(w.gb.LoadLevel("Easy", "Level_2", "5", "Nope"));
    }

    [Fact]
    public void A_second_grid_builder_logs_Error_and_the_first_stays()
    {
        using var w = new PuzzleWorld();
        var first = w.gb;
        var o = new GameObject(w.world.scene, "Other", w.canvas);
        o.AddComponent<GridBuilder>();
        Assert.Same(first, GridBuilder.instance);
        Assert.Contains("Error", w.world.Lines(LogLevel.Error));
    }

    /// <summary>
    /// With no packaged Levels folder the list is empty and the final assertion accepts zero solved
    /// levels; otherwise up to 30 files are played.
    /// </summary>
    [Fact]
    public void The_packaged_levels_are_solved_by_their_own_solutions()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "Resources");
        var files = Directory.Exists(Path.Combine(packaged, "Levels"))
            ? Directory.GetFiles(Path.Combine(packaged, "Levels"), "*.json", SearchOption.AllDirectories) : [];
        using var w = new PuzzleWorld();
        // Disposing the world puts the earlier root back, so this change does not reach other
        // tests.
        Resources.Root = packaged;
        w.menu.HintsCount(1000);
        int solved = 0;
        foreach (var f in files.Take(30))
        {
            // Turns a file such as "Levels/Beginner/Level_1/Level_1.json" into a stored path:
            // slashes are made uniform, the five characters of ".json" are cut off, and parts 1
            // and 2 give the difficulty and chapter for the completion key.
            var rel = Path.GetRelativePath(packaged, f).Replace('\\', '/');
            var parts = rel.Split('/');
            PlayerPrefs.SetString(Constant.lastPlayedLevel, rel[..^5]);
            PlayerPrefs.SetInt("CustomLevelLoadLogic", 1); // stay on the level once solved
            Assert.True(w.gb.LoadLastPlayedLevel(), rel);
            w.Settle();
            // Set before the call so that one LoadPassingLevel draws enough of the solution to
            // complete the level.
            w.gc.lightUsedCount = 100;
            w.gb.LoadPassingLevel();
            Assert.True(w.gc.levelComplite, rel + " was not solved by its solution");
            Assert.Equal("Complete", PlayerPrefs.GetString(parts[1] + parts[2] + w.gb.currentLevel));
            solved++;
        }
        Assert.True(solved > 0 || files.Length == 0);
    }
}
