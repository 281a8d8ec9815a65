namespace Pocketfall.Game.Platform;

/// <summary>A local reminder as the game schedules it.</summary>
public sealed record LocalNotification(
    string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval, string Channel,
    string SmallIcon = "icon_0", string LargeIcon = "icon_1");

/// <summary>The device's local notification service: schedule, cancel all.</summary>
public interface ILocalNotifications
{
    void Schedule(LocalNotification notification);
    void CancelAll();
}

/// <summary>Keeps scheduled notifications in memory and logs them (tests, and hosts without a desktop notification service).</summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    private readonly Pocketfall.Engine.Diagnostics.Log? _log;

    public RecordingNotifications(Pocketfall.Engine.Diagnostics.Log? log = null) => _log = log;

    public List<LocalNotification> Scheduled { get; } = new();
    public int CancelCount { get; private set; }

    public void Schedule(LocalNotification notification)
    {
        Scheduled.Add(notification);
        _log?.Info($"Notification scheduled on {notification.Channel} for {notification.FireTime:u}: {notification.Title}");
    }

    public void CancelAll()
    {
        Scheduled.Clear();
        CancelCount++;
    }
}
