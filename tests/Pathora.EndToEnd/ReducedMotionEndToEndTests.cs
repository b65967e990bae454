using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// Reduced motion in the real window, played with the mouse: turned on in the settings, a refused step flashes red
/// without shaking and a solve brings no confetti; with the setting off the same moves shake and burst, so the check
/// can fail. What was drawn is
/// read from the game's debug lines: the refused cell's frames of flash and farthest offset, the confetti on screen.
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

    /// <summary>Draws a stroke whose last cell is refused and checks what its line says was drawn: a red flash, and a shake only with motion.</summary>
    static void Refuse(GameProcess game, bool reduced, string refusal, IReadOnlyList<(int x, int y)> stroke)
    {
        Assert.True(game.DrawUntil([stroke], () => game.Printed(refusal) > 0), "no refused move:\n" + game.Output);
        var refused = Regex.Match(game.Output, Regex.Escape(refusal) + "flashed red for (\\d+) frames, (not shaken|shaken ([0-9.]+) units)");
        Assert.True(refused.Success, "the refusal's line says nothing of its drawing:\n" + game.Output);
        Assert.True(int.Parse(refused.Groups[1].Value) > 0, "the refused cell was never flashed: " + refused.Value);
        if (reduced) Assert.Equal("not shaken", refused.Groups[2].Value);
        else Assert.True(refused.Groups[3].Success && double.Parse(refused.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 3,
            "the refused cell did not shake: " + refused.Value);
    }

    /// <summary>Opens the settings, turns reduced motion on with its switch, closes them and presses PLAY.</summary>
    static void TurnOnInTheSettings(GameProcess game, string data, (int x, int y) play)
    {
        (int x, int y) settings, toggle, close;
        using (var layout = new PauseAndLookEndToEndTests.Layout())
        {
            settings = layout.At(layout.game.title, "SettingsButton");
            toggle = layout.InPopup("Settings", "Panel/ReducedMotionButton");
            close = layout.InPopup("Settings", "Panel/Accept");
        }
        Assert.True(game.ClickUntil(settings, () => game.Printed("Popup shown: Settings, bounced in") > 0), "the settings did not open:\n" + game.Output);
        // One click, given again only when the store has not taken it after a long while (a second would turn it off).
        Assert.True(game.ClickUntil(toggle, () => GameProcess.Prefs(data).Contains("\"" + Motion.Key + "\": 1"), tries: 2, waitMs: 10_000),
            "the switch did not turn reduced motion on: " + GameProcess.Prefs(data));
        // Closed, then PLAY; a lost click on the close button leaves PLAY under the popup's dim, so it is given again.
        bool playing = false;
        for (int i = 0; i < 3 && !playing; i++)
        {
            game.Click(close.x, close.y);
            playing = game.ClickUntil(play, () => game.Printed("Screen: Gameplay") > 0, tries: 2);
        }
        Assert.True(playing, "PLAY did nothing after the settings:\n" + game.Output);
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
        // A player back at the chapter's first level who has met every card, with motion as ever (whatever the
        // desktop wants): the run that reduces it does so in the settings, with the mouse.
        var store = new Dictionary<string, object>
        {
            ["LastPlayedLevel"] = Chapter + "Level_1",
            [Motion.Key] = 0,
            [Tolvo.Services.Analytics.AskedKey] = 1,
        };
        foreach (var card in Enum.GetValues<CellCard>()) store[CellCards.SeenKey(card)] = 1;
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(store));
        var level = Level();
        (int x, int y) Cell(int r, int c) => PlayLevelTests.At(level.rows, level.columns, r, c);

        using var game = GameProcess.StartFrom(GameProcess.Dll, new Dictionary<string, string> { ["PATHORA_LOG_DEBUG"] = "1" }, x!.Display, data);
        game.WaitForOutput("Title ready");
        var play = (Width / 2, (int)(Height / 2f + 40 * PlayLevelTests.Scale));
        if (reduced) TurnOnInTheSettings(game, data, play);
        else Assert.True(game.ClickUntil(play, () => game.Printed("Screen: Gameplay") > 0), "PLAY did nothing");
        game.WaitForGrid(GameProcess.Level(1, "Beginner", "Level_3"));

        // Down from the start, then sideways into the up-and-down cell: refused.
        Refuse(game, reduced, "Refused move at row 2, column 0: ", [Cell(0, 1), Cell(1, 1), Cell(2, 1), Cell(2, 0)]);

        // The whole solution from the start (pressing it takes the line back there).
        Assert.True(game.DrawUntil([level.solution], () => game.Printed("Level solved: BeginnerLevel_31") > 0), "the level was not solved:\n" + game.Output);
        if (reduced) game.WaitForOutput("Confetti left out: reduced motion");
        // A burst is on screen a frame after the solve; the next level takes seconds to appear in full.
        const string next = "Grid shown: level 2 of Beginner Level_3";
        game.WaitForOutput(next);
        var output = game.Output;
        var confetti = Regex.Match(output, @"Confetti: (\d+) pieces on screen");
        if (reduced) Assert.False(confetti.Success, "confetti with reduced motion: " + confetti.Value);
        else
        {
            Assert.True(confetti.Success && int.Parse(confetti.Groups[1].Value) >= 20, "no confetti after the solve:\n" + output);
            Assert.True(confetti.Index < output.IndexOf(next, StringComparison.Ordinal), "the confetti came only after the next level:\n" + output);
            Assert.DoesNotContain("Confetti left out", output);
        }
        // The next level's up-and-down cell, entered from the side, is refused alike.
        Refuse(game, reduced, "Refused move at row 1, column 2: ", [Cell(0, 1), Cell(1, 1), Cell(1, 2)]);
        Assert.Equal(0, game.Close());
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "Pathora.log")));
    }
}
