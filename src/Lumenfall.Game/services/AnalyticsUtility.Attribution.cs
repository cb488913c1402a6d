namespace Lumenfall.Game;

public static partial class AnalyticsUtility
{
    private static readonly HashSet<int> levelMilestones = [25, 30, 35, 40, 45, 50, 70, 80, 90];
    private static readonly HashSet<int> rewardedMilestones = [25, 40, 80];
    private static readonly HashSet<int> interstitialMilestones = [25, 30, 35, 40, 50, 80, 100, 150];

    /// <summary>Sent with every "Level_In"; the early and milestone levels also send their own numbered event.</summary>
    public static void Af_Level(int levelId)
    {
        SendAttribution("af_Level");
        if (levelId <= 20 || levelMilestones.Contains(levelId)) SendAttribution("af_Level_" + levelId);
    }

    public static void Af_LevelWin() => SendAttribution("af_levelwin");

    public static void Af_CoinsGetdouble() => SendAttribution("af_CoinsGetdouble");

    /// <summary>A role is selected; its first use also sends "af_skinuse".</summary>
    public static void Af_Skin(string roleName, int useCount)
    {
        SendAttribution("af_skin" + roleName);
        if (useCount == 0) SendAttribution("af_skinuse");
    }

    public static void Af_Scratch() => SendAttribution("af_scratch");

    /// <summary>A rewarded advertisement is played: the lifetime count goes up first, then the events.</summary>
    public static void Af_AdRewardAD()
    {
        var n = ServiceHooks.IncrementRewardedAdCount();
        SendAttribution("af_AdRewardAD");
        if (n <= 20 || rewardedMilestones.Contains(n)) SendAttribution("af_AdRewardAD_" + n);
    }

    /// <summary>An interstitial is played: the lifetime count goes up first, then the events.</summary>
    public static void Af_InsertionADs()
    {
        var n = ServiceHooks.IncrementInterstitialCount();
        SendAttribution("af_InsertionADs");
        if (n <= 20 || interstitialMilestones.Contains(n)) SendAttribution("af_InsertionADs_" + n);
    }

    private static void SendAttribution(string eventName) => AttributionUtility.Service?.LogEvent(eventName);
}
