/*
 * Launches the game as its own process on an X display and judges it from outside, by exit code,
 * files left in the data folder, window geometry, console output and screenshot pixels. A test
 * first asks XServer for a display and skips with the given reason when there is none. It then
 * gives the game a fresh temporary data folder, so runs share no state except where one test
 * starts twice on the same folder. Runs given --screenshot and --frames end by themselves, while
 * started windows are examined alive and then closed.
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
        // No --size is passed, so this also pins the size the window opens with by default.
        Assert.Equal((540, 960), (png.width, png.height));
        // A frame that was never drawn would still save with the right size and exit code 0, so
        // the count of colours is what shows a picture.
        Assert.True(png.DistinctColours() > 20, "the frame looks blank");
        Assert.True(File.Exists(Path.Combine(data, "Pathora.log")));
    }

    [SkippableFact]
    public void The_title_looks_the_same_whether_its_still_part_is_copied_from_a_picture_or_drawn_every_frame()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Png Shot(bool still)
        {
            var data = NewDataDir();
            var shot = Path.Combine(data, "title.png");
            var env = GameProcess.Env(x!.Display);
            // The variable turns the still layer off, hence the inversion: "0" keeps the copying,
            // "1" draws every frame whole.
            env["PATHORA_NO_STILL_LAYER"] = still ? "0" : "1";
            var (code, stdout, stderr) = Tools.Run("dotnet", [GameProcess.Dll, "--data-dir", data, "--screenshot", shot, "--frames", "240"], env, 90_000);
            Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
            return Png.Read(shot);
        }
        var copied = Shot(true);
        var drawn = Shot(false);
        Assert.Equal((drawn.width, drawn.height), (copied.width, copied.height));
        // Two blank frames would match each other, so one has to be shown to hold a picture before
        // the comparison means anything.
        Assert.True(drawn.DistinctColours() > 20, "the frame looks blank");
        // Everything but the logo, whose letters flicker on their own time: the background, the play ring and button,
        // the round buttons.
        int compared = 0, differ = 0;
        for (int py = 0; py < drawn.height; py++)
        {
            // At a height of 960 this skips rows 145 to 403 and compares the other 701.
            if (py > drawn.height * 0.15 && py < drawn.height * 0.42) continue;
            for (int px = 0; px < drawn.width; px++)
            {
                var (r1, g1, b1) = drawn.At(px, py);
                var (r2, g2, b2) = copied.At(px, py);
                compared++;
                // One channel more than 8 levels apart is enough to count the pixel; smaller
                // differences pass.
                if (Math.Abs(r1 - r2) > 8 || Math.Abs(g1 - g2) > 8 || Math.Abs(b1 - b2) > 8) differ++;
            }
        }
        // Under half a percent may differ. For 540 x 960, 701 rows of 540 give 378540 compared
        // pixels, and the integer division makes the limit 1892, so 1891 still pass.
        Assert.True(differ < compared / 200, differ + " of " + compared + " pixels differ");
    }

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
        // The size is asked of the X server through xdotool, so it is the window's real one and
        // not what the game believes it opened.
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
        // Read only after Close has returned, since the line belongs to the shutdown.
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
        // An empty profile fails with this message; a missing one makes Length throw, which fails
        // the test too.
        Assert.True(new FileInfo(profile).Length > 0, "no startup profile was written");

        // Overwrites the profile in the same data folder, so the next run finds it. The bytes run
        // 0, 37, 74 and so on, wrapping at 256 (the eighth is 259 - 256 = 3).
        File.WriteAllBytes(profile, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        var shot = Path.Combine(data, "second.png");
        (code, stdout, stderr) = GameProcess.Run(x.Display, data, "--screenshot", shot, "--frames", "5");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        Assert.True(Png.Read(shot).DistinctColours() > 20, "the frame looks blank");
    }
}

/// <summary>Frames that copy the still picture only where things move look like frames drawn whole.</summary>
public class ChangedOnlyFramesTests
{
    /// <summary>Captures of the window below the logo (whose letters blink and glow on their own time), a few over the title's first seconds.</summary>
    static List<Png> Captures(XServer x, bool changedOnly, out string output)
    {
        var data = Directory.CreateTempSubdirectory("pathora-e2e-").FullName;
        using var game = GameProcess.StartFrom(GameProcess.Dll, new Dictionary<string, string> { ["PATHORA_CHANGED_ONLY"] = changedOnly ? "" : "0" }, x.Display, data);
        // The renderer's line about copying is looked for once, right after this wait; if it is
        // not out by then, no first copied frame is awaited.
        game.WaitForOutput("Title ready");
        // Frames that copy only their changes come with the letters' first blink, a few seconds in.
        if (changedOnly && game.Output.Contains("Frames copy the still picture only where things move"))
            game.WaitForOutput("First frame copied from the still picture only where things moved", 30_000);
        var shots = new List<Png>();
        for (int i = 0; i < 6; i++)
        {
            // Each a later frame than the one before (two captures back to back can catch the same frame).
            var until = DateTime.UtcNow.AddSeconds(10);
            Png shot;
            // The first capture is taken as it is. Later ones overwrite their file until a sampled
            // pixel differs from the previous shot, or until ten seconds pass, when even an
            // identical frame is kept so that a motionless title cannot hang the test.
            do shot = Png.Read(game.Capture(Path.Combine(data, "shot" + i + ".png")));
            while (i > 0 && shot.ShareDiffering(shots[^1], 0, 0, shot.width, shot.height, step: 2, tolerance: 0) == 0 && DateTime.UtcNow < until);
            shots.Add(shot);
        }
        output = game.Output;
        game.Close();
        return shots;
    }

    [SkippableFact]
    public void The_title_captured_while_its_letters_glow_and_blink_matches_the_title_drawn_whole()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("import") == null, "ImageMagick is not installed");
        // This run goes first because its output decides whether to skip, which spares the second
        // run.
        var changed = Captures(x!, true, out var output);
        Skip.IfNot(output.Contains("Frames copy the still picture only where things move"), "this renderer does not keep the shown frame");
        Assert.Contains("First frame copied from the still picture only where things moved", output);
        // Only the last of the six whole-drawn captures serves as the reference for all the
        // others.
        var whole = Captures(x!, false, out _)[^1];
        foreach (var shot in changed)
        {
            Assert.Equal((whole.width, whole.height), (shot.width, shot.height));
            // Starts below the logo, at row 384 for a height of 960, and samples with a step of 2.
            // The limit of 0.002 is 0.2 % of the share returned.
            var differ = shot.ShareDiffering(whole, 0, whole.height * 2 / 5, whole.width, whole.height, step: 2, tolerance: 24);
            Assert.True(differ < 0.002, differ * 100 + " % of the pixels differ");
        }
    }
}
