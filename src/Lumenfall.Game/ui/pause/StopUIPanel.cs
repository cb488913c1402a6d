using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Pause;

/// <summary>
/// The pause screen: opened by the pause button, the pause key or when the window loses focus during a run. It
/// resumes the run after counting 3-2-1 (the player gets their hand back on the controls before the ball moves),
/// or abandons it after a confirmation and an interstitial.
/// </summary>
public class StopUIPanel : UIPanel
{
    public static StopUIPanel? Instance;

#pragma warning disable IDE1006
    public GameObject? goStopWindow;
    public GameObject? goPromptWindow;
    public Button? quitButton;
    public Button? resumrButton;
    public Button? noButton;
    public Button? yesButton;
    public GameObject? goScrim;
    public GameObject? goCountdown;
    public Text? countdownText;
    public AudioSource? audioSourceStop;

    /// <summary>Says why the game paused when the window went to the background, where the quit button stands otherwise.</summary>
    public GameObject? goFocusNote;

    [NonCloned] public BaseGameController.GameData gameData;
    [NonCloned] public int starCrownCount;
#pragma warning restore IDE1006

    [NonCloned] private bool wired;
    [NonCloned] private bool abandoning;
    [NonCloned] private float countdownLeft;
    [NonCloned] private int shownCount;

    /// <summary>Seconds the resume countdown takes, one per number.</summary>
    public const int RESUME_COUNT = 3;

    /// <summary>The screen is counting down to play going on.</summary>
    public bool Resuming => IsShown && countdownLeft > 0f;

    public BaseGameController.GameData Record => gameData;

    /// <summary>Losing the window's focus opened the screen, so it offers only resuming.</summary>
    public bool OpenedByFocusLoss { get; private set; }

    protected override bool ComesToFront => true;

    private static GameCacheData? Data => GameCacheData.Instance;

    protected override void Awake()
    {
        // The newest screen wins: the next level scene wakes its screens before the old scene is unloaded.
        Instance = this;
        if (wired) return;
        wired = true;
        quitButton?.OnClick.AddListener(QuitButtonClick);
        resumrButton?.OnClick.AddListener(Hide);
        noButton?.OnClick.AddListener(NoButtonClick);
        yesButton?.OnClick.AddListener(YesButtonClick);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void Show(BaseGameController.GameData gameData, bool isForce)
    {
        this.gameData = gameData;
        OpenedByFocusLoss = isForce;
        abandoning = false;
        countdownLeft = 0f;
        goCountdown?.SetActive(false);
        goScrim?.SetActive(true);
        quitButton?.GameObject.SetActive(!isForce);
        goFocusNote?.SetActive(isForce);
        goPromptWindow?.SetActive(false);
        Data?.ShowBanner("AdPause", Data.PlayerPlayMusicID);
        goStopWindow?.SetActive(true);
        Show();
        BaseGameController.theCtrl?.Pause(true);
        ScreenHud.StopClock(true);
    }

    /// <summary>Starts the countdown that resumes the run.</summary>
    public override void Hide()
    {
        if (!IsShown || Resuming) return;
        if (goCountdown is null)
        {
            Resume();
            return;
        }
        goStopWindow?.SetActive(false);
        goPromptWindow?.SetActive(false);
        goScrim?.SetActive(false);
        goCountdown.SetActive(true);
        countdownLeft = RESUME_COUNT;
        shownCount = 0;
        ShowCount();
    }

    protected override void Update()
    {
        if (countdownLeft <= 0f) return;
        countdownLeft -= Time.UnscaledDeltaTime;
        if (countdownLeft <= 0f)
        {
            countdownLeft = 0f;
            Resume();
            return;
        }
        ShowCount();
    }

    private void ShowCount()
    {
        var n = (int)MathF.Ceiling(countdownLeft - 1e-4f);
        if (n == shownCount) return;
        shownCount = n;
        if (countdownText is not null) countdownText.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        audioSourceStop?.PlayOneShot(ScreenSounds.Tick);
        if (countdownText?.Transform is RectTransform rt && World is { } w)
        {
            rt.LocalScale = new System.Numerics.Vector3(1.6f, 1.6f, 1f);
            w.Tweens.To(() => rt.LocalScale, v => rt.LocalScale = v, System.Numerics.Vector3.One, 0.35f).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(rt);
        }
    }

    /// <summary>Play goes on.</summary>
    private void Resume()
    {
        Data?.HideBanner();
        goCountdown?.SetActive(false);
        GameObject.SetActive(false);
        BaseGameController.theCtrl?.Pause(false);
        ScreenHud.StopClock(false);
    }

    public void QuitButtonClick()
    {
        goStopWindow?.SetActive(false);
        goPromptWindow?.SetActive(true);
    }

    public void NoButtonClick()
    {
        goPromptWindow?.SetActive(false);
        goStopWindow?.SetActive(true);
    }

    public void YesButtonClick()
    {
        if (abandoning) return;
        abandoning = true;
        goPromptWindow?.SetActive(false);
        var name = gameData.IfiniteCount > 0 ? "AdSettle" : "AdBack";
        if (AdvertisingVideoController.Instance is { } ads) ads.PlayInsetScreenAdvertising(InterstitialADScene.Stop_Return_Settle, name, Yes);
        else Yes();
    }

    /// <summary>Abandons the run once the interstitial is over; the rebuilt level or the settlement sets the controller's state.</summary>
    public void Yes()
    {
        GameObject.SetActive(false);
        var data = Data;
        data?.HideBanner();
        var p = gameData.Progress;
        starCrownCount = data is null ? 0 : ScreenRules.StarCount(p, data);
        var song = data?.PlayerPlayMusicID ?? "";
        AnalyticsUtility.Track_Level_Fail(song, data?.retryNumber ?? 0, MathF.Ceiling(p * 100f), 0, gameData.Score, 0, null,
            gameData.ReviveTime, GameManager.Instance?.isDayNew ?? false, data?.playLevelType ?? "", starCrownCount, ScreenHud.Energy, false,
            ScreenHud.Duration, 0, 0);
        AnalyticsUtility.Track_Level_Quit(song, 1, data?.playLevelType ?? "");
        DeathUIPanel.EndLostRun(gameData, InterstitialADScene.Stop_Return_Settle, false);
    }
}
