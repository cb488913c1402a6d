using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// A horizontal value between <see cref="MinValue"/> and <see cref="MaxValue"/> the pointer sets: a press on the
/// track jumps there and a drag follows the pointer. The fill image grows from the left and the handle sits at the
/// value. <see cref="OnValueChanged"/> is called on every change, so a volume moves while the pointer moves.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    [NonCloned] private readonly UIEvent<float> onValueChanged = new();
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public UIEvent<float> OnValueChanged => onValueChanged;

    /// <summary>Grows with the value (its anchors are set from the left edge to the value).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Moved along the track to the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Values snap to whole numbers (a frame cap, a millisecond count).</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The step of <see cref="Step"/>, for keys; a twentieth of the range when not set.</summary>
    public float KeyStep { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, false);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, false);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>Where the value lies between the two ends, 0 to 1.</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Moves the value by <paramref name="steps"/> key steps (negative is down).</summary>
    public void Step(int steps)
    {
        var step = KeyStep > 0f ? KeyStep : (maxValue - minValue) / 20f;
        Value = value + steps * step;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        Place();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    /// <summary>Lays the fill and handle out for the current value.</summary>
    private void Place()
    {
        var t = NormalizedValue;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = new Vector2(0f, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        }
        if (HandleRect is { } handle)
        {
            handle.AnchorMin = new Vector2(t, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(t, handle.AnchorMax.Y);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        Place();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerEventData e)
    {
        // The pointer may have left every widget while dragging, so the canvas is the slider's own, not the hit's.
        if (Transform is not RectTransform rt || RootCanvas() is not { } canvas) return;
        var local = rt.CanvasToLocal(canvas.ScreenToCanvas(e.Position));
        var r = rt.Rect;
        if (r.Width <= 0f) return;
        var t = Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
        Value = minValue + t * (maxValue - minValue);
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
