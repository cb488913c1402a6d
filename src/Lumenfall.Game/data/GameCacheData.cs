using Lumenfall.Game.Config;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Data;

/// <summary>
/// The player's lasting state on the preference store: currencies, song records, unlocks, the current song,
/// settings, tutorial flags, dated counters and skins; plus the song catalogue indexed in the game's order and
/// the configuration lists the meta features read. One instance, reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class GameCacheData : Component
{
    public static GameCacheData? Instance { get; internal set; }

    private IPreferenceStore? store;

    public GameCacheData()
    {
        musicUnlock = Family("MusicUnlock_");
        musicStarCrownCount = Family("MusicStarCrownCount_");
        normalPatternMusicStar = Family("NormalPatternStar_");
        endlessPatternMusicStar = Family("EndlessPatternStar_");
        musicMaxScore = Family("MaxScore_");
        endlessPatternMusicScore = Family("EndlessPatternScore_");
        musicCollectionItem = Family("MusicCollectionItem_");
        playLevel = Family("PlayLevel_");
        levelsIn = Family("LevelsIn_");
        levelsWin = Family("LevelsWin_");
        newUserLevelsWin = Family("NewUserLevelsWin_");
        roleUnlock = Family("RoleUnlock_");
        roleAdUnlock = Family("AdUnlockRoleNumber_");
    }

    /// <summary>The preference store; taken from the world's services when the component wakes, unless set before.</summary>
    public IPreferenceStore Store
    {
        get => store ??= FallbackStore();
        set => store = value;
    }

    /// <summary>Dates for day stamps and cooldowns; the world's clock unless set before the component wakes.</summary>
    public IClock Clock
    {
        get => clock;
        set
        {
            clock = value;
            clockSet = true;
        }
    }

    /// <summary>Random picks (next song, offers); the world's seeded random unless set before the component wakes.</summary>
    public Random Random
    {
        get => random;
        set
        {
            random = value;
            randomSet = true;
        }
    }

    private IClock clock = SystemClock.Instance;
    private Random random = new(1);
    private bool clockSet;
    private bool randomSet;

    /// <summary>The boot flow's flag that today is the day of the first start; reported with unlocks and banners.</summary>
    public Func<bool> IsDayNew { get; set; } = static () => false;

    /// <summary>The boot component's debug switch: tutorial flags then read as done.</summary>
    public bool DebugSwitch { get; set; }

    /// <summary>The advertisement layer's banner; none until it registers.</summary>
    public IBannerAds? BannerAds { get; set; }

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            GameObject.SetActive(false);
            return;
        }
        Instance = this;
        var world = World!;
        if (store is null)
        {
            if (world.Services.TryGet<IPreferenceStore>(out var registered)) store = registered;
            else store = FallbackStore();
        }
        if (!clockSet) clock = world.Clock;
        if (!randomSet) random = world.Random;
        levelInTime = clock.Now;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Takes over the values a scene sets: the guide song, timings and the configuration lists.</summary>
    public void ApplySettings(GameCacheDataSettings settings) => Settings = settings ?? throw new ArgumentNullException(nameof(settings));

    private PreferenceIntCache Family(string prefix) => new(prefix, () => Store);

    private static MemoryPreferenceStore FallbackStore()
    {
        Log.Error("No preference store registered: player data is kept in memory only and is lost when the app ends");
        return new MemoryPreferenceStore();
    }

    // ---- Configuration values -------------------------------------------------------------------------------

    /// <summary>The values the scene set, as the content shipped them; the members below read them under the store's own names.</summary>
    public GameCacheDataSettings Settings { get; private set; } = new();

    public string GuideMusicName => Settings.GuideMusicName;
    public List<RoleAssets> Roles => Settings.Roles;
#pragma warning disable IDE1006 // names follow the store's own
    public int resurrectionTime => Settings.resurrectionTime;
    public int InvincibleTime => Settings.InvincibleTime;
    public int multiple => Settings.multiple;
    public int goldUINumber => Settings.goldUINumber;
    public List<int> comboCount => Settings.comboCount;
    public List<LoginBonus> landRewards => Settings.landRewards;
    public List<GuagualeReward> guagualeRewards => Settings.guagualeRewards;
    public List<PushDatas> pushDatas => Settings.pushDatas;
    public List<ChallengeLevelDatas> challengeLevelDatas => Settings.challengeLevelDatas;
    public List<MonopolyDatas> monopolyDatas => Settings.monopolyDatas;
    public List<PlayDiceDatas> playDiceDatas => Settings.playDiceDatas;
    public List<AtuoUIPanel> atuoUIPanel => Settings.atuoUIPanel;

    /// <summary>Progress fractions of the three stars, then the marks of the endless mode's three crowns.</summary>
    public readonly float[] starCrownPercentage = [0.3f, 0.65f, 1.0f, 1.333f, 1.666f, 2.0f];

    // ---- Catalogue indexes (rebuilt by InitData) ------------------------------------------------------------

    public readonly Dictionary<string, datatable_level> allMusicInfoDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, RoleAssets> allRoleInfoDic = new(StringComparer.Ordinal);
    public readonly Dictionary<int, List<datatable_level>> musicInfoDic = new();
    public readonly List<datatable_level> allMusicInfoItmes = new();

    // ---- Memory-only values ---------------------------------------------------------------------------------

    public string? nextPlayMusicInfoItemID;
    public bool isMusicDisable;
    public bool isGuideUI;
    public bool isSettlement;
    public int GamePattern;
    public string playLevelType = "";
    public int retryNumber;
    public int retrySucceedNumber;
    public int levelQuitvalue;
    public string selectedMusicItmeID = "";
    public int pushChallengeLevelNumber;
    public DateTime? lastInterstitialTime;
    public DateTime levelInTime;

    // ---- Read-through caches, one per key family ------------------------------------------------------------

    private readonly PreferenceIntCache musicUnlock;
    private readonly PreferenceIntCache musicStarCrownCount;
    private readonly PreferenceIntCache normalPatternMusicStar;
    private readonly PreferenceIntCache endlessPatternMusicStar;
    private readonly PreferenceIntCache musicMaxScore;
    private readonly PreferenceIntCache endlessPatternMusicScore;
    private readonly PreferenceIntCache musicCollectionItem;
    private readonly PreferenceIntCache playLevel;
    private readonly PreferenceIntCache levelsIn;
    private readonly PreferenceIntCache levelsWin;
    private readonly PreferenceIntCache newUserLevelsWin;
    private readonly PreferenceIntCache roleUnlock;
    private readonly PreferenceIntCache roleAdUnlock;
#pragma warning restore IDE1006

    public float GetStarCrownPercentage(int index) => starCrownPercentage[index];

    // ---- Currencies and lifetime totals ---------------------------------------------------------------------

    public int PlayerGold => Counter.Read(Store.GetInt("PlayerGold", 0));

    public int PlayerDiamond => Counter.Read(Store.GetInt("PlayerDiamond", 0));

    /// <summary>Changes the gold balance and answers the new one; a decrease never takes it below 0.</summary>
    public int PlayerGoldUpdate(IncreaseOrDecrease iod, int value) => UpdateBalance("PlayerGold", iod, value, AnalyticsUtility.UserAdd_Coins);

    public int PlayerDiamondUpdate(IncreaseOrDecrease iod, int value) => UpdateBalance("PlayerDiamond", iod, value, AnalyticsUtility.UserAdd_Diamonds);

    private int UpdateBalance(string key, IncreaseOrDecrease iod, int value, Action<int> report)
    {
        // A negative balance in the save (an edit, another version's bug) counts as empty, never as a debt.
        var balance = Counter.Read(Store.GetInt(key, 0));
        if (iod == IncreaseOrDecrease.Decrease)
        {
            report(-value);
            balance = Counter.Add(balance, -(long)value);
        }
        else if (iod == IncreaseOrDecrease.Increase)
        {
            report(value);
            balance = Counter.Add(balance, value);
        }
        Store.SetInt(key, balance);
        return balance;
    }

    public int PlayLevelNumber
    {
        get => Counter.Read(Store.GetInt("PlayLevelNumber_", 0));
        set => Store.SetInt("PlayLevelNumber_", value);
    }

    public int PlayGameStarSum
    {
        get => Counter.Read(Store.GetInt("PlayGameStarSum", 0));
        set => Store.SetInt("PlayGameStarSum", value);
    }

    public int MusicUnlockRedPoint
    {
        get => Store.GetInt("MusicUnlockRedPoint_", 0);
        set => Store.SetInt("MusicUnlockRedPoint_", value);
    }

    // ---- Per-song records -----------------------------------------------------------------------------------

    public int GetMusicUnlock(string id) => musicUnlock.Get(id);
    public void SetMusicUnlock(string id, int value) => musicUnlock.Set(id, value);
    public void SetMusicUnlock(string id, bool value) => musicUnlock.Set(id, value ? 1 : 0);

    public int GetMusicStarCrownCount(string id) => musicStarCrownCount.Get(id);

    /// <summary>Keeps the best count; a rise is added to the player's star total.</summary>
    public void SetMusicStarCrownCount(string id, int value)
    {
        var old = musicStarCrownCount.Get(id);
        if (value <= old) return;
        musicStarCrownCount.Set(id, value);
        AnalyticsUtility.UserAdd_Stars(value - old);
    }

    public int GetNormalPatternStar(string id) => normalPatternMusicStar.Get(id);
    public void SetNormalPatternStar(string id, int value) => SetIfHigher(normalPatternMusicStar, id, value);

    public int GetEndlessPatternStar(string id) => endlessPatternMusicStar.Get(id);
    public void SetEndlessPatternStar(string id, int value) => SetIfHigher(endlessPatternMusicStar, id, value);

    public int GetMaxScore(string id) => musicMaxScore.Get(id);

    /// <summary>True when <paramref name="value"/> is a new best and was stored.</summary>
    public bool SetMaxScore(string id, int value) => SetIfHigher(musicMaxScore, id, value);

    public int GetEndlessPatternScore(string id) => endlessPatternMusicScore.Get(id);
    public void SetEndlessPatternScore(string id, int value) => SetIfHigher(endlessPatternMusicScore, id, value);

    public int GetMusicCollectionItem(string id) => musicCollectionItem.Get(id);
    public void SetMusicCollectionItem(string id, int value) => musicCollectionItem.Set(id, value);
    public void SetMusicCollectionItem(string id, bool value) => musicCollectionItem.Set(id, value ? 1 : 0);

    public int GetLevelStartSum(string id) => Store.GetInt("LevelStartSum_" + id, 0);
    public void SetLevelStartSum(string id) => Store.SetInt("LevelStartSum_" + id, Counter.Add(GetLevelStartSum(id), 1));

    public int GetFristIn(string id) => Store.GetInt("FristIn_" + id, 0);
    public void SetFristIn(string id) => Store.SetInt("FristIn_" + id, 1);

    public int GetPlayLevel(string id) => playLevel.Get(id);
    public void SetPlayLevel(string id, int value) => playLevel.Set(id, value);

    public int GetLevelsIn(string id) => levelsIn.Get(id);
    public void SetLevelsIn(string id, int value) => levelsIn.Set(id, value);

    public int GetLevelsWin(string id) => levelsWin.Get(id);
    public void SetLevelsWin(string id, int value) => levelsWin.Set(id, value);

    public int GetNewUserLevelsWin(string id) => newUserLevelsWin.Get(id);
    public void SetNewUserLevelsWin(string id, int value) => newUserLevelsWin.Set(id, value);

    private static bool SetIfHigher(PreferenceIntCache family, string id, int value)
    {
        if (value <= family.Get(id)) return false;
        family.Set(id, value);
        return true;
    }

    // ---- Tutorial flags (read as done under the debug switch) -----------------------------------------------

    public int InternalGuide
    {
        get => DebugSwitch ? 1 : Store.GetInt("InternalGuide", 1);
        set => Store.SetInt("InternalGuide", value);
    }

    public int ExternalGuide
    {
        get => DebugSwitch ? 4 : Store.GetInt("ExternalGuide", 0);
        set => Store.SetInt("ExternalGuide", value);
    }

    public int ExternalResurrectionGuide
    {
        get => DebugSwitch ? 1 : Store.GetInt("ExternalResurrectionGuide", 0);
        set => Store.SetInt("ExternalResurrectionGuide", value);
    }

    public int GuideInternalStart
    {
        get => DebugSwitch ? 1 : Store.GetInt("GuideInternalStart", 0);
        set => Store.SetInt("GuideInternalStart", value);
    }

    // ---- Settings (1 switches the feature off) --------------------------------------------------------------

    public int SetVoice
    {
        get => Store.GetInt("SetVoice_", 0);
        set => Store.SetInt("SetVoice_", value);
    }

    public int SetShock
    {
        get => Store.GetInt("SetShock_", 0);
        set => Store.SetInt("SetShock_", value);
    }

    public int SetPost
    {
        get => Store.GetInt("SetPost_", 0);
        set => Store.SetInt("SetPost_", value);
    }

    public bool SoundSwitch() => SetVoice == 0;

    public float RhythmLineHeight
    {
        get => Store.GetFloat("RhythmLineHeight_", 0f);
        set => Store.SetFloat("RhythmLineHeight_", value);
    }

    /// <summary>-999 when no initial height was stored.</summary>
    public float RhythmLineHeightInit
    {
        get => Store.GetFloat("RhythmLineHeightInit_", -999f);
        set => Store.SetFloat("RhythmLineHeightInit_", value);
    }
}
