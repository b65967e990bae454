/*
 * Turns the designers' NotificationData records and direct calls into INotification objects held
 * in one pending list with one entry per id. SendNotification fills an object,
 * ScheduleNotification puts it into the list, and OnBackgrounding passes the list to the service.
 * Focus and pause reports meet in FrontChanged, which runs OnForegrounding or OnBackgrounding when
 * the combined state flips. The service, the store and the sample lists must be set before Start,
 * which calls Initialize; Initialized and _core then guard the public operations. While the game
 * is in front, CheckNotifications removes entries whose time has passed.
 */
using System.Globalization;
using Tolvo.Services.Internal;

namespace Tolvo.Services;

/// <summary>
/// Keeps the game's local notifications. In front it only collects them and watches for expired ones; going to the
/// background hands them to the notification service, numbers the badges and saves the ones that must survive a
/// restart; coming back cancels what the service still holds, reloads the saved ones and sends the automatic ones again.
/// Without a service adapter it stays inert: it initialises and its operations only log.
/// </summary>
public class NotificationsManager : Component
{
    /// <summary>
    /// The shortest lead time worth keeping: OnBackgrounding drops unscheduled entries due sooner,
    /// and OnApplicationQuit does not save them. Exactly two seconds ahead still counts.
    /// </summary>
    public static readonly TimeSpan MIN_NOTIFY_TIME = TimeSpan.FromSeconds(2);
    public const float UPDATE_DELTA_TIME = 0.5f;
    public const string SAVE_FILE = "notifications.bin";
    public const string SMALL_ICON_ID = "icon_small";
    public const string LARGE_ICON_ID = "icon_large";

    INotifyPlatform? _core;
    Serializer? _serializer;
    Routine? _checking;
    // The window's state as last reported, so a minimise that also takes the focus is one step, not two.
    bool _hasFocus = true;
    bool _paused;
    /// <summary>
    /// The side whose step ran last, unlike InForeground, which takes the current state at each
    /// report. It starts true because Initialize runs OnForegrounding itself.
    /// </summary>
    bool _front = true;

    public bool InForeground { get; private set; }
    public bool Initialized { get; private set; }
    /// <summary>
    /// Stays null until Initialize runs with a service attached, so methods check _core and
    /// Initialized before they use it.
    /// </summary>
    public List<INotification>? PendingNotifications { get; private set; }

    public List<NotificationData> samplesNotifications = new();
    public List<NotificationChannel> channels = new();
    public List<DrawableResourceData> SmallIcons = new();
    public List<DrawableResourceData> LargeIcons = new();
    public NotificationsSettings? engineNotificationSettings;

    /// <summary>The player's "Reminders" switch: when off nothing is queued, so nothing reaches the service or the file.</summary>
    public bool remindersOn = true;

    public event Action<INotification>? OnNotificationResieved;
    public event Action<INotification>? OnNotificationExpired;

    /// <summary>Attaches the notification service; needed before <see cref="Initialize"/>.</summary>
    public void SetPlatform(INotifyPlatform? core) => _core = core;

    /// <summary>Uses this store instead of the file in the data folder; needed before <see cref="Initialize"/>.</summary>
    public void SetSerializer(Serializer? serializer) => _serializer = serializer;

    public INotifyPlatform? Platform => _core;
    public Serializer? Store => _serializer;

    static string IdText(int? id) => id.HasValue ? id.Value.ToString(CultureInfo.InvariantCulture) : "";
    static string TimeText(DateTime? t) => t.HasValue ? t.Value.ToString("G", CultureInfo.CurrentCulture) : "";

    /// <summary>
    /// NotificationsHost.Begin fills the lists, the service and the store while the object is
    /// inactive, so they are in place when this runs.
    /// </summary>
    public override void Start() => Initialize(channels.ToArray());

    /// <summary>
    /// Without a service this sets the flag and returns, leaving PendingNotifications null. A
    /// service attached afterwards would pass the guards of the other methods and meet that null
    /// list, hence the order.
    /// </summary>
    public void Initialize(NotificationChannel[] channels)
    {
        if (Initialized)
        {
            Log.Warning("[Notifications] NotificationsManager already initialized.");
            return;
        }
        Log.Info("[Notification] Initialize...");
        // Set before OnForegrounding, because CreateNotification and ScheduleNotification return
        // null while it is false and the automatic reminders would be lost.
        Initialized = true;
        if (_core == null) return;
        PendingNotifications = new List<INotification>();
        _core.OnNotificationReceived += OnNotificationReceived;
        _serializer ??= new Serializer(Application.persistentDataPath + Path.DirectorySeparatorChar + SAVE_FILE);
        OnForegrounding();
        InForeground = true;
        // The window may have lost the focus (or been minimised) before the manager existed: that trip away counts.
        _hasFocus = scene.hasFocus;
        _paused = scene.isPaused;
        // _front is still true here, so a window in front changes nothing, while one that is away
        // runs OnBackgrounding and hands over the reminders just queued.
        FrontChanged();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        _hasFocus = hasFocus;
        FrontChanged();
    }

    public override void OnApplicationPause(bool paused)
    {
        _paused = paused;
        FrontChanged();
    }

    /// <summary>
    /// Being in front needs both the focus and no pause. If a minimise reports the lost focus and
    /// then the pause, the first call runs OnBackgrounding and the second finds front equal to
    /// _front and stops. On the way back, OnForegrounding waits until both are restored.
    /// </summary>
    void FrontChanged()
    {
        if (_core == null || !Initialized) return;
        var front = _hasFocus && !_paused;
        InForeground = front;
        if (front == _front) return;
        _front = front;
        if (front) OnForegrounding();
        else OnBackgrounding();
    }

    /// <summary>Quitting keeps what a trip to the background keeps: the notifications to schedule again are saved.</summary>
    public override void OnApplicationQuit()
    {
        if (_core == null || !Initialized || PendingNotifications == null) return;
        var now = LocalClock.Now();
        // Entries without Reschedule are left out because the automatic ones are sent again from
        // samplesNotifications at the next start. Scheduled is not asked for, since entries queued
        // in front have not been handed over yet.
        var keep = new List<INotification>();
        foreach (var n in PendingNotifications)
            if (n.Reschedule && n.DeliveryTime.HasValue && n.DeliveryTime.Value - now >= MIN_NOTIFY_TIME) keep.Add(n);
        Save(keep);
        // The process ends next: what was saved must be on the disk first.
        if (_serializer != null && !_serializer.Flush(TimeSpan.FromSeconds(2))) Log.Warning("[Notification] The saved notifications were still being written at quit");
    }

    /// <summary>
    /// The manager owns the service it was given and disposes it here. Clearing Initialized ends
    /// the CheckNotifications loop and makes later calls return early.
    /// </summary>
    public override void OnDestroy()
    {
        if (_core == null) return;
        _core.OnNotificationReceived -= OnNotificationReceived;
        if (_core is IDisposable d) d.Dispose();
        InForeground = false;
        Initialized = false;
    }

    /// <summary>
    /// Rebuilds the list from nothing. The service's schedules are cancelled first, or a reminder
    /// would be held there and in the list too. Saved entries come before the samples, so an
    /// automatic sample with the same id replaces the saved one.
    /// </summary>
    void OnForegrounding()
    {
        Log.Info("[Notification] OnForegrounding...");
        var core = _core!;
        core.OnForeground();
        core.CancelAllScheduledNotifications();
        PendingNotifications!.Clear();
        if (_serializer != null)
        {
            var loaded = Load();
            if (loaded != null)
            {
                Log.Info("[Notification] Loaded Notification num = " + loaded.Count.ToString(CultureInfo.InvariantCulture));
                var now = LocalClock.Now();
                foreach (var n in loaded)
                {
                    // A time that has passed, or is exactly now, is not queued again.
                    if (!n.DeliveryTime.HasValue || n.DeliveryTime.Value <= now) continue;
                    ScheduleNotification(n);
                    // The file does not store this flag. Without setting it again, the reminder
                    // would be missing from the next save and lost after one more trip to the
                    // background.
                    n.Reschedule = true;
                }
            }
        }
        foreach (var entry in samplesNotifications)
            if (entry.Type == NotificationData.TriggerType.Automatic) SendNotification(entry);
        // One checking routine is enough: a new one replaces the last instead of adding to it.
        StopCoroutine(_checking);
        _checking = StartCoroutine(CheckNotifications());
    }

    /// <summary>The saved list; a damaged file is set aside with one warning and the game goes on without it.</summary>
    List<INotification>? Load()
    {
        try
        {
            return _serializer!.Deserialize(_core!);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Once the damaged file is moved, the next load finds no file and returns null without
            // another warning.
            var aside = _serializer!.SetAside();
            Log.Warning("[Notification] The saved notifications could not be read (" + e.Message + "); "
                + (aside != null ? "the file is kept as " + aside : "the file could not be moved aside") + " and the game goes on without them");
            return null;
        }
    }

    /// <summary>
    /// The order matters: late entries go first so they take no badge number, numbers are set
    /// before the service receives the entries, and the save comes last because it reads Scheduled.
    /// </summary>
    void OnBackgrounding()
    {
        Log.Info("[Notification] OnBackgrounding...");
        var core = _core!;
        core.OnBackground();
        var pending = PendingNotifications!;
        var now = LocalClock.Now();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var n = pending[i];
            // At 12:00:00 an unscheduled entry due at 12:00:01 is removed and one due at 12:00:02
            // stays. Entries without a time stay too.
            if (n.Scheduled || !n.DeliveryTime.HasValue || n.DeliveryTime.Value - now >= MIN_NOTIFY_TIME) continue;
            Log.Info("[Notification] Pending Notification Expired = " + IdText(n.Id) + " time=" + TimeText(n.DeliveryTime));
            pending.RemoveAt(i);
        }

        // A single entry with its own badge number turns automatic numbering off for the whole
        // list.
        var autoBadge = true;
        foreach (var n in pending)
            if (n.BadgeNumber.HasValue) autoBadge = false;
        if (autoBadge)
        {
            pending.Sort(static (a, b) =>
            {
                // Entries with a time come first, earliest at the front; those without one go to
                // the end and compare as equal.
                if (a.DeliveryTime.HasValue != b.DeliveryTime.HasValue) return a.DeliveryTime.HasValue ? -1 : 1;
                return a.DeliveryTime.HasValue ? a.DeliveryTime.Value.CompareTo(b.DeliveryTime!.Value) : 0;
            });
            // Numbers follow the due order: unscheduled entries at 09:00, 12:00 and 18:00 get 1, 2
            // and 3.
            int badge = 1;
            foreach (var n in pending)
                if (n.DeliveryTime.HasValue && !n.Scheduled) n.BadgeNumber = badge++;
            Log.Info("[Notification] Set badge number = " + badge.ToString(CultureInfo.InvariantCulture));
        }

        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var n = pending[i];
            if (n.Scheduled)
            {
                Log.Info("[Notification] Pending Notification already Scheduled = " + IdText(n.Id) + " time=" + TimeText(n.DeliveryTime));
                continue;
            }
            Log.Info("[Notification] Schedule Notification id=" + IdText(n.Id) + " time=" + TimeText(n.DeliveryTime));
            core.ScheduleNotification(n);
        }

        // The automatic numbers are taken off again before the save. If they stayed, the reloaded
        // entries would seem to have numbers of their own and switch automatic numbering off next
        // time.
        if (autoBadge)
            foreach (var n in pending)
                if (n.DeliveryTime.HasValue) n.BadgeNumber = null;

        // Scheduled is read after the hand-over, so an entry the service did not mark is not
        // saved. An empty list is written as well, which replaces older saved entries.
        var keep = new List<INotification>();
        foreach (var n in pending)
            if (n.Reschedule && n.Scheduled && n.DeliveryTime.HasValue) keep.Add(n);
        Save(keep);
    }

    /// <summary>
    /// Each entry passed in needs a delivery time: Serializer.Encode throws ArgumentException for
    /// one without, and that is not caught here. A failed write is logged and the game goes on.
    /// </summary>
    void Save(List<INotification> keep)
    {
        Log.Info("[Notification] Saving Notifications num = " + keep.Count.ToString(CultureInfo.InvariantCulture));
        try
        {
            _serializer?.Serialize(keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Notification] The notifications could not be saved: " + e.Message);
        }
    }

    public IEnumerator<Wait> CheckNotifications()
    {
        Log.Info("[Notification] Start Check Notifications...");
        while (Initialized)
        {
            yield return Wait.RealSeconds(UPDATE_DELTA_TIME);
            // Like a phone app's routines, the check rests while the game is in the background.
            if (!_front) continue;
            var pending = PendingNotifications;
            if (pending == null) continue;
            Log.Info("[Notification] Check Pending Notifications Count = " + pending.Count.ToString(CultureInfo.InvariantCulture));
            var now = LocalClock.Now();
            // Walks backwards because entries are removed on the way. An entry leaves the list
            // before its event is raised, and one due exactly now waits for the next round.
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var n = pending[i];
                if (!n.DeliveryTime.HasValue || n.DeliveryTime.Value >= now) continue;
                pending.RemoveAt(i);
                OnNotificationExpired?.Invoke(n);
            }
        }
    }

    /// <summary>
    /// Null before Initialize or without a service, which is what makes SendNotification do nothing
    /// in those cases.
    /// </summary>
    protected INotification? CreateNotification() => Initialized ? _core?.CreateNotification() : null;

    /// <summary>
    /// Queues the notification in the list; the service receives it later, from OnBackgrounding. An
    /// entry with the same id is replaced in its place, so sending id 2 twice leaves one entry with
    /// the second time. Two null ids also count as equal. Returns null when nothing was queued.
    /// </summary>
    protected INotification? ScheduleNotification(INotification? _notification)
    {
        if (!Initialized || _notification == null || _core == null) return null;
        if (!remindersOn)
        {
            Log.Info("[Notification] Reminders are off; not queued - " + IdText(_notification.Id));
            return null;
        }
        var pending = PendingNotifications!;
        var at = -1;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Id == _notification.Id)
            {
                at = i;
                break;
            }
        }
        if (at < 0)
        {
            Log.Info("[Notification] Add and Schedule Notification - " + IdText(_notification.Id) + " time=" + TimeText(_notification.DeliveryTime));
            pending.Add(_notification);
        }
        else
        {
            Log.Info("[Notification] Update and Schedule Notification - " + IdText(_notification.Id) + " time=" + TimeText(_notification.DeliveryTime));
            pending[at] = _notification;
        }
        return _notification;
    }

    public void SendNotification(int id, string? title, string? body, DateTime deliveryTime, int? badgeNumber = null, bool reschedule = false,
        string? channelId = null, string? smallIcon = null, string? largeIcon = null)
    {
        var n = CreateNotification();
        if (n == null) return;
        n.Id = id;
        n.Title = title;
        n.Body = body;
        n.Group = !string.IsNullOrEmpty(channelId) ? channelId : NotificationChannel.DEFAULT_ID;
        n.DeliveryTime = deliveryTime;
        // The default icon stands in for null alone; an empty string is passed on, unlike the
        // channel above, where empty also means the default.
        n.SmallIcon = smallIcon ?? SMALL_ICON_ID;
        n.LargeIcon = largeIcon ?? LARGE_ICON_ID;
        n.Reschedule = reschedule;
        if (badgeNumber.HasValue) n.BadgeNumber = badgeNumber;
        ScheduleNotification(n);
    }

    public void SendNotification(NotificationData notificationData)
    {
        Log.Info("[Notification] Send Notification - " + notificationData);
        // Manual reminders are marked to be saved, because nothing sends them again by itself;
        // automatic ones come back from the samples in OnForegrounding.
        SendNotification(notificationData.Id, notificationData.Title, notificationData.Body, notificationData.GetDeliveryTime(), null,
            notificationData.Type == NotificationData.TriggerType.Manual, notificationData.ChannelID, notificationData.SmallIcon, notificationData.LargeIcon);
    }

    /// <summary>
    /// With duplicate ids the first record in the list wins.
    /// </summary>
    public void SendNotification(int notificationID)
    {
        foreach (var entry in samplesNotifications)
        {
            if (entry.Id != notificationID) continue;
            SendNotification(entry);
            return;
        }
        Log.Error("[Notification] Can't find notification with ID = " + notificationID.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Acts on both holders, since the reminder may be with the service or still waiting in the
    /// list. One removal is enough because ScheduleNotification keeps ids unique.
    /// </summary>
    public void CancelNotification(int id)
    {
        if (!Initialized || _core == null) return;
        _core.CancelNotification(id);
        var pending = PendingNotifications!;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Id is { } pid && pid == id)
            {
                pending.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// The saved file is not touched here; the next save writes what the list holds by then.
    /// </summary>
    public void CancelAllNotifications()
    {
        if (!Initialized || _core == null) return;
        _core.CancelAllScheduledNotifications();
        PendingNotifications!.Clear();
    }

    /// <summary>
    /// Concerns a notification already displayed; the pending list stays as it is.
    /// </summary>
    public void DismissNotification(int id)
    {
        if (!Initialized || _core == null) return;
        _core.DismissNotification(id);
    }

    public void DismissAllNotifications()
    {
        if (!Initialized || _core == null) return;
        _core.DismissAllDisplayedNotifications();
    }

    /// <summary>One more than the largest id of the designers' notifications.</summary>
    public int GetNewID()
    {
        // Ids 1, 2 and 5 give 6. An empty list gives int.MinValue + 1, and a largest id of
        // int.MaxValue wraps round to int.MinValue. Ids used only in direct SendNotification calls
        // are not counted.
        var max = int.MinValue;
        foreach (var entry in samplesNotifications)
            if (entry.Id > max) max = entry.Id;
        return unchecked(max + 1);
    }

    /// <summary>
    /// Ignored unless the game is in front. The event carries the list's own entry with the
    /// matching id, not the object the service passed; an unknown id raises nothing.
    /// </summary>
    void OnNotificationReceived(INotification _notification)
    {
        Log.Info("[Notification] OnNotificationReceived = " + IdText(_notification.Id));
        if (!InForeground) return;
        var pending = PendingNotifications!;
        for (int i = 0; i < pending.Count; i++)
        {
            var n = pending[i];
            if (n.Id != _notification.Id) continue;
            OnNotificationResieved?.Invoke(n);
            // Removed by object and not by index, because a handler of the event may have changed
            // the list.
            pending.Remove(n);
            return;
        }
    }
}
