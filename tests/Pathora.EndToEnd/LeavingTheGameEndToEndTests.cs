using System.Diagnostics;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>A player who starts from the keyboard and leaves the game for another window in the middle of a level.</summary>
public class LeavingTheGameEndToEndTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void One_return_starts_a_level_and_time_in_another_window_does_not_count_in_its_time()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("xclock") == null, "xclock (x11-apps) is not installed");
        List<(int x, int y)> solution;
        using (var layout = new NewPlayerTests.Layout()) solution = layout.Solution(1);
        var data = Directory.CreateTempSubdirectory("pathora-e2e-away-").FullName;
        GameProcess.SeenEveryCard(data);
        using var game = GameProcess.Start(x!.Display, data);
        game.Xdo("windowfocus", "--sync", game.WindowId);
        game.WaitForOutput("Title ready");
        game.Key("Return");
        game.WaitForGrid(GameProcess.Level(1));
        game.WaitStill(solution[^1]);

        // The other window is there before the level's clock starts, so little time is played around the absence.
        var psi = new ProcessStartInfo("xclock") { UseShellExecute = false };
        psi.Environment["DISPLAY"] = x.Display;
        using var clock = Process.Start(psi)!;
        DateTime before;
        try
        {
            var clockWindow = game.Xdo("search", "--sync", "--onlyvisible", "--pid", clock.Id.ToString()).Trim().Split('\n')[0];
            game.Xdo("windowfocus", "--sync", game.WindowId);
            before = DateTime.Now;
            game.Drag(solution.Take(2).ToList()); // the first move starts the level's clock
            game.Xdo("windowfocus", "--sync", clockWindow);
            game.WaitForOutput("Window focus: lost");
            // The player is elsewhere for longer than everything played before, however slow the machine: a clock
            // that counted the absence then shows more than the most a right one can.
            Thread.Sleep(2000 + 2 * (int)(DateTime.Now - before).TotalMilliseconds);
            game.Xdo("windowfocus", "--sync", game.WindowId);
            game.WaitForOutput("Window focus: back");
        }
        finally
        {
            clock.Kill();
        }
        // On from the line's end; again from there when a loaded machine merged the moves and skipped a cell.
        Assert.True(game.DrawUntil([solution.Skip(1).ToList()], () => game.Printed("Level solved: BeginnerLevel_11") > 0), "the level was not solved");
        Poll.WaitFor(() => GameProcess.Prefs(data).Contains("BeginnerLevel_11.BestTime"), 5);
        var prefs = GameProcess.Prefs(data);
        var m = Regex.Match(prefs, "\"BeginnerLevel_11.BestTime\": (\\d+)");
        Assert.True(m.Success, prefs);
        var ms = int.Parse(m.Groups[1].Value);

        // As the game saw it: the frames between losing the focus and getting it back are not the level's.
        DateTime lost = game.LoggedAt("Window focus: lost"), back = game.LoggedAt("Window focus: back"), solved = game.LoggedAt("Level solved: BeginnerLevel_11");
        var away = (back - lost).TotalMilliseconds;
        var played = (lost - before + (solved - back)).TotalMilliseconds;
        output.WriteLine($"best time stored: {ms} ms; played at most {played:F0} ms, away {away:F0} ms");
        // A frame at each end may straddle the first move and the solving move.
        Assert.InRange(ms, 1, played + 250);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void A_window_wholly_covered_draws_nothing_until_it_is_uncovered()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("xclock") == null, "xclock (x11-apps) is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-covered-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        game.WaitForOutput("Title ready");
        var screen = Regex.Match(Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string> { ["DISPLAY"] = x.Display }).stdout, @"(\d+) (\d+)");
        var psi = new ProcessStartInfo("xclock", ["-geometry", screen.Groups[1].Value + "x" + screen.Groups[2].Value + "+0+0"]) { UseShellExecute = false };
        psi.Environment["DISPLAY"] = x.Display;
        using (var clock = Process.Start(psi)!)
        {
            try
            {
                game.WaitForOutput("Window covered: drawing paused", 10_000);
            }
            finally
            {
                clock.Kill();
            }
        }
        game.WaitForOutput("Window uncovered", 10_000);
        Assert.Equal(0, game.Close());
    }
}
