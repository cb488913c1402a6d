using System.Collections;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Crash;

/// <summary>
/// The crash screen: when the ball is down with a revive point behind it, it offers one more try for a rewarded
/// advertisement under a short countdown (a free try during the tutorial), and otherwise ends the lost run.
/// </summary>
public class DeathUIPanel : Component
{
    public static DeathUIPanel? Instance;

#pragma warning disable IDE1006
    public Button? continueButton;
    public Button? accelerateButton;
    public Button? goGuideButton;
    public Text? countdownText;
    public Image? fillAmountImage;
    public AudioSource? audioSourceDeath;
    public GameObject? goContinue;
    public GameObject? goGuide;
    public GameObject? goContinueTips;
    public float sumTime = 3f;

    [NonCloned] public float countdownTime;
    [NonCloned] public bool isStop = true;
    [NonCloned] public float aa = -1f;
    [NonCloned] public BaseGameController.GameData gameData;
    [NonCloned] public int typeNumber;
    [NonCloned] public int starCrownCount;
    [NonCloned] public InternalStartPlayUIPanel? startPlayUIPanel;
#pragma warning restore IDE1006

    [NonCloned] private Routine? gameOverRoutine;
    [NonCloned] private bool wired;

    public BaseGameController.GameData Record => gameData;
    public int TypeNumber => typeNumber;
    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>Ticks played since the screen was made; one per displayed second and one at zero.</summary>
    public int Ticks { get; private set; }

    private static GameCacheData? Data => GameCacheData.Instance;

    protected override void Awake()
    {
        // The newest screen wins: the next level scene wakes its screens before the old scene is unloaded.
        Instance = this;
        if (Data is { } data) sumTime = data.resurrectionTime;
        Wire();
    }

    protected override void Start() => startPlayUIPanel ??= InternalStartPlayUIPanel.Instance;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Wire()
    {
        if (wired) return;
        wired = true;
        continueButton?.OnClick.AddListener(ContinueButtonClick);
        accelerateButton?.OnClick.AddListener(AccelerateButtonClick);
        goGuideButton?.OnClick.AddListener(RewardCallback);
    }

    public virtual void Show(BaseGameController.GameData gameData, int typeNumber)
    {
        this.typeNumber = typeNumber;
        this.gameData = gameData;
        if (continueButton is not null) continueButton.Interactable = true;
        ScreenHud.LeaveZeroHealth();
        ScreenHud.StopClock(true);
        var data = Data;
        if (gameData.Score == 0 && data is { ExternalGuide: > 0 })
        {
            GameOver();
            return;
        }
        if (audioSourceDeath is not null) audioSourceDeath.Volume = data?.SoundSwitch() ?? true ? 1f : 0f;
        var song = MusicPath;
        data?.ShowBanner("AdRevive", song);
        AnalyticsUtility.Track_Ads_Show("AdRevive", song);

        // Panels made later on the same layer (the combo judgements) must not cover this screen.
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        countdownTime = sumTime;
        if (fillAmountImage is not null) fillAmountImage.FillAmount = 1f;
        if (countdownText is not null) countdownText.Value = Whole(countdownTime);
        var tutorialDone = data is { ExternalGuide: > 0 };
        goContinue?.SetActive(tutorialDone);
        goGuide?.SetActive(!tutorialDone);
        isStop = !tutorialDone;
        goContinueTips?.SetActive(false);
        ScreenHud.HpHide();
        ScreenHud.InvincibleOver();
    }

    private string MusicPath => BaseGameController.theCtrl is GameControllerForRuntime { musicInfo: { } info } ? info.musicPath : Data?.PlayerPlayMusicID ?? "";

    private static string Whole(float seconds) => ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (isStop) return;
        countdownTime -= Time.DeltaTime;
        var shown = MathF.Ceiling(countdownTime);
        if (countdownText is not null) countdownText.Value = Whole(MathF.Max(0f, countdownTime));
        if (shown != aa)
        {
            aa = shown;
            Tick();
        }
        if (fillAmountImage is not null) fillAmountImage.FillAmount = sumTime <= 0f ? 0f : countdownTime / sumTime;
        if (countdownTime > 0f) return;
        Tick();
        countdownTime = 0f;
        isStop = true;
        if (countdownText is not null) countdownText.Value = "0";
        if (continueButton is not null) continueButton.Interactable = false;
        gameOverRoutine = StartCoroutine(GameOverLater());
    }

    private IEnumerator GameOverLater()
    {
        yield return new WaitForSeconds(0.3f);
        GameOver();
    }

    private void Tick()
    {
        Ticks++;
        audioSourceDeath?.PlayOneShot(ScreenSounds.Tick);
    }

    /// <summary>Each tap skips what is left of the current second.</summary>
    public void AccelerateButtonClick()
    {
        if (isStop) return;
        countdownTime = MathF.Ceiling(countdownTime) - 1f;
    }

    public void ContinueButtonClick()
    {
        if (continueButton is { Interactable: false }) return;
        isStop = true;
        var ads = AdvertisingVideoController.Instance;
        if (ads is null)
        {
            Log.Warning("No advertisement front in the scene; the revive offer stays open");
            ResumeAfterNoAd();
            return;
        }
        ads.PlayAdvertisingDataTrack("AdRevive", MusicPath, SceneType.Internal);
        ads.PlayAdvertising(RewardADScene.Death_Resurrection, RewardCallback, ResumeAfterNoAd, null, Resume, Resume);
    }

    private void Resume()
    {
        if (!IsShown || countdownTime <= 0f) return;
        isStop = false;
    }

    private void ResumeAfterNoAd()
    {
        Resume();
        if (goContinueTips is null) return;
        goContinueTips.SetActive(false);
        goContinueTips.SetActive(true);
    }

    /// <summary>The revive: the start screen comes back in its continue form over the revive point.</summary>
    public void RewardCallback()
    {
        if (!IsShown) return;
        ScreenHud.StopClock(false);
        Hide();
        var song = BaseGameController.theCtrl is GameControllerForRuntime c ? c.musicInfo : Data?.GetPlayMusicInfoItem();
        (startPlayUIPanel ?? InternalStartPlayUIPanel.Instance)?.InitDeath(song, gameData, true);
        BaseGameController.theCtrl?.Revive();
        ScreenHud.ShutBG();
    }

    public virtual void Hide()
    {
        Data?.HideBanner();
        isStop = true;
        goGuide?.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>The settlement clears the revive bookkeeping of a finished run.</summary>
    public void ResurrectionDataReset()
    {
        if (gameOverRoutine is { IsDone: false }) StopCoroutine(gameOverRoutine);
        isStop = true;
        countdownTime = 0f;
    }

    public void GameOver()
    {
        var data = Data;
        var p = gameData.Progress;
        var rate = MathF.Ceiling(p * 100f);
        starCrownCount = data is null ? 0 : ScreenRules.StarCount(p, data);
        AnalyticsUtility.Track_Level_Fail(data?.PlayerPlayMusicID ?? "", data?.retryNumber ?? 0, rate, typeNumber, gameData.Score, 0, null,
            gameData.ReviveTime, GameManager.Instance?.isDayNew ?? false, data?.playLevelType ?? "", starCrownCount, ScreenHud.Energy, false,
            ScreenHud.Duration, 0, 0);
        Hide();
        EndLostRun(gameData, InterstitialADScene.Death_Return_Settle, true);
    }

    /// <summary>
    /// A lost run ends the same way from the crash and the pause screen: before the song was ever finished it starts
    /// over from the start screen, or a challenge run shows its result for the stars of the progress reached; once it
    /// runs on endlessly, losing is scored on the settlement.
    /// </summary>
    internal static void EndLostRun(BaseGameController.GameData record, InterstitialADScene scene, bool withInterstitial)
    {
        var ads = AdvertisingVideoController.Instance;
        if (record.IfiniteCount <= 0)
        {
            if (withInterstitial) ads?.PlayInsetScreenAdvertising(scene, "AdBack", null);
            if (Data is { ChallengeLevelPattern: 1 } data && InternalUIRootUIPanel.Instance is { } root)
            {
                root.GetChallengeLevelUIPanel().Show(true, ScreenRules.StarCount(record.Progress, data), 0, data.GetChallengeLevelMusicStar(), false);
                return;
            }
            BaseGameController.theCtrl?.ResetLevel();
            return;
        }
        if (withInterstitial) ads?.PlayInsetScreenAdvertising(scene, "AdSettle", null);
        SettlementUIPanel.Instance?.Show(record);
    }
}
