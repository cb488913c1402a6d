/*
 * Builds the two kinds of scene the game runs on, as iterators that do their work while the caller
 * enumerates them and yield rising values that end at 1. The boot build creates the long-lived
 * components and points the service hooks at them; the level build creates the controller, camera
 * rig, audio, input and UI for one theme. Both set an object inactive while its component is being
 * wired and activate it afterwards, so the order of the statements matters. The hooks look up the
 * singletons when they are called, which lets them be installed before those components exist.
 */
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Analytics;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Ads;
using Lumenfall.Game.UI.Imports;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Boot;

/// <summary>The scene factories: the boot scene with the long-lived components, and the level scenes.</summary>
public static class GameScenes
{
    public const string SETTINGS_TABLE = "GameCacheDataSettings";

    /// <summary>
    /// The single yield comes last, so one step of the enumeration carries out the whole boot
    /// build.
    /// </summary>
    public static IEnumerable<float>? BuildBoot(Scene scene, GameBootstrapOptions options)
    {
        var world = scene.World;
        // The object stays inactive until Store and DebugSwitch are set, so the component doesn't
        // become active without its store.
        var dataGo = scene.CreateObject("GameCacheData");
        dataGo.SetActive(false);
        var data = dataGo.AddComponent<GameCacheData>();
        data.Store = options.Store;
        data.DebugSwitch = options.IsDebug;
        // The settings come with the configuration tables, through the catalogue's checks (GameManager loads them).
        dataGo.SetActive(true);
        // GameManager is created further down, so the value is looked up on each call; until then
        // the answer is false.
        data.IsDayNew = () => GameManager.Instance?.isDayNew ?? false;
        AnalyticsUtility.State = new GameCacheAnalyticsState(data);

        var camGo = scene.CreateObject("BootCamera");
        camGo.AddComponent<Camera>();

        // Without registered LocalServices, neither their boot object nor the house ad overlay is
        // created.
        if (world.Services.TryGet<LocalServices>(out var services))
        {
            scene.Add(services.CreateBootObject());
            // The house ads, the consent form and the review prompt need a face the player can see and answer.
            scene.CreateObject("HouseAdOverlay").AddComponent<HouseAdOverlay>();
        }
        ServiceHooks.IsDebug = () => Launch.Instance?.IsDebug ?? false;
        ServiceHooks.SetInAD = inAd =>
        {
            if (Launch.Instance is { } l) l.InAD = inAd;
        };
        // With no GameManager this answers true, unlike data.IsDayNew above, which answers false
        // in the same state.
        ServiceHooks.IsDayNew = () => GameManager.Instance?.isDayNew ?? true;
        ServiceHooks.IsInitLoading = () => LoadingUIPanel.Instance?.IsInitLoading ?? false;
        ServiceHooks.ShowHideLoad = show => InternalUIController.Instance?.ShowHideLoad(show);
        ServiceHooks.SetInsertScreen = on =>
        {
            if (InternalUIController.Instance is { } hud) hud.isInsertScreen = on;
        };
        // Caps the chosen dice number at the number of entries in its table: a SievePlayDiceNumber
        // of 7 with 5 playDiceDatas gives 5. Without game data the step is 0.
        ServiceHooks.DiceStep = second => GameCacheData.Instance is { } d
            ? Math.Min(second ? d.SievePlayDiceNumber : d.SieveNumber, second ? d.playDiceDatas.Count : d.monopolyDatas.Count)
            : 0;
        ServiceHooks.IsRunInPlay = static () => BaseGameController.theCtrl is GameControllerForRuntime { Playing: true, Running: true };
        ServiceHooks.OpenAdClosed = () =>
        {
            if (BaseGameController.theCtrl is GameControllerForRuntime c) c.openAD = true;
        };

        var launch = scene.CreateObject("Launch").AddComponent<Launch>();
        launch.isDebug = options.IsDebug;
        launch.isShowMonopoly = options.ShowMonopoly;
        launch.ShowFPS = options.ShowFps;
        var manager = scene.CreateObject("GameManager").AddComponent<GameManager>();
        manager.cameraWeDontUse = camGo;
        scene.CreateObject("AAManager").AddComponent<AAManager>();
        scene.CreateObject("KeyboardShortcuts").AddComponent<KeyboardShortcuts>();
        // SettingsApplier reads this flag in its Start, so it has to be set before Start runs;
        // when true, the stored window size and fullscreen choice are not applied at start-up.
        scene.CreateObject("SettingsApplier").AddComponent<SettingsApplier>().WindowFromCommandLine = options.WindowFromCommandLine;
        LoadingPanelBuilder.Build(scene);
        if (SongImports.Of(world) is not null) SongImportOverlay.Build(scene);
        yield return 1f;
    }

    /// <summary>
    /// Yields 0.4 once the rig, audio and input exist, 0.7 after the UI, and 1 when the controller
    /// is active.
    /// </summary>
    public static IEnumerable<float>? BuildLevel(Scene scene, int theme, Action<Scene, int>? dress)
    {
        var world = scene.World;
        var ctrlGo = scene.CreateObject("GameController");
        // The controller stays inactive until its rig, music player, volume and look lists are
        // filled in and the UI root exists.
        ctrlGo.SetActive(false);
        var ctrl = ctrlGo.AddComponent<GameControllerForRuntime>();

        var rig = LevelRig.Build(scene);
        ctrl.rig = rig;

        var musicGo = scene.CreateObject("Music");
        var source = musicGo.AddComponent<AudioSource>();
        source.Bus = AudioBus.Music;
        var player = musicGo.AddComponent<MusicPlayer>();
        player.Source = source;
        ctrl.maudioSource = source;
        ctrl.mplayer = player;

        var volume = scene.CreateObject("PostVolume");
        volume.AddComponent<PostProcessVolume>();
        ctrl.Volume = volume;

        scene.CreateObject("Input").AddComponent<InputController>();
        var look1 = scene.CreateObject("Look1");
        var look2 = scene.CreateObject("Look2");
        ctrl.t1.Add(look1);
        ctrl.t2.Add(look2);
        yield return 0.4f;

        BuildUiRoot(scene, theme, rig.SceneCamera);
        yield return 0.7f;

        // The optional dressing step runs before activation, so what it adds to the scene is there
        // when the controller becomes active.
        dress?.Invoke(scene, theme);
        ctrlGo.SetActive(true);
        yield return 1f;
    }

    /// <summary>
    /// The templates and camera are assigned before the four Get calls that make the screens; keep
    /// that order when adding a screen.
    /// </summary>
    private static void BuildUiRoot(Scene scene, int theme, Camera? worldCamera)
    {
        var canvas = UiFactory.CreateCanvas(scene, "UIRoot", 10);
        var root = canvas.GameObject.AddComponent<InternalUIRootUIPanel>();
        root.panelTemplates = PanelTemplates.Default(theme);
        root.UICamera = worldCamera;
        // The run rules reach these screens through their own Instance, so they are made with the scene.
        root.GetInternalUIController();
        root.GetInternalStartUIPanel();
        root.GetDeathUIPanel();
        root.GetSettlementUIPanel();
    }
}
