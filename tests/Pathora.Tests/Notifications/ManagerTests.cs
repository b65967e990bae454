/*
 * Tests the notifications manager alone in a small world, with a recording platform and a clock
 * the test moves by hand. Start builds the manager and steps one frame, which initialises it;
 * Background and Foreground then send the focus events that make it schedule and save, or load and
 * send again. Results are read from three places: the pending list, the platform's ordered calls
 * and the log lines. The store file is checked by reading it back with a separate Serializer. Time
 * stands still unless a test changes _now or calls Run.
 */
using System.Globalization;
using Pathora.Tests.Support;
using Tolvo.Services;
using Tolvo.Services.Internal;

namespace Pathora.Tests.Notifications;

public sealed class ManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly RecordingPlatform _platform = new();
    /// <summary>
    /// 08:00 local time. The due times in the tests are offsets from it, so they can be compared
    /// exactly.
    /// </summary>
    DateTime _now = new(2026, 3, 10, 8, 0, 0, DateTimeKind.Local);
    NotificationsManager _manager = null!;

    /// <summary>
    /// The lambda reads the field at each call, so a later change of _now is seen at once. The
    /// field initialisers run first, so the world exists before its clock is replaced.
    /// </summary>
    public ManagerTests() => LocalClock.Now = () => _now;

    public void Dispose()
    {
        // The real clock goes back before the world is disposed, so the fake one does not outlive
        // the test.
        LocalClock.Now = static () => DateTime.Now;
        _world.Dispose();
    }

    /// <summary>
    /// The path the manager itself uses, so a test can plant a file here before Start or read what
    /// was saved.
    /// </summary>
    string StoreFile => Path.Combine(_world.dataDir, NotificationsManager.SAVE_FILE);

    /// <summary>
    /// A sample due after a time span of no days. The name, title and body are built from the id,
    /// so log lines can be predicted.
    /// </summary>
    static NotificationData Entry(NotificationData.TriggerType type, int id, int hours = 0, int minutes = 0, int seconds = 0) =>
        new(type, id, "entry" + id, "Title " + id, "Body " + id, NotificationData.DeliveryType.TimeSpan, 0, hours, minutes, seconds);

    /// <summary>
    /// Samples and platform must be in place before the step, because the first activation reads
    /// them. With withPlatform false the manager runs without a service.
    /// </summary>
    NotificationsManager Start(bool withPlatform = true, params NotificationData[] samples)
    {
        var o = new GameObject(_world.scene, "Notifications");
        _manager = o.AddComponent<NotificationsManager>();
        _manager.samplesNotifications.AddRange(samples);
        if (withPlatform) _manager.SetPlatform(_platform);
        _world.Step(); // first activation initialises
        return _manager;
    }

    /// <summary>
    /// The prefix has no closing bracket, so lines tagged "[Notifications]" are caught as well as
    /// "[Notification]".
    /// </summary>
    List<string> NotificationLines() => _world.logs.Where(l => l.text.StartsWith("[Notification", StringComparison.Ordinal)).Select(l => l.text).ToList();

    void Background() => _world.scene.SendApplicationFocus(false);
    void Foreground() => _world.scene.SendApplicationFocus(true);

    /// <summary>Steps frames while the fake clock moves with them.</summary>
    void Run(float seconds)
    {
        // Rounded up to whole frames, so at least the asked time passes, and less than one frame
        // more.
        int frames = (int)Math.Ceiling(seconds / TestWorld.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the step, so the frame already sees the new time.
            _now = _now.AddSeconds(TestWorld.FrameTime);
            _world.Step();
        }
    }

    /// <summary>
    /// The "G" format of the current culture, as the manager's log lines write due times.
    /// </summary>
    static string T(DateTime t) => t.ToString("G", CultureInfo.CurrentCulture);

    [Fact]
    public void Without_a_service_the_manager_initialises_and_only_logs()
    {
        var m = Start(withPlatform: false, Entry(NotificationData.TriggerType.Manual, 3, hours: 8));
        Assert.Equal(["[Notification] Initialize..."], NotificationLines());
        Assert.True(m.Initialized);

        Background();
        Foreground();
        // Two seconds would be enough for several expiry checks. The exact list of lines below
        // shows that none is logged without a service.
        Run(2);
        m.SendNotification(3);
        m.SendNotification(4);
        m.CancelAllNotifications();

        // Sample 3 is found and described in the log, yet nothing is queued. The unknown id 4
        // gives an error line and no exception.
        Assert.Equal([
            "[Notification] Initialize...",
            "[Notification] Send Notification - Notification entry3 (id=3, title=Title 3, time= after 8 hours 00 minutes 00 seconds)",
            "[Notification] Can't find notification with ID = 4",
        ], NotificationLines());
        Assert.Null(m.PendingNotifications);
        Assert.False(File.Exists(StoreFile));
        Assert.Contains(_world.logs, l => l.level == LogLevel.Error && l.text == "[Notification] Can't find notification with ID = 4");
    }

    [Fact]
    public void A_second_initialise_warns_and_changes_nothing()
    {
        var m = Start(true, Entry(NotificationData.TriggerType.Automatic, 1, hours: 24));
        var calls = _platform.calls.Count;
        // Copied, since comparing the live list with itself would prove nothing.
        var pending = m.PendingNotifications!.ToList();

        m.Initialize([]);

        Assert.Contains(_world.logs, l => l.level == LogLevel.Warning && l.text == "[Notifications] NotificationsManager already initialized.");
        Assert.Equal(calls, _platform.calls.Count);
        Assert.Equal(pending, m.PendingNotifications);
        Assert.Equal(1, NotificationLines().Count(l => l == "[Notification] Initialize..."));
    }

    [Fact]
    public void Initialising_runs_one_foregrounding_step_and_sends_the_automatic_ones()
    {
        var m = Start(true, Entry(NotificationData.TriggerType.Manual, 1, hours: 8), Entry(NotificationData.TriggerType.Automatic, 2, hours: 24));
        // The exact order matters: the platform is told of the foreground first, then everything
        // it still holds is cancelled, so old schedules cannot fire beside the new list.
        Assert.Equal(["Foreground", "CancelAll"], _platform.calls);
        var only = Assert.Single(m.PendingNotifications!);
        // The automatic sample is queued without being asked for and is not marked for
        // rescheduling. Manual sample 1 waits for SendNotification.
        Assert.Equal((2, _now.AddHours(24), false, "Default", "icon_small"), (only.Id!.Value, only.DeliveryTime!.Value, only.Reschedule, only.Group, only.SmallIcon));
        Assert.True(m.InForeground); // the window's state as the scene last had it: in front
        Assert.True(_platform.HasSubscribers);
    }

    [Fact]
    public void A_notification_due_within_two_seconds_is_dropped_on_the_way_out()
    {
        var m = Start();
        // The two due times lie on either side of the limit: one second ahead is dropped, three
        // seconds ahead is kept and scheduled.
        m.SendNotification(5, "Soon", "b", _now.AddSeconds(1), reschedule: true);
        m.SendNotification(6, "Later", "b", _now.AddSeconds(3), reschedule: true);

        Background();

        Assert.Contains("[Notification] Pending Notification Expired = 5 time=" + T(_now.AddSeconds(1)), NotificationLines());
        Assert.Equal([6], m.PendingNotifications!.Select(n => n.Id!.Value));
        Assert.Equal(["Schedule 6"], _platform.calls.Where(c => c.StartsWith("Schedule")));
        // The dropped entry is missing from the file too, so it cannot come back on return.
        Assert.Equal([6], new Serializer(StoreFile).Deserialize(_platform)!.Select(n => n.Id!.Value));
    }

    [Fact]
    public void Badges_follow_the_delivery_order_and_are_cleared_once_handed_over()
    {
        var m = Start();
        var nine = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
        // Queued in reverse order of delivery, so the badges come out right only if the list is
        // sorted by time.
        m.SendNotification(10, "ten", "b", nine.AddHours(1), reschedule: true);
        m.SendNotification(9, "nine", "b", nine, reschedule: true);

        Background();

        // The two pending entries take 1 and 2, which leaves 3 as the next number.
        Assert.Contains("[Notification] Set badge number = 3", NotificationLines());
        // Badges are read from the values recorded at scheduling, because the manager clears them
        // on its own entries afterwards.
        var byId = _platform.scheduled.ToDictionary(s => s.n.Id!.Value, s => s.badge);
        Assert.Equal(1, byId[9]);
        Assert.Equal(2, byId[10]);
        Assert.All(m.PendingNotifications!, n => Assert.Null(n.BadgeNumber));
        Assert.All(new Serializer(StoreFile).Deserialize(_platform)!, n => Assert.Null(n.BadgeNumber));
        // Scheduling went from the last to the first of the sorted list.
        Assert.Equal(["Schedule 10", "Schedule 9"], _platform.calls.Where(c => c.StartsWith("Schedule")));
    }

    [Fact]
    public void With_no_pending_notification_the_next_badge_is_one()
    {
        Start();
        Background();
        Assert.Contains("[Notification] Set badge number = 1", NotificationLines());
        Assert.Contains("[Notification] Saving Notifications num = 0", NotificationLines());
    }

    [Fact]
    public void A_badge_given_by_the_game_stops_the_numbering()
    {
        var m = Start();
        // The first entry is due after the second, so the unchanged order 1, 2 below shows that
        // the sort was skipped along with the numbering.
        m.SendNotification(1, "a", "b", _now.AddHours(2), badgeNumber: 7, reschedule: true);
        m.SendNotification(2, "a", "b", _now.AddHours(1), reschedule: true);

        Background();

        Assert.DoesNotContain(NotificationLines(), l => l.StartsWith("[Notification] Set badge number", StringComparison.Ordinal));
        Assert.Equal([1, 2], m.PendingNotifications!.Select(n => n.Id!.Value)); // not sorted either
        Assert.Equal(7, m.PendingNotifications![0].BadgeNumber);
        Assert.Null(m.PendingNotifications![1].BadgeNumber);
        Assert.Equal(7, new Serializer(StoreFile).Deserialize(_platform)![0].BadgeNumber);
    }

    [Fact]
    public void Only_accepted_notifications_to_reschedule_are_saved_and_automatic_ones_are_sent_afresh()
    {
        var m = Start(true, Entry(NotificationData.TriggerType.Automatic, 1, hours: 24), Entry(NotificationData.TriggerType.Manual, 2, hours: 8));
        m.SendNotification(2);
        // No reschedule argument, so this one is scheduled with the platform but left out of the
        // file.
        m.SendNotification(3, "not for later", "b", _now.AddHours(3));
        Background();

        var saved = new Serializer(StoreFile).Deserialize(_platform)!;
        Assert.Equal([2], saved.Select(n => n.Id!.Value));
        Assert.Contains("[Notification] Saving Notifications num = 1", NotificationLines());
        // All three stay queued while away, although only one was written. The list is rebuilt on
        // return, not on leaving.
        Assert.Equal(3, m.PendingNotifications!.Count); // saving leaves the list alone

        // From 08:00 to 13:00. Entry 2 was due at 16:00 and so is still three hours ahead, while
        // entry 3 was due at 11:00 and was not saved.
        _now = _now.AddHours(5);
        Foreground();

        var pending = m.PendingNotifications!.ToDictionary(n => n.Id!.Value);
        Assert.Equal([1, 2], pending.Keys.Order());
        Assert.Equal(_now.AddHours(24), pending[1].DeliveryTime); // 24 hours after the latest return
        Assert.False(pending[1].Reschedule);
        Assert.True(pending[2].Reschedule);
        Assert.Equal(_now.AddHours(3), pending[2].DeliveryTime); // the saved time, not a new one
        Assert.Contains("[Notification] Loaded Notification num = 1", NotificationLines());
    }

    [Fact]
    public void A_notification_the_service_refused_is_not_saved()
    {
        var m = Start();
        // The platform turns the schedule down, so the entry never counts as scheduled. Saving
        // asks for that as well as for Reschedule, and an empty list is written.
        _platform.refuse = true;
        m.SendNotification(4, "a", "b", _now.AddHours(1), reschedule: true);
        Background();
        Assert.Empty(new Serializer(StoreFile).Deserialize(_platform)!);
    }

    [Fact]
    public void On_return_a_saved_notification_whose_time_passed_is_dropped()
    {
        var m = Start();
        m.SendNotification(1, "gone", "b", _now.AddHours(1), reschedule: true);
        m.SendNotification(2, "still ahead", "b", _now.AddHours(3), reschedule: true);
        Background();
        // It is now 10:00: the first entry was due at 09:00 and is dropped, the second at 11:00
        // and is kept.
        _now = _now.AddHours(2);

        Foreground();

        var back = Assert.Single(m.PendingNotifications!);
        // A loaded entry keeps its Reschedule mark but starts as not scheduled, so the next trip
        // away has to schedule it again.
        Assert.Equal((2, true, false), (back.Id!.Value, back.Reschedule, back.Scheduled));
        Assert.Equal(["Foreground", "CancelAll"], _platform.calls.TakeLast(2));
    }

    [Fact]
    public void Sending_an_id_again_replaces_the_pending_one_in_place()
    {
        var m = Start();
        m.SendNotification(1, "one", "b", _now.AddHours(1));
        m.SendNotification(2, "two", "b", _now.AddHours(2));
        // Entry 1 is now due last, yet it keeps the first place: replacing does not move it.
        m.SendNotification(1, "one again", "b", _now.AddHours(5), channelId: "", smallIcon: "");

        Assert.Equal(["one again", "two"], m.PendingNotifications!.Select(n => n.Title));
        Assert.Equal(("Default", ""), (m.PendingNotifications![0].Group, m.PendingNotifications![0].SmallIcon));
        Assert.Contains("[Notification] Update and Schedule Notification - 1 time=" + T(_now.AddHours(5)), NotificationLines());
    }

    [Fact]
    public void A_notification_shown_in_front_is_reported_once_and_one_shown_in_the_background_stays_pending()
    {
        var m = Start();
        var reported = new List<INotification>();
        m.OnNotificationResieved += reported.Add;
        m.SendNotification(1, "a", "b", _now.AddHours(1));
        var pendingOne = m.PendingNotifications![0];

        Background();
        _platform.Deliver(new RecordingPlatform.Note { Id = 1 }); // shown while away: the service shows it, the game is not told
        Assert.Empty(reported);
        Assert.Single(m.PendingNotifications!);

        Foreground();
        // The first entry was not marked for rescheduling, so the return did not bring it back and
        // it has to be sent again.
        m.SendNotification(1, "a", "b", _now.AddHours(1));
        // Taken again because the entry held from before the trip is no longer the one in the
        // list.
        pendingOne = m.PendingNotifications![0];
        _platform.Deliver(new RecordingPlatform.Note { Id = 1 });

        // Listeners get the manager's own pending entry, not the note the platform delivered, so
        // they see its full content.
        Assert.Same(pendingOne, Assert.Single(reported));
        Assert.Empty(m.PendingNotifications!);
        Assert.Contains("[Notification] OnNotificationReceived = 1", NotificationLines());
    }

    [Fact]
    public void A_pending_notification_expires_in_front_within_half_a_second()
    {
        var m = Start();
        Foreground();
        var expired = new List<INotification>();
        m.OnNotificationExpired += expired.Add;
        m.SendNotification(1, "a", "b", _now.AddSeconds(1));
        m.SendNotification(2, "b", "b", _now.AddHours(1));

        // Brings the clock to the due time of entry 1. The next run covers one interval of the
        // half-second check.
        Run(1.0f);
        var dueAt = _now;
        Run(0.55f);

        Assert.Equal([1], expired.Select(n => n.Id!.Value));
        Assert.Equal([2], m.PendingNotifications!.Select(n => n.Id!.Value));
        // Run rounds up to whole frames, so the bound is a little above the 0.55 seconds asked
        // for.
        Assert.True(_now - dueAt < TimeSpan.FromSeconds(0.6));
        // A count of 2 shows that a check ran while both entries were still queued.
        Assert.Contains("[Notification] Check Pending Notifications Count = 2", NotificationLines());
    }

    [Fact]
    public void The_check_rests_in_the_background_and_is_not_multiplied_by_returns()
    {
        var m = Start();
        for (int i = 0; i < 5; i++)
        {
            Background();
            Foreground();
        }
        // Earlier checks are subtracted, so only those from the two seconds below are counted.
        var before = NotificationLines().Count(l => l.StartsWith("[Notification] Check Pending", StringComparison.Ordinal));
        Run(2.0f);
        var checks = NotificationLines().Count(l => l.StartsWith("[Notification] Check Pending", StringComparison.Ordinal)) - before;
        // Two seconds hold four half-second intervals, and three are allowed because the routine
        // may be part way through one. Routines piled up by the five returns would give several
        // times as many.
        Assert.InRange(checks, 3, 4); // one routine: a check each half second

        Background();
        var expired = new List<INotification>();
        m.OnNotificationExpired += expired.Add;
        // Put straight into the list and already overdue, so any check that still ran would expire
        // it and log a line.
        m.PendingNotifications!.Add(new RecordingPlatform.Note { Id = 9, DeliveryTime = _now.AddSeconds(-1) });
        before = NotificationLines().Count;
        Run(2.0f);
        Assert.Equal(before, NotificationLines().Count);
        Assert.Empty(expired);
    }

    [Fact]
    public void Minimising_an_unfocused_window_is_one_trip_to_the_background()
    {
        Start();
        Background();
        // The focus is already gone, so the pause must not count as a second departure.
        _world.scene.SendApplicationPause(true);
        _world.scene.SendApplicationPause(false); // restored, but without the focus: still away
        Assert.Equal(1, NotificationLines().Count(l => l == "[Notification] OnBackgrounding..."));
        // This single line comes from initialisation. Ending the pause adds none until the focus
        // is back too.
        Assert.Equal(1, NotificationLines().Count(l => l == "[Notification] OnForegrounding..."));
        Foreground();
        Assert.Equal(2, NotificationLines().Count(l => l == "[Notification] OnForegrounding..."));
        Assert.True(_manager.InForeground);
    }

    [Fact]
    public void A_damaged_store_file_is_set_aside_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_world.dataDir);
        // The header announces three records but only two bytes follow, so reading must fail. The
        // file is planted before Start because the first activation loads it.
        File.WriteAllBytes(StoreFile, [0, 3, 0, 0, 0, 1, 2]);
        var m = Start(true, Entry(NotificationData.TriggerType.Automatic, 1, hours: 24));

        Assert.Single(_world.logs, l => l.level == LogLevel.Warning && l.text.StartsWith("[Notification] The saved notifications could not be read", StringComparison.Ordinal));
        Assert.False(File.Exists(StoreFile));
        var aside = Assert.Single(Directory.GetFiles(_world.dataDir, "notifications.bin.bad-*"));
        // The damaged bytes are kept unchanged under the new name, not deleted.
        Assert.Equal([0, 3, 0, 0, 0, 1, 2], File.ReadAllBytes(aside));
        Assert.Equal([1], m.PendingNotifications!.Select(n => n.Id!.Value)); // the automatic one was still sent

        m.SendNotification(2, "a", "b", _now.AddHours(1), reschedule: true);
        Background();
        // The damaged file does not block the store: the next trip away writes a new one that
        // reads back.
        Assert.Equal([2], new Serializer(StoreFile).Deserialize(_platform)!.Select(n => n.Id!.Value));
    }

    [Fact]
    public void Quitting_in_front_keeps_the_notifications_to_schedule_again()
    {
        var m = Start(true, Entry(NotificationData.TriggerType.Automatic, 1, hours: 24), Entry(NotificationData.TriggerType.Manual, 2, hours: 8));
        m.SendNotification(2);
        // Marked for rescheduling but due in one second, so quitting drops it just as going to the
        // background does.
        m.SendNotification(3, "too soon", "b", _now.AddSeconds(1), reschedule: true);

        // No trip to the background comes first, so quitting alone has to write the store.
        _world.scene.SendApplicationQuit();

        var saved = new Serializer(StoreFile).Deserialize(_platform)!;
        Assert.Equal([2], saved.Select(n => n.Id!.Value));
        Assert.Equal(_now.AddHours(8), saved[0].DeliveryTime);
    }

    [Fact]
    public void Cancel_and_dismiss_go_to_the_service_and_cancel_leaves_the_pending_list()
    {
        var m = Start();
        m.SendNotification(1, "a", "b", _now.AddHours(1));
        m.SendNotification(2, "a", "b", _now.AddHours(2));
        // Clears the calls made by initialisation, so the exact list below holds just this test's
        // own.
        _platform.calls.Clear();

        m.CancelNotification(1);
        m.DismissNotification(2);
        m.DismissAllNotifications();
        // Checked before everything is cancelled: cancelling removed entry 1, while dismissing
        // left entry 2 queued.
        Assert.Equal([2], m.PendingNotifications!.Select(n => n.Id!.Value));
        m.CancelAllNotifications();

        Assert.Equal(["Cancel 1", "Dismiss 2", "DismissAll", "CancelAll"], _platform.calls);
        Assert.Empty(m.PendingNotifications!);
    }

    [Fact]
    public void New_ids_come_after_the_largest_sample()
    {
        var m = Start(false);
        // With no samples the largest id counts as int.MinValue, and the new id is one more.
        Assert.Equal(int.MinValue + 1, m.GetNewID());
        m.samplesNotifications.Add(Entry(NotificationData.TriggerType.Manual, 4));
        m.samplesNotifications.Add(Entry(NotificationData.TriggerType.Manual, 11));
        m.samplesNotifications.Add(Entry(NotificationData.TriggerType.Manual, -3));
        // The largest of 4, 11 and -3 is 11, so the next is 12. The samples are looked at on each
        // call, so entries added after the start count.
        Assert.Equal(12, m.GetNewID());
    }

    [Fact]
    public void Switching_reminders_off_queues_nothing()
    {
        var m = Start(true, Entry(NotificationData.TriggerType.Automatic, 1, hours: 24));
        m.remindersOn = false;
        // Turning the flag off does not empty the queue by itself here. The automatic entry from
        // the start is removed by this call.
        m.CancelAllNotifications();
        m.SendNotification(2, "a", "b", _now.AddHours(1), reschedule: true);
        Background();
        Foreground();
        // The return in between is where automatic entries are normally sent again, and this
        // second departure would schedule any that were.
        Background();

        Assert.Empty(m.PendingNotifications!);
        Assert.DoesNotContain(_platform.calls, c => c.StartsWith("Schedule", StringComparison.Ordinal));
        Assert.Empty(new Serializer(StoreFile).Deserialize(_platform)!);
    }

    [Fact]
    public void Teardown_lets_go_of_the_service()
    {
        var m = Start();
        Foreground();
        // Destroys at once, without waiting for a frame, so the assertions can follow directly.
        GameObject.DestroyImmediate(m.gameObject);
        Assert.True(_platform.disposed);
        Assert.False(_platform.HasSubscribers);
        Assert.Equal((false, false), (m.Initialized, m.InForeground));
    }
}
