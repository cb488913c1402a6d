/*
 * Builds interface objects in code for the advertisement and dialog panels. Rect is the base:
 * Image and Label add one component to it, and Button, IconButton and Card are put together from
 * those. Parts are drawn in the order they are created, so backgrounds come before icons and
 * labels. The colours and sprites are shared by the callers.
 */
using Lumenfall.Game.Services.Ads;

namespace Lumenfall.Game.UI.Ads;

/// <summary>The few building blocks the advertisement and dialog panels are made of: neon shapes on a dark ground.</summary>
internal static class AdUi
{
    public static readonly Color Ground = new(0.02f, 0.02f, 0.06f, 0.97f);
    public static readonly Color CardFill = new(0.06f, 0.05f, 0.14f, 1f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Soft = new(0.78f, 0.8f, 0.92f, 1f);

    public static readonly Sprite Rounded = Sprite.FromShape(VectorShape.RoundedRect, 0.08f, "AdRounded");
    public static readonly Sprite Pill = Sprite.FromShape(VectorShape.RoundedRect, 0.5f, "AdPill");
    public static readonly Sprite Circle = Sprite.FromShape(VectorShape.Circle);
    public static readonly Sprite Ring = Sprite.FromShape(VectorShape.Ring);

    /// <summary>
    /// Replaces the alpha and does not multiply it: Dim with 0.5 becomes 0.5, not 0.07.
    /// </summary>
    public static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>A rectangle anchored at <paramref name="anchor"/> of its parent, its centre <paramref name="offset"/> from there.</summary>
    public static RectTransform Rect(World world, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors share one point, so SizeDelta is the real size and does not follow the
        // parent's.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The opposite of Rect: the anchors span the parent, so the result keeps the parent's size
    /// when that changes.
    /// </summary>
    public static RectTransform Stretch(World world, Transform parent, string name)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Clicks pass through unless raycast is set, so decoration laid over a button does not take
    /// its clicks. Without a sprite only the colour is set.
    /// </summary>
    public static Image Image(World world, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var image = Rect(world, parent, name, anchor, offset, size).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(World world, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string value, float fontSize,
        Color color, FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Rect(world, parent, name, anchor, offset, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A pill button with a label (and an icon to its left when given).</summary>
    public static Button Button(World world, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string label,
        Color fill, Color ink, Action onClick, VectorShape icon = VectorShape.None)
    {
        // This image is the button's click area, hence the raycast; the icon on top leaves it off.
        var image = Image(world, parent, name, anchor, offset, size, fill, Pill, raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var centre = new Vector2(0.5f, 0.5f);
        if (icon != VectorShape.None)
        {
            // All measures follow the height. A 300 by 100 button gets a 42 unit icon centred 95
            // left of the middle (-150 + 55), a label moved 20 to the right and a font size of 40.
            var s = size.Y * 0.42f;
            Image(world, image.Transform, "Icon", centre, new Vector2(-size.X * 0.5f + size.Y * 0.55f, 0), new Vector2(s, s), ink, Sprite.FromShape(icon));
        }
        // The label keeps the full button size, so without an icon the text is centred exactly.
        Label(world, image.Transform, "Label", centre, new Vector2(icon != VectorShape.None ? size.Y * 0.2f : 0, 0), size, label, size.Y * 0.4f, ink, FontStyle.Bold);
        return button;
    }

    /// <summary>A round icon button (close, check).</summary>
    public static Button IconButton(World world, Transform parent, string name, Vector2 anchor, Vector2 offset, float size, VectorShape icon,
        Color fill, Color ink, Action onClick)
    {
        var image = Image(world, parent, name, anchor, offset, new Vector2(size, size), fill, Circle, raycast: true);
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // The icon takes 0.42 of the diameter: 42 units on a button of 100.
        Image(world, image.Transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f), ink, Sprite.FromShape(icon));
        return button;
    }

    /// <summary>A card: an accent outline around a dark rounded panel; children go on the returned inner panel.</summary>
    public static Image Card(World world, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color accent)
    {
        // 36 units larger, so 18 show on each side. It is a sibling made before the outline, which
        // puts it underneath; hiding or moving the card does not carry it along.
        Image(world, parent, name + "Glow", anchor, offset, size + new Vector2(36, 36), WithAlpha(accent, 0.12f), Rounded);
        // Takes clicks, so they do not reach what lies behind the card.
        var outline = Image(world, parent, name, anchor, offset, size, accent, Rounded, raycast: true);
        // 8 units smaller in both directions, which leaves 4 of the accent visible on each side: a
        // 400 by 300 card has a 392 by 292 inner panel.
        return Image(world, outline.Transform, "Inner", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(8, 8), CardFill, Rounded);
    }

    /// <summary>
    /// Every kind other than KIND_SKIN gets the music note, so a new kind needs a case here to look
    /// different.
    /// </summary>
    public static VectorShape IconOf(HouseAdCreative creative) => creative.Kind == HouseAdCreative.KIND_SKIN ? VectorShape.Circle : VectorShape.Music;
}
