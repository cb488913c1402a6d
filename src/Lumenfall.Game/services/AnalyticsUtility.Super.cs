using Lumenfall.Game.Services.Analytics;

namespace Lumenfall.Game.Services;

#pragma warning disable IDE1006 // the system's own names
public static partial class AnalyticsUtility
{
    /// <summary>The dynamic super properties riding on every event.</summary>
    public static DynamicProps dynamicPops { get; private set; } = new();

    /// <summary>The entry type of the level most recently entered.</summary>
    public static string inTypes { get; private set; } = "";

    private static IAnalyticsState? explicitState;
    private static GameCacheAnalyticsState? storeState;
    private static MemoryAnalyticsState memoryState = new();

    /// <summary>
    /// The player data the reports read: the one set here, else the live player data store, else values kept in
    /// memory for a game without a store.
    /// </summary>
    public static IAnalyticsState State
    {
        get
        {
            if (explicitState is not null) return explicitState;
            if (GameCacheData.Instance is { } data)
            {
                if (!ReferenceEquals(storeState?.Data, data)) storeState = new GameCacheAnalyticsState(data);
                return storeState;
            }
            return memoryState;
        }
        set => explicitState = value;
    }

    /// <summary>Makes <paramref name="sink"/> the back end and hands it the super properties.</summary>
    public static void Install(ITelemetry sink)
    {
        Sink = sink;
        RegisterDynamicProps();
    }

    /// <summary>Back to a fresh start: no back end, initial super properties, no level entered.</summary>
    internal static void Reset()
    {
        Sink = NullTelemetry.Instance;
        dynamicPops = new DynamicProps();
        inTypes = "";
        explicitState = null;
        storeState = null;
        memoryState = new MemoryAnalyticsState();
        rewardedCount = 0;
        interstitialCount = 0;
    }

    public static void RegisterDynamicProps() => Sink.SetSuperPropertiesProvider(dynamicPops.GetDynamicSuperProperties);

    /// <summary>Sets one dynamic super property and re-registers the provider.</summary>
    public static void SetDynamicProp(string key, object? value)
    {
        dynamicPops.props[key] = value;
        RegisterDynamicProps();
    }

    public static void GameMode(string mode) => SetDynamicProp("Mode", mode);

    /// <summary>"Endless" in endless mode, else "Challenge" in a challenge level, else "Normal".</summary>
    public static string CurrentMode() => State.GamePattern != 0 ? "Endless" : State.ChallengeLevel ? "Challenge" : "Normal";

    /// <summary>Star buckets of the challenge reports: below 3, 3 to 5, 6 to 8, above 8.</summary>
    public static int StarBucket(int stars) => stars < 3 ? 0 : stars < 6 ? 1 : stars <= 8 ? 2 : 3;

    private static bool IsNew => ServiceHooks.IsDayNew();
    private static string CurrentSong => ServiceHooks.CurrentSong;
}
#pragma warning restore IDE1006
