/*
 * Shows one song in a recycled list cell and acts on its buttons. The list's source calls SetData
 * when the cell is filled and Release when it is recycled, so the fields describe the song last
 * filled in and the button handlers read them at the click. Unlocks, currency, collected songs and
 * the previewed song live in the player data store; the row keeps copies for display. The play
 * button, a token purchase and a video reward all end in PlayGame, which makes the song current,
 * records the unlock if asked, closes the list and moves to the next level. Icons, preview sound
 * and the spectrum texture come from the owning panel found in Awake.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.UI.SongList;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// One song of the list: name, artist, icon, stars, labels and difficulty marks, and either play and preview
/// (unlocked) or the way to unlock it: a gold or diamond price, or a video.
/// </summary>
public sealed class CellViewRow : Component
{
    public const string TAG = "MusicLevelItem";

    [NonCloned] public RowData? _rowData;
    /// <summary>
    /// Empty until the first SetData. The click handlers return early while it is empty, so an
    /// unfilled cell can neither spend nor play. Release leaves it as it was.
    /// </summary>
    [NonCloned] public string musicID = "";
    [NonCloned] public bool isGold;
    /// <summary>
    /// The price in gold or diamonds, as isGold says; 0 means there is no token price, and then the
    /// video button may show instead.
    /// </summary>
    [NonCloned] public int tokenNumber;
    [NonCloned] public LabelType labelType;
    [NonCloned] public DifficultyType difficultyType;
    [NonCloned] public InitMusicItemType initMusicItemType;
    [NonCloned] public bool isUnlock;
    [NonCloned] public string playMusicNameID = "";

    public GameObject? goLcok;
    public GameObject? goUnlock;
    public GameObject? goBG;
    public GameObject? goNewBG;
    public GameObject? goActivitesBg;
    public List<GameObject> goStarList = new();
    /// <summary>
    /// Read by position: 0 is the New mark, 1 the Hot mark. A shorter list just shows fewer marks.
    /// </summary>
    public List<GameObject> goLabelType = new();
    /// <summary>
    /// Read by position: 0 is the Difficulty mark, 1 the Expert mark.
    /// </summary>
    public List<GameObject> goDifficultyType = new();
    public GameObject? goSelect;
    public GameObject? goMusicPlay;
    public GameObject? goLoadAniamtor;
    public GameObject? goTips;
    public GameObject? goGoldTips;
    public GameObject? goHover;

    public Button? playButton;
    public Button? musicPlayButton;
    public Button? videoUnlockButton;
    public Button? tokenUnlockButton;
    public Button? collectionButton;
    public Image? collectionImage;
    public Image? tokenUnlockImage;
    public Image? tokenUnlockBackground;
    public Color goldButtonColor = Color.White;
    public Color diamondButtonColor = Color.White;
    public Text? tokenUnlockText;
    public Sprite? goldSprite;
    public Sprite? diamondSprite;
    public Color goldColor = Color.White;
    public Color diamondColor = Color.White;

    public Text? musicNameText;
    public Text? authorNameText;
    public Image? iconImage;
    public Sprite? IconDefSprite;
    public Color IconDefColor = Color.White;
    public RawImage? PlayMusicRawImage;

    /// <summary>
    /// Set in Awake from the parents. It stays null when the row stands outside such a panel, so
    /// each use allows for that.
    /// </summary>
    [NonCloned] private NewMusicListUIPanel? owner;
    [NonCloned] private int index = -1;

    /// <summary>Where the row stands in the list shown.</summary>
    public int Index => index;

    private static GameCacheData Store => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    private static bool IsDayNew => GameManager.Instance?.isDayNew ?? false;

    /// <summary>
    /// The listeners are added once for the cell's life and look up musicID when clicked, so they
    /// serve whichever song the cell then holds. The play button passes false, which leaves the
    /// unlock record alone.
    /// </summary>
    protected override void Awake()
    {
        GameObject.Tag = TAG;
        owner = GetComponentInParent<NewMusicListUIPanel>();
        playButton?.OnClick.AddListener(() => PlayGame(false));
        musicPlayButton?.OnClick.AddListener(MusicPlayButtonClick);
        tokenUnlockButton?.OnClick.AddListener(TokenUnlockButtonClick);
        videoUnlockButton?.OnClick.AddListener(VideoUnlockButtonClick);
        collectionButton?.OnClick.AddListener(CollectionButtonClick);
    }

    /// <summary>
    /// Called by MultipleCellTypes.FillCell before its RowFilled callback. The cell may still carry
    /// another song's look, so each part is set both ways, on or off, rather than only switched on.
    /// </summary>
    public void SetData(Data data, int index)
    {
        if (data is not RowData row) return;
        this.index = index;
        _rowData = row;
        goTips?.SetActive(false);
        goGoldTips?.SetActive(false);
        musicID = row.id;
        initMusicItemType = row.initMusicItemType;

        var store = Store;
        isUnlock = store.GetMusicUnlock(musicID) != 0;
        // A song with no unlock way counts as owned: its unlock is written to the store the first
        // time a row shows it, so later reads of the store agree.
        if (!isUnlock && row.musicUnlockType == MusicUnlockType.None)
        {
            store.SetMusicUnlock(musicID, true);
            isUnlock = true;
        }
        ShowFace();
        if (!isUnlock) InternalStartPlayUIPanel.Instance?.Ads_Show();

        if (musicNameText is not null) musicNameText.Value = row.musicName;
        if (authorNameText is not null) authorNameText.Value = row.authorName;
        // A count outside 1 to 9 lights no star: 3 lights the first three, 10 lights none.
        var stars = row.starNumber is >= 1 and <= 9 ? row.starNumber : 0;
        for (var i = 0; i < goStarList.Count; i++) SetActive(goStarList[i], i < stars);

        isGold = row.isGold;
        tokenNumber = row.tokenNumber;
        // A price wins over the video: with tokenNumber 500 only the token button shows, even if
        // ad is not 0. With price 0 the video button shows when ad is not 0, otherwise neither
        // does.
        if (tokenNumber != 0)
        {
            SetActive(videoUnlockButton?.GameObject, false);
            SetActive(tokenUnlockButton?.GameObject, true);
            if (tokenUnlockText is not null) tokenUnlockText.Value = row.tokenText;
            if (tokenUnlockImage is not null)
            {
                tokenUnlockImage.Sprite = isGold ? goldSprite : diamondSprite;
                tokenUnlockImage.Color = isGold ? goldColor : diamondColor;
            }
            if (tokenUnlockBackground is not null) tokenUnlockBackground.Color = isGold ? goldButtonColor : diamondButtonColor;
        }
        else
        {
            SetActive(tokenUnlockButton?.GameObject, false);
            SetActive(videoUnlockButton?.GameObject, row.ad != 0);
        }

        labelType = row.labelType;
        for (var i = 0; i < goLabelType.Count; i++) SetActive(goLabelType[i], false);
        if (labelType == LabelType.New && goLabelType.Count > 0) SetActive(goLabelType[0], true);
        if (labelType == LabelType.Hot && goLabelType.Count > 1) SetActive(goLabelType[1], true);
        difficultyType = row.difficultyType;
        for (var i = 0; i < goDifficultyType.Count; i++) SetActive(goDifficultyType[i], false);
        if (difficultyType == DifficultyType.Difficulty && goDifficultyType.Count > 0) SetActive(goDifficultyType[0], true);
        if (difficultyType == DifficultyType.Expert && goDifficultyType.Count > 1) SetActive(goDifficultyType[1], true);

        MusicPlayShow();
        // The image is opaque while the song is not collected and fully transparent once it is;
        // CollectionButtonClick keeps the same rule.
        if (collectionImage is not null) collectionImage.Color = new Color(1f, 1f, 1f, store.GetMusicCollectionItem(musicID) != 0 ? 0f : 1f);

        StopAllCoroutines();
        ShowIcon();

        // MultipleCellTypes sets Tab before it reloads the view, so this already names the tab
        // being filled.
        var activityTab = owner?.multipleCellTypes is { Tab: MultipleCellTypes.TAB_ACTIVITES };
        var regular = row.indexId < 900;
        var mine = row.indexId >= datatable_level.IMPORTED_ID_MIN;
        var bonus = row.indexId >= 900 && row.indexId <= 9999;
        // Takes precedence over the regular background. A song with id 120 and a price gets the
        // activity background on the activity tab and goBG on the others; id 950 gets goNewBG on
        // any tab.
        var activity = (row.indexId > 9999 && !mine) || (regular && activityTab && row.tokenNumber != 0);
        SetActive(goBG, (regular || mine) && !activity);
        SetActive(goNewBG, bonus);
        SetActive(goActivitesBg, activity);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go is not null && go.ActiveSelf != on) go.SetActive(on);
    }

    private void ShowFace()
    {
        SetActive(goUnlock, isUnlock);
        SetActive(goLcok, !isUnlock);
    }

    /// <summary>The default icon until the song's own is in (the list tells the row when it is).</summary>
    public void ShowIcon()
    {
        if (iconImage is null || _rowData is null) return;
        var sprite = owner?.Icons.Get(World, _rowData.iconSprite);
        iconImage.Sprite = sprite ?? IconDefSprite;
        iconImage.Color = sprite is null ? IconDefColor : Color.White;
    }

    /// <summary>The selection, the preview button and the spectrum picture follow the song being previewed.</summary>
    public void MusicPlayShow()
    {
        // Puts out the loading mark on every refresh, so a caller that wants it lit must call
        // ShowPlayAnimator afterwards.
        HidePlayAnimator();
        playMusicNameID = Store.selectedMusicItmeID;
        // The length check keeps an unfilled row, whose id is empty too, from matching when
        // nothing is selected.
        var selected = playMusicNameID.Length > 0 && playMusicNameID == musicID;
        SetActive(goSelect, selected);
        SetActive(musicPlayButton?.GameObject, !selected);
        SetActive(goMusicPlay, selected);
        if (PlayMusicRawImage is not null)
        {
            PlayMusicRawImage.Texture = selected ? owner?.texture2D : null;
            PlayMusicRawImage.Enabled = selected;
        }
    }

    public void ShowPlayAnimator() => SetActive(goLoadAniamtor, true);

    public void HidePlayAnimator() => SetActive(goLoadAniamtor, false);

    /// <summary>A locked row takes its unlocked face once the store says so.</summary>
    public void UpdateUnlock()
    {
        // Works one way only: a row already unlocked is left alone, and nothing here locks it
        // again.
        if (isUnlock || musicID.Length == 0 || Store.GetMusicUnlock(musicID) == 0) return;
        isUnlock = true;
        ShowFace();
    }

    /// <summary>Stops the row's routines and lets go of its icon (the list holds the loads and gives them back when it closes).</summary>
    public void Release()
    {
        StopAllCoroutines();
        if (iconImage is null) return;
        iconImage.Sprite = IconDefSprite;
        iconImage.Color = IconDefColor;
    }

    // ---- Buttons ---------------------------------------------------------------------------------------------

    public void MusicPlayButtonClick()
    {
        if (musicID.Length == 0) return;
        owner?.PlayMusicAudioSource(musicID, this);
        Store.selectedMusicItmeID = musicID;
        InternalStartPlayUIPanel.Instance?.DataItemUpDate();
        // The refresh puts out every loading mark; this row's stays until its clip is in.
        if (owner is null || owner.IsPreviewLoading) ShowPlayAnimator();
    }

    /// <summary>
    /// Pays for the song, then plays it. In debug mode the song is unlocked without payment.
    /// </summary>
    public void TokenUnlockButtonClick()
    {
        if (musicID.Length == 0 || tokenNumber == 0) return;
        if (Launch.Instance is { IsDebug: true })
        {
            PlayGame(true);
            return;
        }
        var store = Store;
        if (isGold)
        {
            // A balance equal to the price is enough: 500 gold buys a song at 500.
            if (store.PlayerGold < tokenNumber)
            {
                Restart(goGoldTips);
                AnalyticsUtility.Unclock_Fail(musicID, "Coins", 1, IsDayNew);
                InternalUIRootUIPanel.Instance?.GetGoldUIPanel().Init(true);
                return;
            }
            // The payment is taken before PlayGame records the unlock, and the tracking call below
            // reads the balance left after it.
            store.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, tokenNumber);
            InternalUIRootUIPanel.Instance?.GetTokensUIPanel().UpDateCurrencyData();
            AnalyticsUtility.Track_Coins_Use(store.PlayerGold, 1, tokenNumber, "UnlockLevel", musicID);
            // Kept in a local because PlayGame closes the list, and the success report must name
            // the song bought.
            var song = musicID;
            PlayGame(true);
            AnalyticsUtility.Track_Unclock_Suc(song, "Coins", 1, IsDayNew);
            return;
        }
        if (store.PlayerDiamond < tokenNumber)
        {
            AnalyticsUtility.Unclock_Fail(musicID, "Diamond", 1, IsDayNew);
            return;
        }
        store.PlayerDiamondUpdate(IncreaseOrDecrease.Decrease, tokenNumber);
        AnalyticsUtility.Diamond_Use(store.PlayerDiamond, tokenNumber, 1, "UnlockLevel", musicID);
        var id = musicID;
        PlayGame(true);
        AnalyticsUtility.Track_Unclock_Suc(id, "Diamond", 1, IsDayNew);
    }

    public void VideoUnlockButtonClick()
    {
        if (musicID.Length == 0) return;
        if (Launch.Instance is { IsDebug: true })
        {
            GrantByVideo();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Restart(goTips);
            return;
        }
        // The callbacks run later, when a recycled cell may hold another id, so they compare with
        // and report this copy.
        var song = musicID;
        // Ids up to 9999 use the first label; 10000 and above, or a row without data, use the
        // second.
        ads.PlayAdvertisingDataTrack(_rowData is { indexId: < 10000 } ? "AdUnlockLevel1" : "AdUnlockChris", song, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Unlock_Main_Level,
            () =>
            {
                // The row may show another song by the time the video pays: the song asked for is the one granted.
                if (musicID == song) GrantByVideo();
            },
            () => Restart(goTips), null, null,
            () => AnalyticsUtility.Unclock_Fail(song, "Ad", 1, IsDayNew));
    }

    /// <summary>
    /// Reports the unlock and leaves writing it to PlayGame(true).
    /// </summary>
    private void GrantByVideo()
    {
        if (owner is not null) owner.retryNumber = 0;
        var song = musicID;
        AnalyticsUtility.Track_Unclock_Suc(song, "Ad", 1, IsDayNew);
        PlayGame(true);
    }

    public void CollectionButtonClick()
    {
        if (musicID.Length == 0) return;
        var store = Store;
        if (store.GetMusicCollectionItem(musicID) != 0)
        {
            if (collectionImage is not null) collectionImage.Color = new Color(1f, 1f, 1f, 1f);
            store.SetMusicCollectionItem(musicID, false);
        }
        else
        {
            if (collectionImage is not null) collectionImage.Color = new Color(1f, 1f, 1f, 0f);
            store.SetMusicCollectionItem(musicID, true);
        }
    }

    /// <summary>
    /// Switching off first makes a notice that is already showing activate again, which a plain
    /// SetActive(true) would not do.
    /// </summary>
    private static void Restart(GameObject? notice)
    {
        if (notice is null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }

    /// <summary>The row's song becomes the one played: the list closes and the level reloads with it.</summary>
    public void PlayGame(bool isNew)
    {
        if (musicID.Length == 0) return;
        var store = Store;
        var song = musicID;
        // The quit report and SpecialNextMusicID both need the song being left, so they read
        // PlayerPlayMusicID before SetPlayMusic receives the new one.
        AnalyticsUtility.Track_Level_Quit(store.PlayerPlayMusicID, 3, store.playLevelType);
        store.SpecialNextMusicID = store.PlayerPlayMusicID;
        store.SpecialNextMusicNone = "null";
        store.SetPlayMusic(song);
        AnalyticsUtility.Track_Level_In(song, IsDayNew, "home_select", "Normal");
        // Written before GoNextLevel, so the unlock is in the store when the next level starts.
        if (isNew) store.SetMusicUnlock(song, true);
        owner?.HideButtonClick(false);
        LoadingUIPanel.Instance?.Show();
        BaseGameController.theCtrl?.GoNextLevel();
        // Set after the list has closed, so this song is the selection that stands at the end.
        store.selectedMusicItmeID = song;
    }
}
#pragma warning restore IDE1006
