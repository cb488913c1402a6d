namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    /// <summary>A rewarded advertisement's reward was received.</summary>
    public static void UserAdd_RvAdsNum() => Sink.AddUserProperty("RvAdsNum", 1);

    /// <summary>An interstitial was shown.</summary>
    public static void UserAdd_InterAdsNum() => Sink.AddUserProperty("InterAdsNum", 1);

    /// <summary>The attribution status of the install, from the conversion data.</summary>
    public static void UserSet_Latest_Source(string status) => Sink.SetUserProperty("Latest_Source", status);

    /// <summary>The start panel shows a song it never showed before; counted for new players only.</summary>
    public static void UserAdd_NewUserLevels(string musicPath)
    {
        if (GameCacheData.Instance is not { } data || !IsNew) return;
        if (data.GetPlayLevel(musicPath) == 0) Sink.AddUserProperty("NewUserLevels", 1);
    }

    /// <summary>The start panel shows a song it never showed before.</summary>
    public static void UserAdd_LevelsIn(string musicPath)
    {
        if (GameCacheData.Instance is not { } data) return;
        if (data.GetLevelsIn(musicPath) == 0) Sink.AddUserProperty("LevelsIn", 1);
    }

    /// <summary>The first win of a song while the player is new; the song is marked so it counts once.</summary>
    public static void UserAdd_NewUserLevelsWin(string musicPath)
    {
        if (GameCacheData.Instance is not { } data || !IsNew || data.GetNewUserLevelsWin(musicPath) != 0) return;
        Sink.AddUserProperty("NewUserLevelsWin", 1);
        data.SetNewUserLevelsWin(musicPath, 1);
    }

    /// <summary>The first win of a song; the song is marked so it counts once.</summary>
    public static void UserAdd_LevelsWin(string musicPath)
    {
        if (GameCacheData.Instance is not { } data || data.GetLevelsWin(musicPath) != 0) return;
        Sink.AddUserProperty("LevelsWin", 1);
        data.SetLevelsWin(musicPath, 1);
    }
}
