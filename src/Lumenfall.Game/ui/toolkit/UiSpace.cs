namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// Points on the canvas and back. A UI element's place on screen comes from the canvas layout, not from its
/// transform's world position, so flights between panels go through canvas points.
/// </summary>
public static class UiSpace
{
    /// <summary>The element's pivot on its canvas (canvas units from the lower left), after a fresh layout if none ran this frame.</summary>
    public static Vector2 CanvasPoint(RectTransform rt)
    {
        RootCanvas(rt)?.RefreshLayout();
        return rt.CanvasPivot;
    }

    /// <summary>The anchored position that puts <paramref name="rt"/>'s pivot on <paramref name="canvasPoint"/> (for point anchors).</summary>
    public static Vector2 AnchoredFor(RectTransform rt, Vector2 canvasPoint)
    {
        if (rt.Parent is not RectTransform parent) return canvasPoint;
        RootCanvas(rt)?.RefreshLayout();
        var local = parent.CanvasToLocal(canvasPoint);
        var rect = parent.Rect;
        var reference = rect.Min + rect.Size * rt.AnchorMin;
        return local - reference;
    }

    /// <summary>A canvas point as an offset from the canvas centre, the coordinates the coin flights start from.</summary>
    public static Vector2 FromCentre(Canvas canvas, Vector2 canvasPoint) => canvasPoint - canvas.CanvasSize * 0.5f;

    public static Canvas? RootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}
