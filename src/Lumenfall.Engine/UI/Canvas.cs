using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// The root of a screen-space interface. Its units are those of the 1080 x 1920 portrait reference: the scale
/// factor maps them to screen pixels, blending between matching the width and matching the height. Each layout
/// pass places every element and collects the visible graphics in draw order (parents before children, siblings in
/// order), which is what the backend draws and what hits are tested against, topmost last.
/// </summary>
public sealed class Canvas : Component
{
    [NonCloned] private readonly List<Graphic> drawList = new(128);
    [NonCloned] private int layoutFrame = -1;
    [NonCloned] private int layoutWidth;
    [NonCloned] private int layoutHeight;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the width, 1 the height; values between blend the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases draw in rising order; the highest gets the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// The labels of this canvas are drawn this many times their font size (larger interface text); a label that
    /// shrinks to fit its box still does.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit after the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units after the last layout.</summary>
    public Vector2 CanvasSize { get; private set; } = new(1080f, 1920f);

    public Vector2 ScreenSize => new(layoutWidth, layoutHeight);

    /// <summary>A canvas inside another canvas is laid out and drawn as part of the outer one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The graphics of the last layout in draw order.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;

    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void Awake()
    {
        if (Transform is not global::Lumenfall.Engine.RectTransform) GameObject.AddComponent<global::Lumenfall.Engine.RectTransform>();
    }

    protected internal override void OnEnable()
    {
        if (World is { } w) RenderRegistry.Of(w).CanvasList.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is { } w) RenderRegistry.Of(w).CanvasList.Remove(this);
        drawList.Clear();
    }

    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Screen pixels (origin top left, as input reports them) to canvas units (origin bottom left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, (layoutHeight - screen.Y) / ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, layoutHeight - canvas.Y * ScaleFactor);

    /// <summary>
    /// Where a world point shows on this canvas through <paramref name="camera"/>, in canvas units from the lower
    /// left; <paramref name="inFront"/> is false for points behind the camera.
    /// </summary>
    public Vector2 WorldToCanvasPoint(Camera camera, Vector3 world, out bool inFront)
    {
        var w = layoutWidth > 0 ? layoutWidth : (int)(CanvasSize.X * ScaleFactor);
        var h = layoutHeight > 0 ? layoutHeight : (int)(CanvasSize.Y * ScaleFactor);
        var s = camera.WorldToScreenPoint(world, w, h);
        inFront = s.Z > 0f;
        return new Vector2(s.X / ScaleFactor, s.Y / ScaleFactor);
    }

    /// <summary>Lays the canvas out for the world's current screen size; once a frame unless forced.</summary>
    public void RefreshLayout(bool force = false)
    {
        var input = World?.Input;
        var w = input?.ScreenWidth ?? (int)ReferenceResolution.X;
        var h = input?.ScreenHeight ?? (int)ReferenceResolution.Y;
        var frame = World?.Time.FrameCount ?? 0;
        if (!force && frame == layoutFrame && w == layoutWidth && h == layoutHeight) return;
        Layout(w, h);
        layoutFrame = frame;
    }

    /// <summary>Lays the canvas out for a screen of <paramref name="screenWidth"/> x <paramref name="screenHeight"/> pixels.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        layoutWidth = Math.Max(1, screenWidth);
        layoutHeight = Math.Max(1, screenHeight);
        ScaleFactor = ComputeScaleFactor(new Vector2(layoutWidth, layoutHeight), ReferenceResolution, MatchWidthOrHeight);
        CanvasSize = new Vector2(layoutWidth, layoutHeight) / ScaleFactor;
        drawList.Clear();
        if (Transform is not RectTransform root) return;
        root.LayoutAsRoot(CanvasSize);
        var state = new LayoutState(1f, true, true, new Rect(0, 0, CanvasSize.X, CanvasSize.Y), false);
        Visit(root, state, true);
    }

    private readonly record struct LayoutState(float Alpha, bool Interactable, bool BlocksRaycasts, Rect Clip, bool Clipped, CanvasGroup? Group = null);

    private void Visit(RectTransform node, LayoutState state, bool isRoot)
    {
        var go = node.GameObject;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { Enabled: true } g:
                    state = g.IgnoreParentGroups
                        ? state with { Alpha = g.Alpha, Interactable = g.Interactable, BlocksRaycasts = g.BlocksRaycasts, Group = g }
                        : state with { Alpha = state.Alpha * g.Alpha, Interactable = state.Interactable && g.Interactable, BlocksRaycasts = state.BlocksRaycasts && g.BlocksRaycasts, Group = g };
                    break;
                case RectMask { Enabled: true }:
                    state = state with { Clip = Rect.Intersect(state.Clip, node.CanvasRect), Clipped = true };
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic { Enabled: true, IsDestroyed: false } graphic) continue;
            graphic.Canvas = this;
            graphic.InheritedAlpha = state.Alpha;
            graphic.NearestGroup = state.Group;
            graphic.GroupInteractable = state.Interactable;
            graphic.GroupBlocksRaycasts = state.BlocksRaycasts;
            graphic.ClipRect = state.Clip;
            graphic.IsClipped = state.Clipped;
            drawList.Add(graphic);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveSelf || child.GameObject.IsDestroyed) continue;
            child.LayoutIn(node.LocalRect, node.FrameOrigin, node.FrameScale);
            Visit(child, state, false);
        }
        _ = isRoot;
    }

    /// <summary>The topmost graphic under a canvas point that takes hits, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastTarget || !g.GroupBlocksRaycasts || g.IsDestroyed || !g.GameObject.ActiveInHierarchy) continue;
            if (g.IsClipped && !g.ClipRect.Contains(canvasPoint)) continue;
            if (g.RectTransform.CanvasRect.Contains(canvasPoint)) return g;
        }
        return null;
    }
}
