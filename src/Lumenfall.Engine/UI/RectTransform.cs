using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// The place of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot (fraction of
/// itself), the anchored position (from the anchor point to the pivot, in canvas units, y up) and the size delta
/// (own size minus the anchors' span). The anchored position is the local position's x and y, so tweens of the
/// local position move UI elements too. Scale applies about the pivot; rotation is drawn but ignored by layout and hits.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    // Layout results of the last canvas pass; the backend and the event system read them.
    [NonCloned] internal Vector2 FrameOrigin;
    [NonCloned] internal Vector2 FrameScale = Vector2.One;
    [NonCloned] internal Rect LocalRect;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { anchorMin = value; MarkDirty(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { anchorMax = value; MarkDirty(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { pivot = value; MarkDirty(); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { sizeDelta = value; MarkDirty(); }
    }

    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>Lower left corner relative to the lower left anchor (the left and bottom insets of a stretched panel).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            sizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper right corner relative to the upper right anchor (minus the right and top insets).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            sizeDelta += delta;
            AnchoredPosition += delta * pivot;
        }
    }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top), as the UI root lays out its panels.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>The rectangle relative to the pivot, in this element's own (unscaled) units.</summary>
    public Rect Rect
    {
        get
        {
            var size = GameObject?.GetComponent<Canvas>() is { IsRootCanvas: true } canvas ? canvas.CanvasSize : ComputeSize(ParentSize());
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along one axis whatever the anchors are (0: width, 1: height).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var s = sizeDelta;
        if (axis == 0) s.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>Where the last layout pass put this element on its canvas (canvas units, origin bottom left, scale applied).</summary>
    public Rect CanvasRect
    {
        get
        {
            var a = FrameOrigin + FrameScale * LocalRect.Min;
            var b = FrameOrigin + FrameScale * LocalRect.Max;
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The pivot's place on the canvas after the last layout pass.</summary>
    public Vector2 CanvasPivot => FrameOrigin;

    /// <summary>The accumulated scale from the canvas down to this element.</summary>
    public Vector2 CanvasScale => FrameScale;

    /// <summary>A canvas point into this element's local space (relative to the pivot), after the last layout pass.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) => new(
        FrameScale.X == 0f ? 0f : (canvasPoint.X - FrameOrigin.X) / FrameScale.X,
        FrameScale.Y == 0f ? 0f : (canvasPoint.Y - FrameOrigin.Y) / FrameScale.Y);

    public Vector2 LocalToCanvas(Vector2 local) => FrameOrigin + FrameScale * local;

    internal Vector2 ComputeSize(Vector2 parentSize) => parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>Lays this element out in its parent's frame (parent's local rectangle, origin and scale).</summary>
    internal void LayoutIn(in Rect parentRect, Vector2 parentOrigin, Vector2 parentScale)
    {
        var size = ComputeSize(parentRect.Size);
        var lo = parentRect.Min + parentRect.Size * anchorMin;
        var hi = parentRect.Min + parentRect.Size * anchorMax;
        var reference = Vector2.Lerp(lo, hi, pivot) + AnchoredPosition;
        FrameOrigin = parentOrigin + parentScale * reference;
        var s = LocalScale;
        FrameScale = parentScale * new Vector2(s.X, s.Y);
        LocalRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Lays a canvas root out over the whole canvas.</summary>
    internal void LayoutAsRoot(Vector2 canvasSize)
    {
        LocalRect = new Rect(-pivot.X * canvasSize.X, -pivot.Y * canvasSize.Y, canvasSize.X, canvasSize.Y);
        FrameOrigin = pivot * canvasSize;
        FrameScale = Vector2.One;
    }

    private Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
}
