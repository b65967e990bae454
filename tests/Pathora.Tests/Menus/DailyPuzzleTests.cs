/*
 * Plays the daily puzzle through the real menu with a clock the tests control. Start builds the
 * world, swaps the clock in and waits until the worker has delivered that day's level; the tests
 * then tap the button, draw or hint the solution and read the header, the stored keys and the log.
 * Moving the clock and stepping a frame is what brings on a new day. The last test passes levels
 * straight to the menu, to show that a broken one is refused and a whole one still opens.
 */
using Pathora.Tests.Support;

namespace Pathora.Tests.Menus;

/// <summary>The title's daily puzzle played as a player would: the button, the day's level, its solve, the streak.</summary>
public class DailyPuzzleTests
{
    static readonly DateTime Thursday = new(2026, 12, 24, 15, 0, 0);

    /// <summary>
    /// A class rather than a plain DateTime, so that the test and the delegate given to DailyPuzzle
    /// share one object: setting now in a test changes what the puzzle reads next.
    /// </summary>
    sealed class Clock
    {
        public DateTime now;
    }

    /// <summary>
    /// The clock has to be replaced before the step, so that the puzzle takes its date from it. The
    /// wait compares the date as well, because a level made for another day would also be non-null.
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    static (MenuWorld w, DailyPuzzle daily, Clock clock) Start(DateTime at)
    {
        var w = new MenuWorld(MenuWorld.SeenEveryCard); // the week brings teleports, side lines and locks: cards are tested elsewhere
        var daily = w.game.title.GetComponent<DailyPuzzle>()!;
        var clock = new Clock { now = at };
        daily.now = () => clock.now;
        w.world.Step();
        UntilMade(w, () => daily.ready != null && daily.ready.Date == DateOnly.FromDateTime(clock.now));
        return (w, daily, clock);
    }

    /// <summary>Frames until a worker's result has come back (the level is made on a thread of its own).</summary>
    static void UntilMade(MenuWorld w, Func<bool> condition)
    {
        // Asserting the result makes a worker that never delivers fail here with a clear message,
        // not later on a null level.
        Assert.True(w.world.StepUntilReal(condition, 120), "the worker's result never arrived");
    }

    static GameObject Button(MenuWorld w) => w.Find(w.game.title, "DailyButton");

    /// <summary>
    /// Expects the day's level to be open already. Entry i of row and column is one cell, and the
    /// drag passes over the cells in solution order.
    /// </summary>
    static void DrawSolution(MenuWorld w, SavePassing solution)
    {
        w.world.Step(90); // the cells appear
        var gb = w.gb;
        w.world.Drag(solution.row.Select((r, i) => gb.grid[r, solution.column[i]].gameObject).ToArray());
    }

    [Fact]
    public void The_daily_button_opens_the_days_level_and_its_solve_goes_back_to_the_title_with_the_streak()
    {
        var (w, daily, _) = Start(Thursday);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the world at the end of the test.
        using var _w = w;
        // Read before the daily opens, to prove later that neither playing nor solving it moved
        // the chapters' resume point.
        var storedBefore = PlayerPrefs.GetString(Constant.lastPlayedLevel, "");
        w.Tap(Button(w));
        Assert.True(w.game.gameplay.activeSelf);
        Assert.False(w.game.title.activeSelf);
        var level = w.gb.daily!;
        Assert.Equal(new DateOnly(2026, 12, 24), level.Date);
        Assert.Equal("Daily", w.menu.dailyTitle!.text);
        Assert.True(w.menu.dailyTitle.gameObject.activeInHierarchy);
        Assert.Equal("Thursday 24 December", w.menu.dailyDate!.text);

        DrawSolution(w, level.Passing);
        Assert.Equal("Complete", PlayerPrefs.GetString("Daily_2026-12-24"));
        // The default of -1 tells a missing key from a stored 0, so this passes only if the record
        // was really written.
        Assert.Equal(0, PlayerPrefs.GetInt("Daily_2026-12-24.Hints", -1));
        Assert.True(PlayerPrefs.GetInt("Daily_2026-12-24.BestTime", -1) >= 0);
        Assert.Equal(1, PlayerPrefs.GetInt(DailyProgress.StreakKey));
        // No chapter level was marked, none was loaded, and the stored resume point is the chapters' one.
        foreach (var d in Pathora.Rules.LevelAddress.DifficultyNames)
            for (int c = 1; c <= 3; c++)
                for (int n = 1; n <= 30; n++)
                    Assert.False(PlayerPrefs.HasKey(Pathora.Rules.LevelAddress.CompletionKeyOf(d, "Level_" + c, n)));
        Assert.Same(level, w.gb.daily);
        Assert.Equal(storedBefore, PlayerPrefs.GetString(Constant.lastPlayedLevel, ""));
        Assert.False(w.menu.nextLevelUI!.activeSelf);

        // The limit turns the seconds into frames at 60 a second and adds 30 to spare: 2 seconds
        // would allow 150 frames.
        w.world.StepUntil(() => w.game.title.activeSelf, maxFrames: (int)(MenuUI.DailySolvedSeconds * 60) + 30);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        Assert.Equal("Solved today, 1 day in a row", daily.streakText!.text);
        Assert.True(daily.streakText.gameObject.activeSelf);
    }

    [Fact]
    public void At_midnight_while_the_game_runs_the_button_opens_the_new_day()
    {
        // Ten seconds before midnight, so the first level opened belongs to the 24th.
        var (w, daily, clock) = Start(new DateTime(2026, 12, 24, 23, 59, 50));
        using var _w = w;
        w.Tap(Button(w));
        Assert.Equal(new DateOnly(2026, 12, 24), w.gb.daily!.Date);
        // Kept as text so that the two days' levels can be compared by content; two different
        // objects alone would prove nothing.
        var first = JsonRecords.ToJson(w.gb.daily.Level);
        w.world.PressKey(KeyCode.Escape); // back to the title
        w.world.Step(30);
        Assert.True(w.game.title.activeSelf);

        // Only the clock moves; the game is not restarted. The single step lets the puzzle notice
        // the new date before it is asserted.
        clock.now = new DateTime(2026, 12, 25, 0, 0, 5);
        w.world.Step();
        Assert.Equal(new DateOnly(2026, 12, 25), daily.today);
        // This wait does not look at the date; the assertion on the opened level's date is what
        // would expose a leftover from the day before.
        UntilMade(w, () => daily.ready != null);
        w.Tap(Button(w));
        Assert.True(w.game.gameplay.activeSelf);
        Assert.Equal(new DateOnly(2026, 12, 25), w.gb.daily!.Date);
        Assert.Equal(Dificulty.Hard, w.gb.currentDificulty); // Friday's
        Assert.NotEqual(first, JsonRecords.ToJson(w.gb.daily.Level));
    }

    [Fact]
    public void A_click_before_the_level_is_made_shows_the_busy_text_and_opens_it_once_made_off_the_main_thread()
    {
        var (w, daily, clock) = Start(Thursday);
        using var _w = w;
        // Holds the worker inside generate until the test opens it, which makes the short time
        // before the level is ready long enough to click in. The wait is capped at 30 seconds so
        // the worker cannot hang for good.
        using var gate = new ManualResetEventSlim();
        int madeOn = -1;
        var real = daily.generate;
        // Start has already had the 24th made, so the wrapper goes in before the clock moves: the
        // request for the 25th is the one that runs through it.
        daily.generate = d =>
        {
            madeOn = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(30));
            return real(d);
        };
        clock.now = Thursday.AddDays(1);
        w.world.Step();
        Assert.True(daily.isPreparing);
        w.world.Tap(Button(w));
        Assert.Equal(DailyPuzzle.BusyText, daily.buttonText!.text);
        Assert.True(w.game.title.activeSelf);
        Assert.False(w.game.gameplay.activeSelf);

        gate.Set();
        UntilMade(w, () => w.game.gameplay.activeSelf);
        Assert.Equal(new DateOnly(2026, 12, 25), w.gb.daily!.Date);
        Assert.Equal(DailyPuzzle.ButtonText, daily.buttonText.text);
        // The worker noted its thread before waiting at the gate; a match with the test's thread,
        // which steps the frames, would mean the level was made between frames.
        Assert.NotEqual(Environment.CurrentManagedThreadId, madeOn);
    }

    [Fact]
    public void Hints_replay_the_generators_solution_and_are_counted_in_the_days_record()
    {
        var (w, _, _) = Start(Thursday);
        using var _w = w;
        // Enough hints for the whole test: one for the first press and up to 29 for the loop
        // below.
        PlayerPrefs.SetInt(Constant.hints, 30);
        w.Tap(Button(w));
        var level = w.gb.daily!;
        w.world.Step(90);
        w.world.PressKey(KeyCode.H);
        w.world.Step(5);
        // The first hint draws the solution's entries 1 to 3 from the start cell.
        var line = w.gc.line.Select(p => (p.row, p.column)).ToArray();
        // Takes as many solution entries as the line has cells, so the comparison holds for any
        // line that is a beginning of the solution; the length check keeps a line of the start
        // cell alone from passing.
        var expected = level.Passing.row.Take(line.Length).Select((r, i) => (r, level.Passing.column[i])).ToArray();
        Assert.True(line.Length >= 4);
        Assert.Equal(expected, line);
        Assert.Equal(29, PlayerPrefs.GetInt(Constant.hints));
        // Stops as soon as the day counts as solved; the cap of 30 presses ends the loop if hints
        // never finish the line, and the next assertion then fails.
        for (int i = 0; i < 30 && !DailyProgress.IsSolved(level.Date); i++) w.world.PressKey(KeyCode.H);
        Assert.True(DailyProgress.IsSolved(level.Date));
        Assert.True(PlayerPrefs.GetInt("Daily_2026-12-24.Hints", -1) >= 2);
        Assert.False(LevelHistory.SolvedWithoutHints("Daily_2026-12-24"));
    }

    [Fact]
    public void The_back_button_of_a_daily_puzzle_goes_to_the_title_and_play_resumes_the_chapters()
    {
        var (w, _, _) = Start(Thursday);
        using var _w = w;
        w.Tap(Button(w));
        w.world.Step(30);
        w.Tap(w.Find(w.game.gameplay, "LevelsButton")); // the pause menu
        w.Tap(w.Find(w.game.popups, "Pause/Panel/LevelList"));
        Assert.True(w.game.title.activeSelf);
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        w.Tap(w.Find(w.game.title, "PlayButton"));
        Assert.Null(w.gb.daily);
        // Play has to drop the daily puzzle and load a chapter level, here the very first one.
        Assert.Equal(("Beginner", "Level_1", 1), (w.gb.dificultyPath, w.gb.levelPath, w.gb.currentLevel));
        Assert.True(w.menu.currentLevelNumber!.enabled);
        Assert.False(w.menu.dailyTitle!.gameObject.activeInHierarchy);
        Assert.Equal("Chapter 1 \u00B7 1 / 30", w.menu.currentLevelNumber.text);
    }

    [Fact]
    public void A_daily_puzzle_left_half_drawn_is_there_when_opened_again_on_its_own_day_only()
    {
        var (w, daily, clock) = Start(new DateTime(2026, 12, 24, 23, 50, 0));
        using var _w = w;
        w.Tap(Button(w));
        var solution = w.gb.daily!.Passing;
        w.world.Step(90); // the cells appear
        // Integer division, so 25 entries would give 12. Stopping halfway leaves the puzzle
        // unsolved, with moves worth keeping.
        int half = solution.row.Length / 2;
        w.world.Drag(solution.row.Take(half).Select((r, i) => w.gb.grid[r, solution.column[i]].gameObject).ToArray());
        // Joining the cells in order makes the later comparison cover the order of the line, not
        // just which cells are on it.
        var drawn = string.Join(" ", w.gc.line.Select(p => p.row + "," + p.column));
        Assert.True(w.gc.line.Count >= half);
        w.world.PressKey(KeyCode.Escape); // back to the title
        w.world.Step(30);
        w.Tap(Button(w));
        Assert.Equal(drawn, string.Join(" ", w.gc.line.Select(p => p.row + "," + p.column)));
        Assert.StartsWith("1;Daily_2026-12-24;", PlayerPrefs.GetString(LevelResume.DailyKey));

        // The next day's puzzle starts clean and does not drop the day before's kept moves until it has its own.
        w.world.PressKey(KeyCode.Escape);
        w.world.Step(30);
        clock.now = new DateTime(2026, 12, 25, 0, 0, 5);
        w.world.Step();
        UntilMade(w, () => daily.ready != null && daily.ready.Date == new DateOnly(2026, 12, 25));
        w.Tap(Button(w));
        w.world.Step(90);
        // One cell on the line means only the start: nothing of the 24th was replayed onto the
        // 25th.
        Assert.Single(w.gc.line);
        Assert.DoesNotContain(w.world.Lines(Pathora.Platform.LogLevel.Warning), l => l.Contains("kept moves"));
        // Opening the new puzzle is not enough to replace the record; with no move drawn yet it
        // still names the 24th.
        Assert.StartsWith("1;Daily_2026-12-24;", PlayerPrefs.GetString(LevelResume.DailyKey));
    }

    // A level from outside the chapters that breaks the rules is never built: its name in the log, the title again,
    // and the game remembers neither as the one being played.
    [Theory]
    [InlineData("daily", "The daily puzzle of ")]
    [InlineData("made", "The level 'Broken' is refused: ")]
    public void An_outside_level_that_breaks_the_rules_is_refused_by_name_and_the_title_comes_back(string from, string logged)
    {
        var (w, daily, _) = Start(Thursday);
        using var _w = w;
        var good = daily.ready!;
        var bad = good.Level;
        // Shares every array with the good level except startPos, which is built anew, so the good
        // level stays whole for the second half. Starts [true, false, false] with ends [false,
        // false, true] become [true, false, true], which gives two starts.
        var broken = new SaveLevel
        {
            allRow = bad.allRow, allColumn = bad.allColumn, allState = bad.allState, isActive = bad.isActive,
            sideLineNumber = bad.sideLineNumber, endPos = bad.endPos,
            startPos = [.. bad.startPos.Select((s, k) => s || bad.endPos[k])], // the finish is a start too
        };
        if (from == "daily") w.menu.OpenDaily(good with { Level = broken });
        else w.menu.OpenMade(new MadeLevel("Broken", broken, good.Passing, Dificulty.Easy, "", MenuScreen.Title));
        w.world.Step(30);
        Assert.Contains(w.world.Lines(Pathora.Platform.LogLevel.Error), l => l.StartsWith(logged, StringComparison.Ordinal) && l.Contains("refused"));
        Assert.Equal(MenuScreen.Title, w.menu.screen);
        Assert.Null(w.gb.daily);
        Assert.Null(w.gb.made);

        // The same level unbroken opens in its own look, as the only outside level the grid knows.
        if (from == "daily") w.menu.OpenDaily(good);
        else w.menu.OpenMade(new MadeLevel("Whole", good.Level, good.Passing, Dificulty.Easy, "", MenuScreen.Title));
        w.world.Step(30);
        Assert.Equal(MenuScreen.Gameplay, w.menu.screen);
        Assert.Equal(from == "daily", w.gb.daily != null);
        Assert.Equal(from == "made", w.gb.made != null);
        // A daily level takes the name of its own difficulty, while a made one takes the
        // difficulty it was handed, here Easy.
        Assert.Equal(from == "daily" ? Pathora.Rules.LevelAddress.DifficultyNames[(int)good.Difficulty] : "Easy", w.gb.dificultyPath);
    }
}
