using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using static Pathora.EndToEnd.Support.Png;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>
/// Clicks as a touchpad tap sends them: press and release back to back (xdotool click), which land in one frame.
/// </summary>
public class InstantClickEndToEndTests(ITestOutputHelper output)
{
    static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    [SkippableFact]
    public void Instant_clicks_press_play_take_the_line_back_and_a_double_tap_opens_a_level_once()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        (int x, int y) play, pause, list, one;
        List<(int x, int y)> solution;
        using (var layout = new NewPlayerTests.Layout())
        {
            play = layout.At("Title/PlayButton");
            pause = layout.At("Gameplay/LevelsButton");
            list = layout.InPopup("Popups/Pause/Panel/LevelList");
            one = layout.At(layout.game.levelButtons[0].gameObject);
            solution = layout.Solution(1);
        }
        var data = Directory.CreateTempSubdirectory("pathora-e2e-instant-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        void Tap((int x, int y) p, int times = 1)
        {
            game.Xdo("mousemove", "--window", game.WindowId, p.x.ToString(), p.y.ToString());
            game.Xdo("click", "--repeat", times.ToString(), "--delay", "30", "1");
        }
        game.WaitForOutput("Title ready");
        game.WaitStill(play);
        Tap(play);
        game.WaitForGrid(GameProcess.Level(1));
        game.WaitStill(solution[^1]);

        // A held drag over three cells, then a tap on the second takes the line back to it.
        var bare = game.Look(solution[2]);
        game.Drag(solution.Take(3).ToList());
        game.WaitStill(solution[2]);
        var drawn = game.Look(solution[2]);
        Assert.True(Distance(drawn, bare) > 20, $"the drag did not draw the line: {bare} then {drawn}");
        Tap(solution[1]);
        Assert.True(Poll.WaitFor(() => Distance(game.Look(solution[2]), bare) < 10, 5),
            $"a tap on the line's second cell did not take the line back: {game.Look(solution[2])}, bare {bare}");

        // Tapped through the pause menu to the level list; a double tap on level 1 opens it once.
        Tap(pause);
        game.WaitStill(list);
        Tap(list);
        game.WaitStill(one);
        var started = Count(game.Output, "level_start");
        Tap(one, 2);
        Assert.True(Poll.WaitFor(() => Count(game.Output, "level_start") > started, 10), "the double tap did not open the level");
        game.WaitForGrid(GameProcess.Level(1), times: 2);
        game.WaitStill(solution[^1]);
        var shot = game.Capture(Path.Combine(data, "after-double-tap.png"));
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "pathora-e2e-after-double-tap.png"), true);
        output.WriteLine(game.Output);
        Assert.Equal(started + 1, Count(game.Output, "level_start"));
        // The second tap did not start a line on the level it opened.
        Assert.True(Distance(game.Look(solution[2]), bare) < 10, "the second tap drew on the new level");
        Assert.Equal(0, game.Close());
    }
}
