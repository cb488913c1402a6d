/*
 * Builds the showcase's canvas from code and returns it. Build works from the top of the screen
 * down through private helpers: Shape places its own image, Panel and Button build on Shape, and
 * Label returns text that its caller still has to place. Afterwards clicks change the canvas: play
 * goes to the ShowcaseDriver, whose Paused state then picks the button's label, and skins shows or
 * hides the card. The score, progress bar and stars hold fixed values.
 */
using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Showcase;

/// <summary>The showcase's interface: a title, a score, hearts, a progress bar and a panel with two buttons.</summary>
internal static class ShowcasePanel
{
    /// <summary>Where the play button stands on the 1080 x 1920 canvas (lower left corner and size), for tests that click it.</summary>
    public static readonly Rect PlayButtonRect = new(140, 310, 800, 170);
    public static readonly Color PlayButtonColor = new(1f, 0.2f, 0.75f);
    public static readonly Rect TitleRect = new(90, 1640, 900, 170);

    /// <summary>
    /// The three buttons lie inside this area but are children of the canvas, so they stay when the
    /// card is hidden. Keep this field above PreviewRect: static fields are initialised in textual
    /// order, and PreviewRect reads its corner.
    /// </summary>
    public static readonly Rect CardRect = new(80, 110, 920, 680);

    /// <summary>Where the ball's close-up shows on the canvas (declared after the card it sits in).</summary>
    public static readonly Rect PreviewRect = new(CardRect.X + 78, CardRect.Y + 428, 94, 94);

    /// <summary>
    /// Creation order sets sibling order, so the buttons are made after the card they lie over.
    /// </summary>
    public static Canvas Build(Scene scene, ShowcaseDriver driver, RenderTexture preview)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.Layer = 5;
        var canvas = canvasObject.AddComponent<Canvas>();

        var title = Label(scene, canvas.Transform, "Title", "LUMENFALL", 128, FontStyle.Bold, ShowcaseScene.Cyan);
        Place(title.RectTransform, TitleRect);
        var subtitle = Label(scene, canvas.Transform, "Subtitle", "ride the <color=#FF4FD8FF>beat</color> of the light", 50, FontStyle.Normal, new Color(0.85f, 0.85f, 1f));
        Place(subtitle.RectTransform, new Rect(90, 1570, 900, 70));

        var hud = Panel(scene, canvas.Transform, "Hud", new Rect(40, 1420, 1000, 120), new Color(0.06f, 0.04f, 0.16f, 0.75f), 0.35f);
        for (var i = 0; i < 3; i++)
        {
            var heart = Shape(scene, hud.transform, $"Heart{i}", VectorShape.Heart, new Rect(30 + i * 90, 25, 70, 70), new Color(1f, 0.25f, 0.45f));
            heart.RaycastTarget = false;
        }
        var score = Label(scene, hud.transform, "Score", "SCORE 12,480", 54, FontStyle.Bold, Color.White);
        Place(score.RectTransform, new Rect(330, 20, 640, 80));
        score.Alignment = TextAnchor.MiddleRight;

        var barBack = Panel(scene, canvas.Transform, "ProgressBack", new Rect(40, 1380, 1000, 22), new Color(1f, 1f, 1f, 0.12f), 0.5f);
        var bar = Shape(scene, barBack.transform, "Progress", VectorShape.RoundedRect, new Rect(0, 0, 1000, 22), ShowcaseScene.Cyan, 0.5f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // The bar is laid out at full width and cut by the fill: 0.62 of 1000 units shows 620.
        bar.FillAmount = 0.62f;

        var card = Panel(scene, canvas.Transform, "Card", CardRect, new Color(0.07f, 0.04f, 0.18f, 0.88f), 0.09f);
        var glow = Shape(scene, canvas.Transform, "CardEdge", VectorShape.RoundedRect, new Rect(72, 102, 936, 696), ShowcaseScene.Violet.WithAlpha(0.35f), 0.09f);
        glow.RaycastTarget = false;
        // The edge reaches 8 units past the card on each side. Made after the card, it would lie
        // over it; taking the card's sibling index puts it behind.
        glow.RectTransform.SetSiblingIndex(card.transform.GetSiblingIndex());
        var cardTitle = Label(scene, card.transform, "CardTitle", "NEON DRIFT  ·  120 BPM", 48, FontStyle.Bold, new Color(0.9f, 0.9f, 1f));
        Place(cardTitle.RectTransform, new Rect(40, 570, 840, 80));
        // Ring and close-up share a centre in the card's units: 60 + 130 / 2 and 78 + 94 / 2 are
        // both 125, and upwards both give 475. Move PreviewRect along with the ring.
        var ring = Shape(scene, card.transform, "Ring", VectorShape.Ring, new Rect(60, 410, 130, 130), ShowcaseScene.Cyan);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0.7f;
        var previewImage = scene.CreateObject("Preview", card.transform).AddComponent<RawImage>();
        previewImage.Texture = preview;
        previewImage.RaycastTarget = false;
        // PreviewRect is in canvas units but the image is a child of the card, so the card's
        // corner is subtracted: 158 - 80 = 78.
        Place(previewImage.RectTransform, new Rect(PreviewRect.X - CardRect.X, PreviewRect.Y - CardRect.Y, PreviewRect.Width, PreviewRect.Height));
        var stars = new[] { new Rect(240, 435, 80, 80), new Rect(340, 435, 80, 80), new Rect(440, 435, 80, 80) };
        for (var i = 0; i < stars.Length; i++)
            Shape(scene, card.transform, $"Star{i}", VectorShape.Star, stars[i], i < 2 ? new Color(1f, 0.85f, 0.25f) : new Color(1f, 1f, 1f, 0.25f)).RaycastTarget = false;
        var best = Label(scene, card.transform, "Best", "BEST 98%", 44, FontStyle.Normal, new Color(0.8f, 0.8f, 0.95f));
        Place(best.RectTransform, new Rect(560, 435, 320, 80));
        best.Alignment = TextAnchor.MiddleRight;

        var play = Button(scene, canvas.Transform, "PlayButton", PlayButtonRect, PlayButtonColor, "PLAY", VectorShape.Play);
        play.OnClick.AddListener(driver.OnPlayClicked);
        var playLabel = play.GetComponentInChildren<Text>()!;
        // Added after the driver's handler so that Paused has already flipped: the first click
        // pauses and shows RESUME, the second shows PAUSE.
        play.OnClick.AddListener(() => playLabel.Value = driver.Paused ? "RESUME" : "PAUSE");

        var skins = Button(scene, canvas.Transform, "SkinsButton", new Rect(140, 160, 380, 110), new Color(0.25f, 0.2f, 0.6f), "SKINS", VectorShape.Star);
        // The skins button closes and opens the card, and with it the ball's close-up: its camera draws only while shown.
        skins.OnClick.AddListener(() =>
        {
            // The card's own flag is the state, so there is no second copy to keep in step. The
            // edge is the card's sibling, not its child, and has to be switched along with it.
            var open = !card.gameObject.ActiveSelf;
            card.gameObject.SetActive(open);
            glow.GameObject.SetActive(open);
            Log.Info($"showcase: skins button clicked, the card is {(open ? "open" : "closed")}");
        });
        var settings = Button(scene, canvas.Transform, "SettingsButton", new Rect(560, 160, 380, 110), new Color(0.25f, 0.2f, 0.6f), "SETTINGS", VectorShape.Gear);
        settings.OnClick.AddListener(() => Log.Info("showcase: settings button clicked"));
        return canvas;
    }

    /// <summary>
    /// Icon, gaps and font size scale with the height, so the width must exceed 1.25 times the
    /// height to leave the label any room. At 800 x 170 the icon is 76.5 wide, and the label starts
    /// at 161.5 and gets 587.5.
    /// </summary>
    private static Button Button(Scene scene, Transform parent, string name, Rect rect, Color color, string label, VectorShape icon)
    {
        var body = Shape(scene, parent, name, VectorShape.RoundedRect, rect, color, 0.5f);
        var b = body.GameObject.AddComponent<Button>();
        var iconSize = rect.Height * 0.45f;
        Shape(scene, body.Transform, "Icon", icon, new Rect(rect.Height * 0.35f, (rect.Height - iconSize) * 0.5f, iconSize, iconSize), Color.White).RaycastTarget = false;
        var text = Label(scene, body.Transform, "Label", label, rect.Height * 0.4f, FontStyle.Bold, Color.White);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.BestFit = true;
        var labelX = rect.Height * 0.35f + iconSize + rect.Height * 0.15f;
        Place(text.RectTransform, new Rect(labelX, 0, rect.Width - labelX - rect.Height * 0.3f, rect.Height));
        return b;
    }

    private static (GameObject gameObject, Transform transform) Panel(Scene scene, Transform parent, string name, Rect rect, Color color, float radius)
    {
        var img = Shape(scene, parent, name, VectorShape.RoundedRect, rect, color, radius);
        return (img.GameObject, img.Transform);
    }

    private static Image Shape(Scene scene, Transform parent, string name, VectorShape shape, Rect rect, Color color, float radius = 0f)
    {
        var go = scene.CreateObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Sprite = Sprite.FromShape(shape, radius);
        img.Color = color;
        Place(img.RectTransform, rect);
        return img;
    }

    /// <summary>
    /// Leaves the text without a position or size; the caller must follow with Place.
    /// </summary>
    private static Text Label(Scene scene, Transform parent, string name, string value, float size, FontStyle style, Color color)
    {
        var go = scene.CreateObject(name, parent);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.FontStyle = style;
        t.Color = color;
        return t;
    }

    /// <summary>Anchors at the parent's lower left corner so the rectangle reads in the parent's own units.</summary>
    private static void Place(RectTransform rt, Rect rect)
    {
        // With both anchors and the pivot at the corner, AnchoredPosition is the rectangle's lower
        // left corner and SizeDelta its full size; anchors set apart would make SizeDelta relative
        // to the parent's size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Min;
        rt.SizeDelta = rect.Size;
    }
}
