namespace Lumenfall.Engine;

/// <summary>
/// A texture a camera draws into (its <see cref="Camera.TargetTexture"/>), with a 24-bit depth buffer; a raw image
/// or a material can show it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int width;
    private int height;

    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Changes the size; the backend makes a new target on its next frame.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }

    /// <summary>Set by <see cref="Release"/>: the backend lets go of its copy and draws nothing more into it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Gives up the backend's copy (the owner of the texture is gone); drawing into it again is not done.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Version++;
    }

    /// <summary>Frames the backend has drawn into it; a raw image shows nothing before the first.</summary>
    public int RenderedFrames { get; set; }
}
