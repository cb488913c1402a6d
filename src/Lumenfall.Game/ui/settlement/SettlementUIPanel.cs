/*
 * Runs the end of a song from the finished run to the next level. Show stores the result, starts
 * the score count, the icon reveal and the pointer sweep, and then waits for one of the two
 * buttons. Grant and NoThanksButtonClick both end in Pay, which books the gold and passes HandOver
 * as the callback of the coin flight; HandOver leads to the skin reveal or, a frame later, to
 * NextButtonCilck, which hides the panel and moves on. The isRewards flag allows one payout for
 * each opening. The helpers share state through fields, so the order of the steps in Show matters.
 */
using System.Collections;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settlement;

/// <summary>
/// The result screen of a run: it writes the run's stars and score to the store, reveals stars, crowns or trophies
/// one by one, counts the score up, and pays gold, multiplied by the zone under a sweeping pointer for a rewarded
/// advertisement or plain with the no-thanks button, then moves on to the next song.
/// </summary>
public class SettlementUIPanel : Component
{
    /// <summary>
    /// Set by Awake and cleared by OnDestroy, so it is null when no panel has woken.
    /// </summary>
    public static SettlementUIPanel? Instance;

    /// <summary>Where the pointer sweeps to on either side.</summary>
    public const float SWEEP_EDGE = 370f;

#pragma warning disable IDE1006
    public Text? musicNameText;
    public Text? scoreText;
    public GameObject? goBest;
    public float uiSpeed = 1.5f;
    /// <summary>
    /// The number the count-up currently shows; score holds the final one.
    /// </summary>
    public float scoreValue;

    /// <summary>
    /// The icons of the groups in one flat list, three to a group, in the same order as allGoStar.
    /// </summary>
    public List<StarCrownShowAnimator> goStarList = new();
    public List<GameObject> allGoStar = new();
    /// <summary>
    /// The icons of the group in use, refilled by StarReveal at each opening and lit in turn by
    /// Reveal.
    /// </summary>
    [NonCloned] public List<StarCrownShowAnimator> starCrownTrophyList = new();
    public float showTime = 0.5f;
    /// <summary>
    /// Stars for progress alone. sumStarCrownCount adds the endless bonus, and the two are equal
    /// outside endless mode.
    /// </summary>
    [NonCloned] public int getStarCrownCount;
    [NonCloned] public int sumStarCrownCount;

    public RectTransform? rewardsImage;
    public Ease dotEase = Ease.InOutSine;
    public Text? multipleText;
    public Text? playGoldText;
    [NonCloned] public int multiple;
    public Button? ad_Button;
    public Button? noThanksButton;
    [NonCloned] public Tween? dtweenOne;
    /// <summary>
    /// The payout latch: Show clears it, the first payout sets it, and from then on both buttons,
    /// Grant and ResumeSweep do nothing.
    /// </summary>
    [NonCloned] public bool isRewards;
    [NonCloned] public float coinAddPercent;
    public RectTransform? goGoldStartPosition;
    public GameObject? goNewTips;

    [NonCloned] public datatable_level? rewardMusicInfoItem;
    /// <summary>
    /// True while a locked song is on offer. It also feeds ScreenRules.Multiplier, so it affects
    /// the gold as well as the picture.
    /// </summary>
    [NonCloned] public bool isMusicCount;
    public GameObject? goNewMusicIcon;
    public Image? musicIcon;
    public Sprite? noMusicIcon;
    public Text? rewardMusicName;

    [NonCloned] public BaseGameController.GameData gameData;
    [NonCloned] public int score;
    [NonCloned] public bool isChallengeLevel;
    [NonCloned] public bool isReport;
    [NonCloned] public bool isOne;
    [NonCloned] public Tween? tweener;
    public AudioSource? mainAudioSource;
    [NonCloned] public List<GameObject> allGoldAnimator = new();
    public Text? centreZoneText;
#pragma warning restore IDE1006

    /// <summary>
    /// Keeps a repeated Awake from adding the click listeners a second time.
    /// </summary>
    [NonCloned] private bool wired;
    /// <summary>
    /// The answer of SetMaxScore, taken when the count starts and held until it ends, when the
    /// badge may appear.
    /// </summary>
    [NonCloned] private bool isMax;
    [NonCloned] private int baseGold;
    /// <summary>
    /// The multiplier last written to the texts; -1 stands for none, so that the next
    /// UpdateMultiple writes them.
    /// </summary>
    [NonCloned] private int shownMultiple = -1;
    [NonCloned] private Routine? revealRoutine;

    public BaseGameController.GameData Record => gameData;
    /// <summary>
    /// Show relies on this to refuse a second opening, so the object has to be inactive before the
    /// screen can open.
    /// </summary>
    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>The plain payout of the run on show; the advertisement pays it times <see cref="multiple"/>.</summary>
    public int BaseGold => baseGold;

    /// <summary>The gold the last payout added.</summary>
    public int PaidGold { get; private set; }

    /// <summary>The pointer's anchored x.</summary>
    public float PointerX => rewardsImage?.AnchoredPosition.X ?? 0f;

    /// <summary>
    /// The store is required here: a missing one throws at once instead of letting a run go
    /// unrecorded.
    /// </summary>
    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        // The newest screen wins: the next level scene wakes its screens before the old scene is unloaded.
        Instance = this;
        if (wired) return;
        wired = true;
        ad_Button?.OnClick.AddListener(AdButtonClick);
        noThanksButton?.OnClick.AddListener(NoThanksButtonClick);
    }

    protected override void OnDestroy()
    {
        iconHandler?.Release();
        // A newer screen may already have taken Instance; clearing it without the check would drop
        // that one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Show(BaseGameController.GameData gameData)
    {
        // A finish reached twice in one run (both balls through the gate) must not count or pay the song twice.
        if (IsShown)
        {
            Log.Warning("The settlement is already open; a second opening for the same run is ignored");
            return;
        }
        var data = Data;
        data.isSettlement = true;
        // Panels made later on the same layer (the combo judgements) must not cover this screen.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        isRewards = false;
        PaidGold = 0;
        ScreenHud.GoldShow(true);

        var path = CurrentMusicPath(data);
        // Read before StarBookkeeping stores this run's count; afterwards the test would see the
        // new result instead of the earlier one.
        var isFirst = data.GetMusicStarCrownCount(path) < 3;
        if (isFirst) AnalyticsUtility.Attribution_LevelWin();
        AnalyticsUtility.UserAdd_NewUserLevelsWin(path);
        AnalyticsUtility.UserAdd_LevelsWin(path);

        ScreenHud.Hide();
        data.PlayLevelNumber = Counter.Add(data.PlayLevelNumber, 1);
        AutoUIPanelController.Instance.LevelNumber += 1;

        // StarBookkeeping, ScoreCountUp and StarReveal read the run from this field, so it must be
        // set before they are called.
        this.gameData = gameData;
        data.UnlockAllMusic();
        score = gameData.Score;
        isReport = false;
        ScreenHud.StopClock(true);

        AnalyticsUtility.Track_Ads_Show("AdSettleReward", data.PlayerPlayMusicID);
        ScreenHud.InitHide();
        DeathUIPanel.Instance?.ResurrectionDataReset();
        if (data.InternalGuide == 0) data.InternalGuide = 1;

        var song = data.GetMusicInfo(path);
        // A song the store does not know is shown by its path.
        if (musicNameText is not null) musicNameText.Value = song?.musicName ?? path;
        // Also sets sumStarCrownCount, which the victory report and the challenge branch below
        // use.
        getStarCrownCount = StarBookkeeping(data, path);
        ScoreCountUp(data, path);
        StarReveal(getStarCrownCount);

        (rewardMusicInfoItem, isMusicCount) = data.GetRandomNotUnlockedMusic();
        ShowRewardSong();
        if (centreZoneText is not null) centreZoneText.Value = isMusicCount ? "x1" : "x5";
        goNewTips?.SetActive(false);
        var role = data.GetSelectedRoleAssets("");
        coinAddPercent = role is { RoleAttributeType: AttributeType.Gold } ? role.CoinPercent : 0f;
        // Has to be known before StartSweep, which at once writes the multiplied amount on the
        // button. The song offer above must come first too, since the multiplier depends on it.
        baseGold = ScreenRules.SettlementBase(gameData.ScoreNoConver, gameData.Coin, data.multiple, coinAddPercent);
        StartSweep();
        if (noThanksButton is not null)
        {
            noThanksButton.GameObject.SetActive(false);
            // The plain payout appears a second late. The call is targeted at this panel so that
            // Hide cancels it along with the other tweens.
            World!.Tweens.DelayedCall(1f, () => noThanksButton.GameObject.SetActive(true)).SetTarget(this);
        }
        if (mainAudioSource is not null) mainAudioSource.Volume = data.SoundSwitch() ? 1f : 0f;

        AnalyticsUtility.Track_Level_Victory(path, sumStarCrownCount, data.retrySucceedNumber, score, 0, null, gameData.ReviveTime,
            GameManager.Instance?.isDayNew ?? false, data.playLevelType, ScreenHud.Energy, false, ScreenHud.Duration, 0, 0, isFirst);

        if (data.ExternalGuide == 0)
        {
            data.ExternalGuide = 4;
            data.ExternalResurrectionGuide = 1;
            data.SetGuideNextMusic();
            data.GuideInternalStart = 1;
        }
        // Both conditions are needed: without an InternalUIRootUIPanel the run takes the ordinary
        // branch, and NextMusicInfo picks what follows.
        if (data.ChallengeLevelPattern == 1 && InternalUIRootUIPanel.Instance is { } root)
        {
            // A challenge run is scored against the day's tiers; the next song is the one played before the challenge.
            data.SetChallengeLevelMusicStar(sumStarCrownCount);
            root.GetChallengeLevelUIPanel().Show(true, sumStarCrownCount, 1, data.GetChallengeLevelMusicStar(), false);
            isChallengeLevel = true;
        }
        else
        {
            isChallengeLevel = false;
            data.NextMusicInfo();
        }
        // The skin reveal may follow the payout; its preview loads while the player is here.
        if (data.GetGameNumberRoleInfo() is not null) InternalUIRootUIPanel.Instance?.GetNewSkinUIPanel().Preload();
        NativeAdView.Instance?.ShowNativeAD();
    }

    /// <summary>
    /// The song held by the running controller comes first; the stored id serves when there is no
    /// such controller or it has no song.
    /// </summary>
    private static string CurrentMusicPath(GameCacheData data) =>
        BaseGameController.theCtrl is GameControllerForRuntime { musicInfo: { } info } ? info.musicPath : data.PlayerPlayMusicID;

    /// <summary>Writes the run's stars (with the endless bonus) and answers the stars of the progress alone.</summary>
    private int StarBookkeeping(GameCacheData data, string path)
    {
        var stars = ScreenRules.StarCount(gameData.Progress, data);
        sumStarCrownCount = stars;
        if (gameData.IsIfiniteMode)
        {
            sumStarCrownCount = stars + ScreenRules.EndlessBonus(gameData.IfiniteCount);
            data.SetEndlessPatternStar(path, sumStarCrownCount);
        }
        else data.SetNormalPatternStar(path, stars);
        // The song keeps the total with the bonus, while the running sum below grows by the
        // progress stars alone: 3 stars and a bonus of 2 store 5 for the song and add 3 to the
        // sum.
        data.SetMusicStarCrownCount(path, sumStarCrownCount);
        data.PlayGameStarSum = Counter.Add(data.PlayGameStarSum, stars);
        AnalyticsUtility.Star_Get(data.PlayGameStarSum, sumStarCrownCount, gameData.IsSuccess ? "Victory" : "Fail", GameManager.Instance?.isDayNew ?? false, path);
        return stars;
    }

    private void ScoreCountUp(GameCacheData data, string path)
    {
        goBest?.SetActive(false);
        // The record is stored before the count begins, so leaving early loses only the display.
        isMax = data.SetMaxScore(path, score);
        if (gameData.IsIfiniteMode) data.SetEndlessPatternScore(path, score);
        // Runs over the icons of all groups, and before StarReveal starts, so that it cannot undo
        // a newly lit icon.
        foreach (var icon in goStarList) icon.SettlementEnd();
        tweener?.Kill();
        if (scoreText is not null) scoreText.Value = "0";
        tweener = World!.Tweens.CountUp(0, score, uiSpeed, v =>
        {
            scoreValue = v;
            if (scoreText is not null) scoreText.Value = v.ToString(CultureInfo.InvariantCulture);
        }).SetTarget(this);
        tweener.OnComplete(() =>
        {
            if (isMax) goBest?.SetActive(true);
        });
    }

    private void StarReveal(int stars)
    {
        // The same total that StarBookkeeping put in sumStarCrownCount. IconGroup splits it into
        // the group to show and the number of icons to light there.
        var total = stars + (gameData.IsIfiniteMode ? ScreenRules.EndlessBonus(gameData.IfiniteCount) : 0);
        var (group, lit) = ScreenRules.IconGroup(total);
        for (var i = 0; i < allGoStar.Count; i++) allGoStar[i].SetActive(i == group);
        starCrownTrophyList.Clear();
        // Group 1 takes the entries 3, 4 and 5. The second condition ends the loop early if the
        // list is shorter than expected.
        for (var i = 0; i < 3 && group * 3 + i < goStarList.Count; i++) starCrownTrophyList.Add(goStarList[group * 3 + i]);
        // A reveal left over from an earlier opening would go on lighting icons in the refilled
        // list.
        if (revealRoutine is { IsDone: false }) StopCoroutine(revealRoutine);
        if (lit > 0) revealRoutine = StartCoroutine(Reveal(lit));
    }

    private IEnumerator Reveal(int lit)
    {
        for (var i = 0; i < lit && i < starCrownTrophyList.Count; i++)
        {
            // The wait comes before each icon, the first included: at 0.5 seconds, three icons
            // light after about 0.5, 1 and 1.5 seconds.
            yield return new WaitForSeconds(showTime);
            starCrownTrophyList[i].SettlementStart();
        }
    }

    private void ShowRewardSong()
    {
        goNewMusicIcon?.SetActive(isMusicCount);
        // An offer must come with its song: when isMusicCount is true, rewardMusicInfoItem is used
        // without a null check.
        if (rewardMusicName is not null) rewardMusicName.Value = isMusicCount ? rewardMusicInfoItem!.musicName : "";
        if (musicIcon is null) return;
        if (isMusicCount)
        {
            // The tinted note stands in until the song's own icon is in, or when it cannot be loaded.
            musicIcon.Sprite = Sprite.FromShape(VectorShape.Music);
            musicIcon.Color = SongColour(rewardMusicInfoItem!.musicPath);
            LoadRewardIcon(rewardMusicInfoItem);
        }
        else
        {
            musicIcon.Sprite = noMusicIcon;
            musicIcon.Color = UiFactory.DIM;
        }
    }

    /// <summary>
    /// The cover load this panel owns. It is released when another load is about to start and when
    /// the panel is destroyed, but not by Hide.
    /// </summary>
    [NonCloned] private SongAssetLoad<Sprite>? iconHandler;

    private void LoadRewardIcon(datatable_level song)
    {
        iconHandler?.Release();
        // Cleared before the early return below, so that a released load is not kept and released
        // again later.
        iconHandler = null;
        if (World is null || !World.Services.TryGet<AssetCatalogue>(out _)) return;
        iconHandler = SongAssetLoad<Sprite>.Start(World, AssetUtility.GetMusicIconPath(song.headSprite), AnalyticsUtility.RESOURCE_TYPE_ICON, done =>
        {
            // The load may finish after another song has been offered or the panel has gone; only
            // the current load may set the picture.
            if (!ReferenceEquals(done, iconHandler) || done.Result is null || musicIcon is null || IsDestroyed) return;
            musicIcon.Sprite = done.Result;
            musicIcon.Color = Color.White;
        });
    }

    /// <summary>
    /// The hash picks by position and length, so reordering or extending the palette recolours
    /// songs.
    /// </summary>
    private static readonly Color[] songPalette =
    [
        UiFactory.CYAN, UiFactory.MAGENTA, UiFactory.GOLD, new(0.55f, 0.45f, 1f, 1f), new(0.35f, 1f, 0.6f, 1f), new(1f, 0.5f, 0.3f, 1f),
    ];

    /// <summary>A song's disc colour, the same for the same song every time.</summary>
    public static Color SongColour(string musicPath)
    {
        // A hash computed from the characters, because string.GetHashCode can differ between runs
        // in .NET. "ab" gives 97 * 31 + 98 = 3105, and 3105 % 6 = 3 picks the fourth colour; an
        // empty path gives the first. Being unsigned, the value cannot produce a negative index.
        var h = 0u;
        foreach (var ch in musicPath) h = h * 31u + ch;
        var palette = songPalette;
        return palette[(int)(h % (uint)palette.Length)];
    }

    // ---- The reward sweep -------------------------------------------------------------------------------------

    private void StartSweep()
    {
        dtweenOne?.Kill();
        shownMultiple = -1;
        if (rewardsImage is null) return;
        var pointer = rewardsImage;
        // The pointer is put back first, so that the texts written next belong to the place the
        // sweep starts from.
        pointer.AnchoredPosition = new Vector2(-SWEEP_EDGE, pointer.AnchoredPosition.Y);
        UpdateMultiple();
        // Loops back and forth without end, until a payout or an advertisement pauses it or Hide
        // kills it.
        dtweenOne = World!.Tweens.Value(-SWEEP_EDGE, SWEEP_EDGE, 0.8f, x =>
        {
            pointer.AnchoredPosition = new Vector2(x, pointer.AnchoredPosition.Y);
            UpdateMultiple();
        }).SetEase(dotEase).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    private void PauseSweep() => dtweenOne?.Pause();

    private void ResumeSweep()
    {
        // The advertisement front also holds this method as a callback; after a payout the pointer
        // must stay on the zone that was paid.
        if (!isRewards) dtweenOne?.Play();
    }

    private void UpdateMultiple()
    {
        multiple = ScreenRules.Multiplier(PointerX, isMusicCount);
        // The sweep calls this at each step, but the texts change only when the pointer enters a
        // zone with another multiplier. With a base of 40, entering x3 writes "x3" and "120".
        if (multiple == shownMultiple) return;
        shownMultiple = multiple;
        if (multipleText is not null) multipleText.Value = "x" + multiple.ToString(CultureInfo.InvariantCulture);
        if (playGoldText is not null) playGoldText.Value = (multiple * baseGold).ToString(CultureInfo.InvariantCulture);
    }

    public void AdButtonClick()
    {
        if (isRewards) return;
        // Stopped before anything else, so the zone under the pointer at the click is the one
        // Grant pays.
        PauseSweep();
        // A debug launch pays directly, without an advertisement.
        if (Launch.Instance is { IsDebug: true })
        {
            Grant();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Log.Warning("No advertisement front in the scene; the settlement offers the plain payout");
            AdFailed();
            return;
        }
        ads.PlayAdvertisingDataTrack("AdSettleReward", Data.PlayerPlayMusicID, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Unlock_Settle_Level, Grant, AdFailed, null, null, ResumeSweep);
    }

    private void AdFailed()
    {
        if (goNewTips is not null)
        {
            // Switching it off and on activates the notice afresh even if it is still up from an
            // earlier failure.
            goNewTips.SetActive(false);
            goNewTips.SetActive(true);
        }
        ResumeSweep();
    }

    /// <summary>The advertisement was watched: the multiplier under the pointer pays, and the offered song unlocks.</summary>
    public void Grant()
    {
        // A second call, from the advertisement callback or elsewhere, must not pay or unlock
        // again.
        if (isRewards) return;
        isRewards = true;
        PauseSweep();
        var data = Data;
        if (isMusicCount && rewardMusicInfoItem is { } song)
        {
            data.SetMusicUnlock(song.musicPath, true);
            AnalyticsUtility.Track_Unclock_Suc(song.musicPath, "AdSettleReward", 2, GameManager.Instance?.isDayNew ?? false);
        }
        // Taken again from the resting pointer. The unlock above leaves isMusicCount as it was, so
        // the multiplier still follows the offer on show.
        UpdateMultiple();
        var gold = multiple * baseGold;
        Pay(gold);
        // PlayerGold is read after Pay has booked the gold, so the report carries the updated
        // balance.
        AnalyticsUtility.Track_Coins_Get(data.PlayerGold, gold, "VictoryReward", data.PlayerPlayMusicID, true);
        AnalyticsUtility.Attribution_CoinsGetdouble();
    }

    public void NoThanksButtonClick()
    {
        if (isRewards) return;
        isRewards = true;
        PauseSweep();
        // Pays the base amount whatever the pointer shows, and leaves the offered song locked.
        Pay(baseGold);
        var data = Data;
        AnalyticsUtility.Track_Coins_Get(data.PlayerGold, baseGold, "Victory", data.PlayerPlayMusicID, false);
    }

    private void Pay(int gold)
    {
        var data = Data;
        PaidGold = gold;
        // The gold is booked before the coins fly, so the payout does not depend on the animation;
        // only moving on waits for HandOver.
        data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, gold);
        ScreenHud.CoinsInto(goGoldStartPosition, HandOver);
    }

    /// <summary>
    /// After the coins have landed: a skin earned by playing moves a fifth closer and the reveal shows it (it goes on
    /// to the next song itself); without one, on to the next song behind the loading veil.
    /// </summary>
    private void HandOver()
    {
        var data = Data;
        var role = data.GetGameNumberRoleInfo();
        PauseSweep();
        var reveal = role is not null ? InternalUIRootUIPanel.Instance?.GetNewSkinUIPanel() : null;
        if (role is not null && reveal is not null)
        {
            data.SetRoleProgress(role.Name);
            NativeAdView.Instance?.HideNativeAD();
            reveal.Show(role);
        }
        else
        {
            // The progress counts even when there is no reveal panel to show it.
            if (role is not null) data.SetRoleProgress(role.Name);
            LoadingUIPanel.Instance?.Show();
            // Waiting a frame gives the loading veil a chance to appear before the level changes.
            XTimer.FrameNext(this, NextButtonCilck);
        }
        data.isSettlement = false;
    }

    public void NextButtonCilck()
    {
        var data = Data;
        var isNew = GameManager.Instance?.isDayNew ?? false;
        // The quit reports need the id of the song just played, so they come before the calls that
        // select the next one; Track_Level_In reads the id after them.
        AnalyticsUtility.Track_Settle_Quit(data.PlayerPlayMusicID, "next", data.playLevelType, isNew);
        AnalyticsUtility.Track_Level_Quit(data.PlayerPlayMusicID, 2, data.playLevelType);
        Hide();
        data.retryNumber = 0;
        data.retrySucceedNumber = 0;
        var entry = "next";
        if (isChallengeLevel)
        {
            // Must run before SetNextMusicInfo, since a challenge chooses its following song in
            // its own way.
            data.SetChallengeLevelMextMusic();
            entry = "challengeend";
        }
        data.SetNextMusicInfo("");
        AnalyticsUtility.Track_Level_In(data.PlayerPlayMusicID, isNew, entry, "Normal");
        BaseGameController.theCtrl?.GoNextLevel();
    }

    public virtual void Hide()
    {
        tweener?.Kill();
        tweener = null;
        // Covers what was started with SetTarget(this): the score count, the sweep and the delayed
        // no-thanks button.
        World?.Tweens.KillTarget(this);
        dtweenOne = null;
        foreach (var coin in allGoldAnimator)
            if (!coin.IsDestroyed) World?.Destroy(coin);
        allGoldAnimator.Clear();
        NativeAdView.Instance?.HideNativeAD();
        if (InternalUIRootUIPanel.Instance is { } root) root.GetSoundWaveUI().Hide();
        // Makes IsShown false, which lets Show open the screen again.
        GameObject.SetActive(false);
    }
}
