namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// The HUD's and the currency bar's drawing kit on top of <see cref="UiFactory"/>: the eleven theme palettes,
/// glowing shapes (a soft halo behind a crisp core) and small keyframed animators for the panels' named states.
/// </summary>
public static class NeonUi
{
    public static readonly Color HEART = new(1f, 0.24f, 0.42f, 1f);
    public static readonly Color DIAMOND = new(0.45f, 0.8f, 1f, 1f);
    public static readonly Color SCORE_DEFAULT = new(0.011f, 0.796f, 0.843f, 1f);
    public static readonly Color SCORE_PHASE = new(0.988f, 0.886f, 0.411f, 1f);

    /// <summary>Accent and second colour of each scene theme, 1 to 11.</summary>
    private static readonly (Color Accent, Color Second)[] themes =
    [
        (new Color(0.2f, 0.95f, 1f), new Color(1f, 0.25f, 0.85f)),
        (new Color(1f, 0.35f, 0.75f), new Color(0.55f, 0.3f, 1f)),
        (new Color(0.45f, 1f, 0.55f), new Color(0.1f, 0.7f, 1f)),
        (new Color(1f, 0.6f, 0.2f), new Color(1f, 0.2f, 0.35f)),
        (new Color(0.6f, 0.45f, 1f), new Color(0.2f, 0.95f, 1f)),
        (new Color(1f, 0.9f, 0.3f), new Color(1f, 0.45f, 0.2f)),
        (new Color(0.3f, 0.6f, 1f), new Color(0.75f, 0.95f, 1f)),
        (new Color(1f, 0.3f, 0.3f), new Color(1f, 0.8f, 0.3f)),
        (new Color(0.2f, 1f, 0.85f), new Color(0.9f, 0.4f, 1f)),
        (new Color(0.95f, 0.5f, 1f), new Color(0.3f, 1f, 0.7f)),
        (new Color(0.85f, 0.95f, 1f), new Color(0.35f, 0.55f, 1f)),
    ];

    public static Color Accent(int theme) => themes[Math.Clamp(theme, 1, themes.Length) - 1].Accent;

    public static Color Second(int theme) => themes[Math.Clamp(theme, 1, themes.Length) - 1].Second;

    public static Sprite Shape(VectorShape shape, float corner = 0f) => Sprite.FromShape(shape, corner);

    /// <summary>
    /// Puts a band of light that sweeps across <paramref name="image"/> every few seconds (the main buttons, the reward
    /// panels); <paramref name="offset"/> seconds into its first period, so shines side by side do not move in step.
    /// </summary>
    public static ImageShineMaterialAnimation Shine(Image image, float offset = 0f, float strength = 0.55f, float period = 2.8f)
    {
        image.Material ??= new Material("Shine") { ShaderName = ShaderNames.SHINE };
        var shine = image.GameObject.AddComponent<ImageShineMaterialAnimation>();
        shine.ShineColor = Color.White.WithAlpha(strength);
        shine.Width = 70f;
        shine.Angle = 25f;
        var sweep = image.GameObject.AddComponent<ShineSweep>();
        sweep.Offset = offset;
        sweep.Period = period;
        return shine;
    }

    /// <summary>A full-screen object under <paramref name="parent"/> that stays switched off while a builder fills it.</summary>
    public static RectTransform PanelRoot(Transform parent, string name)
    {
        var rt = UiFactory.Fill(parent, name);
        rt.GameObject.SetActive(false);
        return rt;
    }

    /// <summary>An image of a shape centred at <paramref name="position"/> of its parent's centre.</summary>
    public static Image Icon(Transform parent, string name, VectorShape shape, Vector2 position, Vector2 size, Color color, float corner = 0f)
    {
        var img = UiFactory.Image(UiFactory.Centered(parent, name, position, size), color, shape, corner);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A shape with a soft halo of the same colour behind it: an empty holder with "Halo" and "Core" children; the core is returned.</summary>
    public static Image GlowIcon(Transform parent, string name, VectorShape shape, Vector2 position, Vector2 size, Color color, float halo = 1.6f)
    {
        var root = UiFactory.Centered(parent, name, position, size);
        Icon(root, "Halo", shape, Vector2.Zero, size * halo, color.WithAlpha(0.22f));
        return Icon(root, "Core", shape, Vector2.Zero, size, color);
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box,
        FontStyle style = FontStyle.Bold, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.Label(parent, name, text, size, color, position, box, align);
        t.FontStyle = style;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A label with a wider, faint copy behind it, the neon sign look of the HUD's numbers.</summary>
    public static Text GlowLabel(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box)
    {
        var halo = Label(parent, name + "Glow", text, size * 1.04f, color.WithAlpha(0.35f), position + new Vector2(0, -3), box);
        _ = halo;
        return Label(parent, name, text, size, color, position, box);
    }

    // ---- Animators ----------------------------------------------------------------------------------------------

    public static Keyframe K(float time, float value) => new(time, value, KeyInterpolation.Smooth);

    public static AnimationClipCurve Curve(string path, AnimatedProperty property, params Keyframe[] keys) => new(path, property, keys);

    /// <summary>Scale x and y of <paramref name="path"/> through the same keys.</summary>
    public static AnimationClipCurve[] Scale(string path, params Keyframe[] keys) =>
        [Curve(path, AnimatedProperty.ScaleX, keys), Curve(path, AnimatedProperty.ScaleY, keys)];

    public static AnimationClip Clip(string name, float length, bool loop, params AnimationClipCurve[] curves) => new(name, length, loop, curves);

    public static AnimationClipCurve[] Concat(params AnimationClipCurve[][] parts)
    {
        var list = new List<AnimationClipCurve>();
        foreach (var p in parts) list.AddRange(p);
        return list.ToArray();
    }

    /// <summary>An animator on <paramref name="go"/> with one layer of the given states, the first being the default; it runs on real time.</summary>
    public static Animator Animator(GameObject go, string name, params AnimatorState[] states)
    {
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController(name, new AnimatorLayer("Base", states) { DefaultState = states.Length > 0 ? states[0].Name : "" });
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        a.KeepStateOnDisable = true;
        return a;
    }

    public static AnimatorState State(string name, AnimationClip? clip, string? next = null) =>
        next is null ? new AnimatorState(name, clip) : new AnimatorState(name, clip, new AnimatorTransition(next, atEnd: true));
}
