/*
 * Starts the real game on a data folder prepared so that one Beginner level is left, solves that
 * level through the window, and follows the game into the first Easy level. LastBeginnerLevelLeft
 * must write the store before the process starts, because the game resumes from it. From then on
 * the test watches the printed output, the screen, the stored prefs and, through LevelStarts, the
 * recorded level_start events. It runs once for each way out of the closing moment: Enter, or Home
 * and then Play.
 */
using System.Text.Json;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The end of a difficulty in the real window: its own moment, and from there the next difficulty's first level.</summary>
public class DifficultyEndEndToEndTests(ITestOutputHelper output)
{
    /// <summary>A store where every Beginner level but the last is solved, resuming the last one, every card put away.</summary>
    static void LastBeginnerLevelLeft(string data)
    {
        var store = new Dictionary<string, object>
        {
            ["LastPlayedLevel"] = "Levels/Beginner/Level_3/Level_30",
            [Tolvo.Services.Analytics.AskedKey] = 1,
        };
        // Writes 89 of the 90 keys. The chapter digit and level number are simply joined, so
        // chapter 3 level 30 is "BeginnerLevel_330", the one key left out.
        for (int c = 1; c <= 3; c++)
            for (int j = 1; j <= 30; j++)
                if (c != 3 || j != 30) store["BeginnerLevel_" + c + j] = "Complete";
        foreach (var card in Enum.GetValues<CellCard>()) store[CellCards.SeenKey(card)] = 1;
        File.WriteAllText(Path.Combine(data, PlayerPrefs.FileName), JsonSerializer.Serialize(store));
    }

    /// <summary>The level numbers of the level starts the game recorded, in order.</summary>
    static int[] LevelStarts(string data)
    {
        // The file is missing until the game records something, so no file counts as no starts and
        // callers can poll from the beginning.
        var file = Path.Combine(data, "analytics", "engine.jsonl");
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("name", out var n) && n.GetString() == "level_start")
            .Select(e => e.GetProperty("params").GetProperty("level").GetInt32()).ToArray();
    }

    [SkippableTheory]
    [InlineData("enter")]
    [InlineData("home")]
    public void The_last_Beginner_level_ends_in_its_own_moment_that_leads_to_Easy_1(string how)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        List<(int x, int y)> solution;
        (int x, int y) play, home;
        // Click points and the solution are worked out from a layout built in the test, which is
        // disposed before the real game starts.
        using (var layout = new NewPlayerTests.Layout())
        {
            play = layout.At("Title/PlayButton");
            home = layout.InPopup("Popups/DifficultyComplete/Panel/Home");
            solution = layout.Solution("Beginner", "Level_3", 30);
        }
        var data = Directory.CreateTempSubdirectory("pathora-e2e-difficulty-end-").FullName;
        LastBeginnerLevelLeft(data);

        using var game = GameProcess.Start(x!.Display, data);
        game.WaitForOutput("Title ready");
        Assert.True(game.ClickUntil(play, () => LevelStarts(data).Length >= 1), "Play did not resume the last level");
        game.WaitForGrid(GameProcess.Level(30, "Beginner", "Level_3"));
        // Drawn again when a loaded machine merged the moves and skipped a cell.
        Assert.True(game.DrawUntil([solution], () => game.Printed("Level solved: BeginnerLevel_330") > 0), "the last Beginner level was not solved");
        game.WaitForOutput("Difficulty complete: Beginner");
        game.WaitStill(home); // the moment has popped in
        var shot = game.Capture(Path.Combine(data, "moment.png"));
        // The name carries the case, so the second run does not overwrite the first one's
        // screenshot.
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "pathora-e2e-difficulty-moment-" + how + ".png"), true);
        output.WriteLine("screenshot: " + Path.Combine(Path.GetTempPath(), "pathora-e2e-difficulty-moment-" + how + ".png"));
        // Checked while the moment is still up: the stored level must have moved on before any
        // button is pressed.
        Assert.True(Poll.WaitFor(() => GameProcess.Prefs(data).Contains("\"LastPlayedLevel\": \"Levels/Easy/Level_1/Level_1\""), 10),
            "Play would not go on with Easy 1: " + GameProcess.Prefs(data));

        // Easy's first level: global number 91.
        bool EasyStarted() => LevelStarts(data).LastOrDefault() == 91;
        // Three Beginner chapters of 30 levels come first, hence 90 + 1 = 91. Only the last start
        // is compared, so the resumed level's own start does not count, and an empty list gives 0.
        if (how == "enter") game.Key("Return"); // the moment's main button
        else
        {
            game.Click(home.x, home.y);
            game.WaitForOutput("Screen: Title");
            // Home must only lead to the title; without this check, a start caused by Home itself
            // would pass for one caused by Play.
            Assert.False(EasyStarted(), "Home started a level");
            Assert.True(game.ClickUntil(play, EasyStarted), "Play on the title did not start Easy 1: " + string.Join(",", LevelStarts(data)));
        }
        Assert.True(Poll.WaitFor(EasyStarted, 20), "Easy 1 did not start: " + string.Join(",", LevelStarts(data)));
        Assert.Equal(0, game.Close());
        Assert.Contains("\"BeginnerLevel_330\": \"Complete\"", GameProcess.Prefs(data));
        Assert.Contains("\"LastPlayedLevel\": \"Levels/Easy/Level_1/Level_1\"", GameProcess.Prefs(data));
    }
}
