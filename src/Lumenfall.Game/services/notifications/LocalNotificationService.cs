using System.Globalization;
using System.Text.Json;
using Lumenfall.Engine;

namespace Lumenfall.Game.Services.Notifications;

/// <summary>
/// The local notification service. The channel and the schedule are kept in "notifications.json" of the data
/// directory. While the game runs without focus, due notifications are handed to the desktop's notification
/// service (or logged when there is none), and repeating ones move on to their next time.
/// </summary>
public sealed class LocalNotificationService : INotificationService
{
    public const string FILE_NAME = "notifications.json";

    private readonly string path;
    private readonly List<ScheduledNotification> scheduled = new();
    private readonly List<int> displayed = new();
    private NotificationChannel? channel;

    public LocalNotificationService(string dataDirectory, IDesktopNotifier? notifier = null)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        Notifier = notifier;
        Load();
    }

    public IDesktopNotifier? Notifier { get; set; }

    /// <summary>Set by the command line when a notification opened the app.</summary>
    public int? LastNotificationIntent { get; set; }

    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    /// <summary>Ids of notifications shown and not yet removed from the shade.</summary>
    public IReadOnlyList<int> Displayed => displayed;

    public NotificationChannel? Channel => channel;

    /// <summary>Every notification shown so far this run: id, title, text and when.</summary>
    public List<(int Id, string Title, string Text, DateTime At)> Shown { get; } = new();

    public void RegisterChannel(NotificationChannel c)
    {
        channel = c;
        Save();
    }

    public void Schedule(ScheduledNotification notification)
    {
        if (channel is null || channel.Id != notification.ChannelId)
        {
            Log.Error($"Notification {notification.Id} names the channel \"{notification.ChannelId}\", which is not registered; it is not scheduled");
            return;
        }
        scheduled.RemoveAll(n => n.Id == notification.Id);
        scheduled.Add(notification);
        Save();
    }

    public void CancelAll()
    {
        scheduled.Clear();
        Save();
    }

    public void CancelDisplayed(int id)
    {
        if (displayed.Remove(id)) Save();
    }

    /// <summary>Shows what is due at <paramref name="now"/>, unless the game has focus (reminders never fire over the game).</summary>
    public void Tick(DateTime now, bool focused)
    {
        if (focused || scheduled.Count == 0) return;
        var changed = false;
        for (var i = scheduled.Count - 1; i >= 0; i--)
        {
            var n = scheduled[i];
            if (n.FireTime > now) continue;
            changed = true;
            var icon = n.LargeIcon.Length > 0 ? n.LargeIcon : n.SmallIcon;
            if (Notifier is null || !Notifier.Show(n.Title, n.Text, icon))
                Log.Info($"Notification {n.Id}: {n.Title} - {n.Text}");
            Shown.Add((n.Id, n.Title, n.Text, now));
            if (!displayed.Contains(n.Id)) displayed.Add(n.Id);
            if (n.Repeat is { } every && every > TimeSpan.Zero)
            {
                var next = n.FireTime;
                while (next <= now) next += every;
                scheduled[i] = n with { FireTime = next };
            }
            else scheduled.RemoveAt(i);
        }
        if (changed) Save();
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var stream = File.Create(tmp))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                if (channel is not null)
                {
                    json.WriteStartObject("channel");
                    json.WriteString("id", channel.Id);
                    json.WriteString("name", channel.Name);
                    json.WriteString("description", channel.Description);
                    json.WriteNumber("importance", channel.Importance);
                    json.WriteBoolean("canShowBadge", channel.CanShowBadge);
                    json.WriteBoolean("enableLights", channel.EnableLights);
                    json.WriteBoolean("enableVibration", channel.EnableVibration);
                    json.WriteBoolean("canBypassDnd", channel.CanBypassDnd);
                    json.WriteBoolean("lockScreenVisible", channel.LockScreenVisible);
                    json.WriteEndObject();
                }
                json.WriteStartArray("scheduled");
                foreach (var n in scheduled)
                {
                    json.WriteStartObject();
                    json.WriteNumber("id", n.Id);
                    json.WriteString("channelId", n.ChannelId);
                    json.WriteString("title", n.Title);
                    json.WriteString("text", n.Text);
                    json.WriteString("smallIcon", n.SmallIcon);
                    json.WriteString("largeIcon", n.LargeIcon);
                    json.WriteString("fireTime", n.FireTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                    if (n.Repeat is { } r) json.WriteNumber("repeatSeconds", (long)r.TotalSeconds);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                json.WriteStartArray("displayed");
                foreach (var id in displayed) json.WriteNumberValue(id);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            File.Move(tmp, path, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The notification schedule could not be saved to {path}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("channel", out var c))
            {
                channel = new NotificationChannel(c.GetProperty("id").GetString() ?? "", c.GetProperty("name").GetString() ?? "",
                    c.GetProperty("description").GetString() ?? "", c.GetProperty("importance").GetInt32())
                {
                    CanShowBadge = c.GetProperty("canShowBadge").GetBoolean(),
                    EnableLights = c.GetProperty("enableLights").GetBoolean(),
                    EnableVibration = c.GetProperty("enableVibration").GetBoolean(),
                    CanBypassDnd = c.GetProperty("canBypassDnd").GetBoolean(),
                    LockScreenVisible = c.GetProperty("lockScreenVisible").GetBoolean(),
                };
            }
            if (root.TryGetProperty("scheduled", out var list))
            {
                foreach (var n in list.EnumerateArray())
                {
                    TimeSpan? repeat = n.TryGetProperty("repeatSeconds", out var r) ? TimeSpan.FromSeconds(r.GetInt64()) : null;
                    scheduled.Add(new ScheduledNotification(n.GetProperty("id").GetInt32(), n.GetProperty("channelId").GetString() ?? "",
                        n.GetProperty("title").GetString() ?? "", n.GetProperty("text").GetString() ?? "",
                        n.GetProperty("smallIcon").GetString() ?? "", n.GetProperty("largeIcon").GetString() ?? "",
                        DateTime.ParseExact(n.GetProperty("fireTime").GetString()!, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture), repeat));
                }
            }
            if (root.TryGetProperty("displayed", out var shown))
                foreach (var id in shown.EnumerateArray()) displayed.Add(id.GetInt32());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException
            or KeyNotFoundException or FormatException)
        {
            // A damaged schedule is kept aside; the next loss of focus writes a fresh one.
            scheduled.Clear();
            displayed.Clear();
            channel = null;
            Log.Warning($"The notification schedule {path} could not be read ({ex.Message}); it is kept as {path}.bad");
            try
            {
                File.Move(path, path + ".bad", true);
            }
            catch (IOException)
            {
            }
        }
    }
}
