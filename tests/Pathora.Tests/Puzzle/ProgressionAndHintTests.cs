/*
 * Plays small fixture levels in a headless game and checks what follows a finished line, namely
 * the stored mark, celebration and next level, and what a hint draws and costs. Each test builds
 * its own PuzzleWorld, writes a level with Play and then acts through Drag, a tap or
 * LoadPassingLevel. Results are read from the grid builder, the game controller, PlayerPrefs and
 * the log. Completion and the loading of the next level happen inside the drag or hint call, so a
 * following level must be written before the solving move.
 */
using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

public class ProgressionAndHintTests
{
    /// <summary>
    /// Pictures list the top row first while coordinates count rows from the bottom, so S here is
    /// (0, 0) and F is (2, 2).
    /// </summary>
    static readonly string[] Snake = [". . F", ". . .", "S . ."];
    static readonly (int, int)[] SnakeSolution = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)];

    /// <summary>
    /// The drag ends on the finish at (1, 1) after five of the six cells; (1, 0) stays unvisited,
    /// and that keeps the level open.
    /// </summary>
    [Fact]
    public void Covering_every_cell_but_ending_elsewhere_does_not_complete()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". F .",
            "S . ."));
        w.Drag((0, 0), (0, 1), (0, 2), (1, 2), (1, 1));
        Assert.False(w.gc.levelComplite);
        // The key is difficulty, chapter and level number run together: "Beginner" + "Level_1" +
        // "1".
        Assert.Equal("", PlayerPrefs.GetString("BeginnerLevel_11"));
    }

    [Fact]
    public void Reaching_the_finish_with_a_TwoTimes_cell_visited_once_does_not_complete()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(
            ". . F",
            "S 2 ."));
        // This path enters the TwoTimes cell at (0, 1) once and stops on the finish, leaving (1,
        // 0) and (1, 1) unvisited as well.
        w.Drag((0, 0), (0, 1), (0, 2), (1, 2));
        Assert.Equal(4, w.gc.line.Count);
        Assert.Equal("", PlayerPrefs.GetString("BeginnerLevel_11"));
    }

    [Fact]
    public void Completing_stores_the_mark_celebrates_reports_and_loads_the_next_level()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 8, PuzzleWorld.Level("S . F"));
        int adsEvents = 0;
        // Held in a variable because the removal at the end must pass the same delegate that was
        // added.
        Action onAds = () => adsEvents++;
        EventsController.AddListener(EventsType.CheckShowAdsLogic, onAds);
        w.Play(PuzzleWorld.Level(Snake), n: 7);
        w.Drag(SnakeSolution);
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_17"));
        Assert.Contains(SoundsConstant.Sounds.CompleteLevel, w.sounds);
        Assert.Equal(1, adsEvents);
        // An exact count works because the PuzzleWorld constructor resets the haptics counters.
        Assert.Equal(1, Haptics.Successes);
        Assert.Equal(1, w.confetti.plays);
        Assert.Contains(("level_complete", "level", 7), w.sent);
        Assert.Equal(8, w.gb.currentLevel);
        Assert.Equal("Levels/Beginner/Level_1/Level_8", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        // False again because the next level has already replaced the solved one; in the authoring
        // test below, where nothing is loaded, the flag stays true.
        Assert.False(w.gc.levelComplite);
        w.Settle();
        Assert.Equal("0,0", w.LineText());
        // Three cells can only be the "S . F" level, since Snake has nine.
        Assert.Equal(3, w.gb.grid.Length);
        EventsController.RemoveListener(EventsType.CheckShowAdsLogic, onAds);
    }

    /// <summary>
    /// Number 30 is the last of a chapter, so the next level is number 1 of the following chapter,
    /// within the same difficulty. The mark still belongs to the solved level: "Easy" + "Level_2" +
    /// "30".
    /// </summary>
    [Fact]
    public void Level_30_rolls_over_to_the_next_chapter()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Easy", "Level_3", 1, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake), dificulty: "Easy", chapter: "Level_2", n: 30);
        w.Drag(SnakeSolution);
        Assert.Equal("Complete", PlayerPrefs.GetString("EasyLevel_230"));
        Assert.Equal("Level_3", w.gb.levelPath);
        Assert.Equal(1, w.gb.currentLevel);
        Assert.Equal("Levels/Easy/Level_3/Level_1", PlayerPrefs.GetString(Constant.lastPlayedLevel));
    }

    [Fact]
    public void The_last_level_of_a_difficulty_opens_the_difficulty_choice_and_loads_nothing()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake), dificulty: "Pro", chapter: "Level_3", n: 30);
        w.Drag(SnakeSolution);
        Assert.True(w.menu.dificultyButtons!.activeSelf);
        Assert.False(w.menu.gameplayUI!.activeSelf);
        // With no level to follow, the last played path and the current number keep pointing at
        // the solved level, while the line is emptied.
        Assert.Equal("Levels/Pro/Level_3/Level_30", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.Equal(30, w.gb.currentLevel);
        Assert.Empty(w.gc.line);
        Assert.Equal(Dificulty.Pro, w.gb.currentDificulty);
    }

    [Fact]
    public void With_the_authoring_switch_completion_stores_and_broadcasts_but_does_not_advance()
    {
        using var w = new PuzzleWorld();
        PlayerPrefs.SetInt("CustomLevelLoadLogic", 1);
        w.Play(PuzzleWorld.Level(Snake), n: 4);
        w.Drag(SnakeSolution);
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_14"));
        // The warning shows that the completion broadcast reached the custom level builder, which
        // has no levels to play here.
        Assert.Contains(w.world.Lines(LogLevel.Warning), l => l.StartsWith("CustomLevelBuilder.PlayLevel: entry 0 is not in the list of 0 levels", StringComparison.Ordinal));
        Assert.DoesNotContain(w.sent, e => e.eventName == "level_complete");
        Assert.Equal(4, w.gb.currentLevel);
        Assert.True(w.gc.levelComplite);
    }

    [Fact]
    public void A_missing_next_level_leaves_the_solved_grid_as_it_was()
    {
        using var w = new PuzzleWorld();
        w.Play(PuzzleWorld.Level(Snake), n: 5);
        var grid = w.gb.grid;
        w.Drag(SnakeSolution);
        // Same instance, not just equal content: the next record must be found before the current
        // grid is given up.
        Assert.Same(grid, w.gb.grid);
        Assert.Equal(5, w.gb.currentLevel);
        Assert.Equal("Levels/Beginner/Level_1/Level_5", PlayerPrefs.GetString(Constant.lastPlayedLevel));
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("Levels/Beginner/Level_1/Level_6"));
    }

    // ----- hints -----

    static readonly string[] Long = [". . . .", ". . . .", ". . . .", "S . . F"];
    /// <summary>
    /// Runs up and down the columns through all 16 cells, from S at (0, 0) to F at (0, 3).
    /// </summary>
    static readonly (int, int)[] LongSolution =
        [(0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (2, 1), (1, 1), (0, 1), (0, 2), (1, 2), (2, 2), (3, 2), (3, 3), (2, 3), (1, 3), (0, 3)];

    /// <summary>
    /// Counts cells, the start included, so a hint of 3 steps matches Prefix(4), "0,0 1,0 2,0 3,0".
    /// </summary>
    static string Prefix(int n) => string.Join(" ", LongSolution.Take(n).Select(p => p.Item1 + "," + p.Item2));

    [Fact]
    public void On_a_first_run_the_hint_button_opens_the_buy_hints_popup()
    {
        using var w = new PuzzleWorld();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(Constant.hints, -1)); // the menu's start stored 0
        Assert.Equal("+", w.menu.hintsCount!.text);
        w.Play(PuzzleWorld.Level(Long), LongSolution);
        w.world.Tap(w.screen.gameObject.Find("HintButton")!);
        Assert.True(w.menu.buyHintsPopup!.activeSelf);
        Assert.Equal("0,0", w.LineText());
        Assert.Equal(0, PlayerPrefs.GetInt(Constant.hints));
    }

    [Fact]
    public void Hints_draw_3_then_7_steps_and_discard_the_players_line()
    {
        using var w = new PuzzleWorld();
        w.menu.HintsCount(2);
        w.Play(PuzzleWorld.Level(Long), LongSolution);
        w.gb.LoadPassingLevel();
        Assert.Equal(1, PlayerPrefs.GetInt(Constant.hints));
        Assert.Equal(Prefix(4), w.LineText());
        // The first hint ended at (3, 0), so the drag continues from there; the solution turns
        // down to (2, 1) after (3, 1), which makes (3, 2) the wrong cell.
        w.Drag((3, 0), (3, 1), (3, 2)); // the player goes astray
        w.gb.LoadPassingLevel();
        Assert.Equal(0, PlayerPrefs.GetInt(Constant.hints));
        Assert.Equal("+", w.menu.hintsCount!.text);
        Assert.Equal(Prefix(8), w.LineText());
        // Removed for a hint: no pop animation.
        Assert.Equal(1f, w.Cell(3, 2).transform.localScale.X);
    }

    /// <summary>
    /// The steps drawn grow by four with lightUsedCount: 3 at count 1, 7 at 2, 11 at 3. Loading
    /// another level keeps the count, and completing a level sets it back to 1.
    /// </summary>
    [Fact]
    public void The_hint_count_survives_a_level_change_from_the_list_and_resets_after_completion()
    {
        using var w = new PuzzleWorld();
        w.menu.HintsCount(10);
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level(Long), LongSolution);
        w.Play(PuzzleWorld.Level(Long), LongSolution);
        w.gb.LoadPassingLevel();
        w.gb.LoadPassingLevel();
        Assert.Equal(3, w.gc.lightUsedCount);
        // Another level chosen from the list keeps the count: the next hint draws 11 steps.
        Assert.True(w.gb.LoadLevel(2));
        // The new grid's cells need frames to initialise before a hint can draw over them.
        w.Settle();
        w.gb.LoadPassingLevel();
        Assert.Equal(Prefix(12), w.LineText());
        // A hint on a solution shorter than the limit draws it all and completes the level; the next level starts again at 3 steps.
        w.WriteLevel("Beginner", "Level_1", 3, PuzzleWorld.Level(Long), LongSolution);
        // The fourth hint follows the same growth to 15 steps, which is all 16 cells, so the line
        // reaches the finish and level 3 loads within this call.
        w.gb.LoadPassingLevel();
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_12"));
        Assert.Equal(3, w.gb.currentLevel);
        Assert.Equal(1, w.gc.lightUsedCount);
        w.Settle();
        w.gb.LoadPassingLevel();
        Assert.Equal(Prefix(4), w.LineText());
    }

    /// <summary>
    /// The solution crosses the key at (2, 1), enters the TwoTimes cell at (1, 1) once and ends on
    /// a plain cell, so the level is not completed and its grid can still be inspected.
    /// </summary>
    [Fact]
    public void A_hint_replays_special_cells_through_their_own_activation()
    {
        using var w = new PuzzleWorld();
        w.menu.HintsCount(5);
        // S K . / . 2 . / F L . with a teleport-free path through key, TwoTimes twice and the lock.
        w.Play(PuzzleWorld.Level(
            "S K .",
            ". 2 .",
            "F L ."),
            [(2, 0), (2, 1), (1, 1), (1, 2), (2, 2)]);
        // Raises the step limit well above the four steps of this path, so a single hint draws all
        // of it.
        w.gc.lightUsedCount = 5;
        w.gb.LoadPassingLevel();
        Assert.Equal("2,0 2,1 1,1 1,2 2,2", w.LineText());
        Assert.True(w.Cell(1, 1).twoTimesActivate);
        // The line never touches the lock at (0, 1); it is open only because the replay activated
        // the key.
        Assert.False(((GridPartLock)w.Cell(0, 1)).lockState);
    }

    /// <summary>
    /// Play gets no solution, so no passing record is written. The hint must be charged only once
    /// that record has been found, otherwise the count would drop to 1.
    /// </summary>
    [Fact]
    public void A_missing_solution_costs_no_hint()
    {
        using var w = new PuzzleWorld();
        w.menu.HintsCount(2);
        w.Play(PuzzleWorld.Level(Long));
        w.gb.LoadPassingLevel();
        Assert.Equal(2, PlayerPrefs.GetInt(Constant.hints));
        Assert.Contains(w.world.Lines(LogLevel.Error), l => l.Contains("Passing/Beginner/Level_1/Passing_1"));
    }
}
