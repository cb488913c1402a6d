using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Ads;

/// <summary>
/// The native advertisement's card at the foot of the settlement: it dresses itself from the picture the ad brought
/// each time the view switches it on, and passes a press on the picture to the ad.
/// </summary>
public sealed class NativeAdCard : Component
{
    public static readonly Vector2 SIZE = new(940f, 190f);

    private static readonly Sprite songIcon = Sprite.FromShape(VectorShape.Music);

    public NativeAdView? View;
    public Image? Outline;
    public Image? Glow;
    public Image? Icon;
    public Text? Headline;
    public Text? Tagline;
    public Image? Badge;

    /// <summary>Builds the card (hidden until an ad arrives) under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static NativeAdCard Build(Transform parent, Vector2 position)
    {
        var world = parent.GameObject.World!;
        var centre = new Vector2(0.5f, 0.5f);
        var rt = AdUi.Rect(world, parent, "NativeAdView", centre, position, SIZE);
        var inner = AdUi.Card(world, rt, "Body", centre, Vector2.Zero, SIZE, UiFactory.CYAN).Transform;
        var outline = inner.Parent!.GameObject.GetComponent<Image>()!;
        var glow = rt.Find("BodyGlow")!.GameObject.GetComponent<Image>()!;
        var left = new Vector2(0f, 0.5f);
        var icon = AdUi.Image(world, inner, "Icon", left, new Vector2(100f, 0f), new Vector2(120f, 120f), UiFactory.CYAN, songIcon);
        var headline = AdUi.Label(world, inner, "Headline", left, new Vector2(480f, 28f), new Vector2(560f, 70f), "", 50f, Color.White, FontStyle.Bold, TextAnchor.MiddleLeft);
        headline.BestFit = true;
        var tagline = AdUi.Label(world, inner, "Tagline", left, new Vector2(480f, -36f), new Vector2(560f, 50f), "", 34f, AdUi.Soft, FontStyle.Normal, TextAnchor.MiddleLeft);
        tagline.BestFit = true;
        var badge = AdUi.Image(world, inner, "Badge", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(110f, 62f), UiFactory.CYAN, AdUi.Pill);
        AdUi.Label(world, badge.Transform, "Tag", centre, Vector2.Zero, new Vector2(110f, 62f), "AD", 32f, AdUi.CardFill, FontStyle.Bold);

        var view = rt.GameObject.AddComponent<NativeAdView>();
        view.BodyImageObject = outline.GameObject;
        var card = rt.GameObject.AddComponent<NativeAdCard>();
        card.View = view;
        card.Outline = outline;
        card.Glow = glow;
        card.Icon = icon;
        card.Headline = headline;
        card.Tagline = tagline;
        card.Badge = badge;
        var button = outline.GameObject.AddComponent<Button>();
        button.TargetGraphic = outline;
        button.Transition = SelectionTransition.None;
        button.OnClick.AddListener(card.Click);
        return card;
    }

    protected override void OnEnable()
    {
        if (View?.BodyImage is not { } creative) return;
        var accent = creative.Accent;
        if (Outline is not null) Outline.Color = accent;
        if (Glow is not null) Glow.Color = AdUi.WithAlpha(accent, 0.12f);
        if (Icon is not null)
        {
            Icon.Sprite = AdUi.IconOf(creative) == VectorShape.Music ? songIcon : AdUi.Circle;
            Icon.Color = accent;
        }
        if (Headline is not null) Headline.Value = View.adNative?.Headline is { Length: > 0 } h ? h : creative.Title;
        if (Tagline is not null) Tagline.Value = creative.Tagline;
        if (Badge is not null) Badge.Color = accent;
    }

    /// <summary>A press on the card counts only while the card stands for a loaded ad whose picture it registered.</summary>
    public void Click()
    {
        if (View?.adNative is { } ad && Outline is not null && ad.RegisteredImages.Contains(Outline.GameObject)) ad.Click();
    }
}
