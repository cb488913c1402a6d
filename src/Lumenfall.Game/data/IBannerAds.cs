namespace Lumenfall.Game.Data;

/// <summary>The banner advertisement as the player data store's banner gate drives it.</summary>
public interface IBannerAds
{
    void ShowBanner();
    void HideBanner();
}
