using System.Numerics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Themes;

/// <summary>
/// Scenes "preview1" to "preview11": the first level of each theme, dressed and played by the automatic player
/// without the screens around it, for looking at a world (and taking its picture) straight from the window.
/// The ball is skin "1" there; "preview3-skin7" plays the same level with skin "7".
/// </summary>
public static class ThemePreview
{
    public const string PREFIX = "preview";
    public const string SKIN_SUFFIX = "-skin";

    public static void Register(World world, string contentFolder)
    {
        for (var theme = 1; theme <= LevelTable.SCENE_COUNT; theme++)
        {
            var t = theme;
            world.Scenes.Register(PREFIX + t, 100 + t, scene => Build(scene, contentFolder, t, SettingsTable.Skins[0].Name));
            for (var k = 0; k < SettingsTable.Skins.Count; k++)
            {
                var skin = SettingsTable.Skins[k].Name;
                world.Scenes.Register(PREFIX + t + SKIN_SUFFIX + skin, 1000 + 100 * t + k, scene => Build(scene, contentFolder, t, skin));
            }
        }
    }

    public static string SongOf(int theme) =>
        LevelTable.Records().First(r => ThemeLibrary.IndexOfScene(r.scene) == theme).musicPath;

    private static IEnumerable<float>? Build(Scene scene, string folder, int theme, string skin)
    {
        var world = scene.World;
        GameLayers.Define(world.Physics.Layers);
        GameConst.SlideSpeed = GameConstTable.SLIDE_SPEED;
        GameConst.InputScale = GameConstTable.INPUT_SCALE;
        var song = SongOf(theme);
        var registry = ContentTypes.CreateRegistry();
        var options = new TemplateOptions { ResolveAsset = (address, type) => type == typeof(AudioClip) && File.Exists(Path.Combine(folder, address)) ? WavCodec.Decode(File.ReadAllBytes(Path.Combine(folder, address)), address) : null };

        var ctrl = scene.CreateObject("GameController").AddComponent<ValidationController>();
        ctrl.Initialize();
        var input = scene.CreateObject("Input").AddComponent<InputController>();
        var rail = scene.CreateObject("Railway").AddComponent<Railway>();
        scene.CreateObject("PostVolume").AddComponent<PostProcessVolume>();
        scene.CreateObject("Look1");
        scene.CreateObject("Look2");

        var mapGo = Load(folder, "Level/Map/" + song + ".prefab", registry, options).Instantiate(world);
        scene.Add(mapGo);
        var map = mapGo.GetComponent<GameMap>()!;
        rail.SpeedForward = map.forwardSpeed;
        map.Initialize();
        rail.Initialize();
        var ballGo = Load(folder, "Role/" + skin + "/Ball.prefab", registry, options).Instantiate(world);
        var twinGo = Load(folder, "Role/" + skin + "/SubBall.prefab", registry, options).Instantiate(world);
        scene.Add(ballGo);
        scene.Add(twinGo);
        var ball = ballGo.GetComponent<Ball>()!;
        var twin = twinGo.GetComponent<SubBall>()!;
        ball.Initialize(rail.Transform, new Vector3(0f, 0.25f, 0f));
        twin.Initialize(rail.Transform, new Vector3(0f, 0.25f, 0f));
        twin.Hide();

        var rig = scene.CreateObject("CameraRig", rail.Transform);
        var target = scene.CreateObject("Target", rig.Transform);
        target.Transform.LocalPosition = new Vector3(0f, CameraUtility.TARGET_Y, 0f);
        var brain = scene.CreateObject("Brain", rig.Transform);
        brain.AddComponent<Camera>().FieldOfView = 60f;
        var director = brain.AddComponent<CameraDirector>();
        director.DefaultBlendTime = 1f;
        var cam = rig.AddComponent<CameraUtility>();
        cam.Target = target.Transform;
        cam.brain = director;
        cam.c1 = VirtualCam(scene, rig, "CM1", target.Transform, new Vector3(0f, 3.2f, -5.5f));
        cam.c2 = VirtualCam(scene, rig, "CM2", target.Transform, new Vector3(0f, 5.5f, -4.5f));
        cam.c3 = VirtualCam(scene, rig, "CM3", target.Transform, new Vector3(0f, 1.6f, -6.5f));
        director.Cameras.AddRange([cam.c1, cam.c2, cam.c3]);
        cam.Initialize(ball.Transform);

        ctrl.Rail = rail;
        ctrl.MainBall = ball;
        ctrl.Twin = twin;
        ctrl.Map = map;
        ctrl.Cam = cam;
        ctrl.InputCtrl = input;
        LevelDresser.Dress(scene, theme);
        ctrl.Look1 = scene.FindRoot("Look1");
        ctrl.Look2 = scene.FindRoot("Look2");
        // The preview keeps the window's own input underneath, for the keys the window head handles.
        if (world.Input.Source is not AutoPlayer) world.Input.Source = new AutoPlayer(world, world.Input.Source);
        scene.CreateObject("Starter").AddComponent<PreviewStarter>().Ctrl = ctrl;
        yield return 1f;
    }

    private static ObjectTemplate Load(string folder, string file, ComponentTypeRegistry registry, TemplateOptions options)
    {
        var result = TemplateSerializer.Load(File.ReadAllBytes(Path.Combine(folder, file)), registry, options);
        if (!result.Ok) throw new ContentBuildException($"{file} does not load: {string.Join("; ", result.Problems)}");
        return result.Template!;
    }

    private static VirtualCamera VirtualCam(Scene scene, GameObject rig, string name, Transform target, Vector3 offset)
    {
        var cam = scene.CreateObject(name, rig.Transform).AddComponent<VirtualCamera>();
        cam.Follow = target;
        cam.LookAt = target;
        cam.FollowOffset = offset;
        cam.LookAtOffset = new Vector3(0f, 0f, 4f);
        return cam;
    }

    /// <summary>Starts the run on the first frame, once every component of the scene has started.</summary>
    public sealed class PreviewStarter : Component
    {
        public ValidationController? Ctrl;
        private bool started;

        protected override void Update()
        {
            if (started || Ctrl is null) return;
            started = true;
            Ctrl.StartRun();
        }
    }
}
