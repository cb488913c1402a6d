/*
 * Starts the game's services after the first frame and reports to analytics each time the player
 * leaves. Start subscribes to pause notices and scene loads, marks the beginning of the stay and
 * queues Init for the end of the frame. A pause outside an advertisement, or a quit, runs
 * LeaveEvent, which works out the current page from the live UI singletons and measures the stay
 * from dtIn. InAD and resumedOnce together decide whether a resume begins a new stay or continues
 * the old one.
 */
using System.Collections;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.Boot;

/// <summary>The start-up entry of the boot scene and the place where leaving the app is reported.</summary>
public sealed class Launch : Component
{
    /// <summary>
    /// Set by Awake unless another live Launch holds it, and cleared in OnDestroy by its holder
    /// alone.
    /// </summary>
    public static Launch? Instance;

#pragma warning disable IDE1006
    public bool isDebug;
    public bool ShowFPS;
    public bool isShowMonopoly;
    /// <summary>
    /// Start of the current stay; LeaveEvent subtracts it from the world clock to get the play
    /// time.
    /// </summary>
    [NonCloned] public DateTime dtIn;
#pragma warning restore IDE1006

    /// <summary>
    /// False until the first resume, which Start triggers itself. That first call therefore sets
    /// dtIn even if InAD is already true.
    /// </summary>
    private bool resumedOnce;

    public bool IsDebug => isDebug;
    public bool IsShowMonopoly => isShowMonopoly;

    /// <summary>The automatic player drives the drag input (the command line's --autoplay).</summary>
    public bool Auto { get; set; }

    /// <summary>A full-screen advertisement is up: the pause and resume it causes are not the player leaving.</summary>
    public bool InAD { get; set; }

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this) && !Instance.IsDestroyed) return;
        Instance = this;
    }

    private AppStateNotifier? appState;

    protected override void OnDestroy()
    {
        if (appState is not null) appState.ApplicationPause -= OnApplicationPause;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (World!.Services.TryGet<AppStateNotifier>(out var notifier))
        {
            appState = notifier;
            appState.ApplicationPause += OnApplicationPause;
        }
        // Called directly so that dtIn holds a real time before any pause can ask for a duration.
        OnApplicationPause(false);
        StartCoroutine(InitAfterFirstFrame());
        World!.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private IEnumerator InitAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Init();
    }

    /// <summary>
    /// The scene switcher is created first, so it exists by the time GameManager.Init runs.
    /// </summary>
    public void Init()
    {
        Utilitys.Init(World!);
        GameManager.Instance?.Init();
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The lookup by name keeps later scene loads from adding a second label.
        if (ShowFPS && World!.Find("FPS Label") is null) FpsLabel.Create(World);
    }

    /// <summary>The app went to the background (<paramref name="paused"/>) or came back.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            // Coming back from an advertisement clears the flag and leaves dtIn alone, so the time
            // before, during and after it counts as one stay.
            if (InAD && resumedOnce) InAD = false;
            else dtIn = World!.Clock.Now;
            resumedOnce = true;
            return;
        }
        if (!InAD) LeaveEvent();
    }

    public void OnApplicationQuit() => LeaveEvent();

    /// <summary>Which page the player left from, first match wins.</summary>
    public static string LeavePage(bool loadingActive, bool isStart, bool loadingSong, bool startPanelActive, bool stay,
        bool insertScreen, bool settleActive, bool reviveActive)
    {
        // The order settles overlaps: an insert screen over the settlement gives "inter". The
        // loading panel counts as "Loginloading" until isStart is true; after that the later
        // checks decide.
        if (loadingActive && !isStart) return "Loginloading";
        if (loadingSong) return "Loading";
        if (startPanelActive) return "Start";
        if (stay) return "Stay";
        if (insertScreen) return "inter";
        if (settleActive) return "settle";
        if (reviveActive) return "Revive";
        return "level";
    }

    public void LeaveEvent()
    {
        // Without game data there is no song or quit value to report, so nothing is sent.
        if (GameCacheData.Instance is null) return;
        var data = GameCacheData.Instance!;
        var gm = GameManager.Instance;
        var hud = InternalUIController.Instance;
        var page = LeavePage(
            LoadingUIPanel.Instance is { GameObject.ActiveInHierarchy: true },
            gm?.isStart ?? false,
            BaseGameController.theCtrl?.IsLoadingSong ?? false,
            InternalStartPlayUIPanel.Instance is { GameObject.ActiveInHierarchy: true },
            hud?.isStay ?? false,
            hud?.isInsertScreen ?? false,
            SettlementUIPanel.Instance is { IsShown: true },
            DeathUIPanel.Instance is { IsShown: true });
        AnalyticsUtility.UserSet_LastPage(page, gm?.isDayNew ?? false);

        var song = data.PlayerPlayMusicID;
        var quit = data.levelQuitvalue;
        var inLevel = false;
        if (string.IsNullOrEmpty(song))
        {
            song = "none";
            quit = 4;
        }
        else if (gm is { isStart: true } && page == "level")
        {
            // A level quit is tracked just when a song is set, the game has started and no other
            // page matched.
            AnalyticsUtility.Track_Level_Quit(song, 4, data.playLevelType);
            inLevel = true;
        }
        // Whole seconds, rounded down and never negative: 90.7 s gives 90, and a clock set back
        // gives 0.
        var duration = (int)Math.Max(0, Math.Floor((World!.Clock.Now - dtIn).TotalSeconds));
        AnalyticsUtility.Track_Leave_Game(inLevel, duration, song, quit, page, gm?.isDayNew ?? false, data.GetIsFirstLeave() == 0);
        AnalyticsUtility.UserAdd_PlayTime(duration, gm?.isDayNew ?? false);
        // Comes after the tracking call, which reads the first-leave state; setting it earlier
        // would change what this leave reports.
        data.SetIsFirstLeave();
    }
}
