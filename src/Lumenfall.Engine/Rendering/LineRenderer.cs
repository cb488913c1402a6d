using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>One straight line of a <see cref="LineRenderer"/>, in the renderer's local space.</summary>
public readonly record struct LineSegment(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Thin lines drawn in the 3D pass, for guides a tool lays along the track (beats, a path already travelled). The
/// lines are kept until changed, in the object's local space, so a guide laid once moves with its object.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [NonCloned] private readonly List<LineSegment> segments = new();
    [NonCloned] private Bounds localBounds;

    public IReadOnlyList<LineSegment> Segments => segments;

    /// <summary>Lines past this count are not kept: a guide of a whole song has a few thousand.</summary>
    public int Capacity { get; set; } = 65536;

    /// <summary>False draws the lines over everything, as guides that tiles must not hide.</summary>
    public bool DepthTest { get; set; } = true;

    public void Clear()
    {
        segments.Clear();
        localBounds = default;
    }

    /// <summary>Adds a line; false once <see cref="Capacity"/> lines are kept.</summary>
    public bool Add(Vector3 from, Vector3 to, Color color)
    {
        if (segments.Count >= Capacity) return false;
        if (segments.Count == 0) localBounds = new Bounds(Vector3.Min(from, to), Vector3.Max(from, to));
        else localBounds = new Bounds(Vector3.Min(localBounds.Min, Vector3.Min(from, to)), Vector3.Max(localBounds.Max, Vector3.Max(from, to)));
        segments.Add(new LineSegment(from, to, color));
        return true;
    }

    public override Bounds WorldBounds => localBounds.Transformed(Transform.LocalToWorldMatrix);
}
