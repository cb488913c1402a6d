namespace Lumenfall.Game.Services.Notifications;

/// <summary>A notification channel as registered with the notification service.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance)
{
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool LockScreenVisible { get; init; }
}

/// <summary>One scheduled notification.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime, TimeSpan? Repeat);

/// <summary>The device's local notification service as the game uses it.</summary>
public interface INotificationService
{
    void RegisterChannel(NotificationChannel channel);
    void Schedule(ScheduledNotification notification);
    void CancelAll();

    /// <summary>Removes a shown notification from the shade.</summary>
    void CancelDisplayed(int id);

    /// <summary>The id of the notification that opened the app, or null when it was opened otherwise.</summary>
    int? LastNotificationIntent { get; }
}

/// <summary>Shows a notification on the desktop; answers whether it could.</summary>
public interface IDesktopNotifier
{
    bool Show(string title, string text, string icon);
}
