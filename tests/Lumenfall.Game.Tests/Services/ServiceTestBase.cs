using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Testing;

namespace Lumenfall.Game.Tests.Services;

/// <summary>
/// A headless world with the local services installed in a temporary data folder, the player data store over a
/// small catalogue, and the boot object with the ad facade. Frames are a tenth of a second so minutes of
/// retries run in a moment.
/// </summary>
public abstract class ServiceTestBase : IDisposable
{
    protected const string SONG = "Two";

    protected readonly HeadlessHost Host = new(new HeadlessHostOptions
    {
        FrameTime = 0.1f,
        StartDate = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local),
    });

    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "lumenfall-services-" + Guid.NewGuid().ToString("N"));
    protected readonly MemoryPreferenceStore Store = new();
    protected readonly List<bool> Veil = new();
    private GameObject? storeObject;
    private GameObject? bootObject;

    protected ServiceTestBase()
    {
        GameStatics.ResetAll();
        // The texts the tests read are the English ones, unless a test boots the services in another language.
        Utilitys.DeviceLanguage = "en";
        DataCfg.datatable_levels = new Dictionary<int, datatable_level>
        {
            [1] = new() { id = 1, musicPath = "CoffinDanceMeme", musicName = "Coffin Dance", group = 1 },
            [2] = new() { id = 2, musicPath = SONG, musicName = "Second Song", artName = "Neon Choir", group = 1 },
            [20] = new() { id = 20, musicPath = "Twenty", group = 1 },
            [21] = new() { id = 21, musicPath = "TwentyOne", group = 1 },
            [90] = new() { id = 90, musicPath = "Ninety", group = 1 },
        };
        ServiceHooks.ShowHideLoad = Veil.Add;
    }

    protected LocalServices Services { get; private set; } = null!;
    protected ADUtility Ads => ADUtility.Instance!;
    protected AdvertisingVideoController Front => AdvertisingVideoController.Instance!;
    protected GameCacheData Data { get; private set; } = null!;
    protected HouseAdNetwork Network => Services.Network;

    protected virtual void ConfigureSettings(ServiceSettings settings)
    {
    }

    /// <summary>Installs the services and the store, starts the ad facade and runs until the mediation service is up.</summary>
    protected void Boot(string language = "en", Action<ServiceSettings>? settings = null)
    {
        var s = new ServiceSettings { DeviceLanguage = language };
        s.Ads.LoadLatencySeconds = 0.5f;
        s.Ads.FillRate = 1f;
        s.Ads.RewardedCountdownSeconds = 5f;
        s.Ads.CloseDelaySeconds = 3f;
        ConfigureSettings(s);
        settings?.Invoke(s);
        Services = LocalServices.Install(Host.World, DataDir, s, Store);
        StartStore();
        bootObject = Services.CreateBootObject();
        Host.Step();
        Ads.InitAD();
        Assert.True(Host.RunUntil(() => Network.IsInitialized, 20));
    }

    /// <summary>The player data store alone, with <see cref="SONG"/> as the current song.</summary>
    protected void StartStore()
    {
        Host.World.Services.Set<IPreferenceStore>(Store);
        storeObject = Host.World.CreateObject("GameCacheData");
        Data = storeObject.AddComponent<GameCacheData>();
        Data.InitData();
        Data.SetPlayMusic(SONG);
    }

    /// <summary>Two songs with a best score: the store then allows interstitials.</summary>
    protected void AllowInterstitials()
    {
        Data.SetMaxScore("CoffinDanceMeme", 100);
        Data.SetMaxScore(SONG, 100);
    }

    protected bool RunUntil(Func<bool> condition, float seconds = 10) => Host.RunUntil(condition, (int)(seconds / 0.1f) + 1);

    /// <summary>Steps frames until a worker thread's answer has been handled on the main thread.</summary>
    protected void WaitForWorker(Func<bool> condition) => Assert.True(LoadWait.Until(Host, condition), "the worker's answer did not arrive");

    public virtual void Dispose()
    {
        if (bootObject is not null && !bootObject.IsDestroyed) Host.World.DestroyImmediate(bootObject);
        if (storeObject is not null && !storeObject.IsDestroyed) Host.World.DestroyImmediate(storeObject);
        Services?.Dispose();
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the next test uses its own.
        }
    }
}
