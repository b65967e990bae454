/*
 * Plays level one in the real game window with simulated mouse input, moves the keyboard focus to
 * another window and back, closes the game, and then checks the events left on disk. While the
 * game runs, its log in the temporary data folder shows when each step has taken effect. After it
 * exits, each back end's outbox is parsed and checked for the same events in the same order.
 */
using System.Diagnostics;
using System.Text.Json;
using Pathora.EndToEnd.Support;
using Xunit.Abstractions;

namespace Pathora.EndToEnd;

/// <summary>What a real session in the real window leaves in the analytics back ends' outboxes.</summary>
public class AnalyticsEndToEndTests(ITestOutputHelper output)
{
    const int Width = 540, Height = 960;

    /// <summary>
    /// Each non-empty line is one JSON object. Parameters stay as raw JSON text, so comparisons
    /// depend on exact spelling: {"level":1} and {"level":"1"} differ. A missing file gives an
    /// empty list, so the caller's assertion reports the absent event.
    /// </summary>
    static List<(string name, string parameters)> Outbox(string dataDir, string backEnd)
    {
        var path = Path.Combine(dataDir, "analytics", backEnd + ".jsonl");
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            using var d = JsonDocument.Parse(l);
            var r = d.RootElement;
            return (r.GetProperty("name").GetString()!, r.TryGetProperty("params", out var p) ? p.GetRawText() : "");
        }).ToList();
    }

    static string ReadShared(string path)
    {
        // The game may still be writing this log, so the open must tolerate another writer;
        // sharing for reading only could fail while the game holds the file.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>Does the action until the game shows its effect (at most four times, waiting up to 5 s each).</summary>
    static void Retry(Action act, Func<bool> done, string failure)
    {
        // The condition is tested only after an action, so the action runs at least once and must
        // bear repeating. Four waits of 5 s give up after about 20 s.
        for (int attempt = 0; attempt < 4; attempt++)
        {
            act();
            if (Poll.WaitFor(done, 5)) return;
        }
        Assert.Fail(failure);
    }

    [SkippableFact]
    public void Playing_level_one_and_switching_windows_leaves_the_events_in_all_four_outboxes()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        Skip.If(Tools.Find("xdotool") == null, "xdotool is not installed");
        var xclock = Tools.Find("xclock");
        Skip.If(xclock == null, "xclock is not installed (apt-get install x11-apps)");
        var data = Directory.CreateTempSubdirectory("pathora-e2e-analytics-").FullName;
        using var game = GameProcess.Start(x!.Display, data);
        var logPath = Path.Combine(data, "Pathora.log");
        bool Logged(string text) => File.Exists(logPath) && ReadShared(logPath).Contains(text);
        // A loaded machine may take a while to show the title and the cells: act, then wait for the game to answer.
        game.WaitForOutput("Title ready");
        Retry(() => game.Click(Width / 2, (int)(Height / 2f + 40 * PlayLevelTests.Scale)), () => Logged("SendEvent: level_start"), "PLAY started no level");
        game.WaitForGrid(GameProcess.Level(1));
        var one = PlayLevelTests.Read("1");
        var path = Enumerable.Range(0, one.row.Length).Select(i => PlayLevelTests.At(one.rows, one.columns, one.row[i], one.column[i])).ToList();
        Retry(() => game.Drag(path), () => Logged("SendEvent: level_complete"), "level 1 was not completed");
        game.WaitForOutput("SendEvent: level_start", times: 2); // level 2, loaded at once

        // Another window takes the keyboard focus, then the game gets it back.
        var psi = new ProcessStartInfo(xclock!) { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = x.Display;
        using var clock = Process.Start(psi)!;
        try
        {
            var clockId = game.Xdo("search", "--sync", "--onlyvisible", "--pid", clock.Id.ToString()).Trim().Split('\n')[0];
            game.Xdo("windowfocus", "--sync", clockId);
            // Waiting here before handing focus back makes sure the game has noticed the loss; a
            // quick switch could go by unseen.
            Assert.True(Poll.WaitFor(() => Logged("SendEvent: app_background"), 30), "the game did not see its focus go");
            game.Xdo("windowfocus", "--sync", game.WindowId);
            Assert.True(Poll.WaitFor(() => Logged("SendEvent: app_returned"), 30), "the game did not see its focus come back");
        }
        finally
        {
            // Disposing a Process only releases the handle, so the clock must be killed
            // explicitly, even when an assertion above throws.
            clock.Kill();
        }
        // The outboxes are read only after the exit, because the last event expected in them is
        // the one for quitting.
        Assert.Equal(0, game.Close());
        output.WriteLine(game.Output);

        foreach (var backEnd in new[] { "engine", "firebase", "facebook", "appsflyer" })
        {
            var events = Outbox(data, backEnd);
            output.WriteLine(backEnd + ": " + string.Join(", ", events.Select(e => e.name + e.parameters)));
            var levelOne = backEnd == "appsflyer" ? "{\"level\":\"1\"}" : "{\"level\":1}";
            Assert.Contains(("level_start", levelOne), events);
            Assert.Contains(("level_complete", levelOne), events);
            // The next level is loaded at once: its start follows the completion.
            var levelTwo = backEnd == "appsflyer" ? "{\"level\":\"2\"}" : "{\"level\":2}";
            // IndexOf gives -1 for a missing event. The completion was just found, so its index is
            // at least 0, and an absent level 2 start fails here too.
            Assert.True(events.IndexOf(("level_complete", levelOne)) < events.IndexOf(("level_start", levelTwo)), backEnd);
            var names = events.Select(e => e.name).ToList();
            int background = names.IndexOf("app_background"), returned = names.IndexOf("app_returned");
            // These are first occurrences, and a missing name (-1) again breaks the chain:
            // completion, then background, then return.
            Assert.True(background > names.IndexOf("level_complete") && returned > background, backEnd + ": " + string.Join(", ", names));
            Assert.Equal("app_qiut", names[^1]);
        }
        var log = File.ReadAllText(Path.Combine(data, "Pathora.log"));
        Assert.Contains("[Analytic] SendEvent: level_complete", log);
        Assert.DoesNotMatch(@"(?m)^\S+ error: ", log); // no line logged as an error
        Assert.DoesNotContain("Rk3mTq8WbZn1Pd5XjHc7Ys", log);
    }
}
