namespace Lumenfall.Engine;

/// <summary>
/// A component told when its renderer is about to be drawn by a camera, once per camera and frame, only while the
/// renderer is in that camera's view. It registers itself with <see cref="RenderRegistry.AddRenderCallback"/>.
/// </summary>
public interface IRenderCallback
{
    /// <summary>The renderer whose drawing is announced.</summary>
    Renderer? CallbackRenderer { get; }

    /// <summary>Called just before <paramref name="current"/> draws <see cref="CallbackRenderer"/>.</summary>
    void OnWillRenderObject(Camera current);
}
