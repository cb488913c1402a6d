using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Challenge;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The daily challenge: one hard song a day, drawn on the first visit of the day and played in endless mode. One
/// rewarded advertisement a day opens it, later attempts that day are free. When a challenge run ends, the end view
/// shows the stars and crowns reached against the three tiers (3, 6, 9), pays the crystals of the tiers newly
/// reached today and offers to double them for an advertisement.
/// </summary>
public class ChallengeLevelUIPanel : UIPanel, IStartDoor
{
    public static ChallengeLevelUIPanel? Instance;

    /// <summary>Seconds the tier bar takes to fill up to a better run.</summary>
    public const float FILL_SECONDS = 1.5f;

    public GameObject? goStart;
    public GameObject? goBG;
    public GameObject? goTitle;
    public Text? musicNameText;
    public Button? adButton;
    public Button? levelInButton;
    public GameObject? goStartTips;
    public GameObject? goEnd;
    public GameObject? goBGOver;
    public GameObject? goGoldShowText;
    public Text? goldShowText;
    public Button? getNormalButton;
    public Button? getDounleButton;
    public Button? overCloseButton;
    public GameObject? goEndTips;
    public GameObject? goGet;
    public Image? getImage;
    public Sprite? spriteOne;
    public Sprite? spriteDuoble;
    public Text? goGetText;
    public Button? getButton;
    public RectTransform? startGold;
    public Button? closeButton;
    public Image? progressImage;
    public List<Image> scoresImageList = new();
    public List<Text> goldTextList = new();
    public List<GameObject> duigouLsit = new();
    public RectTransform? rewardOneRect;
    public RectTransform? rewardTwoRect;

    /// <summary>The line under the song in the end view: what the run reached.</summary>
    public Text? resultText;

    /// <summary>Shown in place of the buttons when the catalogue has no song to challenge with.</summary>
    public GameObject? goNoSong;

    [NonCloned] public datatable_level? musicInfoItem;
    [NonCloned] public int showType;
    [NonCloned] public int star;
    [NonCloned] public int goldNumber;
    [NonCloned] public int rewardType;
    [NonCloned] public bool isRewrd;
    [NonCloned] public bool isRewrdGet;
    [NonCloned] public bool isGetDouble;
    [NonCloned] public bool isNewDouble;
    [NonCloned] public bool isAuto;

    /// <summary>A lit tier mark's colour and an unlit one's.</summary>
    public Color markOn = UiFactory.GOLD;
    public Color markOff = new(1f, 1f, 1f, 0.22f);

    [NonCloned] private bool wired;
    [NonCloned] private Tween? fillTween;

    /// <summary>The end view of a finished challenge run is showing.</summary>
    public bool IsOver => goEnd is { ActiveSelf: true };

    protected override bool ComesToFront => true;

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    private static string Song => GameCacheData.Instance?.PlayerPlayMusicID ?? "";

    protected override void Awake()
    {
        Instance = this;
        if (wired) return;
        wired = true;
        closeButton?.OnClick.AddListener(CloseButtonClick);
        overCloseButton?.OnClick.AddListener(OverCloseButtonClick);
        adButton?.OnClick.AddListener(AdButtonClick);
        getDounleButton?.OnClick.AddListener(GetDounleButtonClick);
        getNormalButton?.OnClick.AddListener(GetNormalButtonClick);
        getButton?.OnClick.AddListener(GetButtonClick);
        levelInButton?.OnClick.AddListener(LevelInButton);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- The start screen's door ---------------------------------------------------------------------------

    public void OpenFromStartDoor() => Show(false, 0, 0, 0, false);

    /// <summary>On offer until today's best run has reached every tier, and afresh each day; never without a song to challenge with.</summary>
    public bool DoorShown => GameCacheData.Instance is { } data && data.HasChallengeLevel()
        && (data.IsShowChallengeLevelButton() || data.GetChallengeLevelMusicStar() < GameCacheData.CHALLENGE_FULL_STARS);

    // ---- Opening ----------------------------------------------------------------------------------------------

    /// <summary>The scheduler's way in: the start view, counted as one of today's automatic openings.</summary>
    public void AutoShow()
    {
        if (LoadingUIPanel.Instance is { } loading) loading.isFirstLoading = false;
        Show(false, 0, 0, 0, true);
        var data = Data;
        data.ChallengeLevelNumber += 1;
        data.pushChallengeLevelNumber += 1;
        AutoUIPanelController.Instance.LevelNumber = 0;
        isAuto = true;
    }

    /// <summary>
    /// The start view (<paramref name="isOver"/> false; <paramref name="isPop"/> when it opened by itself), or the
    /// end view of a run of <paramref name="star"/> stars and crowns, where <paramref name="count"/> is today's best
    /// as stored and <paramref name="type"/> is 1 from the settlement, 0 from the crash and pause screens.
    /// </summary>
    public void Show(bool isOver, int star, int type, int count, bool isPop)
    {
        var data = Data;
        ResetPanel(data, type, star);
        if (isOver) ShowEnd(data, count);
        else ShowStart(data, isPop);
    }

    private void ResetPanel(GameCacheData data, int type, int star)
    {
        isAuto = false;
        showType = type;
        this.star = star;
        goGet?.SetActive(false);
        goStartTips?.SetActive(false);
        goEndTips?.SetActive(false);
        goStart?.SetActive(false);
        goEnd?.SetActive(false);
        goBG?.SetActive(false);
        goBGOver?.SetActive(false);
        goNoSong?.SetActive(false);
        fillTween?.Kill();
        fillTween = null;
        LightMarks(0);
        Show();
        ScreenHud.GoldShow(true);
        rewardType = data.ChallengeLevelRewardNumber;
        isRewrd = false;
        isRewrdGet = false;
    }

    private void ShowStart(GameCacheData data, bool isPop)
    {
        goBG?.SetActive(true);
        goTitle?.SetActive(true);
        musicNameText?.GameObject.SetActive(true);
        resultText?.GameObject.SetActive(false);
        AnalyticsUtility.Track_DailyChallenge_Open(isPop ? "pop" : "start");
        goStart?.SetActive(true);
        closeButton?.GameObject.SetActive(true);
        adButton?.GameObject.SetActive(false);
        levelInButton?.GameObject.SetActive(false);
        WriteTierGold(data);

        musicInfoItem = TodaysSong(data);
        if (musicInfoItem is null)
        {
            // The catalogue has no free ordinary song of some difficulty to challenge with; nothing can be entered.
            Log.Warning("No song can be the daily challenge: the catalogue has no free ordinary song with a difficulty");
            goNoSong?.SetActive(true);
            if (musicNameText is not null) musicNameText.Value = "";
        }
        else
        {
            if (data.ChallengeLevelAdPlayNumber == 1) levelInButton?.GameObject.SetActive(true);
            else
            {
                adButton?.GameObject.SetActive(true);
                AnalyticsUtility.Track_Ads_Show("AdChallenge", Song);
            }
            if (musicNameText is not null) musicNameText.Value = musicInfoItem.musicName;
        }
        var (fill, lit) = ChallengeRules.Fill(data.GetChallengeLevelMusicStar());
        if (progressImage is not null) progressImage.FillAmount = fill;
        LightMarks(lit);
        TierDisplay(data);
    }

    /// <summary>Today's song: drawn on the first visit ever and on the first of each new day, else the stored one.</summary>
    private static datatable_level? TodaysSong(GameCacheData data)
    {
        if (data.CurrentChallengeLevel == GameCacheData.NO_CHALLENGE)
        {
            var first = data.GetChallengeLevel();
            if (first is not null) data.CurrentChallengeLevel = first.musicPath;
            data.SetChallengeLevelTimeUpdate(DayStamp.Today(data.Clock));
            return first;
        }
        if (data.GetChallengeLevelTimeUpdate()) return Redraw(data);
        // A stored song the catalogue withdrew since cannot be played: today gets another.
        return data.GetStoredChallengeLevel() ?? Redraw(data);
    }

    private static datatable_level? Redraw(GameCacheData data)
    {
        var song = data.GetChallengeLevel();
        if (song is not null) data.CurrentChallengeLevel = song.musicPath;
        return song;
    }

    private void ShowEnd(GameCacheData data, int count)
    {
        isRewrd = true;
        goBGOver?.SetActive(true);
        AnalyticsUtility.Track_DailyChallenge_End(star, count);
        AnalyticsUtility.Track_DailyChallenge_Open("settle");
        goEnd?.SetActive(true);
        // The result is left through its own buttons, which know where to go next.
        closeButton?.GameObject.SetActive(false);
        AnalyticsUtility.Track_Ads_Show("AdChalllengeDouble", Song);
        musicInfoItem = data.GetStoredChallengeLevel();
        WriteTierGold(data);

        var (from, lit) = ChallengeRules.Fill(count);
        if (progressImage is not null) progressImage.FillAmount = from;
        LightMarks(lit);
        if (count < star)
        {
            var to = ChallengeRules.Fill(star).Fill;
            var lights = star > 2;
            fillTween = World!.Tweens.Value(from, to, FILL_SECONDS, v =>
            {
                if (progressImage is not null) progressImage.FillAmount = v;
                if (lights) LightMarks(Math.Max(lit, ChallengeRules.MarkWhileFilling(v)));
            }).SetUpdate(true).SetTarget(this);
        }

        RewardsData(data);
        if (goldNumber != 0)
        {
            goGoldShowText?.SetActive(true);
            if (goldShowText is not null) goldShowText.Value = "+" + goldNumber.ToString(CultureInfo.InvariantCulture);
        }
        else goGoldShowText?.SetActive(false);
        goTitle?.SetActive(false);
        musicNameText?.GameObject.SetActive(false);
        if (resultText is not null)
        {
            resultText.GameObject.SetActive(true);
            resultText.Value = "REACHED " + star.ToString(CultureInfo.InvariantCulture) + " OF 9";
        }
        TierDisplay(data);
    }

    /// <summary>Works out what the run pays: the crystals of the tiers it newly reached today, which count as paid at once.</summary>
    private void RewardsData(GameCacheData data)
    {
        var paid = data.ChallengeLevelRewardNumber;
        var (tier, gold) = ChallengeRules.Payout(star, paid, data.challengeLevelDatas);
        goldNumber = tier > paid ? gold : 0;
        rewardType = tier;
        var pays = goldNumber != 0;
        getNormalButton?.GameObject.SetActive(pays);
        getDounleButton?.GameObject.SetActive(pays);
        overCloseButton?.GameObject.SetActive(!pays);
        if (tier > paid) data.ChallengeLevelRewardNumber = tier;
    }

    private void WriteTierGold(GameCacheData data)
    {
        var tiers = data.challengeLevelDatas;
        for (var i = 0; i < goldTextList.Count; i++)
            goldTextList[i].Value = i < tiers.Count ? tiers[i].goldNumber.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>Ticks over the tiers paid today; the crystal labels of paid tiers give way to them.</summary>
    private void TierDisplay(GameCacheData data)
    {
        foreach (var tick in duigouLsit) tick.SetActive(false);
        for (var i = 0; i < goldTextList.Count; i++) goldTextList[i].GameObject.SetActive(i < goldTextList.Count - 1);
        var paid = Math.Min(data.ChallengeLevelRewardNumber, 3);
        for (var i = 0; i < paid && i < duigouLsit.Count; i++) duigouLsit[i].SetActive(true);
        if (paid == 1 && goldTextList.Count > 0) goldTextList[0].GameObject.SetActive(false);
        else if (paid >= 2)
            foreach (var label in goldTextList) label.GameObject.SetActive(false);
    }

    private void LightMarks(int lit)
    {
        for (var i = 0; i < scoresImageList.Count; i++) scoresImageList[i].Color = i < lit ? markOn : markOff;
    }

    /// <summary>Tier marks lit now, for tests and the window check.</summary>
    public int LitMarks
    {
        get
        {
            var n = 0;
            foreach (var m in scoresImageList)
                if (m.Color == markOn) n++;
            return n;
        }
    }

    // ---- Entering ---------------------------------------------------------------------------------------------

    public void AdButtonClick()
    {
        if (musicInfoItem is null) return;
        if (Launch.Instance is { IsDebug: true })
        {
            PlayVideoRewards();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Replay(goStartTips);
            return;
        }
        ads.PlayAdvertisingDataTrack("AdChallenge", Song, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Challenge_Level, PlayVideoRewards, () => Replay(goStartTips));
    }

    /// <summary>Today's video was watched: the challenge song opens, and stays open for the rest of the day.</summary>
    public void PlayVideoRewards()
    {
        // A reward that arrives after the panel was closed enters nothing.
        if (!IsShown || IsOver || musicInfoItem is null) return;
        Data.ChallengeLevelAdPlayNumber = 1;
        Enter(musicInfoItem);
    }

    /// <summary>Today's video was already watched: straight in.</summary>
    public void LevelInButton()
    {
        if (musicInfoItem is null) return;
        Enter(musicInfoItem);
    }

    private void Enter(datatable_level song)
    {
        var data = Data;
        var isNew = GameManager.Instance?.isDayNew ?? false;
        AnalyticsUtility.Track_Level_Quit(data.PlayerPlayMusicID, 3, data.playLevelType);
        AnalyticsUtility.Track_Level_In(song.musicPath, isNew, "challenge", "Challenge");
        AnalyticsUtility.Track_DailyChallenge_Close(star, "Start");
        LoadingUIPanel.Instance?.Show();
        data.SetPlayMusic(song.musicPath);
        data.SetMusicUnlock(song.musicPath, 1);
        data.ChallengeLevelPattern = 1;
        BaseGameController.theCtrl?.GoNextLevel();
        Hide();
    }

    public void CloseButtonClick()
    {
        if (IsOver) return;
        Hide();
        AnalyticsUtility.Track_DailyChallenge_Close(star, "Quit");
        if (isAuto) AutoUIPanelController.Instance.NextAutoUIPanel();
    }

    // ---- Collecting -------------------------------------------------------------------------------------------

    public void GetNormalButtonClick()
    {
        if (!isRewrd) return;
        isRewrd = false;
        Pay(goldNumber, false);
    }

    public void GetDounleButtonClick()
    {
        if (!isRewrd) return;
        if (Launch.Instance is { IsDebug: true })
        {
            DoubleRewards();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Replay(goEndTips);
            return;
        }
        ads.PlayAdvertisingDataTrack("AdChalllengeDouble", Song, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Challenge_Level, DoubleRewards, () => Replay(goEndTips));
    }

    private void DoubleRewards()
    {
        if (!isRewrd) return;
        isRewrd = false;
        Pay(goldNumber * 2, true);
    }

    private void Pay(int amount, bool doubled)
    {
        var data = Data;
        isNewDouble = doubled;
        if (goldNumber != 0)
        {
            var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, amount);
            AnalyticsUtility.Track_Coins_Get(balance, amount, "Challenge", Song, doubled);
        }
        if (goGetText is not null) goGetText.Value = "X" + amount.ToString(CultureInfo.InvariantCulture);
        if (star > 8)
        {
            if (getImage is not null) getImage.Sprite = doubled ? spriteDuoble : spriteOne;
            isGetDouble = doubled;
            isRewrdGet = true;
            goGet?.SetActive(true);
            return;
        }
        if (star >= 6) Fly(amount, rewardTwoRect, doubled);
        else if (star >= 3) Fly(amount, rewardOneRect, doubled);
        else UIPanelOver(doubled);
    }

    public void GetButtonClick()
    {
        if (!isRewrdGet) return;
        isRewrdGet = false;
        Fly(isGetDouble ? goldNumber * 2 : goldNumber, startGold, isGetDouble);
    }

    private void Fly(int amount, RectTransform? from, bool doubled)
    {
        if (amount <= 0)
        {
            UIPanelOver(doubled);
            return;
        }
        ScreenHud.CoinsInto(from, () => UIPanelOver(doubled));
    }

    /// <summary>The end view is done: back to the settlement, or to the song played before the challenge.</summary>
    public void UIPanelOver(bool doubled)
    {
        if (!IsShown) return;
        AnalyticsUtility.Track_DailyChallenge_Close(star, doubled ? "Double" : "Get");
        Finish();
    }

    public void OverCloseButtonClick()
    {
        if (!IsOver) return;
        AnalyticsUtility.Track_DailyChallenge_Close(star, "Fail");
        Finish();
    }

    private void Finish()
    {
        var data = Data;
        AnalyticsUtility.GameMode("Normal");
        if (showType == 1)
        {
            data.ChallengeLevelPattern = 0;
            goGet?.SetActive(false);
            Hide();
            return;
        }
        LoadingUIPanel.Instance?.Show();
        goGet?.SetActive(false);
        Hide();
        data.SetPlayMusic(data.LastNameID);
        data.ChallengeLevelPattern = 0;
        data.playLevelType = "challengeend";
        AnalyticsUtility.SetDynamicProp("Levelid", data.GetMusicInfoItem(data.PlayerPlayMusicID)?.id ?? 0);
        BaseGameController.theCtrl?.GoNextLevel();
    }

    public override void Hide()
    {
        fillTween?.Kill();
        fillTween = null;
        base.Hide();
    }

    private static void Replay(GameObject? notice)
    {
        if (notice is null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }
}
#pragma warning restore IDE1006
