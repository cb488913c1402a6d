using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// Finds trigger overlaps once per frame and reports enter and exit to both objects.
/// </summary>
/// <remarks>
/// Colliders whose transform has not changed for a few steps rest in an array sorted by the near end of their box
/// along z; only colliders that moved are tested, each against the resting ones in its own z range and against the
/// other moving ones, so a long level of resting tiles costs about what a short one does. A change of a transform
/// (or of an ancestor) tells the physics world directly; resting colliders are never polled.
/// Each test follows the motion since the previous step, so a fast ball cannot pass a thin pickup between two
/// steps: a pair that touched only in between gets its enter and its exit in the same step, in that order.
/// Events of a step are dispatched after all of its tests: exits of contacts that a disabled or destroyed collider
/// left behind, then exits of pairs that moved apart, then enters. A callback that moves or switches colliders takes
/// effect at the next step.
/// </remarks>
public sealed class PhysicsWorld
{
    // A collider that moved rests again after this many steps without a change; it stops paying the moving cost
    // without paying the resort cost on every short pause.
    private const int SETTLE_STEPS = 8;

    // Resting colliders longer than this along z are kept aside and tested one by one, so that one long volume
    // (a floor, a finish line laid along the track) does not widen every range query of the sorted array.
    private const float WIDE_LENGTH = 16f;

    private readonly World world;
    private int nextId;
    private int colliderCount;

    // Held in a struct so that a store skips the array-type check a Collider[] needs; a frame queues dozens.
    private QueuedCollider[] queued = new QueuedCollider[RESTING_CAPACITY];
    private int queuedCount;

    private Collider[] moving = new Collider[64];
    private float[] movingKeys = new float[64];
    private int movingCount;

    // Sized for a whole level's tiles and notes from the start: the broad phase grown in the middle of a first run,
    // as the map window brings in a stretch of the level, was the largest allocation of a frame of play (75 KB).
    private RestingEntry[] resting = new RestingEntry[RESTING_CAPACITY];
    private RestingEntry[] restingSpare = new RestingEntry[RESTING_CAPACITY];
    private const int RESTING_CAPACITY = 4096;
    private int restingCount;
    private int restingDead;
    // The lowest index of a dead entry; the entries before it and before the first newcomer stay where they are.
    private int restingFirstDead = int.MaxValue;
    private float restingMaxLength;

    private Collider[] wide = new Collider[8];
    private int wideCount;

    private Collider[] settling = new Collider[RESTING_CAPACITY];
    private float[] settlingKeys = new float[RESTING_CAPACITY];
    private int settlingCount;

    private TriggerEvent[] leftExits = new TriggerEvent[16];
    private int leftExitCount;
    private TriggerEvent[] exits = new TriggerEvent[16];
    private int exitCount;
    private TriggerEvent[] enters = new TriggerEvent[32];
    private int enterCount;
    private TriggerEvent[] dispatching = new TriggerEvent[64];

    internal PhysicsWorld(World world) => this.world = world;

    public PhysicsLayers Layers { get; } = new();

    /// <summary>Colliders taking part (enabled, on active objects in a scene).</summary>
    public int ColliderCount => colliderCount;

    /// <summary>Colliders currently treated as moving; the rest cost nothing per step.</summary>
    public int MovingCount => movingCount;

    private struct RestingEntry
    {
        public Bounds Bounds;
        public Collider? Collider;
    }

    private struct QueuedCollider
    {
        public Collider Collider;
    }

    private struct TriggerEvent
    {
        public Collider A;
        public Collider B;
        public bool Enter;
    }

    internal void Register(Collider c)
    {
        if (c.Physics is not null) return;
        c.Physics = this;
        c.Id = ++nextId;
        colliderCount++;
        c.Transform.ColliderCount++;
        (c.Transform.LiveColliders ??= new List<Collider>(1)).Add(c);
        c.ComputeWorld();
        c.PreviousPosition = c.Position;
        c.PreviousBounds = c.WorldBounds;
        c.Teleported = false;
        c.Fresh = true;
        // A fresh collider that does not move rests right after its first test.
        c.StillSteps = SETTLE_STEPS;
        AddMoving(c);
        Enqueue(c);
    }

    internal void Unregister(Collider c)
    {
        if (!ReferenceEquals(c.Physics, this)) return;
        c.Physics = null;
        colliderCount--;
        c.Transform.ColliderCount--;
        c.Transform.LiveColliders?.Remove(c);
        switch (c.Slot)
        {
            case ColliderSlot.Moving: RemoveMoving(c); break;
            case ColliderSlot.Resting: KillResting(c); break;
            case ColliderSlot.Wide: RemoveWide(c); break;
        }
        c.Slot = ColliderSlot.None;
        var contacts = c.Contacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            RemoveFrom(contacts[i].Contacts, c);
            Push(ref leftExits, ref leftExitCount, c, contacts[i], false);
        }
        contacts.Clear();
    }

    /// <summary>A transform with live colliders changed; its colliders are tested at the next step.</summary>
    internal void TransformChanged(Transform t)
    {
        var live = t.LiveColliders;
        if (live is null) return;
        for (var i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (ReferenceEquals(c.Physics, this)) Enqueue(c);
        }
    }

    internal void Touch(Collider c)
    {
        if (ReferenceEquals(c.Physics, this)) Enqueue(c);
    }

    private void Enqueue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        if (queuedCount == queued.Length) Array.Resize(ref queued, queued.Length * 2);
        queued[queuedCount++].Collider = c;
    }

    internal void Step()
    {
        TakeQueued();
        for (var i = 0; i < movingCount; i++)
        {
            var c = moving[i];
            c.SweptBounds = c.PreviousBounds.Union(c.WorldBounds);
        }
        FindEnters();
        FindExits();
        Settle();
        Dispatch();
    }

    private void TakeQueued()
    {
        for (var i = 0; i < queuedCount; i++)
        {
            var c = queued[i].Collider;
            queued[i].Collider = null!;
            if (!c.Queued) continue;
            c.Queued = false;
            if (!ReferenceEquals(c.Physics, this)) continue;
            if (c.Slot == ColliderSlot.Resting)
            {
                KillResting(c);
                AddMoving(c);
            }
            else if (c.Slot == ColliderSlot.Wide)
            {
                RemoveWide(c);
                AddMoving(c);
            }
            c.ComputeWorld();
            if (c.Teleported)
            {
                c.Teleported = false;
                c.PreviousPosition = c.Position;
                c.PreviousBounds = c.WorldBounds;
            }
            if (c.Fresh) c.Fresh = false;
            else c.StillSteps = 0;
            c.Active = true;
        }
        queuedCount = 0;
    }

    private void FindEnters()
    {
        for (var i = 0; i < movingCount; i++)
        {
            var c = moving[i];
            if (!c.Active) continue;
            var swept = c.SweptBounds;
            if (restingCount > 0)
            {
                var end = swept.Max.Z;
                for (var r = LowerBound(swept.Min.Z - restingMaxLength); r < restingCount; r++)
                {
                    ref var e = ref resting[r];
                    if (e.Bounds.Min.Z > end) break;
                    if (e.Collider is null || !e.Bounds.Intersects(swept)) continue;
                    TryEnter(c, e.Collider);
                }
            }
            for (var w = 0; w < wideCount; w++)
                if (wide[w].WorldBounds.Intersects(swept)) TryEnter(c, wide[w]);
        }

        // Moving against moving: sort and sweep along z; still ones were sorted last step, so this stays cheap.
        if (movingCount < 2) return;
        for (var i = 0; i < movingCount; i++) movingKeys[i] = moving[i].SweptBounds.Min.Z;
        Array.Sort(movingKeys, moving, 0, movingCount);
        for (var i = 0; i < movingCount; i++) moving[i].SlotIndex = i;
        for (var i = 0; i < movingCount; i++)
        {
            var a = moving[i];
            var end = a.SweptBounds.Max.Z;
            for (var j = i + 1; j < movingCount && movingKeys[j] <= end; j++)
            {
                var b = moving[j];
                if (!a.Active && !b.Active) continue;
                if (a.SweptBounds.Intersects(b.SweptBounds)) TryEnter(a, b);
            }
        }
    }

    private void TryEnter(Collider a, Collider b)
    {
        if (!MayTouch(a, b)) return;
        var (small, large) = a.Contacts.Count <= b.Contacts.Count ? (a, b) : (b, a);
        if (small.IsTouching(large)) return;
        if (!Hits(a, b, true)) return;
        Push(ref enters, ref enterCount, a, b, true);
        if (Hits(a, b, false))
        {
            a.Contacts.Add(b);
            b.Contacts.Add(a);
        }
        else Push(ref enters, ref enterCount, a, b, false);
    }

    private void FindExits()
    {
        for (var i = 0; i < movingCount; i++)
        {
            var c = moving[i];
            if (!c.Active) continue;
            var contacts = c.Contacts;
            for (var k = contacts.Count - 1; k >= 0; k--)
            {
                var other = contacts[k];
                // A pair of two moving colliders is judged once, by the one with the lower id.
                if (other.Active && other.Id < c.Id) continue;
                if (MayTouch(c, other) && Hits(c, other, false)) continue;
                contacts.RemoveAt(k);
                RemoveFrom(other.Contacts, c);
                Push(ref exits, ref exitCount, c, other, false);
            }
        }
    }

    private bool MayTouch(Collider a, Collider b) =>
        !ReferenceEquals(a.GameObject, b.GameObject) &&
        (a.IsTrigger || b.IsTrigger) &&
        Layers.Collide(a.GameObject.Layer, b.GameObject.Layer);

    private void Settle()
    {
        for (var i = movingCount - 1; i >= 0; i--)
        {
            var c = moving[i];
            c.PreviousPosition = c.Position;
            c.PreviousBounds = c.WorldBounds;
            if (c.Active) c.Active = false;
            else c.StillSteps++;
            if (c.StillSteps < SETTLE_STEPS) continue;
            RemoveMoving(c);
            if (c.WorldBounds.Max.Z - c.WorldBounds.Min.Z > WIDE_LENGTH)
            {
                if (wideCount == wide.Length) Array.Resize(ref wide, wide.Length * 2);
                c.Slot = ColliderSlot.Wide;
                c.SlotIndex = wideCount;
                wide[wideCount++] = c;
                continue;
            }
            if (settlingCount == settling.Length)
            {
                Array.Resize(ref settling, settling.Length * 2);
                Array.Resize(ref settlingKeys, settling.Length);
            }
            settlingKeys[settlingCount] = c.WorldBounds.Min.Z;
            settling[settlingCount++] = c;
        }
        if (settlingCount > 0 || (restingDead > 64 && restingDead * 2 > restingCount)) MergeResting();
    }

    /// <summary>Merges the newly resting colliders into the sorted array, dropping the entries of those that left it.</summary>
    private void MergeResting()
    {
        Array.Sort(settlingKeys, settling, 0, settlingCount);
        var need = restingCount - restingDead + settlingCount;
        if (restingSpare.Length < need) restingSpare = new RestingEntry[Math.Max(need, restingSpare.Length * 2)];
        var output = restingSpare;
        int r = 0, s = 0, w = 0;
        var maxLength = 0f;
        // The run of entries ahead of the first change keeps its indices: copied as a block, their colliders untouched.
        var keep = Math.Min(restingFirstDead, restingCount);
        if (settlingCount > 0) keep = Math.Min(keep, UpperBound(settlingKeys[0]));
        if (keep > 0)
        {
            Array.Copy(resting, 0, output, 0, keep);
            for (var i = 0; i < keep; i++) maxLength = MathF.Max(maxLength, output[i].Bounds.Max.Z - output[i].Bounds.Min.Z);
            r = w = keep;
        }
        while (r < restingCount || s < settlingCount)
        {
            if (r < restingCount && resting[r].Collider is null)
            {
                r++;
                continue;
            }
            Collider c;
            if (s >= settlingCount || (r < restingCount && resting[r].Bounds.Min.Z <= settlingKeys[s])) c = resting[r++].Collider!;
            else c = settling[s++];
            var b = c.WorldBounds;
            output[w] = new RestingEntry { Bounds = b, Collider = c };
            c.Slot = ColliderSlot.Resting;
            c.SlotIndex = w++;
            maxLength = MathF.Max(maxLength, b.Max.Z - b.Min.Z);
        }
        Array.Clear(resting, 0, restingCount);
        Array.Clear(settling, 0, settlingCount);
        restingSpare = resting;
        resting = output;
        restingCount = w;
        restingDead = 0;
        restingFirstDead = int.MaxValue;
        restingMaxLength = maxLength;
        settlingCount = 0;
    }

    private int LowerBound(float z)
    {
        int lo = 0, hi = restingCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (resting[mid].Bounds.Min.Z < z) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The first index whose near end lies beyond <paramref name="z"/>: where a newcomer at <paramref name="z"/> goes.</summary>
    private int UpperBound(float z)
    {
        int lo = 0, hi = restingCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (resting[mid].Bounds.Min.Z <= z) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Dispatch()
    {
        var total = leftExitCount + exitCount + enterCount;
        if (total == 0) return;
        // Callbacks may switch colliders off, which queues more exits; copy this step's events out first.
        if (dispatching.Length < total) dispatching = new TriggerEvent[Math.Max(total, dispatching.Length * 2)];
        Array.Copy(leftExits, 0, dispatching, 0, leftExitCount);
        Array.Copy(exits, 0, dispatching, leftExitCount, exitCount);
        Array.Copy(enters, 0, dispatching, leftExitCount + exitCount, enterCount);
        Array.Clear(leftExits, 0, leftExitCount);
        Array.Clear(exits, 0, exitCount);
        Array.Clear(enters, 0, enterCount);
        leftExitCount = exitCount = enterCount = 0;
        for (var i = 0; i < total; i++)
        {
            var e = dispatching[i];
            if (e.Enter && (!ReferenceEquals(e.A.Physics, this) || !ReferenceEquals(e.B.Physics, this)))
            {
                // An earlier callback of this step switched one of them off (a note collected by the other ball):
                // the contact never happened for anyone, so neither its enter nor its exit is heard.
                DropLeftExit(e.A, e.B);
                continue;
            }
            Send(e.A.GameObject, e.B, e.Enter);
            Send(e.B.GameObject, e.A, e.Enter);
        }
        Array.Clear(dispatching, 0, total);
    }

    private void DropLeftExit(Collider a, Collider b)
    {
        for (var i = 0; i < leftExitCount; i++)
        {
            var x = leftExits[i];
            if (!(ReferenceEquals(x.A, a) && ReferenceEquals(x.B, b)) && !(ReferenceEquals(x.A, b) && ReferenceEquals(x.B, a))) continue;
            leftExits[i] = leftExits[--leftExitCount];
            leftExits[leftExitCount] = default;
            return;
        }
    }

    // Every live component hears it, enabled or not, the way a contact concerns the whole object.
    private void Send(GameObject target, Collider other, bool enter)
    {
        var comps = target.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                world.Report(c, ex);
            }
        }
    }

    private void AddMoving(Collider c)
    {
        if (movingCount == moving.Length)
        {
            Array.Resize(ref moving, moving.Length * 2);
            Array.Resize(ref movingKeys, moving.Length);
        }
        c.Slot = ColliderSlot.Moving;
        c.SlotIndex = movingCount;
        moving[movingCount++] = c;
    }

    private void RemoveMoving(Collider c)
    {
        var i = c.SlotIndex;
        var last = --movingCount;
        if (i != last)
        {
            moving[i] = moving[last];
            moving[i].SlotIndex = i;
        }
        moving[last] = null!;
        c.Slot = ColliderSlot.None;
        c.SlotIndex = -1;
    }

    private void KillResting(Collider c)
    {
        resting[c.SlotIndex].Collider = null;
        restingDead++;
        restingFirstDead = Math.Min(restingFirstDead, c.SlotIndex);
        c.Slot = ColliderSlot.None;
        c.SlotIndex = -1;
    }

    private void RemoveWide(Collider c)
    {
        var i = c.SlotIndex;
        var last = --wideCount;
        if (i != last)
        {
            wide[i] = wide[last];
            wide[i].SlotIndex = i;
        }
        wide[last] = null!;
        c.Slot = ColliderSlot.None;
        c.SlotIndex = -1;
    }

    private static void RemoveFrom(List<Collider> list, Collider c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], c)) continue;
            var last = list.Count - 1;
            list[i] = list[last];
            list.RemoveAt(last);
            return;
        }
    }

    private static void Push(ref TriggerEvent[] buffer, ref int count, Collider a, Collider b, bool enter)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[count++] = new TriggerEvent { A = a, B = b, Enter = enter };
    }

    /// <summary>
    /// Whether the two shapes touch: over the whole motion since the last step (<paramref name="swept"/>), or where
    /// they stand now. The test runs in the frame of <paramref name="b"/>, with the sizes of now.
    /// </summary>
    private static bool Hits(Collider a, Collider b, bool swept)
    {
        var p1 = a.Position - b.Position;
        var p0 = swept ? a.PreviousPosition - b.PreviousPosition : p1;
        var d = p1 - p0;
        if (a.IsSphere && b.IsSphere)
        {
            var r = a.WorldRadius + b.WorldRadius;
            return SegmentDistanceSquared(p0, d) <= r * r;
        }
        if (a.IsSphere) return SegmentBoxDistanceSquared(p0, d, b.HalfExtents) <= a.WorldRadius * a.WorldRadius;
        if (b.IsSphere) return SegmentBoxDistanceSquared(-p0, -d, a.HalfExtents) <= b.WorldRadius * b.WorldRadius;
        return SegmentHitsBox(p0, d, a.HalfExtents + b.HalfExtents);
    }

    /// <summary>Squared distance from the origin to the segment p0 + t·d, t in [0, 1].</summary>
    internal static float SegmentDistanceSquared(Vector3 p0, Vector3 d)
    {
        var dd = Vector3.Dot(d, d);
        var t = dd > 0f ? Math.Clamp(-Vector3.Dot(p0, d) / dd, 0f, 1f) : 0f;
        return (p0 + d * t).LengthSquared();
    }

    /// <summary>Whether the segment p0 + t·d, t in [0, 1], meets the box [-h, h] (edges included).</summary>
    internal static bool SegmentHitsBox(Vector3 p0, Vector3 d, Vector3 h)
    {
        float lo = 0f, hi = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var p = p0[axis];
            var v = d[axis];
            var e = h[axis];
            if (v == 0f)
            {
                if (p < -e || p > e) return false;
                continue;
            }
            var t1 = (-e - p) / v;
            var t2 = (e - p) / v;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > lo) lo = t1;
            if (t2 < hi) hi = t2;
            if (lo > hi) return false;
        }
        return true;
    }

    /// <summary>
    /// Squared distance from the box [-h, h] to the segment p0 + t·d, t in [0, 1]. Between the moments the segment
    /// crosses a face plane the distance is one quadratic in t, so the exact minimum is the best of those pieces.
    /// </summary>
    internal static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 d, Vector3 h)
    {
        Span<float> cuts = stackalloc float[8];
        var n = 0;
        cuts[n++] = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var v = d[axis];
            if (v == 0f) continue;
            var p = p0[axis];
            var e = h[axis];
            var ta = (-e - p) / v;
            var tb = (e - p) / v;
            if (ta > 0f && ta < 1f) cuts[n++] = ta;
            if (tb > 0f && tb < 1f) cuts[n++] = tb;
        }
        cuts[n++] = 1f;
        cuts[..n].Sort();

        var best = float.MaxValue;
        for (var s = 0; s + 1 < n; s++)
        {
            var t0 = cuts[s];
            var t1 = cuts[s + 1];
            var mid = (t0 + t1) * 0.5f;
            float qa = 0f, qb = 0f, qc = 0f;
            for (var axis = 0; axis < 3; axis++)
            {
                var p = p0[axis];
                var v = d[axis];
                var e = h[axis];
                var x = p + v * mid;
                float face;
                if (x < -e) face = -e;
                else if (x > e) face = e;
                else continue;
                var q = p - face;
                qa += v * v;
                qb += 2f * v * q;
                qc += q * q;
            }
            var t = qa > 0f ? Math.Clamp(-qb / (2f * qa), t0, t1) : t0;
            var value = (qa * t + qb) * t + qc;
            if (value < best) best = value;
            if (best <= 0f) return 0f;
        }
        return best;
    }
}
