using System.Text.Json;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>Plays packaged levels to completion with real mouse drags in the real window.</summary>
public class PlayLevelTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;
    // A 540 x 960 window is a phone shape: the canvas is fitted 1272 units wide.
    internal static readonly float Scale = CanvasScaler.ScaleFor(new Vector2(Width, Height), new Vector2(1272, 1090), 0);
    const float Cell = CellTemplates.CellSize;

    internal static (int rows, int columns, int[] row, int[] column) Read(string n)
    {
        var res = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var lvl = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, "Levels/Beginner/Level_1/Level_" + n + ".json")));
        var rows = lvl.RootElement.GetProperty("allRow").EnumerateArray().Last().GetInt32() + 1;
        var cols = lvl.RootElement.GetProperty("allColumn").EnumerateArray().Last().GetInt32() + 1;
        using var sol = JsonDocument.Parse(File.ReadAllText(Path.Combine(res, "Passing/Beginner/Level_1/Passing_" + n + ".json")));
        return (rows, cols, sol.RootElement.GetProperty("row").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
            sol.RootElement.GetProperty("column").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }

    /// <summary>Window pixel of a cell's centre: the grid is centred, 120 canvas units below the middle.</summary>
    internal static (int x, int y) At(int rows, int columns, int r, int c)
    {
        float cx = Cell * (1 - columns) * 0.5f + Cell * c;
        float cy = Cell * (1 - rows) * 0.5f - 120 + Cell * r;
        return ((int)MathF.Round(Width / 2f + cx * Scale), (int)MathF.Round(Height / 2f - cy * Scale));
    }

    /// <summary>The brightest green across the line's width at the middle of the edge between two neighbouring cells.</summary>
    static int Junction(Png png, (int x, int y) a, (int x, int y) b)
    {
        int mx = (a.x + b.x) / 2, my = (a.y + b.y) / 2;
        bool vertical = a.x == b.x;
        int best = 0;
        for (int d = -14; d <= 14; d++)
        {
            var (_, g, _) = vertical ? png.At(mx + d, my) : png.At(mx, my + d);
            best = Math.Max(best, g);
        }
        return best;
    }

    [SkippableFact]
    public void Two_levels_are_played_to_completion_with_mouse_drags_and_the_pieces_join()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        Skip.If(Tools.Find("import") == null, "ImageMagick's import is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-play-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        game.WaitForOutput("Title ready");
        // PLAY: resumes Beginner level 1 on a first run.
        Assert.True(game.ClickUntil((Width / 2, (int)(Height / 2f + 40 * Scale)), () => game.Printed("Screen: Gameplay") > 0), "PLAY did nothing");
        game.WaitForGrid(GameProcess.Level(1));

        var one = Read("1");
        game.Drag(Enumerable.Range(0, one.row.Length).Select(i => At(one.rows, one.columns, one.row[i], one.column[i])).ToList());
        game.WaitForOutput("Level solved: BeginnerLevel_11");
        game.WaitForGrid(GameProcess.Level(2)); // level 2 is loaded at once and appears
        Poll.WaitFor(() => GameProcess.Prefs(data).Contains("Levels/Beginner/Level_1/Level_2"), 10); // the store's writer, a moment later

        var prefs = GameProcess.Prefs(data);
        Assert.Contains("\"BeginnerLevel_11\": \"Complete\"", prefs);
        Assert.Contains("Levels/Beginner/Level_1/Level_2", prefs);

        var two = Read("2");
        var points = Enumerable.Range(0, two.row.Length).Select(i => At(two.rows, two.columns, two.row[i], two.column[i])).ToList();
        int part = Math.Min(9, points.Count - 2);
        game.Drag(points.Take(part).ToList());
        game.WaitStill(points[part - 1]); // the pieces' pops settle
        var shot = game.Capture(Path.Combine(data, "line-pieces.png"));
        var keep = Path.Combine(Path.GetTempPath(), "pathora-e2e-line-pieces.png");
        File.Copy(shot, keep, true);
        output.WriteLine("screenshot: " + keep);
        var png = Png.Read(shot);
        for (int i = 1; i < part; i++)
            Assert.True(Junction(png, points[i - 1], points[i]) > 150,
                $"the line is broken between solution entries {i - 1} and {i} at {points[i - 1]}-{points[i]}");
        // Edges the line has not reached stay dark.
        for (int i = part + 1; i < points.Count; i++)
            Assert.True(Junction(png, points[i - 1], points[i]) < 120, $"an undrawn edge {i - 1}-{i} is lit");

        game.Drag(points.Skip(part - 1).ToList()); // continue from the line's end to the finish
        game.WaitForOutput("Level solved: BeginnerLevel_12");
        Poll.WaitFor(() => GameProcess.Prefs(data).Contains("Levels/Beginner/Level_1/Level_3"), 10);
        prefs = GameProcess.Prefs(data);
        Assert.Contains("\"BeginnerLevel_12\": \"Complete\"", prefs);
        Assert.Contains("Levels/Beginner/Level_1/Level_3", prefs);
        Assert.Equal(0, game.Close());
        Assert.DoesNotContain("error:", File.ReadAllText(Path.Combine(data, "Pathora.log")));
    }
}
