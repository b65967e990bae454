/*
 * Stands in for the device's notification service in tests. Requests to schedule, cancel, dismiss
 * or change between foreground and background each append a line of text to one shared list, so a
 * test can check what was asked and in which order. Creating a notification and disposing leave no
 * line there; disposal only sets a flag. Nothing is delivered by itself: a test raises the
 * received event through Deliver.
 */
using Tolvo.Services.Internal;

namespace Pathora.Tests.Notifications;

/// <summary>A notification service that accepts everything and writes down what it was asked.</summary>
public sealed class RecordingPlatform : INotifyPlatform, IDisposable
{
    public sealed class Note : INotification
    {
        public int? Id { get; set; }
        public string? Title { get; set; }
        public string? Body { get; set; }
        public string? Subtitle { get; set; }
        public string? Group { get; set; }
        public int? BadgeNumber { get; set; }
        public DateTime? DeliveryTime { get; set; }
        public bool Scheduled { get; set; }
        public bool Reschedule { get; set; }
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
    }

    public readonly List<string> calls = new();
    /// <summary>Each scheduled notification with the badge it carried at that moment.</summary>
    public readonly List<(INotification n, int? badge)> scheduled = new();
    public bool refuse;
    public bool disposed;

    public event Action<INotification>? OnNotificationReceived;

    public void Deliver(INotification n) => OnNotificationReceived?.Invoke(n);
    public bool HasSubscribers => OnNotificationReceived != null;

    public INotification CreateNotification() => new Note();

    public void ScheduleNotification(INotification gameNotification)
    {
        calls.Add("Schedule " + gameNotification.Id);
        // The badge is copied beside the reference because a note is mutable: a later change to
        // BadgeNumber shows through n but not in this pair.
        scheduled.Add((gameNotification, gameNotification.BadgeNumber));
        // A refused request is still logged and kept above, only without the Scheduled mark. The
        // cast limits accepted notifications to the nested Note type that CreateNotification
        // returns.
        if (!refuse) ((Note)gameNotification).Scheduled = true;
    }

    public void CancelNotification(int notificationId) => calls.Add("Cancel " + notificationId);
    public void DismissNotification(int notificationId) => calls.Add("Dismiss " + notificationId);
    public void CancelAllScheduledNotifications() => calls.Add("CancelAll");
    public void DismissAllDisplayedNotifications() => calls.Add("DismissAll");
    public void OnForeground() => calls.Add("Foreground");
    public void OnBackground() => calls.Add("Background");
    public void Dispose() => disposed = true;
}
