namespace Lumenfall.Game.Services;

/// <summary>
/// The game's analytics front: every event, user property and attribution event goes through here to
/// <see cref="Sink"/>. The methods are spread over partial files by the area that reports them.
/// </summary>
public static partial class AnalyticsUtility
{
    /// <summary>The active back end; the boot flow installs the real one.</summary>
    public static ITelemetry Sink { get; set; } = NullTelemetry.Instance;

    internal static void Track(string eventName, params KeyValuePair<string, object?>[] properties) => Sink.Track(eventName, properties);

    internal static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);
}
