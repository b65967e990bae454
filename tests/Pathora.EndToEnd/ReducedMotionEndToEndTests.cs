using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// Reduced motion in the real window, played with the mouse: a refused step flashes red without shaking and a solve
/// brings no confetti; with the setting off the same moves shake and burst, so the check can fail. What was drawn is
/// read from the game's debug lines: the refused cell's farthest offset and the confetti pieces shown.
/// </summary>
public class ReducedMotionEndToEndTests
{
    const int Width = 540, Height = 960;
    // The first level with an up-and-down cell: at row 2, column 0, to be entered from above or below only.
    const string Chapter = "Levels/Beginner/Level_3/";

    static (int rows, int columns, List<(int x, int y)> solution) Level()
    {
        var res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var lvl = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, Chapter + "Level_1.json")));
        var rows = lvl.RootElement.GetProperty("allRow").EnumerateArray().Last().GetInt32() + 1;
        var cols = lvl.RootElement.GetProperty("allColumn").EnumerateArray().Last().GetInt32() + 1;
        var states = lvl.RootElement.GetProperty("allState").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal((int)PartType.UpDown, states[2 * cols]); // the fixture's premise
        using var sol = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, "Passing/Beginner/Level_3/Passing_1.json")));
        var r = sol.RootElement.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var c = sol.RootElement.GetProperty("column").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        return (rows, cols, r.Select((row, i) => PlayLevelTests.At(rows, cols, row, c[i])).ToList());
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_step_shakes_and_a_solve_bursts_only_when_motion_is_not_reduced(bool reduced)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-motion-").FullName;
        // A player back at the chapter's first level who has met every card, with motion reduced or not.
        var store = new Dictionary<string, object>
        {
            ["LastPlayedLevel"] = Chapter + "Level_1",
            [Motion.Key] = reduced ? 1 : 0,
            [Tolvo.Services.Analytics.AskedKey] = 1,
        };
        foreach (var card in Enum.GetValues<CellCard>()) store[CellCards.SeenKey(card)] = 1;
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(store));
        var level = Level();
        (int x, int y) Cell(int r, int c) => PlayLevelTests.At(level.rows, level.columns, r, c);

        using var game = GameProcess.StartFrom(GameProcess.Dll, new Dictionary<string, string> { ["PATHORA_LOG_DEBUG"] = "1" }, x!.Display, data);
        game.WaitForOutput("Title ready");
        Assert.True(game.ClickUntil((Width / 2, (int)(Height / 2f + 40 * PlayLevelTests.Scale)), () => game.Printed("Screen: Gameplay") > 0), "PLAY did nothing");
        game.WaitForGrid(GameProcess.Level(1, "Beginner", "Level_3"));

        // Down from the start, then sideways into the up-and-down cell: refused.
        const string refusal = "Refused move at row 2, column 0: ";
        Assert.True(game.DrawUntil([[Cell(0, 1), Cell(1, 1), Cell(2, 1), Cell(2, 0)]], () => game.Printed(refusal) > 0), "no refused move:\n" + game.Output);
        var refused = Regex.Match(game.Output, Regex.Escape(refusal) + "flashed red for (\\d+) frames, (not shaken|shaken ([0-9.]+) units)");
        Assert.True(refused.Success, "the refusal's line says nothing of its drawing:\n" + game.Output);
        Assert.True(int.Parse(refused.Groups[1].Value) > 0, "the refused cell was never flashed: " + refused.Value);
        if (reduced) Assert.Equal("not shaken", refused.Groups[2].Value);
        else Assert.True(refused.Groups[3].Success && double.Parse(refused.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 3,
            "the refused cell did not shake: " + refused.Value);

        // The whole solution from the start (pressing it takes the line back there).
        Assert.True(game.DrawUntil([level.solution], () => game.Printed("Level solved: BeginnerLevel_31") > 0), "the level was not solved:\n" + game.Output);
        if (reduced)
        {
            game.WaitForOutput("Confetti left out: reduced motion");
            // The next level appears in full only after a burst would have been seen in flight.
            game.WaitForGrid(GameProcess.Level(2, "Beginner", "Level_3"));
        }
        else
        {
            // Every piece gone: the line comes when the burst is over.
            game.WaitForOutput("Confetti: ");
            Assert.Matches(@"Confetti: \d{2,} pieces shown for [0-9.]+ s", game.Output);
        }
        Assert.Equal(0, game.Close());
        if (reduced) Assert.DoesNotContain("Confetti: ", game.Output);
        else Assert.DoesNotContain("Confetti left out", game.Output);
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "Pathora.log")));
    }
}
