namespace Lumenfall.Game.Services.Notifications;

/// <summary>One local notification's description: its texts, icons, the day offset and time of day, and its repeat.</summary>
#pragma warning disable IDE1006 // field names are the system's own
public sealed class NotificationInfo
{
    public string title = "";
    public string text = "";
    public int day;
    public int hour;
    public int minute;
    public int second;
    public string smallIcon = "";
    public string largeIcon = "";
    public TimeSpan? repeat;
}
#pragma warning restore IDE1006
