using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI;

namespace Lumenfall.Game.Tests.UI;

/// <summary>
/// A headless level scene's interface: the player data store over a two-song catalogue, a world camera looking
/// down +z, and the UI root with the game's panel templates. The level controller is present but switched off,
/// so tests set the run's state by hand.
/// </summary>
public sealed class UiRig : IDisposable
{
    public const string GUIDE = "CoffinDanceMeme";
    public const string SONG = "NeonRain";

    public readonly HeadlessHost Host = new(new HeadlessHostOptions { StartDate = new DateTime(2026, 3, 14, 23, 58, 0, DateTimeKind.Local) });
    public readonly RecordingTelemetry Telemetry = new();
    public readonly GameCacheData Data;
    public readonly Camera Camera;
    public readonly InternalUIRootUIPanel Root;
    public readonly GameControllerForRuntime Controller;

    public UiRig(string scene = "Lumenfall7")
    {
        GameStatics.ResetAll();
        DataCfg.datatable_levels = new()
        {
            [1] = new datatable_level { id = 1, musicPath = GUIDE, scene = "Lumenfall1", group = 1 },
            [2] = new datatable_level { id = 2, musicPath = SONG, scene = scene, group = 1 },
        };
        AnalyticsUtility.Sink = Telemetry;
        var world = Host.World;
        world.Services.Set<IPreferenceStore>(new MemoryPreferenceStore());
        Data = world.CreateObject("GameCacheData").AddComponent<GameCacheData>();
        Data.InitData();
        Data.PlayerPlayMusicID = SONG;

        var cam = world.CreateObject("Camera");
        Camera = cam.AddComponent<Camera>();

        var ctrlGo = world.CreateObject("GameController");
        ctrlGo.SetActive(false);
        Controller = ctrlGo.AddComponent<GameControllerForRuntime>();

        var canvasGo = world.CreateObject("UIRoot");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        Root = canvasGo.AddComponent<InternalUIRootUIPanel>();
        Root.panelTemplates = PanelTemplates.Default();
        Root.UICamera = Camera;
        Host.Step();
    }

    public InternalUIController Hud => Root.GetInternalUIController();

    /// <summary>The HUD as a run leaves it after the start screen: initialised, hearts built, bar and markers in.</summary>
    public InternalUIController StartRun(int hearts = 3)
    {
        var hud = Hud;
        hud.Hide();
        hud.Init(Controller);
        hud.SkillUiUpdate(0f);
        hud.HPInit(hearts);
        hud.InternalUIStartAnimatorStart();
        hud.InternalUIStartAnimator();
        Root.GetInternalStartUIPanel().Hide();
        Host.Step();
        return hud;
    }

    public static bool FillOn(GameObject heart) => heart.Transform.GetChild(0).GameObject.ActiveSelf;

    public int EventCount(string name) => Telemetry.Events.Count(e => e.Name == name);

    public void Dispose()
    {
        // The screens register themselves in static fields; destroying the scene lets them sign off.
        foreach (var scene in Host.World.Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootObjects.ToList()) Host.World.DestroyImmediate(root);
        GameStatics.ResetAll();
    }
}
