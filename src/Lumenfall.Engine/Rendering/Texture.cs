namespace Lumenfall.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>Something a material or a raw image can show: pixels made by the engine or drawn by a camera.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Bumped whenever the content changes, so the backend knows to upload it again.</summary>
    public int Version { get; protected set; }
}
