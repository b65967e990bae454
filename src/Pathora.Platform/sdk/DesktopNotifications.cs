/*
 * Schedules notifications in memory and shows them through D-Bus calls. ConnectAsync opens the
 * bus, subscribes to the service's signals and then starts two loops. The timer loop moves due
 * entries from the waiting list into a channel of calls, and the call loop runs those one at a
 * time, together with the close requests. The waiting list and the two maps between game ids and
 * server ids are shared by all threads and are touched under one lock. Dispose ends both loops and
 * closes the connection.
 */
using System.Threading.Channels;
using Tmds.DBus.Protocol;
using Tolvo.Services.Internal;

namespace Pathora.Platform;

/// <summary>A notification of the desktop's notification service.</summary>
public sealed class DesktopNotification : INotification
{
    /// <summary>
    /// Read from this object whenever waiting entries are matched and again when the notification
    /// is shown or closed, whereas title, body, group and delivery time are copied at scheduling.
    /// It should not change in between. Null is allowed, but such a notification cannot be
    /// dismissed by id.
    /// </summary>
    public int? Id { get; set; }
    public string? Title { get; set; }
    public string? Body { get; set; }
    public string? Subtitle { get; set; }
    public string? Group { get; set; }
    public int? BadgeNumber { get; set; }
    public DateTime? DeliveryTime { get; set; }
    public bool Scheduled { get; internal set; }
    public bool Reschedule { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
}

/// <summary>
/// Local notifications through the freedesktop notification service on the D-Bus session bus. The desktop service
/// shows notifications at once, so this keeps the scheduled ones and sends each at its delivery time. Every D-Bus call
/// runs on worker threads, in the order asked; the received event and window activation are posted to the main thread.
/// </summary>
public sealed class FreedesktopNotifyPlatform : INotifyPlatform, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string DefaultAction = "default";
    /// <summary>
    /// Limits how long one unanswered call can hold up those queued behind it.
    /// </summary>
    static readonly TimeSpan s_callTimeout = TimeSpan.FromSeconds(5);
    // The wait for the next delivery is cut into pieces so a changed wall clock (a suspend, a new time zone) is noticed.
    static readonly TimeSpan s_longestSleep = TimeSpan.FromSeconds(15);

    readonly DBusConnection _connection;
    readonly SynchronizationContext _main;
    readonly string _appName;
    readonly string _appIcon;
    readonly object _lock = new();
    readonly List<Waiting> _waiting = new();
    /// <summary>
    /// From the game's id to the server's id, for replacing and dismissing. The next map goes the
    /// other way and also holds notifications that have no id.
    /// </summary>
    readonly Dictionary<int, uint> _shownById = new();
    readonly Dictionary<uint, DesktopNotification> _shownByServerId = new();
    /// <summary>
    /// RunCallsAsync must stay the one reader, as the option promises the channel. Being unbounded,
    /// it refuses a write only once it is completed.
    /// </summary>
    readonly Channel<Func<Task>> _calls = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Released once for each scheduled notification. Several releases in a row merely make the
    /// timer loop take several passes.
    /// </summary>
    readonly SemaphoreSlim _wake = new(0);
    readonly CancellationTokenSource _stop = new();
    bool _disposed;
    /// <summary>
    /// Set by the first failed call and cleared when a notification gets through, so a later outage
    /// is logged again.
    /// </summary>
    bool _callFailureLogged;

    public event Action<INotification>? OnNotificationReceived;

    /// <summary>A notification as it was handed over: the worker reads this copy, never the game's object.</summary>
    readonly record struct Waiting(DesktopNotification notification, DateTime? due, string title, string body, string category);

    /// <summary>The server's name and version, as it reported them.</summary>
    public string ServerName { get; private set; } = "";

    /// <summary>The wall clock the delivery times are read against.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>Called on the main thread when the player clicks one of our notifications.</summary>
    public Action? Activated { get; set; }

    /// <summary>
    /// Starts nothing. ConnectAsync calls StartWorkers after the bus, the service and the signals
    /// have answered, so neither loop sees a half-made connection.
    /// </summary>
    FreedesktopNotifyPlatform(DBusConnection connection, SynchronizationContext main, string appName, string appIcon)
    {
        _connection = connection;
        _main = main;
        _appName = appName;
        _appIcon = appIcon;
    }

    /// <summary>
    /// Connects to the session bus (or the given address) and asks the notification service who it is.
    /// Returns null with the reason when there is no bus or no service on it. Run it off the main thread.
    /// </summary>
    public static async Task<(FreedesktopNotifyPlatform? platform, string reason)> ConnectAsync(string? address, SynchronizationContext main,
        string appName, string appIcon, TimeSpan timeout)
    {
        // Null asks for the session bus; an empty address, given or found, ends with the "no
        // session bus" reason.
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return (null, "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
        var connection = new DBusConnection(address);
        try
        {
            // Each of the three waits has the full timeout, so with 2 seconds the whole may take
            // up to about 6.
            await connection.ConnectAsync().AsTask().WaitAsync(timeout).ConfigureAwait(false);
            var platform = new FreedesktopNotifyPlatform(connection, main, appName, appIcon);
            platform.ServerName = await platform.GetServerInformationAsync().WaitAsync(timeout).ConfigureAwait(false);
            // The signals are watched before the workers start, so a click on the very first
            // notification is not missed.
            await platform.WatchSignalsAsync().WaitAsync(timeout).ConfigureAwait(false);
            platform.StartWorkers();
            return (platform, "");
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or System.Net.Sockets.SocketException
            or ArgumentException or InvalidOperationException or UnauthorizedAccessException or NotSupportedException)
        {
            // The workers are not running yet, so closing the connection is all the clean-up
            // needed; it also ends a step that was abandoned by its timeout.
            connection.Dispose();
            var why = e is DBusErrorReplyException reply ? reply.ErrorName + ": " + reply.ErrorMessage : e.GetType().Name + ": " + e.Message;
            return (null, "no notification service on the session bus (" + why + ")");
        }
    }

    async Task<string> GetServerInformationAsync()
    {
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, member: "GetServerInformation");
            message = w.CreateMessage();
        }
        return await _connection.CallMethodAsync(message, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            var name = r.ReadString();
            // The reply is read in order, so the vendor has to be read to reach the version, even
            // though it is not used.
            r.ReadString();
            var version = r.ReadString();
            return name + " " + version;
        }).ConfigureAwait(false);
    }

    async Task WatchSignalsAsync()
    {
        // The rule does not filter by notification id. Signals about other programs' notifications
        // may come through, so both handlers look the id up among the shown ones first.
        var invoked = new MatchRule { Type = MessageType.Signal, Interface = ServiceName, Path = ObjectPath, Member = "ActionInvoked" };
        await _connection.AddMatchAsync(invoked, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            return (r.ReadUInt32(), r.ReadString());
        }, static (Notification<(uint id, string action)> n) =>
        {
            // A notification without a value carries no signal and is passed over. The handler is
            // static and gets the platform through its state object.
            if (n.HasValue) ((FreedesktopNotifyPlatform)n.State!).OnActionInvoked(n.Value.id, n.Value.action);
        }, false, ObserverFlags.None, this).ConfigureAwait(false);
        var closed = new MatchRule { Type = MessageType.Signal, Interface = ServiceName, Path = ObjectPath, Member = "NotificationClosed" };
        await _connection.AddMatchAsync(closed, static (Message m, object? _) =>
        {
            var r = m.GetBodyReader();
            return r.ReadUInt32();
        }, static (Notification<uint> n) =>
        {
            if (n.HasValue) ((FreedesktopNotifyPlatform)n.State!).OnClosed(n.Value);
        }, false, ObserverFlags.None, this).ConfigureAwait(false);
    }

    void StartWorkers()
    {
        _ = Task.Run(RunCallsAsync);
        _ = Task.Run(RunTimerAsync);
    }

    // ----- the game's side (main thread) -----

    public INotification CreateNotification() => new DesktopNotification();

    public void ScheduleNotification(INotification gameNotification)
    {
        if (gameNotification is not DesktopNotification n)
        {
            Log.Warning("Notifications: a notification made elsewhere cannot be scheduled here");
            return;
        }
        lock (_lock)
        {
            if (_disposed) return;
            // Scheduling an id again replaces the entry still waiting under it. Two nulls compare
            // equal, so a notification without an id replaces a waiting one without an id. Walking
            // backwards lets RemoveAt leave the indexes still to visit unchanged.
            for (int i = _waiting.Count - 1; i >= 0; i--)
                if (_waiting[i].notification.Id == n.Id) _waiting.RemoveAt(i);
            // Title, body, group and delivery time are taken now; changing them on the object
            // later has no effect until it is scheduled again.
            _waiting.Add(new Waiting(n, n.DeliveryTime, n.Title ?? "", n.Body ?? "", string.IsNullOrEmpty(n.Group) ? "Default" : n.Group));
            n.Scheduled = true;
        }
        // Ends the timer loop's sleep, so a notification due sooner than the planned wake-up is
        // not late by up to 15 seconds.
        _wake.Release();
    }

    public void CancelNotification(int notificationId)
    {
        lock (_lock)
        {
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                if (_waiting[i].notification.Id != notificationId) continue;
                _waiting[i].notification.Scheduled = false;
                _waiting.RemoveAt(i);
            }
        }
        DismissNotification(notificationId);
    }

    /// <summary>
    /// Does nothing for an id that is not on show. The maps are left alone here; CloseAsync clears
    /// the entries once the service has answered.
    /// </summary>
    public void DismissNotification(int notificationId)
    {
        uint serverId;
        lock (_lock)
            if (!_shownById.TryGetValue(notificationId, out serverId)) return;
        Queue(() => CloseAsync(serverId));
    }

    /// <summary>
    /// Leaves shown notifications alone. The timer loop needs no wake: it finds the list empty at
    /// its next pass.
    /// </summary>
    public void CancelAllScheduledNotifications()
    {
        lock (_lock)
        {
            foreach (var w in _waiting) w.notification.Scheduled = false;
            _waiting.Clear();
        }
    }

    /// <summary>
    /// Goes by server id, so notifications without a game id are closed too. The ids are copied
    /// under the lock because the call loop changes the map while closing.
    /// </summary>
    public void DismissAllDisplayedNotifications()
    {
        uint[] ids;
        lock (_lock)
        {
            ids = new uint[_shownByServerId.Count];
            _shownByServerId.Keys.CopyTo(ids, 0);
        }
        foreach (var id in ids) Queue(() => CloseAsync(id));
    }

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    /// <summary>Scheduled and not yet shown (for diagnostics and tests).</summary>
    public int WaitingCount
    {
        get
        {
            lock (_lock) return _waiting.Count;
        }
    }

    // ----- workers -----

    void Queue(Func<Task> call)
    {
        if (!_calls.Writer.TryWrite(call)) return; // closed: the adapter is gone
    }

    /// <summary>
    /// Running one call at a time keeps shows and closes in the order asked, and lets a second
    /// showing of an id find the server id that the first one recorded.
    /// </summary>
    async Task RunCallsAsync()
    {
        try
        {
            await foreach (var call in _calls.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                try
                {
                    // The timeout gives up waiting but does not stop the call. A late reply still
                    // runs the rest of it, possibly beside the next call, which is one reason the
                    // maps need the lock.
                    await call().WaitAsync(s_callTimeout, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or InvalidOperationException or ObjectDisposedException)
                {
                    if (_callFailureLogged) continue;
                    _callFailureLogged = true; // one line, not one per notification, while the service is gone
                    Log.Warning("Notifications: the notification service did not answer (" + e.Message + ")");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task RunTimerAsync()
    {
        var due = new List<Waiting>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                // Shortened to the nearest delivery: one due in 4 seconds gives a sleep of 4, one
                // due in 60 leaves 15 and the clock is read again then.
                TimeSpan sleep = s_longestSleep;
                var now = Clock();
                lock (_lock)
                {
                    // Backwards, so removing does not shift the entries still to visit. This fills
                    // the due list in reverse, and the loop below reverses it again: with A and C
                    // due from A, B, C, it holds C, A and queues A, then C.
                    for (int i = _waiting.Count - 1; i >= 0; i--)
                    {
                        var n = _waiting[i];
                        // No delivery time means at once. DateTime comparison ignores the kind, so
                        // the delivery times must be in the same zone as Clock, local time by
                        // default.
                        var at = n.due ?? now;
                        if (at <= now)
                        {
                            due.Add(n);
                            _waiting.RemoveAt(i);
                        }
                        else if (at - now < sleep) sleep = at - now;
                    }
                }
                for (int i = due.Count - 1; i >= 0; i--)
                {
                    var n = due[i];
                    Queue(() => NotifyAsync(n));
                }
                due.Clear();
                await _wake.WaitAsync(sleep, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    async Task NotifyAsync(Waiting w)
    {
        var n = w.notification;
        // Zero asks the service for a new notification; a known server id asks it to replace that
        // one in place.
        uint replaces = 0;
        lock (_lock)
            if (n.Id.HasValue && _shownById.TryGetValue(n.Id.Value, out var previous)) replaces = previous;
        MessageBuffer message;
        using (var writer = _connection.GetMessageWriter())
        {
            // The arguments below must be written in exactly this order and type: name, replaced
            // id, icon, title, body, actions, hints, expiry.
            writer.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, signature: "susssasa{sv}i", member: "Notify");
            writer.WriteString(_appName);
            writer.WriteUInt32(replaces);
            writer.WriteString(_appIcon);
            writer.WriteString(w.title);
            writer.WriteString(w.body);
            // Actions come as pairs of key and label. The key is the one OnActionInvoked tests for
            // when the player clicks.
            writer.WriteArray(new[] { DefaultAction, "Play" });
            var hints = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("category");
            writer.WriteVariantString(w.category);
            writer.WriteDictionaryEntryStart();
            writer.WriteString("desktop-entry");
            writer.WriteVariantString(_appName.ToLowerInvariant());
            writer.WriteDictionaryEnd(hints);
            // Leaves the time on screen to the service's own setting.
            writer.WriteInt32(-1);
            message = writer.CreateMessage();
        }
        var serverId = await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
        _callFailureLogged = false;
        lock (_lock)
        {
            // Removed before the new entry is stored, because a replacement may keep its id: with
            // 7 replaced and 7 returned, removing afterwards would drop the entry just made.
            if (replaces != 0) _shownByServerId.Remove(replaces);
            _shownByServerId[serverId] = n;
            if (n.Id.HasValue) _shownById[n.Id.Value] = serverId;
        }
        // Posted after the maps are filled, so a listener can dismiss the notification by its id
        // straight away.
        _main.Post(static s =>
        {
            var (self, shown) = ((FreedesktopNotifyPlatform, DesktopNotification))s!;
            self.OnNotificationReceived?.Invoke(shown);
        }, (this, n));
    }

    async Task CloseAsync(uint serverId)
    {
        MessageBuffer message;
        using (var w = _connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: ServiceName, signature: "u", member: "CloseNotification");
            w.WriteUInt32(serverId);
            message = w.CreateMessage();
        }
        await _connection.CallMethodAsync(message).ConfigureAwait(false);
        // Does not wait for the closed signal. When that arrives as well, OnClosed finds no entry
        // and returns.
        OnClosed(serverId);
    }

    void OnClosed(uint serverId)
    {
        lock (_lock)
        {
            if (!_shownByServerId.Remove(serverId, out var n)) return;
            // The game id is freed only while it still points at this server id, so an entry that
            // has moved on to a newer showing stays.
            if (n.Id.HasValue && _shownById.TryGetValue(n.Id.Value, out var current) && current == serverId) _shownById.Remove(n.Id.Value);
        }
    }

    void OnActionInvoked(uint serverId, string action)
    {
        if (action != DefaultAction) return;
        lock (_lock)
            if (!_shownByServerId.ContainsKey(serverId)) return;
        // Activated is read when the post runs on the main thread, so the handler set at that
        // moment is the one called.
        _main.Post(static s => ((FreedesktopNotifyPlatform)s!).Activated?.Invoke(), this);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            // A second call returns here. The flag also makes ScheduleNotification ignore
            // notifications handed over afterwards.
            if (_disposed) return;
            _disposed = true;
            foreach (var w in _waiting) w.notification.Scheduled = false;
            _waiting.Clear();
        }
        // From here on, newly queued calls are dropped. The loops are told to stop before the
        // connection goes, and calls still waiting in the channel may not be sent.
        _calls.Writer.TryComplete();
        _stop.Cancel();
        _connection.Dispose();
    }
}
