namespace Lumenfall.Engine;

/// <summary>
/// The window as the game may change it: fullscreen, size, and how frames are paced. The window head registers one
/// in the world's services; headless worlds have none, and the game's display settings then only store.
/// </summary>
public interface IDisplayControl
{
    bool IsFullscreen { get; }

    void SetFullscreen(bool fullscreen);

    /// <summary>The window's size when not fullscreen, in pixels.</summary>
    void SetWindowSize(int width, int height);

    /// <summary>Vertical sync on, or off with at most <paramref name="frameCap"/> frames a second (0: no cap).</summary>
    void SetFramePacing(bool vSync, int frameCap);
}
