/*
 * Runs the screen shown before a run and again after a revive. Init or InitDeath stores the song
 * and the form, then Show fills the shared parts and branches: a fresh start goes on to ShowFresh,
 * while the continue form waits for ShutBG before its play button works. PlayButtonClick is gated
 * by delay, isGuide and, in the continue form, isInput; it hides the screen and starts or resumes
 * the run through the game controller. While the fresh form shows, Update re-evaluates the doors
 * at intervals through RefreshDoors. The activity song is offered by ShowFresh and, once granted,
 * becomes the played song and loads the next level.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Game.UI.Meta.Login;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Start;

/// <summary>
/// The screen over the level before every run: the song card with the best score and the stars of both modes, the
/// level strip, the mode switch, the activity song and the play button. After a revive it comes back in a reduced
/// continue form whose play button resumes the run from the revive point.
/// </summary>
public class InternalStartPlayUIPanel : Component
{
    /// <summary>
    /// Set by the latest Awake and cleared in OnDestroy only by the screen it still points to, so
    /// an old screen going away does not wipe out its successor.
    /// </summary>
    public static InternalStartPlayUIPanel? Instance;

    /// <summary>Seconds after each showing during which the play button is ignored.</summary>
    public const float PLAY_DELAY = 0.5f;

#pragma warning disable IDE1006
    public Text? musicNameText;
    public Text? musicArtNameText;
    public Text? maxText;
    public List<GameObject> allNormalStar = new();
    public List<GameObject> allEndlessStar = new();
    public List<GameObject> allEndlessList = new();
    public Text? scoreText;
    public GameObject? goScoreText;

    [NonCloned] public string musicName = "";
    [NonCloned] public string artMusicName = "";
    /// <summary>
    /// The key under which the player data store is asked for this song's stars, scores and level
    /// counts. It is empty when no song was given.
    /// </summary>
    [NonCloned] public string musicPath = "";
    [NonCloned] public bool isResurrection;
    /// <summary>
    /// Run data from InitDeath, handed to the HUD by Show. Init does not touch it, so an earlier
    /// value remains.
    /// </summary>
    [NonCloned] public BaseGameController.GameData gameData;

    public Button? playButton;
    public Button? musicButton;
    public Button? shopButton;
    public Button? setButton;
    public Button? loginRewardButton;
    public Button? challengeLevelButton;
    /// <summary>
    /// RefreshDoors checks whether this button and the next are active before asking the dice
    /// screens about a free roll, so they have to be the same buttons that doorRow switches.
    /// </summary>
    public Button? monopolyButton;
    public Button? playDiceButton;
    public StartDoorRow? doorRow;
    public GameObject? goShopRedPoint;
    public GameObject? goMusicRedPoint;
    public GameObject? goLoginRedPoint;
    public GameObject? goMonopolyRedPoint;
    public GameObject? goPlayDiceRedPoint;
    public Button? activitesButton;
    public Button? guideButton;
    public Button? guideCloseButton;

    public GameObject? goStart;
    public GameObject? goBG;
    public GameObject? goGuide;
    public GameObject? goHand;
    public GameObject? goPattern;
    public UIToggleRoot? patternUIToggleRoot;
    public GameObject? goLevelProgress;
    public List<Text> levelText = new();
    public Image? progressImage;
    public Text? lvText;

    /// <summary>
    /// The song on offer, kept from OfferActivitySong so that the click and the later grant concern
    /// the song the player saw. Null when there is none.
    /// </summary>
    [NonCloned] public datatable_level? activitesMusic;
    public Image? activitesMusicHead;
    public Text? activitesMusicName;
    public GameObject? goActivitesTips;
    [NonCloned] public string imageName = "";

    public RectTransform? musicCD;
    public RectTransform? roleCD;
    public RectTransform? stratAnimator;
    public RectTransform? endMuaicAnimator;
    public RectTransform? endRoleAnimator;

    /// <summary>
    /// Read by PlayButtonClick in the continue form only: false from Show until ShutBG.
    /// </summary>
    [NonCloned] public bool isInput;
    /// <summary>
    /// True while the tutorial hint is up. It makes PlayButtonClick return before anything starts.
    /// </summary>
    [NonCloned] public bool isGuide;
    [NonCloned] public bool isReport;
    /// <summary>
    /// Seconds left before the play button responds. Show sets it to PLAY_DELAY and Update counts
    /// it down in both forms.
    /// </summary>
    [NonCloned] public float delay;
    /// <summary>
    /// Seconds since the doors were last refreshed. RefreshDoors resets it itself, so a refresh
    /// asked for from elsewhere also restarts the interval.
    /// </summary>
    [NonCloned] public float timerNumber;
#pragma warning restore IDE1006

    /// <summary>Seconds between two looks at the doors while the screen shows (an event's time left, its end).</summary>
    public const float DOOR_REFRESH = 5f;

    [NonCloned] private bool wired;
    /// <summary>
    /// Reused buffer that ScreenRules.LevelStrip fills with the level numbers to print.
    /// </summary>
    [NonCloned] private readonly int[] strip = new int[5];

    public datatable_level? Song { get; private set; }
    public bool ContinueForm => isResurrection;
    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>
    /// Throws when the store is missing. Hide and RefreshDoors read GameCacheData.Instance directly
    /// instead, so they still work without a store.
    /// </summary>
    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        // The newest screen wins: the next level scene wakes its screens before the old scene is unloaded.
        Instance = this;
        // Adding the listeners a second time would make each click act twice.
        if (wired) return;
        wired = true;
        playButton?.OnClick.AddListener(PlayButtonClick);
        // Space or Enter plays, or closes the tutorial hint that lies over the play button.
        if (playButton?.GetComponent<MainButton>() is null) playButton?.GameObject.AddComponent<MainButton>();
        if (guideButton?.GetComponent<MainButton>() is null) guideButton?.GameObject.AddComponent<MainButton>();
        activitesButton?.OnClick.AddListener(ActivitesButtonClick);
        guideButton?.OnClick.AddListener(CloseGuide);
        guideCloseButton?.OnClick.AddListener(CloseGuide);
        patternUIToggleRoot?.SetToggleSelect(OnPatternSelect);
        if (doorRow is not null)
            for (var i = 0; i < doorRow.Doors.Count && i < StartDoors.All.Length; i++)
            {
                // Doors and StartDoors.All are paired by index, as in RefreshDoors. The local copy
                // gives each handler its own slot; capturing i would leave all of them with its
                // final value.
                var slot = StartDoors.All[i];
                doorRow.Doors[i].OnClick.AddListener(() => DoorClick(slot));
            }
    }

    protected override void OnDestroy()
    {
        ReleaseIcons();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public virtual void Init(datatable_level? musicInfoItem, bool isResurrection)
    {
        Remember(musicInfoItem);
        this.isResurrection = isResurrection;
        Show();
    }

    /// <summary>
    /// The run data must be stored before Show, which passes it to the HUD straight away.
    /// </summary>
    public void InitDeath(datatable_level? musicInfoItem, BaseGameController.GameData gameData, bool isResurrection)
    {
        Remember(musicInfoItem);
        this.gameData = gameData;
        this.isResurrection = isResurrection;
        Show();
    }

    /// <summary>
    /// A null song becomes empty strings, so the texts and lookups in Show need no null checks.
    /// </summary>
    private void Remember(datatable_level? item)
    {
        Song = item;
        musicName = item?.musicName ?? "";
        artMusicName = item?.artName ?? "";
        musicPath = item?.musicPath ?? "";
    }

    /// <summary>
    /// Order matters here: the parts common to both forms come first, then the branch switches on
    /// what its form needs. The song fields must already be set, because the statistics, banner and
    /// stars are looked up by musicPath.
    /// </summary>
    public void Show()
    {
        var data = Data;
        data.isSettlement = false;
        goActivitesTips?.SetActive(false);
        musicCD?.GameObject.SetActive(false);
        roleCD?.GameObject.SetActive(false);
        activitesButton?.GameObject.SetActive(false);
        // Lets Ads_Show report once more during this showing.
        isReport = false;
        // Panels made later on the same layer (the combo judgements) must not cover this screen.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        ScreenHud.GoldUpdate();
        if (lvText is not null) lvText.Value = "Lv." + data.PlayLevelNumber.ToString(CultureInfo.InvariantCulture);

        // Undone by PlayButtonClick, which calls StopClock with false.
        ScreenHud.StopClock(true);
        goPattern?.SetActive(false);
        var challenge = data.ChallengeLevelPattern == 1;
        if (!challenge && !isResurrection) AnalyticsUtility.GameMode("Normal");

        data.ShowBanner("AdStart", musicPath);
        AnalyticsUtility.UserAdd_NewUserLevels(musicPath);
        AnalyticsUtility.UserAdd_LevelsIn(musicPath);
        data.SetLevelsIn(musicPath, 1);

        ShowStars(data);
        data.SetPlayLevel(musicPath, 1);
        imageName = "";
        ScreenHud.GoldShow(true);

        if (isResurrection)
        {
            goLevelProgress?.SetActive(false);
            lvText?.GameObject.SetActive(false);
            goStart?.SetActive(false);
            goGuide?.SetActive(false);
            // A hint left open by an earlier fresh showing would otherwise go on blocking the play
            // button.
            isGuide = false;
            goBG?.SetActive(true);
            // The play button stays dead behind the backdrop until ShutBG is called.
            isInput = false;
            ScreenHud.InternalUIStartAnimatorDeath(gameData, false);
            ScreenHud.GoldNewShowHide(false);
        }
        else ShowFresh(data, challenge);

        ScreenHud.StartShowHide(false);
        ScreenHud.StopButtonHide(false);

        if (musicNameText is not null) musicNameText.Value = musicName;
        if (musicArtNameText is not null) musicArtNameText.Value = artMusicName;
        if (maxText is not null) maxText.Value = data.GetMaxScore(musicPath).ToString(CultureInfo.InvariantCulture);
        // Guards against a tap meant for the previous screen landing on the play button.
        delay = PLAY_DELAY;
        if (!isResurrection) AutoUIPanelController.Instance.Init();
    }

    /// <summary>
    /// Fills the form used before a new run. Later steps override earlier ones: the tutorial hint
    /// hides the start group, and the challenge block at the end hides parts switched on above it.
    /// </summary>
    private void ShowFresh(GameCacheData data, bool challenge)
    {
        goLevelProgress?.SetActive(true);
        lvText?.GameObject.SetActive(true);
        FillLevelStrip(data.PlayLevelNumber);
        goStart?.SetActive(true);
        goBG?.SetActive(false);
        isInput = true;
        // The mode switch appears from a three-star count of 3 upwards, and is put back to index
        // 0, the normal mode.
        if (data.GetThreeStarNumber() > 2 && goPattern is not null)
        {
            goPattern.SetActive(true);
            patternUIToggleRoot?.SetToggleIndex(0);
        }
        ScreenHud.InternalUIStartAnimatorStart();
        InternalUIRootUIPanel.Instance?.GetSkillEffectAnimator().InitPool();
        ScreenHud.WarmSkillBursts();
        ScreenHud.InternalUIStartAnimatorDeath(gameData, true);

        // isGuideUI is set as soon as the hint opens, so another showing does not bring it up
        // again while that flag stands. The activity song is offered only when the hint is not.
        if (data.GuideInternalStart == 0 && !data.isGuideUI)
        {
            ScreenHud.GoldShow(false);
            goGuide?.SetActive(true);
            isGuide = true;
            goStart?.SetActive(false);
            goLevelProgress?.SetActive(false);
            lvText?.GameObject.SetActive(false);
            data.isGuideUI = true;
        }
        else
        {
            goGuide?.SetActive(false);
            isGuide = false;
            OfferActivitySong(data, challenge);
        }
        RefreshDoors();
        goShopRedPoint?.SetActive(data.RoleUnlockRedPoint == 1);
        // The dot is also lit while the store has an activity song to show, even if nothing was
        // newly unlocked.
        goMusicRedPoint?.SetActive(data.MusicUnlockRedPoint == 1 || data.GetActivitesMusicInfo() is not null);
        if (data.isMusicDisable)
        {
            // The song asked for is gone: the list opens so the player can pick another.
            data.isMusicDisable = false;
            InternalUIRootUIPanel.Instance?.GetNewMusicListUIPanel().Show();
        }
        // Has to stay last, since OfferActivitySong may just have switched the activity button on
        // and the mode switch may be showing.
        if (challenge)
        {
            goStart?.SetActive(false);
            goLevelProgress?.SetActive(false);
            lvText?.GameObject.SetActive(false);
            activitesButton?.GameObject.SetActive(false);
            goPattern?.SetActive(false);
        }
    }

    private void ShowStars(GameCacheData data)
    {
        var normal = data.GetNormalPatternStar(musicPath);
        // The first stars up to the count are lit: a count of 2 lights indexes 0 and 1.
        for (var i = 0; i < allNormalStar.Count; i++) allNormalStar[i].SetActive(i < normal);

        var endless = data.GetEndlessPatternStar(musicPath);
        foreach (var g in allEndlessList) g.SetActive(false);
        foreach (var s in allEndlessStar) s.SetActive(false);
        // Endless stars lie in one flat list, three to a group, and only the current group's
        // parent is shown. Group 1 with 2 lit switches on stars 3 and 4. The bounds checks allow
        // for a scene with fewer groups or stars.
        var (group, lit) = ScreenRules.IconGroup(endless);
        if (group < allEndlessList.Count) allEndlessList[group].SetActive(true);
        for (var i = 0; i < lit && group * 3 + i < allEndlessStar.Count; i++) allEndlessStar[group * 3 + i].SetActive(true);

        var best = data.GetEndlessPatternScore(musicPath);
        // A best score of 0 counts as no score, and its whole label is hidden.
        goScoreText?.SetActive(best != 0);
        if (scoreText is not null && best != 0) scoreText.Value = best.ToString(CultureInfo.InvariantCulture);
    }

    private void FillLevelStrip(int completed)
    {
        // The call writes the numbers into strip and returns the bar's fill, so it must come
        // before the loop that prints them.
        var fill = ScreenRules.LevelStrip(completed, strip);
        for (var i = 0; i < levelText.Count && i < strip.Length; i++) levelText[i].Value = strip[i].ToString(CultureInfo.InvariantCulture);
        if (progressImage is not null) progressImage.FillAmount = fill;
    }

    protected override void Update()
    {
        // Counted before the early return, because the continue form needs the play delay too.
        // That form has no doors to refresh.
        if (delay > 0f) delay -= Time.DeltaTime;
        if (isResurrection) return;
        timerNumber += Time.DeltaTime;
        if (timerNumber < DOOR_REFRESH) return;
        timerNumber = 0f;
        RefreshDoors();
    }

    // ---- The doors ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Shows each door whose screen exists and is on offer, the first of two that share a place, and spreads them;
    /// the song and shop discs' ends follow their doors.
    /// </summary>
    public void RefreshDoors()
    {
        timerNumber = 0f;
        if (doorRow is null) return;
        var root = InternalUIRootUIPanel.Instance;
        // Marks places already given away. If two doors share a place, the earlier one in
        // StartDoors.All gets it when it is on offer; if it is not, the later one still has its
        // chance.
        Span<bool> taken = stackalloc bool[StartDoors.PLACES];
        for (var i = 0; i < StartDoors.All.Length && i < doorRow.Doors.Count; i++)
        {
            var slot = StartDoors.All[i];
            // The checks run left to right, so a screen is not asked for when its slot has none or
            // its place is taken. A screen that is not an IStartDoor gives null, which hides the
            // door.
            var door = root is not null && slot.HasScreen && !taken[slot.Place] ? slot.Panel(root) as IStartDoor : null;
            var on = door is not null && door.DoorShown;
            if (on)
            {
                taken[slot.Place] = true;
                if (i < doorRow.Captions.Count) doorRow.Captions[i].Value = door!.DoorCaption ?? slot.Caption;
            }
            // Touches the object only when its state changes, so a periodic refresh does not
            // switch visible doors needlessly.
            if (doorRow.Doors[i].GameObject.ActiveSelf != on) doorRow.Doors[i].GameObject.SetActive(on);
        }
        // Needs the final visibility of the doors, so it follows the loop. FollowDoor reads the
        // doors' positions and therefore comes after it.
        doorRow.Layout();
        goLoginRedPoint?.SetActive(GameCacheData.Instance is { } data && LoginRewardUIPanel.IsClaimable(data));
        if (root is not null)
        {
            goMonopolyRedPoint?.SetActive(monopolyButton is { GameObject.ActiveSelf: true } && root.GetMonopolyUIPanel().FreeRollWaiting);
            goPlayDiceRedPoint?.SetActive(playDiceButton is { GameObject.ActiveSelf: true } && root.GetPlayDiceUIPanel().FreeRollWaiting);
        }
        FollowDoor(endMuaicAnimator, musicButton);
        FollowDoor(endRoleAnimator, shopButton);
    }

    /// <summary>Which dice board is on (0 the first, 1 the second), deciding it again while the first one is.</summary>
    public int MonopolyOrPlayDice() => GameCacheData.Instance is { } data ? DiceEvent.CurrentBoard(data, Launch.Instance?.IsShowMonopoly ?? false) : 0;

    /// <summary>The first dice board's door after a visit: its countdown, or gone once the board is finished.</summary>
    public void Monopoly() => RefreshDoors();

    /// <summary>The second dice board's door after a visit.</summary>
    public void PlayDice() => RefreshDoors();

    /// <summary>
    /// Puts a disc's landing point on its door by adding the row's position to the door's position
    /// within the row: a row at (0, -400) and a door at (120, 0) give (120, -400). This holds while
    /// the door sits directly under the row.
    /// </summary>
    private void FollowDoor(RectTransform? end, Button? door)
    {
        if (end is null || door is null || doorRow is null) return;
        var row = (RectTransform)doorRow.Transform;
        end.AnchoredPosition = row.AnchoredPosition + ((RectTransform)door.Transform).AnchoredPosition;
    }

    private void DoorClick(StartDoorSlot slot)
    {
        // Reported before the screen opens, so IStartDoor implementations need not report the
        // click. A slot with a null name is not reported.
        if (slot.Reported is not null) AnalyticsUtility.Track_Home_Click(slot.Reported);
        if (InternalUIRootUIPanel.Instance is { } root && slot.Panel(root) is IStartDoor door) door.OpenFromStartDoor();
    }

    /// <summary>A locked song is in sight in the song list: reported once per showing of this screen.</summary>
    public void Ads_Show()
    {
        if (isReport) return;
        isReport = true;
        AnalyticsUtility.Track_Ads_Show("AdUnlockLevel1", Data.PlayerPlayMusicID);
    }

    /// <summary>Every song row in sight shows again whether it is the one being previewed.</summary>
    public void DataItemUpDate() => NewMusicListUIPanel.Instance?.RefreshPreviewRows();

    /// <summary>Type 1 puts out the song list's dot, any other the shop's (each screen calls it when it opens).</summary>
    public void HideRedPoint(int type)
    {
        if (type == 1) goMusicRedPoint?.SetActive(false);
        else goShopRedPoint?.SetActive(false);
    }

    /// <summary>
    /// Starts a new run, or resumes one in the continue form. A resumed run skips the start count
    /// and the level-start report, since the same run goes on.
    /// </summary>
    public void PlayButtonClick()
    {
        if (delay > 0f) return;
        InternalUIRootUIPanel.Instance?.GetSoundWaveUI().Hide();
        if (isGuide) return;
        var ctrl = BaseGameController.theCtrl;
        ScreenHud.StopClock(false);
        if (isResurrection)
        {
            if (!isInput) return;
            Hide();
            ctrl?.ReviveStart();
            return;
        }
        var data = Data;
        data.SetLevelStartSum(musicPath);
        // A challenge run forces the infinite mode on, and this has to reach the controller before
        // StartRun.
        if (data.ChallengeLevelPattern == 1) ctrl?.SetIfiniteMode(true);
        Hide();
        AnalyticsUtility.Track_Level_Start(musicPath, GameManager.Instance?.isDayNew ?? false);
        ctrl?.StartRun();
    }

    /// <summary>
    /// Takes down what Show put up: the banner, the gold display and the loaded icon.
    /// </summary>
    public void Hide()
    {
        GameCacheData.Instance?.HideBanner();
        ScreenHud.InternalUIStartAnimator();
        GameObject.SetActive(false);
        ScreenHud.GoldShow(false);
        ReleaseIcons();
        imageName = "";
    }

    public void GoldUpdate() => ScreenHud.GoldUpdate();

    /// <summary>The backdrop of the continue form goes and its play button comes alive.</summary>
    public void ShutBG()
    {
        goBG?.SetActive(false);
        isInput = true;
    }

    private void CloseGuide()
    {
        // Clearing the flag below is what lets PlayButtonClick past its hint check.
        goGuide?.SetActive(false);
        isGuide = false;
    }

    /// <summary>
    /// Index 1 is endless and any other is normal. The choice goes both to the store and to the
    /// running controller, so the two agree when play is pressed.
    /// </summary>
    private void OnPatternSelect(int index)
    {
        Data.GamePattern = index;
        BaseGameController.theCtrl?.SetIfiniteMode(index == 1);
        var mode = index == 1 ? "Endless" : "Normal";
        AnalyticsUtility.Track_Home_Click(mode);
        AnalyticsUtility.GameMode(mode);
    }

    // ---- The activity song ------------------------------------------------------------------------------------

    [NonCloned] private SongAssetLoad<Sprite>? iconHandle;

    /// <summary>Icons this screen loaded, by address, given back when it hides.</summary>
#pragma warning disable IDE1006
    [NonCloned] public readonly Dictionary<string, SongAssetLoad<Sprite>> allIconHandler = new();
#pragma warning restore IDE1006

    private void LoadActivityIcon(datatable_level song)
    {
        // Releasing first means at most one icon is held, and the map is empty when the new handle
        // goes in, so no handle is overwritten unreleased.
        ReleaseIcons();
        if (World is null || !World.Services.TryGet<AssetCatalogue>(out _)) return;
        var address = AssetUtility.GetMusicIconPath(song.headSprite);
        iconHandle = SongAssetLoad<Sprite>.Start(World, address, AnalyticsUtility.RESOURCE_TYPE_ICON, done =>
        {
            // A load that ends after ReleaseIcons, or after a newer one has begun, no longer
            // matches iconHandle and is ignored. A failed load has a null result and leaves the
            // tinted note in place.
            if (!ReferenceEquals(done, iconHandle) || activitesMusicHead is null || IsDestroyed || done.Result is null) return;
            activitesMusicHead.Sprite = done.Result;
            activitesMusicHead.Color = Color.White;
        });
        allIconHandler[address] = iconHandle;
    }

    /// <summary>
    /// Clearing the map as well makes repeated calls harmless: Hide and OnDestroy may both come
    /// here, and a handle is released once.
    /// </summary>
    private void ReleaseIcons()
    {
        foreach (var h in allIconHandler.Values) h.Release();
        allIconHandler.Clear();
        iconHandle = null;
    }

    private void OfferActivitySong(GameCacheData data, bool challenge)
    {
        activitesMusic = data.GetIntermalStartActivitesMusicInfo();
        if (activitesMusic is null)
        {
            activitesButton?.GameObject.SetActive(false);
            return;
        }
        if (activitesMusicName is not null) activitesMusicName.Value = activitesMusic.musicName;
        if (activitesMusicHead is not null)
        {
            // The tinted note stands in until the song's own icon has loaded, or if it cannot be.
            activitesMusicHead.Sprite = Sprite.FromShape(VectorShape.Music);
            activitesMusicHead.Color = SettlementUIPanel.SongColour(activitesMusic.musicPath);
            LoadActivityIcon(activitesMusic);
        }
        imageName = activitesMusic.musicPath;
        activitesButton?.GameObject.SetActive(true);
        // Not reported in a challenge, where ShowFresh hides the button right afterwards.
        if (!challenge) AnalyticsUtility.Track_Ads_Show("AdUnlockChris", data.PlayerPlayMusicID);
    }

    public void ActivitesButtonClick()
    {
        if (activitesMusic is null) return;
        AnalyticsUtility.Track_Home_Click("ChrisSong");
        // Debug mode grants the song without an advertisement.
        if (Launch.Instance is { IsDebug: true })
        {
            GrantActivitySong();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            ActivityAdFailed();
            return;
        }
        ads.PlayAdvertisingDataTrack("AdUnlockChris", activitesMusic.musicPath, SceneType.Internal);
        // The advertisement shows the song it unlocks.
        ads.PromoteSong(activitesMusic.musicPath);
        // The song is granted from the first callback and not here, so nothing is unlocked until
        // the advertising controller calls back.
        ads.PlayAdvertising(RewardADScene.Activites, GrantActivitySong, ActivityAdFailed);
    }

    private void ActivityAdFailed()
    {
        if (goActivitesTips is null) return;
        // Switching the tip off first makes a second failure show it afresh; SetActive(true) alone
        // would change nothing on a tip that is still up.
        goActivitesTips.SetActive(false);
        goActivitesTips.SetActive(true);
    }

    private void GrantActivitySong()
    {
        if (activitesMusic is not { } song) return;
        var data = Data;
        var isNew = GameManager.Instance?.isDayNew ?? false;
        // Must precede SetPlayMusic: the level being left is reported under the current song's id.
        AnalyticsUtility.Track_Level_Quit(data.PlayerPlayMusicID, 3, data.playLevelType);
        data.MusicUnlockRedPoint = 1;
        data.SetMusicUnlock(song.musicPath, true);
        AnalyticsUtility.Track_Unclock_Suc(song.musicPath, "Ad", 1, isNew);
        // The unlocked song has to be the stored choice before GoNextLevel is called at the end.
        data.SetPlayMusic(song.musicPath);
        AnalyticsUtility.Track_Level_In(song.musicPath, isNew, "home_select", "Normal");
        data.ShowBanner("AdStart", song.musicPath);
        LoadingUIPanel.Instance?.Show();
        BaseGameController.theCtrl?.GoNextLevel();
    }

    // ---- Disc fly-ins -----------------------------------------------------------------------------------------

    /// <summary>A song was awarded: its disc flies to the song list.</summary>
    public void MusicAnimator()
    {
        // The stored flag outlasts this showing: ShowFresh reads it to light the dot again, even
        // if the disc never flew.
        Data.MusicUnlockRedPoint = 1;
        Fly(musicCD, stratAnimator?.AnchoredPosition ?? Vector2.Zero, endMuaicAnimator, goMusicRedPoint);
    }

    /// <summary>A skin was awarded: its disc flies to the shop.</summary>
    public void RoleAnimator()
    {
        Data.RoleUnlockRedPoint = 1;
        Fly(roleCD, stratAnimator?.AnchoredPosition ?? Vector2.Zero, endRoleAnimator, goShopRedPoint);
    }

    /// <summary>A skin from the login rewards flies from where it was shown.</summary>
    public void LoginRoleAnimator(Vector2 start)
    {
        Data.RoleUnlockRedPoint = 1;
        Fly(roleCD, start, endRoleAnimator, goShopRedPoint);
    }

    /// <summary>
    /// Moves a disc to its door and lights the dot on arrival. Without a disc nothing happens here,
    /// and the dot waits for the next fresh showing.
    /// </summary>
    private void Fly(RectTransform? disc, Vector2 from, RectTransform? to, GameObject? dot)
    {
        if (disc is null) return;
        // Read once at the start, so a door that moves during the flight does not redirect the
        // disc. Without a target the disc stays where it began until the time is up.
        var end = to?.AnchoredPosition ?? from;
        disc.GameObject.SetActive(true);
        disc.AnchoredPosition = from;
        // The cubic ease starts slowly: half way through the 1.5 seconds the disc has covered an
        // eighth of the distance.
        World!.Tweens.To(() => disc.AnchoredPosition, v => disc.AnchoredPosition = v, end, 1.5f).SetEase(Ease.InCubic).SetTarget(disc)
            .OnComplete(() =>
            {
                disc.GameObject.SetActive(false);
                dot?.SetActive(true);
            });
    }
}
