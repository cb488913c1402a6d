using System.Numerics;

namespace Lumenfall.Engine;

public enum LightType
{
    /// <summary>Parallel light along the transform's +z.</summary>
    Directional,

    /// <summary>Light from every side, added to every lit surface.</summary>
    Ambient,
}

/// <summary>A directional or ambient light; the backend uses the brightest directional light and sums the ambient ones.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        if (World is { } w) RenderRegistry.Of(w).LightList.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is { } w) RenderRegistry.Of(w).LightList.Remove(this);
    }
}
