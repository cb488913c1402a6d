/*
 * Runs one visit to a two-card prize screen as a small state machine. Show(bool) resets the visit,
 * and a paid or free deal then enters ResetData, which draws two prizes and lays them under fresh
 * covers. Scratch progress, or a key that clears a cover, leads through RewardOneClick or
 * RewardTwoClick to Reveal and RewardData, which credits the prize and after the second card
 * offers the next deal. Big crystal prizes interrupt this with a window that must be closed first.
 * The flags behind DealOpen and WindowOpen gate the pay, close and key handlers, so state changes
 * must keep them in step with what is on the table.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Scratch;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The scratch-card screen, earned every fifth finished song: a deal of two cards, bought with a rewarded
/// advertisement, with <see cref="gold"/> crystals or with a free deal won on an earlier card. Each card hides one
/// prize of the store's prize table (crystals, a limited skin, a special song, a free deal or nothing) and reveals
/// itself once 60 % of its cover is scratched away; its prize is paid into the store at that moment.
/// </summary>
public class LevelProgressRewardUIPanel : UIPanel, IStartDoor
{
    /// <summary>The erased fraction of a card's cover at which the card reveals itself.</summary>
    public const float REVEAL_AT = 0.6f;

    /// <summary>Seconds after a deal is finished (or the screen opens) before the close button shows.</summary>
    public const float CLOSE_DELAY = 2f;

    /// <summary>
    /// Price of one deal in crystals. A balance equal to the price is enough: with 2500, a player
    /// holding 2500 may buy and one holding 2499 is turned away.
    /// </summary>
    public int gold = 2500;

    public Button? adButton;
    public Button? goldButton;
    public Button? freeButton;
    public Button? closeButton;
    public ScratchCardManager? scratchCardManagerOne;
    public ScratchCardManager? scratchCardManagerTwo;
    public GameObject? goTips;
    public GameObject? goTipsGold;
    public Text? contentText;
    public Text? goldText;
    public Image? musicImage;
    public Image? roleImage;
    public Sprite? spriteMusic;
    public Sprite? spriteRole;
    /// <summary>
    /// The One pair carries the live deal and plays "In"; the Two pair is the copy of the previous
    /// deal and plays "Out" at the same time.
    /// </summary>
    public GameObject? goLotteryOne;
    public Animator? goLotteryAnimatorOne;
    public GameObject? goLotteryTwo;
    public Animator? goLotteryAnimatorTwo;
    public Image? headOneZ;
    public Image? headTwoZ;
    public Text? cotentOneZ;
    public Text? cotentTwoZ;
    public GameObject? goTipsL;
    public GameObject? goTipsR;
    public Text? goTipsLText;
    public Text? goTipsRText;
    public RectTransform? goldOneRect;
    public RectTransform? goldTwoRect;
    public GameObject? goRewardUIPanel;
    public GameObject? goCrystal;
    public GameObject? goSong;
    public GameObject? goRole;
    public Text? goldImageText;
    public Button? doubleRewardButton;
    public Button? getRewardButton;
    public GameObject? goDoubleTap;
    public Button? getRoleButton;
    public Button? getSongButton;

    /// <summary>Two face-down cards shown before the first deal of a visit.</summary>
    public GameObject? goDeck;

    /// <summary>
    /// Prizes under the two covers, null until a deal has been drawn. The reveal handlers ignore
    /// progress while their prize is null.
    /// </summary>
    [NonCloned] public GuagualeReward? guagualeRewardOne;
    [NonCloned] public GuagualeReward? guagualeRewardTwo;
    /// <summary>
    /// Cards revealed in the current deal, 0 to 2. It returns to 0 with each deal and each opening,
    /// and reaching 2 is what ends the deal.
    /// </summary>
    [NonCloned] public int guagualeNumber;
    /// <summary>
    /// Free deals won and not yet used in this visit. Two free cards in one deal make it 2, so the
    /// player gets two free deals in a row. Show(bool) zeroes it, so leftovers do not carry over to
    /// the next visit.
    /// </summary>
    [NonCloned] public int freeNumber;
    /// <summary>
    /// True while the first card still waits for its reveal; isStartTwo does the same for the
    /// second. Clearing it is what keeps a card from paying twice.
    /// </summary>
    [NonCloned] public bool isStartOne;
    [NonCloned] public bool isStartTwo;
    /// <summary>
    /// Set once a skin has been won and kept until the next opening, as isMusic is for a song. Both
    /// are handed to the draw before each later deal and decide what closing the screen leads to.
    /// </summary>
    [NonCloned] public bool isRole;
    [NonCloned] public bool isMusic;
    [NonCloned] public RoleAssets? roleAssetsSum;
    /// <summary>
    /// Crystals of the prize in the big-prize window, kept so that the doubling can add the same
    /// amount again.
    /// </summary>
    [NonCloned] public int goldNumber;
    [NonCloned] public int rewardType;
    [NonCloned] public int goldType;
    /// <summary>
    /// True when the latest crystal prize was a big one. It holds back the small-prize flight at
    /// the end of a deal until the window is closed. Other prize kinds leave it as it was.
    /// </summary>
    [NonCloned] public bool isShow;
    [NonCloned] public int scratchNumber;
    [NonCloned] public bool isAuto;
    /// <summary>
    /// True from opening until the first deal of the visit. It tells DealOpen that a reveal count
    /// of 0 means nothing dealt yet, and tells ShowLottery that no earlier deal has to slide out.
    /// </summary>
    [NonCloned] public bool isStartChoice;
    /// <summary>
    /// Set by the first deal and not reset on opening, so the card managers' own Show runs once for
    /// this panel and not once per visit.
    /// </summary>
    [NonCloned] public bool isStart;
    [NonCloned] public float numbertimer;
    [NonCloned] public bool isTimeNumber;

    [NonCloned] private readonly GuagualeDraw draw = new();
    /// <summary>
    /// The current icon load of each image, at most one per image. An entry is owned here and must
    /// be released when it is replaced, forgotten or the screen hides.
    /// </summary>
    [NonCloned] private readonly Dictionary<Image, SongAssetLoad<Sprite>> iconLoads = new();
    [NonCloned] private bool wired;
    [NonCloned] private bool windowOpen;

    public static LevelProgressRewardUIPanel? Instance;

    /// <summary>The prize pool of this visit and its draw rules.</summary>
    public GuagualeDraw Draw => draw;

    /// <summary>A deal is on the table and not both cards are revealed yet.</summary>
    public bool DealOpen => !isStartChoice && guagualeNumber < 2;

    /// <summary>The big-prize window stands over the cards.</summary>
    public bool WindowOpen => windowOpen;

    /// <summary>
    /// Throws when the store is missing, so methods that read it first stop before they have
    /// changed anything.
    /// </summary>
    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    /// <summary>
    /// Song tag for the banner, advertisement and analytics calls. Unlike Data it tolerates a
    /// missing store and falls back to an empty string.
    /// </summary>
    private static string Song => GameCacheData.Instance?.PlayerPlayMusicID ?? "";

    protected override bool ComesToFront => true;

    protected override void Awake()
    {
        Instance = this;
        // Listeners must be added once only; a second subscription would run a pay handler twice
        // for one click. Instance is set before this check, so a repeated call still claims it.
        if (wired) return;
        wired = true;
        adButton?.OnClick.AddListener(AdButtonClick);
        goldButton?.OnClick.AddListener(GoldButtonClick);
        freeButton?.OnClick.AddListener(FreeButtonClick);
        closeButton?.OnClick.AddListener(CloseButtonClick);
        doubleRewardButton?.OnClick.AddListener(DoubleRewardButtonClick);
        getRewardButton?.OnClick.AddListener(GetRewardButtonClick);
        getRoleButton?.OnClick.AddListener(RoleButtonClick);
        getSongButton?.OnClick.AddListener(SongButtonClick);
        scratchCardManagerOne?.surface?.OnProgress.AddListener(RewardOneClick);
        scratchCardManagerTwo?.surface?.OnProgress.AddListener(RewardTwoClick);
    }

    protected override void OnDestroy()
    {
        ReleaseIcons();
        // Only the panel that still holds Instance clears it, so destroying an older panel does
        // not wipe out a newer one.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- The start screen's door ---------------------------------------------------------------------------

    public void OpenFromStartDoor() => Show(false);

    // ---- Opening ----------------------------------------------------------------------------------------------

    /// <summary>Opens the screen; the scheduler passes true, and its visit is then counted as made.</summary>
    public void Show(bool isAuto)
    {
        var data = Data;
        this.isAuto = isAuto;
        AnalyticsUtility.Track_Ads_Show("AdTicket", Song);
        data.ShowBanner("Other", Song);
        AnalyticsUtility.Track_Scratch_UI(data.CumulativeNumber);

        // Puts the visit back before its first deal: DealOpen becomes false whatever the last
        // visit left behind, which unlocks the pay and close handlers.
        isStartChoice = true;
        freeNumber = 0;
        goldNumber = 0;
        guagualeRewardOne = guagualeRewardTwo = null;
        guagualeNumber = 0;
        freeButton?.GameObject.SetActive(false);
        contentText?.GameObject.SetActive(false);
        adButton?.GameObject.SetActive(true);
        goldButton?.GameObject.SetActive(true);
        closeButton?.GameObject.SetActive(false);
        goTips?.SetActive(false);
        goTipsGold?.SetActive(false);
        goTipsL?.SetActive(false);
        goTipsR?.SetActive(false);
        Show();
        ScreenHud.GoldShow(true);
        scratchCardManagerOne?.EnableScratchCard();
        scratchCardManagerTwo?.EnableScratchCard();
        HideWindow();
        // Starts the wait for the close button, which was hidden above, so a player who buys
        // nothing can leave after CLOSE_DELAY seconds.
        numbertimer = 0f;
        isTimeNumber = true;
        if (goldText is not null) goldText.Value = "X" + gold.ToString(CultureInfo.InvariantCulture);

        // Has to come before ShowOffer, which reads OfferedRole and OfferedSong from the draw.
        draw.Data(data);
        ShowOffer();
        goLotteryOne?.SetActive(false);
        goLotteryTwo?.SetActive(false);
        goDoubleTap?.SetActive(false);
        goDeck?.SetActive(true);
        isRole = false;
        isMusic = false;
        roleAssetsSum = null;
        scratchNumber = 0;

        // Only a scheduled visit records the current level count; opening through the start
        // screen's door passes false and leaves the record alone.
        if (isAuto) data.SetDailyRewardSumNumber(data.PlayLevelNumber);
    }

    /// <summary>The skin and the song on offer in this visit beside the cards, or their placeholders.</summary>
    private void ShowOffer()
    {
        if (roleImage is not null)
        {
            // A built-in shape stands in at once and LoadIcon swaps in the real picture when it
            // arrives. With nothing on offer, any running load is dropped first so that it cannot
            // land on the placeholder later.
            if (draw.OfferedRole is { } role)
            {
                roleImage.Sprite = Sprite.FromShape(VectorShape.Circle);
                roleImage.Color = UiFactory.MAGENTA;
                LoadIcon(roleImage, role.Head);
            }
            else
            {
                ForgetIcon(roleImage);
                roleImage.Sprite = spriteRole;
                roleImage.Color = UiFactory.DIM;
            }
        }
        if (musicImage is not null)
        {
            if (draw.OfferedSong is { } song)
            {
                musicImage.Sprite = Sprite.FromShape(VectorShape.Music);
                musicImage.Color = UiFactory.CYAN;
                LoadIcon(musicImage, AssetUtility.GetMusicIconPath(song.headSprite));
            }
            else
            {
                ForgetIcon(musicImage);
                musicImage.Sprite = spriteMusic;
                musicImage.Color = UiFactory.DIM;
            }
        }
    }

    // ---- Dealing ----------------------------------------------------------------------------------------------

    /// <summary>Starts a deal once it is paid for: two fresh covers over two new prizes.</summary>
    public void ResetData()
    {
        var data = Data;
        // Must run before the covers are reset and new prizes are dealt, because it copies the
        // finished deal's texts from the cards onto the leaving copy.
        ShowLottery();
        goTipsL?.SetActive(false);
        goTipsR?.SetActive(false);
        isShow = false;
        scratchCardManagerOne?.ResetScratchCard();
        scratchCardManagerTwo?.ResetScratchCard();

        // The draw is told what this visit has already won before it picks, so Refresh has to
        // precede RandomData.
        draw.Refresh(data, isMusic, isRole);
        (guagualeRewardOne, guagualeRewardTwo) = draw.RandomData(data);
        Deal(scratchCardManagerOne, guagualeRewardOne, data);
        Deal(scratchCardManagerTwo, guagualeRewardTwo, data);

        adButton?.GameObject.SetActive(false);
        goldButton?.GameObject.SetActive(false);
        closeButton?.GameObject.SetActive(false);
        freeButton?.GameObject.SetActive(false);
        contentText?.GameObject.SetActive(true);
        isStartOne = isStartTwo = true;
        guagualeNumber = 0;
        // Stops the close countdown; otherwise the close button hidden above would come back in
        // the middle of the deal.
        numbertimer = 0f;
        isTimeNumber = false;
        scratchCardManagerOne?.EnableScratchCard();
        scratchCardManagerTwo?.EnableScratchCard();

        // Counts deals when they start, however they were paid for. CumulativeNumber counts them
        // when the second card is revealed.
        data.LuckDrawNumber += 1;
        AnalyticsUtility.Attribution_Scratch();
    }

    private void ShowLottery()
    {
        // The order matters: isStartChoice is still true on the first deal of a visit, so there is
        // nothing to slide out. From the second deal on it is false and the old faces are copied
        // before anything is cleared.
        if (!isStartChoice) AnimatorAssignment();
        isStartChoice = false;
        goDeck?.SetActive(false);
        goLotteryOne?.SetActive(true);
        goLotteryAnimatorOne?.Play("In", 0, 0f);
        if (!isStart)
        {
            isStart = true;
            scratchCardManagerOne?.Show();
            scratchCardManagerTwo?.Show();
        }
        guagualeRewardOne = guagualeRewardTwo = null;
        isStartOne = isStartTwo = true;
        goTips?.SetActive(false);
        goTipsGold?.SetActive(false);
        guagualeNumber = 0;
        adButton?.GameObject.SetActive(false);
        goldButton?.GameObject.SetActive(false);
        freeButton?.GameObject.SetActive(false);
        contentText?.GameObject.SetActive(true);
    }

    /// <summary>The finished deal's faces go onto the leaving copy, which slides out under the new deal.</summary>
    private void AnimatorAssignment()
    {
        scratchCardManagerOne?.EndAnimator();
        scratchCardManagerTwo?.EndAnimator();
        if (cotentOneZ is not null) cotentOneZ.Value = scratchCardManagerOne?.cotentText?.Value ?? "";
        if (cotentTwoZ is not null) cotentTwoZ.Value = scratchCardManagerTwo?.cotentText?.Value ?? "";
        goLotteryTwo?.SetActive(true);
        goLotteryAnimatorTwo?.Play("Out", 0, 0f);
    }

    private void Deal(ScratchCardManager? card, GuagualeReward prize, GameCacheData data)
    {
        if (card is null) return;
        // Shows the song's listed name if the store knows it, else the name carried by the prize.
        // Prizes of other kinds pass an empty string.
        var songName = prize.landRweardType == LandRweardType.Music ? data.GetMusicInfoItem(prize.musicName)?.musicName ?? prize.musicName : "";
        card.InitData(prize, songName);
        if (prize.landRweardType == LandRweardType.Music && card.headMusic is { } music)
        {
            var song = data.GetMusicInfoItem(prize.musicName);
            LoadIcon(music, AssetUtility.GetMusicIconPath(song?.headSprite ?? prize.headName));
        }
        else if (prize.landRweardType == LandRweardType.Role && card.head is { } head && prize.head.Length > 0) LoadIcon(head, prize.head);
        else if (card.head is { } plain) ForgetIcon(plain);
    }

    // ---- Revealing --------------------------------------------------------------------------------------------

    /// <summary>The first card's cover is being scratched; at <see cref="REVEAL_AT"/> it reveals its prize.</summary>
    public void RewardOneClick(float progress)
    {
        // The surface reports progress repeatedly, so this acts once: 0.59 is ignored, 0.6
        // reveals, and 0.7 afterwards is stopped by isStartOne. The flag is cleared before Reveal
        // so that progress reported during the reveal cannot pay again.
        if (progress < REVEAL_AT || !isStartOne || guagualeRewardOne is null) return;
        isStartOne = false;
        Reveal(scratchCardManagerOne, guagualeRewardOne, 1, goTipsL, goTipsLText);
    }

    /// <inheritdoc cref="RewardOneClick"/>
    public void RewardTwoClick(float progress)
    {
        if (progress < REVEAL_AT || !isStartTwo || guagualeRewardTwo is null) return;
        isStartTwo = false;
        Reveal(scratchCardManagerTwo, guagualeRewardTwo, 2, goTipsR, goTipsRText);
    }

    /// <summary>
    /// Uncovers the card and settles its prize before the side tip shows the prize text. The
    /// number, 1 or 2, travels on to the window so that crystals later fly from the right card.
    /// </summary>
    private void Reveal(ScratchCardManager? card, GuagualeReward prize, int number, GameObject? tips, Text? tipsText)
    {
        card?.Reveal();
        RewardData(prize, number);
        if (tipsText is not null) tipsText.Value = prize.cotent;
        tips?.SetActive(true);
        if (card is not null) card.landRweardType = prize.landRweardType;
    }

    /// <summary>Pays a revealed prize and, once both cards are revealed, offers the next deal.</summary>
    public void RewardData(GuagualeReward prize, int card)
    {
        var data = Data;
        // The prize is credited here, before any window or animation. What follows only presents
        // it, apart from doubling, which adds a second share.
        var label = GuagualeDraw.Award(data, prize);
        switch (prize.landRweardType)
        {
            case LandRweardType.Diamond:
                if (GuagualeDraw.IsBigCrystals(prize.diamondNumber))
                {
                    ShowRewardUIPanel(prize.diamondNumber, card);
                    isShow = true;
                }
                else isShow = false;
                break;
            case LandRweardType.Role:
                isRole = true;
                // An id missing from the store gives null, and closing the screen then selects no
                // skin.
                roleAssetsSum = data.allRoleInfoDic.GetValueOrDefault(prize.roleIdName);
                break;
            case LandRweardType.Music:
                isMusic = true;
                break;
            case LandRweardType.Free:
                freeNumber += 1;
                break;
        }
        guagualeNumber += 1;
        // Sent before CumulativeNumber is raised below, so both cards of a deal report the same
        // number: at 7, both send 7 and the next deal sends 8.
        AnalyticsUtility.Track_Scratch_Reward(data.CumulativeNumber, label);
        if (guagualeNumber < 2) return;
        // A free deal in hand replaces both paid offers, so the player uses it up before being
        // asked to pay again.
        if (freeNumber > 0) freeButton?.GameObject.SetActive(true);
        else
        {
            adButton?.GameObject.SetActive(true);
            goldButton?.GameObject.SetActive(true);
        }
        contentText?.GameObject.SetActive(false);
        // If the second card is a big prize, its window is open now and the other card's crystals
        // wait until it closes. If the big prize came first and the second is small, isShow is
        // false again and the small one flies here.
        if (!isShow) GoldAnimator(false);
        numbertimer = 0f;
        isTimeNumber = true;
        scratchNumber += 1;
        AnalyticsUtility.Track_Scratch_Open(scratchNumber);
        data.CumulativeNumber += 1;
    }

    /// <summary>Small crystal prizes fly from their cards into the currency bar.</summary>
    public void GoldAnimator(bool isShow)
    {
        // The parameter hides the field of the same name: true does nothing, false starts the
        // flights.
        if (isShow) return;
        Fly(guagualeRewardOne, goldOneRect);
        Fly(guagualeRewardTwo, goldTwoRect);
    }

    private static void Fly(GuagualeReward? prize, RectTransform? from)
    {
        // Skips a missing prize, other prize kinds and big crystal prizes, whose flight starts
        // from the window's own buttons. The empty callback is enough because the amount is
        // already in the store.
        if (prize is not { landRweardType: LandRweardType.Diamond } || GuagualeDraw.IsBigCrystals(prize.diamondNumber)) return;
        ScreenHud.CoinsInto(from, static () => { });
    }

    // ---- The big-prize window ---------------------------------------------------------------------------------

    public void ShowRewardUIPanel(int number, int card)
    {
        if (goldImageText is not null) goldImageText.Value = "X" + number.ToString(CultureInfo.InvariantCulture);
        // Stops the other card from being scratched behind the window. CloseWindow enables both
        // again, while the keys are blocked through windowOpen.
        scratchCardManagerOne?.DisableScratchCard();
        scratchCardManagerTwo?.DisableScratchCard();
        goldNumber = number;
        goldType = card;
        rewardType = 1;
        windowOpen = true;
        goRewardUIPanel?.SetActive(true);
        goCrystal?.SetActive(true);
        goSong?.SetActive(false);
        goRole?.SetActive(false);
        doubleRewardButton?.GameObject.SetActive(true);
        getRewardButton?.GameObject.SetActive(true);
        goDoubleTap?.SetActive(false);
        AnalyticsUtility.Track_Ads_Show("AdTicketDouble", Song);
    }

    /// <summary>
    /// Leaves the cards' scratching state untouched, so code that dismisses the window during a
    /// visit goes through CloseWindow instead.
    /// </summary>
    private void HideWindow()
    {
        windowOpen = false;
        goRewardUIPanel?.SetActive(false);
    }

    private void CloseWindow()
    {
        scratchCardManagerOne?.EnableScratchCard();
        scratchCardManagerTwo?.EnableScratchCard();
        HideWindow();
    }

    /// <summary>
    /// Start point of the crystal flight: the second card for 2, the first for any other value.
    /// </summary>
    private RectTransform? PrizeCard => goldType == 2 ? goldTwoRect : goldOneRect;

    public void DoubleRewardButtonClick()
    {
        if (!windowOpen) return;
        // Debug mode grants the double at once, without an advertisement. Otherwise the controller
        // calls back DoubleReward or DoubleFailed, and a missing controller counts as a failure.
        if (Launch.Instance is { IsDebug: true })
        {
            DoubleReward();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            DoubleFailed();
            return;
        }
        ads.PlayAdvertisingDataTrack("AdTicketDouble", Song, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Level_Progress_Reward, DoubleReward, DoubleFailed);
    }

    private void DoubleReward()
    {
        // A reward that arrives after the window was closed some other way pays nothing more.
        if (!windowOpen) return;
        CloseWindow();
        var data = Data;
        // Adds only one more share, since the first was credited at the reveal. A prize of 3000
        // adds 3000 here, and the analytics call reports the full 6000.
        var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, goldNumber);
        AnalyticsUtility.Track_Coins_Get(balance, goldNumber * 2, "ticket", Song, true);
        ScreenHud.CoinsInto(PrizeCard, static () => { });
        // With both cards revealed, the small prize held back by the window can fly now. At a
        // count of 1, RewardData handles the flights after the second reveal.
        if (guagualeNumber >= 2) GoldAnimator(false);
    }

    /// <summary>
    /// The window stays open, so the player can try again or take the single prize. Switching the
    /// notice off first makes it appear anew even if it is still active.
    /// </summary>
    private void DoubleFailed()
    {
        if (goDoubleTap is null) return;
        goDoubleTap.SetActive(false);
        goDoubleTap.SetActive(true);
    }

    public void GetRewardButtonClick()
    {
        if (!windowOpen) return;
        CloseWindow();
        if (rewardType == 1)
        {
            // Credits nothing: the prize was paid at the reveal, so the present balance is
            // reported as it stands.
            AnalyticsUtility.Track_Coins_Get(Data.PlayerGold, goldNumber, "ticket", Song, false);
            ScreenHud.CoinsInto(PrizeCard, static () => { });
        }
        if (guagualeNumber >= 2) GoldAnimator(false);
    }

    public void RoleButtonClick()
    {
        CloseWindow();
        if (guagualeNumber >= 2) GoldAnimator(false);
    }

    public void SongButtonClick() => RoleButtonClick();

    // ---- Paying for a deal ------------------------------------------------------------------------------------

    public void AdButtonClick()
    {
        // Refuses while a card is still covered, since a new deal would discard its unpaid prize,
        // and while the big-prize window waits for an answer.
        if (DealOpen || windowOpen) return;
        if (Launch.Instance is { IsDebug: true })
        {
            ResetData();
            return;
        }
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Replay(goTips);
            return;
        }
        ads.PlayAdvertisingDataTrack("AdTicket", Song, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Level_Progress_Reward, AdDeal, () => Replay(goTips));
    }

    // The deal an advertisement paid for; one that pays while a deal is open (or after the screen closed) deals nothing.
    private void AdDeal()
    {
        if (!IsShown || DealOpen) return;
        ResetData();
    }

    public void GoldButtonClick()
    {
        if (DealOpen || windowOpen) return;
        var data = Data;
        // Too few crystals shows the notice and opens the crystal panel; nothing is charged and no
        // deal starts.
        if (data.PlayerGold < gold)
        {
            Replay(goTipsGold);
            InternalUIRootUIPanel.Instance?.GetGoldUIPanel().Init(true);
            return;
        }
        // The charge comes before the deal, and the bar is refreshed at once to show the lower
        // balance.
        var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Decrease, gold);
        ScreenHud.GoldUpdate();
        AnalyticsUtility.Track_Coins_Use(balance, 1, gold, "Ticket", Song);
        ResetData();
    }

    public void FreeButtonClick()
    {
        // ResetData leaves freeNumber alone, so the used deal is taken off afterwards. With 2 in
        // hand, 1 remains and the free button returns when this deal ends.
        if (DealOpen || windowOpen || freeNumber <= 0) return;
        ResetData();
        freeNumber -= 1;
    }

    private static void Replay(GameObject? notice)
    {
        if (notice is null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }

    // ---- Closing ----------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (isTimeNumber)
        {
            // Unscaled time keeps the countdown running when the game's time scale is slowed or
            // zero.
            numbertimer += Time.UnscaledDeltaTime;
            if (numbertimer >= CLOSE_DELAY)
            {
                numbertimer = 0f;
                closeButton?.GameObject.SetActive(true);
            }
        }
        RevealKeys();
    }

    /// <summary>
    /// For players who cannot drag: 1 and 2 reveal their card. Enter and Space stay with the buttons, so the key that
    /// reveals the last card cannot also buy the next deal.
    /// </summary>
    private void RevealKeys()
    {
        if (!DealOpen || windowOpen) return;
        var input = Input;
        // At most one card is revealed per frame; if both keys go down together, the first card
        // wins.
        if (input.GetKeyDown(Key.Alpha1)) RevealByKey(scratchCardManagerOne, isStartOne);
        else if (input.GetKeyDown(Key.Alpha2)) RevealByKey(scratchCardManagerTwo, isStartTwo);
    }

    private static void RevealByKey(ScratchCardManager? card, bool covered)
    {
        // Only clears the cover. The prize is not paid here; that still depends on the surface
        // reporting its progress to the same listeners as a drag.
        if (!covered || card?.surface is not { } surface) return;
        surface.Clear();
    }

    public void CloseButtonClick()
    {
        // Closing is refused while a card is covered or the window is open, so a dealt prize
        // cannot be left behind unpaid.
        if (DealOpen || windowOpen) return;
        Hide();
        var data = Data;
        // A skin won in this visit is put on at once. If several were won, the last one counts.
        if (isRole && roleAssetsSum is { } role)
        {
            InternalStartPlayUIPanel.Instance?.RoleAnimator();
            data.SetSelectedRole(role.Name);
            AnalyticsUtility.Track_Skin_Use(role, "Ticket");
            (BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshRole();
        }
        // A song won sends the player to the song list, which ends this showing's pop-ups.
        if (isMusic) InternalUIRootUIPanel.Instance?.GetNewMusicListUIPanel().Show();
        else if (isAuto) AutoUIPanelController.Instance.NextAutoUIPanel();
    }

    public override void Hide()
    {
        // Ends the countdown, the window and the icon loads, but not the deal state, which
        // Show(bool) resets on the next opening.
        isTimeNumber = false;
        HideWindow();
        ReleaseIcons();
        base.Hide();
    }

    // ---- Icons ------------------------------------------------------------------------------------------------

    /// <summary>Puts the sprite at <paramref name="address"/> on <paramref name="image"/> once it is in; the image keeps what it shows until then.</summary>
    private void LoadIcon(Image image, string address)
    {
        ForgetIcon(image);
        // An empty address or a missing asset catalogue leaves the image as it is, without a load.
        if (World is null || !World.Services.TryGet<AssetCatalogue>(out _) || address.Length == 0) return;
        var load = SongAssetLoad<Sprite>.Start(World, address, AnalyticsUtility.RESOURCE_TYPE_ICON, done =>
        {
            // Accepts the result only if this load is still the image's current one. If B has
            // replaced A, A's late result finds B in the table and is ignored; after a hide there
            // is no entry at all.
            if (IsDestroyed || !iconLoads.TryGetValue(image, out var mine) || !ReferenceEquals(mine, done) || done.Result is null) return;
            image.Sprite = done.Result;
            image.Color = Color.White;
        });
        iconLoads[image] = load;
    }

    private void ForgetIcon(Image image)
    {
        // Removes the entry as well as releasing the load, so the same load is not released again
        // when the screen hides.
        if (!iconLoads.Remove(image, out var load)) return;
        load.Release();
    }

    private void ReleaseIcons()
    {
        foreach (var load in iconLoads.Values) load.Release();
        iconLoads.Clear();
    }
}
#pragma warning restore IDE1006
