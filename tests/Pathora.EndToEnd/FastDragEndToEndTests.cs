using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>
/// A hand faster than the frames: with every frame slowed as on a loaded machine, a whole level is drawn in one stroke
/// that turns all its corners between two frames (xdotool's moves chained in one call, with no pause), and the game
/// follows the stroke's real way.
/// </summary>
public class FastDragEndToEndTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void A_stroke_round_every_corner_within_one_slow_frame_solves_the_level()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        (int x, int y) play;
        List<(int x, int y)> solution;
        using (var layout = new NewPlayerTests.Layout())
        {
            play = layout.At("Title/PlayButton");
            solution = layout.Solution(1);
        }
        var data = Directory.CreateTempSubdirectory("pathora-e2e-fastdrag-").FullName;
        using var game = GameProcess.StartFrom(GameProcess.Dll, new Dictionary<string, string> { [Program.SlowFramesVariable] = "150" }, x!.Display, data);
        game.WaitForOutput("Title ready");
        game.WaitStill(play);
        game.ClickUntil(play, () => game.Printed("Grid shown: " + GameProcess.Level(1)) > 0);
        game.WaitForGrid(GameProcess.Level(1));
        game.WaitStill(solution[^1]);
        Assert.Contains("Pointer motion comes from the window system (x11)", game.Output);

        // Press, a move onto each cell's centre, release: one xdotool call, so all of it lands between two frames.
        var stroke = new List<string> { "mousemove", "--window", game.WindowId, solution[0].x.ToString(), solution[0].y.ToString(), "mousedown", "1" };
        foreach (var (cx, cy) in solution.Skip(1)) stroke.AddRange(["mousemove", "--window", game.WindowId, cx.ToString(), cy.ToString()]);
        stroke.AddRange(["mouseup", "1"]);
        game.Xdo([.. stroke]);

        var solved = Poll.WaitFor(() => game.Printed("Level solved: BeginnerLevel_11") > 0, 15);
        output.WriteLine("xdotool " + string.Join(' ', stroke));
        output.WriteLine(game.Output);
        Assert.True(solved, "the stroke did not solve level 1: the line cut a corner");
        Assert.Equal(0, game.Close());
    }
}
