using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// A trigger volume on the physics layer of its object (<see cref="GameObject.Layer"/>). Overlaps are found by the
/// world's physics step, swept along the collider's motion since the previous step, and reported as
/// <c>OnTriggerEnter</c>/<c>OnTriggerExit</c> to every component of both objects.
/// A disabled collider, or one on an inactive object, takes part in nothing; switching it off (or destroying it)
/// while it overlaps something sends the exit at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Colliders here are triggers only: they report overlaps and never push. A pair reports when at least one of
    /// the two is a trigger; two non-triggers ignore each other.
    /// </summary>
    public bool IsTrigger = true;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center;

    // Runtime state of the physics world; a copy of the object starts unregistered with none of it.
    [NonCloned] internal PhysicsWorld? Physics;
    [NonCloned] internal ColliderSlot Slot;
    [NonCloned] internal int SlotIndex = -1;
    [NonCloned] internal int Id;
    [NonCloned] internal bool Queued;
    [NonCloned] internal bool Fresh;
    [NonCloned] internal bool Active;
    [NonCloned] internal bool Teleported;
    [NonCloned] internal int StillSteps;
    [NonCloned] internal Vector3 Position;
    [NonCloned] internal Vector3 PreviousPosition;
    [NonCloned] internal Vector3 HalfExtents;
    [NonCloned] internal float WorldRadius;
    [NonCloned] internal Bounds PreviousBounds;
    [NonCloned] internal Bounds SweptBounds;
    // A tile under both balls and its neighbours' edges touches more than four at once now and then; room for
    // eight keeps the list from growing in the middle of a run.
    [NonCloned] internal readonly List<Collider> Contacts = new(8);

    private protected Collider()
    {
    }

    /// <summary>
    /// A collider much larger than a tile (a catch under the whole track) may touch many falling things at once:
    /// its contact list gets room for them while the level loads, by how much ground it covers.
    /// </summary>
    protected internal override void Prepare()
    {
        ComputeWorld();
        var size = WorldBounds.Max - WorldBounds.Min;
        var ground = size.X * size.Z;
        if (float.IsFinite(ground)) Contacts.EnsureCapacity(Math.Clamp((int)(ground / GROUND_PER_CONTACT), Contacts.Capacity, MAX_RESERVED_CONTACTS));
    }

    private const float GROUND_PER_CONTACT = 16f;
    private const int MAX_RESERVED_CONTACTS = 256;

    /// <summary>The world-space bounds as of the last physics step.</summary>
    public Bounds WorldBounds { get; internal set; }

    internal abstract bool IsSphere { get; }

    /// <summary>True while this collider and <paramref name="other"/> are in contact (an enter was sent and no exit yet).</summary>
    public bool IsTouching(Collider other)
    {
        var list = Contacts;
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], other)) return true;
        return false;
    }

    /// <summary>
    /// The motion since the last step was a jump (a respawn, a level restart), not a path: the next step tests only
    /// where the collider is then, instead of sweeping through everything in between.
    /// </summary>
    public void ResetMotion()
    {
        Teleported = true;
        Physics?.Touch(this);
    }

    /// <summary>
    /// Re-reads <see cref="Center"/>, the size and the layer at the next step. Moving colliders re-read them every
    /// step; a resting one only notices a change of its transform, so a change of its fields or of its object's layer
    /// (or of the layer matrix) while it rests in contact needs this call to take effect before something moves.
    /// </summary>
    public void Refresh() => Physics?.Touch(this);

    protected internal override void OnEnable() => GameObject.World?.Physics.Register(this);

    protected internal override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Reads the world pose: centre, half extents of the world box, and the radius for spheres.</summary>
    internal abstract void ComputeWorld();
}

internal enum ColliderSlot
{
    None,
    Moving,
    Resting,
    Wide,
}

/// <summary>
/// A box in the object's local space, moved, rotated and scaled by its transform. Its world shape is the axis-aligned
/// box around the transformed corners, so a rotated box reaches a little further at its corners than its faces.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override bool IsSphere => false;

    internal override void ComputeWorld()
    {
        var m = Transform.LocalToWorldMatrix;
        var h = Vector3.Abs(Size) * 0.5f;
        Position = Vector3.Transform(Center, m);
        HalfExtents = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        WorldRadius = 0f;
        WorldBounds = new Bounds(Position - HalfExtents, Position + HalfExtents);
    }
}

/// <summary>A sphere in the object's local space; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override bool IsSphere => true;

    internal override void ComputeWorld()
    {
        var m = Transform.LocalToWorldMatrix;
        var sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        WorldRadius = MathF.Abs(Radius) * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        Position = Vector3.Transform(Center, m);
        HalfExtents = new Vector3(WorldRadius);
        WorldBounds = new Bounds(Position - HalfExtents, Position + HalfExtents);
    }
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

    /// <summary>The smallest box holding both.</summary>
    public Bounds Union(in Bounds other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
}
