namespace Tolvo.Services.Internal;

/// <summary>A notification object of the desktop's (or phone's) notification service.</summary>
public interface INotification
{
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }
    /// <summary>The channel id.</summary>
    string? Group { get; set; }
    /// <summary>The number on the app icon.</summary>
    int? BadgeNumber { get; set; }
    /// <summary>Local wall-clock time.</summary>
    DateTime? DeliveryTime { get; set; }
    /// <summary>True once the service has accepted the notification for delivery.</summary>
    bool Scheduled { get; }
    /// <summary>True when the notification must be saved and scheduled again after a restart.</summary>
    bool Reschedule { get; set; }
    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
}

/// <summary>The notification service as the game sees it.</summary>
public interface INotifyPlatform
{
    /// <summary>A notification was shown; raised on the main thread.</summary>
    event Action<INotification>? OnNotificationReceived;
    INotification CreateNotification();
    void ScheduleNotification(INotification gameNotification);
    void CancelNotification(int notificationId);
    void DismissNotification(int notificationId);
    void CancelAllScheduledNotifications();
    void DismissAllDisplayedNotifications();
    void OnForeground();
    void OnBackground();
}
