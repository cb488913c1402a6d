namespace Lumenfall.Game.Services.Analytics;

/// <summary>Starts the app analytics service and sends its first-open event once per install.</summary>
public sealed class AppAnalyticsUtility : Component
{
    public const string FIRST_OPEN_KEY = "AppAnalytics_FirstOpen";

    /// <summary>The app instance, kept once the dependency check succeeded; null until then.</summary>
    public static IAppAnalyticsApp? App { get; set; }

    public IAppAnalyticsService? Service { get; set; }
    public IPreferenceStore? Store { get; set; }

    /// <summary>The dependency check has answered (either way).</summary>
    public bool Checked { get; private set; }

    protected override void Awake()
    {
        if (Service is null && World!.Services.TryGet<IAppAnalyticsService>(out var s)) Service = s;
        if (Store is null && World!.Services.TryGet<IPreferenceStore>(out var p)) Store = p;
    }

    protected override void Start()
    {
        if (Service is null)
        {
            Log.Error("App analytics: no service is installed");
            return;
        }
        var world = World!;
        // The check answers on a worker thread; the answer is handled on the main thread, where the store lives.
        Service.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : "Faulted: " + t.Exception?.GetBaseException().Message;
            world.Post(() => OnChecked(status));
        }, TaskScheduler.Default);
    }

    private void OnChecked(string status)
    {
        Checked = true;
        if (status != IAppAnalyticsService.AVAILABLE)
        {
            Log.Error("Could not resolve all app analytics dependencies: " + status);
            return;
        }
        App = Service!.DefaultInstance;
        if (Store is not null && Store.GetInt(FIRST_OPEN_KEY) == 0)
        {
            App.LogEvent("custom_first_open");
            Store.SetInt(FIRST_OPEN_KEY, 1);
        }
    }
}
