using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>
/// A long session of scripted play in the real window, run by hand (tools/soak.sh): the game's memory every 30 s
/// and the warnings and errors of its log, written as they come to PATHORA_SOAK_REPORT. The catalogue and the
/// analytics uploads go to a local server that answers every seventh request 503 (Retry-After: 1).
/// </summary>
public class SoakTests
{
    const int Width = 540, Height = 960;

    [SkippableFact]
    public void A_long_session_of_play_keeps_memory_flat_and_the_log_clean()
    {
        Skip.If(!int.TryParse(Environment.GetEnvironmentVariable("PATHORA_SOAK_SECONDS"), out var seconds) || seconds <= 0,
            "a soak runs only when asked: PATHORA_SOAK_SECONDS=600 (see tools/soak.sh)");
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var report = Environment.GetEnvironmentVariable("PATHORA_SOAK_REPORT") is { Length: > 0 } r ? r : Path.Combine(Path.GetTempPath(), "pathora-soak.txt");
        var data = Directory.CreateTempSubdirectory("pathora-soak-").FullName;
        GameProcess.SeenEveryCard(data); // the soak plays on into the chapters with special cells
        var dll = CatalogueServerProcess.Dll();
        Skip.If(dll == null, "tools/CatalogueServer is not built");
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var server = CatalogueServerProcess.Start(dll!, port, "--fail-every", "7");
        var root = "http://127.0.0.1:" + port;
        var env = new Dictionary<string, string>
        {
            ["PATHORA_CATALOGUE_URL"] = root,
            ["PATHORA_ANALYTICS_ENDPOINT"] = root + "/collect",
            ["PATHORA_NETWORK"] = "online",
        };
        using var game = GameProcess.StartFrom(GameProcess.Dll, env, x!.Display, data);
        var scale = CanvasScaler.ScaleFor(new Vector2(Width, Height), new Vector2(1272, 1090), 0);
        var clock = Stopwatch.StartNew();
        var rss = new List<long>();
        int solved = 0, ads = 0;
        bool chapterDone = false;
        void Say(string line)
        {
            File.AppendAllText(report, line + "\n");
        }
        (int warnings, int errors) LogCounts()
        {
            var text = File.ReadAllText(Path.Combine(data, "Pathora.log"));
            return (Regex.Matches(text, " warning: ").Count, Regex.Matches(text, " error: ").Count);
        }
        // What has left the outboxes: their heads (every event is delivered, none dropped, in a soak this short).
        long Delivered()
        {
            long sum = 0;
            var folder = Path.Combine(data, "analytics");
            if (!Directory.Exists(folder)) return 0;
            foreach (var head in Directory.GetFiles(folder, "*.head"))
                if (long.TryParse(File.ReadAllText(head), out var h)) sum += h;
            return sum;
        }
        var nextReport = TimeSpan.Zero;
        void Report()
        {
            if (clock.Elapsed < nextReport) return;
            nextReport += TimeSpan.FromSeconds(30);
            var kb = long.Parse(Regex.Match(File.ReadAllText($"/proc/{game.ProcessId}/status"), "VmRSS:\\s+(\\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            rss.Add(kb);
            var (w, e) = LogCounts();
            Say($"{clock.Elapsed.TotalSeconds,5:0} s  RSS {kb / 1024.0,6:0.0} MB  levels solved {solved,3}  events delivered {Delivered(),4}  log warnings {w}  errors {e}");
        }

        Say($"soak of {seconds} s, game pid {game.ProcessId}, data {data}");
        game.WaitForOutput("Title ready");
        Report();
        game.ClickUntil((Width / 2, (int)(Height / 2f + 40 * scale)), () => game.Output.Contains("level_start"), 5, 1500); // PLAY
        var level = "Levels/Beginner/Level_1/Level_1";
        while (clock.Elapsed.TotalSeconds < seconds && !game.HasExited)
        {
            Poll.WaitFor(() => game.Printed("Grid shown: ") >= game.Printed("level_start") || game.HasExited, 30);
            // The house ads' interstitial after some levels: Escape closes it once it may be closed (five seconds).
            bool AdOpen() => game.Printed("House ads: interstitial of ") > game.Printed("House ads: interstitial closed");
            if (AdOpen())
            {
                for (int tries = 0; tries < 10 && AdOpen() && !game.HasExited; tries++)
                {
                    game.Key("Escape");
                    Poll.WaitFor(() => !AdOpen(), 1);
                }
                ads++;
            }
            // A finished chapter's popup stands over the next level (under an interstitial, if one came with it).
            if (chapterDone)
            {
                game.WaitStill((Width / 2, Height / 2), 3000);
                game.Key("Escape");
                chapterDone = false;
            }
            int before = game.Printed("Level solved: ");
            game.Drag(KillTrialTests.SolutionPoints(level));
            if (Poll.WaitFor(() => game.Printed("Level solved: ") > before, 3))
            {
                solved++;
                chapterDone = level.EndsWith("/Level_30");
                level = KillTrialTests.NextLevel(level);
                if (level.Contains("/Level_4/")) level = "Levels/Beginner/Level_1/Level_1"; // the list comes back after chapter 3
            }
            Report();
        }
        Assert.False(game.HasExited, "the game ended during the soak:\n" + game.Output);
        Assert.Equal(0, game.Close());
        var (warnings, errors) = LogCounts();
        Say($"done: {solved} levels solved, {ads} interstitials closed, {Delivered()} analytics events delivered; RSS first {rss[0] / 1024.0:0.0} MB, last {rss[^1] / 1024.0:0.0} MB, largest {rss.Max() / 1024.0:0.0} MB; log warnings {warnings}, errors {errors}");
        Assert.Equal(0, errors);
        Assert.True(solved > 0, "no level was solved");
        Assert.True(Delivered() > 0, "no analytics event reached the receiver");
        Assert.Empty(Directory.GetFiles(data, "*.bad-*", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(data, "*.parked.jsonl", SearchOption.AllDirectories)); // only passing refusals came
        // Flat: after the first minute's warming, memory stays within a quarter of where it stood.
        if (rss.Count >= 6)
        {
            var settled = rss.Skip(2).Take(2).Max();
            Assert.True(rss.Skip(4).Max() <= settled * 1.25, $"memory grew from {settled / 1024.0:0.0} MB to {rss.Skip(4).Max() / 1024.0:0.0} MB");
        }
    }
}
