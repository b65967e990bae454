/*
 * Runs FreedesktopNotifyPlatform against a private session bus and checks it by the calls the bus
 * recorded, not only by the adapter's own events. Each test binds a MainThreadContext to its own
 * thread and hands it to ConnectAsync. What the adapter posts there runs only while the test
 * pumps, so every wait goes through PumpUntil instead of a plain sleep. Tests that need a server
 * take the bus and its display from Server and must dispose both.
 */
using Pathora.EndToEnd.Support;
using Tolvo.Services.Internal;

namespace Pathora.EndToEnd;

/// <summary>The desktop notification adapter against a private session bus and a real notification server.</summary>
public class NotificationServiceTests
{
    /// <summary>Plays the game's main thread: runs what was posted to it, on this test's thread.</summary>
    static void PumpUntil(Pathora.Platform.MainThreadContext main, Func<bool> done, double seconds)
    {
        // Reaching the deadline is not reported: the method simply returns, so callers assert on
        // the awaited state afterwards.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < until)
        {
            main.Pump();
            Thread.Sleep(10);
        }
        // One last pump runs whatever was posted during the final sleep or just as the condition
        // came true.
        main.Pump();
    }

    /// <summary>The server's popups go to a display of their own, away from the shared one's pointer and focus.</summary>
    static (PrivateBus bus, string display, XServer x) Server()
    {
        var x = XServer.StartPrivate(out var why);
        Skip.If(x == null, why);
        var bus = PrivateBus.Start(x!.Display, true, out why);
        // Skip.If throws, so the caller would never receive the display to dispose it; it has to
        // be released before the skip.
        if (bus == null) x.Dispose();
        Skip.If(bus == null, why);
        return (bus!, x.Display, x);
    }

    /// <summary>Made without installing it on this thread, so blocking on a task here cannot wait on itself.</summary>
    static Pathora.Platform.MainThreadContext MainThread()
    {
        var context = new Pathora.Platform.Scene().mainThread;
        // Binds the calling thread, so this must be called on the thread that later runs
        // PumpUntil.
        context.BindToCurrentThread();
        return context;
    }

    [SkippableFact]
    public void A_scheduled_notification_reaches_the_server_at_its_time_and_a_click_raises_the_window()
    {
        var (bus, display, x) = Server();
        using var _ = bus;
        // Using declarations are disposed in reverse order: the adapter first, then the display,
        // then the bus it was connected to.
        using var ___ = x;
        var main = MainThread();
        var (platform, reason) = FreedesktopNotifyPlatform.ConnectAsync(bus.Address, main, "Pathora", "/tmp/icon.png", TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        Assert.True(platform != null, reason);
        using var __ = platform;
        Assert.StartsWith("dunst", platform!.ServerName);
        var received = new List<(INotification n, int thread)>();
        var activations = new List<int>();
        // Thread ids are recorded along with the events because the test also checks that
        // callbacks arrive on the pumping thread.
        platform.OnNotificationReceived += n => received.Add((n, Environment.CurrentManagedThreadId));
        platform.Activated = () => activations.Add(Environment.CurrentManagedThreadId);

        var n = platform.CreateNotification();
        Assert.False(n.Scheduled);
        n.Id = 7;
        n.Title = "Your next puzzle is waiting";
        n.Body = "A fresh grid is ready";
        n.Group = "reminders";
        var due = DateTime.Now.AddSeconds(1.5);
        n.DeliveryTime = due;
        platform.ScheduleNotification(n);
        Assert.True(n.Scheduled);

        PumpUntil(main, () => received.Count > 0, 15);

        // Single also rules out the notification being sent twice.
        var call = Assert.Single(bus.NotifyCalls());
        Assert.Equal(("Pathora", "/tmp/icon.png", "Your next puzzle is waiting", "A fresh grid is ready"), (call.app, call.icon, call.title, call.body));
        Assert.Contains("reminders", call.hints); // the channel as the category hint
        Assert.Contains("category", call.hints);
        // The bus records seconds with a fraction, so 1000.25 becomes 1000250 ms, then local time
        // to compare with the due time taken from DateTime.Now.
        var sentAt = DateTimeOffset.FromUnixTimeMilliseconds((long)(call.time * 1000)).LocalDateTime;
        // Up to 50 ms early is tolerated; three seconds late is not.
        Assert.True(sentAt >= due.AddMilliseconds(-50), "sent at " + sentAt.ToString("O") + ", due " + due.ToString("O"));
        Assert.True(sentAt < due.AddSeconds(3), "late: " + sentAt.ToString("O"));
        Assert.Same(n, received[0].n);
        Assert.Equal(Environment.CurrentManagedThreadId, received[0].thread);

        bus.ClickNewest(display);
        PumpUntil(main, () => activations.Count > 0, 10);
        // Comparing whole lists demands exactly one activation, and on this thread.
        Assert.Equal([Environment.CurrentManagedThreadId], activations);
    }

    [SkippableFact]
    public void Cancelled_notifications_never_reach_the_server_and_dismissing_closes_a_shown_one()
    {
        var (bus, _, x) = Server();
        using var b = bus;
        using var xs = x;
        var main = MainThread();
        var (platform, reason) = FreedesktopNotifyPlatform.ConnectAsync(bus.Address, main, "Pathora", "", TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        Assert.True(platform != null, reason);
        using var p = platform;
        var received = new List<INotification>();
        platform!.OnNotificationReceived += received.Add;
        INotification Make(int id, string title, double seconds)
        {
            var n = platform.CreateNotification();
            n.Id = id;
            n.Title = title;
            n.Body = "b";
            n.DeliveryTime = DateTime.Now.AddSeconds(seconds);
            platform.ScheduleNotification(n);
            return n;
        }

        // Only number 3 is due early, at 0.2 s. The others are due at 1 s, which leaves time to
        // cancel them once it has arrived.
        var one = Make(1, "cancelled one", 1);
        Make(2, "cancelled with all", 1);
        Make(3, "shown", 0.2);
        Make(4, "replaced", 1);
        Make(4, "the replacement", 1);
        platform.CancelNotification(1);
        Assert.False(one.Scheduled);
        PumpUntil(main, () => received.Count > 0, 10);
        // Has to follow the arrival of "shown", which would otherwise be cancelled with the rest.
        platform.CancelAllScheduledNotifications();
        Assert.Equal(0, platform.WaitingCount);
        // The condition is never true, so this pumps for the full two seconds and gives a wrongly
        // kept notification the chance to go out.
        PumpUntil(main, () => false, 2.0); // past the cancelled ones' time

        var titles = bus.NotifyCalls().Select(c => c.title).ToList();
        Assert.Contains("shown", titles);
        Assert.DoesNotContain("cancelled one", titles);
        Assert.DoesNotContain("cancelled with all", titles);
        Assert.DoesNotContain("replaced", titles);

        // Dismissing takes the id given in Make; the effect is read from the bus as a
        // CloseNotification call.
        platform.DismissNotification(3);
        PumpUntil(main, () => bus.Count("CloseNotification") > 0, 10);
        Assert.Equal(1, bus.Count("CloseNotification"));
    }

    [SkippableFact]
    public void Without_a_notification_service_or_a_bus_the_adapter_says_why()
    {
        var bus = PrivateBus.Start(null, false, out var why);
        Skip.If(bus == null, why);
        using var b = bus;
        var main = MainThread();

        var (none, reason) = FreedesktopNotifyPlatform.ConnectAsync(bus!.Address, main, "Pathora", "", TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        Assert.Null(none);
        // Either the bus's own error name or the adapter's wording is accepted as the reason.
        Assert.True(reason.Contains("ServiceUnknown") || reason.Contains("no notification service"), reason);

        // With no socket at this path the connection itself fails, and that too must come back as
        // a null platform with a reason, not as an exception.
        var (noBus, reason2) = FreedesktopNotifyPlatform.ConnectAsync("unix:path=/nonexistent/bus", main, "Pathora", "", TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        Assert.Null(noBus);
        Assert.Contains("no notification service", reason2);
    }
}
