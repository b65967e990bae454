/*
 * Drives the real game window through five launches that share one data folder, where window.json
 * carries the place from one run to the next. The first launch has the game write that file at
 * quit and the second reads it back; the later three start from a file the test writes itself.
 * Geometry asks xdotool where the window really is, so the checks rest on the X server's view and
 * not on the game's own report. Each launch must be closed before the file is read or replaced,
 * because quitting stores the place.
 */
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>The window opens where the player left it, within the screen as it is now.</summary>
public class WindowPlaceEndToEndTests
{
    /// <summary>
    /// Parses xdotool's text into a tuple, which callers compare whole with ==. The position may be
    /// negative, the size may not; if a line is absent its group is empty and int.Parse throws.
    /// </summary>
    static (int x, int y, int w, int h) Geometry(GameProcess game)
    {
        var text = game.Xdo("getwindowgeometry", game.WindowId);
        var p = Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var g = Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        return (int.Parse(p.Groups[1].Value), int.Parse(p.Groups[2].Value), int.Parse(g.Groups[1].Value), int.Parse(g.Groups[2].Value));
    }

    [SkippableFact]
    public void The_window_place_is_stored_at_quit_restored_at_start_and_kept_on_the_screen()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-place-").FullName;
        var file = Path.Combine(data, "window.json");
        using (var game = GameProcess.Start(x!.Display, data))
        {
            game.WaitForOutput("Title ready");
            game.Xdo("windowsize", game.WindowId, "600", "700");
            game.Xdo("windowmove", game.WindowId, "100", "50");
            // Polled, since the window takes the new size and place some time after xdotool has
            // asked for them.
            Assert.True(Poll.WaitFor(() => Geometry(game) == (100, 50, 600, 700), 5), "the window did not move: " + Geometry(game));
            Assert.Equal(0, game.Close());
        }
        Assert.Contains("\"width\":600", File.ReadAllText(file));
        using (var game = GameProcess.Start(x.Display, data))
        {
            game.WaitForOutput("Window place restored");
            Assert.True(Poll.WaitFor(() => Geometry(game) == (100, 50, 600, 700), 5), "not restored: " + Geometry(game));
            Assert.Equal(0, game.Close());
        }

        // Stored on a larger monitor that is gone: shrunk to fit the screen and moved onto it.
        File.WriteAllText(file, "{\"x\": 5000, \"y\": 3000, \"width\": 2000, \"height\": 3000, \"fullscreen\": false}");
        // The limits come from the display in use, so the checks below hold for any screen size.
        var screen = Regex.Match(Tools.Run("xdotool", ["getdisplaygeometry"], new Dictionary<string, string> { ["DISPLAY"] = x.Display }).stdout, @"(\d+) (\d+)");
        int sw = int.Parse(screen.Groups[1].Value), sh = int.Parse(screen.Groups[2].Value);
        using (var game = GameProcess.Start(x.Display, data))
        {
            game.WaitForOutput("Window place restored");
            var g = Geometry(game);
            Assert.True(g.x >= 0 && g.y >= 0 && g.x + g.w <= sw && g.y + g.h <= sh, $"{g} is not within the {sw}x{sh} screen");
            // The stored shape is 2000/3000, about 0.667. A window of 600x900 passes, while
            // 600x870 gives 0.690 and fails; the 0.02 leaves room for rounding to whole pixels.
            Assert.True(g.w < 2000 && Math.Abs(g.w / (double)g.h - 2000 / 3000.0) < 0.02, $"{g} did not keep its shape");
            Assert.Equal(0, game.Close());
        }

        // Full screen comes back full screen, and F11 leaves it for the stored windowed place.
        File.WriteAllText(file, "{\"x\": 100, \"y\": 60, \"width\": 500, \"height\": 800, \"fullscreen\": true}");
        using (var game = GameProcess.Start(x.Display, data))
        {
            game.WaitForOutput("Full screen");
            Assert.True(Poll.WaitFor(() => Geometry(game) == (0, 0, sw, sh), 5), "not full screen: " + Geometry(game));
            game.Xdo("key", "F11");
            Assert.True(Poll.WaitFor(() => Geometry(game) == (100, 60, 500, 800), 5), "F11 did not give the windowed place back: " + Geometry(game));
            Assert.Equal(0, game.Close());
        }
        // The test wrote true, with a space after the colon, so this text can only come from the
        // game's save after F11.
        Assert.Contains("\"fullscreen\":false", File.ReadAllText(file));

        // --size wins over the stored size; the stored position still holds.
        File.WriteAllText(file, "{\"x\": 40, \"y\": 30, \"width\": 600, \"height\": 700, \"fullscreen\": false}");
        using (var game = GameProcess.Start(x.Display, data, "--size", "450x800"))
        {
            game.WaitForOutput("Window place restored");
            Assert.True(Poll.WaitFor(() => Geometry(game) == (40, 30, 450, 800), 5), "--size lost: " + Geometry(game));
            Assert.Equal(0, game.Close());
        }
    }
}
