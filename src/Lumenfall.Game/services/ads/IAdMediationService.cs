namespace Lumenfall.Game.Services.Ads;

public enum AdPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// The ad mediation service as the game uses it: rewarded, interstitial, app-open and medium-rectangle units
/// that load and show by unit id, and a banner. Every notification arrives through <see cref="AdEvent"/> on the
/// main thread.
/// </summary>
public interface IAdMediationService
{
    /// <summary>The vendor name reported as the revenue's ad platform.</summary>
    string VendorName { get; }

    bool IsInitialized { get; }

    event Action? Initialized;
    event Action<AdEvent>? AdEvent;

    void SetSdkKey(string sdkKey);
    void Initialize();
    void SetVerboseLogging(bool enabled);

    void LoadAd(AdFormat format, string unitId);
    bool IsAdReady(AdFormat format, string unitId);
    void ShowAd(AdFormat format, string unitId, string placement = "");

    /// <summary>Hides a shown medium rectangle (full-screen formats close themselves).</summary>
    void HideAd(AdFormat format, string unitId);

    void CreateMRec(string unitId, AdPosition position);

    void CreateBanner(string unitId, AdPosition position);
    void SetBannerPlacement(string unitId, string placement);
    void SetBannerBackgroundColor(string unitId, Color color);
    void ShowBanner(string unitId);
    void HideBanner(string unitId);
    void DestroyBanner(string unitId);
    void StartBannerAutoRefresh(string unitId);
    void StopBannerAutoRefresh(string unitId);
    void SetBannerExtraParameter(string unitId, string key, string value);

    /// <summary>Opens the service's debugging screen: its units, their state and what they earned.</summary>
    void ShowMediationDebugger();
}

/// <summary>The app-open ad service, which also serves the native advertisement of the settlement screen.</summary>
public interface IAppOpenAdService
{
    void Initialize(Action onComplete);

    /// <summary>Loads an app-open advertisement; the answer is the advertisement, or null and an error.</summary>
    void LoadAppOpenAd(string unitId, Action<IAppOpenAd?, string?> onLoaded);

    void LoadNativeAd(string unitId, Action<INativeAd?, string?> onLoaded);
}

public interface IAppOpenAd
{
    string ResponseInfo { get; }
    bool CanShowAd();
    void Show();
    void Destroy();

    /// <summary>Paid: value in micros and currency code.</summary>
    event Action<long, string>? Paid;
    event Action? Impression;
    event Action? Clicked;
    event Action? FullScreenOpened;
    event Action? FullScreenClosed;
    event Action<string>? FullScreenFailed;
}

public interface INativeAd
{
    string Headline { get; }

    /// <summary>The advertisement's pictures.</summary>
    IReadOnlyList<HouseAdCreative> ImageTextures { get; }

    /// <summary>Scene objects that count as the advertisement's clickable picture.</summary>
    void RegisterImageGameObjects(IReadOnlyList<GameObject> objects);

    IReadOnlyList<GameObject> RegisteredImages { get; }

    /// <summary>The player clicked a registered picture.</summary>
    void Click();
}
