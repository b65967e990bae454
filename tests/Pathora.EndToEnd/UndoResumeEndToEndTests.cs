using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>Undo and redo by keys, a half-drawn level across a quit and a new start, and Watch, in the real window.</summary>
public class UndoResumeEndToEndTests(ITestOutputHelper output)
{
    /// <summary>The arrow keys that draw Beginner level 1's stored solution, one per step.</summary>
    static string[] SolutionKeys()
    {
        var res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var sol = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, "Passing/Beginner/Level_1/Passing_1.json")));
        var row = sol.RootElement.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var column = sol.RootElement.GetProperty("column").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var keys = new string[row.Length - 1];
        for (int i = 1; i < row.Length; i++)
            keys[i - 1] = (row[i] - row[i - 1], column[i] - column[i - 1]) switch
            {
                (1, 0) => "Up",
                (-1, 0) => "Down",
                (0, 1) => "Right",
                _ => "Left",
            };
        return keys;
    }

    static void Keys(GameProcess game, IEnumerable<string> keys)
    {
        foreach (var k in keys) game.Key(k);
    }

    static void Ctrl(GameProcess game, string key)
    {
        game.Xdo("keydown", "ctrl");
        Thread.Sleep(40);
        game.Key(key);
        game.Xdo("keyup", "ctrl");
        Thread.Sleep(80);
    }

    /// <summary>Waits until the store on disk holds level 1's kept moves with this many steps done.</summary>
    static void WaitKept(string data, int doneSteps) =>
        Assert.True(Poll.WaitFor(() => Regex.IsMatch(GameProcess.Prefs(data), "\"BeginnerLevel_11\\.Moves\": \"1;BeginnerLevel_11;[0-9a-f]{8};-?\\d+;\\d+;" + doneSteps + ":"), 10),
            "the store did not keep " + doneSteps + " steps: " + GameProcess.Prefs(data));

    /// <summary>From the title, Play opens the last played level (level 1 for a new player); its cells have appeared.</summary>
    static void OpenByPlay(GameProcess game, (int x, int y) finish)
    {
        game.Xdo("windowfocus", "--sync", game.WindowId);
        game.WaitForOutput("Title ready");
        game.Key("Return"); // shows the focus on Play
        game.Key("Return");
        game.WaitForOutput("level_start");
        game.WaitStill(finish);
    }

    static string? Value(string prefs, string key) =>
        JsonDocument.Parse(prefs).RootElement.TryGetProperty(key, out var v) ? v.ToString() : null;

    static (int x, int y) Finish()
    {
        using var layout = new NewPlayerTests.Layout();
        return layout.Solution(1)[^1];
    }

    [SkippableFact]
    public void Three_steps_two_undos_and_a_redo_then_the_rest_of_the_solution_solves_the_level()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var finish = Finish();
        var keys = SolutionKeys();
        var data = Directory.CreateTempSubdirectory("pathora-e2e-undo-").FullName;
        GameProcess.SeenEveryCard(data);
        using var game = GameProcess.Start(x!.Display, data);
        OpenByPlay(game, finish);
        Keys(game, keys.Take(3));
        WaitKept(data, 3);
        Ctrl(game, "z");
        game.WaitForOutput("Undone: line of 3");
        Ctrl(game, "z");
        game.WaitForOutput("Undone: line of 2");
        Ctrl(game, "y");
        game.WaitForOutput("Redone: line of 3");
        Keys(game, keys.Skip(2));
        game.WaitForOutput("Level solved: BeginnerLevel_11");
        // The store's writer may write the mark and the dropped moves in two saves: wait for both.
        Assert.True(Poll.WaitFor(() => GameProcess.Prefs(data) is var p && p.Contains("\"BeginnerLevel_11\": \"Complete\"") && !p.Contains("BeginnerLevel_11.Moves"), 10),
            "the solved level's moves are still kept: " + GameProcess.Prefs(data)); // a solved level starts clean
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void A_level_left_half_drawn_and_the_game_ended_by_SIGTERM_is_solved_by_the_remaining_keys_after_a_new_start()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var finish = Finish();
        var keys = SolutionKeys();
        int half = keys.Length / 2;
        var data = Directory.CreateTempSubdirectory("pathora-e2e-resume-").FullName;
        GameProcess.SeenEveryCard(data);
        using (var game = GameProcess.Start(x!.Display, data))
        {
            OpenByPlay(game, finish);
            Keys(game, keys.Take(half));
            WaitKept(data, half);
            Assert.Equal(0, game.Close()); // SIGTERM
        }
        output.WriteLine(GameProcess.Prefs(data));
        using (var game = GameProcess.Start(x.Display, data))
        {
            OpenByPlay(game, finish);
            game.WaitForOutput("Level resumed: BeginnerLevel_11 (" + half + " moves)");
            Keys(game, keys.Skip(half));
            game.WaitForOutput("Level solved: BeginnerLevel_11");
            Assert.Equal(0, game.Close());
        }
    }

    [SkippableFact]
    public void Watch_on_a_solved_level_shows_its_line_growing()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        List<(int x, int y)> cells;
        (int x, int y) watch, play;
        using (var layout = new NewPlayerTests.Layout())
        {
            layout.game.menu.OpenLevelButtonsUI(); // the buttons pop in: the tab's place is known once they are in
            layout.Settle();
            watch = layout.At(layout.game.levelButtons[0].watchButton!.gameObject);
            play = layout.At("Gameplay/WatchBar/WatchPlayButton");
            cells = layout.Solution(1);
        }
        var data = Directory.CreateTempSubdirectory("pathora-e2e-watch-").FullName;
        GameProcess.SeenEveryCard(data);
        using var game = GameProcess.Start(x!.Display, data);
        OpenByPlay(game, cells[^1]);
        Keys(game, SolutionKeys());
        game.WaitForOutput("Level solved: BeginnerLevel_11");
        // The solve's records and the move on to level 2 can reach the disk in separate saves: both are waited for.
        Assert.True(Poll.WaitFor(() => GameProcess.Prefs(data) is var p && p.Contains("BeginnerLevel_11.BestRun")
            && p.Contains("\"LastPlayedLevel\": \"Levels/Beginner/Level_1/Level_2\""), 20), "the solve was not saved: " + GameProcess.Prefs(data));
        var before = GameProcess.Prefs(data);

        game.Key("Escape"); // back to the level list, level 1 solved
        game.WaitStill(watch);
        Assert.True(game.ClickUntil(watch, () => game.Output.Contains("Watching BeginnerLevel_11")), "Watch did not open the run");
        game.WaitStill(cells[^1]);
        var start = Png.Read(game.Capture(Path.Combine(data, "watch-start.png")));
        Assert.True(game.ClickUntil(play, () => game.Output.Contains("Watched to the end: BeginnerLevel_11"), 3, 8000), "the run was not played through");
        game.WaitStill(cells[^1]);
        var end = Png.Read(game.Capture(Path.Combine(data, "watch-end.png")));
        File.Copy(Path.Combine(data, "watch-end.png"), Path.Combine(Path.GetTempPath(), "pathora-e2e-watch-end.png"), true);
        // Every cell between the start and the finish (whose marks stay on top) now carries the line: its pixels changed.
        var changed = cells.Skip(1).SkipLast(1).Select(c => Png.Distance(start.Mean(c, 10), end.Mean(c, 10))).ToArray();
        output.WriteLine("colour change per cell: " + string.Join(", ", changed.Select(d => d.ToString("0"))));
        Assert.All(changed, d => Assert.True(d > 25, "a cell of the run shows no line: " + string.Join(", ", changed)));
        // Nothing was recorded: after the game has quit (its store written), the level's records are as the solve left them.
        Assert.Equal(0, game.Close());
        var after = GameProcess.Prefs(data);
        foreach (var key in new[] { "BeginnerLevel_11", "BeginnerLevel_11.BestTime", "BeginnerLevel_11.Hints", "BeginnerLevel_11.BestRun", "LastPlayedLevel" })
            Assert.Equal(Value(before, key), Value(after, key));
        Assert.DoesNotContain("BeginnerLevel_11.Moves", after);
    }
}
