using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Meta.Auto;

namespace Lumenfall.Game.UI.Meta.Rating;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The rating prompt: one to five stars; four or five open the platform's review flow, after which a gift of 1000
/// gold can be collected. Three stars or fewer close the prompt with nothing paid.
/// </summary>
public class RateUsUIPanel : Component
{
    public const int GIFT = 1000;

    /// <summary>The error code logged when the game has no review service to ask.</summary>
    public const int NO_REVIEW_SERVICE = -1;

    public Button? notNowButton;
    public Button? submitButton;
    public Button? getButton;
    public GameObject? goGet;
    public RectTransform? diamondRectTransform;
    public Text? rewardsText;
    public List<GameObject> starList = new();

    /// <summary>The five star buttons; star i asks for i + 1 stars.</summary>
    public List<Button> starButtons = new();

    [NonCloned] public int starNumber;
    [NonCloned] public bool isAuto;

    [NonCloned] private bool reviewing;
    [NonCloned] private bool wired;

    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>The review flow was asked for and has not answered yet.</summary>
    public bool IsReviewing => reviewing;

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    protected override void Awake()
    {
        if (wired) return;
        wired = true;
        notNowButton?.OnClick.AddListener(NotNowButtonClick);
        submitButton?.OnClick.AddListener(SubmitButtonClick);
        getButton?.OnClick.AddListener(GetButtonClick);
        for (var i = 0; i < starButtons.Count; i++)
        {
            var value = i + 1;
            starButtons[i].OnClick.AddListener(() => ButtonClick(value));
        }
    }

    public void Show(bool isAuto)
    {
        Data.RateUsNumber = 1;
        this.isAuto = isAuto;
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        goGet?.SetActive(false);
        submitButton?.GameObject.SetActive(!reviewing);
        ButtonClick(5);
        if (rewardsText is not null) rewardsText.Value = "X1000";
        AnalyticsUtility.Track_Rate_Us_Open();
    }

    public void ButtonClick(int value)
    {
        if (value == starNumber) return;
        starNumber = value;
        for (var i = 0; i < starList.Count; i++) starList[i].SetActive(i < starNumber);
    }

    public void SubmitButtonClick()
    {
        if (reviewing) return;
        if (starNumber > 3)
        {
            OpenReview();
            return;
        }
        AnalyticsUtility.Track_Rate_Us_Close(starNumber);
        Hide();
    }

    /// <summary>
    /// Asks the review service for a flow and launches it; whatever comes back, the gift is offered at the end. As
    /// with the platform's flow, the rating given is not told.
    /// </summary>
    public void OpenReview()
    {
        if (reviewing) return;
        reviewing = true;
        submitButton?.GameObject.SetActive(false);
        if (World is null || !World.Services.TryGet<LocalReviewService>(out var review))
        {
            ReviewEnded("requestFlowOperation:" + NO_REVIEW_SERVICE, true);
            return;
        }
        review.RequestReviewFlow((info, error) =>
        {
            if (info is null || error != 0)
            {
                ReviewEnded("requestFlowOperation:" + error, true);
                return;
            }
            review.LaunchReviewFlow(info, code =>
            {
                if (code != 0) ReviewEnded("launch Flow Operation " + code, true);
                else ReviewEnded("open review over !", false);
            });
        });
    }

    private void ReviewEnded(string line, bool failed)
    {
        if (failed) Log.Warning(line);
        else Log.Info(line);
        reviewing = false;
        if (IsDestroyed) return;
        goGet?.SetActive(true);
    }

    public void GetButtonClick()
    {
        if (goGet is not { ActiveInHierarchy: true }) return;
        goGet.SetActive(false);
        var data = Data;
        AnalyticsUtility.Track_Rate_Us_Close(starNumber);
        var balance = data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, GIFT);
        AnalyticsUtility.Track_Coins_Get(balance, GIFT, "Rate", data.PlayerPlayMusicID, false);
        ScreenHud.CoinsInto(ScreenHud.FromCentre(diamondRectTransform), static () => { });
        Hide();
    }

    public void NotNowButtonClick()
    {
        AnalyticsUtility.Track_Rate_Us_Close(0);
        Hide();
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        if (!isAuto) return;
        isAuto = false;
        AutoUIPanelController.Instance.NextAutoUIPanel();
    }
}
#pragma warning restore IDE1006
