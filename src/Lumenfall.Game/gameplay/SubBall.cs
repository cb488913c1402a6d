using System.Diagnostics.CodeAnalysis;

namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The twin: a mirror of the main ball across the track's centre line, shown in two-ball passages. It touches
/// elements like the main ball but never steers, jumps, lands or dies on its own.
/// </summary>
public class SubBall : BaseBall
{
#pragma warning disable IDE1006 // the class constants keep their own names
    public const float DropEffectiveSpeed = 1.8f;
    public const float MaxRotateEuler = 60f;
#pragma warning restore IDE1006

    public override bool main => false;

    // The twin does not change its own active flag: the controller hides it right after.
    protected override void Register() => theSubBall = this;

    public override void StartBall(bool jump)
    {
        base.StartBall(jump);
        ChangeStateTo(BallState.Move);
    }

    public void Show()
    {
        var main = theBall;
        if (main is not null && !main.IsDestroyed)
        {
            var p = main.Transform.Position;
            Transform.Position = new Vector3(-p.X, p.Y, p.Z);
            if (main.IfJumping && main.jumpUtilInfo is not null)
            {
                TakeJumpCurve().CopyFrom(main.jumpUtilInfo, true);
                ChangeStateTo(main.CurrentState);
                UpdateJump();
            }
            else
            {
                ChangeStateTo(BallState.Move);
                UpdateMove();
            }
        }
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    public override void UpdateMove()
    {
        if (!GameObject.ActiveInHierarchy) return;
        SpinRole();
        Mirror();
    }

    public override void UpdateJump()
    {
        if (!GameObject.ActiveInHierarchy) return;
        SpinRole();
        ResetTurning(0f);
        Mirror();
    }

    private void Mirror()
    {
        var main = theBall;
        if (main is null || main.IsDestroyed || main.IfDie) return;
        var p = main.Transform.Position;
        Transform.Position = new Vector3(-p.X, p.Y, p.Z);
        if (ballModelObj is not null && main.ballModelObj is not null)
        {
            var e = main.ballModelObj.Transform.EulerAngles;
            ballModelObj.Transform.LocalEulerAngles = new Vector3(e.X, -e.Y, e.Z);
        }
    }

    public override float MoveX(float targetX)
    {
        if (InputController.IfEnableInput() && !InputController.IfPauseInput()) return GetMoveXParam(-targetX);
        ResetTurning(0f);
        return 0f;
    }

    public override float GetMoveXParam(float targetX)
    {
        if (targetX == 0f) return 0f;
        var x = Transform.Position.X;
        var d = MathF.Abs(targetX - x);
        if (targetX > x) return -d * SlideSpeed;
        if (targetX < x) return d * SlideSpeed;
        return 0f;
    }

    public override void ResetTurning(float horizonDegree = 0f)
    {
        if (ballModelObj is null) return;
        var target = Mathx.Euler(0f, horizonDegree, 0f);
        var t = Math.Clamp(DeltaTime * m_roleRotationSpeed, 0f, 1f);
        ballModelObj.Transform.Rotation = Quaternion.Slerp(ballModelObj.Transform.Rotation, target, t);
    }

    /// <summary>The twin does not steer: it mirrors the main ball, and keeps the steering call so both balls take the same calls.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The twin ignores steering; the call exists so both balls answer it.")]
    public void SetTurningX(float degree, float limitX)
    {
    }

    public void WaitingBall() { }
}
