using System.Globalization;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>The `--bench` modes measure what they name: the screen they say, caught in their own screenshots.</summary>
public class BenchmarkTests
{
    static string NewDataDir() => Directory.CreateTempSubdirectory("pathora-bench-").FullName;

    /// <summary>The "name value" figures of a run.</summary>
    static Dictionary<string, double> Figures(string stdout)
    {
        var figures = new Dictionary<string, double>();
        foreach (var line in stdout.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) figures[parts[0]] = v;
        }
        return figures;
    }

    static (string stdout, string shots) RunBench(string mode)
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var data = NewDataDir();
        var shots = Path.Combine(data, "shots");
        Directory.CreateDirectory(shots);
        var env = GameProcess.Env(x!.Display);
        env["PATHORA_BENCH_SHOTS"] = shots;
        var (code, stdout, stderr) = Tools.Run("dotnet", [GameProcess.Dll, "--data-dir", data, "--bench", mode], env, 240_000);
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        return (stdout, shots);
    }

    /// <summary>Share of pixels of the middle of the screen that differ clearly between two shots.</summary>
    static double Differ(Png a, Png b) => a.ShareDiffering(b, 0, a.height / 4, a.width, a.height * 3 / 4, step: 2);

    [SkippableFact]
    public void The_busiest_frame_is_a_level_screen_one_cell_short_of_solved_and_its_screenshot_shows_it()
    {
        var (stdout, shots) = RunBench("frames");
        var f = Figures(stdout);
        Assert.Equal(1, f["measured-busiest-gameplay"]);
        Assert.Equal(0, f["measured-busiest-solved"]);
        Assert.Equal(0, f["measured-busiest-popups"]);
        Assert.Equal(f["measured-busiest-solution-cells"] - 1, f["measured-busiest-line-cells"]);
        Assert.Contains("measured busiest: screen Gameplay, popups none", stdout);
        // The popup's figures are another frame's, said as such.
        Assert.Equal(1, f["measured-solved-popup-popups"]);
        Assert.True(f["solved-beat-frames"] > 0, "the solved line's beat was not measured");
        Assert.All(f.Where(p => p.Key.StartsWith("frame-ratio-", StringComparison.Ordinal)), p => Assert.True(p.Value > 0 && double.IsFinite(p.Value), p.Key + " " + p.Value));

        // Its own screenshot: drawn (not the clear-only frame of its pair), and neither the title nor the popup.
        var busiest = Png.Read(Path.Combine(shots, "busiest.png"));
        Assert.True(busiest.DistinctColours() > 20, "the measured frame looks blank");
        Assert.True(Differ(busiest, Png.Read(Path.Combine(shots, "title.png"))) > 0.05, "the busiest frame looks like the title");
        Assert.True(Differ(busiest, Png.Read(Path.Combine(shots, "solved-popup.png"))) > 0.05, "the busiest frame looks like the solved popup");
    }

    [SkippableFact]
    public void Ready_times_a_press_on_every_title_button_and_startup_prints_its_phases_in_order()
    {
        var (stdout, _) = RunBench("ready");
        var f = Figures(stdout);
        Assert.Equal(f["title-buttons"], f.Keys.Count(k => k.StartsWith("title-ready-ms-", StringComparison.Ordinal)));
        Assert.Contains("measured ready: screen Title", stdout);

        (stdout, _) = RunBench("startup");
        var figures = Figures(stdout);
        // The phases are the moments (named "-ms"); beside them what the runtime had compiled by the first frame.
        var phases = figures.Where(p => p.Key.EndsWith("-ms", StringComparison.Ordinal)).OrderBy(p => p.Value).Select(p => p.Key).ToList();
        Assert.Equal("first-frame-ms", phases[^1]);
        Assert.True(figures["jit-methods-first-frame"] > 0);
        Assert.True(figures["assemblies-first-frame"] > 0);
        Assert.True(phases.IndexOf("scene-built-ms") < phases.IndexOf("sprites-drawn-ms"));
        Assert.Contains("window-open-ms", phases);
        Assert.Contains("scene-ready-ms", phases);
        Assert.True(phases.IndexOf("window-open-ms") < phases.IndexOf("joined-ms"));
    }
}
