/*
 * Brings up the attribution service in two steps: Awake takes the settings and the service from
 * the world's services, then Start configures, initialises and starts it. The component passes
 * itself as the listener, so conversion data comes back as JSON text, and its af_status value is
 * recorded as the user's latest source.
 */
using System.Text.Json;

namespace Lumenfall.Game.Services.Analytics;

/// <summary>Starts the attribution service and receives its conversion data.</summary>
#pragma warning disable IDE1006 // the component's settings keep their own names
public sealed class AttributionUtility : Component, IConversionDataListener
{
    /// <summary>The mediation network named with every ad-revenue report.</summary>
    public const string MEDIATION_NETWORK = "HouseMediation";

    /// <summary>The running attribution service, or null before one is installed.</summary>
    public static IAttributionService? Service { get; set; }

    public bool isDebug;
    public string devKey = "";
    public string appID = "";
    public bool getConversionData = true;

    public void Configure(TelemetrySettings settings)
    {
        isDebug = settings.AttributionDebug;
        devKey = settings.AttributionDevKey;
        appID = settings.AttributionAppId;
        getConversionData = settings.GetConversionData;
    }

    protected override void Awake()
    {
        if (World!.Services.TryGet<ServiceSettings>(out var settings)) Configure(settings.Telemetry);
        // The field is static, so a service assigned earlier wins over the registered one and
        // outlives this component.
        if (Service is null && World.Services.TryGet<IAttributionService>(out var s)) Service = s;
    }

    protected override void Start()
    {
        if (Service is null)
        {
            Log.Error("Attribution: no attribution service is installed");
            return;
        }
        Service.SetIsDebug(isDebug);
        // With getConversionData off, the service gets no listener here and the callbacks below
        // are not connected.
        Service.InitSDK(devKey, appID, getConversionData ? this : null);
        Service.StartSDK();
        Service.StartAdRevenue();
    }

    public void OnConversionDataSuccess(string conversionData)
    {
        Log.Info("onConversionDataSuccess " + conversionData);
        Dictionary<string, JsonElement>? map;
        try
        {
            // Values stay JsonElement because their types may differ. Text that is not a JSON
            // object throws and is logged below, while the literal null gives a null map without
            // throwing, hence the check after the try.
            map = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(conversionData);
        }
        catch (JsonException ex)
        {
            Log.Error("Conversion data could not be read: " + ex.Message);
            return;
        }
        // A status that is not a string is recorded as its text, so the number 3 becomes "3".
        if (map is not null && map.TryGetValue("af_status", out var status))
            AnalyticsUtility.UserSet_Latest_Source(status.ValueKind == JsonValueKind.String ? status.GetString()! : status.ToString());
    }

    public void OnConversionDataFail(string error) => Log.Info("onConversionDataFail " + error);
    public void OnAppOpenAttribution(string attributionData) => Log.Info("onAppOpenAttribution " + attributionData);
    public void OnAppOpenAttributionFailure(string error) => Log.Info("onAppOpenAttributionFailure " + error);
}
#pragma warning restore IDE1006
