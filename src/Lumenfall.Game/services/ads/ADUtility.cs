/*
 * Runs the game's advertisements: it loads them ahead of need, shows them on request and passes
 * the outcome back to whoever asked. Awake fetches the services from the world, Start begins
 * listening for pauses, and InitAD, called from outside after Awake, starts consent and mediation.
 * The mediation service's events then return through OnAdEvent, which filters by format and unit
 * id and hands them to a handler that runs the stored callbacks, reloads or reports revenue. The
 * app-open ad service takes a separate path, with its handlers attached to each loaded ad.
 * Utilitys.IsRu decides which of the two supplies app-open ads.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Services.Analytics;
using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.Services.Ads;

/// <summary>
/// The facade over the advertising services: the mediation service (rewarded, interstitial, banner, medium
/// rectangle, and app-open on Russian-language devices), the app-open ad service elsewhere, and the consent that
/// gates it. Lives in the boot scene for the whole run.
/// </summary>
#pragma warning disable IDE1006 // field names are the system's own
public sealed class ADUtility : Component, IBannerAds
{
    /// <summary>The label sent as the ad source of the mediation service's advertisements.</summary>
    public const string MEDIATION_LABEL = "HouseMediation";

    /// <summary>The label sent as the ad source of the app-open ad service's advertisements.</summary>
    public const string OPEN_AD_LABEL = "HouseOpenAds";

    public const string BANNER_PLACEMENT_SUFFIX = "_Banner_Placement";

    /// <summary>
    /// An ad loaded at 10:00 counts as available until just before 14:00 and is refused from then
    /// on.
    /// </summary>
    private static readonly TimeSpan openAdLifetime = TimeSpan.FromHours(4);

    /// <summary>
    /// The component that woke last. OnDestroy clears it only if it still points at the object
    /// being destroyed, so a newer component is not unregistered by an older one.
    /// </summary>
    public static ADUtility? Instance { get; internal set; }

    public string sdkKey = "";
    public string rewardedUnitId = "";
    public string interstitialUnitId = "";
    public string bannerUnitId = "";
    public string appOpenUnitId = "";
    public string mrecAdUnitId = "";
    /// <summary>
    /// The unit loaded through OpenAds, whereas appOpenUnitId is the one loaded through Mediation.
    /// Swapping them would ask each service for the other's unit.
    /// </summary>
    public string AD_UNIT_ID = "";
    public string nativeUnitId = "";
    public string productName = "Lumenfall";

    /// <summary>
    /// Load failures in a row, not in total: a Loaded event sets it back to 0, which also brings
    /// the retry delay back to its shortest.
    /// </summary>
    public int rewardedRetryAttempt;
    public int interstitialRetryAttempt;

    /// <summary>
    /// These four callbacks and CurRewardScene are overwritten together by ShowRewardedAd and stay
    /// set after the ad closes. There is one slot for each, so a second show before the first has
    /// finished would redirect the first one's events.
    /// </summary>
    public Action<RewardADScene>? OnRewardDisplay;
    public Action<RewardADScene>? OnRewardDisplayFail;
    public Action<RewardADScene>? OnRewardHide;
    public Action<RewardADScene>? OnRewardRewarded;
    public RewardADScene CurRewardScene;

    public Action<InterstitialADScene>? OnInterstitialDisplay;
    public Action<InterstitialADScene>? OnInterstitialDisplayFail;
    public Action<InterstitialADScene>? OnInterstitialHide;
    public InterstitialADScene CurInterstitialScene;

    /// <summary>
    /// True until the first pause report. Start consumes it by making that report itself, so the
    /// first real resume afterwards may already show an ad.
    /// </summary>
    public bool first = true;
    public IAppOpenAd? appOpenAd;
    public DateTime _expireTime;

    /// <summary>
    /// These flags say that a format has been initialized, not that an ad is loaded; IsAdReady
    /// answers that. OnAdEvent drops a format's events while its flag is false.
    /// </summary>
    private bool rewardedReady;
    private bool interstitialReady;
    private bool openAdsReady;
    private bool mrecReady;
    private bool routed;
    private bool bannerRevenue;

    /// <summary>
    /// These four may be assigned before Awake, which then keeps them; otherwise they come from the
    /// world's services. A service that is not registered stays null despite the declaration, hence
    /// the null checks further down.
    /// </summary>
    public IAdMediationService Mediation { get; set; } = null!;
    public IAppOpenAdService OpenAds { get; set; } = null!;
    public IConsentService Consent { get; set; } = null!;
    public AppStateNotifier AppState { get; set; } = null!;

    /// <summary>Copies the unit ids and the key from the settings.</summary>
    public void Configure(ServiceSettings settings)
    {
        // The values are copied, so a later change to the settings object has no effect here until
        // Configure runs again.
        var a = settings.Ads;
        sdkKey = a.SdkKey;
        rewardedUnitId = a.RewardedUnitId;
        interstitialUnitId = a.InterstitialUnitId;
        bannerUnitId = a.BannerUnitId;
        appOpenUnitId = a.AppOpenUnitId;
        mrecAdUnitId = a.MrecAdUnitId;
        AD_UNIT_ID = a.OpenAdServiceUnitId;
        nativeUnitId = a.NativeUnitId;
        productName = settings.ProductName;
    }

    protected override void Awake()
    {
        Instance = this;
        var services = World!.Services;
        if (services.TryGet<ServiceSettings>(out var settings)) Configure(settings);
        if (Mediation is null && services.TryGet<IAdMediationService>(out var m)) Mediation = m;
        if (OpenAds is null && services.TryGet<IAppOpenAdService>(out var o)) OpenAds = o;
        if (Consent is null && services.TryGet<IConsentService>(out var c)) Consent = c;
        if (AppState is null && services.TryGet<AppStateNotifier>(out var s)) AppState = s;
        // The assignment is skipped when there is no store yet; InitAD repeats it for a store that
        // appears later.
        GameCacheData.Instance?.BannerAds = this;
    }

    protected override void Start()
    {
        if (AppState is not null) AppState.ApplicationPause += OnApplicationPause;
        // The engine reports a resume as the component starts; that first report only clears `first`.
        OnApplicationPause(false);
    }

    /// <summary>
    /// Detaches from services that can outlive this component. Removing a handler that was never
    /// added does nothing, so this also works when InitAD was never called.
    /// </summary>
    protected override void OnDestroy()
    {
        if (AppState is not null)
        {
            AppState.ApplicationPause -= OnApplicationPause;
            AppState.AppStateChanged -= OnAppStateChanged;
        }
        if (Mediation is not null)
        {
            Mediation.AdEvent -= OnAdEvent;
            Mediation.Initialized -= OnMediationInitialized;
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Needs Mediation, and when IsRu is false also Consent, OpenAds and AppState; none of them is
    /// checked for null here.
    /// </summary>
    public void InitAD()
    {
        GameCacheData.Instance?.BannerAds = this;
        if (!Utilitys.IsRu)
        {
            // Each step starts only after the one before succeeds: consent update, form,
            // CanRequestAds, then Initialize, which is given LoadAppOpenAd to call back. A stop at
            // any step means no app-open ad is loaded from here. The mediation start below does
            // not wait for this chain.
            Consent.RequestConsentInfoUpdate(false, updateError =>
            {
                if (updateError is not null)
                {
                    Log.Error($"Consent information update failed: {updateError}");
                    return;
                }
                Consent.LoadAndShowConsentFormIfRequired(formError =>
                {
                    if (formError is not null)
                    {
                        Log.Error($"Consent form failed: {formError}");
                        return;
                    }
                    if (!Consent.CanRequestAds) return;
                    OpenAds.Initialize(LoadAppOpenAd);
                });
            });
            AppState.AppStateChanged += OnAppStateChanged;
        }
        // Handlers are attached before Initialize, so an answer raised during that call is not
        // missed.
        Mediation.Initialized += OnMediationInitialized;
        // Keeps a repeated InitAD from attaching OnAdEvent twice, which would run each callback
        // and report each revenue event twice.
        if (!routed)
        {
            Mediation.AdEvent += OnAdEvent;
            routed = true;
        }
        Mediation.SetSdkKey(sdkKey);
        Mediation.Initialize();
        Mediation.SetVerboseLogging(false);
        Mediation.SetBannerExtraParameter(bannerUnitId, "allow_pause_auto_refresh_immediately", "true");
        // Refresh stays off until ShowBanner starts it, so no banner refreshes while none is
        // shown.
        Mediation.StopBannerAutoRefresh(bannerUnitId);
    }

    /// <summary>
    /// First loads wait for this event. Each initializer raises its flag before it asks for an ad,
    /// because OnAdEvent would discard an answer that arrived while the flag was still false.
    /// </summary>
    private void OnMediationInitialized()
    {
        InitializeRewardedAds();
        InitializeInterstitialAds();
        InitializeMRecAds();
        if (Utilitys.IsRu) InitializeOpenAds();
        bannerRevenue = true;
    }

    // ---- rewarded

    private void InitializeRewardedAds()
    {
        rewardedReady = true;
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => Mediation.LoadAd(AdFormat.Rewarded, rewardedUnitId);

    public bool IsRewardeAdCanShow() => Mediation is not null && Mediation.IsAdReady(AdFormat.Rewarded, rewardedUnitId);

    /// <summary>
    /// Does not check readiness, so callers should ask IsRewardeAdCanShow first. The scene and
    /// callbacks are stored before ShowAd because its events read them, possibly before the call
    /// returns.
    /// </summary>
    public void ShowRewardedAd(RewardADScene scene, Action<RewardADScene>? onDisplay, Action<RewardADScene>? onDisplayFail,
        Action<RewardADScene>? onHide, Action<RewardADScene>? onRewarded)
    {
        ServiceHooks.SetInAD(true);
        CurRewardScene = scene;
        OnRewardDisplay = onDisplay;
        OnRewardDisplayFail = onDisplayFail;
        OnRewardHide = onHide;
        OnRewardRewarded = onRewarded;
        Mediation.ShowAd(AdFormat.Rewarded, rewardedUnitId, scene.ToString());
    }

    private void OnRewardedEvent(AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded:
                rewardedRetryAttempt = 0;
                break;
            case AdEventKind.LoadFailed:
                rewardedRetryAttempt++;
                // The counter is raised first, so the first failure waits 2 seconds rather than 1.
                // The third in a row waits 2^3 = 8, and from the sixth on the wait stays at 64.
                Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedRetryAttempt));
                break;
            case AdEventKind.Displayed:
                OnRewardDisplay?.Invoke(CurRewardScene);
                break;
            case AdEventKind.DisplayFailed:
                OnRewardDisplayFail?.Invoke(CurRewardScene);
                LoadRewardedAd();
                break;
            case AdEventKind.Hidden:
                // The callback runs before the reload, so it still sees the state the closed ad
                // left behind.
                OnRewardHide?.Invoke(CurRewardScene);
                LoadRewardedAd();
                break;
            case AdEventKind.RewardReceived:
                OnRewardRewarded?.Invoke(CurRewardScene);
                // Counted when the reward is earned, not when the ad is displayed, and also when
                // no callback was given.
                AnalyticsUtility.UserAdd_RvAdsNum();
                break;
            case AdEventKind.RevenuePaid:
                OnAdRevenuePaid(e);
                break;
        }
    }

    // ---- interstitial

    private void InitializeInterstitialAds()
    {
        interstitialReady = true;
        LoadInterstitial();
    }

    public void LoadInterstitial() => Mediation.LoadAd(AdFormat.Interstitial, interstitialUnitId);

    public bool IsInterstitialCanShow() => Mediation is not null && Mediation.IsAdReady(AdFormat.Interstitial, interstitialUnitId);

    public void ShowInterstitial(InterstitialADScene scene, Action<InterstitialADScene>? onDisplay,
        Action<InterstitialADScene>? onDisplayFail, Action<InterstitialADScene>? onHide)
    {
        ServiceHooks.SetInAD(true);
        CurInterstitialScene = scene;
        OnInterstitialDisplay = onDisplay;
        OnInterstitialDisplayFail = onDisplayFail;
        OnInterstitialHide = onHide;
        if (IsInterstitialCanShow()) Mediation.ShowAd(AdFormat.Interstitial, interstitialUnitId, scene.ToString());
    }

    private void OnInterstitialEvent(AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Loaded:
                interstitialRetryAttempt = 0;
                break;
            case AdEventKind.LoadFailed:
                interstitialRetryAttempt++;
                Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
                break;
            case AdEventKind.Displayed:
                OnInterstitialDisplay?.Invoke(CurInterstitialScene);
                break;
            case AdEventKind.DisplayFailed:
                // Unlike the rewarded handler, this one asks for the next ad before the callback,
                // so the callback runs with that load already requested.
                LoadInterstitial();
                OnInterstitialDisplayFail?.Invoke(CurInterstitialScene);
                break;
            case AdEventKind.Hidden:
                LoadInterstitial();
                OnInterstitialHide?.Invoke(CurInterstitialScene);
                break;
            case AdEventKind.RevenuePaid:
                OnAdRevenuePaid(e);
                break;
        }
    }

    /// <summary>Seconds before the next load after <paramref name="attempt"/> consecutive failures: 2, 4, ... 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2, Math.Min(6, attempt));

    // ---- banner and medium rectangle

    /// <summary>The banner placement: the product name with spaces as "_", then "_Banner_Placement".</summary>
    public static string BannerPlacement(string productName) => productName.Replace(" ", "_", StringComparison.Ordinal) + BANNER_PLACEMENT_SUFFIX;

    /// <summary>
    /// Creates the banner anew on every call, since HideBanner destroys it. Placement and colour
    /// are set between creation and showing so that the banner first appears with them. A product
    /// name of "My Game" gives the placement "My_Game_Banner_Placement".
    /// </summary>
    public void ShowBanner()
    {
        Mediation.CreateBanner(bannerUnitId, AdPosition.BottomCenter);
        Mediation.SetBannerPlacement(bannerUnitId, BannerPlacement(productName));
        Mediation.SetBannerBackgroundColor(bannerUnitId, Color.Black);
        Mediation.ShowBanner(bannerUnitId);
        Mediation.StartBannerAutoRefresh(bannerUnitId);
    }

    public void HideBanner()
    {
        Mediation.StopBannerAutoRefresh(bannerUnitId);
        Mediation.HideBanner(bannerUnitId);
        Mediation.DestroyBanner(bannerUnitId);
    }

    /// <summary>
    /// Created and loaded once at start-up, so ShowMRec only has to reveal it. HideMRec requests
    /// the next load, which leaves a fresh one for the following show.
    /// </summary>
    private void InitializeMRecAds()
    {
        mrecReady = true;
        Mediation.CreateMRec(mrecAdUnitId, AdPosition.BottomCenter);
        Mediation.LoadAd(AdFormat.MRec, mrecAdUnitId);
    }

    public void ShowMRec()
    {
        AnalyticsUtility.Track_Ads_Native(MEDIATION_LABEL);
        Mediation.ShowAd(AdFormat.MRec, mrecAdUnitId);
    }

    public void HideMRec()
    {
        Mediation.HideAd(AdFormat.MRec, mrecAdUnitId);
        Mediation.LoadAd(AdFormat.MRec, mrecAdUnitId);
    }

    // ---- app-open advertisements of the app-open ad service

    public void LoadAppOpenAd()
    {
        // The previous ad is released before a new one is requested. Until the load answers,
        // appOpenAd is null and IsServiceOpenAdAvailable is false.
        if (appOpenAd is not null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Log.Info("Loading the app open ad.");
        OpenAds.LoadAppOpenAd(AD_UNIT_ID, (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                // Nothing is stored on failure, so the ad stays unavailable until a later
                // LoadAppOpenAd succeeds.
                Log.Error("app open ad failed to load an ad with error : " + error);
                return;
            }
            // Routine, and it comes in the middle of a song: formatted only when debug lines are asked for.
            Log.Debug($"App open ad loaded with response : {ad.ResponseInfo}");
            _expireTime = World!.Clock.Now + openAdLifetime;
            appOpenAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    /// <summary>
    /// Keeps the cycle going: closing the ad or failing to open it both start the next load. A
    /// payment is only logged here and does not reach OnAdRevenuePaid; 1500 micros, for example,
    /// are written as 0.0015.
    /// </summary>
    private void RegisterEventHandlers(IAppOpenAd ad)
    {
        // The notification carries micros of the currency; the line says the amount in the currency it names.
        ad.Paid += (micros, currency) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "App open ad paid {0} {1}.",
            (micros / 1_000_000m).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture), currency));
        ad.Impression += () => Log.Info("App open ad recorded an impression.");
        ad.Clicked += () => Log.Info("App open ad was clicked.");
        ad.FullScreenOpened += () => Log.Info("App open ad full screen content opened.");
        ad.FullScreenClosed += () =>
        {
            Log.Info("App open ad full screen content closed.");
            LoadAppOpenAd();
        };
        ad.FullScreenFailed += error =>
        {
            Log.Error("App open ad failed to open full screen content with error : " + error);
            LoadAppOpenAd();
        };
    }

    public bool IsOpenAdAvailable => Utilitys.IsRu
        ? Mediation is not null && Mediation.IsAdReady(AdFormat.AppOpen, appOpenUnitId)
        : IsServiceOpenAdAvailable;

    private bool IsServiceOpenAdAvailable => appOpenAd is not null && appOpenAd.CanShowAd() && World!.Clock.Now < _expireTime;

    /// <summary>
    /// When no ad is available this only logs, and neither callback runs, so a caller that waits
    /// for one must check first. The callbacks are attached to this one ad object and do not carry
    /// over to the next ad loaded.
    /// </summary>
    public void ShowAppOpenAd(Action? dismiss = null, Action? failed = null)
    {
        if (!IsServiceOpenAdAvailable)
        {
            Log.Error("App open ad is not ready yet.");
            return;
        }
        var ad = appOpenAd!;
        if (dismiss is not null) ad.FullScreenClosed += dismiss;
        if (failed is not null) ad.FullScreenFailed += _ => failed();
        ad.Show();
    }

    private void OnAppStateChanged(AppState state)
    {
        // The type name is qualified because the AppState property of this class hides it.
        if (state != Services.Platform.AppState.Foreground) return;
        if (!ServiceHooks.IsInitLoading() && IsOpenAdAvailable)
        {
            AnalyticsUtility.Track_Ads_Splash("AdSplashBack", OPEN_AD_LABEL);
            ShowAppOpenAd();
        }
    }

    // ---- app-open advertisements of the mediation service

    private void InitializeOpenAds()
    {
        openAdsReady = true;
        Mediation.LoadAd(AdFormat.AppOpen, appOpenUnitId);
    }

    /// <summary>
    /// Can be called without a readiness check: if nothing is ready, it starts a load that a later
    /// call can show.
    /// </summary>
    public void ShowMediationOpenAd()
    {
        if (Mediation.IsAdReady(AdFormat.AppOpen, appOpenUnitId)) Mediation.ShowAd(AdFormat.AppOpen, appOpenUnitId);
        else Mediation.LoadAd(AdFormat.AppOpen, appOpenUnitId);
    }

    private void OnOpenAdEvent(AdEvent e)
    {
        switch (e.Kind)
        {
            case AdEventKind.Hidden:
                ServiceHooks.OpenAdClosed();
                Mediation.LoadAd(AdFormat.AppOpen, appOpenUnitId);
                break;
            case AdEventKind.RevenuePaid:
                OnAdRevenuePaid(e);
                break;
        }
    }

    /// <summary>
    /// Handles the return to the game for Russian-language devices; OnAppStateChanged does so for
    /// the others, being attached only when IsRu is false. Nothing is shown during start-up loading
    /// or when no ad is ready.
    /// </summary>
    private void OnApplicationPause(bool paused)
    {
        if (first)
        {
            first = false;
            return;
        }
        if (paused || ServiceHooks.IsInitLoading() || !Utilitys.IsRu) return;
        if (Mediation is not null && Mediation.IsAdReady(AdFormat.AppOpen, appOpenUnitId))
        {
            AnalyticsUtility.Track_Ads_Splash("AdSplashBack", MEDIATION_LABEL);
            ShowMediationOpenAd();
        }
    }

    // ---- notifications and revenue

    private void OnAdEvent(AdEvent e)
    {
        switch (e.Format)
        {
            case AdFormat.Rewarded when rewardedReady && e.UnitId == rewardedUnitId:
                OnRewardedEvent(e);
                break;
            case AdFormat.Interstitial when interstitialReady && e.UnitId == interstitialUnitId:
                OnInterstitialEvent(e);
                break;
            case AdFormat.AppOpen when openAdsReady && e.UnitId == appOpenUnitId:
                OnOpenAdEvent(e);
                break;
            // Both cases share the body below but keep their own conditions. These two formats are
            // matched without a unit id, and their other events are ignored because nothing here
            // waits for them.
            case AdFormat.MRec when mrecReady && e.Kind == AdEventKind.RevenuePaid:
            case AdFormat.Banner when bannerRevenue && e.Kind == AdEventKind.RevenuePaid:
                OnAdRevenuePaid(e);
                break;
        }
    }

    /// <summary>Every impression's revenue goes to the app analytics service and the attribution service alike.</summary>
    private void OnAdRevenuePaid(AdEvent e)
    {
        // Reached only from mediation events. The two receivers are independent: if one is null it
        // is skipped and the other still gets the amount, labelled as USD in both.
        var format = FormatLabel(e.Format);
        AppAnalyticsUtility.App?.LogEvent("ad_impression",
        [
            new("ad_platform", Mediation.VendorName),
            new("ad_source", e.NetworkName),
            new("ad_unit_name", e.UnitId),
            new("ad_format", format),
            new("value", e.Revenue),
            new("currency", "USD"),
        ]);
        AttributionUtility.Service?.LogAdRevenue(e.NetworkName, AttributionUtility.MEDIATION_NETWORK, e.Revenue, "USD", null);
    }

    public static string FormatLabel(AdFormat format) => format switch
    {
        AdFormat.Rewarded => "REWARDED",
        AdFormat.Interstitial => "INTER",
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        AdFormat.AppOpen => "APPOPEN",
        _ => "NATIVE",
    };

    /// <summary>The mediation service's debugging screen (the settings panel's hidden developer switch).</summary>
    public void ShowMediationDebugger() => Mediation.ShowMediationDebugger();

    /// <summary>Calls one of the load methods by name after a delay in real seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => StartCoroutine(InvokeLater(methodName, delaySeconds));

    /// <summary>
    /// The wait uses real time, so a paused or slowed game does not delay a retry. The name is
    /// looked up only after the wait, in the switch below, so a new method must be added there or
    /// the call ends in an error line.
    /// </summary>
    private System.Collections.IEnumerator InvokeLater(string methodName, float delaySeconds)
    {
        yield return new WaitForSecondsRealtime(delaySeconds);
        switch (methodName)
        {
            case nameof(LoadRewardedAd):
                LoadRewardedAd();
                break;
            case nameof(LoadInterstitial):
                LoadInterstitial();
                break;
            default:
                Log.Error($"ADUtility has no method {methodName} to invoke");
                break;
        }
    }
}
#pragma warning restore IDE1006
