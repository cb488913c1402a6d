using Lumenfall.Game.Boot;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Analytics;
using Lumenfall.Game.Services.Notifications;
using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.Services;

/// <summary>
/// Builds the local stand-ins of the outside services from the settings in the data directory, registers them
/// on the world, and puts their long-lived components (the ad facade and front, attribution, app analytics and
/// the driver that moves the services' time) on one boot object. Disposing flushes and closes the event files.
/// </summary>
public sealed class LocalServices : IDisposable
{
    private LocalServices(World world, string dataDirectory, ServiceSettings settings, IPreferenceStore store)
    {
        World = world;
        DataDirectory = dataDirectory;
        Settings = settings;
        Utilitys.DeviceLanguage = settings.DeviceLanguage;
        Network = new HouseAdNetwork(settings.Ads) { NowPlaying = static () => ServiceHooks.CurrentSong };
        OpenAds = new HouseOpenAdService(Network, settings.Ads);
        Consent = new LocalConsentService(store);
        AppState = new AppStateNotifier();
        Telemetry = new JsonLinesTelemetry(dataDirectory, world.Clock, settings.Telemetry);
        Attribution = new LocalAttributionService(dataDirectory, world.Clock, store, settings.Telemetry);
        Telemetry.Attribution = Attribution;
        AppAnalytics = new LocalAppAnalyticsService(dataDirectory, world.Clock, settings.Telemetry);
        Notifications = new LocalNotificationService(dataDirectory, null, world.Clock, PlayerNotices.Of(world));
        Review = new LocalReviewService(store);
        Haptics = new HapticsService();
        Social = new SocialService();

        var s = world.Services;
        s.Set(settings);
        s.Set<IAdMediationService>(Network);
        s.Set(Network);
        s.Set<IAppOpenAdService>(OpenAds);
        s.Set<IConsentService>(Consent);
        s.Set(Consent);
        s.Set(AppState);
        s.Set<ITelemetry>(Telemetry);
        s.Set<IAttributionService>(Attribution);
        s.Set<IAppAnalyticsService>(AppAnalytics);
        s.Set<INotificationService>(Notifications);
        s.Set(Notifications);
        s.Set(Review);
        s.Set(Haptics);
        s.Set(Social);
        AnalyticsUtility.Install(Telemetry);
        AttributionUtility.Service = Attribution;
        AndroidNotificationSender.Service = Notifications;
        HapticsService.Instance = Haptics;
        SocialService.Instance = Social;
    }

    public World World { get; }
    public string DataDirectory { get; }
    public ServiceSettings Settings { get; }
    public HouseAdNetwork Network { get; }
    public HouseOpenAdService OpenAds { get; }
    public LocalConsentService Consent { get; }
    public AppStateNotifier AppState { get; }
    public JsonLinesTelemetry Telemetry { get; }
    public LocalAttributionService Attribution { get; }
    public LocalAppAnalyticsService AppAnalytics { get; }
    public LocalNotificationService Notifications { get; }
    public LocalReviewService Review { get; }
    public HapticsService Haptics { get; }
    public SocialService Social { get; }

    /// <summary>Reads the settings file of <paramref name="dataDirectory"/> and installs the services on <paramref name="world"/>.</summary>
    public static LocalServices Install(World world, string dataDirectory, IPreferenceStore store) =>
        Install(world, dataDirectory, ServiceSettings.Load(dataDirectory, world.Clock, PlayerNotices.Of(world)), store);

    public static LocalServices Install(World world, string dataDirectory, ServiceSettings settings, IPreferenceStore store)
    {
        var services = new LocalServices(world, dataDirectory, settings, store);
        Installed?.Invoke(services);
        return services;
    }

    /// <summary>Services were installed on a world; the desktop head attaches its command-line options and window focus here.</summary>
    public static event Action<LocalServices>? Installed;

    /// <summary>The boot object with the services' components; it survives scene loads.</summary>
    public GameObject CreateBootObject(string name = "Services")
    {
        var go = World.CreateObject(name);
        go.AddComponent<LocalServicesDriver>();
        go.AddComponent<ADUtility>();
        go.AddComponent<AdvertisingVideoController>();
        go.AddComponent<AttributionUtility>();
        go.AddComponent<AppAnalyticsUtility>();
        World.Scenes.DontDestroyOnLoad(go);
        return go;
    }

    public void Flush()
    {
        Telemetry.Flush();
        Attribution.Flush();
        AppAnalytics.Flush();
    }

    public void Dispose()
    {
        Telemetry.Dispose();
        Attribution.Dispose();
        AppAnalytics.Dispose();
        if (ReferenceEquals(AnalyticsUtility.Sink, Telemetry)) AnalyticsUtility.Sink = NullTelemetry.Instance;
        if (ReferenceEquals(AttributionUtility.Service, Attribution)) AttributionUtility.Service = null;
        if (ReferenceEquals(AndroidNotificationSender.Service, Notifications)) AndroidNotificationSender.Service = null;
    }
}

/// <summary>Moves the local services' time with the world's real frame time and fires due notifications.</summary>
public sealed class LocalServicesDriver : Component
{
    private HouseAdNetwork? network;
    private LocalNotificationService? notifications;
    private AppStateNotifier? appState;

    protected override void Awake()
    {
        var s = World!.Services;
        if (s.TryGet<HouseAdNetwork>(out var n)) network = n;
        if (s.TryGet<LocalNotificationService>(out var l)) notifications = l;
        if (s.TryGet<AppStateNotifier>(out var a)) appState = a;
    }

    protected override void Update()
    {
        if (network is not null)
        {
            network.HoldAnswers = ServiceHooks.IsRunInPlay();
            network.Tick(Time.UnscaledDeltaTime);
        }
        notifications?.Tick(World!.Clock.Now, appState?.IsFocused ?? true);
    }
}
