using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumenfall.Game.Services;

/// <summary>
/// The settings of the advertising, telemetry and notification services, read from one JSON file in the data
/// directory. Unit ids and keys live here and nowhere in code. A missing file is written with the defaults so
/// it can be edited; a file that is not settings at all is kept aside and replaced by the defaults.
/// </summary>
public sealed class ServiceSettings
{
    public const string FILE_NAME = "services.json";

    /// <summary>The product name the banner placement is built from.</summary>
    public string ProductName { get; set; } = "Lumenfall";

    /// <summary>The device language as an ISO code ("ru", "en"); empty takes the system's.</summary>
    public string DeviceLanguage { get; set; } = "";

    /// <summary>
    /// Where content updates come from: an https address or a folder with "test" and "production" under it; empty
    /// for none. Its catalogues must be signed with the program's key.
    /// </summary>
    public string ContentLocation { get; set; } = "";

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

    /// <summary>
    /// Reads the settings in <paramref name="dataDirectory"/>, writing the defaults when there are none yet. A file that
    /// cannot be used (not JSON, too large, a link out of the data folder) is kept aside under a dated name, the player
    /// is told through <paramref name="notices"/>, and a fresh file with the defaults takes its place.
    /// </summary>
    public static ServiceSettings Load(string dataDirectory, IClock? clock = null, PlayerNotices? notices = null)
    {
        var path = Path.Combine(dataDirectory, FILE_NAME);
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null) return WriteDefaults(dataDirectory, path);
        string text;
        try
        {
            text = DataFile.ReadText(path, DataFile.DEFAULT_MAX_BYTES, dataDirectory);
        }
        catch (DataFileException ex)
        {
            return SetAside(dataDirectory, path, ex.Message, clock, notices);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file this run may not read may be fine for the next; it is left where it is.
            Log.Warning($"Service settings at {path} could not be read ({ex.Message}); using the defaults");
            return new ServiceSettings();
        }
        if (!TryParse(text, path, out var settings, out var error, out var replaced)) return SetAside(dataDirectory, path, error, clock, notices);
        if (replaced.Count > 0)
            notices?.Post($"Some values in {FILE_NAME} were out of range and the defaults are used for them: {string.Join(", ", replaced)}.");
        return settings;
    }

    private static ServiceSettings SetAside(string dataDirectory, string path, string reason, IClock? clock, PlayerNotices? notices)
    {
        var kept = DataFile.KeepAside(path, clock ?? SystemClock.Instance, "the service settings cannot be used: " + reason);
        notices?.Post(kept is null
            ? $"The service settings file {FILE_NAME} could not be used, so the defaults are used for this run."
            : $"The service settings file {FILE_NAME} could not be used. It was kept as {Path.GetFileName(kept)} and the defaults were written in its place.");
        return kept is null ? new ServiceSettings() : WriteDefaults(dataDirectory, path);
    }

    private static ServiceSettings WriteDefaults(string dataDirectory, string path)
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

    /// <summary>Reads settings from JSON text; bad text or out-of-range values fall back to the defaults with a warning.</summary>
    public static ServiceSettings Parse(string json, string origin = "settings")
    {
        if (TryParse(json, origin, out var settings, out var error, out _)) return settings;
        Log.Warning($"Service settings in {origin} are not valid JSON ({error}); the defaults are used");
        return new ServiceSettings();
    }

    /// <summary>
    /// Reads settings; false when the text is not a settings object at all. Values out of their range are replaced by
    /// their defaults one by one, each logged and named in <paramref name="replaced"/>.
    /// </summary>
    public static bool TryParse(string json, string origin, out ServiceSettings settings, out string error, out List<string> replaced)
    {
        replaced = new List<string>();
        error = "";
        ServiceSettings? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<ServiceSettings>(json, jsonOptions);
        }
        catch (JsonException ex)
        {
            settings = new ServiceSettings();
            error = "not valid JSON: " + ex.Message;
            return false;
        }
        parsed ??= new ServiceSettings();
        parsed.Ads ??= new AdSettings();
        parsed.Telemetry ??= new TelemetrySettings();
        parsed.ProductName ??= "Lumenfall";
        parsed.DeviceLanguage ??= "";
        parsed.ContentLocation ??= "";
        parsed.Ads.Validate(origin, replaced);
        parsed.Telemetry.Validate(origin, replaced);
        settings = parsed;
        return true;
    }

    public string ToJson() => JsonSerializer.Serialize(this, jsonOptions);

    internal static float Fraction(float value, float fallback, string name, string origin, List<string> replaced) =>
        InRange(value, 0f, 1f, fallback, name, origin, replaced);

    /// <summary>A value kept between <paramref name="min"/> and <paramref name="max"/>; anything else (NaN too) takes the default.</summary>
    internal static float InRange(float value, float min, float max, float fallback, string name, string origin, List<string> replaced)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Service setting {name} = {value} in {origin} is not between {min} and {max}; using {fallback}"));
        replaced.Add(name);
        return fallback;
    }

    internal static long InRange(long value, long min, long max, long fallback, string name, string origin, List<string> replaced)
    {
        if (value >= min && value <= max) return value;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Service setting {name} = {value} in {origin} is not between {min} and {max}; using {fallback}"));
        replaced.Add(name);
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

    public const float MAX_LOAD_LATENCY_SECONDS = 30f;
    public const float MAX_COUNTDOWN_SECONDS = 60f;
    public const float MAX_BANNER_REFRESH_SECONDS = 3600f;

    /// <summary>Dollars of one simulated impression; real ones are fractions of a cent.</summary>
    public const float MAX_REVENUE = 100f;

    internal void Validate(string origin, List<string> replaced)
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
        // The upper bounds keep a slip of the keyboard from locking the player behind a card for days or from
        // overflowing the revenue totals; each is far beyond what any real service would answer.
        FillRate = ServiceSettings.Fraction(FillRate, d.FillRate, "ads.fillRate", origin, replaced);
        DisplayFailRate = ServiceSettings.Fraction(DisplayFailRate, d.DisplayFailRate, "ads.displayFailRate", origin, replaced);
        LoadLatencySeconds = ServiceSettings.InRange(LoadLatencySeconds, 0f, MAX_LOAD_LATENCY_SECONDS, d.LoadLatencySeconds, "ads.loadLatencySeconds", origin, replaced);
        RewardedCountdownSeconds = ServiceSettings.InRange(RewardedCountdownSeconds, 0f, MAX_COUNTDOWN_SECONDS, d.RewardedCountdownSeconds, "ads.rewardedCountdownSeconds", origin, replaced);
        CloseDelaySeconds = ServiceSettings.InRange(CloseDelaySeconds, 0f, MAX_COUNTDOWN_SECONDS, d.CloseDelaySeconds, "ads.closeDelaySeconds", origin, replaced);
        BannerRefreshSeconds = ServiceSettings.InRange(BannerRefreshSeconds, 0f, MAX_BANNER_REFRESH_SECONDS, d.BannerRefreshSeconds, "ads.bannerRefreshSeconds", origin, replaced);
        RevenueMin = ServiceSettings.InRange(RevenueMin, 0f, MAX_REVENUE, d.RevenueMin, "ads.revenueMin", origin, replaced);
        RevenueMax = ServiceSettings.InRange(RevenueMax, 0f, MAX_REVENUE, d.RevenueMax, "ads.revenueMax", origin, replaced);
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

    public const long MAX_FILE_BYTES_LIMIT = 1L << 30;

    internal void Validate(string origin, List<string> replaced)
    {
        AttributionDevKey ??= "";
        AttributionAppId ??= "";
        MaxFileBytes = ServiceSettings.InRange(MaxFileBytes, 1024, MAX_FILE_BYTES_LIMIT, 1024 * 1024, "telemetry.maxFileBytes", origin, replaced);
        MaxRotatedFiles = (int)ServiceSettings.InRange(MaxRotatedFiles, 0, 50, 3, "telemetry.maxRotatedFiles", origin, replaced);
    }
}
