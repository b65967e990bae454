using System.Diagnostics;
using System.Text.Json.Nodes;
using Pathora.EndToEnd.Support;
using Tolvo.Services;

namespace Pathora.EndToEnd;

/// <summary>The game's reminders on a private session bus with a real notification server, driven by window focus.</summary>
public class RemindersEndToEndTests
{
    const double Delay = 8; // seconds: the come-back reminder as configured for this run

    /// <summary>A copy of the program whose come-back reminder is due after a few seconds instead of a day.</summary>
    static string ProgramWithShortReminder()
    {
        // The settings are edited in a copy, so the output folder that other tests start the game
        // from stays as it was.
        var dir = Directory.CreateTempSubdirectory("pathora-program-").FullName;
        var from = AppContext.BaseDirectory;
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var json = Path.Combine(dir, "Resources", "notifications.json");
        var doc = JsonNode.Parse(File.ReadAllText(json))!;
        var reminder = doc["samplesNotifications"]!.AsArray().First(n => (int)n!["Type"]! == 1)!;
        reminder["Hours"] = 0;
        reminder["Seconds"] = (int)Delay;
        File.WriteAllText(json, doc.ToJsonString());
        return Path.Combine(dir, "Pathora.dll");
    }

    /// <summary>
    /// The condition is tested once more after the deadline, so one that comes true during the last
    /// sleep still passes.
    /// </summary>
    static void WaitFor(Func<bool> condition, double seconds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(condition(), what);
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search starts behind the last match: "ab" in
    /// "abab" is found at 0 and 2, giving 2.
    /// </summary>
    static int Count(string text, string line)
    {
        int n = 0, at = 0;
        while ((at = text.IndexOf(line, at, StringComparison.Ordinal)) >= 0)
        {
            n++;
            at += line.Length;
        }
        return n;
    }

    static double Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    [SkippableFact]
    public void Away_from_the_window_the_reminder_arrives_on_time_coming_back_withdraws_it_and_a_click_brings_the_game_back()
    {
        using var x = XServer.StartPrivate(out var why);
        Skip.If(x == null, why);
        foreach (var tool in new[] { "xdotool", "xclock" }) Skip.If(Tools.Find(tool) == null, tool + " is not installed");
        using var bus = PrivateBus.Start(x!.Display, true, out why);
        Skip.If(bus == null, why);
        var data = Directory.CreateTempSubdirectory("pathora-e2e-").FullName;
        File.WriteAllBytes(Path.Combine(data, "notifications.bin"), [0, 9, 0, 0, 0, 1, 7]); // damaged: nine records announced
        var dll = ProgramWithShortReminder();

        using var game = GameProcess.StartFrom(dll, new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus!.Address }, x.Display, data);
        WaitFor(() => game.Output.Contains("[Notification] Add and Schedule Notification - 1"), 30, "the reminder was never queued:\n" + game.Output);
        var queuedAt = Now;
        Assert.Contains("[Notification] Desktop notifications through dunst", game.Output);
        Assert.Contains("[Notification] The saved notifications could not be read", game.Output);
        Assert.Single(Directory.GetFiles(data, "notifications.bin.bad-*"));

        using var clock = Process.Start(new ProcessStartInfo("xclock") { Environment = { ["DISPLAY"] = x.Display }, UseShellExecute = false })!;
        try
        {
            var clockWindow = game.Xdo("search", "--sync", "--onlyvisible", "--class", "xclock").Trim().Split('\n')[0];
            void FocusClock() => game.Xdo("windowfocus", clockWindow);
            void FocusGame() => game.Xdo("windowfocus", game.WindowId);
            string Log() => game.Output;

            // Away, then back before the reminder's time: it is withdrawn and nothing reaches the server.
            FocusClock();
            WaitFor(() => Count(Log(), "[Notification] OnBackgrounding...") == 1, 10, "losing the focus did not background the game:\n" + Log());
            // The reminder is handed to the desktop's notifications, so coming back must withdraw it. Back late enough
            // that the one queued afresh on return is still MIN_NOTIFY_TIME ahead when the next trip away starts,
            // after the first one's time has passed: a point on the reminders' schedule, not a pause.
            WaitFor(() => Log().Contains("[Notification] Schedule Notification id="), 10, "the reminder was not scheduled while away:\n" + Log());
            WaitFor(() => Now > queuedAt + 1.5 + NotificationsManager.MIN_NOTIFY_TIME.TotalSeconds + 1, 20, "time");
            var backAt = Now;
            FocusGame();
            WaitFor(() => Count(Log(), "[Notification] OnForegrounding...") == 2, 10, "regaining the focus did not foreground the game:\n" + Log());
            var backSeen = Now;
            WaitFor(() => Now > queuedAt + Delay + 1.5, 20, "time");
            Assert.Empty(bus.NotifyCalls());

            // Away again: the reminder, queued afresh on return, arrives at its time.
            FocusClock();
            WaitFor(() => bus.NotifyCalls().Count > 0, 20, "no notification arrived:\n" + Log());
            var call = Assert.Single(bus.NotifyCalls());
            Assert.Equal(("Pathora", "Your next puzzle is waiting"), (call.app, call.title));
            Assert.StartsWith("A fresh grid is ready", call.body);
            Assert.EndsWith("pathora-icon.png", call.icon);
            Assert.True(File.Exists(call.icon), "the icon file is missing");
            Assert.InRange(call.time, backAt + Delay - 0.2, backSeen + Delay + 3);
            WaitFor(() => Log().Contains("[Notification] OnNotificationReceived = 1"), 10, "the game did not hear of the shown reminder");

            // A click on the reminder brings the game's window back to the front.
            bus.ClickNewest(x.Display);
            WaitFor(() => Count(Log(), "[Notification] OnForegrounding...") == 3, 10, "clicking the reminder did not bring the game back:\n" + Log());
        }
        finally
        {
            if (!clock.HasExited) clock.Kill();
        }

        Assert.Equal(0, game.Close());
        // Quitting saved the list (the come-back reminder is made afresh each time, so nothing is kept).
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0 }, File.ReadAllBytes(Path.Combine(data, "notifications.bin")));
    }
}
