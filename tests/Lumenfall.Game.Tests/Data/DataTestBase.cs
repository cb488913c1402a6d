using Lumenfall.Engine;

namespace Lumenfall.Game.Tests.Data;

/// <summary>
/// A headless world with the player data store on a preference store, over a small catalogue:
/// the guide song, free and paid ordinary songs, a disabled one, two special songs and an event song.
/// </summary>
public abstract class DataTestBase : IDisposable
{
    protected const string GUIDE = "CoffinDanceMeme";

    protected readonly HeadlessHost Host = new(new HeadlessHostOptions { StartDate = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local) });
    protected readonly RecordingTelemetry Telemetry = new();
    protected readonly StoreFixture Stores = new();
    private GameObject? storeObject;

    protected DataTestBase()
    {
        ConfigLoader.Reset();
        DataCfg.Reset();
        DataCfg.datatable_levels = Catalogue();
        AnalyticsUtility.Sink = Telemetry;
        Data = Start();
    }

    protected GameCacheData Data { get; private set; }

    protected ManualClock Clock => Host.Clock;

    protected IPreferenceStore Store => Stores.Current;

    protected static datatable_level Level(int id, string path, int group = 1, int gold = 0, int ad = 0, bool disable = false, int unlockType = 0) =>
        new() { id = id, musicPath = path, group = group, gold = gold, ad = ad, disable = disable, musicUnlockType = unlockType };

    // Keys out of id order, so that every ordering in the store is its own.
    protected static Dictionary<int, datatable_level> Catalogue() => new()
    {
        [10001] = Level(10001, "Event10001", group: 3, unlockType: 2),
        [3] = Level(3, "Three", group: 1, ad: 1, unlockType: 2),
        [900] = Level(900, "Special900", group: 3, unlockType: 5),
        [1] = Level(1, GUIDE, group: 1),
        [5] = Level(5, "Five", group: 2),
        [2] = Level(2, "Two", group: 2, unlockType: 2),
        [905] = Level(905, "Special905", group: 4, unlockType: 5),
        [4] = Level(4, "Four", group: 2, gold: 300, unlockType: 3),
        [6] = Level(6, "Six", group: 1, disable: true),
    };

    protected static List<RoleAssets> Roles() =>
    [
        new() { Name = "1", UnlockType = RoleUnlockType.None },
        new() { Name = "2", UnlockType = RoleUnlockType.Advertising, AdNumber = 1 },
        new() { Name = "3", UnlockType = RoleUnlockType.GameNumber },
        new() { Name = "4", UnlockType = RoleUnlockType.Advertising, AdNumber = 2 },
        new() { Name = "5", UnlockType = RoleUnlockType.GameNumber },
        new() { Name = "6", UnlockType = RoleUnlockType.Gold, GoldNumber = 500 },
    ];

    /// <summary>Stops the store component and starts a fresh one on a store reopened from the same place.</summary>
    protected GameCacheData Restart()
    {
        Host.World.DestroyImmediate(storeObject!);
        Stores.Reopen();
        Data = Start();
        return Data;
    }

    private GameCacheData Start()
    {
        Host.World.Services.Set<IPreferenceStore>(Stores.Current);
        storeObject = Host.World.CreateObject("GameCacheData");
        var data = storeObject.AddComponent<GameCacheData>();
        data.Roles = Roles();
        data.InitData();
        return data;
    }

    public virtual void Dispose()
    {
        if (storeObject is not null && !storeObject.IsDestroyed) Host.World.DestroyImmediate(storeObject);
        Stores.Dispose();
        DataCfg.Reset();
        AnalyticsUtility.Sink = NullTelemetry.Instance;
    }
}

/// <summary>The preference store under test; reopening it is what a restart of the app does.</summary>
public sealed class StoreFixture : IDisposable
{
    public StoreFixture() => Current = new MemoryPreferenceStore();

    public IPreferenceStore Current { get; private set; }

    public void Reopen()
    {
    }

    public void Dispose()
    {
    }
}
