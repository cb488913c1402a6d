using System.Numerics;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Themes;

/// <summary>
/// Dresses a level scene in its theme: for each of the two looks (single ball, twin balls) a sky backdrop, fog and
/// ambient light, a sun, a floor and a belt of props along the track; the camera colours of both looks and the
/// post-processing volume. The level scene's factory calls <see cref="Dress"/> with the scene and its theme number.
/// </summary>
public static class LevelDresser
{
    public const int PROP_PAIRS = 20;
    public const float PROP_SPACING = 12f;

    public static void Dress(Scene scene, int themeIndex)
    {
        var theme = ThemeLibrary.Get(themeIndex is >= 1 and <= 11 ? themeIndex : 1);
        var look1 = scene.FindRoot("Look1") ?? scene.CreateObject("Look1");
        var look2 = scene.FindRoot("Look2") ?? scene.CreateObject("Look2");
        BuildLook(scene, look1, theme, theme.One, 1);
        BuildLook(scene, look2, theme, theme.Two, 2);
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

    private static void BuildLook(Scene scene, GameObject look, Theme theme, ThemeLook l, int which)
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
        var horizon = Shape(scene, look, "Horizon", PrimitiveMesh.Quad, new Vector3(0f, -2f, 0f), new Vector3(900f, 14f, 1f), l.Rim, l.Rim, false);
        horizon.AddComponent<FollowBall>().Ahead = l.FogEnd - 5f;
        var floor = Shape(scene, look, "Floor", PrimitiveMesh.Cube, new Vector3(0f, -7f, 0f), new Vector3(400f, 0.5f, 400f), l.Fog * 0.8f, Color.Black, true);
        floor.AddComponent<FollowBall>().Ahead = 100f;

        var belt = scene.CreateObject("Props", look.Transform);
        var pb = belt.AddComponent<PropBelt>();
        pb.Span = PROP_PAIRS * PROP_SPACING;
        for (var i = 0; i < PROP_PAIRS; i++)
            for (var side = -1; side <= 1; side += 2)
            {
                var z = i * PROP_SPACING + (side > 0 ? PROP_SPACING * 0.5f : 0f);
                var prop = scene.CreateObject("Prop" + i + (side < 0 ? "L" : "R"), belt.Transform);
                prop.Transform.Position = new Vector3(side * (6f + (i * 7 % 5)), 0f, z);
                BuildProp(scene, prop, theme.Props, l, i, side);
            }
    }

    private static void BuildProp(Scene scene, GameObject prop, PropKind kind, ThemeLook l, int i, int side)
    {
        var h = 3f + (i * 13 % 7);
        switch (kind)
        {
            case PropKind.Pillars:
                Shape(scene, prop, "Column", PrimitiveMesh.Cylinder, new Vector3(0f, h * 0.5f - 4f, 0f), new Vector3(0.8f, h * 0.5f + 2f, 0.8f), l.Prop, Color.Black, true);
                Shape(scene, prop, "Neon", PrimitiveMesh.Torus, new Vector3(0f, h - 2f, 0f), new Vector3(1.4f, 1.4f, 1.4f), l.PropGlow, l.PropGlow, false);
                break;
            case PropKind.Crystals:
                for (var k = 0; k < 3; k++)
                    Shape(scene, prop, "Shard" + k, PrimitiveMesh.Cone, new Vector3(k * 0.9f - 0.9f, -3f + k * 0.3f, k * 0.7f), new Vector3(0.9f, h * (0.5f + 0.2f * k), 0.9f), l.Prop, l.PropGlow * 0.6f, true)
                        .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f * k, 0.2f * side, 0.15f * k);
                break;
            case PropKind.Arches:
                Shape(scene, prop, "Arch", PrimitiveMesh.Torus, new Vector3(side * 6f, -1f, 0f), new Vector3(5f, 5f, 5f), l.Prop, l.PropGlow * 0.3f, true)
                    .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
                break;
            case PropKind.Dunes:
                Shape(scene, prop, "Dune", PrimitiveMesh.Sphere, new Vector3(side * 4f, -6f, 0f), new Vector3(14f, 5f, 10f), l.Prop, Color.Black, true);
                if (i % 3 == 0) Shape(scene, prop, "Glass", PrimitiveMesh.Cube, new Vector3(0f, -1f, 0f), new Vector3(0.6f, 3f, 0.6f), l.PropGlow, l.PropGlow * 0.5f, true);
                break;
            case PropKind.Towers:
                Shape(scene, prop, "Tower", PrimitiveMesh.Cube, new Vector3(side * 3f, h - 5f, 0f), new Vector3(3f, h * 2.5f, 3f), l.Prop, Color.Black, true);
                for (var k = 0; k < 4; k++)
                    Shape(scene, prop, "Window" + k, PrimitiveMesh.Cube, new Vector3(side * 3f - side * 1.55f, k * 2.2f - 2f, 0f), new Vector3(0.05f, 0.6f, 2f), l.PropGlow, l.PropGlow, false);
                break;
            case PropKind.Lanterns:
                Shape(scene, prop, "Pole", PrimitiveMesh.Cylinder, new Vector3(0f, -2f, 0f), new Vector3(0.12f, 3f, 0.12f), l.Prop, Color.Black, true);
                Shape(scene, prop, "Lantern", PrimitiveMesh.RoundedBox, new Vector3(0f, 1.4f, 0f), new Vector3(0.8f, 1.1f, 0.8f), l.PropGlow, l.PropGlow, false);
                break;
            case PropKind.Rings:
                var ring = Shape(scene, prop, "Ring", PrimitiveMesh.Torus, new Vector3(0f, 3f + (i % 3), 0f), new Vector3(4f + i % 4, 4f + i % 4, 4f + i % 4), l.PropGlow, l.PropGlow * 0.7f, false);
                ring.AddComponent<Spin>().DegreesPerSecond = new Vector3(15f * side, 25f, 0f);
                Shape(scene, prop, "Planet", PrimitiveMesh.Sphere, new Vector3(side * 8f, 8f, 20f), new Vector3(3f, 3f, 3f), l.Prop, l.Rim * 0.2f, true);
                break;
            case PropKind.Pines:
                Shape(scene, prop, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0f, -3f, 0f), new Vector3(0.3f, 1.5f, 0.3f), l.Prop * 0.6f, Color.Black, true);
                for (var k = 0; k < 3; k++)
                    Shape(scene, prop, "Crown" + k, PrimitiveMesh.Cone, new Vector3(0f, -1.5f + k * 1.4f, 0f), new Vector3(2.4f - 0.6f * k, 1.6f, 2.4f - 0.6f * k), l.PropGlow, l.PropGlow * 0.1f, true);
                break;
            case PropKind.Reefs:
                for (var k = 0; k < 4; k++)
                    Shape(scene, prop, "Coral" + k, PrimitiveMesh.Cylinder, new Vector3(k * 0.7f - 1f, -4f + k * 0.4f, k * 0.5f), new Vector3(0.35f, 1.5f + k * 0.5f, 0.35f), k % 2 == 0 ? l.PropGlow : l.Rim, (k % 2 == 0 ? l.PropGlow : l.Rim) * 0.5f, true)
                        .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, 0.25f * (k - 1.5f), 0.2f * side);
                break;
            case PropKind.Monoliths:
                Shape(scene, prop, "Stone", PrimitiveMesh.Cube, new Vector3(side * 2f, h * 0.5f - 5f, 0f), new Vector3(1.6f, h + 4f, 0.8f), l.Prop, Color.Black, true)
                    .Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f * side, 0f, 0.08f * side);
                Shape(scene, prop, "Vein", PrimitiveMesh.Cube, new Vector3(side * 2f - side * 0.82f, h * 0.5f - 5f, 0f), new Vector3(0.05f, h + 3f, 0.2f), l.PropGlow, l.PropGlow, false);
                break;
            default:
                var star = Shape(scene, prop, "Star", PrimitiveMesh.Sphere, new Vector3(side * 2f, 4f + i % 5, 10f), new Vector3(0.5f, 0.5f, 0.5f), l.PropGlow, l.PropGlow, false);
                Shape(scene, prop, "Choir", PrimitiveMesh.Cone, new Vector3(0f, -3f, 0f), new Vector3(1.2f, 3f + i % 3, 1.2f), l.Prop, l.Rim * 0.3f, true);
                star.AddComponent<Spin>();
                break;
        }
    }

    private static GameObject Shape(Scene scene, GameObject parent, string name, PrimitiveMesh primitive, Vector3 local, Vector3 scale, Color color, Color emission, bool lit)
    {
        var go = scene.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = primitive;
        renderer.SharedMaterial = new Material(name) { Color = color, EmissionColor = emission, Lit = lit };
        return go;
    }
}
