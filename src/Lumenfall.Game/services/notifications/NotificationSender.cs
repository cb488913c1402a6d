using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.Services.Notifications;

/// <summary>Follows the app's focus: reminders are scheduled when it is lost and cancelled when it comes back.</summary>
public sealed class NotificationSender : Component
{
    private AppStateNotifier? appState;

    protected override void Start()
    {
        if (World!.Services.TryGet<AppStateNotifier>(out var notifier))
        {
            appState = notifier;
            appState.FocusChanged += OnApplicationFocus;
        }
    }

    protected override void OnDestroy()
    {
        if (appState is not null) appState.FocusChanged -= OnApplicationFocus;
    }

    public void OnApplicationFocus(bool focus)
    {
        if (focus) AndroidNotificationSender.Show();
        else AndroidNotificationSender.RegisterContent();
    }

    /// <summary>Today at the info's time of day, plus its day offset.</summary>
    public static DateTime GetNotificationTime(NotificationInfo info)
    {
        var now = AndroidNotificationSender.Clock.Now;
        var time = new DateTime(now.Year, now.Month, now.Day, info.hour, info.minute, info.second, now.Kind).AddDays(info.day);
        Log.Info("Notification time " + time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        return time;
    }
}
