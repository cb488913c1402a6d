using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// A picture an <see cref="Image"/> shows: a rectangle of a texture, or a vector shape. The border (left, bottom,
/// right, top in texture pixels, or in canvas units for shapes) is what a sliced image keeps unscaled.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name) => Name = name;

    public string Name { get; }
    public Texture2D? Texture { get; private init; }

    /// <summary>The part of the texture in pixels, origin top left.</summary>
    public Rect TextureRect { get; private init; }

    /// <summary>Left, bottom, right, top border for sliced drawing.</summary>
    public Vector4 Border { get; init; }

    public VectorShape Shape { get; private init; }

    /// <summary>Corner radius of a rounded rectangle as a fraction of the smaller side (0 to 0.5).</summary>
    public float CornerRadius { get; init; }

    /// <summary>Line width of outlined shapes (ring) as a fraction of the smaller side.</summary>
    public float Thickness { get; init; } = 0.12f;

    public float PixelsPerUnit { get; init; } = 100f;

    public static Sprite Create(Texture2D texture, Rect rect, Vector4 border = default, string? name = null) =>
        new(name ?? texture.Name) { Texture = texture, TextureRect = rect, Border = border };

    public static Sprite Create(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), default, name);

    public static Sprite FromShape(VectorShape shape, float cornerRadius = 0f, string? name = null) =>
        new(name ?? shape.ToString()) { Shape = shape, CornerRadius = Math.Clamp(cornerRadius, 0f, 0.5f) };

    public bool IsShape => Shape != VectorShape.None;

    public override string ToString() => Name;
}
