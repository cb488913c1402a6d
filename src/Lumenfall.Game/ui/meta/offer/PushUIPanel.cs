/*
 * Draws one prize from the package table and pays it after a rewarded advertisement. Show resets
 * the state, gathers the rows that can be paid, lets RandomNum pick one and has ShowDraw present
 * it. AdButtonClick plays the advertisement, whose success callback PlayVideoRewards pays what the
 * fields still hold from the draw. Paying and closing both go through Hide, which may open the
 * rating prompt and moves the queue of automatic panels on.
 */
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

namespace Lumenfall.Game.UI.Meta.Offer;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The package offer: one prize drawn by weight from the store's package table (gold, a skin not yet owned or a song
/// not yet unlocked) for a rewarded advertisement. Closing it after exactly three finished songs opens the rating
/// prompt, once per installation.
/// </summary>
public class PushUIPanel : Component
{
    public const string PLACEMENT = "AdPackage";

    public Button? adButton;
    public Button? closeButton;
    public GameObject? goTips;
    public RectTransform? goldRect;
    public Image? headRole;
    public Image? headMusic;
    public GameObject? goSong;
    public GameObject? goRole;
    public GameObject? goGold;
    public Text? nameText;
    public Text? goldText;

    /// <summary>
    /// The draw, kept from Show until payment. The song and skin below are fetched while the table
    /// is read, before the pick, so they can be set although gold was drawn; this row's kind
    /// decides what is paid.
    /// </summary>
    [NonCloned] public PushDatas? pushDatas;
    [NonCloned] public datatable_level? musicInfoItem;
    [NonCloned] public RoleAssets? roleAssets;
    [NonCloned] public string imageName = "";
    /// <summary>
    /// True while this showing belongs to the automatic queue, which then waits for Hide to call
    /// the next panel.
    /// </summary>
    [NonCloned] public bool isAuto;

    [NonCloned] private bool paid;
    [NonCloned] private bool wired;

    public bool IsShown => GameObject.ActiveInHierarchy;

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        // Without this guard a second Awake would add the listeners again, and one press would run
        // its handler twice.
        if (wired) return;
        wired = true;
        adButton?.OnClick.AddListener(AdButtonClick);
        closeButton?.OnClick.AddListener(CloseButtonClick);
    }

    public void Show(bool isAuto)
    {
        var data = Data;
        this.isAuto = isAuto;
        if (isAuto)
        {
            // Counted before the draw, so an automatic showing that finds nothing to offer still
            // counts.
            data.PushNumber += 1;
            data.pushChallengeLevelNumber += 1;
            AutoUIPanelController.Instance.LevelNumber = 0;
        }
        goSong?.SetActive(false);
        goRole?.SetActive(false);
        goGold?.SetActive(false);
        goTips?.SetActive(false);
        if (LoadingUIPanel.Instance is { } loading) loading.isFirstLoading = false;
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        // The same panel object serves later showings, so the last draw has to go; a leftover paid
        // flag would block the new prize.
        pushDatas = null;
        musicInfoItem = null;
        roleAssets = null;
        imageName = "";
        paid = false;
        AnalyticsUtility.Track_Ads_Show(PLACEMENT, data.PlayerPlayMusicID);

        // Both lists grow together, since the index drawn from weights is used to look up
        // candidates.
        var candidates = new List<PushDatas>();
        var weights = new List<int>();
        foreach (var row in data.pushDatas)
        {
            switch (row.landRweardType)
            {
                case LandRweardType.Diamond:
                    break;
                case LandRweardType.Role:
                {
                    var (role, found) = data.GetRandomNotUnlockedRole();
                    roleAssets = role;
                    // Inside the switch, continue skips the table row, while break goes on to add
                    // it. With gold 60, skin 30 and song 10 and no skin left to unlock, the
                    // weights become 60 and 10, and gold is drawn 60 times in 70.
                    if (!found) continue;
                    break;
                }
                case LandRweardType.Music:
                {
                    var (song, found) = data.GetRandomNotUnlockedMusic();
                    musicInfoItem = song;
                    if (!found) continue;
                    break;
                }
                default:
                    continue;
            }
            candidates.Add(row);
            weights.Add(row.probability);
        }
        var pick = RandomNum(weights);
        // Reached when no row qualified or no weight is above 0. Hide still advances the automatic
        // queue, which works because the object was switched on above; Hide ignores an inactive
        // panel.
        if (pick < 0)
        {
            Log.Error("The package offer has nothing to draw: the table needs a gold row with a positive weight");
            Hide();
            return;
        }
        pushDatas = candidates[pick];
        ShowDraw(pushDatas);
    }

    private void ShowDraw(PushDatas row)
    {
        switch (row.landRweardType)
        {
            case LandRweardType.Diamond:
                goGold?.SetActive(true);
                if (goldText is not null) goldText.Value = "+" + row.goldNumber.ToString(CultureInfo.InvariantCulture);
                break;
            // The guard also binds the song, so a music row without one falls through and shows no
            // view. The skin case below works alike.
            case LandRweardType.Music when musicInfoItem is { } song:
                goSong?.SetActive(true);
                imageName = song.musicPath;
                if (headMusic is not null) IconSlot.On(headMusic).Show(VectorShape.Music, UiFactory.CYAN, AssetUtility.GetMusicIconPath(song.headSprite));
                if (nameText is not null) nameText.Value = song.musicName ?? "";
                break;
            case LandRweardType.Role when roleAssets is { } role:
                goRole?.SetActive(true);
                if (headRole is not null) IconSlot.On(headRole).Show(VectorShape.Circle, UiFactory.MAGENTA, role.Head);
                break;
        }
    }

    /// <summary>
    /// A weighted draw: index i is drawn with the chance of its weight in the total, so a weight of 0 is never drawn.
    /// -1 when no weight is above 0.
    /// </summary>
    public static int RandomNum(List<int> rate, Random random)
    {
        var total = 0;
        foreach (var w in rate) total += Math.Max(0, w);
        if (total <= 0) return -1;
        // Gives 0 to total - 1; the loop then subtracts weights until the position drops below 0.
        // With weights 2, 0, 3 a position of 3 goes to 1, 1 and -2, so index 2 is drawn; positions
        // 0 and 1 give index 0.
        var position = random.Next(total);
        for (var i = 0; i < rate.Count; i++)
        {
            position -= Math.Max(0, rate[i]);
            if (position < 0) return i;
        }
        return rate.Count - 1;
    }

    public int RandomNum(List<int> rate) => RandomNum(rate, Data.Random);

    public void AdButtonClick()
    {
        // Ignores a press when nothing was drawn or the prize is already paid.
        if (pushDatas is null || paid) return;
        // In debug mode the prize is paid at once, without an advertisement.
        if (ServiceHooks.IsDebug())
        {
            PlayVideoRewards();
            return;
        }
        var front = AdvertisingVideoController.Instance;
        if (front is null)
        {
            FilailTap();
            return;
        }
        front.PlayAdvertisingDataTrack(PLACEMENT, Data.PlayerPlayMusicID, SceneType.Internal);
        front.PlayAdvertising(RewardADScene.Push_Reward, PlayVideoRewards, FilailTap);
    }

    /// <summary>Pays the drawn prize, once per showing.</summary>
    public void PlayVideoRewards()
    {
        // Hide leaves the draw in place, so a reward arriving after the panel was closed is still
        // paid. The flag is set before paying, which makes a repeated callback stop here.
        if (pushDatas is not { } row || paid) return;
        paid = true;
        var data = Data;
        // Taken before Hide, while the crystal is still on screen.
        var from = ScreenHud.FromCentre(goldRect);
        Hide();
        // May be null; the unlocks below still happen and just their animations are skipped.
        var start = InternalStartPlayUIPanel.Instance;
        switch (row.landRweardType)
        {
            case LandRweardType.Diamond:
            {
                var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, row.goldNumber);
                AnalyticsUtility.Track_Coins_Get(balance, row.goldNumber, "Package", data.PlayerPlayMusicID, false);
                // Nothing waits for the coins to land, as the panel is already hidden, hence the
                // empty callback.
                ScreenHud.CoinsInto(from, static () => { });
                break;
            }
            case LandRweardType.Role when roleAssets is { } role:
                data.SetRoleUnlock(role.Name, 1);
                start?.RoleAnimator();
                AnalyticsUtility.Track_Skin_Get(role, "Package");
                // The prize is put on at once, which is what the skin-used report and the refreshed balls say.
                data.SetSelectedRole(role.Name);
                (BaseGameController.theCtrl as GameControllerForRuntime)?.RefreshRole();
                AnalyticsUtility.Track_Skin_Use(role, "Package");
                break;
            case LandRweardType.Music when musicInfoItem is { } song:
                data.SetMusicUnlock(song.musicPath, true);
                start?.MusicAnimator();
                AnalyticsUtility.Track_Unclock_Suc(song.musicPath, PLACEMENT, 1, GameManager.Instance?.isDayNew ?? false);
                break;
        }
    }

    /// <summary>No advertisement: the notice plays again and nothing is paid.</summary>
    public void FilailTap()
    {
        if (goTips is null) return;
        // Switching off first matters: a notice that is still showing would not restart from
        // SetActive(true) alone.
        goTips.SetActive(false);
        goTips.SetActive(true);
    }

    public void Hide()
    {
        // Stops a second call from advancing the automatic queue twice for one showing.
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        var data = Data;
        // Also reached after a paid prize, not just from the close button. The number is set
        // before the prompt opens, so later calls find it above 0.
        if (data.PlayLevelNumber == 3 && data.RateUsNumber == 0)
        {
            data.RateUsNumber = 1;
            InternalUIRootUIPanel.Instance?.GetRateUsUIPanel().Show(false);
        }
        if (!isAuto) return;
        // Cleared before the queue moves on, so a new automatic showing started by that call would
        // keep its own flag.
        isAuto = false;
        AutoUIPanelController.Instance.NextAutoUIPanel();
    }

    public void CloseButtonClick()
    {
        Hide();
        // The cover is let go after Hide, once it is off screen.
        if (headMusic is not null) IconSlot.On(headMusic).Release();
        imageName = "";
    }
}
#pragma warning restore IDE1006
