namespace Lumenfall.Game;

public static partial class AnalyticsUtility
{
    /// <summary>A rewarded advertisement's reward was received.</summary>
    public static void UserAdd_RvAdsNum() => Sink.AddUserProperty("RvAdsNum", 1);

    /// <summary>An interstitial was shown.</summary>
    public static void UserAdd_InterAdsNum() => Sink.AddUserProperty("InterAdsNum", 1);

    /// <summary>The attribution status of the install, from the conversion data.</summary>
    public static void UserSet_Latest_Source(string status) => Sink.SetUserProperty("Latest_Source", status);
}
