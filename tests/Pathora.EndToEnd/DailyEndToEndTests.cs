using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;
using Pathora.Rules;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>The title's daily puzzle in the real window: the button, the day's level drawn with the mouse, the streak.</summary>
public class DailyEndToEndTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;

    /// <summary>
    /// The mouse strokes that draw a solution: one stroke while each step joins the cell dragged onto; a teleport
    /// jump or a side line's walk moves the line's end by itself, so the next stroke presses there and drags on.
    /// </summary>
    static List<List<int>> Strokes(SaveLevel record, SavePassing solution)
    {
        var level = Level.FromPlayable(record);
        var model = new LineState(level);
        var strokes = new List<List<int>> { new() { model.End } };
        for (int i = 1; i < solution.row.Length; i++)
        {
            int k = solution.row[i] * level.Columns + solution.column[i];
            if (!model.NeighborOfEnd(k)) continue; // filled by a walk or a jump already
            int before = model.Count;
            model.Enter(k);
            if (model.Count == before) continue;
            strokes[^1].Add(k);
            if (model.End != k) strokes.Add(new List<int> { model.End });
        }
        Assert.True(model.IsComplete, "the solution's strokes do not solve the level");
        return strokes;
    }

    [SkippableFact]
    public void The_daily_button_opens_the_days_level_and_drawing_its_solution_with_the_mouse_solves_it()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-daily-").FullName;
        GameProcess.SeenEveryCard(data); // the day's special cells would bring their cards first
        using var game = GameProcess.Start(x!.Display, data);
        game.WaitForOutput("Title ready");
        float scale = PlayLevelTests.Scale;
        // The Daily button under the play ring; a click while the day's level is still being made does nothing.
        Assert.True(game.ClickUntil((Width / 2, (int)MathF.Round(Height / 2f + 330 * scale)), () => game.Output.Contains(" opened")), "the daily puzzle did not open");
        var date = Regex.Match(game.Output, @"Daily puzzle of (\d{4}-\d{2}-\d{2}) opened").Groups[1].Value;
        Assert.NotEqual("", date);
        // The same level, made here from the same date: what every player's machine makes.
        var daily = DailyLevels.Generate(DateOnly.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture));
        int rows = daily.Level.allRow[^1] + 1, columns = daily.Level.allColumn[^1] + 1;
        game.WaitForGrid("daily puzzle of " + date);

        var strokes = Strokes(daily.Level, daily.Passing).Select(s => (IReadOnlyList<(int, int)>)s.Select(k => PlayLevelTests.At(rows, columns, k / columns, k % columns)).ToList()).ToList();
        Assert.True(game.DrawUntil(strokes, () => game.Printed("Level solved: Daily_" + date) > 0), "the daily puzzle was not solved");
        game.WaitStill((Width / 2, Height / 2)); // the solved line's flourish has ended
        var shot = game.Capture(Path.Combine(data, "daily-solved.png"));
        var keep = Path.Combine(Path.GetTempPath(), "pathora-e2e-daily-solved.png");
        File.Copy(shot, keep, true);
        output.WriteLine("screenshot: " + keep);

        Assert.Equal(0, game.Close());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var root = prefs.RootElement;
        Assert.Equal("Complete", root.GetProperty("Daily_" + date).GetString());
        Assert.Equal(1, root.GetProperty("DailyStreak").GetInt32());
        Assert.Equal(date, root.GetProperty("DailyStreakDate").GetString());
        Assert.Equal(0, root.GetProperty("Daily_" + date + ".Hints").GetInt32());
        // No chapter level was solved or opened by it.
        Assert.DoesNotContain(root.EnumerateObject(), p => p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() == "Complete" && !p.Name.StartsWith("Daily_", StringComparison.Ordinal));
        Assert.False(root.TryGetProperty("LastPlayedLevel", out _));
    }
}
