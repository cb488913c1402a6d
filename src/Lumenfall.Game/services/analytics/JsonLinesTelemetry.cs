/*
 * Writes each event and user-property operation as one JSON line, and keeps a user profile in
 * memory that decides set-once and running totals. The constructor loads the profile, Remember
 * changes it and marks it dirty, and Flush or Dispose saves it, so changes made since the last
 * flush are lost if the process ends without either. EnableAutoTrack adds the install and start
 * events and makes Dispose write an end event.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Lumenfall.Game.Services.Analytics;

/// <summary>
/// The local event analytics service: events with their properties and the dynamic super properties of the
/// moment, and user-property operations, as JSON lines in "analytics.jsonl" of the data directory. The user
/// profile (set-once and added values) is kept in "analytics_user.json" so that a set-once holds across starts.
/// </summary>
public sealed class JsonLinesTelemetry : ITelemetry, IDisposable
{
    public const string EVENTS_FILE = "analytics.jsonl";
    public const string PROFILE_FILE = "analytics_user.json";

    private readonly IClock clock;
    private readonly string profilePath;
    private readonly Dictionary<string, JsonElement> profile = new(StringComparer.Ordinal);
    private Func<IReadOnlyDictionary<string, object?>>? superProvider;
    private bool profileDirty;
    private bool autoTrack;

    public JsonLinesTelemetry(string directory, IClock clock, TelemetrySettings settings)
    {
        this.clock = clock;
        Writer = new JsonLinesWriter(Path.Combine(directory, EVENTS_FILE), settings.MaxFileBytes, settings.MaxRotatedFiles);
        profilePath = Path.Combine(directory, PROFILE_FILE);
        // Must come last: loading needs the profile path, and the clock when a damaged file is set
        // aside.
        LoadProfile();
    }

    public JsonLinesWriter Writer { get; }

    /// <summary>Where attribution events go; they are dropped until one is set.</summary>
    public IAttributionService? Attribution { get; set; }

    public void TrackAttribution(string eventName) => Attribution?.LogEvent(eventName);

    /// <summary>The device model and OS version the service presets on the user.</summary>
    public static string DeviceModel
    {
        // Prefers the product name that Linux exposes under /sys. A missing, empty or unreadable
        // file falls through to the platform's own model name.
        get
        {
            try
            {
                const string DMI = "/sys/devices/virtual/dmi/id/product_name";
                if (File.Exists(DMI))
                {
                    var model = File.ReadAllText(DMI).Trim();
                    if (model.Length > 0) return model;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
            return DeviceInfo.Current.Model;
        }
    }

    public static string OSVersion => RuntimeInformation.OSDescription;

    public void Track(string eventName, IReadOnlyList<KeyValuePair<string, object?>> properties)
    {
        // Asked once per event, before the line is built. Without a provider the line still
        // carries an empty "super" object.
        var supers = superProvider?.Invoke();
        Writer.Write(JsonLinesWriter.Line(json =>
        {
            json.WriteString("time", Stamp());
            json.WriteString("type", "track");
            json.WriteString("event", eventName);
            JsonLinesWriter.WriteObject(json, "properties", properties);
            JsonLinesWriter.WriteObject(json, "super", supers ?? new Dictionary<string, object?>());
        }));
    }

    public void SetUserProperty(string name, object? value)
    {
        Remember(name, value);
        WriteUser("user_set", name, value);
    }

    public void SetUserPropertyOnce(string name, object? value)
    {
        // Any stored value blocks the call, including null or one left by SetUserProperty or
        // AddUserProperty, and then no line is written either.
        if (profile.ContainsKey(name)) return;
        Remember(name, value);
        WriteUser("user_setOnce", name, value);
    }

    public void AddUserProperty(string name, double amount)
    {
        // The profile keeps the total but the line carries only the increment: with 5 stored and 2
        // added, the profile holds 7 and the line says 2. A missing or non-numeric value counts as
        // 0.
        var total = (profile.TryGetValue(name, out var e) && e.ValueKind == JsonValueKind.Number ? e.GetDouble() : 0) + amount;
        Remember(name, total);
        WriteUser("user_add", name, amount);
    }

    public void SetSuperPropertiesProvider(Func<IReadOnlyDictionary<string, object?>>? provider) => superProvider = provider;

    /// <summary>The service's own events: an install event once per install, a start event now, an end event at exit.</summary>
    public void EnableAutoTrack()
    {
        // A repeated call must not send a second start event.
        if (autoTrack) return;
        autoTrack = true;
        // The install marker shares the profile with the user properties, so the install event is
        // sent again on a later start if the profile was not saved or could not be read.
        if (!profile.ContainsKey("#installed"))
        {
            Remember("#installed", Stamp());
            Track("app_install", []);
        }
        Track("app_start", []);
    }

    public void Flush()
    {
        Writer.Flush();
        SaveProfile();
    }

    public void Dispose()
    {
        // The end event has to be written before the flush, and the flush before the writer is
        // disposed.
        if (autoTrack) Track("app_end", []);
        Flush();
        Writer.Dispose();
    }

    /// <summary>
    /// The invariant culture keeps the format the same on every device language.
    /// </summary>
    private string Stamp() => clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private void WriteUser(string type, string name, object? value) =>
        Writer.Write(JsonLinesWriter.Line(json =>
        {
            json.WriteString("time", Stamp());
            json.WriteString("type", type);
            JsonLinesWriter.WriteObject(json, "properties", [new KeyValuePair<string, object?>(name, value)]);
        }));

    private void Remember(string name, object? value)
    {
        // Passing the value through JSON gives it the same form as one reloaded from the file, so
        // readers of the profile handle a single type. It is wrapped under "v" to be read back by
        // name.
        var text = JsonLinesWriter.Line(json =>
        {
            json.WritePropertyName("v");
            JsonLinesWriter.WriteValue(json, value);
        });
        using var doc = JsonDocument.Parse(text);
        // Clone detaches the element from the document, which is disposed when this method
        // returns.
        profile[name] = doc.RootElement.GetProperty("v").Clone();
        profileDirty = true;
    }

    private void LoadProfile()
    {
        // No file means nothing has been saved yet, and the profile starts empty.
        if (!File.Exists(profilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(DataFile.ReadText(profilePath, DataFile.DEFAULT_MAX_BYTES, Path.GetDirectoryName(profilePath)));
            // A root that is not an object makes EnumerateObject throw InvalidOperationException,
            // which is handled as damage like a parse error.
            foreach (var p in doc.RootElement.EnumerateObject()) profile[p.Name] = p.Value.Clone();
        }
        catch (Exception ex) when (ex is DataFileException or JsonException or InvalidOperationException)
        {
            // A damaged profile is kept aside for inspection rather than overwritten.
            profile.Clear();
            DataFile.KeepAside(profilePath, clock, "the analytics user profile cannot be read: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics user profile {profilePath} could not be read ({ex.Message}); it starts empty for this run");
        }
    }

    private void SaveProfile()
    {
        if (!profileDirty) return;
        try
        {
            // Written to a temporary file and then moved over the profile, so a write that breaks
            // off leaves the previous profile whole.
            var tmp = profilePath + ".tmp";
            // The block ends before the move because the JSON writer must flush and the stream
            // must close first.
            using (var stream = File.Create(tmp))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                foreach (var (k, v) in profile)
                {
                    json.WritePropertyName(k);
                    v.WriteTo(json);
                }
                json.WriteEndObject();
            }
            File.Move(tmp, profilePath, true);
            // Cleared only after the move succeeded, so a failed save is tried again at the next
            // flush.
            profileDirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics user profile {profilePath} could not be saved: {ex.Message}");
        }
    }
}
