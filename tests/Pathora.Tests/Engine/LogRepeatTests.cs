using Pathora.Platform;
using Pathora.Tests.Support;

namespace Pathora.Tests.Engine;

/// <summary>The log file stays readable: a repeated line is written once and counted, engine chatter stays off the console.</summary>
[Collection(ProcessWide.Name)]
public class LogRepeatTests : IDisposable
{
    readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_line_repeated_unchanged_is_written_once_and_then_counted_while_listeners_hear_every_one()
    {
        var id = Guid.NewGuid().ToString("N")[..8];
        string again = "House ads: rewarded video not loaded " + id, check = "[Notification] Start Check Notifications... " + id;
        var console = new StringWriter();
        var oldOut = Console.Out;
        Log.OpenFile(_w.dataDir);
        Log.ConsoleEnabled = true;
        Console.SetOut(console);
        try
        {
            for (int i = 0; i < 70; i++)
            {
                Log.Warning(again);
                Log.Info(check); // interleaved: each is still its own repeat
            }
            Log.Info("Level solved: BeginnerLevel_11 " + id);
            Log.Debug("[Singleton] Loading from prefab (path = Prefabs/Managers/SoundsAndMusicHolder) " + id);
        }
        finally
        {
            Log.CloseFile();
            Console.SetOut(oldOut);
            Log.ConsoleEnabled = false;
        }
        var lines = File.ReadAllLines(Path.Combine(_w.dataDir, Log.FileName)).Where(l => l.Contains(id)).Select(l => l[13..]).ToList();
        Assert.Equal(
        [
            "warning: " + again,
            "info: " + check,
            "info: Level solved: BeginnerLevel_11 " + id,
            "debug: [Singleton] Loading from prefab (path = Prefabs/Managers/SoundsAndMusicHolder) " + id,
        ], lines.Take(4));
        Assert.Equal(["warning: " + again + " (repeated 69 times)", "info: " + check + " (repeated 69 times)"], lines.Skip(4).OrderByDescending(l => l.StartsWith("warning", StringComparison.Ordinal)));
        // Every line reaches the game's own listeners (the tests read those).
        Assert.Equal(70, _w.Lines(LogLevel.Warning).Count(l => l == again));
        // The console, which scripts driving the window read, keeps every line that is not a back-to-back repeat
        // (these interleave), and shows the game's lines, not the engine's chatter.
        var shown = console.ToString().Split('\n').Where(l => l.Contains(id)).ToList();
        Assert.Equal(70, shown.Count(l => l.TrimEnd() == "info: " + check));
        Assert.DoesNotContain(shown, l => l.Contains("[Singleton]"));
    }

    [Fact]
    public void The_console_holds_back_a_line_repeated_back_to_back_and_says_how_often()
    {
        var id = Guid.NewGuid().ToString("N")[..8];
        var console = new StringWriter();
        var oldOut = Console.Out;
        Log.ConsoleEnabled = true;
        Console.SetOut(console);
        try
        {
            for (int i = 0; i < 5; i++) Log.Info("[Notification] Start Check Notifications... " + id);
            Log.Info("Title ready " + id);
            Log.Flush();
        }
        finally
        {
            Console.SetOut(oldOut);
            Log.ConsoleEnabled = false;
        }
        var shown = console.ToString().Split('\n').Select(l => l.TrimEnd()).Where(l => l.Contains(id)).ToList();
        Assert.Equal(["info: [Notification] Start Check Notifications... " + id, "info: [Notification] Start Check Notifications... " + id + " (repeated 4 times)", "info: Title ready " + id], shown);
    }
}
