using System.Diagnostics.CodeAnalysis;

namespace Lumenfall.Game.Services.Ads;

/// <summary>
/// The front every screen uses to play a rewarded advertisement or an interstitial, with the bookkeeping around
/// it: the analytics reports, the loading veil and the interstitial cooldown.
/// </summary>
#pragma warning disable IDE1006 // field names are the system's own
public sealed class AdvertisingVideoController : Component
{
    public static AdvertisingVideoController? Instance { get; internal set; }

    public string adsType = "";
    public string musicName = "";
    public bool isNew;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Remembers the analytics ad type and song of the offer about to be played; the scene type is not used.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The screens say where the offer is shown; the analytics of an ad do not record it.")]
    public void PlayAdvertisingDataTrack(string adsType, string musicName, SceneType sceneType = default)
    {
        this.adsType = adsType ?? "";
        this.musicName = musicName ?? "";
        isNew = ServiceHooks.IsDayNew();
    }

    /// <summary>Makes the next advertisement promote <paramref name="songId"/>, the song its reward unlocks.</summary>
    public void PromoteSong(string songId)
    {
        if (World is { } w && w.Services.TryGet<HouseAdNetwork>(out var network)) network.Featured = songId;
    }

    /// <summary>
    /// Plays a rewarded advertisement: <paramref name="rewards"/> when the reward is earned, <paramref name="filail"/>
    /// when none can be shown; the other three on display, close and display failure.
    /// </summary>
    public void PlayAdvertising(RewardADScene scene, Action? rewards, Action? filail = null, Action? display = null, Action? hide = null, Action? displayFilail = null)
    {
        if (ServiceHooks.IsDebug())
        {
            rewards?.Invoke();
            ServiceHooks.ShowHideLoad(false);
            return;
        }
        if (adsType.Length > 0) AnalyticsUtility.Track_Ads_Click(adsType, musicName, isNew);
        ServiceHooks.ShowHideLoad(true);
        var ads = ADUtility.Instance;
        if (ads is not null && ads.IsRewardeAdCanShow())
        {
            AnalyticsUtility.Attribution_AdRewardAD();
            if (adsType.Length > 0) AnalyticsUtility.Track_Ads_Suc(adsType, musicName, isNew);
            ads.ShowRewardedAd(scene,
                _ => display?.Invoke(),
                _ =>
                {
                    displayFilail?.Invoke();
                    ServiceHooks.ShowHideLoad(false);
                },
                _ =>
                {
                    hide?.Invoke();
                    ServiceHooks.ShowHideLoad(false);
                },
                _ =>
                {
                    if (adsType.Length > 0) AnalyticsUtility.Track_Ads_Return(adsType, musicName, isNew);
                    ServiceHooks.ShowHideLoad(false);
                    rewards?.Invoke();
                    adsType = "";
                });
            return;
        }
        filail?.Invoke();
        ServiceHooks.ShowHideLoad(false);
    }

    /// <summary>
    /// Plays an interstitial when the cooldown allows and one is loaded; <paramref name="insetScreenReward"/> runs
    /// after it, or at once when none is shown.
    /// </summary>
    public void PlayInsetScreenAdvertising(InterstitialADScene scene, string name, Action? insetScreenReward)
    {
        if (ServiceHooks.IsDebug())
        {
            ServiceHooks.SetInsertScreen(false);
            GameCacheData.Instance?.InterstitialDisplayed();
            AnalyticsUtility.Track_Ads_Interstitial("AdSettle", ServiceHooks.CurrentSong, ServiceHooks.IsDayNew());
            AnalyticsUtility.UserAdd_InterAdsNum();
            insetScreenReward?.Invoke();
            return;
        }
        var ads = ADUtility.Instance;
        if (!(GameCacheData.Instance?.InterstitialInCD() ?? false) && ads is not null && ads.IsInterstitialCanShow())
        {
            AnalyticsUtility.Track_Ads_Interstitial_Pre(name);
            AnalyticsUtility.Attribution_InsertionADs();
            ads.ShowInterstitial(scene,
                _ =>
                {
                    ServiceHooks.SetInsertScreen(true);
                    AnalyticsUtility.Track_Ads_Interstitial(name, ServiceHooks.CurrentSong, ServiceHooks.IsDayNew());
                    AnalyticsUtility.UserAdd_InterAdsNum();
                },
                _ =>
                {
                    ServiceHooks.SetInsertScreen(false);
                    insetScreenReward?.Invoke();
                },
                _ =>
                {
                    ServiceHooks.SetInsertScreen(false);
                    GameCacheData.Instance?.InterstitialDisplayed();
                    insetScreenReward?.Invoke();
                });
            return;
        }
        insetScreenReward?.Invoke();
    }
}
#pragma warning restore IDE1006
