using System.Numerics;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Gameplay.Fx;

namespace Lumenfall.Content.Themes;

/// <summary>
/// Dresses a level scene in its theme: for each of the two looks (single ball, twin balls) a sky backdrop, fog and
/// ambient light, a sun, a floor (a mirror in some worlds) and a belt of props along the track whose glowing parts
/// pulse with the song; the camera colours of both looks and the post-processing volume. The level scene's factory
/// calls <see cref="Dress"/> with the scene and its theme number; the song is the source on the scene's "Music" root.
/// </summary>
public static class LevelDresser
{
    public const int PROP_PAIRS = 20;
    public const float PROP_SPACING = 12f;
    public const float FLOOR_Y = -7f;

    /// <summary>Where a mirror floor lies: higher than the plain floor, so the track's reflection sits close under it.</summary>
    public const float MIRROR_Y = -4.5f;

    /// <summary>
    /// How the glow of the props answers the song. The low bins of our songs read about 0.002 most of the time and
    /// 0.01 on the beats (0.04 at the loudest), so these rates brighten the glow by half again on a beat, tint it a little towards
    /// white and swell the swaying props by a few per cent; the release keeps each beat's flash from flickering.
    /// </summary>
    public const float PULSE_EMISSION_RATE = 60f;
    public const float PULSE_BLEND_RATE = 12f;
    public const float PULSE_SCALE_RATE = 5f;
    public const float PULSE_RELEASE = 0.15f;

    public static void Dress(Scene scene, int themeIndex)
    {
        var theme = ThemeLibrary.Get(themeIndex is >= 1 and <= 11 ? themeIndex : 1);
        var look1 = scene.FindRoot("Look1") ?? scene.CreateObject("Look1");
        var look2 = scene.FindRoot("Look2") ?? scene.CreateObject("Look2");
        var music = scene.FindRoot("Music")?.GetComponent<AudioSource>();
        BuildLook(scene, look1, theme, theme.One, 1, music);
        BuildLook(scene, look2, theme, theme.Two, 2, music);
        look2.SetActive(false);

        if (scene.FindRoot("GameController")?.GetComponent<GameControllerForRuntime>() is { } ctrl)
        {
            ctrl.c1 = theme.One.Sky;
            ctrl.c2 = theme.Two.Sky;
        }
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<Camera>() is { } camera) camera.BackgroundColor = theme.One.Sky;
        if (scene.FindRoot("PostVolume") is { } volumeGo)
        {
            var volume = volumeGo.GetComponent<PostProcessVolume>() ?? volumeGo.AddComponent<PostProcessVolume>();
            volume.Bloom.Enabled = true;
            volume.Bloom.Intensity = theme.Bloom;
            // Bright worlds bloom only at their highlights, or the whole frame would glow.
            var sky = theme.One.Sky;
            volume.Bloom.Threshold = 0.3f * sky.R + 0.59f * sky.G + 0.11f * sky.B > 0.35f ? 0.85f : 0.55f;
            volume.Bloom.Tint = theme.One.PropGlow;
            volume.ColorGrading.Enabled = true;
            volume.ColorGrading.Saturation = theme.Saturation;
            volume.ColorGrading.Contrast = 0.1f;
            volume.Vignette.Enabled = theme.Vignette > 0f;
            volume.Vignette.Intensity = theme.Vignette;
            volume.Vignette.Color = theme.One.Fog * 0.3f;
        }
    }

    private static void BuildLook(Scene scene, GameObject look, Theme theme, ThemeLook l, int which, AudioSource? music)
    {
        var settings = look.AddComponent<RenderSettings>();
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = l.Fog;
        settings.FogStartDistance = l.FogStart;
        settings.FogEndDistance = l.FogEnd;
        settings.AmbientLight = l.Ambient;

        var sun = scene.CreateObject("Sun", look.Transform);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f * (which == 1 ? 1 : -1), 0.9f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = l.Sun;
        light.Intensity = l.SunIntensity;

        // The backdrop sits just inside the fog's end, so the sky meets the fogged track without a seam.
        var sky = Shape(scene, look, "Sky", PrimitiveMesh.Quad, new Vector3(0f, 20f, 0f), new Vector3(900f, 260f, 1f), l.Sky, l.Sky, false);
        sky.AddComponent<FollowBall>().Ahead = l.FogEnd - 4f;
        var horizonGlow = PulseMaterial("HorizonGlow", l.Rim, l.Rim, l.PropGlow, false);
        var horizon = Shape(scene, look, "Horizon", PrimitiveMesh.Quad, new Vector3(0f, -2f, 0f), new Vector3(900f, 14f, 1f), horizonGlow);
        horizon.AddComponent<FollowBall>().Ahead = l.FogEnd - 5f;
        if (theme.Mirror > 0f) BuildMirror(scene, look, l, theme.Mirror);
        else
        {
            var floor = Shape(scene, look, "Floor", PrimitiveMesh.Cube, new Vector3(0f, FLOOR_Y, 0f), new Vector3(400f, 0.5f, 400f), l.Fog * 0.8f, Color.Black, true);
            floor.AddComponent<FollowBall>().Ahead = 100f;
        }

        // One glow for all the props of a look, so the song drives a single material (and the renderer batches it).
        var glow = PulseMaterial("PropGlow", l.PropGlow, l.PropGlow, Color.White, false);
        var pulse = look.AddComponent<MusicEffect>();
        pulse.m_anudio = music;
        pulse.m_isScale = Sways(theme.Props);
        pulse.m_scaleRate = PULSE_SCALE_RATE;
        pulse.m_emissionRate = PULSE_EMISSION_RATE;
        pulse.m_blendRate = PULSE_BLEND_RATE;
        pulse.Release = PULSE_RELEASE;
        pulse.m_materialList.Add(glow);
        pulse.m_materialList.Add(horizonGlow);

        var belt = scene.CreateObject("Props", look.Transform);
        var pb = belt.AddComponent<PropBelt>();
        pb.Span = PROP_PAIRS * PROP_SPACING;
        for (var i = 0; i < PROP_PAIRS; i++)
            for (var side = -1; side <= 1; side += 2)
            {
                var z = i * PROP_SPACING + (side > 0 ? PROP_SPACING * 0.5f : 0f);
                var prop = scene.CreateObject("Prop" + i + (side < 0 ? "L" : "R"), belt.Transform);
                prop.Transform.Position = new Vector3(side * (6f + (i * 7 % 5)), 0f, z);
                BuildProp(scene, prop, theme.Props, l, new PulseKit(pulse, glow), i, side);
            }
    }

    /// <summary>
    /// A floor that mirrors the world: a wide plane on the "Water" layer (which its own reflection leaves out) with
    /// the mirror shader, travelling with the ball, and the reflection component that draws what it shows.
    /// </summary>
    private static void BuildMirror(Scene scene, GameObject look, ThemeLook l, float reflectivity)
    {
        var material = new Material("MirrorFloor") { Color = (l.Fog * 0.3f).WithAlpha(1f), EmissionColor = Color.Black, Lit = true, ShaderName = ShaderNames.MIRROR };
        material.SetFloat(ShaderNames.REFLECTIVITY, reflectivity);
        var floor = Shape(scene, look, "Mirror", PrimitiveMesh.Plane, new Vector3(0f, MIRROR_Y, 0f), new Vector3(40f, 1f, 40f), material);
        floor.Layer = scene.World.Physics.Layers.NameToLayer(Reflect.WATER_LAYER);
        floor.AddComponent<FollowBall>().Ahead = 100f;
        floor.AddComponent<Reflect>().m_clipPlaneOffset = 0.05f;
    }

    /// <summary>Worlds whose glowing props may swell with the beat without poking through anything.</summary>
    private static bool Sways(PropKind kind) => kind is PropKind.Pillars or PropKind.Lanterns or PropKind.Rings or PropKind.Stars or PropKind.Crystals;

    private static Material PulseMaterial(string name, Color color, Color emission, Color blendTo, bool lit)
    {
        var m = new Material(name) { Color = color, EmissionColor = emission, Lit = lit, ShaderName = ShaderNames.PULSE };
        m.SetColor(ShaderNames.BLEND_COLOR, blendTo);
        m.SetFloat(ShaderNames.SCALE, 1f);
        return m;
    }

    /// <summary>The pulsing materials of one look: the shared glow, and lit ones made once per name and handed to the look's pulse.</summary>
    private sealed class PulseKit(MusicEffect effect, Material glow)
    {
        public Material Glow => glow;

        public Material Lit(string name, Color color, Color emission, bool lit = true)
        {
            foreach (var m in effect.m_materialList)
                if (m.Name == name) return m;
            var made = PulseMaterial(name, color, emission, emission, lit);
            effect.m_materialList.Add(made);
            return made;
        }
    }

    private static void BuildProp(Scene scene, GameObject prop, PropKind kind, ThemeLook l, PulseKit kit, int i, int side)
    {
        var glow = kit.Glow;
        var h = 3f + (i * 13 % 7);
        switch (kind)
        {
            case PropKind.Pillars:
                Shape(scene, prop, "Column", PrimitiveMesh.Cylinder, new Vector3(0f, h * 0.5f - 4f, 0f), new Vector3(0.8f, h * 0.5f + 2f, 0.8f), l.Prop, Color.Black, true);
                Shape(scene, prop, "Neon", PrimitiveMesh.Torus, new Vector3(0f, h - 2f, 0f), new Vector3(1.4f, 1.4f, 1.4f), glow);
                break;
            case PropKind.Crystals:
                for (var k = 0; k < 3; k++)
                    Shape(scene, prop, "Shard" + k, PrimitiveMesh.Cone, new Vector3(k * 0.9f - 0.9f, -3f + k * 0.3f, k * 0.7f), new Vector3(0.9f, h * (0.5f + 0.2f * k), 0.9f), kit.Lit("Shard", l.Prop, l.PropGlow * 0.6f))
                        .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * k, 0.2f * side, 0.15f * k);
                break;
            case PropKind.Arches:
                Shape(scene, prop, "Arch", PrimitiveMesh.Torus, new Vector3(side * 6f, -1f, 0f), new Vector3(5f, 5f, 5f), kit.Lit("Arch", l.Prop, l.PropGlow * 0.3f))
                    .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
                break;
            case PropKind.Dunes:
                Shape(scene, prop, "Dune", PrimitiveMesh.Sphere, new Vector3(side * 4f, -6f, 0f), new Vector3(14f, 5f, 10f), l.Prop, Color.Black, true);
                if (i % 3 == 0) Shape(scene, prop, "Glass", PrimitiveMesh.Cube, new Vector3(0f, -1f, 0f), new Vector3(0.6f, 3f, 0.6f), kit.Lit("Glass", l.PropGlow, l.PropGlow * 0.5f));
                break;
            case PropKind.Towers:
                Shape(scene, prop, "Tower", PrimitiveMesh.Cube, new Vector3(side * 3f, h - 5f, 0f), new Vector3(3f, h * 2.5f, 3f), l.Prop, Color.Black, true);
                for (var k = 0; k < 4; k++)
                    Shape(scene, prop, "Window" + k, PrimitiveMesh.Cube, new Vector3(side * 3f - side * 1.55f, k * 2.2f - 2f, 0f), new Vector3(0.05f, 0.6f, 2f), glow);
                break;
            case PropKind.Lanterns:
                Shape(scene, prop, "Pole", PrimitiveMesh.Cylinder, new Vector3(0f, -2f, 0f), new Vector3(0.12f, 3f, 0.12f), l.Prop, Color.Black, true);
                Shape(scene, prop, "Lantern", PrimitiveMesh.RoundedBox, new Vector3(0f, 1.4f, 0f), new Vector3(0.8f, 1.1f, 0.8f), glow);
                break;
            case PropKind.Rings:
                if (side > 0)
                {
                    // A hoop standing across the track, centred on it, that the ball and the camera fly through:
                    // rings beside the track sit outside the narrow view until the fog has dimmed them.
                    var hoop = Shape(scene, prop, "Hoop", PrimitiveMesh.Torus, new Vector3(-prop.Transform.LocalPosition.X, 2f, 0f), new Vector3(11f, 11f, 11f),
                        kit.Lit("Hoop", (l.Rim * 0.25f).WithAlpha(1f), l.Rim * 0.35f, false));
                    hoop.GetComponent<MeshRenderer>()!.Mesh = hoopMesh;
                    hoop.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0.25f * (i % 3 - 1));
                }
                else
                {
                    var ring = Shape(scene, prop, "Ring", PrimitiveMesh.Torus, new Vector3(0f, 3f + (i % 3), 0f), new Vector3(4f + i % 4, 4f + i % 4, 4f + i % 4), glow);
                    ring.AddComponent<Spin>().DegreesPerSecond = new Vector3(15f * side, 25f, 0f);
                }
                Shape(scene, prop, "Planet", PrimitiveMesh.Sphere, new Vector3(side * 14f, 10f, 20f), new Vector3(5f, 5f, 5f), l.Prop, l.Rim * 0.35f, true);
                break;
            case PropKind.Pines:
                Shape(scene, prop, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0f, -3f, 0f), new Vector3(0.3f, 1.5f, 0.3f), l.Prop * 0.6f, Color.Black, true);
                for (var k = 0; k < 3; k++)
                    Shape(scene, prop, "Crown" + k, PrimitiveMesh.Cone, new Vector3(0f, -1.5f + k * 1.4f, 0f), new Vector3(2.4f - 0.6f * k, 1.6f, 2.4f - 0.6f * k), kit.Lit("Crown", l.PropGlow, l.PropGlow * 0.1f));
                break;
            case PropKind.Reefs:
                for (var k = 0; k < 4; k++)
                    Shape(scene, prop, "Coral" + k, PrimitiveMesh.Cylinder, new Vector3(k * 0.7f - 1f, -4f + k * 0.4f, k * 0.5f), new Vector3(0.35f, 1.5f + k * 0.5f, 0.35f),
                        k % 2 == 0 ? kit.Lit("CoralGlow", l.PropGlow, l.PropGlow * 0.5f) : kit.Lit("CoralRim", l.Rim, l.Rim * 0.5f))
                        .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.25f * (k - 1.5f), 0.2f * side);
                break;
            case PropKind.Monoliths:
                Shape(scene, prop, "Stone", PrimitiveMesh.Cube, new Vector3(side * 2f, h * 0.5f - 5f, 0f), new Vector3(1.6f, h + 4f, 0.8f), l.Prop, Color.Black, true)
                    .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f * side, 0f, 0.08f * side);
                Shape(scene, prop, "Vein", PrimitiveMesh.Cube, new Vector3(side * 2f - side * 0.82f, h * 0.5f - 5f, 0f), new Vector3(0.05f, h + 3f, 0.2f), glow);
                break;
            default:
                var star = Shape(scene, prop, "Star", PrimitiveMesh.Sphere, new Vector3(side * 2f, 4f + i % 5, 10f), new Vector3(0.5f, 0.5f, 0.5f), glow);
                Shape(scene, prop, "Choir", PrimitiveMesh.Cone, new Vector3(0f, -3f, 0f), new Vector3(1.2f, 3f + i % 3, 1.2f), l.Prop, l.Rim * 0.3f, true);
                star.AddComponent<Spin>();
                break;
        }
    }

    /// <summary>A thin ring (the built-in torus is a fat one), shared by every hoop of the orbit world.</summary>
    private static readonly Mesh hoopMesh = MeshBuilder.Torus(0.5f, 0.025f, 64, 8);

    private static GameObject Shape(Scene scene, GameObject parent, string name, PrimitiveMesh primitive, Vector3 local, Vector3 scale, Color color, Color emission, bool lit) =>
        Shape(scene, parent, name, primitive, local, scale, new Material(name) { Color = color, EmissionColor = emission, Lit = lit });

    private static GameObject Shape(Scene scene, GameObject parent, string name, PrimitiveMesh primitive, Vector3 local, Vector3 scale, Material material)
    {
        var go = scene.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = material;
        return go;
    }
}
