/*
 * Keeps a local record of attribution events and tells a listener about the install. InitSDK must
 * accept the key and app id before StartSDK does anything but report a failure; StartSDK then
 * writes the start record, delivers the conversion data and opens the way for LogEvent. Ad revenue
 * also needs StartAdRevenue, which may come before or after the start. Records pass through the
 * private Write method to one JsonLinesWriter.
 */
namespace Lumenfall.Game.Services.Analytics;

/// <summary>Receives the attribution service's conversion callbacks.</summary>
public interface IConversionDataListener
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData);
    void OnAppOpenAttributionFailure(string error);
}

/// <summary>The attribution service as the game uses it.</summary>
public interface IAttributionService
{
    void SetIsDebug(bool debug);
    void InitSDK(string devKey, string appId, IConversionDataListener? listener);
    void StartSDK();
    void StartAdRevenue();
    void SetCustomerUserId(string id);
    void LogEvent(string eventName);
    void LogAdRevenue(string networkName, string mediationNetwork, double revenue, string currency, IReadOnlyDictionary<string, string>? additional);
}

/// <summary>
/// The local attribution service: events, the customer user id and ad revenue as JSON lines in
/// "attribution.jsonl". It knows its own install (a flag in the preference store), so the conversion data it
/// delivers at start say "Organic" with whether this is the first launch. The developer key is checked to be
/// present and never written anywhere.
/// </summary>
public sealed class LocalAttributionService(string directory, IClock clock, IPreferenceStore store, TelemetrySettings settings)
    : IAttributionService, IDisposable
{
    public const string EVENTS_FILE = "attribution.jsonl";
    /// <summary>
    /// The presence of this key is what marks an install as known; renaming it would make existing
    /// installs report a first launch again.
    /// </summary>
    public const string INSTALL_KEY = "Attribution_Install_Time";

    private IConversionDataListener? listener;
    /// <summary>
    /// Set by a successful InitSDK and not cleared in this class, so a later rejected call does not
    /// undo it.
    /// </summary>
    private bool initialised;
    private bool adRevenue;

    public JsonLinesWriter Writer { get; } = new(Path.Combine(directory, EVENTS_FILE), settings.MaxFileBytes, settings.MaxRotatedFiles);
    public bool IsDebug { get; private set; }
    public bool IsStarted { get; private set; }
    public string CustomerUserId { get; private set; } = "";
    public string AppId { get; private set; } = "";

    public void SetIsDebug(bool debug) => IsDebug = debug;

    public void InitSDK(string devKey, string appId, IConversionDataListener? conversionListener)
    {
        // Stored before the checks, so that after a rejected key StartSDK can still report the
        // failure to this listener.
        listener = conversionListener;
        if (string.IsNullOrWhiteSpace(devKey) || string.IsNullOrWhiteSpace(appId))
        {
            Log.Error("Attribution: the developer key or the app id is not set; attribution stays off");
            return;
        }
        AppId = appId;
        initialised = true;
    }

    public void StartSDK()
    {
        if (!initialised)
        {
            listener?.OnConversionDataFail("The attribution service was not initialised");
            return;
        }
        // A repeated start neither writes a second record nor delivers the conversion data again.
        if (IsStarted) return;
        // Set before the callback below, so a listener that logs an event from inside it is not
        // turned away by LogEvent.
        IsStarted = true;
        // Must be read before the stamp is stored, or no launch would count as the first.
        var first = !store.HasKey(INSTALL_KEY);
        // The install time is in UTC, whereas the "time" of the records comes from clock.Now.
        var stamp = clock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        if (first) store.SetString(INSTALL_KEY, stamp);
        Write("start", [new("app_id", AppId), new("is_first_launch", first)]);
        var data = JsonLinesWriter.Line(json =>
        {
            json.WriteString("af_status", "Organic");
            json.WriteString("af_message", "organic install");
            json.WriteBoolean("is_first_launch", first);
            // On the first launch this is the stamp just stored; on later launches it is the one
            // kept from then.
            json.WriteString("install_time", store.GetString(INSTALL_KEY, stamp));
        });
        listener?.OnConversionDataSuccess(data);
    }

    public void StartAdRevenue() => adRevenue = true;

    public void SetCustomerUserId(string id)
    {
        // A null id is kept and written as empty text. There is no check for a start here, so an
        // id set before StartSDK is recorded as well.
        CustomerUserId = id ?? "";
        Write("customer_user_id", [new("id", CustomerUserId)]);
    }

    public void LogEvent(string eventName)
    {
        // Events that arrive before the start are dropped, not queued for later.
        if (!IsStarted) return;
        Write("event", [new("event", eventName)]);
    }

    public void LogAdRevenue(string networkName, string mediationNetwork, double revenue, string currency, IReadOnlyDictionary<string, string>? additional)
    {
        // Both switches must be on; revenue reported before that is dropped.
        if (!IsStarted || !adRevenue) return;
        Write("ad_revenue",
        [
            new("network", networkName),
            new("mediation_network", mediationNetwork),
            new("revenue", revenue),
            new("currency", currency),
        ]);
    }

    public void Flush() => Writer.Flush();
    public void Dispose() => Writer.Dispose();

    /// <summary>
    /// Wraps the values in a common envelope, so LogEvent("win") gives a line with "time",
    /// "type":"event" and "data":{"event":"win"}.
    /// </summary>
    private void Write(string type, KeyValuePair<string, object?>[] values) =>
        Writer.Write(JsonLinesWriter.Line(json =>
        {
            json.WriteString("time", clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WriteString("type", type);
            JsonLinesWriter.WriteObject(json, "data", values);
        }));
}
