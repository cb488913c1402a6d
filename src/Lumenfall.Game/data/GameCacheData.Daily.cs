using Lumenfall.Game.Services;

namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    private const int INTERSTITIAL_COOLDOWN_SECONDS = 30;

    /// <summary>True when the stamp under <paramref name="key"/> is "-1" or of an earlier day than today.</summary>
    public bool IsNewDayFor(string key) => DayStamp.IsNewDay(Store.GetString(key, DayStamp.NEVER), Clock.Now);

    /// <summary>Writes today's stamp under <paramref name="key"/>.</summary>
    public void StampToday(string key) => Store.SetString(key, DayStamp.Today(Clock));

    public int PushNumber
    {
        get => Store.GetInt("PushNumber_", 0);
        set => Store.SetInt("PushNumber_", value);
    }

    /// <summary>Starts the offer pop-up count afresh on a new day.</summary>
    public void GetPushNumberTime()
    {
        if (!IsNewDayFor("PushNumberTime_")) return;
        PushNumber = 0;
        StampToday("PushNumberTime_");
    }

    public int RateUsNumber
    {
        get => Store.GetInt("RateUsNumber_", 0);
        set => Store.SetInt("RateUsNumber_", value);
    }

    public int GoldAdNumber
    {
        get => Store.GetInt("GoldAdNumber_", 0);
        set => Store.SetInt("GoldAdNumber_", value);
    }

    public string GoldAdUpDataTime
    {
        get => Store.GetString("GoldAdUpDataTime_", DayStamp.NEVER);
        set => Store.SetString("GoldAdUpDataTime_", value);
    }

    /// <summary>True for the first level entry of each day.</summary>
    public bool GetLevelInDailyFirstTime()
    {
        if (!IsNewDayFor("LevelInDailyFirstTime_")) return false;
        StampToday("LevelInDailyFirstTime_");
        return true;
    }

    public int GameLevelInSumNumber
    {
        get => Store.GetInt("GameLevelInSumNumber_", 0);
        set => Store.SetInt("GameLevelInSumNumber_", value);
    }

    public int LoginDayNumber
    {
        get => Store.GetInt("LoginDayNumber_", 0);
        set => Store.SetInt("LoginDayNumber_", value);
    }

    public int AdRewardADNumber
    {
        get => Store.GetInt("AdRewardADNumber_", 0);
        set => Store.SetInt("AdRewardADNumber_", value);
    }

    public int InsertionADsNumber
    {
        get => Store.GetInt("InsertionADsNumber_", 0);
        set => Store.SetInt("InsertionADsNumber_", value);
    }

    public int GetIsFirstLeave() => Store.GetInt("IsFirstLeave_", 0);

    public void SetIsFirstLeave()
    {
        if (GetIsFirstLeave() != 1) Store.SetInt("IsFirstLeave_", 1);
    }

    /// <summary>
    /// True while an interstitial is held back: until two songs have a best score, and for 30 seconds after each
    /// one. The cooldown lives in memory only, so a restart is governed by the song count alone.
    /// </summary>
    public bool InterstitialInCD()
    {
        var scored = 0;
        foreach (var level in allMusicInfoItmes)
            if (GetMaxScore(level.musicPath) != 0) scored++;
        if (scored < 2) return true;
        if (lastInterstitialTime is not { } last) return false;
        return (int)(Clock.Now - last).TotalSeconds <= INTERSTITIAL_COOLDOWN_SECONDS;
    }

    public void InterstitialDisplayed() => lastInterstitialTime = Clock.Now;

    /// <summary>Shows the banner once the guide song has been finished with a star.</summary>
    public void ShowBanner(string adsType, string levelname)
    {
        if (GetMusicStarCrownCount(GuideMusicName) == 0) return;
        AnalyticsUtility.Track_Ads_Banner(adsType, levelname, IsDayNew());
        BannerAds?.ShowBanner();
    }

    public void HideBanner() => BannerAds?.HideBanner();
}
