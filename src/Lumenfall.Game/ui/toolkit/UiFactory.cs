namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// Builds interface objects in code: panels are laid out on the 1080 x 1920 reference canvas, in the game's
/// neon-on-dark palette, with vector shapes for icons.
/// </summary>
public static class UiFactory
{
    public static readonly Color NIGHT = new(0.03f, 0.02f, 0.08f, 1f);
    public static readonly Color PANEL = new(0.08f, 0.06f, 0.18f, 0.94f);
    public static readonly Color CYAN = new(0.2f, 0.95f, 1f, 1f);
    public static readonly Color MAGENTA = new(1f, 0.25f, 0.85f, 1f);
    public static readonly Color GOLD = new(1f, 0.82f, 0.25f, 1f);
    public static readonly Color TEXT = new(0.93f, 0.95f, 1f, 1f);
    public static readonly Color DIM = new(0.6f, 0.62f, 0.8f, 1f);

    /// <summary>A root canvas object in <paramref name="scene"/> with an event system for its pointer input.</summary>
    public static Canvas CreateCanvas(Scene scene, string name, int sortingOrder)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // One event system serves every scene: made with the first canvas, it must outlive that canvas's scene.
        // The click sound sits with it, so every button of every screen is heard.
        if (scene.World.FindObjectOfType<EventSystem>(true) is null)
        {
            var events = scene.CreateObject("EventSystem");
            events.AddComponent<EventSystem>();
            events.AddComponent<ButtonClickSound>();
            scene.World.Scenes.DontDestroyOnLoad(events);
        }
        return canvas;
    }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored at a point (or stretched, when min and max differ).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle centred on a point of its parent given in reference units from the parent's centre.</summary>
    public static RectTransform Centered(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>A rectangle that fills its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return rt;
    }

    private static Sprite? fadeDown;
    private static Sprite? fadeUp;

    /// <summary>
    /// A shade that fades out smoothly: full <paramref name="color"/> at the top edge of <paramref name="rt"/> going
    /// to nothing at the bottom (or the other way with <paramref name="fromTop"/> false), so a dark band behind texts
    /// has no edge across the picture. It takes no pointer hits.
    /// </summary>
    public static Image Fade(RectTransform rt, Color color, bool fromTop)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = fromTop ? fadeDown ??= FadeSprite(true) : fadeUp ??= FadeSprite(false);
        img.RaycastTarget = false;
        return img;
    }

    private static Sprite FadeSprite(bool fromTop)
    {
        const int ROWS = 64;
        var t = new Texture2D(2, ROWS) { Name = fromTop ? "FadeDown" : "FadeUp", FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < ROWS; y++)
        {
            var v = y / (ROWS - 1f);
            var a = 1f - v * v * (3f - 2f * v);
            if (!fromTop) a = 1f - a;
            for (var x = 0; x < 2; x++) t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return Sprite.Create(t);
    }

    public static Image Image(RectTransform rt, Color color, VectorShape shape = VectorShape.RoundedRect, float corner = 0f)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        if (shape != VectorShape.None) img.Sprite = Sprite.FromShape(shape, corner);
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Centered(parent, name, position, box);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a caption; the click runs <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color color, Action onClick)
    {
        var rt = Centered(parent, name, position, size);
        var bg = Image(rt, color, VectorShape.RoundedRect, size.Y * 0.5f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        Label(rt, "Label", caption, size.Y * 0.42f, NIGHT, Vector2.Zero, size);
        return button;
    }
}
