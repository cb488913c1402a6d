using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI.Meta.Auto;

namespace Lumenfall.Game.UI.Loading;

/// <summary>
/// The full-screen loading panel: the start-up artwork, then a progress bar that never moves backwards, and a
/// failure box whose retry runs the action the loader left.
/// </summary>
public class LoadingUIPanel : Component
{
    public static LoadingUIPanel? Instance;

    public const string FAIL_MESSAGE = "The song could not be loaded.";
    public const string FAIL_HINT = "Check the content folder, then try again.";
    public const string REBUILD_FAILED_MESSAGE = "The game's files could not be rebuilt.";
    public const string REBUILD_FAILED_HINT = "Your progress is safe. RETRY rebuilds them again.";

    /// <summary>The failure box of a load that failed: a damaged file that could not be made again says so, as its retry rebuilds.</summary>
    public void ShowFailed(Action onFailed, AssetOperation failed)
    {
        if (failed.Damaged) ShowFailed(onFailed, REBUILD_FAILED_MESSAGE, REBUILD_FAILED_HINT);
        else ShowFailed(onFailed);
    }

#pragma warning disable IDE1006
    public Image? fillImage;
    public Text? progressText;
    public GameObject? failNode;
    public Text? failMessage;
    public Text? failHint;
    public GameObject? progressNode;
    public GameObject? initNode;
    [NonCloned] public bool isFirstLoading = true;
    [NonCloned] public float cache;
    [NonCloned] public Action? failClickEvent;
    [NonCloned] public float startTime;
    [NonCloned] public float endTime;
    [NonCloned] public float startWaitingTime;
    [NonCloned] public float endWaitingTime;
#pragma warning restore IDE1006

    public bool IsInitLoading { get; set; }

    /// <summary>The fraction the bar shows and the label's text, for tests and the look.</summary>
    public float Shown => cache;
    public string Label { get; private set; } = "0%";

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed) return;
        Instance = this;
        Hide(false, true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private float Now => World?.Time.Time ?? 0f;

    public void Show()
    {
        GameObject.SetActive(true);
        cache = 0f;
        SetProgress(0f);
        failNode?.SetActive(false);
        startTime = Now;
        if (!IsInitLoading && GameCacheData.Instance is { } data) data.ShowBanner("Other", data.PlayerPlayMusicID);
    }

    public void Progress(float p)
    {
        if (p < cache) return;
        cache = p;
        SetProgress(p);
    }

    private void SetProgress(float p)
    {
        if (fillImage is not null) fillImage.FillAmount = p;
        Label = ProgressLabel(p);
        if (progressText is not null) progressText.Value = Label;
    }

    /// <summary>"{0}%" of the fraction rounded up, so any progress at all shows at least 1%.</summary>
    public static string ProgressLabel(float p) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", (int)MathF.Ceiling(p * 100f - 1e-4f));

    public void Hide(bool isInitGame, bool hidebannder)
    {
        GameObject.SetActive(false);
        failNode?.SetActive(false);
        failClickEvent = null;
        endTime = Now;
        ReportLoading((int)MathF.Ceiling(endTime - startTime), isInitGame ? "Login" : "LevelIn");
        if (hidebannder && !IsInitLoading && GameCacheData.Instance is { } data) data.HideBanner();
    }

    public void ShowInit()
    {
        isFirstLoading = true;
        IsInitLoading = true;
        if (GameCacheData.Instance is not null) GameCacheData.Instance!.ChallengeLevelPattern = 0;
        AutoUIPanelController.Instance.LotterySpecialTreatment();
        Show();
        progressNode?.SetActive(false);
        initNode?.SetActive(true);
    }

    public void HideInit()
    {
        initNode?.SetActive(false);
        progressNode?.SetActive(true);
        Hide(true, true);
    }

    public void ShowFailed(Action onFailed) => ShowFailed(onFailed, FAIL_MESSAGE, FAIL_HINT);

    /// <summary>The failure box with its own words: what could not be done, and what the retry will do.</summary>
    public void ShowFailed(Action onFailed, string message, string hint)
    {
        if (failMessage is not null) failMessage.Value = message;
        if (failHint is not null) failHint.Value = hint;
        GameObject.SetActive(true);
        failNode?.SetActive(true);
        failClickEvent = onFailed;
    }

    /// <summary>The failure box's sentence now on show.</summary>
    public string FailureMessage => failMessage?.Value ?? FAIL_MESSAGE;

    public bool IsFailureShown => failNode is { ActiveSelf: true } && GameObject.ActiveSelf;

    public void FailClick()
    {
        failNode?.SetActive(false);
        var action = failClickEvent;
        failClickEvent = null;
        action?.Invoke();
    }

    public void StartWaiting() => startWaitingTime = Now;

    public void Waiting(bool isHide)
    {
        endWaitingTime = Now;
        ReportLoading(WaitingSeconds(isHide, endWaitingTime - startWaitingTime), "Waiting");
    }

    /// <summary>The reported wait: the full five seconds when it ran out, else the elapsed seconds rounded up, at most five.</summary>
    public static int WaitingSeconds(bool isHide, float elapsed) => isHide ? 5 : Math.Min((int)MathF.Ceiling(elapsed), 5);

    private static void ReportLoading(int seconds, string type)
    {
        // Nothing to report before the store and the start-up manager exist.
        if (GameCacheData.Instance is null || GameManager.Instance is null) return;
        AnalyticsUtility.Track_Loading(seconds, type);
    }
}
