/*
 * Runs the rewarded gold offer from opening to payment. Init checks the stored day stamp and
 * count, sets up the button, badge and amount, and calls Show. The button leads through
 * GetButtonClick to the advertisement, which gets PlayVideoRewards and FilailTips as its two
 * callbacks; only PlayVideoRewards pays. The count and stamp live in GameCacheData, so they are
 * shared with the counter in the top bar and outlast a closing of the panel.
 */
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;

namespace Lumenfall.Game.UI.Currency;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>The gold offer: a fixed amount of gold for a rewarded advertisement, at most five times a day.</summary>
public sealed class GoldUIPanel : Component
{
    /// <summary>
    /// TokensUIPanel.Init compares the used count with a literal 5 for its red point, so a new
    /// limit has to be set there as well.
    /// </summary>
    public const int OFFERS_PER_DAY = 5;
    public const string PLACEMENT = "AdGold";

    public Text? goldText;
    public Button? getButton;
    public Button? closeButton;
    public GameObject? goTips;
    public GameObject? goRed;
    public Text? redText;
    public RectTransform? startVec;
    public RectTransform? goBG;

    protected override void Start()
    {
        getButton?.OnClick.AddListener(GetButtonClick);
        closeButton?.OnClick.AddListener(CloseButton);
        if (goldText is not null) goldText.Value = (Data?.goldUINumber ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private static GameCacheData? Data => GameCacheData.Instance;

    /// <summary>
    /// Opens the offer. <paramref name="isAuto"/> is set when a purchase elsewhere failed for lack of gold: then a
    /// day's offers used up show nothing at all, where a tap on the counter shows the panel without its button.
    /// </summary>
    public void Init(bool isAuto)
    {
        var data = Data;
        if (data is null) return;
        // On the settlement screen the card stands 130 units higher than elsewhere.
        if (goBG is not null) goBG.AnchoredPosition = data.isSettlement ? new Vector2(0, 190) : new Vector2(0, 60);
        goTips?.SetActive(false);
        var n = data.GoldAdNumber;
        var stamp = data.GoldAdUpDataTime;
        bool available;
        // With no stamp yet, today is written but the stored count is kept; the new-day branch
        // below is the one that clears it. The stamp is written before the early return, so an
        // automatic opening that shows nothing still records the day.
        if (stamp == DayStamp.NEVER)
        {
            data.GoldAdUpDataTime = DayStamp.Today(data.Clock);
            if (n >= OFFERS_PER_DAY && isAuto) return;
            available = n < OFFERS_PER_DAY;
        }
        else if (DayStamp.IsNewDay(stamp, data.Clock.Now))
        {
            data.GoldAdNumber = 0;
            data.GoldAdUpDataTime = DayStamp.Today(data.Clock);
            // The local copy is cleared along with the stored count because the badge text below
            // is worked out from n.
            n = 0;
            available = true;
        }
        else
        {
            if (n >= OFFERS_PER_DAY && isAuto) return;
            available = n < OFFERS_PER_DAY;
        }
        // Reported only when the advertisement can really be offered, not when the panel opens
        // without its button.
        if (available) AnalyticsUtility.Track_Ads_Show(PLACEMENT, data.PlayerPlayMusicID);
        getButton?.GameObject.SetActive(available);
        goRed?.SetActive(available);
        // Offers left: with 2 used the badge reads 3. At 5 used it would read 0, but the badge is
        // hidden then.
        if (redText is not null) redText.Value = (OFFERS_PER_DAY - n).ToString(CultureInfo.InvariantCulture);
        if (goldText is not null) goldText.Value = data.goldUINumber.ToString(CultureInfo.InvariantCulture);
        Show();
    }

    public void Show()
    {
        // Moved to the end of its siblings so that it lies over panels opened earlier.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        if (goBG is not null)
        {
            // The card jumps to 0.8 and springs slightly past full size before it settles at 1.
            // SetUpdate(true) lets this run while the game is paused.
            goBG.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            World!.Tweens.To(() => goBG.LocalScale, v => goBG.LocalScale = v, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(goBG);
        }
    }

    public void Hide() => GameObject.SetActive(false);

    public void GetButtonClick()
    {
        var data = Data;
        // Debug mode pays at once, without an advertisement.
        if (ServiceHooks.IsDebug())
        {
            PlayVideoRewards();
            return;
        }
        var front = AdvertisingVideoController.Instance;
        if (front is null)
        {
            FilailTips();
            return;
        }
        front.PlayAdvertisingDataTrack(PLACEMENT, data?.PlayerPlayMusicID ?? "", SceneType.Internal);
        front.PlayAdvertising(RewardADScene.GoldUI, PlayVideoRewards, FilailTips);
    }

    public void PlayVideoRewards()
    {
        var data = Data;
        if (data is null) return;
        // The count before this payment. The button, badge and text decisions below all use n, not
        // the value stored afterwards.
        var n = data.GoldAdNumber;
        // The balance is raised before the coins fly, because the first coin to be launched makes
        // the counter read PlayerGold when it lands. Paying later could leave the counter at the
        // old number.
        data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, data.goldUINumber);
        AnalyticsUtility.Track_Coins_Get(data.PlayerGold, data.goldUINumber, "Gold", data.PlayerPlayMusicID, false);
        Hide();
        var tokens = InternalUIRootUIPanel.Instance?.GetTokensUIPanel();
        if (tokens is not null && startVec is not null) tokens.GoldAnimator(startVec, null);
        data.GoldAdNumber = Counter.Add(n, 1);
        // True from n = 4, the fifth offer: 4 > 3 hides the button and both red marks. With n = 3
        // they stay and the text below becomes 5 - 1 - 3 = 1.
        if (n > OFFERS_PER_DAY - 2)
        {
            tokens?.RedPointShowHide(false);
            getButton?.GameObject.SetActive(false);
            goRed?.SetActive(false);
        }
        if (redText is not null) redText.Value = (OFFERS_PER_DAY - 1 - n).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>No advertisement: the notice is switched off and on so that its animation plays again.</summary>
    public void FilailTips()
    {
        if (goTips is null) return;
        goTips.SetActive(false);
        goTips.SetActive(true);
    }

    public void CloseButton() => Hide();
}
#pragma warning restore IDE1006
