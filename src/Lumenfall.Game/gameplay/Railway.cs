namespace Lumenfall.Game.Gameplay;

public enum RailwayState
{
    Static = 0,
    CutScene = 1,
    Move = 2,
}

public enum RailwayMoveDir
{
    Forward = 0,
    Backward = 1,
}

/// <summary>
/// The invisible carrier of a run: travels along +z at the level's speed with the balls and the camera rig as
/// children, and keeps the lateral frame the balls measure their offset from.
/// </summary>
public sealed class Railway : Component
{
#pragma warning disable IDE1006
    public static Railway? theRailway;

    [NonCloned] public Action? currentUpdate;
    [NonCloned] public Dictionary<int, Action> moveForwardList = new();
    public RailwayMoveDir moveDir;
#pragma warning restore IDE1006

    [NonCloned] private readonly List<Collider> colliders = new(4);

    public float SpeedForward;
    public Vector3 StartWorldOrigin;
    public Vector3 StartWorldRight = Vector3.UnitX;
    public Vector3 StartRailwayPos;
    public Vector3 WorldOrigin;
    public Vector3 WorldRight = Vector3.UnitX;

    public RailwayState CurrentState { get; private set; }
    public RailwayMover? MoveController { get; private set; }

    public bool IfMoveForward => moveDir == RailwayMoveDir.Forward;

    protected override void Awake() => theRailway = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(theRailway, this)) theRailway = null;
    }

    public void Initialize()
    {
        Transform.Position = Vector3.Zero;
        moveForwardList.Clear();
        moveForwardList[(int)RailwayState.Static] = StaticUpdate;
        moveForwardList[(int)RailwayState.Move] = MoveUpdate;
        // Forget the previous state so the static routine is bound even when the railway was already static.
        CurrentState = (RailwayState)(-1);
        ChangeStateTo(RailwayState.Static);
        WorldOrigin = StartWorldOrigin;
        WorldRight = StartWorldRight;
        ChangeMoveDirTo(RailwayMoveDir.Forward);
        Transform.EulerAngles = Vector3.Zero;
        StartRailwayPos = Transform.Position;
        ResetMover();
        ResetChildMotion();
    }

    public void ResetRailway()
    {
        ChangeStateTo(RailwayState.Static);
        WorldOrigin = StartWorldOrigin;
        WorldRight = StartWorldRight;
        ChangeMoveDirTo(RailwayMoveDir.Forward);
        Transform.EulerAngles = Vector3.Zero;
        Transform.Position = StartRailwayPos;
        ResetMover();
        ResetChildMotion();
    }

    /// <summary>
    /// Tells the physics step that the balls riding on the railway were carried, not moved: after a reset or a
    /// revive places the railway, their next contacts are where they stand, not everything swept on the way.
    /// </summary>
    public void ResetChildMotion()
    {
        colliders.Clear();
        GameObject.GetComponentsInChildren(colliders);
        for (var i = 0; i < colliders.Count; i++) colliders[i].ResetMotion();
        colliders.Clear();
    }

    private void ResetMover()
    {
        var data = new MoveData(SpeedForward, SpeedForward, StartRailwayPos, StartRailwayPos, Transform.Forward);
        if (MoveController is not null) MoveController.ResetMoveData(data, RailwayMover.MoveDir.Forward);
        else MoveController = new RailwayMover(data, RailwayMover.MoveDir.Forward);
    }

    public void StartRailway() => ChangeStateTo(RailwayState.Move);

    public void StopRailway() => ChangeStateTo(RailwayState.Static);

    public void UpdateRailway() => currentUpdate?.Invoke();

    public RailwayMoveDir GetMoveDir() => moveDir;

    /// <summary>Brings the railway back to forward travel; false when it already travels forward.</summary>
    public bool ChangeMoveDirTo(RailwayMoveDir dir)
    {
        // The direction asked for is not consulted, on purpose: a level is laid out along +z, so this flag only ever
        // comes back to forward. A reversal (the A key while testing) turns the mover round, not the flag.
        _ = dir;
        if (moveDir == RailwayMoveDir.Forward) return false;
        moveDir = RailwayMoveDir.Forward;
        MoveController?.ReverseData();
        return true;
    }

    public Vector3 GetWorldOrigin() => WorldOrigin;
    public Vector3 GetWorldRight() => WorldRight;

    public void SetWorldInfo(Vector3 worldOrigin, Vector3 worldRight)
    {
        WorldOrigin = worldOrigin;
        WorldRight = worldRight;
    }

    public float GetRightOffset(Vector3 pos) => Vector3.Dot(pos - WorldOrigin, WorldRight);

    public Vector3 GetRoleStartPos() => Vector3.Zero;

    public void ResetMoveData(MoveData moveData, RailwayMover.MoveDir dir)
    {
        ChangeMoveDirTo(RailwayMoveDir.Forward);
        if (MoveController is not null) MoveController.ResetMoveData(moveData, dir);
        else MoveController = new RailwayMover(moveData, dir);
    }

    public void ResetMoveData(MoveData moveData, RailwayMoveDir dir) =>
        ResetMoveData(moveData, dir == RailwayMoveDir.Backward ? RailwayMover.MoveDir.Backward : RailwayMover.MoveDir.Forward);

    private void ChangeStateTo(RailwayState state)
    {
        if (state == CurrentState) return;
        CurrentState = state;
        currentUpdate = moveForwardList.TryGetValue((int)state, out var a) ? a : null;
    }

    private void StaticUpdate()
    {
    }

    private void MoveUpdate()
    {
        if (MoveController is null) return;
        // Travel reversal is a developer's tool: A also steers left, the first key a keyboard player tries.
        if (World is not null && GameCacheData.Instance is { DebugSwitch: true } && Input.GetKeyDown(Key.A))
        {
            ChangeMoveDirTo(RailwayMoveDir.Forward);
            MoveController.ReverseData();
        }
        MoveController.MoveForward(Transform.Position, Time.DeltaTime, out var next);
        Transform.Position = next;
    }
}
