namespace Lumenfall.Game.UI.Toolkit;

/// <summary>The pieces the run's screens are laid out from, on the 1080 x 1920 reference canvas.</summary>
public static class ScreenKit
{
    public static readonly Color SCRIM = new(0.02f, 0.01f, 0.06f, 0.78f);
    public static readonly Color CARD_EDGE = new(0.45f, 0.35f, 1f, 0.55f);
    public static readonly Color EMPTY = new(1f, 1f, 1f, 0.16f);

    /// <summary>The fill of a pop-up's card: opaque, so the screen under it does not show through.</summary>
    public static readonly Color POPUP = new(0.08f, 0.06f, 0.18f, 1f);

    /// <summary>A screen's root: it fills the canvas and starts hidden.</summary>
    public static RectTransform Root(Transform canvas, string name)
    {
        var rt = UiFactory.Fill(canvas, name);
        return rt;
    }

    /// <summary>A full-screen shade that also keeps the pointer off the track below.</summary>
    public static Image Scrim(RectTransform parent, Color color, string name = "Scrim")
    {
        var img = UiFactory.Image(UiFactory.Fill(parent, name), color, VectorShape.None);
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>A rounded card with a thin glowing edge.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 position, Vector2 size, Color? fill = null)
    {
        var edge = UiFactory.Centered(parent, name, position, size + new Vector2(6f, 6f));
        UiFactory.Image(edge, CARD_EDGE, VectorShape.RoundedRect, 0.08f).RaycastTarget = false;
        var inner = UiFactory.Centered(edge, "Inner", Vector2.Zero, size);
        UiFactory.Image(inner, fill ?? UiFactory.PANEL, VectorShape.RoundedRect, 0.08f).RaycastTarget = true;
        return inner;
    }

    public static Image Icon(Transform parent, string name, VectorShape shape, Vector2 position, float size, Color color)
    {
        var img = UiFactory.Image(UiFactory.Centered(parent, name, position, new Vector2(size, size)), color, shape);
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 position, float width = 900f,
        FontStyle style = FontStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.Label(parent, name, text, size, color, position, new Vector2(width, size * 1.4f), align);
        t.FontStyle = style;
        return t;
    }

    /// <summary>A pill button whose caption follows an icon.</summary>
    public static Button IconButton(Transform parent, string name, string caption, VectorShape shape, Vector2 position, Vector2 size, Color color, Action? onClick = null)
    {
        var button = UiFactory.Button(parent, name, caption, position, size, color, onClick ?? (static () => { }));
        var label = button.Transform.Find("Label")!;
        ((RectTransform)label).AnchoredPosition = new Vector2(size.Y * 0.3f, 0f);
        label.GameObject.GetComponent<Text>()!.FontStyle = FontStyle.Bold;
        Icon(button.Transform, "Icon", shape, new Vector2(-size.X * 0.5f + size.Y * 0.55f, 0f), size.Y * 0.5f, UiFactory.NIGHT);
        return button;
    }

    /// <summary>The round close button of a pop-up: a cross in a ring.</summary>
    public static Button CloseButton(Transform parent, Vector2 position, float size = 88f)
    {
        var rt = UiFactory.Centered(parent, "CloseButton", position, new Vector2(size, size));
        var bg = UiFactory.Image(rt, UiFactory.PANEL, VectorShape.Circle);
        NeonUi.Icon(rt, "Ring", VectorShape.Ring, Vector2.Zero, new Vector2(size, size), UiFactory.DIM);
        NeonUi.Icon(rt, "Cross", VectorShape.Cross, Vector2.Zero, new Vector2(size * 0.386f, size * 0.386f), UiFactory.TEXT);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        return button;
    }

    /// <summary>Sets the caption size of a button made by <see cref="IconButton"/>, for captions longer than a word or two.</summary>
    public static void Caption(Button button, float size)
    {
        if (button.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.FontSize = size;
    }

    /// <summary>A caption the player can press, without a pill behind it.</summary>
    public static Button TextButton(Transform parent, string name, string caption, float fontSize, Color color, Vector2 position, Vector2 size)
    {
        var rt = UiFactory.Centered(parent, name, position, size);
        var hit = UiFactory.Image(rt, Color.Clear, VectorShape.None);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Transition = SelectionTransition.None;
        Label(rt, "Label", caption, fontSize, color, Vector2.Zero, size.X);
        return button;
    }

    /// <summary>
    /// A vertical list that scrolls: a masked viewport that takes the pointer, with a content rectangle anchored to
    /// its top, moved by the wheel and by a drag with inertia and an elastic edge.
    /// </summary>
    public static (RectTransform Viewport, RectTransform Content, ScrollRect Scroll) ScrollList(Transform parent, Vector2 position, Vector2 size,
        float decelerationRate = 0.135f)
    {
        var viewport = UiFactory.Centered(parent, "Viewport", position, size);
        UiFactory.Image(viewport, new Color(1f, 1f, 1f, 0.001f), VectorShape.None).RaycastTarget = true;
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiFactory.Rect(viewport, "Content", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 100f));
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Elastic;
        scroll.ScrollSensitivity = 130f;
        scroll.DecelerationRate = decelerationRate;
        return (viewport, content, scroll);
    }

    /// <summary>A notice line that fades in when it is switched on, so a repeat shows again.</summary>
    public static GameObject Notice(Transform parent, string name, string text, Vector2 position)
    {
        var card = UiFactory.Centered(parent, name, position, new Vector2(760f, 96f));
        UiFactory.Image(card, new Color(0.9f, 0.2f, 0.45f, 0.92f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        Label(card, "Text", text, 38f, UiFactory.TEXT, Vector2.Zero, 740f, FontStyle.Bold);
        card.GameObject.AddComponent<NoticeFade>();
        card.GameObject.SetActive(false);
        return card.GameObject;
    }
}

/// <summary>Fades a notice in each time it is switched on and out again after a while.</summary>
public sealed class NoticeFade : Component
{
    public float ShowSeconds = 2f;
    [NonCloned] private CanvasGroup? group;
    [NonCloned] private float elapsed;

    protected override void Awake() => group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        elapsed = 0f;
        if (group is not null) group.Alpha = 0f;
    }

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (group is null) return;
        var fadeIn = MathF.Min(1f, elapsed / 0.2f);
        var fadeOut = MathF.Min(1f, MathF.Max(0f, (ShowSeconds + 0.4f - elapsed) / 0.4f));
        group.Alpha = MathF.Min(fadeIn, fadeOut);
        group.BlocksRaycasts = false;
        if (elapsed > ShowSeconds + 0.4f) GameObject.SetActive(false);
    }
}
