/*
 * Runs the real game as a separate process on an X display and judges it from outside: exit code,
 * window geometry, screenshot, log and startup profile. GameProcess.Run serves the tests that let
 * the game finish after a number of frames, while GameProcess.Start serves those that query a live
 * window through xdotool and then close it. Each test uses a fresh data directory, so files from
 * one cannot satisfy another. A missing display or tool skips the test instead of failing it.
 */
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

public class WindowTests
{
    static string NewDataDir() => Directory.CreateTempSubdirectory("pathora-e2e-").FullName;

    [SkippableFact]
    public void The_real_window_draws_the_title_and_writes_the_screenshot_it_was_asked_for()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var data = NewDataDir();
        var shot = Path.Combine(data, "title.png");

        var (code, stdout, stderr) = GameProcess.Run(x!.Display, data, "--screenshot", shot, "--frames", "90"); // the title's entrance has played

        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        Assert.True(png.DistinctColours() > 20, "the frame looks blank");
        Assert.True(File.Exists(Path.Combine(data, "Pathora.log")));
    }

    /// <summary>
    /// The smaller of the two ratios scales both sides. For 3000x4000 they are 1280/3000 = 0.427
    /// and 2000/4000 = 0.5, so the width wins and the height becomes 1706.67, expected as 1706. For
    /// 1000x5000 the height gives 0.4, hence 400x2000.
    /// </summary>
    [SkippableTheory]
    [InlineData("3000x4000", 1280, 1706)] // taller than the 1280 x 2000 screen and wider: the width decides
    [InlineData("1000x5000", 400, 2000)]  // only taller
    [InlineData("1280x2000", 1280, 2000)] // exactly the screen: kept
    public void A_size_larger_than_the_screen_is_fitted_into_it_keeping_its_shape(string size, int width, int height)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var data = NewDataDir();
        using var game = GameProcess.Start(x!.Display, data, "--size", size);
        var geometry = game.Xdo("getwindowgeometry", game.WindowId);
        Assert.Contains(width + "x" + height, geometry);
        Assert.Equal(0, game.Close());
    }

    [SkippableFact]
    public void The_window_size_option_and_a_clean_close_work()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var data = NewDataDir();
        using var game = GameProcess.Start(x!.Display, data, "--size", "600x800");
        var geometry = game.Xdo("getwindowgeometry", game.WindowId);
        Assert.Contains("600x800", geometry);
        Assert.Equal(0, game.Close());
        // Read only after Close, since the line is about the end of the run.
        Assert.Contains("Pathora closed", File.ReadAllText(Path.Combine(data, "Pathora.log")));
    }

    [SkippableFact]
    public void A_run_leaves_its_startup_profile_and_a_damaged_one_does_not_stop_the_next()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var data = NewDataDir();
        var profile = Path.Combine(data, "startup.jit");
        var (code, stdout, stderr) = GameProcess.Run(x!.Display, data, "--screenshot", Path.Combine(data, "first.png"), "--frames", "5");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        Assert.True(new FileInfo(profile).Length > 0, "no startup profile was written");

        // Replaces the profile with 4096 bytes that are the same in every run: the low eight bits
        // of i * 37, so index 7 gives 259 - 256 = 3. The second run uses the same data directory
        // and therefore meets this file at startup.
        File.WriteAllBytes(profile, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        var shot = Path.Combine(data, "second.png");
        (code, stdout, stderr) = GameProcess.Run(x.Display, data, "--screenshot", shot, "--frames", "5");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        Assert.True(Png.Read(shot).DistinctColours() > 20, "the frame looks blank");
    }
}
