/*
 * Plays the whole game against a recording notification platform and checks which reminders end up
 * queued, scheduled, stored or dropped. A test builds its world with Game, which replaces the way
 * to the service before the game starts, and then calls Ready, which steps frames until the host
 * has a manager. Only after that can the pending list be read. Tests then act through taps, the
 * gift timer, the switch or focus events, and compare the manager's list, the platform's record
 * and the stored preferences.
 */
using Pathora.Tests.Support;
using Pathora.Tests.Menus;
using Tolvo.Services;
using Tolvo.Services.Internal;

namespace Pathora.Tests.Notifications;

/// <summary>The reminders inside the whole game, with a recording notification service.</summary>
public sealed class GameRemindersTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the recorded calls and schedules
    /// start empty every time.
    /// </summary>
    readonly RecordingPlatform _platform = new();

    /// <summary>The whole game, reaching the recording service (or what <paramref name="connect"/> gives).</summary>
    MenuWorld Game(Action? beforeStart = null, Func<SynchronizationContext, Task<(INotifyPlatform?, string)>>? connect = null) => new(() =>
    {
        // The way to the service belongs to the game's world: set once it is made, before the game starts.
        NotificationsHost.connect = connect ?? (_ => Task.FromResult<(INotifyPlatform?, string)>((_platform, "")));
        // Preferences and focus events set here are in place before the notifications come up,
        // which is how the tests imitate an earlier session or an early switch away.
        beforeStart?.Invoke();
    });

    /// <summary>Frames until the service has been reached on its worker (real time passes meanwhile).</summary>
    static NotificationsManager Ready(MenuWorld w)
    {
        Assert.True(w.world.StepUntilReal(() => NotificationsHost.instance?.ready == true), "the notifications did not start");
        w.world.Step(2); // the manager's first activation
        return NotificationsHost.instance!.manager!;
    }

    /// <summary>
    /// Gives null when the id is not queued. It needs a reachable service: without one the pending
    /// list itself is null and the search throws.
    /// </summary>
    static INotification? Pending(NotificationsManager m, int id) => m.PendingNotifications!.FirstOrDefault(n => n.Id == id);

    [Fact]
    public void The_game_starts_with_the_automatic_reminder_from_its_resources()
    {
        using var w = Game();
        var m = Ready(w);
        Assert.True(m.Initialized);
        Assert.Equal([1, 2], m.samplesNotifications.Select(n => n.Id));
        Assert.Equal("Reminders", Assert.Single(m.channels).Name);
        var reminder = Pending(m, 1)!;
        Assert.Equal(("Your next puzzle is waiting", "reminders", false), (reminder.Title, reminder.Group, reminder.Reschedule));
        // The delivery time was fixed a moment before this line reads the clock, so slightly less
        // than 24 hours remain. The lower bound leaves six minutes for a slow run.
        Assert.InRange((reminder.DeliveryTime!.Value - DateTime.Now).TotalHours, 23.9, 24.0);
    }

    [Fact]
    public void Taking_the_free_gift_queues_a_reminder_for_when_the_next_one_is_ready()
    {
        using var w = Game();
        var m = Ready(w);
        w.menu.StartButton();
        w.world.Step(5);
        w.Tap(w.Find(w.game.gameplay, "HintButton/HintCount"));
        w.Tap(w.Find(w.menu.buyHintsPopup!, "Panel/Accept"));

        var gift = Pending(m, NotificationsHost.FreeHintsReminderId)!;
        Assert.Equal(("Your free hints are ready", true), (gift.Title, gift.Reschedule));
        // Compared as text because the preference holds the time in the culture's format, which
        // has no fractions of a second.
        Assert.Equal(PlayerPrefs.GetString("PlayDate"), gift.DeliveryTime!.Value.ToString(System.Globalization.CultureInfo.CurrentCulture));

        w.world.scene.SendApplicationFocus(false);
        Assert.Contains(_platform.scheduled, s => s.n.Id == 2 && s.n.Title == "Your free hints are ready");
        var saved = new Serializer(Path.Combine(w.world.dataDir, NotificationsManager.SAVE_FILE));
        // The store writes on a worker, so the file is read only after the flush has confirmed the
        // write.
        Assert.True(NotificationsHost.instance!.manager!.Store!.Flush(TimeSpan.FromSeconds(5)));
        // Only the gift reminder is stored. The automatic one has Reschedule false and is sent
        // anew instead.
        Assert.Equal([2], saved.Deserialize(_platform)!.Select(n => n.Id!.Value));
    }

    [Fact]
    public void The_reminders_switch_in_the_settings_turns_them_off_and_on_and_is_stored()
    {
        using var w = Game();
        var m = Ready(w);
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        var settings = w.game.popups.Find("Settings")!;
        Assert.True(settings.activeSelf);
        var button = w.Find(settings, "Panel/RemindersButton");
        var label = button.GetComponentInChildren<StyledLabel>(true)!;
        Assert.Equal("On", label.text);

        w.Tap(button);
        // The fallback of 1 means that reading 0 proves the switch was really written.
        Assert.Equal(("Off", 0), (label.text, PlayerPrefs.GetInt(NotificationsHost.RemindersKey, 1)));
        Assert.Empty(m.PendingNotifications!);
        Assert.Contains("DismissAll", _platform.calls);
        w.menu.TimerForMarlox(); // a gift taken meanwhile sends nothing
        w.world.scene.SendApplicationFocus(false);
        Assert.Empty(_platform.scheduled);

        w.world.scene.SendApplicationFocus(true);
        w.Tap(button);
        Assert.Equal(("On", 1), (label.text, PlayerPrefs.GetInt(NotificationsHost.RemindersKey, 1)));
        Assert.NotNull(Pending(m, 1));
    }

    /// <summary>
    /// The text is both the case's label and its selector: a start with "switched" loses the focus,
    /// the other case pauses the game.
    /// </summary>
    [Theory]
    [InlineData("switched away while it loaded")]
    [InlineData("minimised while it loaded")]
    public void A_start_away_from_the_window_is_a_trip_away_and_schedules_the_reminders(string how)
    {
        using var w = Game(() =>
        {
            // The window reports this before the notifications have started.
            if (how.StartsWith("switched")) Scene.Current!.SendApplicationFocus(false);
            else Scene.Current!.SendApplicationPause(true);
        });
        var m = Ready(w);
        Assert.False(m.InForeground);
        // Reminder 1 is scheduled although the event came before there was a manager to receive
        // it.
        Assert.Contains(_platform.scheduled, s => s.n.Id == 1);

        // Back and away again: scheduled afresh, as any trip.
        _platform.scheduled.Clear();
        if (how.StartsWith("switched")) w.world.scene.SendApplicationFocus(true);
        else w.world.scene.SendApplicationPause(false);
        Assert.True(m.InForeground);
        w.world.scene.SendApplicationFocus(false);
        Assert.Contains(_platform.scheduled, s => s.n.Id == 1);
    }

    [Fact]
    public void Switching_reminders_off_and_on_keeps_the_free_gift_reminder_while_its_wait_runs()
    {
        using var w = Game();
        var m = Ready(w);
        w.menu.TimerForMarlox(); // the gift is taken: its wait starts
        // Read before the switch goes off, because that removes the entry from the list.
        var readyAt = Pending(m, NotificationsHost.FreeHintsReminderId)!.DeliveryTime!.Value;
        NotificationsHost.instance!.SetReminders(false);
        Assert.Null(Pending(m, NotificationsHost.FreeHintsReminderId));
        NotificationsHost.instance.SetReminders(true);
        var again = Pending(m, NotificationsHost.FreeHintsReminderId);
        Assert.NotNull(again);
        // The gift's time as stored, to the second.
        Assert.InRange((again.DeliveryTime!.Value - readyAt).TotalSeconds, -1, 1);
    }

    [Fact]
    public void A_gift_taken_before_the_notifications_started_still_gets_its_reminder()
    {
        var readyAt = DateTime.Now.AddHours(5);
        // Written in the current culture's format, the same form in which the other tests see the
        // gift time stored.
        using var w = Game(() => PlayerPrefs.SetString(MenuUI.GiftTimeKey, readyAt.ToString(System.Globalization.CultureInfo.CurrentCulture)));
        var m = Ready(w);
        var gift = Pending(m, NotificationsHost.FreeHintsReminderId);
        Assert.NotNull(gift);
        Assert.Equal(readyAt.ToString(System.Globalization.CultureInfo.CurrentCulture), gift.DeliveryTime!.Value.ToString(System.Globalization.CultureInfo.CurrentCulture));
        Assert.True(gift.Reschedule);
    }

    [Fact]
    public void A_gift_whose_wait_is_over_gets_no_reminder()
    {
        // Five minutes in the past, so a stored time alone must not be enough to queue a reminder.
        using var w = Game(() => PlayerPrefs.SetString(MenuUI.GiftTimeKey, DateTime.Now.AddMinutes(-5).ToString(System.Globalization.CultureInfo.CurrentCulture)));
        var m = Ready(w);
        Assert.Null(Pending(m, NotificationsHost.FreeHintsReminderId));
    }

    [Fact]
    public void A_stored_off_switch_holds_from_the_start()
    {
        using var w = Game(() => PlayerPrefs.SetInt(NotificationsHost.RemindersKey, 0));
        var m = Ready(w);
        // Projected to id and title so that a failure names the reminder that slipped through.
        Assert.Equal([], m.PendingNotifications!.Select(n => n.Id + " " + n.Title));
        Assert.Equal("Off", w.Find(w.game.popups.Find("Settings")!, "Panel/RemindersButton").GetComponentInChildren<StyledLabel>(true)!.text);
    }

    [Fact]
    public void Without_a_service_the_game_runs_the_manager_inert()
    {
        using var w = Game(connect: _ => Task.FromResult<(INotifyPlatform?, string)>((null, "no session bus")));
        var m = Ready(w);
        Assert.True(m.Initialized);
        // Null, not an empty list, is how the manager shows that it has no service, so callers
        // must allow for it.
        Assert.Null(m.PendingNotifications);
        Assert.Single(w.world.InfoLines, l => l.StartsWith("[Notification] No desktop notification service", StringComparison.Ordinal));
        w.menu.TimerForMarlox();
        Assert.True(w.menu.freeHint!.activeSelf); // the gift works as before
    }
}
