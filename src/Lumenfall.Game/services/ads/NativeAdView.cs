using Lumenfall.Game.Boot;

namespace Lumenfall.Game.Services.Ads;

/// <summary>
/// The native advertisement of the settlement screen: a card with a picture from the app-open ad service, or the
/// mediation service's medium rectangle on Russian-language devices.
/// </summary>
#pragma warning disable IDE1006 // field names are the system's own
public sealed class NativeAdView : Component
{
    public static NativeAdView? Instance { get; internal set; }

    public INativeAd? adNative;

    /// <summary>The picture shown on the card: the advertisement's first image.</summary>
    public HouseAdCreative? BodyImage;

    /// <summary>The scene object that shows <see cref="BodyImage"/>; registered as the advertisement's picture.</summary>
    public GameObject? BodyImageObject;

    public bool flag;

    public IAppOpenAdService? Service { get; set; }

    protected override void Awake()
    {
        Instance = this;
        if (Service is null && World!.Services.TryGet<IAppOpenAdService>(out var s)) Service = s;
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ShowNativeAD()
    {
        flag = true;
        if (Utilitys.IsRu)
        {
            ADUtility.Instance?.ShowMRec();
            return;
        }
        var unit = ADUtility.Instance?.nativeUnitId ?? "";
        Service?.LoadNativeAd(unit, (ad, error) =>
        {
            if (ad is null || error is not null) return;
            adNative = ad;
            if (!flag || GameObject.IsDestroyed) return;
            if (ad.ImageTextures.Count > 0)
            {
                BodyImage = ad.ImageTextures[0];
                if (BodyImageObject is not null) ad.RegisterImageGameObjects([BodyImageObject]);
            }
            GameObject.SetActive(true);
            AnalyticsUtility.Track_Ads_Native(ADUtility.OPEN_AD_LABEL);
        });
    }

    public void HideNativeAD()
    {
        flag = false;
        if (Utilitys.IsRu) ADUtility.Instance?.HideMRec();
        else GameObject.SetActive(false);
    }
}
#pragma warning restore IDE1006
