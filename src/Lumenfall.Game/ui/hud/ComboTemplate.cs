/*
 * Builds the combo display and the animation clips that drive it. Build creates three separate
 * groups under one root, for hits, misses and milestones, each with its own animator, and stores
 * the animators and texts in a ThemeComboItem. The clips find their targets by child name, so the
 * names given to UiFactory.Centered and those given to Curve, Scale, Flash and Only have to stay
 * equal. Nothing is visible in the "Normal" states; a judgement or milestone state shows its part,
 * hides it at its end and leads back to "Normal".
 */
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Hud;

/// <summary>The combo display's look: the judgement words with the count under them, the miss word and the milestone banner.</summary>
public static class ComboTemplate
{
    /// <summary>Fixed milestones first; the last one repeats at every multiple.</summary>
    public static List<NewComboCountData> Milestones() =>
    [
        new(10, "Combo10"),
        new(25, "Combo25"),
        new(50, "Combo50"),
        new(100, "Combo100"),
    ];

    /// <summary>
    /// The theme is captured here, so the template can build later with only a parent; it picks the
    /// accent and second colours.
    /// </summary>
    public static UIPanelTemplate Create(int theme = 1) => new("ThemeComboItem", parent => Build(parent, theme));

    public static GameObject Build(Transform parent, int theme)
    {
        var accent = Accent(theme);
        var second = Second(theme);
        var root = PanelRoot(parent, "ThemeComboItem");
        var item = root.GameObject.AddComponent<ThemeComboItem>();

        // The judgements stand to the left of the track and the milestones to its right, at the height where the
        // track ahead is narrow: over the middle they hid the very tiles the player was reading.
        var hit = UiFactory.Centered(root, "Hit", new Vector2(-330, 250), new Vector2(380, 200));
        // The first entry of each is the child name the clips address, the second the text on
        // screen. Renaming the first means changing the lists passed to Flash and Only and the
        // Judge calls too.
        var words = new[] { ("Perfect", "PERFECT", accent), ("Great", "GREAT", second), ("Cool", "COOL", UiFactory.GOLD) };
        foreach (var (name, text, color) in words)
        {
            var w = UiFactory.Centered(hit, name, new Vector2(0, 34), new Vector2(380, 100));
            // The glow is a larger, faint copy set 4 units lower and made before the word, so it
            // forms a halo behind it. Both hang under one node, and one Active or scale curve
            // moves them together.
            Label(w, "Glow", text, 72, color.WithAlpha(0.3f), new Vector2(0, -4), new Vector2(380, 100));
            Label(w, "Word", text, 66, color, Vector2.Zero, new Vector2(380, 100));
        }
        var count = UiFactory.Centered(hit, "Count", new Vector2(0, -50), new Vector2(300, 70));
        // Beside the three words, not inside one, so its own curve decides when it shows: Judge
        // turns it on for "Perfect" alone.
        item.prefectComboText.Add(Label(count, "Text", "x0", 48, UiFactory.TEXT, Vector2.Zero, new Vector2(300, 70)));
        // A judgement flashes in and goes by itself, so the last one never lingers over the next screen.
        AnimatorState Judge(string state, string word) => State(state, Clip(state, 0.9f, false, Concat(
            Flash(word, "Perfect", "Great", "Cool"),
            [Curve("Count", AnimatedProperty.Active, new Keyframe(0f, word == "Perfect" ? 1f : 0f), new Keyframe(0.89f, word == "Perfect" ? 1f : 0f), new Keyframe(0.9f, 0f))],
            Scale(word, K(0f, 1.35f), K(0.12f, 0.94f), K(0.3f, 1f)))), "Normal");
        // The hit animator is added before the miss animator; keep this order for code that picks
        // one by position. State name and word differ on purpose of lookup: "PREFECT" is what is
        // played, "Perfect" is the child that it shows.
        item.comboAnimator.Add(Animator(hit.GameObject, "Hit",
            State("Normal", Clip("Normal", 0f, false, Concat(Only("", "Perfect", "Great", "Cool"), [Curve("Count", AnimatedProperty.Active, new Keyframe(0f, 0f))]))),
            Judge("PREFECT", "Perfect"),
            Judge("Great", "Great"),
            Judge("Cool", "Cool")));

        // Misses have their own node and animator, 130 units above the hits, so playing one does
        // not cut off the other.
        var miss = UiFactory.Centered(root, "MissJudge", new Vector2(-330, 380), new Vector2(380, 110));
        var missWord = UiFactory.Centered(miss, "Miss", Vector2.Zero, new Vector2(380, 110));
        Label(missWord, "Glow", "MISS", 72, HEART.WithAlpha(0.3f), new Vector2(0, -4), new Vector2(380, 110));
        Label(missWord, "Word", "MISS", 66, HEART, Vector2.Zero, new Vector2(380, 110));
        // The clip moves the inner word, not the box placed on the screen, so the shake is written
        // around 0: -18, 14, -8 and back to 0 within 0.2 seconds.
        item.comboAnimator.Add(Animator(miss.GameObject, "Miss",
            State("Normal", Clip("Normal", 0f, false, Curve("Miss", AnimatedProperty.Active, new Keyframe(0f, 0f)))),
            State("Miss", Clip("Miss", 0.9f, false, Concat(
                [Curve("Miss", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.89f, 1f), new Keyframe(0.9f, 0f))],
                Scale("Miss", K(0f, 1.5f), K(0.15f, 1f)),
                [Curve("Miss", AnimatedProperty.PositionX, K(0f, 0f), K(0.05f, -18f), K(0.1f, 14f), K(0.15f, -8f), K(0.2f, 0f))])), "Normal")));

        var banner = UiFactory.Centered(root, "Banner", new Vector2(330, 250), new Vector2(380, 96));
        // The animator sits on Banner and its clips switch Plate, a child. Hiding the plate
        // therefore leaves the object with the animator active and ready for the next milestone.
        var plate = UiFactory.Centered(banner, "Plate", Vector2.Zero, new Vector2(380, 96));
        var glow = UiFactory.Image(plate, accent.WithAlpha(0.85f), VectorShape.RoundedRect, 0.5f);
        glow.RaycastTarget = false;
        // At 366 by 82 inside 380 by 96 it leaves a rim of 7 units, and that rim is where the
        // milestone's tint shows.
        Icon(plate, "Inner", VectorShape.RoundedRect, Vector2.Zero, new Vector2(366, 82), UiFactory.NIGHT.WithAlpha(0.92f), 0.5f);
        item.comboCountAnimatorText = Label(plate, "Text", "", 46, UiFactory.TEXT, Vector2.Zero, new Vector2(360, 86));
        var states = new List<AnimatorState> { State("Normal", Clip("Normal", 0f, false, Curve("Plate", AnimatedProperty.Active, new Keyframe(0f, 0f)))) };
        var tints = new[] { accent, second, UiFactory.GOLD, new Color(1f, 0.4f, 0.9f) };
        // Milestones returns a new list at each call. This one list gives both the state names and
        // the data stored in the item below, so a milestone cannot name a state that was not
        // built.
        var milestones = Milestones();
        for (var i = 0; i < milestones.Count; i++)
        {
            // The remainder lets the list grow past the tints: a fifth milestone, i = 4, takes the
            // accent again.
            var tint = tints[i % tints.Length];
            // The plate pops from 0.2 to 1.12, rests at 1 from 0.3 to 1.2 seconds and shrinks to
            // 0.7 as it goes at 1.4. All milestones share one plate, so each clip also sets its
            // colour; a curve with a single key holds that value throughout.
            states.Add(State(milestones[i].animatorName, Clip(milestones[i].animatorName, 1.4f, false, Concat(
                [Curve("Plate", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(1.39f, 1f), new Keyframe(1.4f, 0f))],
                Scale("Plate", K(0f, 0.2f), K(0.18f, 1.12f), K(0.3f, 1f), K(1.2f, 1f), K(1.4f, 0.7f)),
                [Curve("Plate", AnimatedProperty.ColorR, new Keyframe(0f, tint.R)), Curve("Plate", AnimatedProperty.ColorG, new Keyframe(0f, tint.G)), Curve("Plate", AnimatedProperty.ColorB, new Keyframe(0f, tint.B))])), "Normal"));
        }
        item.comboCountAnimator = Animator(banner.GameObject, "Banner", states.ToArray());
        item.newComboCountDatas = milestones;
        return root.GameObject;
    }

    /// <summary>Active curves that show <paramref name="on"/> for the length of a judgement and keep the other words off.</summary>
    private static AnimationClipCurve[] Flash(string on, params string[] all)
    {
        // One curve for each name, the hidden ones too: if "Great" interrupts "Perfect", its clip
        // has to switch the old word off itself.
        var curves = new AnimationClipCurve[all.Length];
        for (var i = 0; i < all.Length; i++)
            curves[i] = all[i] == on
                ? Curve(all[i], AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.89f, 1f), new Keyframe(0.9f, 0f))
                : Curve(all[i], AnimatedProperty.Active, new Keyframe(0f, 0f));
        return curves;
    }

    /// <summary>Active curves that show <paramref name="on"/> (or nothing, for "") among the judgement words.</summary>
    private static AnimationClipCurve[] Only(string on, params string[] all)
    {
        var curves = new AnimationClipCurve[all.Length];
        // For "" no name matches, so each word gets 0; this is how the resting state hides them
        // all.
        for (var i = 0; i < all.Length; i++) curves[i] = Curve(all[i], AnimatedProperty.Active, new Keyframe(0f, all[i] == on ? 1f : 0f));
        return curves;
    }
}
