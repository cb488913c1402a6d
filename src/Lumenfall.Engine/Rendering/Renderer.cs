namespace Lumenfall.Engine;

/// <summary>Something the backend draws in the 3D pass. The tint multiplies the material's colour for this renderer alone.</summary>
public abstract class Renderer : Component, IColorTarget
{
    [NonCloned] internal int RegistryIndex = -1;
    [NonCloned] private Material? ownMaterial;
    private Material? sharedMaterial;
    private Color color = Color.White;

    /// <summary>The material shared with every renderer that uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownMaterial = null;
        }
    }

    /// <summary>This renderer's own material: reading it the first time makes a private copy of the shared one.</summary>
    public Material? Material
    {
        get
        {
            if (ownMaterial is null && sharedMaterial is not null)
            {
                ownMaterial = new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
                sharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Tint over the material colour; animations of a renderer's colour write here.</summary>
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

    /// <summary>Order among transparent renderers of the same depth (higher drawn later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The box that holds what is drawn, in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnable()
    {
        if (World is { } w) RenderRegistry.Of(w).Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is { } w) RenderRegistry.Of(w).Remove(this);
    }
}
