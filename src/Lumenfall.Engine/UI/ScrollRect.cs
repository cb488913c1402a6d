using System.Numerics;

namespace Lumenfall.Engine;

public enum ScrollMovementType
{
    Unrestricted,

    /// <summary>Content may be pulled past its ends and springs back.</summary>
    Elastic,
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves the content rectangle inside the viewport (which a <see cref="RectMask"/> clips),
/// with inertia after release and elastic or clamped ends.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NonCloned] private readonly UIEvent<Vector2> onValueChanged = new();
    [NonCloned] private bool dragging;
    [NonCloned] private Vector2 lastPosition;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the object's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the elastic spring takes to pull back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Canvas units a second.</summary>
    public Vector2 Velocity { get; set; }
    public UIEvent<Vector2> OnValueChanged => onValueChanged;

    private RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>0 at the left / bottom end, 1 at the right / top end; 0.5 when content fits.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (min, max) = Limits();
            var p = Content?.AnchoredPosition ?? Vector2.Zero;
            return new Vector2(Norm(p.X, min.X, max.X, true), Norm(p.Y, min.Y, max.Y, false));
        }
        set
        {
            if (Content is null) return;
            var (min, max) = Limits();
            var p = Content.AnchoredPosition;
            // Moving content left shows its right end, so x runs from max to min.
            if (Horizontal) p.X = max.X + (min.X - max.X) * Math.Clamp(value.X, 0f, 1f);
            if (Vertical) p.Y = min.Y + (max.Y - min.Y) * Math.Clamp(value.Y, 0f, 1f);
            SetContent(p);
        }
    }

    private static float Norm(float v, float min, float max, bool reversed)
    {
        if (max - min < 1e-3f) return 0.5f;
        var t = (v - min) / (max - min);
        return reversed ? 1f - t : t;
    }

    /// <summary>The anchored positions the content may take while fully covering the viewport where it can.</summary>
    private (Vector2 Min, Vector2 Max) Limits()
    {
        if (Content is null) return (Vector2.Zero, Vector2.Zero);
        var view = ViewRect.Rect;
        var content = Content.Rect;
        var scale = new Vector2(Content.LocalScale.X, Content.LocalScale.Y);
        // Content corners relative to the viewport's pivot, minus its anchored position, give the offset it sits at.
        var offset = AnchorOffset();
        var cMin = offset + content.Min * scale;
        var cMax = offset + content.Max * scale;
        var lo = view.Min - cMin;
        var hi = view.Max - cMax;
        // lo >= hi when the content is larger: positions between hi..lo keep the view covered.
        var min = new Vector2(MathF.Min(lo.X, hi.X), MathF.Min(hi.Y, lo.Y));
        var max = new Vector2(MathF.Max(lo.X, hi.X), MathF.Max(hi.Y, lo.Y));
        if (content.Width * scale.X <= view.Width) min.X = max.X = lo.X;
        if (content.Height * scale.Y <= view.Height) min.Y = max.Y = hi.Y;
        return (min, max);
    }

    private Vector2 AnchorOffset()
    {
        // Where an anchored position of zero puts the content's pivot, relative to the viewport's pivot.
        var view = ViewRect.Rect;
        var c = Content!;
        var lo = view.Min + view.Size * c.AnchorMin;
        var hi = view.Min + view.Size * c.AnchorMax;
        return Vector2.Lerp(lo, hi, c.Pivot);
    }

    private void SetContent(Vector2 p)
    {
        if (Content is null || Content.AnchoredPosition == p) return;
        Content.AnchoredPosition = p;
        onValueChanged.Invoke(NormalizedPosition);
    }

    private float CanvasScale(PointerEventData e) => e.Canvas?.ScaleFactor ?? OwnerScale();

    private float OwnerScale() => GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null) return;
        dragging = true;
        Velocity = Vector2.Zero;
        lastPosition = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        // Screen y runs down, canvas y up.
        var d = new Vector2(e.Delta.X, -e.Delta.Y) / CanvasScale(e);
        if (!Horizontal) d.X = 0f;
        if (!Vertical) d.Y = 0f;
        var p = Content.AnchoredPosition + d;
        var (min, max) = Limits();
        if (MovementType == ScrollMovementType.Clamped) p = Vector2.Clamp(p, min, max);
        else if (MovementType == ScrollMovementType.Elastic) p = Rubber(p, min, max);
        SetContent(p);
    }

    private Vector2 Rubber(Vector2 p, Vector2 min, Vector2 max)
    {
        var view = ViewRect.Rect.Size;
        return new Vector2(RubberAxis(p.X, min.X, max.X, view.X), RubberAxis(p.Y, min.Y, max.Y, view.Y));
    }

    private static float RubberAxis(float v, float min, float max, float viewSize)
    {
        if (v < min) return min - Resist(min - v, viewSize);
        if (v > max) return max + Resist(v - max, viewSize);
        return v;
    }

    // Pulling past the end moves less and less, never more than the view's size.
    private static float Resist(float over, float viewSize) => viewSize <= 0f ? 0f : (1f - 1f / (over * 0.55f / viewSize + 1f)) * viewSize;

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = Vertical ? new Vector2(0, -e.ScrollDelta * ScrollSensitivity) : new Vector2(e.ScrollDelta * ScrollSensitivity, 0);
        var (min, max) = Limits();
        SetContent(Vector2.Clamp(Content.AnchoredPosition + d, min, max));
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var dt = World!.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var p = Content.AnchoredPosition;
        if (dragging)
        {
            var v = (p - lastPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1f, dt * 10f));
            lastPosition = p;
            return;
        }
        var (min, max) = Limits();
        var outside = Vector2.Clamp(p, min, max) - p;
        if (MovementType == ScrollMovementType.Elastic && outside != Vector2.Zero)
        {
            // Spring back over roughly the elasticity time.
            var k = MathF.Min(1f, dt / MathF.Max(Elasticity, 1e-3f));
            p += outside * k;
            if ((Vector2.Clamp(p, min, max) - p).Length() < 0.5f) p = Vector2.Clamp(p, min, max);
            Velocity = Vector2.Zero;
        }
        else if (Inertia && Velocity.LengthSquared() > 1f)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            p += Velocity * dt;
            if (MovementType == ScrollMovementType.Clamped)
            {
                var c = Vector2.Clamp(p, min, max);
                if (c != p) Velocity = Vector2.Zero;
                p = c;
            }
        }
        else Velocity = Vector2.Zero;
        SetContent(p);
    }
}
