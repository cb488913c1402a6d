using System.Text.Json;
using System.Text.Json.Serialization;
using Lumenfall.Engine;

namespace Lumenfall.Game.Services;

/// <summary>
/// The settings of the advertising, telemetry and notification services, read from one JSON file in the data
/// directory. Unit ids and keys live here and nowhere in code. A missing file is written with the defaults so
/// it can be edited; a file that cannot be read is left untouched and the defaults are used for this run.
/// </summary>
public sealed class ServiceSettings
{
    public const string FILE_NAME = "services.json";

    /// <summary>The product name the banner placement is built from.</summary>
    public string ProductName { get; set; } = "Lumenfall";

    /// <summary>The device language as an ISO code ("ru", "en"); empty takes the system's.</summary>
    public string DeviceLanguage { get; set; } = "";

    public AdSettings Ads { get; set; } = new();
    public TelemetrySettings Telemetry { get; set; } = new();

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Reads the settings in <paramref name="dataDirectory"/>, writing the defaults when there are none yet.</summary>
    public static ServiceSettings Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FILE_NAME);
        if (!File.Exists(path))
        {
            var defaults = new ServiceSettings();
            try
            {
                Directory.CreateDirectory(dataDirectory);
                File.WriteAllText(path, JsonSerializer.Serialize(defaults, jsonOptions));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Service settings could not be written to {path}: {ex.Message}");
            }
            return defaults;
        }
        try
        {
            return Parse(File.ReadAllText(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Service settings at {path} could not be read ({ex.Message}); using the defaults");
            return new ServiceSettings();
        }
    }

    /// <summary>Reads settings from JSON text; bad text or out-of-range values fall back to the defaults with a warning.</summary>
    public static ServiceSettings Parse(string json, string origin = "settings")
    {
        ServiceSettings? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<ServiceSettings>(json, jsonOptions);
        }
        catch (JsonException ex)
        {
            Log.Warning($"Service settings in {origin} are not valid JSON ({ex.Message}); the file is kept as it is and the defaults are used");
            return new ServiceSettings();
        }
        parsed ??= new ServiceSettings();
        parsed.Ads ??= new AdSettings();
        parsed.Telemetry ??= new TelemetrySettings();
        parsed.ProductName ??= "Lumenfall";
        parsed.DeviceLanguage ??= "";
        parsed.Ads.Validate(origin);
        parsed.Telemetry.Validate(origin);
        return parsed;
    }

    public string ToJson() => JsonSerializer.Serialize(this, jsonOptions);

    internal static float Fraction(float value, float fallback, string name, string origin)
    {
        if (float.IsFinite(value) && value >= 0f && value <= 1f) return value;
        Log.Warning($"Service setting {name} = {value} in {origin} is not between 0 and 1; using {fallback}");
        return fallback;
    }

    internal static float Seconds(float value, float fallback, string name, string origin)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"Service setting {name} = {value} in {origin} is not a number of seconds; using {fallback}");
        return fallback;
    }
}

/// <summary>Advertising settings: the unit ids and key of each service, and how the local house-ad network behaves.</summary>
public sealed class AdSettings
{
    public string SdkKey { get; set; } = "house-ads-local";
    public string RewardedUnitId { get; set; } = "house-rewarded";
    public string InterstitialUnitId { get; set; } = "house-interstitial";
    public string BannerUnitId { get; set; } = "house-banner";
    public string AppOpenUnitId { get; set; } = "house-app-open";
    public string MrecAdUnitId { get; set; } = "house-mrec";

    /// <summary>The app-open ad service's own unit ids (app-open and native).</summary>
    public string OpenAdServiceUnitId { get; set; } = "house-open-service-app-open";
    public string NativeUnitId { get; set; } = "house-open-service-native";

    /// <summary>Seconds a load takes before it answers.</summary>
    public float LoadLatencySeconds { get; set; } = 1.5f;

    /// <summary>Share of loads that deliver an advertisement; the rest fail with "No fill".</summary>
    public float FillRate { get; set; } = 0.9f;

    /// <summary>Share of shows of a ready advertisement that fail to display.</summary>
    public float DisplayFailRate { get; set; }

    /// <summary>Seconds a rewarded card counts down before its reward is earned.</summary>
    public float RewardedCountdownSeconds { get; set; } = 5f;

    /// <summary>Seconds before an interstitial or app-open card can be closed.</summary>
    public float CloseDelaySeconds { get; set; } = 3f;

    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>Simulated revenue of one impression, in dollars, drawn between these two.</summary>
    public float RevenueMin { get; set; } = 0.001f;
    public float RevenueMax { get; set; } = 0.02f;

    /// <summary>Seed of the network's draws (fill, failures, revenue, creatives), so a run can be repeated.</summary>
    public int Seed { get; set; } = 20260314;

    internal void Validate(string origin)
    {
        SdkKey ??= "";
        RewardedUnitId ??= "";
        InterstitialUnitId ??= "";
        BannerUnitId ??= "";
        AppOpenUnitId ??= "";
        MrecAdUnitId ??= "";
        OpenAdServiceUnitId ??= "";
        NativeUnitId ??= "";
        var d = new AdSettings();
        FillRate = ServiceSettings.Fraction(FillRate, d.FillRate, "ads.fillRate", origin);
        DisplayFailRate = ServiceSettings.Fraction(DisplayFailRate, d.DisplayFailRate, "ads.displayFailRate", origin);
        LoadLatencySeconds = ServiceSettings.Seconds(LoadLatencySeconds, d.LoadLatencySeconds, "ads.loadLatencySeconds", origin);
        RewardedCountdownSeconds = ServiceSettings.Seconds(RewardedCountdownSeconds, d.RewardedCountdownSeconds, "ads.rewardedCountdownSeconds", origin);
        CloseDelaySeconds = ServiceSettings.Seconds(CloseDelaySeconds, d.CloseDelaySeconds, "ads.closeDelaySeconds", origin);
        BannerRefreshSeconds = ServiceSettings.Seconds(BannerRefreshSeconds, d.BannerRefreshSeconds, "ads.bannerRefreshSeconds", origin);
        RevenueMin = ServiceSettings.Seconds(RevenueMin, d.RevenueMin, "ads.revenueMin", origin);
        RevenueMax = ServiceSettings.Seconds(RevenueMax, d.RevenueMax, "ads.revenueMax", origin);
        if (RevenueMax < RevenueMin) (RevenueMin, RevenueMax) = (RevenueMax, RevenueMin);
    }
}

/// <summary>Telemetry settings: the credentials of the attribution service and how the local event files are kept.</summary>
public sealed class TelemetrySettings
{
    public string AttributionDevKey { get; set; } = "local-attribution-dev-key";
    public string AttributionAppId { get; set; } = "lumenfall.desktop";
    public bool AttributionDebug { get; set; }
    public bool GetConversionData { get; set; } = true;

    /// <summary>Size at which an event file is rotated.</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>Rotated files kept beside the current one.</summary>
    public int MaxRotatedFiles { get; set; } = 3;

    internal void Validate(string origin)
    {
        AttributionDevKey ??= "";
        AttributionAppId ??= "";
        if (MaxFileBytes < 1024)
        {
            Log.Warning($"Service setting telemetry.maxFileBytes = {MaxFileBytes} in {origin} is below 1024; using 1048576");
            MaxFileBytes = 1024 * 1024;
        }
        if (MaxRotatedFiles < 0 || MaxRotatedFiles > 50)
        {
            Log.Warning($"Service setting telemetry.maxRotatedFiles = {MaxRotatedFiles} in {origin} is not between 0 and 50; using 3");
            MaxRotatedFiles = 3;
        }
    }
}
