using Lumenfall.Content.Build;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Levels;

/// <summary>How one pass of a level went under the automatic player.</summary>
public sealed record PassReport(string Mode, bool Finished, int HeartsLost, int NotesPicked, int Notes, int Frames, float FailZ, string FailKind);

public sealed record LevelReport(string Song, IReadOnlyList<PassReport> Passes)
{
    public bool Passed => Passes.All(p => p.Finished && p.HeartsLost == 0);

    public string Failure
    {
        get
        {
            foreach (var p in Passes)
                if (!p.Finished || p.HeartsLost > 0)
                    return $"{p.Mode}: {p.FailKind} at z = {p.FailZ.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)}";
            return "";
        }
    }
}

/// <summary>
/// Plays a built level with the automatic player on a headless host: the normal run and the three endless passes,
/// each at its own speed. A pass fails on the first lost heart, a fall, or a run that stops short of the finish.
/// </summary>
public static class LevelValidator
{
    public const float FRAME_TIME = 1f / 60f;

    public static LevelReport Validate(string folder, string song, string skin = "1") =>
        Validate(folder, song, LevelTable.Record(song).speedAdd, null, skin);

    /// <summary>
    /// Plays the level in <paramref name="levelFile"/> (the content folder's level of <paramref name="song"/> when
    /// null) with the balls of the content folder, the endless passes at the speeds of <paramref name="speedAdd"/>.
    /// The game's process-wide state is reset on the way: not for a process that runs a game.
    /// </summary>
    public static LevelReport Validate(string folder, string song, float[] speedAdd, string? levelFile, string skin = "1")
    {
        var passes = new List<PassReport>();
        (string Mode, bool Endless, int Lap)[] modes = [("normal mode", false, 0), ("endless pass 1", true, 0), ("endless pass 2", true, 1), ("endless pass 3", true, 2)];
        foreach (var (mode, endless, lap) in modes)
        {
            var add = lap < speedAdd.Length ? speedAdd[lap] : 0f;
            var pass = PlayPass(folder, song, levelFile, skin, mode, endless, lap, 1f + add);
            passes.Add(pass);
            if (!pass.Finished || pass.HeartsLost > 0) break;
        }
        return new LevelReport(song, passes);
    }

    private static PassReport PlayPass(string folder, string song, string? levelFile, string skin, string mode, bool endless, int lap, float speedFactor)
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = FRAME_TIME });
        var world = host.World;
        var ctrl = Assemble(world.Scenes.ActiveScene, folder, song, skin, endless, lap, speedFactor, levelFile);
        var map = ctrl.Map!;
        var ball = ctrl.MainBall!;
        var player = new AutoPlayer(world);
        world.Input.Source = player;
        host.Step();
        ctrl.StartRun();

        var length = map.MaxLength;
        var maxFrames = (int)((length / ctrl.Rail!.SpeedForward + 10f) / FRAME_TIME);
        var frames = 0;
        while (frames < maxFrames && !ctrl.Won && ctrl.Crashes == 0 && !ctrl.Fell)
        {
            host.Step();
            frames++;
        }
        // Notes taken, counted on the notes themselves: the pickup callbacks can come twice for one note.
        var picked = 0;
        foreach (var p in map.picks) if (p.collider is { Enabled: false }) picked++;
        var z = ball.Transform.Position.Z;
        var kind = ctrl.Fell ? "fell off the track" : ctrl.Crashes > 0 ? "hit an enemy" : ctrl.Won ? "" : "stopped short of the finish";
        var report = new PassReport(mode, ctrl.Won, ctrl.Crashes, picked, map.PackableCount, frames, ctrl.Won ? 0f : ctrl.FailZ ?? z, kind);
        GameStatics.ResetAll();
        return report;
    }

    /// <summary>
    /// Builds a level of the content folder into <paramref name="scene"/> the way the level scene has it: the
    /// controller, the drag input, the rig, the map of <paramref name="song"/> and the balls of <paramref name="skin"/>,
    /// with the railway at the level's speed times <paramref name="speedFactor"/>. The run is not started.
    /// </summary>
    public static ValidationController Assemble(Scene scene, string folder, string song, string skin, bool endless = false, int lap = 0, float speedFactor = 1f,
        string? levelFile = null)
    {
        var world = scene.World;
        GameConst.SlideSpeed = GameConstTable.SLIDE_SPEED;
        GameConst.InputScale = GameConstTable.INPUT_SCALE;
        GameLayers.Define(world.Physics.Layers);
        var registry = ContentTypes.CreateRegistry();
        var options = new TemplateOptions { ResolveAsset = (address, type) => ResolveAsset(folder, address, type) };

        var ctrl = scene.CreateObject("GameController").AddComponent<ValidationController>();
        ctrl.Initialize();
        // The finish reads the mode when the map is set up.
        ctrl.IfiniteMode = endless;
        ctrl.Lap = lap;
        ctrl.InputCtrl = scene.CreateObject("Input").AddComponent<InputController>();
        var rig = LevelRig.Build(scene);

        var map = Instantiate(scene, folder, ContentBuilder.LevelMapAddress(song), levelFile ?? "Level/Map/" + song + ".prefab", registry, options).GetComponent<GameMap>()
            ?? throw new ContentBuildException($"level {song} has no GameMap at its root");
        map.Initialize();
        map.finish?.Refresh();
        rig.Lay(map.forwardSpeed * speedFactor);

        var ball = Instantiate(scene, folder, SettingsTable.MainAddress(skin), "Role/" + skin + "/Ball.prefab", registry, options).GetComponent<Ball>()
            ?? throw new ContentBuildException($"skin {skin} has no Ball");
        var twin = Instantiate(scene, folder, SettingsTable.SubAddress(skin), "Role/" + skin + "/SubBall.prefab", registry, options).GetComponent<SubBall>()
            ?? throw new ContentBuildException($"skin {skin} has no SubBall");
        rig.Mount(ball, twin);

        ctrl.Rail = rig.Railway;
        ctrl.MainBall = ball;
        ctrl.Twin = twin;
        ctrl.Map = map;
        ctrl.Cam = rig.Camera;
        return ctrl;
    }

    private static GameObject Instantiate(Scene scene, string folder, string address, string file, ComponentTypeRegistry registry, TemplateOptions options)
    {
        var result = TemplateSerializer.Load(File.ReadAllBytes(Path.Combine(folder, file)), registry, options);
        if (!result.Ok) throw new ContentBuildException($"{address} does not load: {string.Join("; ", result.Problems)}");
        var root = result.Template!.Instantiate(scene.World);
        scene.Add(root);
        return root;
    }
    private static object? ResolveAsset(string folder, string address, Type type)
    {
        var path = Path.Combine(folder, address);
        if (type == typeof(AudioClip) && File.Exists(path)) return WavCodec.Decode(File.ReadAllBytes(path), address);
        return null;
    }
}

/// <summary>
/// The level controller's per-frame order without the screens and the store: enough for the automatic player to
/// run a level, counting every heart the run would lose.
/// </summary>
public sealed class ValidationController : BaseGameController
{
    public Railway? Rail;
    public Ball? MainBall;
    public SubBall? Twin;
    public GameMap? Map;
    public CameraUtility? Cam;
    public InputController? InputCtrl;
    public int Lap;
    public bool Won;
    public bool Fell;
    public int Crashes;
    public int Picks;
    public float? FailZ;
    public GameObject? Look1;
    public GameObject? Look2;
    private bool oneBall = true;

    public override bool IfiniteFinish => IfiniteMode && Lap >= 2;

    public override void Initialize() => theCtrl = this;

    public override void StartRun()
    {
        InputCtrl?.Reset();
        if (InputCtrl is not null) InputCtrl.inputScale = GameConst.InputScale;
        Rail?.StartRailway();
        MainBall?.StartBall(true);
        Twin?.StartBall(true);
        Playing = true;
        Running = true;
    }

    protected override void Update()
    {
        if (Playing && Rail is not null && MainBall is not null)
        {
            InputCtrl?.InputUpdate();
            Rail.UpdateRailway();
            MainBall.UpdateRole();
            Twin?.UpdateRole();
            Map?.UpdateMap(MainBall.Transform.Position.Z);
            MainBall.FixedUpdateBall();
            if (MainBall.CurrentState == BaseBall.BallState.DropDie && !Fell)
            {
                Fell = true;
                FailZ ??= MainBall.Transform.Position.Z;
                Playing = false;
            }
        }
        Cam?.UpdateCamera();
    }

    public override void OnPick(BaseBall ball, bool isConvr) => Picks++;

    public override void OnCrash()
    {
        Crashes++;
        FailZ ??= MainBall?.Transform.Position.Z;
        Playing = false;
    }

    public override void WinFinish()
    {
        if (Won) return;
        Won = true;
        Playing = false;
    }

    public override void BallSwitch()
    {
        oneBall = !oneBall;
        ThemeIdx = oneBall ? 1 : 2;
        if (oneBall) Twin?.Hide();
        else Twin?.Show();
        Look1?.SetActive(oneBall);
        Look2?.SetActive(!oneBall);
    }
}
