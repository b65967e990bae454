using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The real window driven by the keyboard alone, as a player without a mouse does.</summary>
public class KeyboardEndToEndTests(ITestOutputHelper output)
{
    static (int[] row, int[] column) Solution(string n)
    {
        var res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var sol = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, "Passing/Beginner/Level_1/Passing_" + n + ".json")));
        return (sol.RootElement.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
            sol.RootElement.GetProperty("column").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }

    static (int w, int h) Geometry(GameProcess game)
    {
        var m = Regex.Match(game.Xdo("getwindowgeometry", game.WindowId), @"Geometry: (\d+)x(\d+)");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [SkippableFact]
    public void From_the_title_to_a_solved_level_and_out_of_the_game_by_keyboard_only()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        (int x, int y) beginner, one, finish;
        using (var layout = new NewPlayerTests.Layout())
        {
            beginner = layout.At("Dificulty/Board/Dificulty Beginner");
            one = layout.At(layout.game.levelButtons[0].gameObject);
            finish = layout.Solution(1)[^1];
        }
        var data = Directory.CreateTempSubdirectory("pathora-e2e-keys-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        game.Xdo("windowfocus", "--sync", game.WindowId);
        game.WaitForOutput("Title ready"); // the title's entrance: its buttons take keys once they are in
        void Keys(params string[] keys)
        {
            foreach (var k in keys)
            {
                game.Key(k);
                Thread.Sleep(120);
            }
        }

        // The first arrow shows the focus on Play; down to the daily puzzle, down and left reaches the level list button.
        Keys("Down", "Down", "Down", "Left", "Return");
        game.WaitForOutput("Screen: DifficultyChoice");
        game.WaitStill(beginner); // the difficulty buttons pop in one after another
        Keys("Return"); // Beginner, the difficulty in play
        game.WaitForOutput("Screen: LevelChoice");
        game.WaitStill(one);
        Keys("Return"); // level 1, the furthest open
        game.WaitForGrid(GameProcess.Level(1));

        var (row, column) = Solution("1");
        for (int i = 1; i < row.Length; i++)
        {
            var key = (row[i] - row[i - 1], column[i] - column[i - 1]) switch
            {
                (1, 0) => "Up",
                (-1, 0) => "Down",
                (0, 1) => "Right",
                _ => "Left",
            };
            game.Key(key);
        }
        game.WaitForOutput("Level solved: BeginnerLevel_11");
        // The store is written by its own thread, a moment after the change.
        Poll.WaitFor(() => GameProcess.Prefs(data).Contains("Levels/Beginner/Level_1/Level_2"), 5);
        var prefs = GameProcess.Prefs(data);
        Assert.Contains("\"BeginnerLevel_11\": \"Complete\"", prefs);
        Assert.Contains("Levels/Beginner/Level_1/Level_2", prefs);

        // F11 fills the screen and brings the window back, also as a quick tap (down and up within one frame:
        // full-screen frames of the software renderer are slow).
        var windowed = Geometry(game);
        (int w, int h) Toggled((int w, int h) from)
        {
            game.Xdo("key", "F11");
            var now = from;
            Poll.WaitFor(() => (now = Geometry(game)) != from, 5);
            return now;
        }
        var full = Toggled(windowed);
        var back = Toggled(full);
        output.WriteLine($"windowed {windowed}, full screen {full}, back {back}");
        Assert.True(full.w > windowed.w && full.h > windowed.h, $"F11 did not fill the screen: {windowed} then {full}");
        Assert.Equal(windowed, back);

        // Escape back to the title, where Escape asks and Enter answers yes.
        game.Xdo("windowfocus", "--sync", game.WindowId);
        Keys("Escape", "Escape", "Escape");
        game.WaitForOutput("Title ready", times: 2); // back on the title, its buttons in again
        Assert.False(game.HasExited);
        var middle = (x: 270, y: 480);
        var title = game.Look(middle);
        Keys("Escape");
        Assert.True(Poll.WaitFor(() => Png.Distance(game.Look(middle), title) > 20, 10), "Escape on the title asked nothing");
        game.WaitStill(middle); // the question pops in
        Assert.False(game.HasExited); // only asked
        var asked = game.Capture(Path.Combine(data, "quit-prompt.png"));
        File.Copy(asked, Path.Combine(Path.GetTempPath(), "pathora-e2e-quit-prompt.png"), true);
        Keys("Return");
        Assert.True(Poll.WaitFor(() => game.HasExited, 10), "the game did not quit from the quit prompt");
        Assert.Equal(0, game.Close());
    }
}
