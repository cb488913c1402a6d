namespace Lumenfall.Game.Services.Notifications;

/// <summary>
/// The daily reminders: registered when the app loses focus (10:00, 14:00 and 19:00, repeating daily) and all
/// cancelled when it comes back, so they never fire while the game is open.
/// </summary>
#pragma warning disable IDE1006 // field names are the system's own
public static class AndroidNotificationSender
{
    public const string CHANNEL_ID = "channel_id";
    public const string TITLE = "Daily surprise";

    public static readonly string pushContentOne = "Let your fingers dance with the music🌟🌟";
    public static readonly string pushContentTwo = "💥Let's feel the joy of rhythm $ beat together!💥";
    public static readonly string pushContentThree = "🔥Relax and have an audio-visual feast🔥";

    public static bool _isInitialized { get; private set; }
    public static List<NotificationInfo> _notificationInfos { get; private set; } = new();
    public static int _notificationId { get; private set; } = 1;

    /// <summary>The device's notification service; installed with the other local services.</summary>
    public static INotificationService? Service { get; set; }

    /// <summary>The calendar the fire times are computed from.</summary>
    public static IClock Clock { get; set; } = SystemClock.Instance;

    /// <summary>Once per process: the list, and the object that follows the app's focus.</summary>
    public static void Init(World world)
    {
        if (_isInitialized) return;
        _notificationInfos = new List<NotificationInfo>();
        Clock = world.Clock;
        var go = world.CreateObject("NotificationBehaviour");
        go.AddComponent<NotificationSender>();
        world.Scenes.DontDestroyOnLoad(go);
        _isInitialized = true;
    }

    /// <summary>Forgets the process's state, for a fresh start in tests.</summary>
    internal static void Reset()
    {
        _isInitialized = false;
        _notificationInfos = new List<NotificationInfo>();
        _notificationId = 1;
        Service = null;
        Clock = SystemClock.Instance;
    }

    public static void RegisterNotification(string title, string text, int day, int hour, int minute, int second, TimeSpan? repeat,
        string smallIconId, string largeIconId) =>
        _notificationInfos.Add(new NotificationInfo
        {
            title = title,
            text = text,
            day = day,
            hour = hour,
            minute = minute,
            second = second,
            repeat = repeat,
            smallIcon = smallIconId,
            largeIcon = largeIconId,
        });

    public static void RegisterContent()
    {
        var repeat = TimeSpan.FromDays(1);
        RegisterNotification(TITLE, pushContentOne, dateTime(10) ? 0 : 1, 10, 0, 0, repeat, "icon_3", "icon_0");
        RegisterNotification(TITLE, pushContentTwo, dateTime(14) ? 0 : 1, 14, 0, 0, repeat, "icon_3", "icon_1");
        RegisterNotification(TITLE, pushContentThree, dateTime(19) ? 0 : 1, 19, 0, 0, repeat, "icon_3", "icon_2");
        ReSendNotification();
    }

    public static void ReSendNotification()
    {
        if (!_isInitialized || _notificationInfos.Count == 0) return;
        ResetNotificationChannel();
        foreach (var info in _notificationInfos) SendNotification(info);
    }

    public static void ResetNotificationChannel()
    {
        _notificationId = 1;
        Service?.RegisterChannel(new NotificationChannel(CHANNEL_ID, "Default Channel", "Generic notifications", 4)
        {
            CanShowBadge = true,
            EnableLights = true,
            EnableVibration = false,
            CanBypassDnd = false,
            LockScreenVisible = true,
        });
    }

    public static void SendNotification(NotificationInfo info)
    {
        Service?.Schedule(new ScheduledNotification(_notificationId, CHANNEL_ID, info.title, info.text, info.smallIcon, info.largeIcon,
            NotificationSender.GetNotificationTime(info), info.repeat));
        _notificationId++;
    }

    /// <summary>True when now is not later than today's <paramref name="hour"/>:00:00 in whole seconds.</summary>
    public static bool dateTime(int hour)
    {
        var now = Clock.Now;
        var at = now.Date.AddHours(hour);
        return (int)(now - at).TotalSeconds <= 0;
    }

    /// <summary>Back in the app: the notification that opened it leaves the shade, and nothing stays scheduled.</summary>
    public static void Show()
    {
        if (Service?.LastNotificationIntent is { } id) Service.CancelDisplayed(id);
        _notificationInfos.Clear();
        Service?.CancelAll();
    }
}
#pragma warning restore IDE1006
