namespace Lumenfall.Engine;

/// <summary>Clips everything below it to its rectangle, for drawing and for hits (the viewport of a scroll view).</summary>
public sealed class RectMask : Component
{
}
