using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Config;

/// <summary>
/// Fetches configuration texts by table name: from the asset catalogue, else from the app's built-in copy.
/// A table that yields no usable text is recorded in <see cref="Failures"/>; the boot flow shows it and calls
/// <see cref="Retry"/>.
/// </summary>
public static class ConfigLoader
{
    private static readonly List<ConfigLoadFailure> failures = new();
    private static readonly List<Action> retries = new();

    /// <summary>The text source; the boot flow installs the asset catalogue's.</summary>
    public static IConfigTextSource? Source { get; set; }

    public static IReadOnlyList<ConfigLoadFailure> Failures => failures;

    public static bool HasFailed => failures.Count > 0;

    /// <summary>Raised once per recorded failure.</summary>
    public static event Action<ConfigLoadFailure>? Failed;

    /// <summary>Calls <paramref name="onFinish"/> once with the table's text; when there is none the failure is recorded instead.</summary>
    public static void Load(string name, Action<string> onFinish)
    {
        var key = AssetUtility.GetDateTablePath(name);
        var source = Source;
        if (source is null)
        {
            Fail(name, "no content source to load it from", () => Load(name, onFinish));
            return;
        }

        source.GetDownloadSize(key, size =>
        {
            var download = size > 0;
            if (download) AnalyticsUtility.Track_Resource_Update(AnalyticsUtility.RESOURCE_STATE_START, AnalyticsUtility.RESOURCE_TYPE_TABLE, key, size);

            source.LoadText(key, result =>
            {
                string? text;
                if (result.Succeeded)
                {
                    text = result.Text;
                    if (download) AnalyticsUtility.Track_Resource_Update(AnalyticsUtility.RESOURCE_STATE_DONE, AnalyticsUtility.RESOURCE_TYPE_TABLE, key, size);
                }
                else
                {
                    if (download) AnalyticsUtility.Track_Resource_Update(AnalyticsUtility.RESOURCE_STATE_FAILED, AnalyticsUtility.RESOURCE_TYPE_TABLE, key, size, result.Error);
                    Log.Warning("Table " + name + " not loaded from " + key + " (" + result.Error + "), using the built-in copy");
                    text = source.LoadBuiltInText(AssetUtility.GetBuiltInTablePath(name));
                }

                if (text is null)
                {
                    Fail(name, "no text in the catalogue or among the built-in resources", () => Load(name, onFinish));
                    return;
                }
                onFinish(text);
            });
        });
    }

    /// <summary>Records that table <paramref name="name"/> could not be brought in; <paramref name="retry"/> starts it again.</summary>
    public static void Fail(string name, string message, Action retry)
    {
        var failure = new ConfigLoadFailure(name, message);
        failures.Add(failure);
        retries.Add(retry);
        Log.Error("Table " + name + " failed to load: " + message);
        Failed?.Invoke(failure);
    }

    /// <summary>Starts every failed table again; failures that repeat are recorded anew.</summary>
    public static void Retry()
    {
        var pending = retries.ToArray();
        failures.Clear();
        retries.Clear();
        foreach (var retry in pending) retry();
    }

    /// <summary>Forgets the source and every failure, as at process start.</summary>
    internal static void Reset()
    {
        Source = null;
        failures.Clear();
        retries.Clear();
        Failed = null;
    }
}
