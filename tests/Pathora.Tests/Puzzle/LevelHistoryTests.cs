using Pathora.Platform;

namespace Pathora.Tests.Puzzle;

/// <summary>The record of how each level went: its time from the first move, the hints it used, and where they show.</summary>
public class LevelHistoryTests
{
    static readonly string[] Snake = [". . F", ". . .", "S . ."];
    static readonly (int, int)[] SnakeSolution = [(0, 0), (0, 1), (0, 2), (1, 2), (1, 1), (1, 0), (2, 0), (2, 1), (2, 2)];

    /// <summary>Draws the snake with the given number of idle frames before each step after the first.</summary>
    static void DrawSlowly(PuzzleWorld w, int framesPerStep)
    {
        var ev = w.world.scene.eventSystem;
        // The points first: the solved grid is replaced under the pointer.
        var points = SnakeSolution.Select(s => Support.TestWorld.ScreenPoint(w.O(s.Item1, s.Item2))).ToArray();
        for (int i = 0; i < points.Length; i++)
        {
            if (i > 0) w.world.Step(framesPerStep - 1);
            ev.QueuePointer(points[i], true);
            w.world.Step();
        }
        ev.QueuePointer(points[^1], false);
        w.world.Step();
    }

    [Fact]
    public void A_solve_stores_its_time_from_the_first_move_and_no_hints_and_the_beat_shows_both()
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        // Time spent looking before the first move does not count.
        w.world.Step(600);
        // The press on the start cell, then 7 more steps 300 frames apart at 1/60 s: 35 s from the first move to the solve.
        DrawSlowly(w, 300);

        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        int ms = PlayerPrefs.GetInt("BeginnerLevel_11.BestTime", -1);
        Assert.InRange(ms, 34_900, 35_100);
        Assert.Equal(0, PlayerPrefs.GetInt("BeginnerLevel_11.Hints", -1));
        var fb = w.gb.GetComponent<MoveFeedback>()!;
        Assert.Equal("solved in 0:35", fb.SolvedRecordText);
        Assert.True(fb.SolvedRecordStar);
        // The record fades away while the next level is played.
        w.world.Step((int)(MoveFeedback.RecordSeconds * 60) + 5);
        Assert.Null(fb.SolvedRecordLayer);
    }

    /// <summary>The window leaves the front mid-level for 20 s (another window taken, or minimised), then comes back.</summary>
    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    [InlineData("minimise while out of focus")]
    public void Time_with_the_window_out_of_front_does_not_count(string how)
    {
        using var w = new PuzzleWorld();
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        var scene = w.world.scene;
        var ev = scene.eventSystem;
        var points = SnakeSolution.Select(s => Support.TestWorld.ScreenPoint(w.O(s.Item1, s.Item2))).ToArray();
        ev.QueuePointer(points[0], true);
        w.world.Step();
        ev.QueuePointer(points[1], true);
        w.world.Step(60); // 1 s in play
        void Away(bool away)
        {
            if (how != "minimise") scene.SendApplicationFocus(!away);
            if (how != "focus") scene.SendApplicationPause(away);
        }
        Away(true);
        w.world.Step(20 * 60);
        Away(false);
        for (int i = 2; i < points.Length; i++)
        {
            ev.QueuePointer(points[i], true);
            w.world.Step(60);
        }
        ev.QueuePointer(points[^1], false);
        w.world.Step();
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        // From the first move: 1 s, then a second for each step but the solving one; the 20 s away are left out.
        Assert.InRange(PlayerPrefs.GetInt("BeginnerLevel_11.BestTime", -1), 6_900, 7_100);
    }

    [Fact]
    public void The_best_time_is_kept_and_a_solve_with_hints_shows_no_star_nor_takes_the_star_away()
    {
        using var w = new PuzzleWorld();
        PlayerPrefs.SetInt(Constant.hints, 2);
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
        DrawSlowly(w, 120); // 14 s
        Assert.InRange(PlayerPrefs.GetInt("BeginnerLevel_11.BestTime", -1), 13_900, 14_100);

        // Slower, and with a hint: the best time and the hint-free mark stay.
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
        w.world.PressKey(KeyCode.H);
        w.world.Step(60 * 30);
        DrawSlowly(w, 60);
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        Assert.InRange(PlayerPrefs.GetInt("BeginnerLevel_11.BestTime", -1), 13_900, 14_100);
        Assert.Equal(0, PlayerPrefs.GetInt("BeginnerLevel_11.Hints", -1));
        var fb = w.gb.GetComponent<MoveFeedback>()!;
        Assert.StartsWith("solved in 0:3", fb.SolvedRecordText);
        Assert.False(fb.SolvedRecordStar);
        Assert.Equal(1, w.gc.lastSolveHints);
    }

    [Fact]
    public void A_first_solve_with_a_hint_is_stored_with_its_hint_count()
    {
        using var w = new PuzzleWorld();
        PlayerPrefs.SetInt(Constant.hints, 3);
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake), SnakeSolution);
        // Three hints draw the whole solution (4, 8, then 12 entries of its 9).
        for (int i = 0; i < 3; i++) w.world.PressKey(KeyCode.H);
        w.Settle();
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        Assert.Equal(3, PlayerPrefs.GetInt("BeginnerLevel_11.Hints", -1));
        Assert.False(LevelHistory.SolvedWithoutHints("BeginnerLevel_11"));
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(999, "0:00")]
    [InlineData(42_000, "0:42")]
    [InlineData(42_999, "0:42")]
    [InlineData(605_000, "10:05")]
    [InlineData(3_729_000, "1:02:09")]
    [InlineData(-5, "0:00")]
    public void Times_read_as_minutes_and_seconds(int ms, string shown) => Assert.Equal(shown, LevelHistory.FormatTime(ms));

    [Fact]
    public void An_old_store_without_the_record_keys_loads_as_before_and_the_new_keys_round_trip_beside_it()
    {
        using var w = new PuzzleWorld();
        var file = PlayerPrefs.FilePath;
        PlayerPrefs.Save();
        // A store as the game wrote it before solves were recorded.
        File.WriteAllText(file, """{"BeginnerLevel_11":"Complete","BeginnerLevel_12":"Complete","Hints":2,"Theme":2,"LastPlayedLevel":"Levels/Beginner/Level_1/Level_3","ASD":5,"Volume":1}""");
        PlayerPrefs.Reload();

        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_11"));
        Assert.Equal(2, PlayerPrefs.GetInt(Constant.hints));
        var old = LevelHistory.Get("BeginnerLevel_11");
        Assert.False(old.HasTime);
        Assert.False(old.SolvedWithoutHints);
        Assert.DoesNotContain(w.world.Lines(LogLevel.Warning), l => l.Contains("Stored value") || l.Contains("could not be read"));

        // An old level solved again gets its record; the other keys are untouched.
        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        DrawSlowly(w, 60);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        var e = LevelHistory.Get("BeginnerLevel_11");
        Assert.InRange(e.BestMilliseconds, 6_900, 7_100);
        Assert.True(e.SolvedWithoutHints);
        Assert.False(LevelHistory.Get("BeginnerLevel_12").HasTime);
        Assert.Equal("Complete", PlayerPrefs.GetString("BeginnerLevel_12"));
        Assert.Equal(2, PlayerPrefs.GetInt(Constant.hints));
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(e.BestMilliseconds, saved.RootElement.GetProperty("BeginnerLevel_11.BestTime").GetInt32());
        Assert.Equal(0, saved.RootElement.GetProperty("BeginnerLevel_11.Hints").GetInt32());
        Assert.Equal("Complete", saved.RootElement.GetProperty("BeginnerLevel_12").GetString());
    }

    [Theory]
    [InlineData("\"fast\"")]
    [InlineData("-40")]
    [InlineData("1.5")]
    public void A_nonsense_stored_record_counts_as_none_and_the_next_solve_replaces_it(string stored)
    {
        using var w = new PuzzleWorld();
        var file = PlayerPrefs.FilePath;
        PlayerPrefs.Save();
        File.WriteAllText(file, "{\"BeginnerLevel_11\":\"Complete\",\"BeginnerLevel_11.BestTime\":" + stored + ",\"BeginnerLevel_11.Hints\":" + stored + "}");
        PlayerPrefs.Reload();
        Assert.False(LevelHistory.Get("BeginnerLevel_11").HasTime);
        Assert.False(LevelHistory.SolvedWithoutHints("BeginnerLevel_11"));

        w.WriteLevel("Beginner", "Level_1", 2, PuzzleWorld.Level("S . F"));
        w.Play(PuzzleWorld.Level(Snake));
        DrawSlowly(w, 30);
        Assert.InRange(PlayerPrefs.GetInt("BeginnerLevel_11.BestTime", -1), 3_400, 3_600);
        Assert.Equal(0, PlayerPrefs.GetInt("BeginnerLevel_11.Hints", -1));
    }
}
