using BenchmarkDotNet.Attributes;
using Pathora.Platform;

namespace Pathora.Bench;

/// <summary>
/// What a focus change costs the game thread: the whole game headless, the notifications manager holding the
/// come-back and the free-gift reminders, and the desktop's notification service on the session bus when one is
/// there (run bench/focus.sh for a private bus with dunst). One operation is a loss and a regain of the focus.
/// </summary>
[MemoryDiagnoser]
public class FocusBenchmarks
{
    Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        var dir = Directory.CreateTempSubdirectory("pathora-bench-").FullName;
        DataFolder.Path = dir;
        PlayerPrefs.Open(Path.Combine(dir, PlayerPrefs.FileName));
        Log.OpenFile(dir); // the game logs to its file too
        Screen.SetSize(540, 960);
        _scene = Scene.Open();
        NotificationsHost.connect = async main =>
        {
            var (p, why) = await FreedesktopNotifyPlatform.ConnectAsync(null, main, "Pathora", "", TimeSpan.FromSeconds(3)).ConfigureAwait(false);
            return (p, why);
        };
        Game.Build(_scene);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (NotificationsHost.instance?.ready != true && DateTime.UtcNow < until)
        {
            _scene.Step(1 / 60f);
            Thread.Sleep(1);
        }
        _scene.Step(1 / 60f);
        var host = NotificationsHost.instance!;
        host.FreeGiftWaitStarted(DateTime.Now.AddHours(8));
        Console.WriteLine("// notification service: " + (host.manager?.Platform is FreedesktopNotifyPlatform f ? f.ServerName : "none (inert manager)")
            + ", pending " + host.manager?.PendingNotifications?.Count);
    }

    [Benchmark]
    public void FocusLostAndRegained()
    {
        _scene.SendApplicationFocus(false);
        _scene.SendApplicationFocus(true);
    }

    /// <summary>The notifications' share of it: the manager's backgrounding and foregrounding steps alone.</summary>
    [Benchmark]
    public void NotificationStepsOnly()
    {
        var m = NotificationsHost.instance!.manager!;
        m.OnApplicationFocus(false);
        m.OnApplicationFocus(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NotificationsHost.instance?.manager?.Store?.Flush(TimeSpan.FromSeconds(5));
        Log.CloseFile();
    }
}
