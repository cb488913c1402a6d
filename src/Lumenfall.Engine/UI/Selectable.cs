namespace Lumenfall.Engine;

public enum SelectionTransition
{
    None,
    ColorTint,
}

/// <summary>The tints of a selectable in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        FadeDuration = 0.1f,
    };
}

/// <summary>A widget the pointer works: it can be switched off, and tints its target graphic by state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [NonCloned] private bool pressed;
    [NonCloned] private bool hovered;
    [NonCloned] private Color fromTint = Color.White;
    [NonCloned] private float fadeElapsed = float.MaxValue;

    public bool Interactable { get; set; } = true;
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the tint goes on; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable itself and inside no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        var g = TargetGraphic ?? GetComponent<Graphic>();
        return g is null || g.IsGroupInteractable;
    }

    public bool IsPressed => pressed;

    /// <summary>Clicks of this widget make no <see cref="IClickFeedback"/> (a scrim that only catches stray taps).</summary>
    public bool SilentClick { get; set; }

    /// <summary>Hands a click that did something to the world's <see cref="IClickFeedback"/>, when it has one.</summary>
    protected void SendClickFeedback()
    {
        if (SilentClick || World is not { } w || !w.Services.TryGet<IClickFeedback>(out var feedback)) return;
        feedback.Clicked(this);
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData e) => pressed = true;
    public virtual void OnPointerUp(PointerEventData e) => pressed = false;
    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    protected internal override void OnDisable()
    {
        pressed = false;
        hovered = false;
        if (TargetGraphic is { } g) g.TransitionTint = Color.White;
    }

    protected internal override void LateUpdate()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { } g) return;
        var c = Colors;
        var target = !IsInteractable() ? c.DisabledColor : pressed ? c.PressedColor : hovered ? c.HighlightedColor : c.NormalColor;
        if (target != g.TransitionTint && fadeElapsed >= c.FadeDuration && !IsFadingTo(target))
        {
            fromTint = g.TransitionTint;
            fadingTo = target;
            fadeElapsed = 0f;
        }
        if (fadeElapsed < c.FadeDuration)
        {
            fadeElapsed += World!.Time.UnscaledDeltaTime;
            g.TransitionTint = Color.Lerp(fromTint, fadingTo, c.FadeDuration <= 0f ? 1f : fadeElapsed / c.FadeDuration);
        }
        else if (target != g.TransitionTint) g.TransitionTint = target;
    }

    [NonCloned] private Color fadingTo = Color.White;

    private bool IsFadingTo(Color target) => fadeElapsed < Colors.FadeDuration && fadingTo == target;
}
