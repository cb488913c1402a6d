using System.Numerics;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>
/// A level scene for the tests: railway with the two balls and the camera rig on it, the drag input, a recording
/// controller and the hand-written test level loaded through the template format, on a headless host.
/// </summary>
public sealed class GameplayRig
{
    public const float SPEED = 10f;
    public const float SLIDE_SPEED = 8f;
    public const float INPUT_SCALE = 0.6f;

    public readonly HeadlessHost Host;
    public readonly RecordingController Ctrl;
    public readonly Railway Rail;
    public readonly Ball Ball;
    public readonly SubBall Twin;
    public readonly GameMap Map;
    public readonly CameraUtility Cam;
    public readonly CameraDirector Director;
    public readonly InputController InputCtrl;

    public GameplayRig(float frameTime = 1f / 60f, string level = "TestLevel.json")
    {
        GameStatics.ResetAll();
        GameConst.SlideSpeed = SLIDE_SPEED;
        GameConst.InputScale = INPUT_SCALE;
        Host = new HeadlessHost(new HeadlessHostOptions { FrameTime = frameTime });
        var world = Host.World;
        GameLayers.Define(world.Physics.Layers);

        Ctrl = world.CreateObject("GameController").AddComponent<RecordingController>();
        Ctrl.Initialize();
        InputCtrl = world.CreateObject("Input").AddComponent<InputController>();

        var rig = LevelRig.Build(world.Scenes.ActiveScene);
        Rail = rig.Railway;
        Cam = rig.Camera;
        Director = rig.Director;

        var mapGo = TestLevels.Load(level).Instantiate(world);
        Map = mapGo.GetComponent<GameMap>()!;
        Map.Initialize();
        rig.Lay(SPEED);

        Ball = BuildBall<Ball>(world, "Ball");
        Twin = BuildBall<SubBall>(world, "SubBall");
        rig.Mount(Ball, Twin);

        Ctrl.Rail = Rail;
        Ctrl.MainBall = Ball;
        Ctrl.Twin = Twin;
        Ctrl.Map = Map;
        Ctrl.Cam = Cam;
        Ctrl.InputCtrl = InputCtrl;
        // One frame so every component has started before the run does.
        Host.Step();
    }

    public ScriptedInput Input => Host.Input;
    public float Z => Ball.Transform.Position.Z;

    /// <summary>A ball as its role template lays it out: body, crash effect, invincibility aura, model and role objects.</summary>
    private static T BuildBall<T>(World world, string name) where T : BaseBall, new()
    {
        var go = world.CreateObject(name);
        var model = world.CreateObject("Model", go.Transform);
        var node = world.CreateObject("Node", model.Transform);
        var ball01 = world.CreateObject("Ball01", node.Transform);
        world.CreateObject("Ball", ball01.Transform);
        var effect = world.CreateObject("Effect", ball01.Transform).AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        effect.Loop = false;
        var inv = world.CreateObject("Invincible", go.Transform);
        world.CreateObject("Animation", inv.Transform).AddComponent<Animator>();
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        var ball = go.AddComponent<T>();
        ball.ballModelObj = model;
        ball.ballRoleObj = node;
        ball._roleAnimator = node.AddComponent<Animator>();
        return ball;
    }

    /// <summary>Starts the run with the railway placed at <paramref name="z"/>, as a revive places it.</summary>
    public void StartAt(float z)
    {
        Rail.Transform.Position = new Vector3(0f, 0f, z);
        Rail.ResetChildMotion();
        Ctrl.StartRun();
    }

    public void StepUntilZ(float z, int maxFrames = 20_000)
    {
        Assert.True(Host.RunUntil(() => Z >= z, maxFrames), $"the ball did not reach z = {z} (at {Z})");
    }

    /// <summary>A press at the screen centre makes the drag mapping absolute at once; then the pointer aims at a lane x.</summary>
    public void HoldAtLane(float laneX)
    {
        Input.Press(540f, 960f);
        Host.Step();
        Input.MoveTo(PointerXFor(laneX), 960f);
    }

    public static float PointerXFor(float laneX) => InputController.InverseMapping(laneX, 0f, 1080f, InputController.DEFAULT_SENSITIVITY, INPUT_SCALE);

    public T Element<T>(string path) where T : Component => Map.Transform.Find(path)!.GameObject.GetComponent<T>()!;
}
