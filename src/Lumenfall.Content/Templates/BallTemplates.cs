using System.Numerics;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Sounds;
using Lumenfall.Content.Tables;
using Lumenfall.Engine;

namespace Lumenfall.Content.Templates;

/// <summary>The main and twin ball templates of a skin, laid out the way the balls address their parts.</summary>
public static class BallTemplates
{
    public const float RADIUS = 0.25f;
    private const float ACCENT_COLOUR = 0.75f;
    private const float ACCENT_GLOW = 0.3f;

    public static string SoundAddress(string clip) => "Sounds/" + clip + ".wav";

    public static TNode Main(SkinPlan skin) => Build(skin, twin: false);

    public static TNode Sub(SkinPlan skin) => Build(skin, twin: true);

    private static TNode Build(SkinPlan skin, bool twin)
    {
        var body = twin ? Mix(skin.Body, skin.Glow, 0.45f) : skin.Body;
        var root = new TNode(twin ? "SubBall_" + skin.Name : "Ball_" + skin.Name);
        root.Add("SphereCollider", F.Of(("Radius", RADIUS)));
        var clips = new List<object?>();
        foreach (var clip in SoundEffects.BallClipNames) clips.Add(new TAsset(SoundAddress(clip)));
        root.Add(twin ? "SubBall" : "Ball", F.Of(
            ("ballModelObj", new TRef("Model")),
            ("ballRoleObj", new TRef("Model/Node")),
            ("_roleAnimator", new TRef("Model/Node")),
            ("ass", new object[] { new TRef("Audio/Voice0"), new TRef("Audio/Voice1"), new TRef("Audio/Voice2") }),
            ("acs", clips)));

        var model = root.Child("Model");
        var node = model.Child("Node");
        node.Add("Animator", F.Of(("Controller", RoleController())));
        var ball01 = node.Child("Ball01");
        var shell = ball01.Child("Ball");
        // The shell glows in its own colour, a little towards the accent: a glow of the accent alone turned the dark
        // skins to the accent's colour, and on the bright ones it added up to white under the bloom.
        Look(shell, skin.Shape, new Vector3(RADIUS * 2f), Vector3.Zero, body, Mix(body, skin.Glow, 0.3f) * 0.25f, true);
        // A band round the equator shows the spin; rings add the skin's own silhouette. In the accent's full colour
        // and glow the bloom washed their hue out to white, so both are held back.
        var accent = (skin.Glow * ACCENT_COLOUR).WithAlpha(1f);
        var accentGlow = skin.Glow * ACCENT_GLOW;
        Look(shell.Child("Band"), PrimitiveMesh.Torus, new Vector3(1.02f, 1.6f, 1.02f), Vector3.Zero, accent, accentGlow, false).Rotated(0f, 0f, 90f);
        for (var r = 0; r < skin.Rings; r++)
            Look(shell.Child("Ring" + r), PrimitiveMesh.Torus, new Vector3(1.35f + 0.2f * r), Vector3.Zero, accent, accentGlow, false).Rotated(60f * r, 30f * r, 0f);
        ball01.Child("Effect").Add("ParticleSystem", LevelGenerator.Burst(skin.Glow, 40, 4f));

        root.Child("Trail").Add("TrailLook", F.Of(("TrailTime", 0.3f), ("StartWidth", 0.42f), ("EndWidth", 0f),
            ("StartColor", skin.Glow.WithAlpha(0.8f)), ("EndColor", skin.Glow.WithAlpha(0f))));

        var inv = root.Child("Invincible").Child("Animation");
        inv.Add("Animator", F.Of(("Controller", LevelGenerator.Controller("Aura",
            LevelGenerator.State("Out", LevelGenerator.Clip("Out", 0.25f, false, Scale("Aura", 1.1f, 0f))),
            LevelGenerator.State("In", LevelGenerator.Clip("In", 0.25f, false, Scale("Aura", 0f, 1.1f)))))));
        Look(inv.Child("Aura"), PrimitiveMesh.Sphere, Vector3.Zero, Vector3.Zero, skin.Glow.WithAlpha(0.35f), skin.Glow * 0.5f, false, RenderMode.Additive);

        var hit = root.Child("Hit").Child("Animation");
        hit.Add("Animator", F.Of(("Controller", LevelGenerator.Controller("Hit",
            LevelGenerator.State("Idle", LevelGenerator.Clip("Idle", 0.1f, false, Scale("Flash", 0f, 0f))),
            LevelGenerator.State("Hit_1", LevelGenerator.Clip("Hit_1", 0.3f, false, Scale("Flash", 0.6f, 1.4f, 0f))),
            LevelGenerator.State("Hit_2", LevelGenerator.Clip("Hit_2", 0.3f, false, Scale("Flash", 0.6f, 1.4f, 0f)))))));
        Look(hit.Child("Flash"), PrimitiveMesh.Sphere, Vector3.Zero, Vector3.Zero, new Color(1f, 0.2f, 0.2f, 0.5f), new Color(1f, 0.1f, 0.1f), false, RenderMode.Additive);

        var audio = root.Child("Audio");
        for (var i = 0; i < 3; i++) audio.Child("Voice" + i).Add("AudioSource");
        return root;
    }

    // Idle sits still, Run bounces the body a little, Jump stretches it; the triggers move between them.
    private static Dictionary<string, object?> RoleController()
    {
        static Dictionary<string, object?> S(string name, Dictionary<string, object?> clip) => F.Of(("Name", name), ("Clip", clip),
            ("Transitions", new object[]
            {
                F.Of(("To", "Idle"), ("Trigger", "Idle")),
                F.Of(("To", "Run"), ("Trigger", "Run")),
                F.Of(("To", "Jump"), ("Trigger", "Jump")),
            }));
        return F.Of(("Name", "Role"), ("Layers", new object[]
        {
            F.Of(("Name", "Base"), ("DefaultState", "Idle"), ("States", new object[]
            {
                S("Idle", LevelGenerator.Clip("Idle", 1f, true, LevelGenerator.Curve("Ball01", AnimatedProperty.ScaleY, (0f, 1f), (0.5f, 0.96f), (1f, 1f)))),
                S("Run", LevelGenerator.Clip("Run", 0.25f, true, LevelGenerator.Curve("Ball01", AnimatedProperty.ScaleY, (0f, 1f), (0.12f, 0.92f), (0.25f, 1f)))),
                S("Jump", LevelGenerator.Clip("Jump", 0.4f, false, LevelGenerator.Curve("Ball01", AnimatedProperty.ScaleY, (0f, 0.85f), (0.15f, 1.15f), (0.4f, 1f)))),
            })),
        }));
    }

    private static Dictionary<string, object?>[] Scale(string path, params float[] values)
    {
        var keys = new (float, float)[values.Length];
        for (var i = 0; i < values.Length; i++) keys[i] = (0.25f * i / Math.Max(1, values.Length - 1), values[i]);
        return
        [
            LevelGenerator.Curve(path, AnimatedProperty.ScaleX, keys),
            LevelGenerator.Curve(path, AnimatedProperty.ScaleY, keys),
            LevelGenerator.Curve(path, AnimatedProperty.ScaleZ, keys),
        ];
    }

    private static TNode Look(TNode n, PrimitiveMesh shape, Vector3 size, Vector3 offset, Color color, Color emission, bool lit, RenderMode mode = RenderMode.Opaque)
    {
        n.Position = offset;
        n.Scale = size;
        n.Add("ShapeLook", F.Of(("Primitive", shape), ("Color", color), ("Emission", emission), ("Lit", lit), ("Mode", mode)));
        return n;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
