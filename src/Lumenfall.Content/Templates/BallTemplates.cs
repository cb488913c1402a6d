/*
 * Turns a skin plan into a tree of TNode objects that describes a whole ball: collider, ball
 * component, model, streak, aura, hit flash and voices. Main and Sub share Build, which lays out
 * the named children, lets Shell and Crest fill in the skin's look and sends each visible part
 * through Look. References and animation curves find their targets by paths of child names, so a
 * renamed child needs the matching strings changed too. Parts under the shell are scaled by its
 * size of 0.5, while parts under the model are given in the model's own units.
 */
using System.Numerics;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Sounds;
using Lumenfall.Content.Tables;
using Lumenfall.Engine;

namespace Lumenfall.Content.Templates;

/// <summary>The main and twin ball templates of a skin, laid out the way the balls address their parts.</summary>
public static class BallTemplates
{
    /// <summary>
    /// Used for the collider and, doubled, for the shell, so those two stay in step. The distances
    /// of the moons, halo and crown are plain numbers and do not follow a change here.
    /// </summary>
    public const float RADIUS = 0.25f;
    private const float ACCENT_COLOUR = 0.75f;
    private const float ACCENT_GLOW = 0.3f;

    public static string SoundAddress(string clip) => "Sounds/" + clip + ".wav";

    public static TNode Main(SkinPlan skin) => Build(skin, twin: false);

    public static TNode Sub(SkinPlan skin) => Build(skin, twin: true);

    /// <summary>
    /// The twin differs from the main ball in three things: the shell colour, the root's name and
    /// the type of the ball component. The rest of the tree is the same, so both can be addressed
    /// by the same paths.
    /// </summary>
    private static TNode Build(SkinPlan skin, bool twin)
    {
        // Moves the twin's shell 45 percent of the way to the glow colour so the two can be told
        // apart. For Pearl, red goes from 0.92 to 0.92 + (0.3 - 0.92) * 0.45 = 0.641.
        var body = twin ? Mix(skin.Body, skin.Glow, 0.45f) : skin.Body;
        var root = new TNode(twin ? "SubBall_" + skin.Name : "Ball_" + skin.Name);
        root.Add("SphereCollider", F.Of(("Radius", RADIUS)));
        var clips = new List<object?>();
        foreach (var clip in SoundEffects.BallClipNames) clips.Add(new TAsset(SoundAddress(clip)));
        // The paths name children that are only added further down. That works because a TRef is
        // just text until the template is loaded, but the names must match those below exactly.
        root.Add(twin ? "SubBall" : "Ball", F.Of(
            ("ballModelObj", new TRef("Model")),
            ("ballRoleObj", new TRef("Model/Node")),
            ("_roleAnimator", new TRef("Model/Node")),
            ("ass", new object[] { new TRef("Audio/Voice0"), new TRef("Audio/Voice1"), new TRef("Audio/Voice2") }),
            ("acs", clips)));

        var model = root.Child("Model");
        // The role animator sits here and scales Ball01, one level above the shell. The squash and
        // stretch therefore does not overwrite the shell's own scale, and the shell can roll
        // inside it.
        var node = model.Child("Node");
        node.Add("Animator", F.Of(("Controller", RoleController())));
        var ball01 = node.Child("Ball01");
        var shell = ball01.Child("Ball");
        Shell(shell, skin, body);
        // A band round the equator shows the spin; rings add the skin's own silhouette. In the accent's full colour
        // and glow the bloom washed their hue out to white, so both are held back.
        var metal = skin.Finish == SkinFinish.Metal;
        // Metal keeps the full colour and twice the glow (0.6 against 0.3), so its accents stand
        // out from the darkened body. Alpha is set after the scaling, which keeps the accent
        // opaque.
        var accent = (skin.Glow * (metal ? 1f : ACCENT_COLOUR)).WithAlpha(1f);
        var accentGlow = skin.Glow * (metal ? 0.6f : ACCENT_GLOW);
        // Being a child of the shell, the band is 1.02 * 0.5 = 0.51 across, just wider than the
        // 0.5 shell, so it is not buried in the surface.
        Look(shell.Child("Band"), PrimitiveMesh.Torus, new Vector3(1.02f, 1.6f, 1.02f), Vector3.Zero, accent, accentGlow, false).Rotated(0f, 0f, 90f);
        // Three rings get the sizes 1.35, 1.55 and 1.75 and the tilts (0, 0), (60, 30) and (120,
        // 60) degrees, so they cross instead of lying in one plane.
        for (var r = 0; r < skin.Rings; r++)
            Look(shell.Child("Ring" + r), PrimitiveMesh.Torus, new Vector3(1.35f + 0.2f * r), Vector3.Zero, accent, accentGlow, false).Rotated(60f * r, 30f * r, 0f);
        Crest(model, shell, skin, accent, accentGlow);
        ball01.Child("Effect").Add("ParticleSystem", LevelGenerator.Burst(skin.Glow, skin.Sparks, 4f));

        // Without an end colour the streak keeps one hue, yet it still fades out, as its alpha
        // goes from 0.8 to 0 and its width to 0.
        var trailEnd = skin.TrailEnd ?? skin.Glow;
        root.Child("Trail").Add("TrailLook", F.Of(("TrailTime", skin.TrailTime), ("StartWidth", skin.TrailWidth), ("EndWidth", 0f),
            ("StartColor", skin.Glow.WithAlpha(0.8f)), ("EndColor", trailEnd.WithAlpha(0f))));

        var inv = root.Child("Invincible").Child("Animation");
        // The two clips mirror each other between 0 and 1.1, so one begins at the size where the
        // other ends.
        inv.Add("Animator", F.Of(("Controller", LevelGenerator.Controller("Aura",
            LevelGenerator.State("Out", LevelGenerator.Clip("Out", 0.25f, false, Scale("Aura", 1.1f, 0f))),
            LevelGenerator.State("In", LevelGenerator.Clip("In", 0.25f, false, Scale("Aura", 0f, 1.1f)))))));
        // Starts at scale zero, so the aura cannot be seen until an animation makes it grow.
        Look(inv.Child("Aura"), PrimitiveMesh.Sphere, Vector3.Zero, Vector3.Zero, skin.Glow.WithAlpha(0.35f), skin.Glow * 0.5f, false, RenderMode.Additive);

        var hit = root.Child("Hit").Child("Animation");
        // Scale spreads its keys over 0.25 seconds whatever the clip's length. In the hit clips
        // the flash is at 0.6 at once, at 1.4 after 0.125 seconds and gone at 0.25, just before
        // the clip ends at 0.3.
        hit.Add("Animator", F.Of(("Controller", LevelGenerator.Controller("Hit",
            LevelGenerator.State("Idle", LevelGenerator.Clip("Idle", 0.1f, false, Scale("Flash", 0f, 0f))),
            LevelGenerator.State("Hit_1", LevelGenerator.Clip("Hit_1", 0.3f, false, Scale("Flash", 0.6f, 1.4f, 0f))),
            LevelGenerator.State("Hit_2", LevelGenerator.Clip("Hit_2", 0.3f, false, Scale("Flash", 0.6f, 1.4f, 0f)))))));
        Look(hit.Child("Flash"), PrimitiveMesh.Sphere, Vector3.Zero, Vector3.Zero, new Color(1f, 0.2f, 0.2f, 0.5f), new Color(1f, 0.1f, 0.1f), false, RenderMode.Additive);

        var audio = root.Child("Audio");
        // The count and the names have to match the three Voice references given to the ball
        // component above.
        for (var i = 0; i < 3; i++) audio.Child("Voice" + i).Add("AudioSource");
        return root;
    }

    /// <summary>The shell in the skin's finish; the glass one gets a bright core to see through to.</summary>
    private static void Shell(TNode shell, SkinPlan skin, Color body)
    {
        var size = new Vector3(RADIUS * 2f);
        switch (skin.Finish)
        {
            case SkinFinish.Neon:
                Look(shell, skin.Shape, size, Vector3.Zero, body, body * 0.55f, false);
                break;
            // The core is a sphere whatever the skin's shape, and 0.55 * 0.5 = 0.275 across. It is
            // opaque and unlit, so it shines through the shell's alpha of 0.38.
            case SkinFinish.Glass:
                Look(shell, skin.Shape, size, Vector3.Zero, body.WithAlpha(0.38f), skin.Glow * 0.12f, true, RenderMode.Transparent);
                Look(shell.Child("Core"), PrimitiveMesh.Sphere, new Vector3(0.55f), Vector3.Zero, skin.Glow, skin.Glow * 0.7f, false);
                break;
            // The shell itself has no emission; the glow comes from the accents alone. Obsidian's
            // red of 0.12 drops to 0.084 here.
            case SkinFinish.Metal:
                Look(shell, skin.Shape, size, Vector3.Zero, (body * 0.7f).WithAlpha(1f), Color.Black, true);
                break;
            case SkinFinish.Molten:
                Look(shell, skin.Shape, size, Vector3.Zero, body, skin.Glow * 0.45f, true);
                break;
            // Matte ends up here, and so would a finish added to the enum without a case of its
            // own.
            default:
                // The shell glows in its own colour, a little towards the accent: a glow of the accent alone turned the
                // dark skins to the accent's colour, and on the bright ones it added up to white under the bloom.
                Look(shell, skin.Shape, size, Vector3.Zero, body, Mix(body, skin.Glow, 0.3f) * 0.25f, true);
                break;
        }
    }

    /// <summary>
    /// What the skin carries: spikes and fins sit on the shell and roll with it; the moons, the halo and the crown hang
    /// on the model, so they stay upright while the ball rolls.
    /// </summary>
    private static void Crest(TNode model, TNode shell, SkinPlan skin, Color accent, Color accentGlow)
    {
        switch (skin.Crest)
        {
            case SkinCrest.Spikes:
                (Vector3 At, Vector3 Euler)[] spikes =
                [
                    (Vector3.UnitY, Vector3.Zero), (-Vector3.UnitY, new Vector3(180f, 0f, 0f)), (Vector3.UnitX, new Vector3(0f, 0f, -90f)),
                    (-Vector3.UnitX, new Vector3(0f, 0f, 90f)), (Vector3.UnitZ, new Vector3(90f, 0f, 0f)), (-Vector3.UnitZ, new Vector3(-90f, 0f, 0f)),
                ];
                // Each Euler angle turns the cone's upward axis to the direction it is placed in,
                // for example -90 degrees about Z for the spike on +X. The offset of 0.6 is in
                // shell units, so the cones are centred 0.3 from the middle of a ball of radius
                // 0.25.
                for (var i = 0; i < spikes.Length; i++)
                    Look(shell.Child("Spike" + i), PrimitiveMesh.Cone, new Vector3(0.26f, 0.4f, 0.26f), spikes[i].At * 0.6f, accent, accentGlow, true)
                        .Rotated(spikes[i].Euler.X, spikes[i].Euler.Y, spikes[i].Euler.Z);
                break;
            case SkinCrest.Fins:
                foreach (var side in new[] { -1f, 1f })
                    Look(shell.Child(side < 0 ? "FinLeft" : "FinRight"), PrimitiveMesh.RoundedBox, new Vector3(0.14f, 0.7f, 0.55f),
                        new Vector3(0.56f * side, 0f, 0f), accent, accentGlow, true);
                break;
            case SkinCrest.Satellites:
                var crest = model.Child("Crest");
                // One full turn in 1.8 seconds. The last key of 360 degrees is the same pose as
                // the first, so the loop has no visible jump. The animator turns the child node
                // Orbit, and the moons follow as its children.
                crest.Add("Animator", F.Of(("Controller", LevelGenerator.Controller("Orbit",
                    LevelGenerator.State("Spin", LevelGenerator.Clip("Spin", 1.8f, true, LevelGenerator.Curve("Orbit", AnimatedProperty.RotationY, (0f, 0f), (1.8f, 360f))))))));
                var orbit = crest.Child("Orbit");
                for (var i = 0; i < 3; i++)
                {
                    // Places the moons at 0, 120 and 240 degrees, 0.42 from the centre and so
                    // clear of the ball. Their heights are -0.05, 0 and 0.05.
                    var a = i * MathF.Tau / 3f;
                    Look(orbit.Child("Moon" + i), PrimitiveMesh.Sphere, new Vector3(0.09f), new Vector3(MathF.Cos(a) * 0.42f, 0.05f * (i - 1), MathF.Sin(a) * 0.42f),
                        skin.Glow, skin.Glow * 0.8f, false);
                }
                break;
            case SkinCrest.Halo:
                Look(model.Child("Halo"), PrimitiveMesh.Torus, new Vector3(0.4f, 0.45f, 0.4f), new Vector3(0f, 0.42f, 0f),
                    skin.Glow.WithAlpha(0.9f), skin.Glow * 0.9f, false, RenderMode.Additive);
                break;
            case SkinCrest.Crown:
                var crown = model.Child("Crown");
                // Lifts the crown to the top of the ball, 0.25 being the ball's radius; the
                // circlet and its five points, 72 degrees apart, are placed relative to that.
                crown.Position = new Vector3(0f, 0.25f, 0f);
                Look(crown.Child("Circlet"), PrimitiveMesh.Torus, new Vector3(0.3f, 0.4f, 0.3f), Vector3.Zero, accent, accentGlow, true);
                for (var i = 0; i < 5; i++)
                {
                    var a = i * MathF.Tau / 5f;
                    Look(crown.Child("Point" + i), PrimitiveMesh.Cone, new Vector3(0.06f, 0.12f, 0.06f), new Vector3(MathF.Cos(a) * 0.13f, 0.07f, MathF.Sin(a) * 0.13f),
                        accent, accentGlow, true);
                }
                break;
        }
    }

    // Idle sits still, Run bounces the body a little, Jump stretches it; the triggers move between them.
    private static Dictionary<string, object?> RoleController()
    {
        // Gives each state the same three transitions, so a trigger works from whichever state is
        // current, including its own.
        static Dictionary<string, object?> S(string name, Dictionary<string, object?> clip) => F.Of(("Name", name), ("Clip", clip),
            ("Transitions", new object[]
            {
                F.Of(("To", "Idle"), ("Trigger", "Idle")),
                F.Of(("To", "Run"), ("Trigger", "Run")),
                F.Of(("To", "Jump"), ("Trigger", "Jump")),
            }));
        // Idle and Run begin and end at scale 1, which closes their loops. Jump plays once,
        // starting squashed at 0.85 and overshooting to 1.15 before it settles at 1.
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

    /// <summary>
    /// Spaces the values evenly over 0.25 seconds and uses the same keys on all three axes, so the
    /// part keeps its proportions. Three values land at 0, 0.125 and 0.25. Math.Max avoids dividing
    /// by zero when a single value is passed, which then gets its key at 0.
    /// </summary>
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

    /// <summary>
    /// Overwrites the node's position and scale and adds one ShapeLook, so call it once per node.
    /// The field names must be those of the ShapeLook class. Returning the node lets a caller add
    /// Rotated, since Look leaves the rotation alone.
    /// </summary>
    private static TNode Look(TNode n, PrimitiveMesh shape, Vector3 size, Vector3 offset, Color color, Color emission, bool lit, RenderMode mode = RenderMode.Opaque)
    {
        n.Position = offset;
        n.Scale = size;
        n.Add("ShapeLook", F.Of(("Primitive", shape), ("Color", color), ("Emission", emission), ("Lit", lit), ("Mode", mode)));
        return n;
    }

    /// <summary>
    /// Linear blend in which t = 0 gives a and t = 1 gives b; t is not clamped. The result is
    /// opaque whatever the alpha of the inputs.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}
