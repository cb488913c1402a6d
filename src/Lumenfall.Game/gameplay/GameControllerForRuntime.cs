/*
 * Takes a level from song choice to a running game. TryLoadMusic starts Load, whose LoadFinish
 * builds the map, sets up the game and starts InitRole; that coroutine waits for balls and music,
 * then sets ready and raises ReadyForStart. StartRun does nothing before that point. While Playing
 * is set, Update moves input, audio, railway, balls and map in that order. ResetLevel builds a new
 * map from the kept template, while GoNextLevel releases the level and loads the next in place or
 * through GameManager.
 */
using System.Collections;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Loading;

namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The level controller of a level scene: loads the selected song's level map, sets up a run (map, railway,
/// balls, camera, HUD), drives the per-frame loop and carries the run through its phases.
/// </summary>
public partial class GameControllerForRuntime : BaseGameController
{
    public const string LAST_LEVEL_KEY = "Last_Level_RUNTIME";

#pragma warning disable IDE1006
    public GameObject? Volume;
    public MusicPlayer? mplayer;
    public AudioSource? maudioSource;
    public LevelRig? rig;
    /// <summary>
    /// Objects shown in look 1; those in t2 belong to look 2.
    /// </summary>
    public List<GameObject> t1 = new();
    public Color c1 = new(0.02f, 0.02f, 0.06f);
    public List<GameObject> t2 = new();
    public Color c2 = new(0.05f, 0.0f, 0.08f);

    [NonCloned] public BeatMap? beatMap;
    [NonCloned] public BaseBall? mainBall;
    [NonCloned] public BaseBall? subBall;
    [NonCloned] public datatable_level? musicInfo;
    [NonCloned] public AssetOperation? opHandle;
    [NonCloned] public ObjectTemplate? mapSrc;
    [NonCloned] public GameMap? map;
    /// <summary>
    /// Notes picked since the last conversion; ConverCoins and ZeroRecord set it back to 0.
    /// </summary>
    [NonCloned] public int happyCounter;
    [NonCloned] public Vector3 revivePos;
    /// <summary>
    /// Set once the balls are mounted, and cleared when a song starts loading; StartRun returns
    /// early while it is false.
    /// </summary>
    [NonCloned] public bool ready;
    [NonCloned] public int hp;
    [NonCloned] public InternalUIRootUIPanel? uiRootUIPanel;
    /// <summary>
    /// True between two endless passes, when finishes and falls are ignored.
    /// </summary>
    [NonCloned] public bool temp;
    /// <summary>
    /// Null when no opening ad is pending, false once one has been requested, true when its
    /// callback reports back; Update then hides the loading screen and returns it to null.
    /// </summary>
    [NonCloned] public bool? openAD;
    [NonCloned] public Tween? openAdTween;
    [NonCloned] public bool oneball = true;
    public Railway? railway => rig?.Railway;
    public CameraUtility? camera => rig?.Camera;
#pragma warning restore IDE1006

    /// <summary>
    /// True from a won finish until StartRun, ResetLevel or TryLoadMusic clears it.
    /// </summary>
    [NonCloned] private bool winPending;

    // Where the main ball switched between one and two balls since the run started, and the mode it started in: a
    // revive behind a gate puts the mode back to what it was at the revive point, or passing the gate again inverts it.
    [NonCloned] private readonly List<float> switchedAt = new(32);
    [NonCloned] private bool runStartOneball = true;
    [NonCloned] private Routine? loadRoutine;
    [NonCloned] private Routine? roleRoutine;
    [NonCloned] private AssetOperation? mainBallHandle;
    [NonCloned] private AssetOperation? subBallHandle;
    [NonCloned] private AssetOperation<BeatMap>? beatMapHandle;

    public int FuHuoCiShuAD { get; set; }
    public int FuHuoNumber => FuHuoCiShuAD;
    public bool Invincible { get; set; }
    public GameData CurrentData => currentGameData;
    /// <summary>
    /// A count of 2 means that the third and last pass is under way.
    /// </summary>
    public override bool IfiniteFinish => currentGameData.IfiniteCount > 1;

    /// <summary>Raised when a run is set up and the start screen may show (end of InitRole and ResetLevel).</summary>
    public event Action? ReadyForStart;

    private static GameCacheData Data => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    /// <summary>
    /// Registered on waking, so theCtrl can be reached before Initialize runs.
    /// </summary>
    protected override void Awake() => theCtrl = this;

    // ---- Level entry -------------------------------------------------------------------------------

    public override void Initialize()
    {
        theCtrl = this;
        RefreshVolume();
        RefreshVibration();
        TryLoadMusic();
    }

    /// <summary>The player's post-processing switch: the effect volume (bloom, grade, vignette) and the scene's mirrors go on and off together.</summary>
    public void RefreshVolume()
    {
        // The stored value is inverted: 0 means the effects are on.
        var on = Data.SetPost == 0;
        Volume?.SetActive(on);
        if (World is { } w) Fx.Reflect.SetAll(w, on);
    }

    public void RefreshVibration() => MuteVibration = Data.SetShock == 1;

    /// <summary>
    /// IsLoadingSong blocks GoNextLevel from here until LoadFinish or a failure handler clears it.
    /// A missing level record leaves it set until the player retries.
    /// </summary>
    public void TryLoadMusic()
    {
        winPending = false;
        ready = false;
        IsLoadingSong = true;
        musicInfo = Data.GetMusicInfo(Data.PlayerPlayMusicID);
        if (musicInfo is null)
        {
            Log.Error("No level record for " + Data.PlayerPlayMusicID);
            LoadingUIPanel.Instance?.ShowFailed(RetryAfterFailure);
            return;
        }
        // An older load still running would otherwise finish too and build a second map.
        if (loadRoutine is { IsDone: false }) StopCoroutine(loadRoutine);
        loadRoutine = StartCoroutine(Load(musicInfo));
    }

    /// <summary>
    /// Asks for the download size first, because progress is reported to analytics only when
    /// something has to be fetched. It then polls ten times a second until the template arrives or
    /// fails.
    /// </summary>
    private IEnumerator Load(datatable_level item)
    {
        var catalog = AssetUtility.Catalog(World);
        var address = AssetUtility.GetLevelMapPath(item.musicPath);
        var sizeOp = catalog.GetDownloadSizeAsync(address);
        while (!sizeOp.IsDone) yield return null;
        var size = sizeOp.Result;
        var download = size > 0;
        if (download) AnalyticsUtility.Track_Resource_Update(1, 4, address, size);

        var op = catalog.LoadAssetAsync<ObjectTemplate>(address);
        opHandle = op;
        var wait = new WaitForSeconds(0.1f);
        while (true)
        {
            if (op.IsDone && op.Status == AssetStatus.Succeeded && op.Result is not null)
            {
                if (download) AnalyticsUtility.Track_Resource_Update(2, 4, address, size);
                LoadingUIPanel.Instance?.Progress(1f);
                LoadFinish(op.Result);
                yield break;
            }
            // Also reached when the load succeeded without a result, which counts as a failure.
            if (op.IsDone)
            {
                if (download) AnalyticsUtility.Track_Resource_Update(3, 4, address, size, new ResourceError(op.Error ?? "unknown error"));
                Log.Error("Level map " + address + " failed to load: " + op.Error);
                LoadingUIPanel.Instance?.ShowFailed(RetryAfterFailure, op);
                yield break;
            }
            yield return wait;
            LoadingUIPanel.Instance?.Progress(op.PercentComplete);
        }
    }

    private void RetryAfterFailure()
    {
        // Cleared first, because GoNextLevel returns at once while a song is marked as loading.
        IsLoadingSong = false;
        // Falls back to the last level whose map loaded, or to the guide song when none has been
        // stored yet.
        var name = Data.Store.GetString(LAST_LEVEL_KEY, "");
        if (string.IsNullOrEmpty(name)) name = Data.GuideMusicName;
        Data.SetNextMusicInfo(name);
        if (Data.ChallengeLevelPattern == 1) Data.ChallengeLevelPattern = 0;
        GoNextLevel();
    }

    private void LoadFinish(ObjectTemplate template)
    {
        // Stored only now that the template has arrived, so a retry has a level that loaded to go
        // back to.
        Data.Store.SetString(LAST_LEVEL_KEY, musicInfo!.musicPath);
        uiRootUIPanel = InternalUIRootUIPanel.Instance;
        uiRootUIPanel?.Init(this);
        IsLoadingSong = false;
        // The map comes first: InitGame reads its speed, length and note count.
        InitMap(template);
        InitGame();
        if (roleRoutine is { IsDone: false }) StopCoroutine(roleRoutine);
        roleRoutine = StartCoroutine(InitRole());
        AssetUtility.ReleaseUnused(World);
        IfiniteMode = false;
    }

    private void InitMap(ObjectTemplate template)
    {
        mapSrc = template;
        map = NewMapInstance();
        if (map is null) return;
        // Releases the previous level's beat map before its handle is overwritten and lost.
        beatMapHandle?.Release();
        beatMapHandle = null;
        if (string.IsNullOrEmpty(map.beatMap))
        {
            Log.Warning("Level map " + musicInfo!.musicPath + " names no beat map");
            return;
        }
        var op = AssetUtility.Catalog(World).LoadAssetAsync<BeatMap>(map.beatMap);
        beatMapHandle = op;
        songFailure = null;
        op.Completed += done =>
        {
            // A load that was replaced in the meantime can still complete; comparing handles keeps
            // its result from overwriting the current song.
            if (!ReferenceEquals(done, beatMapHandle) || done.Result is null)
            {
                if (done.Result is null)
                {
                    Log.Error("Beat map " + map?.beatMap + " failed to load: " + done.Error);
                    if (ReferenceEquals(done, beatMapHandle)) songFailure = done.Error ?? "the beat map could not be read";
                }
                return;
            }
            beatMap = done.Result;
            BeatMapRegistry.Of(World!).Register(beatMap);
            // The error callback leaves its reason in songFailure, where InitRole finds it before
            // it lets the level start.
            mplayer?.LoadSong(beatMap, 0, false, null, error => songFailure = error);
        };
    }

    private GameMap? NewMapInstance()
    {
        var go = mapSrc!.Instantiate(World!);
        go.Name = musicInfo!.musicPath;
        // Looks at the root first, then below it, inactive objects included.
        var m = go.GetComponent<GameMap>() ?? go.GetComponentInChildren<GameMap>(true);
        if (m is null) Log.Error("Level map " + musicInfo.musicPath + " has no GameMap at its root");
        else if (PlayerSettings.Of(World)?.Palette is { } palette && palette != TrackPalette.Theme) TrackColours.Apply(m, palette);
        return m;
    }

    private void InitGame()
    {
        AudioUtility.InitializeAudio(maudioSource, mplayer);
        AudioUtility.SetPitch(1f);
        map?.Initialize();
        rig?.Lay(map?.forwardSpeed ?? 10f);
        // Takes the note count and length from the map, so it follows the map's setup, as in
        // ResetLevel.
        ZeroRecord();
        Data.levelInTime = World!.Clock.Now;
        SetLook(1);
        // Everything the level holds, the looks not shown yet included, makes its buffers and pictures now.
        // By index: a mirror makes its camera at the scene's root as it prepares.
        if (GameObject.Scene is { } levelScene)
            for (var i = 0; i < levelScene.RootObjects.Count; i++) World.Prepare(levelScene.RootObjects[i]);
        FuHuoCiShuAD = 0;
        Invincible = false;
        EnterLevelLoading();
        var hud = InternalUIController.Instance;
        hud?.Hide();
        hud?.Init(this);
        hud?.SkillUiUpdate(0f);
        // The notes' flights and bursts are made while the level loads, not by the first notes of the run.
        hud?.WarmSkillBursts();
        // Through the root: the layer wakes only when its first flight shows it.
        InternalUIRootUIPanel.Instance?.GetSkillEffectAnimator().InitPool();
        if (musicInfo!.id < 900 && musicInfo.gold == 0) Data.GetNextOrdinaryMusic = musicInfo.musicPath;
    }

    private void ZeroRecord()
    {
        currentGameData.Zero();
        // The base of the happy-time threshold; without a map it is 0.
        currentGameData.MaxScoreNoConver = map?.PackableCount ?? 0;
        currentGameData.MaxLength = map?.MaxLength ?? 0f;
        happyCounter = 0;
    }

    /// <summary>Look 1 (single ball) or 2 (twin balls): the theme objects and, for look 1, the background.</summary>
    private void SetLook(int look)
    {
        // Sets each object outright, so the result does not depend on the look before it, unlike
        // SwitchBalls, which toggles.
        oneball = look == 1;
        ThemeIdx = look;
        foreach (var o in t1) o.SetActive(look == 1);
        foreach (var o in t2) o.SetActive(look != 1);
        var cam = camera?.GameObject.GetComponentInChildren<Camera>(true);
        if (cam is not null && look == 1) cam.BackgroundColor = c1;
    }

    /// <summary>
    /// Hides the loading screen at once for a later load or when loginTime is 1. Otherwise it shows
    /// an opening ad if one is ready, or waits up to five seconds for one.
    /// </summary>
    private void EnterLevelLoading()
    {
        var loading = LoadingUIPanel.Instance;
        if (loading is null) return;
        if (!loading.IsInitLoading)
        {
            loading.Hide(false, true);
            return;
        }
        if (GameManager.Instance is { loginTime: 1 })
        {
            loading.Hide(false, true);
            loading.IsInitLoading = false;
            return;
        }
        var ads = ADUtility.Instance;
        if (ads is not null && ads.IsOpenAdAvailable)
        {
            ShowOpenAD();
            return;
        }
        loading.StartWaiting();
        // A tween with an empty setter serves as a five-second timer: its updates look for an ad,
        // and its completion gives up and hides the loading screen.
        openAdTween = World!.Tweens.Value(0f, 1f, 5f, _ => { }).SetEase(Ease.Linear).SetTarget(this);
        openAdTween.OnUpdate(() =>
        {
            if (ADUtility.Instance is not { IsOpenAdAvailable: true } || openAdTween is null) return;
            var t = openAdTween;
            // Cleared before the ad is shown, so the null test above stops a further update from
            // showing a second one.
            openAdTween = null;
            ShowOpenAD();
            t.Kill();
            LoadingUIPanel.Instance?.Waiting(false);
        });
        openAdTween.OnComplete(() =>
        {
            openAdTween = null;
            var l = LoadingUIPanel.Instance;
            if (l is null) return;
            l.Hide(false, true);
            l.IsInitLoading = false;
            l.Waiting(true);
        });
    }

    private void ShowOpenAD()
    {
        openAD = false;
        var ads = ADUtility.Instance;
        ads?.HideBanner();
        if (Utilitys.IsRu)
        {
            AnalyticsUtility.Track_Ads_Splash("AdSplashLogin", ADUtility.MEDIATION_LABEL);
            ads?.ShowMediationOpenAd();
        }
        else
        {
            AnalyticsUtility.Track_Ads_Splash("AdSplashLogin", ADUtility.OPEN_AD_LABEL);
            // Both callbacks set the same flag, so the loading screen goes away whichever of them
            // arrives.
            ads?.ShowAppOpenAd(() => openAD = true, () => openAD = true);
        }
        if (LoadingUIPanel.Instance is { } l) l.IsInitLoading = false;
    }

    // ---- Balls and health --------------------------------------------------------------------------

    private IEnumerator InitRole()
    {
        // The balls of the previous song or skin go first, so that a rebuild does not leave two
        // pairs in the scene.
        if (mainBall is not null)
        {
            World!.Destroy(mainBall.GameObject);
            mainBall = null;
        }
        if (subBall is not null)
        {
            World!.Destroy(subBall.GameObject);
            subBall = null;
        }
        yield return WaitForEndOfFrame.Instance;

        var role = Data.GetSelectedRoleAssets("");
        if (role is null || rig is null)
        {
            Log.Error("No skin to build the balls from");
            yield break;
        }
        var catalog = AssetUtility.Catalog(World);
        mainBallHandle?.Release();
        subBallHandle?.Release();
        var mainOp = catalog.LoadAssetAsync<ObjectTemplate>(role.Main);
        var subOp = catalog.LoadAssetAsync<ObjectTemplate>(role.Sub);
        mainBallHandle = mainOp;
        subBallHandle = subOp;
        while (!mainOp.IsDone || !subOp.IsDone || beatMapHandle is { IsDone: false } || mplayer is { IsLoading: true }) yield return null;
        // A null handle means that the map names no beat map, and such a level may start without
        // music. A named one must have loaded along with its clip.
        if (beatMapHandle is not null && (songFailure is not null || mplayer is { Clip: null }))
        {
            // A level without its music would play in silence against a beat the player cannot hear.
            RefuseSong(songFailure ?? "the music did not arrive");
            yield break;
        }
        if (mainOp.Result is null || subOp.Result is null)
        {
            Log.Error("Skin " + role.Name + " balls failed to load: " + (mainOp.Error ?? subOp.Error));
            // Without its balls the level would never get ready, behind a loading screen that never goes.
            LoadingUIPanel.Instance?.ShowFailed(RetryAfterFailure, mainOp.Result is null ? mainOp : subOp);
            yield break;
        }
        mainBall = mainOp.Result.Instantiate(World!).GetComponent<BaseBall>();
        subBall = subOp.Result.Instantiate(World!).GetComponent<BaseBall>();
        if (mainBall is null || subBall is null)
        {
            Log.Error("Skin " + role.Name + " templates carry no ball");
            yield break;
        }
        rig.Mount(mainBall, subBall);
        ApplyStartingHealth();
        // Set before the event, so a handler may call StartRun straight away.
        ready = true;
        ReadyForStart?.Invoke();
    }

    /// <summary>Why the song's beat map or music was refused, for the player; null while they are fine.</summary>
    [NonCloned] private string? songFailure;

    private void RefuseSong(string reason)
    {
        var title = musicInfo?.musicName is { Length: > 0 } name ? name : musicInfo?.musicPath ?? "this song";
        Log.Error("The music of " + (musicInfo?.musicPath ?? "?") + " was refused, so the level does not start: " + reason);
        var guide = Data.GuideMusicName;
        // A failed song leads to the guide song; if the guide itself failed, it is tried again.
        var onGuide = musicInfo?.musicPath == guide;
        LoadingUIPanel.Instance?.ShowFailed(() =>
        {
            IsLoadingSong = false;
            Data.SetNextMusicInfo(onGuide ? musicInfo!.musicPath : guide);
            GoNextLevel();
        }, "The music of \"" + title + "\" could not be played.", onGuide ? "Its file is damaged. Try again." : "Its file is damaged. Try another song.");
    }

    public void RefreshRole()
    {
        // Stops a rebuild still in progress, so that two coroutines do not both create balls.
        if (roleRoutine is { IsDone: false }) StopCoroutine(roleRoutine);
        roleRoutine = StartCoroutine(InitRole());
    }

    /// <summary>The starting-health rule: better players start with fewer hearts unless their skin adds health.</summary>
    public static int StartingHealth(int threeStarSongs, bool hpSkin, int skinHp, int previousHp, int intHp)
    {
        // Up to 2 three-star songs give 3 hearts, 3 to 5 give 2, and more give intHp. In the first
        // two bands a health skin counts only with enough previous hearts: with 1 song and skinHp
        // 5, previousHp 4 gives 5 but previousHp 3 gives 3.
        if (threeStarSongs <= 2) return hpSkin && previousHp >= 4 ? skinHp : 3;
        if (threeStarSongs <= 5) return hpSkin && previousHp >= 3 ? skinHp : 2;
        return hpSkin ? skinHp : intHp;
    }

    private void ApplyStartingHealth()
    {
        var role = Data.GetSelectedRoleAssets("");
        var isHp = role is not null && role.RoleAttributeType == AttributeType.Hp;
        // The current hp goes in as previousHp before being overwritten, so the hearts left from
        // the last run affect the next.
        hp = StartingHealth(Data.GetThreeStarNumber(), isHp, role?.HP ?? 0, hp, GameConst.IntHP);
        InternalUIController.Instance?.HPInit(hp, false);
    }

    // ---- The per-frame loop ------------------------------------------------------------------------

    protected override void Update()
    {
        if (openAD == true)
        {
            LoadingUIPanel.Instance?.Hide(false, false);
            openAD = null;
        }
        if (Playing) InputController.instance?.InputUpdate();
        if (Playing) AudioUtility.Tick(Time.DeltaTime);
        if (Playing)
        {
            // The railway and balls move first, so that the map and the progress use this frame's
            // position.
            railway?.UpdateRailway();
            mainBall?.UpdateRole();
            subBall?.UpdateRole();
            if (map is not null && mainBall is not null) map.UpdateMap(mainBall.Transform.Position.Z);
            UpdateProgress();
        }
        // Tested afresh because OnCrash clears Playing, and a run already down must not be taken
        // down again by OnDrop.
        if (Playing && mainBall is not null)
        {
            mainBall.FixedUpdateBall();
            if (mainBall.CurrentState == BaseBall.BallState.DropDie) OnDrop();
        }
        // Runs while paused or stopped too, so the follow target can finish settling at its
        // height.
        camera?.UpdateCamera();
    }

    private void UpdateProgress()
    {
        if (mainBall is null) return;
        // Distance over length: Z 150 on a map of 600 gives 0.25. A length of 0 gives 0 instead of
        // a division by zero.
        currentGameData.Progress = currentGameData.MaxLength > 0f ? mainBall.Transform.Position.Z / currentGameData.MaxLength : 0f;
        InternalUIController.Instance?.SetStarUI(currentGameData.Progress);
    }

    // ---- Run control -------------------------------------------------------------------------------

    public override void StartRun()
    {
        MuteAudio = Data.SetVoice != 0;
        if (!ready) return;
        var input = InputController.instance;
        if (input is not null)
        {
            input.Reset();
            input.inputScale = GameConst.InputScale;
        }
        // The setting is in milliseconds: 80 becomes 0.08 seconds.
        AudioUtility.OffsetSeconds = (PlayerSettings.Of(World)?.AudioOffsetMs ?? 0) / 1000f;
        // The last settlement's coins land now, in the frame that sets the run up, not behind the HUD during it.
        ScreenHud.SettleGold();
        // The song and the railway start in the same frame, so that song time and track position
        // agree.
        AudioUtility.SetTimeAndPlay(0f);
        railway?.StartRailway();
        mainBall?.StartBall(true);
        subBall?.StartBall(true);
        GameplayFx.Haptic(World);
        Playing = true;
        Running = true;
        temp = false;
        winPending = false;
        // Each endless pass also comes through here and begins at the start of the track, so
        // switches from the last pass no longer apply.
        switchedAt.Clear();
        runStartOneball = oneball;
    }

    public override void Pause(bool pause)
    {
        Playing = !pause;
        if (pause) AudioUtility.PauseAudio();
        else AudioUtility.ResumeAudio();
    }

    /// <summary>
    /// Starts the same song over without loading: the template, balls and music are kept, and the
    /// map instance is replaced. It ends with the level ready and waiting for StartRun.
    /// </summary>
    public override void ResetLevel()
    {
        // Started over by something else while the run-over notice showed: once is enough.
        runOver?.Kill();
        runOver = null;
        Data.GamePattern = 0;
        AnalyticsUtility.GameMode("Normal");
        map?.Release();
        map = mapSrc is null ? null : NewMapInstance();
        // Endless passes raise both pitch and railway speed, so each has to go back to the map's
        // own value.
        AudioUtility.SetPitch(1f);
        map?.Initialize();
        if (railway is not null)
        {
            railway.SpeedForward = map?.forwardSpeed ?? railway.SpeedForward;
            railway.ResetRailway();
        }
        mainBall?.ResetBall();
        subBall?.ResetBall();
        if (mainBall is not null) camera?.Initialize(mainBall.Transform);
        camera?.ResetY();
        ZeroRecord();
        IfiniteMode = false;
        BaseBall.theSubBall?.Hide();
        // Comes after the twin is hidden, so that oneball, the theme objects and the visible balls
        // agree.
        SetLook(1);
        var hud = InternalUIController.Instance;
        hud?.Hide();
        hud?.Init(this);
        hud?.SkillUiUpdate(0f);
        ApplyStartingHealth();
        FuHuoCiShuAD = 0;
        Invincible = false;
        winPending = false;
        ready = true;
        ReadyForStart?.Invoke();
    }

    /// <summary>
    /// Ignored while a song is loading. A next song that uses the same scene is loaded in place; a
    /// different scene, or a missing record, goes through GameManager.
    /// </summary>
    public override void GoNextLevel()
    {
        if (IsLoadingSong) return;
        var next = Data.GetMusicInfo(Data.PlayerPlayMusicID);
        ReleseCurrentLevel();
        if (next is not null && musicInfo is not null && musicInfo.scene == next.scene) TryLoadMusic();
        else GameManager.Instance?.GotoLevel();
    }

    /// <summary>
    /// Stops play, then gives up the song, the beat map and the map instance before the template
    /// the instance was made from.
    /// </summary>
    public void ReleseCurrentLevel()
    {
        Playing = false;
        Running = false;
        mplayer?.UnloadSong();
        beatMap = null;
        beatMapHandle?.Release();
        beatMapHandle = null;
        if (World is not null) BeatMapRegistry.Of(World).UnregisterAll();
        if (map is not null)
        {
            map.Release();
            map = null;
        }
        mapSrc = null;
        if (opHandle is { IsValid: true }) opHandle.Release();
        // Cleared after release, so that OnDestroy does not release the same handle again.
        opHandle = null;
    }

    /// <summary>Puts the one- or two-ball mode back to the one in force at <paramref name="z"/>, forgetting the switches past it.</summary>
    private void RestoreBallModeAt(float z)
    {
        // Positions were added as the ball moved forward, so they are in rising order. A gate
        // exactly at z is dropped too, since the ball has still to pass it.
        var kept = 0;
        while (kept < switchedAt.Count && switchedAt[kept] < z) kept++;
        switchedAt.RemoveRange(kept, switchedAt.Count - kept);
        // Each switch flips the mode. Starting with one ball and switching at 100 and 250, a
        // revive at 180 keeps one switch, so two balls are expected.
        var expected = kept % 2 == 0 ? runStartOneball : !runStartOneball;
        // Calls SwitchBalls, not BallSwitch, so the correction is not recorded as a gate passed.
        if (oneball != expected) SwitchBalls();
    }

    public override void BallSwitch()
    {
        // Recorded only during play, with the position before the switch takes effect.
        if (Playing && mainBall is not null) switchedAt.Add(mainBall.Transform.Position.Z);
        SwitchBalls();
    }

    private void SwitchBalls()
    {
        // Reads oneball before it is flipped: leaving one-ball mode shows the twin, and returning
        // to it hides the twin.
        if (oneball) BaseBall.theSubBall?.Show();
        else BaseBall.theSubBall?.Hide();
        oneball = !oneball;
        ThemeIdx = ThemeIdx == 1 ? 2 : 1;
        foreach (var o in t1) o.SetActive(!o.ActiveSelf);
        foreach (var o in t2) o.SetActive(!o.ActiveSelf);
    }

    public override void SetIfiniteMode(bool isIfinite)
    {
        IfiniteMode = isIfinite;
        currentGameData.IsIfiniteMode = isIfinite;
        // The finish reads IfiniteMode from the controller, so it is refreshed after the flag is
        // set.
        map?.finish?.Refresh();
    }

    public GameData GetGameData(bool isSuccess)
    {
        // GameData is a value type, so marking success here leaves the live record untouched.
        var copy = currentGameData;
        copy.IsSuccess = isSuccess;
        return copy;
    }

    protected override void OnDestroy()
    {
        mainBallHandle?.Release();
        subBallHandle?.Release();
        if (opHandle is { IsValid: true }) opHandle.Release();
        // The base method clears theCtrl, but only if it still points to this controller.
        base.OnDestroy();
    }
}
