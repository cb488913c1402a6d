using System.Numerics;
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

    public static LevelReport Validate(string folder, string song, string skin = "1")
    {
        var record = LevelTable.Record(song);
        var passes = new List<PassReport>();
        var modes = new (string Mode, bool Endless, int Lap)[]
        {
            ("normal mode", false, 0), ("endless pass 1", true, 0), ("endless pass 2", true, 1), ("endless pass 3", true, 2),
        };
        foreach (var (mode, endless, lap) in modes)
        {
            var add = lap < record.speedAdd.Length ? record.speedAdd[lap] : 0f;
            var pass = PlayPass(folder, song, skin, mode, endless, lap, 1f + add);
            passes.Add(pass);
            if (!pass.Finished || pass.HeartsLost > 0) break;
        }
        return new LevelReport(song, passes);
    }

    private static PassReport PlayPass(string folder, string song, string skin, string mode, bool endless, int lap, float speedFactor)
    {
        GameStatics.ResetAll();
        GameConst.SlideSpeed = GameConstTable.SLIDE_SPEED;
        GameConst.InputScale = GameConstTable.INPUT_SCALE;
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = FRAME_TIME });
        var world = host.World;
        GameLayers.Define(world.Physics.Layers);
        var registry = ContentTypes.CreateRegistry();
        var options = new TemplateOptions { ResolveAsset = (address, type) => ResolveAsset(folder, address, type) };

        var ctrl = world.CreateObject("GameController").AddComponent<ValidationController>();
        ctrl.Initialize();
        ctrl.IfiniteMode = endless;
        ctrl.Lap = lap;
        var input = world.CreateObject("Input").AddComponent<InputController>();
        var rail = world.CreateObject("Railway").AddComponent<Railway>();

        var map = Load(folder, ContentBuilder.LevelMapAddress(song), "Level/Map/" + song + ".prefab", registry, options).Instantiate(world).GetComponent<GameMap>()
            ?? throw new ContentBuildException($"level {song} has no GameMap at its root");
        rail.SpeedForward = map.forwardSpeed * speedFactor;
        map.Initialize();
        map.finish?.Refresh();
        rail.Initialize();

        var ball = Load(folder, SettingsTable.MainAddress(skin), "Role/" + skin + "/Ball.prefab", registry, options).Instantiate(world).GetComponent<Ball>()
            ?? throw new ContentBuildException($"skin {skin} has no Ball");
        var twin = Load(folder, SettingsTable.SubAddress(skin), "Role/" + skin + "/SubBall.prefab", registry, options).Instantiate(world).GetComponent<SubBall>()
            ?? throw new ContentBuildException($"skin {skin} has no SubBall");
        ball.Initialize(rail.Transform, new Vector3(0f, 0.25f, 0f));
        twin.Initialize(rail.Transform, new Vector3(0f, 0.25f, 0f));
        twin.Hide();
        var cam = BuildCamera(world, rail);
        cam.Initialize(ball.Transform);

        ctrl.Rail = rail;
        ctrl.MainBall = ball;
        ctrl.Twin = twin;
        ctrl.Map = map;
        ctrl.Cam = cam;
        ctrl.InputCtrl = input;
        var player = new AutoPlayer(world);
        world.Input.Source = player;
        host.Step();
        ctrl.StartRun();

        var length = map.MaxLength;
        var maxFrames = (int)((length / rail.SpeedForward + 10f) / FRAME_TIME);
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

    private static ObjectTemplate Load(string folder, string address, string file, ComponentTypeRegistry registry, TemplateOptions options)
    {
        var result = TemplateSerializer.Load(File.ReadAllBytes(Path.Combine(folder, file)), registry, options);
        if (!result.Ok) throw new ContentBuildException($"{address} does not load: {string.Join("; ", result.Problems)}");
        return result.Template!;
    }

    private static object? ResolveAsset(string folder, string address, Type type)
    {
        var path = Path.Combine(folder, address);
        if (type == typeof(AudioClip) && File.Exists(path)) return WavCodec.Decode(File.ReadAllBytes(path), address);
        return null;
    }

    private static CameraUtility BuildCamera(World world, Railway rail)
    {
        var rig = world.CreateObject("CameraRig", rail.Transform);
        var target = world.CreateObject("Target", rig.Transform);
        target.Transform.LocalPosition = new Vector3(0f, CameraUtility.TARGET_Y, 0f);
        var director = world.CreateObject("Brain", rig.Transform).AddComponent<CameraDirector>();
        var cam = rig.AddComponent<CameraUtility>();
        cam.Target = target.Transform;
        cam.brain = director;
        cam.c1 = VCam(world, rig, "CM1", target.Transform, new Vector3(0f, 3.2f, -5.5f));
        cam.c2 = VCam(world, rig, "CM2", target.Transform, new Vector3(0f, 5.5f, -4.5f));
        cam.c3 = VCam(world, rig, "CM3", target.Transform, new Vector3(0f, 1.6f, -6.5f));
        director.Cameras.AddRange([cam.c1, cam.c2, cam.c3]);
        return cam;
    }

    private static VirtualCamera VCam(World world, GameObject rig, string name, Transform target, Vector3 offset)
    {
        var c = world.CreateObject(name, rig.Transform).AddComponent<VirtualCamera>();
        c.Follow = target;
        c.LookAt = target;
        c.FollowOffset = offset;
        return c;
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
