/*
 * Channels and reminders sit in two dictionaries: Schedule accepts a reminder once its channel is
 * registered, and returns the id that CheckStatus looks up.
 */
namespace BuildYard.Game.Platform;

/// <summary>Reminders kept in memory only; what a host without a notification service gets.</summary>
public sealed class MemoryNotificationService : INotificationService
{
    readonly Dictionary<int, (Notification Notification, string Channel)> scheduled = new();
    readonly Dictionary<string, NotificationChannel> channels = new();
    int nextId = 1;

    public IReadOnlyDictionary<string, NotificationChannel> Channels => channels;
    /// <summary>
    /// Ids count up from 1, so sorting by them gives the order of scheduling, not of FireTime.
    /// </summary>
    public IEnumerable<Notification> Scheduled => scheduled.OrderBy(p => p.Key).Select(p => p.Value.Notification);

    public void RegisterChannel(NotificationChannel channel) => channels[channel.Id] = channel;

    public int Schedule(Notification notification, string channelId)
    {
        if (!channels.ContainsKey(channelId)) throw new InvalidOperationException($"No notification channel '{channelId}'");
        scheduled[nextId] = (notification, channelId);
        return nextId++;
    }

    public NotificationStatus CheckStatus(int id) => scheduled.ContainsKey(id) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;

    /// <summary>
    /// Channels stay registered and nextId keeps counting, so a cancelled id does not come to mean
    /// a later reminder.
    /// </summary>
    public void CancelAll() => scheduled.Clear();
}
