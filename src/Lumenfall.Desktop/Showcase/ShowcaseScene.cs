using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Showcase;

/// <summary>
/// A scene that shows what the window can draw until the game's own scenes take over: a neon track of tiles in fog,
/// a glowing ball with a trail rolling along it, bloom, and a panel with labels, icons and two buttons.
/// </summary>
internal static class ShowcaseScene
{
    public const string NAME = "showcase";
    public const int PREVIEW_LAYER = 9;

    /// <summary>The tiles' own layer, so the renderer's count of what it drew on it tells how many tiles were drawn.</summary>
    public const int TILE_LAYER = 8;

    /// <summary>Lanes the ball hops between, in the middle of the field.</summary>
    public const int BALL_LANES = 3;
    private const float PILLAR_PERIOD = 12f;
    private const float NOTE_SPACING = 9.6f;

    public static readonly Color Cyan = new(0.1f, 0.95f, 1f);
    public static readonly Color Magenta = new(1f, 0.2f, 0.85f);
    public static readonly Color Violet = new(0.45f, 0.25f, 1f);
    public static readonly Color Night = new(0.02f, 0.01f, 0.07f);

    public static void Register(World world, int tiles)
    {
        world.Scenes.Register(NAME, 0, scene =>
        {
            Build(scene, tiles);
            return null;
        });
    }

    public static void Build(Scene scene, int tileCount)
    {
        var settings = scene.CreateObject("RenderSettings").AddComponent<RenderSettings>();
        settings.FogColor = Night;
        settings.FogStartDistance = 12f;
        settings.FogEndDistance = 110f;
        settings.AmbientLight = new Color(0.22f, 0.18f, 0.35f);

        var sun = scene.CreateObject("Light");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(0.85f, 0.8f, 1f);
        light.Intensity = 0.9f;
        sun.Transform.Rotation = Mathx.Euler(55f, -25f, 0f);

        var post = scene.CreateObject("PostProcess").AddComponent<PostProcessVolume>();
        post.Bloom.Intensity = 1.1f;
        post.Bloom.Threshold = 0.55f;
        post.Bloom.Radius = 0.025f;
        post.Vignette.Enabled = true;
        post.Vignette.Intensity = 0.3f;
        post.ColorGrading.Enabled = true;
        post.ColorGrading.Saturation = 0.15f;

        var camera = scene.CreateObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClipPlane = 1200f;
        cam.BackgroundColor = Night;

        var field = ShowcaseField.Place(tileCount, cam, CycleEyes(ShowcaseField.ROW_PITCH * 3f), settings.FogEndDistance);
        var track = scene.CreateObject("Track");
        var materials = new[]
        {
            Glow("TileCyan", new Color(0.05f, 0.3f, 0.45f), Cyan * 0.35f),
            Glow("TileMagenta", new Color(0.4f, 0.05f, 0.35f), Magenta * 0.35f),
            Glow("TileViolet", new Color(0.18f, 0.1f, 0.45f), Violet * 0.25f),
        };
        for (var i = 0; i < field.Positions.Length; i++)
        {
            var tile = scene.CreateObject($"Tile{i}", track.Transform);
            tile.Layer = TILE_LAYER;
            var r = tile.AddComponent<MeshRenderer>();
            r.Primitive = PrimitiveMesh.RoundedBox;
            r.SharedMaterial = materials[field.Looks[i]];
            tile.Transform.LocalPosition = field.Positions[i];
            tile.Transform.LocalScale = ShowcaseField.TileSize * field.Scale;
        }
        var reach = settings.FogEndDistance + 20f;
        var edge = Glow("Edge", Cyan, Cyan * 1.6f);
        for (var side = -1; side <= 1; side += 2)
        {
            var rail = scene.CreateObject("Rail", track.Transform);
            var rr = rail.AddComponent<MeshRenderer>();
            rr.Primitive = PrimitiveMesh.Cube;
            rr.SharedMaterial = edge;
            // Just over the tiles' tops, so the ball's lanes stay marked in a field of any size.
            rail.Transform.LocalPosition = new Vector3(side * (BALL_LANES * 0.85f + 0.25f), 0.14f, reach * 0.5f - 10f);
            rail.Transform.LocalScale = new Vector3(0.06f, 0.06f, reach);
        }
        var pillars = scene.CreateObject("Pillars");
        var pillar = Glow("Pillar", new Color(0.3f, 0.1f, 0.6f), Violet * 0.9f);
        for (var z = 0f; z < reach; z += PILLAR_PERIOD)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var p = scene.CreateObject("Pillar", pillars.Transform);
                var pr = p.AddComponent<MeshRenderer>();
                pr.Primitive = PrimitiveMesh.Cylinder;
                pr.SharedMaterial = pillar;
                p.Transform.LocalPosition = new Vector3(side * (BALL_LANES * 0.85f + 3f), 2f, z);
                p.Transform.LocalScale = new Vector3(0.35f, 2.5f, 0.35f);
            }
        }
        var noteGroup = scene.CreateObject("Notes");
        var noteMat = Glow("Note", new Color(1f, 0.85f, 0.3f), new Color(1f, 0.7f, 0.2f) * 1.2f);
        var notes = new List<Transform>();
        for (var k = 1; k * NOTE_SPACING < reach; k++)
        {
            var n = scene.CreateObject("Note", noteGroup.Transform);
            var nr = n.AddComponent<MeshRenderer>();
            nr.Primitive = PrimitiveMesh.Torus;
            nr.SharedMaterial = noteMat;
            n.Transform.LocalPosition = new Vector3((k % 3 - 1) * ShowcaseField.LANE_PITCH, 0.9f, k * NOTE_SPACING);
            n.Transform.LocalScale = new Vector3(0.7f);
            notes.Add(n.Transform);
        }

        var ball = scene.CreateObject("Ball");
        var br = ball.AddComponent<MeshRenderer>();
        br.Primitive = PrimitiveMesh.Sphere;
        br.SharedMaterial = Glow("Ball", new Color(0.85f, 1f, 1f), new Color(0.5f, 0.95f, 1f) * 1.3f);
        ball.Transform.LocalScale = new Vector3(0.7f);
        var trail = ball.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.45f;
        trail.StartWidth = 0.55f;
        trail.EndWidth = 0.02f;
        trail.StartColor = Cyan;
        trail.EndColor = Magenta.WithAlpha(0f);
        trail.MinVertexDistance = 0.15f;

        var sparks = ball.AddComponent<ParticleSystem>();
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.MaxParticles = 120;
        sparks.RateOverTime = 45f;
        sparks.Lifetime = 0.7f;
        sparks.StartSpeed = 1.6f;
        sparks.StartSize = 0.35f;
        sparks.StartColor = new Color(0.6f, 0.9f, 1f);
        sparks.ColorOverLifetime = [new ParticleColorKey(0f, new Color(0.7f, 0.95f, 1f)), new ParticleColorKey(1f, Magenta.WithAlpha(0f))];
        sparks.GravityModifier = 0.4f;

        var music = ball.AddComponent<AudioSource>();
        music.Clip = ShowcaseMusic.Create(48_000, 8);
        music.Loop = true;
        music.Volume = 0.5f;

        // A close-up of the ball alone, drawn into a texture the panel shows, as a skin preview would be.
        ball.Layer = PREVIEW_LAYER;
        var previewObject = scene.CreateObject("PreviewCamera");
        var preview = previewObject.AddComponent<Camera>();
        preview.TargetTexture = new RenderTexture(192, 192) { Name = "BallPreview" };
        preview.CullingMask = 1u << PREVIEW_LAYER;
        preview.BackgroundColor = new Color(0.1f, 0.05f, 0.25f);
        preview.FieldOfView = 40f;
        preview.FarClipPlane = 20f;

        var driver = camera.AddComponent<ShowcaseDriver>();
        driver.Ball = ball.Transform;
        driver.Preview = previewObject.Transform;
        driver.Music = music;
        driver.Notes = notes;
        driver.Tiles = tileCount;
        driver.Followers.Add((track.Transform, field.Period));
        driver.Followers.Add((pillars.Transform, PILLAR_PERIOD));
        // The notes' lanes repeat every third note.
        driver.Followers.Add((noteGroup.Transform, 3f * NOTE_SPACING));

        scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        ShowcasePanel.Build(scene, driver, preview.TargetTexture);
    }

    /// <summary>
    /// Where the camera looks from and to at the ends of its cycle over the field and of its sway, relative to the
    /// field; <see cref="ShowcaseDriver"/> moves it so. The cycle of a full-size field is the longest, so a field
    /// shrunk to hold more tiles is seen whole from everywhere on its own shorter one.
    /// </summary>
    private static (Vector3 Eye, Vector3 Target)[] CycleEyes(float period)
    {
        var eyes = new List<(Vector3, Vector3)>();
        foreach (var along in new[] { 0f, period })
            foreach (var lane in new[] { -1f, 1f })
                eyes.Add((ShowcaseDriver.CameraAt(lane * ShowcaseField.LANE_PITCH, along), ShowcaseDriver.TargetAt(lane * ShowcaseField.LANE_PITCH, along)));
        return eyes.ToArray();
    }

    private static Material Glow(string name, Color color, Color emission) => new(name) { Color = color, EmissionColor = emission };
}
