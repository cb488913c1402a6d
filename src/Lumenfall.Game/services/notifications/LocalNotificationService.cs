/*
 * Holds the reminder schedule in memory and mirrors it to a JSON file. The constructor loads the
 * last saved state; after that a channel must be registered before Schedule accepts anything for
 * it, and Tick, given the time and the focus state, shows what is due and moves or removes it.
 * Changes to the channel, the schedule or the displayed ids rewrite the whole file through Save.
 * Load accepts a file completely or not at all. Shown and LastNotificationIntent are not saved.
 */
using System.Text.Json;

namespace Lumenfall.Game.Services.Notifications;

/// <summary>
/// The local notification service. The channel and the schedule are kept in "notifications.json" of the data
/// directory. While the game runs without focus, due notifications are handed to the desktop's notification
/// service (or logged when there is none), and repeating ones move on to their next time.
/// </summary>
public sealed class LocalNotificationService : INotificationService
{
    public const string FILE_NAME = "notifications.json";

    /// <summary>The longest repeat a schedule may ask for; the game's reminders repeat daily.</summary>
    public static readonly TimeSpan MaxRepeat = TimeSpan.FromDays(366);

    /// <summary>The shortest: anything faster would be a flood, not a reminder.</summary>
    public static readonly TimeSpan MinRepeat = TimeSpan.FromSeconds(1);

    private readonly string path;
    private readonly string dataDirectory;
    private readonly IClock clock;
    private readonly PlayerNotices? notices;
    /// <summary>
    /// In order of scheduling, not of fire time, so Tick has to look through the whole list.
    /// </summary>
    private readonly List<ScheduledNotification> scheduled = new();
    /// <summary>
    /// Saved with the schedule, so a notification shown in an earlier run can still be cancelled by
    /// its id.
    /// </summary>
    private readonly List<int> displayed = new();
    private NotificationChannel? channel;

    public LocalNotificationService(string dataDirectory, IDesktopNotifier? notifier = null, IClock? clock = null, PlayerNotices? notices = null)
    {
        this.dataDirectory = dataDirectory;
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.clock = clock ?? SystemClock.Instance;
        this.notices = notices;
        Notifier = notifier;
        // Comes last because Load uses the path, the clock and the notices set above.
        Load();
    }

    public IDesktopNotifier? Notifier { get; set; }

    /// <summary>Set by the command line when a notification opened the app.</summary>
    public int? LastNotificationIntent { get; set; }

    /// <summary>
    /// A live view of the list, not a copy: changing the schedule while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<ScheduledNotification> Scheduled => scheduled;

    /// <summary>Ids of notifications shown and not yet removed from the shade.</summary>
    public IReadOnlyList<int> Displayed => displayed;

    public NotificationChannel? Channel => channel;

    /// <summary>Every notification shown so far this run: id, title, text and when.</summary>
    public List<(int Id, string Title, string Text, DateTime At)> Shown { get; } = new();

    public void RegisterChannel(NotificationChannel c)
    {
        // Replaces the previous channel; notifications already scheduled stay, even if they name
        // another id.
        channel = c;
        Save();
    }

    public void Schedule(ScheduledNotification notification)
    {
        // The channel id must match exactly. A mismatch is logged and leaves the schedule and the
        // file unchanged.
        if (channel is null || channel.Id != notification.ChannelId)
        {
            Log.Error($"Notification {notification.Id} names the channel \"{notification.ChannelId}\", which is not registered; it is not scheduled");
            return;
        }
        // Ids are unique among scheduled entries added here. The sender restarts its ids at 1
        // whenever it sends its list, so sending three reminders again replaces 1, 2 and 3 instead
        // of doubling them.
        scheduled.RemoveAll(n => n.Id == notification.Id);
        scheduled.Add(notification);
        Save();
    }

    public void CancelAll()
    {
        // Only pending notifications go; ids already displayed remain until CancelDisplayed
        // removes them.
        scheduled.Clear();
        Save();
    }

    public void CancelDisplayed(int id)
    {
        // An id that is not displayed changes nothing, so the file is not rewritten.
        if (displayed.Remove(id)) Save();
    }

    /// <summary>Shows what is due at <paramref name="now"/>, unless the game has focus (reminders never fire over the game).</summary>
    public void Tick(DateTime now, bool focused)
    {
        // Overdue entries are not dropped while the game has focus. Unless cancelled, they are
        // shown at the next Tick without focus.
        if (focused || scheduled.Count == 0) return;
        var changed = false;
        // Goes backwards so that RemoveAt shifts only entries already visited; going forwards
        // would skip the one after each removal.
        for (var i = scheduled.Count - 1; i >= 0; i--)
        {
            var n = scheduled[i];
            // An entry due exactly at now is shown.
            if (n.FireTime > now) continue;
            changed = true;
            var icon = n.LargeIcon.Length > 0 ? n.LargeIcon : n.SmallIcon;
            // The log stands in when there is no notifier or it reports failure. Either way the
            // entry counts as shown and is not tried again for this fire time.
            if (Notifier is null || !Notifier.Show(n.Title, n.Text, icon))
                Log.Info($"Notification {n.Id}: {n.Title} - {n.Text}");
            Shown.Add((n.Id, n.Title, n.Text, now));
            // A repeating reminder is listed once here however often it fires, while Shown gains
            // an entry each time.
            if (!displayed.Contains(n.Id)) displayed.Add(n.Id);
            // Repeats missed in the meantime collapse into one notification, because the next time
            // is counted from now. Entries without a positive repeat, or with no next time left in
            // the calendar, are removed. The check against zero also protects the division in
            // NextAfter.
            if (n.Repeat is { } every && every > TimeSpan.Zero && NextAfter(n.FireTime, every, now) is { } next)
                scheduled[i] = n with { FireTime = next };
            else scheduled.RemoveAt(i);
        }
        // One save covers everything shown in this pass, and a pass with nothing due leaves the
        // disk alone.
        if (changed) Save();
    }

    /// <summary>The first time after <paramref name="now"/> on the repeat, in one step however far behind; null past the calendar's end.</summary>
    public static DateTime? NextAfter(DateTime fireTime, TimeSpan every, DateTime now)
    {
        // A time still ahead is returned unchanged; the steps below need an elapsed span that is
        // not negative.
        if (fireTime > now) return fireTime;
        // Whole repeats elapsed, plus one. For a daily 10:00 reminder due on the 1st and now the
        // 3rd at 12:00, 2 days and 2 hours give 2 + 1 = 3 steps, so the 4th at 10:00. When now
        // falls exactly on a repeat, the result is the one after it. A zero repeat would divide by
        // zero.
        var steps = (now - fireTime).Ticks / every.Ticks + 1;
        // Decimal arithmetic, since a very long repeat could overflow a long before the check
        // against the calendar's end.
        var ticks = (decimal)fireTime.Ticks + (decimal)steps * every.Ticks;
        return ticks <= DateTime.MaxValue.Ticks ? new DateTime((long)ticks, fireTime.Kind) : null;
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written to a temporary name and then moved over the real one, so a write that breaks
            // off halfway leaves the previous schedule intact.
            var tmp = path + ".tmp";
            // Both must be closed before the move below: the JSON writer is disposed first and
            // flushes into the stream, then the file closes.
            using (var stream = File.Create(tmp))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                // Left out when no channel is registered; Load reads a missing channel as none.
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
                    // Must stay the same pattern that ReadNotification parses. Fractions of a
                    // second and the kind of the time are not kept.
                    json.WriteString("fireTime", n.FireTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                    // A one-time notification has no such property, and that absence is how it is
                    // recognised on loading.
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
            // The state in memory stays as it is, and since a save writes everything, the next
            // successful one catches up.
            Log.Error($"The notification schedule could not be saved to {path}: {ex.Message}");
        }
    }

    private void Load()
    {
        // Nothing at the path means a first start and is no error. A directory or a link there,
        // even one whose target is missing, goes on to the read, so the problem gets reported.
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return;
        try
        {
            using var doc = JsonDocument.Parse(DataFile.ReadText(path, DataFile.DEFAULT_MAX_BYTES, dataDirectory));
            var root = doc.RootElement;
            // Asking a JSON value that is not an object for a property throws
            // InvalidOperationException, which the catch below does not handle, so this is turned
            // into a FormatException first.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the schedule is not a JSON object");
            if (root.TryGetProperty("channel", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                channel = new NotificationChannel(Text(c, "id"), Text(c, "name"), Text(c, "description"), Whole(c, "importance"))
                {
                    CanShowBadge = Flag(c, "canShowBadge"),
                    EnableLights = Flag(c, "enableLights"),
                    EnableVibration = Flag(c, "enableVibration"),
                    CanBypassDnd = Flag(c, "canBypassDnd"),
                    LockScreenVisible = Flag(c, "lockScreenVisible"),
                };
            }
            // A missing list counts as empty, but one that is present and not an array, null
            // included, rejects the file.
            if (root.TryGetProperty("scheduled", out var list))
                foreach (var n in Items(list, "scheduled")) scheduled.Add(ReadNotification(n));
            if (root.TryGetProperty("displayed", out var shown))
                foreach (var id in Items(shown, "displayed"))
                    displayed.Add(id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var v) ? v : throw new FormatException($"a displayed id is {id}"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            // Entries are added while reading, so a failure at the third notification would
            // otherwise leave the first two behind.
            scheduled.Clear();
            displayed.Clear();
            channel = null;
            if (ex is not (DataFileException or JsonException or FormatException))
            {
                // A file this run may not read is left for a later one; the schedule starts empty meanwhile.
                Log.Warning($"The notification schedule {path} could not be read ({ex.Message}); reminders start afresh");
                return;
            }
            // The game registers its channel and schedules its reminders again at every start, so nothing is lost.
            var kept = DataFile.KeepAside(path, clock, "the notification schedule cannot be read: " + ex.Message);
            // The player is told the name of the kept copy only when there is one.
            notices?.Post(kept is null
                ? "The reminder schedule could not be read; your reminders were set up again."
                : $"The reminder schedule could not be read. It was kept as {Path.GetFileName(kept)} and your reminders were set up again.");
        }
    }

    /// <summary>
    /// Strict on purpose of the all-or-nothing load: any missing or mistyped field throws, and Load
    /// then discards the whole schedule.
    /// </summary>
    private static ScheduledNotification ReadNotification(JsonElement n)
    {
        if (n.ValueKind != JsonValueKind.Object) throw new FormatException($"a scheduled notification is {n.ValueKind}");
        TimeSpan? repeat = null;
        if (n.TryGetProperty("repeatSeconds", out var r) && r.ValueKind != JsonValueKind.Null)
        {
            // Whole seconds from 1 to 31,622,400 (366 days), both ends included. A 0 or 1.5 is
            // rejected here and never reaches Tick.
            if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt64(out var seconds)
                || seconds < MinRepeat.TotalSeconds || seconds > MaxRepeat.TotalSeconds)
                throw new FormatException($"repeatSeconds {r} is not between {MinRepeat.TotalSeconds} and {MaxRepeat.TotalSeconds}");
            repeat = TimeSpan.FromSeconds(seconds);
        }
        var fire = Text(n, "fireTime");
        if (!DateTime.TryParseExact(fire, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var fireTime))
            throw new FormatException($"fireTime \"{fire}\" is not a time");
        return new ScheduledNotification(Whole(n, "id"), Text(n, "channelId"), Text(n, "title"), Text(n, "text"),
            Text(n, "smallIcon"), Text(n, "largeIcon"), fireTime, repeat);
    }

    private static JsonElement.ArrayEnumerator Items(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"\"{name}\" is not a list");

    /// <summary>
    /// Empty text is accepted; a missing property, null or a number is not.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" is not text");

    /// <summary>
    /// Fractions and numbers outside the int range fail, so 3000000000 is rejected rather than cut
    /// down.
    /// </summary>
    private static int Whole(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new FormatException($"\"{name}\" is not a whole number");

    /// <summary>
    /// The "or" belongs to the pattern, so both values are tested only after the property was
    /// found.
    /// </summary>
    private static bool Flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"\"{name}\" is not true or false");
}
