using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The level maker in the real window, by keyboard alone: make, judge, play-test, share, and play the code elsewhere.</summary>
public class MakerEndToEndTests(ITestOutputHelper output)
{
    // The 4 x 4 level with one solution (start at row 0 column 1, finish at row 3 column 1) and that solution's steps.
    static readonly string[] s_solution = ["Left", "Up", "Right", "Right", "Down", "Right", "Up", "Up", "Up", "Left", "Down", "Left", "Left", "Up", "Right"];

    [SkippableFact]
    public void A_level_made_by_keyboard_is_judged_fair_play_tested_shared_and_solved_from_its_code()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-maker-").FullName;
        string code;
        using (var game = GameProcess.Start(x!.Display, data))
        {
            game.Xdo("windowfocus", "--sync", game.WindowId);
            game.WaitForOutput("Title ready");
            void Keys(params string[] keys)
            {
                foreach (var k in keys)
                {
                    game.Key(k);
                    Thread.Sleep(100);
                }
            }

            // The first arrow shows the focus on Play; down past the daily puzzle and the row lands on Make.
            Keys("Down", "Down", "Down", "Down", "Down", "Down", "Return");
            game.WaitForOutput("Maker opened");
            // 5 x 5 down to 4 x 4, the start one to the right of the corner, the finish three rows above it.
            Keys("shift+Left", "shift+Down", "3", "Right", "space", "4", "Up", "Up", "Up", "space");
            game.WaitForOutput("Maker verdict: one solution");
            Assert.DoesNotContain("several solutions", game.Output);

            Keys("p");
            game.WaitForOutput("Made level opened: My level 1");
            game.WaitForGrid("made level My level 1");
            foreach (var k in s_solution) game.Key(k);
            game.WaitForOutput("Level solved: My level 1");
            // Back in the maker after the solved line has shown.
            Poll.WaitFor(() => Regex.Matches(game.Output, "Maker opened").Count >= 2, 15);
            Assert.Equal(2, Regex.Matches(game.Output, "Maker opened").Count);

            Keys("ctrl+c");
            Poll.WaitFor(() => game.Output.Contains("Maker: code copied: "), 10);
            code = Regex.Match(game.Output, "Maker: code copied: ([0-9A-Z]+)").Groups[1].Value;
            output.WriteLine("code " + code);
            Assert.Matches("^[0-9A-Z]{8,40}$", code);
            Assert.Equal(0, game.Close());
        }
        // Nothing of the play-test went into the chapters' progress.
        Assert.DoesNotContain("LastPlayedLevel", GameProcess.Prefs(data));

        var fresh = Directory.CreateTempSubdirectory("pathora-e2e-code-").FullName;
        using (var game = GameProcess.Start(x.Display, fresh, "--play-code", code))
        {
            game.Xdo("windowfocus", "--sync", game.WindowId);
            game.WaitForOutput("Made level opened: Shared level");
            game.WaitForGrid("made level Shared level");
            foreach (var k in s_solution) game.Key(k);
            game.WaitForOutput("Level solved: Shared level");
            Assert.Equal(0, game.Close());
        }

        // A damaged code is refused with its reason before any window opens.
        var bad = GameProcess.Run(x.Display, fresh, "--play-code", code[..^2]);
        Assert.Equal(2, bad.code);
        Assert.Contains("damaged", bad.stderr);
    }
}
