namespace Lumenfall.Game.Services.Analytics;

/// <summary>The app analytics service's app instance: named events with parameters.</summary>
public interface IAppAnalyticsApp
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters = null);
}

/// <summary>The app analytics service as the game uses it.</summary>
public interface IAppAnalyticsService
{
    public const string AVAILABLE = "Available";

    /// <summary>Checks that the service can run; answers <see cref="AVAILABLE"/> or the reason it cannot.</summary>
    Task<string> CheckAndFixDependenciesAsync();

    IAppAnalyticsApp DefaultInstance { get; }
}

/// <summary>The local app analytics service: its events go as JSON lines to "app_analytics.jsonl".</summary>
public sealed class LocalAppAnalyticsService(string directory, IClock clock, TelemetrySettings settings) : IAppAnalyticsService, IAppAnalyticsApp, IDisposable
{
    public const string EVENTS_FILE = "app_analytics.jsonl";

    private readonly Lock gate = new();

    public JsonLinesWriter Writer { get; } = new(Path.Combine(directory, EVENTS_FILE), settings.MaxFileBytes, settings.MaxRotatedFiles);

    public IAppAnalyticsApp DefaultInstance => this;

    public Task<string> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(directory);
            return IAppAnalyticsService.AVAILABLE;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "UnavailableOther: " + ex.Message;
        }
    });

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>>? parameters = null)
    {
        var line = JsonLinesWriter.Line(json =>
        {
            json.WriteString("time", clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            JsonLinesWriter.WriteObject(json, "params", parameters ?? []);
        });
        lock (gate) Writer.Write(line);
    }

    public void Flush()
    {
        lock (gate) Writer.Flush();
    }

    public void Dispose()
    {
        lock (gate) Writer.Dispose();
    }
}
