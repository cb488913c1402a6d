namespace Lumenfall.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>What a sample outside 0..1 reads.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge texel.</summary>
    Clamp,

    /// <summary>The texture again, tiled.</summary>
    Repeat,
}

/// <summary>Something a material or a raw image can show: pixels made by the engine or drawn by a camera.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the content changes, so the backend knows to upload it again.</summary>
    public int Version { get; protected set; }
}
