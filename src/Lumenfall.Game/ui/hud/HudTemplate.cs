/*
 * Builds the whole play HUD and wires it into InternalUIController. Build makes the root and the
 * controller, then calls one helper for each area; a helper either returns its result for Build to
 * store or writes to the controller's fields directly. Parts that appear only at times, such as
 * the pause button, countdown, run-over plate and masks, are built once and left inactive. The
 * markers, heart and burst are built inactive as well and stored as objects for the controller
 * side to use. Clips address children by name or path, so those names are part of the wiring.
 */
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.UI.Toolkit.NeonUi;

namespace Lumenfall.Game.UI.Hud;

/// <summary>
/// The play HUD's look: a dark fade behind the top bar, the progress bar with its markers, the score in neon, the
/// hearts row, the pause button, the skill bar with its landing orb and bursts, the countdown and the eleven masks.
/// </summary>
public static class HudTemplate
{
    /// <summary>
    /// The theme is fixed when the template is made; Build uses it for the accent and second
    /// colours only, since the masks take their colours from their own numbers.
    /// </summary>
    public static UIPanelTemplate Create(int theme = 1) => new("InternalUIController", parent => Build(parent, theme));

    public static GameObject Build(Transform parent, int theme)
    {
        var accent = Accent(theme);
        var second = Second(theme);
        var root = PanelRoot(parent, "InternalUIController");
        var hud = root.GameObject.AddComponent<InternalUIController>();

        var top = UiFactory.Rect(root, "Top", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 420));
        // The anchors stretch it across the width, so the 0 in its size means full width. With the
        // pivot on its upper edge it hangs 420 units down from the top of the screen.
        top.Pivot = new Vector2(0.5f, 1f);
        // Dark behind the bar and the score, fading out over the track instead of ending in an edge across it.
        var shadeTop = UiFactory.Rect(top, "Shade", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -120), new Vector2(0, 240));
        UiFactory.Image(shadeTop, UiFactory.NIGHT.WithAlpha(0.55f), VectorShape.None).RaycastTarget = false;
        // The plain shade covers 0 to -240 and this fade -240 to -560, both starting from the same
        // 0.55 alpha, so they join without a visible step. Moving or resizing one means adjusting
        // the other.
        UiFactory.Fade(UiFactory.Rect(top, "ShadeFade", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -400), new Vector2(0, 320)), UiFactory.NIGHT.WithAlpha(0.55f), true);
        hud.baseNode = top;
        hud.progressScoreUIPanel = BuildProgress(top, accent, second);

        hud.stopButton = BuildPause(root, accent);
        hud.goParentHp = UiFactory.Rect(root, "Hearts", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -215), new Vector2(420, 84));
        // The pivot on the left edge makes x = 40 the start of the row, whatever its width.
        hud.goParentHp.Pivot = new Vector2(0f, 0.5f);
        // The heart is built under the root, not in the row: it is one inactive heart, and
        // goParentHp is the separate node for the row.
        hud.goHp = BuildHeart(root);

        BuildSkillBar(root, hud, accent, second);
        BuildCountdown(root, hud, accent);
        BuildRunOver(root, hud);
        // Made after the visible parts above, so the masks come later among the siblings and wash
        // over them.
        BuildMasks(root, hud);
        hud.audioSourceInternal = root.GameObject.AddComponent<AudioSource>();
        return root.GameObject;
    }

    private static ProgressScoreUIPanel BuildProgress(RectTransform top, Color accent, Color second)
    {
        var panelRt = UiFactory.Fill(top, "ProgressScore");
        var panel = panelRt.GameObject.AddComponent<ProgressScoreUIPanel>();
        var centreTop = new Vector2(0.5f, 1f);

        var glow = UiFactory.Rect(panelRt, "BarGlow", centreTop, centreTop, new Vector2(0, -90), new Vector2(660, 60));
        UiFactory.Image(glow, accent.WithAlpha(0.1f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        var bg = UiFactory.Rect(panelRt, "ProgressBG", centreTop, centreTop, new Vector2(-300, -90), new Vector2(600, 18));
        // The pivot on the left with x = -300 and a width of 600 makes the bar run from -300 to
        // 300 around the screen's middle, so a share p of the bar lies at -300 + 600p.
        bg.Pivot = new Vector2(0f, 0.5f);
        panel.progressBG = UiFactory.Image(bg, new Color(1f, 1f, 1f, 0.14f), VectorShape.RoundedRect, 0.5f);
        panel.progressBG.RaycastTarget = false;
        var fill = UiFactory.Image(UiFactory.Fill(bg, "Progress"), accent, VectorShape.RoundedRect, 0.5f);
        // A filled image is cut off by FillAmount, not resized: 0 is empty and 0.5 shows the left
        // 300 units. Its rounded end is therefore not squeezed at small values.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        panel.progressImage = fill;
        // A node of its own for markers, filling the panel and made after the bar so that they lie
        // over it.
        panel.goParent = UiFactory.Fill(panelRt, "Markers");

        // BuildMarker returns each of these three switched off and placed at the centre; they
        // differ only in name, shape and colour.
        panel.goStar = BuildMarker(panelRt, "Star", VectorShape.Star, UiFactory.GOLD);
        panel.goCrown = BuildMarker(panelRt, "Crown", VectorShape.Crown, new Color(1f, 0.55f, 0.95f));
        panel.goTrophy = BuildMarker(panelRt, "Trophy", VectorShape.Diamond, new Color(0.55f, 0.95f, 1f));

        var score = UiFactory.Rect(panelRt, "Score", centreTop, centreTop, new Vector2(0, -205), new Vector2(600, 130));
        // Two labels carry the same score, a faint larger one behind and the readable one in
        // front. A change of score has to write both, or the halo shows an older number.
        panel.scoreTextTwo = Label(score, "ScoreGlow", "0", 112, accent.WithAlpha(0.35f), new Vector2(0, -4), new Vector2(600, 130));
        panel.scoreText = Label(score, "ScoreText", "0", 104, UiFactory.TEXT, Vector2.Zero, new Vector2(600, 130));
        // The empty path scales the score box itself, so both labels pop together to 1.12 and back
        // in 0.22 seconds. "Idle" has no clip and the "Score" state returns to it.
        panel.scoreTextAnimator = Animator(score.GameObject, "Score",
            State("Idle", null),
            State("Score", Clip("Score", 0.22f, false, Scale("", K(0f, 1f), K(0.08f, 1.12f), K(0.22f, 1f))), "Idle"));
        var underline = UiFactory.Rect(panelRt, "ScoreBG", centreTop, centreTop, new Vector2(0, -275), new Vector2(200, 8));
        panel.scoreTextBG = UiFactory.Image(underline, SCORE_DEFAULT, VectorShape.RoundedRect, 0.5f);
        panel.scoreTextBG.RaycastTarget = false;
        _ = second;
        return panel;
    }

    /// <summary>A dim marker that a bright copy lights over; it pops when lit and then breathes.</summary>
    private static GameObject BuildMarker(RectTransform parent, string name, VectorShape shape, Color color)
    {
        var rt = UiFactory.Centered(parent, name, Vector2.Zero, new Vector2(74, 74));
        var item = rt.GameObject.AddComponent<NewStarItem>();
        Icon(rt, "Base", VectorShape.Circle, Vector2.Zero, new Vector2(58, 58), UiFactory.NIGHT.WithAlpha(0.9f));
        Icon(rt, "Outline", shape, Vector2.Zero, new Vector2(52, 52), new Color(1f, 1f, 1f, 0.28f));
        // Each bright piece hangs under this one node, so a single Active curve lights or darkens
        // the marker while the dim outline stays in place.
        var lit = UiFactory.Centered(rt, "Lit", Vector2.Zero, new Vector2(74, 74));
        Icon(lit, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(96, 96), color.WithAlpha(0.2f));
        Icon(lit, "Core", shape, Vector2.Zero, new Vector2(60, 60), color);
        item.goStar = lit.GameObject;
        // The two curves are shared by the states below. Each state sets "Lit" itself, so jumping
        // straight to any of them gives the right look without passing through another.
        var off = Curve("Lit", AnimatedProperty.Active, new Keyframe(0f, 0f));
        var on = Curve("Lit", AnimatedProperty.Active, new Keyframe(0f, 1f));
        // "StarBG" grows the lit copy from 0.2 through 1.5 to 1 and then passes on to
        // "StarBG_Loop", which repeats and scales only the halo between 1 and 1.3. The path
        // "Lit/Halo" depends on both child names.
        item.goStarAnimator = Animator(rt.GameObject, name,
            State("Normal", Clip("Normal", 0f, false, off)),
            State("StarBG", Clip("StarBG", 0.45f, false, Concat([on], Scale("Lit", K(0f, 0.2f), K(0.22f, 1.5f), K(0.45f, 1f)))), "StarBG_Loop"),
            State("StarBG_Loop", Clip("StarBG_Loop", 1.4f, true, Concat([on], Scale("Lit/Halo", K(0f, 1f), K(0.7f, 1.3f), K(1.4f, 1f))))));
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static Button BuildPause(RectTransform root, Color accent)
    {
        // Placed from the top left corner: the centre at 95 less a radius of 52 leaves 43 units to
        // both edges.
        var rt = UiFactory.Rect(root, "StopButton", new Vector2(0, 1), new Vector2(0, 1), new Vector2(95, -95), new Vector2(104, 104));
        var bg = UiFactory.Image(rt, UiFactory.PANEL, VectorShape.Circle);
        Icon(rt, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(104, 104), accent.WithAlpha(0.8f));
        Icon(rt, "Icon", VectorShape.Pause, Vector2.Zero, new Vector2(44, 44), UiFactory.TEXT);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        // The button starts hidden; whoever holds stopButton has to activate it before it can be
        // pressed.
        rt.GameObject.SetActive(false);
        return button;
    }

    private static GameObject BuildHeart(RectTransform root)
    {
        var rt = UiFactory.Centered(root, "Heart", Vector2.Zero, new Vector2(78, 72));
        // The dim outline belongs to the heart itself and the bright parts to its child "Fill".
        // Switching off the child leaves an empty heart standing in the row.
        var outline = UiFactory.Image(rt, new Color(1f, 1f, 1f, 0.22f), VectorShape.Heart);
        outline.RaycastTarget = false;
        var fill = UiFactory.Centered(rt, "Fill", Vector2.Zero, new Vector2(78, 72));
        Icon(fill, "Halo", VectorShape.Heart, Vector2.Zero, new Vector2(112, 104), HEART.WithAlpha(0.28f));
        Icon(fill, "Core", VectorShape.Heart, Vector2.Zero, new Vector2(70, 64), HEART);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static void BuildSkillBar(RectTransform root, InternalUIController hud, Color accent, Color second)
    {
        var centreTop = new Vector2(0.5f, 1f);
        var skill = UiFactory.Rect(root, "Skill", centreTop, centreTop, new Vector2(20, -345), new Vector2(620, 90));
        hud.goSkill = skill;
        var bar = UiFactory.Centered(skill, "Bar", new Vector2(30, 0), new Vector2(520, 30));
        // The only state has no clip, so this animator moves nothing on its own.
        hud.skillAnimator = Animator(bar.GameObject, "Skill", State("Idle", null));
        // Reaches 30 units past the track at each end and 28 above and below, and is made before
        // it, so it appears as a glow around the bar. It stays off until goSkillFull is activated.
        var full = UiFactory.Centered(bar, "Full", Vector2.Zero, new Vector2(580, 86));
        UiFactory.Image(full, second.WithAlpha(0.3f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        Icon(full, "Inner", VectorShape.RoundedRect, Vector2.Zero, new Vector2(548, 52), second.WithAlpha(0.35f), 0.5f);
        full.GameObject.SetActive(false);
        hud.goSkillFull = full.GameObject;
        Icon(bar, "Track", VectorShape.RoundedRect, Vector2.Zero, new Vector2(520, 30), new Color(1f, 1f, 1f, 0.12f), 0.5f);
        // Four units smaller than the track on each side, which keeps a border visible when the
        // bar is full. Like the song progress, it grows through FillAmount, from 0.
        var fill = Icon(bar, "Speed", VectorShape.RoundedRect, Vector2.Zero, new Vector2(512, 22), second, 0.5f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        hud.goSkillSpeed = fill;
        // What the bar is for: full, it turns the notes ahead into coins.
        Label(skill, "Caption", "FILL WITH NOTES · NOTES TURN TO COINS", 24, UiFactory.DIM, new Vector2(30, -34), new Vector2(520, 34));

        // Its right edge is at -270 + 42 = -228 and the track starts at 30 - 260 = -230, so the
        // two overlap by 2 units and the bar seems to grow out of the orb.
        var orb = UiFactory.Centered(skill, "SkillBG", new Vector2(-270, 0), new Vector2(84, 84));
        hud.skillBg = orb;
        Icon(orb, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(130, 130), accent.WithAlpha(0.2f));
        Icon(orb, "Disc", VectorShape.Circle, Vector2.Zero, new Vector2(84, 84), UiFactory.PANEL);
        Icon(orb, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(84, 84), accent);
        Icon(orb, "Note", VectorShape.Music, Vector2.Zero, new Vector2(44, 44), UiFactory.TEXT);
        var bursts = UiFactory.Fill(orb, "Bursts");
        // This node fills the orb, so a burst put under it shares the orb's centre.
        hud.skillItemParent = bursts;

        var burst = UiFactory.Fill(skill, "Burst");
        // The ring has the orb's own 84 units, so a burst centred there starts near its rim: "Get"
        // spreads it to 1.9 times, about 160 units, and "Full" to 2.8 times, about 235.
        var ring = Icon(burst, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(84, 84), accent);
        _ = ring;
        // Gives three one-key curves that hold a colour for a whole clip. Both states use the same
        // ring, so each has to set its colour: accent for "Get", gold for "Full".
        var color = (string p, float r, float g, float b) => new[]
        {
            Curve(p, AnimatedProperty.ColorR, new Keyframe(0f, r)),
            Curve(p, AnimatedProperty.ColorG, new Keyframe(0f, g)),
            Curve(p, AnimatedProperty.ColorB, new Keyframe(0f, b)),
        };
        // Used by "Get" alone, because it ends at 0.5 seconds; "Full" lasts 0.6 and brings its own
        // fade of that length.
        var fade = Curve("Ring", AnimatedProperty.Alpha, K(0f, 1f), K(0.5f, 0f));
        Animator(burst.GameObject, "Burst",
            State("Get", Clip("Get", 0.5f, false, Concat(Scale("Ring", K(0f, 0.9f), K(0.5f, 1.9f)), [fade], color("Ring", accent.R, accent.G, accent.B)))),
            State("Full", Clip("Full", 0.6f, false, Concat(Scale("Ring", K(0f, 1f), K(0.6f, 2.8f)),
                [Curve("Ring", AnimatedProperty.Alpha, K(0f, 1f), K(0.6f, 0f))], color("Ring", UiFactory.GOLD.R, UiFactory.GOLD.G, UiFactory.GOLD.B)))));
        burst.GameObject.SetActive(false);
        hud.goSkillItem = burst.GameObject;
    }

    private static void BuildCountdown(RectTransform root, InternalUIController hud, Color accent)
    {
        // A small badge at the top right, beside the score: in the middle of the screen it hid the tiles ahead.
        var rt = UiFactory.Rect(root, "InvincibleTime", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-120, -250), new Vector2(140, 140));
        Icon(rt, "Halo", VectorShape.Circle, Vector2.Zero, new Vector2(160, 160), accent.WithAlpha(0.12f));
        Icon(rt, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(120, 120), accent.WithAlpha(0.85f));
        // The number is stored apart from the badge, so the count can be rewritten while
        // goInvincibleTime switches the whole badge, caption included.
        hud.invincibleTimeText = Label(rt, "Number", "3", 70, UiFactory.TEXT, new Vector2(0, 2), new Vector2(120, 100));
        Label(rt, "Caption", "SHIELD", 28, accent, new Vector2(0, -88), new Vector2(200, 40));
        rt.GameObject.SetActive(false);
        hud.goInvincibleTime = rt.GameObject;
    }

    /// <summary>What ended a run that is not offered a revive, shown over the fall or the crash before the song starts over.</summary>
    private static void BuildRunOver(RectTransform root, InternalUIController hud)
    {
        var rt = UiFactory.Centered(root, "RunOver", new Vector2(0, 260), new Vector2(820, 260));
        // The clip animates this inner plate and the animator sits on the node outside it, so the
        // plate can grow from 0.6 without touching the node's place on the screen.
        var plate = UiFactory.Centered(rt, "Plate", Vector2.Zero, new Vector2(820, 260));
        UiFactory.Image(plate, HEART.WithAlpha(0.75f), VectorShape.RoundedRect, 0.25f).RaycastTarget = false;
        Icon(plate, "Inner", VectorShape.RoundedRect, Vector2.Zero, new Vector2(804, 244), UiFactory.NIGHT.WithAlpha(0.94f), 0.25f);
        Label(plate, "Title", "RUN OVER", 96, UiFactory.TEXT, new Vector2(0, 40), new Vector2(800, 120));
        // Left empty here; the text has to be set for each run before goRunOver is shown.
        hud.runOverReason = Label(plate, "Reason", "", 44, HEART, new Vector2(0, -62), new Vector2(800, 70));
        // The one state neither repeats nor leads on to another: the plate overshoots to 1.06,
        // settles at 1 after 0.35 seconds and has no closing animation.
        Animator(rt.GameObject, "RunOver",
            State("Show", Clip("Show", 0.35f, false, Concat(Scale("Plate", K(0f, 0.6f), K(0.2f, 1.06f), K(0.35f, 1f)),
                [Curve("Plate", AnimatedProperty.Alpha, K(0f, 0f), K(0.15f, 1f))]))));
        rt.GameObject.SetActive(false);
        hud.goRunOver = rt.GameObject;
    }

    private static void BuildMasks(RectTransform root, InternalUIController hud)
    {
        var masks = new GameObject[11];
        // The counter is also the theme number, so mask t wears the colours of theme t whatever
        // theme the HUD was built with. Array places start at 0, hence t - 1 when it is stored.
        for (var t = 1; t <= 11; t++)
        {
            var rt = UiFactory.Fill(root, "TransNode" + t);
            // One group alpha fades the wash, bloom and core together. It starts at 0 and the
            // object is inactive too, so showing a mask takes both: activate it and raise the
            // alpha.
            var group = rt.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            // Even a visible mask lets the pointer through to what lies below it.
            group.BlocksRaycasts = false;
            UiFactory.Image(UiFactory.Fill(rt, "Wash"), Accent(t).WithAlpha(0.42f), VectorShape.None).RaycastTarget = false;
            Icon(rt, "Bloom", VectorShape.Circle, new Vector2(0, 200), new Vector2(1700, 1700), Second(t).WithAlpha(0.35f));
            Icon(rt, "Core", VectorShape.Circle, new Vector2(0, 200), new Vector2(700, 700), Color.White.WithAlpha(0.25f));
            rt.GameObject.SetActive(false);
            masks[t - 1] = rt.GameObject;
        }
        // The controller has one field for each mask, in order: TransNode is theme 1, TransNodeTwo
        // is theme 2, up to TransNodeEleven. Another mask needs a new field and assignment here as
        // well as a larger array and loop bound.
        hud.TransNode = masks[0];
        hud.TransNodeTwo = masks[1];
        hud.TransNodeThree = masks[2];
        hud.TransNodeFour = masks[3];
        hud.TransNodeFive = masks[4];
        hud.TransNodeSix = masks[5];
        hud.TransNodeSeven = masks[6];
        hud.TransNodeEight = masks[7];
        hud.TransNodeNine = masks[8];
        hud.TransNodeTen = masks[9];
        hud.TransNodeEleven = masks[10];
    }
}
