namespace Lumenfall.Engine;

/// <summary>Shows a texture as it is, typically a render texture a second camera draws into.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions (0, 0, 1, 1 for all of it).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
