using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>A trigger volume on a physics layer. Overlaps are found by the world's physics step.</summary>
public abstract class Collider : Component
{
    /// <summary>Colliders here are triggers only: they report overlaps and never push.</summary>
    public bool IsTrigger = true;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>The world-space bounds as of the last physics step.</summary>
    public Bounds WorldBounds { get; internal set; }
}

/// <summary>An axis-aligned box in the object's local space (scaled and moved by its transform).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere in the object's local space; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Intersects(in Bounds other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
