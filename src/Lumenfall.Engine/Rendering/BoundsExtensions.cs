using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>Box arithmetic the renderer needs on top of the physics bounds.</summary>
public static class BoundsExtensions
{
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public static Vector3 Extents(this in Bounds b) => (b.Max - b.Min) * 0.5f;

    /// <summary>The box that holds <paramref name="b"/> after <paramref name="m"/> moved, turned and scaled it.</summary>
    public static Bounds Transformed(this in Bounds b, in Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var x = b.Extents();
        // Each axis of the new box is the sum of the absolute projections of the old half sizes.
        var e = new Vector3(
            Math.Abs(m.M11) * x.X + Math.Abs(m.M21) * x.Y + Math.Abs(m.M31) * x.Z,
            Math.Abs(m.M12) * x.X + Math.Abs(m.M22) * x.Y + Math.Abs(m.M32) * x.Z,
            Math.Abs(m.M13) * x.X + Math.Abs(m.M23) * x.Y + Math.Abs(m.M33) * x.Z);
        return new Bounds(c - e, c + e);
    }

    public static Bounds Encapsulate(this in Bounds b, Vector3 p) => new(Vector3.Min(b.Min, p), Vector3.Max(b.Max, p));

    public static Bounds Expand(this in Bounds b, float amount) => new(b.Min - new Vector3(amount), b.Max + new Vector3(amount));

    public static bool Contains(this in Bounds b, Vector3 p) =>
        p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z;
}
