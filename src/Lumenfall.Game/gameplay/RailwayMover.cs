/*
 * Advances a position by handing each step to the current MoveData, then classifies the step as
 * steady, speeding up or slowing down. It stores no position, so the caller passes the current one
 * in and applies the result.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>Steps a position along a <see cref="MoveData"/>.</summary>
public sealed class RailwayMover
{
    public enum MoveState
    {
        Normal = 0,
        SpeedUp = 1,
        SpeedDown = 2,
        StateLength = 3,
    }

    public enum MoveDir
    {
        Forward = 0,
        Backward = 1,
    }

#pragma warning disable IDE1006
    public MoveData currentMoveInfo;
#pragma warning restore IDE1006

    public RailwayMover(MoveData moveData, MoveDir dir)
    {
        currentMoveInfo = moveData;
        CurrentDir = dir;
    }

    public MoveState CurrentState { get; private set; }
    public MoveDir CurrentDir { get; private set; }

    /// <summary>
    /// CurrentState keeps its old value until the next MoveForward.
    /// </summary>
    public void ResetMoveData(MoveData moveData, MoveDir dir)
    {
        currentMoveInfo = moveData;
        CurrentDir = dir;
    }

    /// <summary>
    /// The flag and the move data flip together so that they agree; a second call flips both back.
    /// </summary>
    public void ReverseData()
    {
        CurrentDir = CurrentDir == MoveDir.Forward ? MoveDir.Backward : MoveDir.Forward;
        currentMoveInfo.ReverseDir();
    }

    public MoveState MoveForward(Vector3 curPos, float deltaTime, out Vector3 nextPos)
    {
        var accelerating = currentMoveInfo.GetNextPos(curPos, deltaTime, out nextPos);
        // The sign of the acceleration counts only while the step reports accelerating; zero then
        // reads as SpeedDown.
        CurrentState = !accelerating ? MoveState.Normal : currentMoveInfo.Acceleration > 0f ? MoveState.SpeedUp : MoveState.SpeedDown;
        return CurrentState;
    }
}
