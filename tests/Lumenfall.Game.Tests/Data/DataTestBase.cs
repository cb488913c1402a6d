using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Services;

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
        GameStatics.ResetAll();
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
        data.ApplySettings(new GameCacheDataSettings { Roles = Roles() });
        data.InitData();
        return data;
    }

    public virtual void Dispose()
    {
        if (storeObject is not null && !storeObject.IsDestroyed) Host.World.DestroyImmediate(storeObject);
        Stores.Dispose();
        GameStatics.ResetAll();
    }
}

/// <summary>
/// The preference store under test: the SQLite store in a temporary data folder, optionally behind a read counter.
/// Reopening it on the same file is what a restart of the app does.
/// </summary>
public sealed class StoreFixture : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumenfall-data-" + Guid.NewGuid().ToString("N"));
    private SqlitePreferenceStore sqlite;

    public StoreFixture()
    {
        sqlite = Open();
        Current = sqlite;
    }

    public IPreferenceStore Current { get; private set; }

    /// <summary>Counts the reads from here on, also across restarts.</summary>
    public CountingPreferenceStore CountReads()
    {
        var counting = new CountingPreferenceStore(sqlite);
        Current = counting;
        return counting;
    }

    public void Reopen()
    {
        sqlite.Dispose();
        sqlite = Open();
        Current = Current is CountingPreferenceStore counting ? counting.Over(sqlite) : sqlite;
    }

    private SqlitePreferenceStore Open()
    {
        var result = SqlitePreferenceStore.Open(folder, new ManualClock());
        Assert.True(result.IsClean, result.Notice);
        Assert.True(result.Store.IsPersistent);
        return result.Store;
    }

    public void Dispose()
    {
        sqlite.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the next test uses its own.
        }
    }
}

/// <summary>Passes everything to a real store and counts the reads of each key.</summary>
public sealed class CountingPreferenceStore(IPreferenceStore inner) : IPreferenceStore
{
    private IPreferenceStore inner = inner;

    public Dictionary<string, int> ReadCounts { get; } = new(StringComparer.Ordinal);

    public CountingPreferenceStore Over(IPreferenceStore store)
    {
        inner = store;
        return this;
    }

    private string Count(string key)
    {
        ReadCounts[key] = ReadCounts.GetValueOrDefault(key) + 1;
        return key;
    }

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(Count(key), defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(Count(key), defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(Count(key), defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public void Save() => inner.Save();
}
