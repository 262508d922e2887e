namespace BuildYard.Game.Platform;

/// <summary>A channel reminders are posted on; importance 4 is "high".</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// A reminder. <see cref="FireTime"/> is a local wall-clock date and time: the service keeps that time of
/// day even when a daylight-saving change falls in between.
/// </summary>
public sealed record Notification(string Title, string Text, string SmallIcon, string LargeIcon, bool ShowTimestamp, DateTime FireTime);

public enum NotificationStatus { Unknown = 0, Scheduled = 1, Delivered = 2 }

/// <summary>The device's local notification service.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    /// <summary>Schedules a reminder on a registered channel; returns its id.</summary>
    int Schedule(Notification notification, string channelId);
    NotificationStatus CheckStatus(int id);
    /// <summary>Cancels every reminder of the app, scheduled or shown.</summary>
    void CancelAll();
}
