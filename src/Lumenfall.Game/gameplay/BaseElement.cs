/*
 * Moves placed track pieces according to a distance passed in from outside. Initialize records the
 * positions that the chosen updateType needs, UpdateElement works out the current place from that
 * record and the distance, and ResetElement or OnRevive writes the record back. Initialize
 * therefore has to run before the other calls. Scale and Special have no branch here, so a
 * subclass that uses them must supply the motion itself.
 */
namespace Lumenfall.Game.Gameplay;

public enum ElementUpdateType
{
    None = 0,
    Move = 1,
    MoveForwardWithBall = 2,
    MoveCycle = 3,
    Scale = 4,
    Special = 5,
}

public enum RevivePos
{
    None = 0,
    Left = 1,
    Center = 2,
    Right = 3,
}

/// <summary>
/// A placed piece of track. The map animates it while the main ball is near, and a ball that touches it
/// hands itself to <see cref="TriggerEnter"/>.
/// </summary>
public abstract class BaseElement : Component
{
#pragma warning disable IDE1006
    public ElementUpdateType updateType = ElementUpdateType.None;
    /// <summary>
    /// Distances between which a Move piece travels: it rests at its start while the distance is
    /// above begin and has arrived once it is below end, so begin must be the larger.
    /// </summary>
    public float begin = 50f;
    public float end = 5f;
    /// <summary>
    /// Start point of a Move piece in its own local space; Initialize turns it into the world
    /// position mstartMove.
    /// </summary>
    public Vector3 mstartPos;
    public Vector3 mstartMove;
    public Vector3 mendMove;
    public float mfendPos;
    public Vector3 mfstartMove;
    public bool msLeft;
    public Vector3 msStartPos;
    public bool triggered;
    [NonCloned] public Collider? collider;
#pragma warning restore IDE1006

    public Vector3 Position => Transform.Position;

    public virtual void TriggerEnter(BaseBall ball) { }

    public virtual void OnSpawn() { }

    public virtual void Initialize()
    {
        collider = GetComponent<Collider>();
        triggered = false;
        switch (updateType)
        {
            case ElementUpdateType.MoveCycle:
                msStartPos = Transform.Position;
                break;
            case ElementUpdateType.MoveForwardWithBall:
                mfstartMove = Transform.Position;
                break;
            // The authored position is the end of the motion, so it is recorded, and the local
            // start converted, before the piece is moved; the other order would measure both from
            // the wrong place.
            case ElementUpdateType.Move:
                mendMove = Transform.Position;
                mstartMove = Transform.TransformPoint(mstartPos);
                Transform.Position = mstartMove;
                break;
        }
    }

    public virtual void UpdateElement(float dis)
    {
        switch (updateType)
        {
            case ElementUpdateType.MoveCycle:
            {
                var s = msLeft ? -dis : dis;
                // X swings between -1 and 1, with a full cycle for 20 units of distance; the
                // starting X shifts the phase. From X 0, a distance of 5 gives Wave11(0.25), which
                // is 1.
                var x = ElementWaves.Wave11(msStartPos.X / 5f + s / 20f);
                var p = Transform.Position;
                MoveTo(new Vector3(x, p.Y, p.Z));
                break;
            }
            case ElementUpdateType.MoveForwardWithBall:
                // Stays put until the distance reaches zero, then moves ahead by the overshoot up
                // to mfendPos: with a limit of 10, a distance of -4 gives 4 units and -15 gives
                // 10.
                if (dis <= 0f) MoveTo(mfstartMove + Vector3.UnitZ * MathF.Min(MathF.Abs(dis), mfendPos));
                break;
            case ElementUpdateType.Move:
                MoveTo(mstartMove + (mendMove - mstartMove) * GetPercent(dis));
                break;
        }
    }

    // Most of a window's elements have reached the end of their motion; writing the same place again would wake
    // their colliders and renderers every frame for nothing.
    protected void MoveTo(Vector3 position)
    {
        if (Transform.Position != position) Transform.Position = position;
    }

    protected void TurnTo(Vector3 localEulerAngles)
    {
        var rotation = Quaternion.Normalize(Mathx.Euler(localEulerAngles));
        if (Transform.LocalRotation != rotation) Transform.LocalRotation = rotation;
    }

    /// <summary>
    /// Share of the motion done at this distance, held at 0 and 1 outside the range. With begin 50
    /// and end 5, a distance of 27.5 gives 22.5 / 45 = 0.5.
    /// </summary>
    public virtual float GetPercent(float dis)
    {
        if (begin < dis) return 0f;
        if (dis < end) return 1f;
        return (begin - dis) / (begin - end);
    }

    public virtual void ResetElement()
    {
        switch (updateType)
        {
            case ElementUpdateType.Move: Transform.Position = mstartMove; break;
            case ElementUpdateType.MoveForwardWithBall: Transform.Position = mfstartMove; break;
            case ElementUpdateType.MoveCycle: Transform.Position = msStartPos; break;
        }
    }

    public virtual void OnRevive()
    {
        // UpdateElement writes nothing to this type while the distance is positive, so without
        // this the piece would stay where the failed run pushed it. Move and MoveCycle are
        // recomputed at any distance.
        if (updateType == ElementUpdateType.MoveForwardWithBall) Transform.Position = mfstartMove;
    }

    protected void SetColliderEnabled(bool enabled)
    {
        if (collider is not null) collider.Enabled = enabled;
    }

    /// <summary>"Node1" when it is active, otherwise "Node2": the art variant the template left switched on.</summary>
    protected Transform? ActiveNode()
    {
        var n1 = Transform.Find("Node1");
        if (n1 is not null && n1.GameObject.ActiveSelf) return n1;
        return Transform.Find("Node2");
    }
}
