namespace Lumenfall.Engine;

/// <summary>Something a canvas draws: a colour, whether it takes pointer hits, and what the last layout worked out for it.</summary>
public abstract class Graphic : Component, IColorTarget
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    /// <summary>
    /// A material of its own for the backend's interface pass (a shine, say); null draws the graphic the plain way.
    /// Shared like any material until a component puts a copy of its own here.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>The material the graphic is drawn with: its own, or null for the plain interface look.</summary>
    public Material? MaterialForRendering => Material;

    /// <summary>Takes pointer hits (and so hides what is below it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable's transition puts over the colour.</summary>
    public Color TransitionTint { get; set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (Transform is RectTransform rt) return rt;
            return GameObject.AddComponent<RectTransform>();
        }
    }

    // Written by the canvas layout pass.
    [NonCloned] internal Canvas? Canvas;
    [NonCloned] internal float InheritedAlpha = 1f;
    [NonCloned] internal CanvasGroup? NearestGroup;
    [NonCloned] internal bool GroupInteractable = true;
    [NonCloned] internal bool GroupBlocksRaycasts = true;
    [NonCloned] internal Rect ClipRect;
    [NonCloned] internal bool IsClipped;

    /// <summary>The nearest enabled canvas group above this graphic when it was last laid out, or null.</summary>
    public CanvasGroup? Group => NearestGroup;

    /// <summary>The alpha of the enclosing canvas groups that <see cref="DrawColor"/> takes in.</summary>
    public float GroupAlpha => InheritedAlpha;

    /// <summary>The canvas that laid this graphic out last.</summary>
    public Canvas? OwnerCanvas => Canvas;

    /// <summary>The colour the backend draws: own colour, transition tint and the alpha of enclosing canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * TransitionTint;
            c.A *= InheritedAlpha;
            return c;
        }
    }

    /// <summary>The clip rectangle in canvas units when a mask above clips this graphic.</summary>
    public bool TryGetClip(out Rect clip)
    {
        clip = ClipRect;
        return IsClipped;
    }

    /// <summary>False when an enclosing canvas group is not interactable.</summary>
    public bool IsGroupInteractable => GroupInteractable;

    protected internal override void Awake()
    {
        if (Transform is not global::Lumenfall.Engine.RectTransform) GameObject.AddComponent<global::Lumenfall.Engine.RectTransform>();
    }
}
