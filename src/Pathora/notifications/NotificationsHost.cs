using System.Text.Json;
using Tolvo.Services;
using Tolvo.Services.Internal;

/// <summary>The notifications as Resources/notifications.json lists them.</summary>
public sealed class NotificationsContent
{
    public List<NotificationData> samplesNotifications = new();
    public List<NotificationChannel> channels = new();

    public const string ResourcePath = "notifications";

    /// <summary>Reads the resource; a missing or unreadable file means no notifications, with one warning.</summary>
    public static NotificationsContent Load()
    {
        var text = Resources.LoadText(ResourcePath);
        if (text == null)
        {
            Log.Warning("[Notification] Resources/notifications.json is missing; the game sends no reminders");
            return new NotificationsContent();
        }
        try
        {
            var c = JsonSerializer.Deserialize<NotificationsContent>(text.text, JsonRecords.Options) ?? new NotificationsContent();
            c.samplesNotifications ??= new List<NotificationData>();
            c.channels ??= new List<NotificationChannel>();
            c.samplesNotifications.RemoveAll(static n => n == null);
            c.channels.RemoveAll(static n => n == null);
            // A record whose time cannot be met is refused alone; the others still work.
            c.samplesNotifications.RemoveAll(static n =>
            {
                if (n.TimeProblem() is not { } problem) return false;
                Log.Warning("[Notification] Resources/notifications.json: reminder " + n.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " ('" + n.nameID + "') is refused: it names " + problem);
                return true;
            });
            InLanguage(c.samplesNotifications, PlayerLanguage.Texts);
            return c;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning("[Notification] Resources/notifications.json could not be read (" + e.Message + "); the game sends no reminders");
            return new NotificationsContent();
        }
    }

    /// <summary>
    /// A reminder's words in the player's language: the language files' "notification.NAMEID.title" and ".body" where
    /// they have them, else the words of notifications.json.
    /// </summary>
    public static void InLanguage(List<NotificationData> samples, GameTexts texts)
    {
        foreach (var n in samples)
        {
            if (string.IsNullOrEmpty(n.nameID)) continue;
            var key = "notification." + n.nameID;
            if (texts.Has(key + ".title")) n.Title = texts[key + ".title"];
            if (texts.Has(key + ".body")) n.Body = texts[key + ".body"];
        }
    }
}

/// <summary>
/// Starts the notifications after the first frame: the content, the saved list and the desktop's service are
/// fetched on a worker, then the manager is made on the main thread. Also the player's "Reminders" switch.
/// </summary>
public sealed class NotificationsHost : Component
{
    /// <summary>The stored "Reminders" switch: 1 on (the default), 0 off.</summary>
    public const string RemindersKey = "Reminders";
    /// <summary>The free-gift reminder of notifications.json.</summary>
    public const int FreeHintsReminderId = 2;
    public const string AppName = "Pathora";

    sealed class Connection
    {
        public Func<SynchronizationContext, Task<(INotifyPlatform? platform, string reason)>>? connect;
    }

    // Each world (the game, or a test's) has its own host and its own way to the service.
    static Connection s_connection => ServiceRegistry.Current.GetOrCreate<Connection>();

    /// <summary>How the game reaches the notification service; null (tests, tools) runs the manager without one.</summary>
    public static Func<SynchronizationContext, Task<(INotifyPlatform? platform, string reason)>>? connect
    {
        get => s_connection.connect;
        set => s_connection.connect = value;
    }

    public static NotificationsHost? instance { get => ServiceRegistry.Current.Get<NotificationsHost>(); set => ServiceRegistry.Current.Set(value); }

    public NotificationsManager? manager { get; private set; }
    public bool ready { get; private set; }
    public event Action? Ready;

    public static bool RemindersOn => PlayerPrefs.GetInt(RemindersKey, 1) == 1;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start() => StartCoroutine(StartAfterFirstFrame());

    IEnumerator<Wait> StartAfterFirstFrame()
    {
        yield return Wait.NextFrame;
        var main = scene.mainThread;
        var store = Path.Combine(Application.persistentDataPath, NotificationsManager.SAVE_FILE);
        var connectNow = connect;
        var work = Task.Run(async () =>
        {
            var content = NotificationsContent.Load();
            var serializer = BackgroundSerializer.Preload(store);
            (INotifyPlatform? platform, string reason) service = (null, "not configured in this run");
            if (connectNow != null)
            {
                try
                {
                    service = await connectNow(main).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    service = (null, e.Message);
                }
            }
            return (content, serializer, service);
        });
        work.ContinueWith(t => main.Post(_ =>
        {
            if (!IsAlive)
            {
                if (t.Result.service.platform is IDisposable d) d.Dispose();
                return;
            }
            Begin(t.Result.content, t.Result.serializer, t.Result.service.platform, t.Result.service.reason);
        }, null), TaskScheduler.Default);
    }

    void Begin(NotificationsContent content, Serializer serializer, INotifyPlatform? platform, string reason)
    {
        if (platform == null) Log.Info("[Notification] No desktop notification service: reminders are off for this run (" + reason + ")");
        var o = new GameObject(scene, "NotificationsManager", gameObject);
        o.SetActive(false);
        var m = o.AddComponent<NotificationsManager>();
        m.samplesNotifications = content.samplesNotifications;
        m.channels = content.channels;
        m.SetPlatform(platform);
        m.SetSerializer(serializer);
        m.remindersOn = RemindersOn;
        manager = m;
        o.SetActive(true);
        StartCoroutine(SyncGiftOnceStarted(m));
        ready = true;
        Ready?.Invoke();
    }

    /// <summary>The player's switch: off withdraws every reminder; on sends the automatic ones again.</summary>
    public void SetReminders(bool on)
    {
        PlayerPrefs.SetInt(RemindersKey, on ? 1 : 0);
        var m = manager;
        if (m == null) return;
        m.remindersOn = on;
        if (!on)
        {
            m.CancelAllNotifications();
            m.DismissAllNotifications();
            return;
        }
        foreach (var entry in m.samplesNotifications)
            if (entry.Type == NotificationData.TriggerType.Automatic) m.SendNotification(entry);
        SyncGiftReminder();
    }

    /// <summary>A gift taken before the manager started (or in an earlier run) still gets its reminder.</summary>
    IEnumerator<Wait> SyncGiftOnceStarted(NotificationsManager m)
    {
        while (m.IsAlive && !m.Initialized) yield return Wait.NextFrame;
        if (m.IsAlive && manager == m) SyncGiftReminder();
    }

    /// <summary>The free gift's reminder follows the gift itself: while its wait runs, the reminder is there.</summary>
    public void SyncGiftReminder()
    {
        if (MenuUI.StoredGiftTime() is { } readyAt && readyAt > Tolvo.Services.Internal.LocalClock.Now()) FreeGiftWaitStarted(readyAt);
    }

    /// <summary>The free gift's wait has started: remind the player when it can be taken again.</summary>
    public void FreeGiftWaitStarted(DateTime readyAt)
    {
        var m = manager;
        if (m == null || !m.remindersOn) return;
        foreach (var entry in m.samplesNotifications)
        {
            if (entry.Id != FreeHintsReminderId) continue;
            Log.Info("[Notification] Send Notification - " + entry);
            m.SendNotification(entry.Id, entry.Title, entry.Body, readyAt, null, true, entry.ChannelID, entry.SmallIcon, entry.LargeIcon);
            return;
        }
    }
}
