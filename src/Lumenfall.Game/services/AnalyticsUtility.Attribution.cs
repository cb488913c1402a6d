namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    private static readonly HashSet<int> levelMilestones = [25, 30, 35, 40, 45, 50, 70, 80, 90];
    private static readonly HashSet<int> rewardedMilestones = [25, 40, 80];
    private static readonly HashSet<int> interstitialMilestones = [25, 30, 35, 40, 50, 80, 100, 150];

    /// <summary>Sent with every "Level_In"; the early and milestone levels also send their own numbered event.</summary>
    public static void Attribution_Level(int levelId)
    {
        SendAttribution("af_Level");
        if (levelId <= 20 || levelMilestones.Contains(levelId)) SendAttribution("af_Level_" + levelId);
    }

    public static void Attribution_LevelWin() => SendAttribution("af_levelwin");

    public static void Attribution_CoinsGetdouble() => SendAttribution("af_CoinsGetdouble");

    public static void Attribution_Scratch() => SendAttribution("af_scratch");

    /// <summary>A rewarded advertisement is played: the lifetime count goes up first, then the events.</summary>
    public static void Attribution_AdRewardAD()
    {
        var n = NextCount(static d => ++d.AdRewardADNumber, ref rewardedCount);
        SendAttribution("af_AdRewardAD");
        if (n <= 20 || rewardedMilestones.Contains(n)) SendAttribution("af_AdRewardAD_" + n);
    }

    /// <summary>An interstitial is played: the lifetime count goes up first, then the events.</summary>
    public static void Attribution_InsertionADs()
    {
        var n = NextCount(static d => ++d.InsertionADsNumber, ref interstitialCount);
        SendAttribution("af_InsertionADs");
        if (n <= 20 || interstitialMilestones.Contains(n)) SendAttribution("af_InsertionADs_" + n);
    }

    // Without a store the counts live for the run only.
    private static int rewardedCount;
    private static int interstitialCount;

    private static int NextCount(Func<GameCacheData, int> increment, ref int fallback) =>
        GameCacheData.Instance is { } data ? increment(data) : ++fallback;

    private static void SendAttribution(string eventName) => Sink.TrackAttribution(eventName);
}
