using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The card of the first special cell, met in the real window: once, put away with the mouse, never again.</summary>
public class CellCardEndToEndTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;
    const string Chapter = "Levels/Beginner/Level_2/";

    static (int rows, int columns, List<(int x, int y)> points) Solution(int n)
    {
        var res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var lvl = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, Chapter + "Level_" + n + ".json")));
        var rows = lvl.RootElement.GetProperty("allRow").EnumerateArray().Last().GetInt32() + 1;
        var cols = lvl.RootElement.GetProperty("allColumn").EnumerateArray().Last().GetInt32() + 1;
        using var sol = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, "Passing/Beginner/Level_2/Passing_" + n + ".json")));
        var r = sol.RootElement.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var c = sol.RootElement.GetProperty("column").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        return (rows, cols, r.Select((row, i) => PlayLevelTests.At(rows, cols, row, c[i])).ToList());
    }

    static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    /// <summary>The share of sampled pixels of a window region that differ clearly between two screenshots.</summary>
    static double Changed(Png a, Png b, int x0, int y0, int x1, int y1) => a.ShareDiffering(b, x0, y0, x1, y1);

    [SkippableFact]
    public void The_first_level_with_twice_cells_shows_its_card_exactly_once()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-card-").FullName;
        // A player who has finished the first chapter: Play resumes the first level with twice cells.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"LastPlayedLevel\": \"" + Chapter + "Level_1\"}");
        var play = (Width / 2, (int)(Height / 2f + 40 * PlayLevelTests.Scale));
        var cardMiddle = (Width / 2, (int)(Height / 2f - 40 * PlayLevelTests.Scale));
        string first;
        using (var game = GameProcess.Start(x!.Display, data))
        {
            game.WaitForOutput("Title ready");
            game.Click(play.Item1, play.Item2);
            game.WaitForOutput("Card shown: TwoTimes");
            game.WaitStill(cardMiddle, 3000); // it pops in; its example draws a few steps
            var withCard = game.Capture(Path.Combine(data, "card.png"));
            var keep = Path.Combine(Path.GetTempPath(), "pathora-e2e-card.png");
            File.Copy(withCard, keep, true);
            output.WriteLine("screenshot: " + keep);

            game.Click(cardMiddle.Item1, cardMiddle.Item2);
            game.WaitForOutput("Card put away: TwoTimes");
            game.WaitStill(cardMiddle);
            var without = game.Capture(Path.Combine(data, "no-card.png"));
            // The card's panel covered the middle of the window; without it the level shows there.
            var changed = Changed(Png.Read(withCard), Png.Read(without), Width / 4, Height / 3, Width * 3 / 4, Height * 2 / 3);
            output.WriteLine($"the middle of the window changed by {changed:P0} when the card went");
            Assert.True(changed > 0.15, "the card did not show, or did not go: the middle changed by " + changed.ToString("P0"));

            // The level under it plays with the mouse, and the next one (twice cells again) brings no card.
            var one = Solution(1);
            game.DrawUntil([one.points], () => game.Printed("Level solved: BeginnerLevel_21") > 0);
            // The store is written by its own thread, a moment after the change.
            Assert.True(Poll.WaitFor(() => GameProcess.Prefs(data).Contains(Chapter + "Level_2"), 20), "level 2 did not open: " + GameProcess.Prefs(data));
            var prefs = GameProcess.Prefs(data);
            Assert.Contains("\"BeginnerLevel_21\": \"Complete\"", prefs);
            Assert.Contains(Chapter + "Level_2", prefs);
            Assert.Contains("\"CardSeen_TwoTimes\": 1", prefs);
            Assert.Equal(0, game.Close());
            first = game.Output;
        }
        Assert.Equal(1, Count(first, "Card shown: "));

        // Back another day: Play resumes level 2 of the chapter, and no card comes.
        using (var game = GameProcess.Start(x.Display, data))
        {
            game.WaitForOutput("Title ready");
            game.Click(play.Item1, play.Item2);
            game.WaitForGrid(GameProcess.Level(2, "Beginner", "Level_2"));
            var two = Solution(2);
            Assert.True(game.DrawUntil([two.points], () => GameProcess.Prefs(data).Contains("\"BeginnerLevel_22\": \"Complete\"")), "level 2 not solved: " + GameProcess.Prefs(data));
            Assert.Equal(0, game.Close());
            Assert.Equal(0, Count(game.Output, "Card shown: "));
        }
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "Pathora.log")));
    }
}
