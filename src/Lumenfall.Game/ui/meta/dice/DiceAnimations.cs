using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>
/// The moving parts of a dice board: the die's throw, one state per face it lands on; the token's hop; a cell's pop
/// when the token collects it.
/// </summary>
public static class DiceAnimations
{
    /// <summary>Seconds the die is in the air and settling: the token sets off once it has landed.</summary>
    public const float THROW = 1f;

    /// <summary>When the die turns edge-on during its flight, and so shows another face; the last face shown is the one thrown.</summary>
    private static readonly float[] turns = [0f, 0.1f, 0.3f, 0.5f, 0.7f];

    private static Keyframe Hold(float time, float value) => new(time, value, KeyInterpolation.Constant);

    /// <summary>The faces the die shows at each turn of a throw that lands on <paramref name="face"/>: four others, then it.</summary>
    public static int[] FaceSequence(int face)
    {
        Span<int> others = stackalloc int[5];
        var n = 0;
        for (var f = 1; f <= 6; f++)
            if (f != face) others[n++] = f;
        return [others[face % 5], others[(face + 2) % 5], others[(face + 4) % 5], others[(face + 1) % 5], face];
    }

    /// <summary>
    /// A throw from off the lower left: the die arcs in, bounces twice and settles, turning over as it flies (its
    /// width narrows to an edge and opens on another face) and lands on <paramref name="face"/>; a ring flashes as it
    /// comes to rest.
    /// </summary>
    public static AnimationClip Throw(int face)
    {
        var seq = FaceSequence(face);
        var curves = new List<AnimationClipCurve>
        {
            Curve("Throw", AnimatedProperty.PositionX, K(0f, -420f), K(0.55f, -30f), K(0.8f, 0f), K(THROW, 0f)),
            Curve("Throw", AnimatedProperty.PositionY, K(0f, -260f), K(0.22f, 170f), K(0.45f, 0f), K(0.6f, 55f), K(0.75f, 0f), K(0.85f, 12f), K(THROW, 0f)),
            Curve("Throw", AnimatedProperty.ScaleX, K(0f, 1f), K(0.1f, 0.1f), K(0.2f, 1f), K(0.3f, 0.1f), K(0.4f, 1f), K(0.5f, 0.15f), K(0.6f, 1f), K(0.7f, 0.35f), K(0.8f, 1f), K(THROW, 1f)),
            Curve("Throw", AnimatedProperty.ScaleY, K(0f, 0.8f), K(0.22f, 1.15f), K(0.45f, 0.85f), K(0.52f, 1.05f), K(0.75f, 0.92f), K(0.85f, 1.02f), K(THROW, 1f)),
            Curve("Shadow", AnimatedProperty.PositionX, K(0f, -420f), K(0.55f, -30f), K(0.8f, 0f), K(THROW, 0f)),
            Curve("Shadow", AnimatedProperty.ScaleX, K(0f, 0.4f), K(0.22f, 0.45f), K(0.45f, 1f), K(0.6f, 0.8f), K(0.75f, 1f), K(THROW, 1f)),
            Curve("Shadow", AnimatedProperty.ScaleY, K(0f, 0.4f), K(0.22f, 0.45f), K(0.45f, 1f), K(0.6f, 0.8f), K(0.75f, 1f), K(THROW, 1f)),
            Curve("Ring", AnimatedProperty.Active, Hold(0f, 0f), Hold(0.78f, 1f)),
            Curve("Ring", AnimatedProperty.ScaleX, K(0.78f, 0.6f), K(THROW, 1.6f)),
            Curve("Ring", AnimatedProperty.ScaleY, K(0.78f, 0.6f), K(THROW, 1.6f)),
            Curve("Ring", AnimatedProperty.Alpha, K(0.78f, 0.9f), K(THROW, 0f)),
        };
        for (var f = 1; f <= 6; f++)
        {
            var keys = new Keyframe[turns.Length];
            for (var i = 0; i < turns.Length; i++) keys[i] = Hold(turns[i], seq[i] == f ? 1f : 0f);
            curves.Add(Curve("Throw/Face" + f, AnimatedProperty.Active, keys));
        }
        return Clip(face.ToString(System.Globalization.CultureInfo.InvariantCulture), THROW, false, curves.ToArray());
    }

    /// <summary>The die's controller: a state per face, "1" to "6".</summary>
    public static AnimatorState[] DieStates()
    {
        var states = new AnimatorState[6];
        for (var f = 1; f <= 6; f++) states[f - 1] = State(f.ToString(System.Globalization.CultureInfo.InvariantCulture), Throw(f));
        return states;
    }

    /// <summary>The token at rest bobs gently; "Jump" is one hop, as long as the hop's move, squashing as it leaves and lands.</summary>
    public static AnimatorState[] TokenStates(float hop) =>
    [
        State("Idle", Clip("Idle", 1.4f, true,
            Curve("Body", AnimatedProperty.PositionY, K(0f, 0f), K(0.7f, 8f), K(1.4f, 0f)),
            Curve("Body", AnimatedProperty.ScaleX, K(0f, 1f), K(1.4f, 1f)),
            Curve("Body", AnimatedProperty.ScaleY, K(0f, 1f), K(1.4f, 1f)),
            Curve("Shadow", AnimatedProperty.ScaleX, K(0f, 1f), K(0.7f, 0.9f), K(1.4f, 1f)),
            Curve("Shadow", AnimatedProperty.ScaleY, K(0f, 1f), K(0.7f, 0.9f), K(1.4f, 1f)))),
        State("Jump", Clip("Jump", hop, false,
            Curve("Body", AnimatedProperty.PositionY, K(0f, 0f), K(hop * 0.5f, 80f), K(hop, 0f)),
            Curve("Body", AnimatedProperty.ScaleX, K(0f, 1.15f), K(hop * 0.24f, 0.92f), K(hop * 0.8f, 1f), K(hop, 1.12f)),
            Curve("Body", AnimatedProperty.ScaleY, K(0f, 0.8f), K(hop * 0.24f, 1.1f), K(hop * 0.8f, 1f), K(hop, 0.86f)),
            Curve("Shadow", AnimatedProperty.ScaleX, K(0f, 1f), K(hop * 0.5f, 0.5f), K(hop, 1f)),
            Curve("Shadow", AnimatedProperty.ScaleY, K(0f, 1f), K(hop * 0.5f, 0.5f), K(hop, 1f))), "Land"),
        State("Land", Clip("Land", 0.16f, false,
            Curve("Body", AnimatedProperty.PositionY, K(0f, 0f), K(0.16f, 0f)),
            Curve("Body", AnimatedProperty.ScaleX, K(0f, 1.12f), K(0.16f, 1f)),
            Curve("Body", AnimatedProperty.ScaleY, K(0f, 0.86f), K(0.16f, 1f))), "Idle"),
    ];

    /// <summary>A cell at rest does nothing; "In" pops it and sends a ring out as the token collects it.</summary>
    public static AnimatorState[] CellStates() =>
    [
        State("Idle", null),
        State("In", Clip("In", 0.4f, false,
            Curve("", AnimatedProperty.ScaleX, K(0f, 1f), K(0.15f, 1.22f), K(0.4f, 1f)),
            Curve("", AnimatedProperty.ScaleY, K(0f, 1f), K(0.15f, 1.22f), K(0.4f, 1f)),
            Curve("Burst", AnimatedProperty.Active, Hold(0f, 1f), Hold(0.4f, 0f)),
            Curve("Burst", AnimatedProperty.ScaleX, K(0f, 0.7f), K(0.4f, 1.7f)),
            Curve("Burst", AnimatedProperty.ScaleY, K(0f, 0.7f), K(0.4f, 1.7f)),
            Curve("Burst", AnimatedProperty.Alpha, K(0f, 0.9f), K(0.4f, 0f)))),
    ];
}
