/*
 * Runs the player's ball as a state machine: the base class calls the action of the current state
 * each update, and the overrides here steer, lift, drop or sink the ball. A jump goes from
 * CallBeginJump through JumpUp and, past half of the curve, JumpDown; only then does CallEndJump
 * accept a landing, after which UpdateLand hands straight over to UpdateMove. Heights on jumps and
 * drops come from the ball's position along the path, not from elapsed time. The twin, reached
 * through theSubBall, gets the jump and run triggers and the drop death from here. Initialize must
 * have run first, since it fills the state table.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>The main ball: steered by the player, jumps, lands, falls and alone can die.</summary>
public class Ball : BaseBall
{
#pragma warning disable IDE1006 // the class constants keep their own names
    /// <summary>
    /// The depth a drop must exceed before CallEndDrop accepts a landing; it is compared with a
    /// height difference, not with a speed.
    /// </summary>
    public const float DropEffectiveSpeed = 1.8f;
    public const float MaxRotateEuler = 60f;
#pragma warning restore IDE1006
    public const string BALL_BODY_FORMAT = "Model/Node/Ball0{0}/Ball";
    public const string BALL_EFFECT_PATH = "Model/Node/Ball01/Effect";
    public const string INVINCIBLE_PATH = "Invincible/Animation";

    /// <summary>
    /// Formatted once to "Model/Node/Ball01/Ball", so hiding and showing the body does not build
    /// the string again.
    /// </summary>
    private static readonly string ballBodyPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, BALL_BODY_FORMAT, 1);

    public override bool main => true;

    /// <summary>
    /// Activates the object too, because UnloadLocal may have left it hidden.
    /// </summary>
    protected override void Register()
    {
        theBall = this;
        GameObject.SetActive(true);
    }

    /// <summary>Shows again the body a crash hid, and puts the invincibility aura away.</summary>
    protected override void ResetLooks()
    {
        SetBodyActive(true);
        SetInvincible(false);
    }

    /// <summary>
    /// Input has to be enabled here, as MoveX only straightens the ball and returns 0 while input
    /// is off.
    /// </summary>
    public override void StartBall(bool jump)
    {
        base.StartBall(jump);
        InputController.EnableInput(true);
        ChangeStateTo(BallState.Move);
    }

    /// <summary>
    /// Plays the aura's animation only; the IsInvincible property that CrashBall and UpdateMove
    /// test is set separately.
    /// </summary>
    public override void SetInvincible(bool i)
    {
        var anim = Transform.Find(INVINCIBLE_PATH)?.GameObject.GetComponent<Animator>();
        anim?.Play(i ? "In" : "Out", 0, 0f);
    }

    private void SetBodyActive(bool active) => Transform.Find(ballBodyPath)?.GameObject.SetActive(active);

    public override void CrashBall()
    {
        // A cutscene, an earlier death or invincibility makes a crash do nothing, so the particles
        // and the sound play once per death.
        if (CurrentState is BallState.Cutscene or BallState.DropDie or BallState.CrashDie || IsInvincible) return;
        SetBodyActive(false);
        GameplayFx.PlayParticles(Transform.Find(BALL_EFFECT_PATH));
        ChangeStateTo(BallState.CrashDie);
        PlayAudio(AudioType.Die);
    }

    public override void BeginDropDie()
    {
        // Without this test a second call would restart the fall and pass it to the twin again.
        // Invincibility is not tested here; UpdateMove does that before calling.
        if (IfDie) return;
        ChangeStateTo(BallState.DropDie);
        TriggerRolePlayAnim(AnimType.DropDieState);
        // Sinks the ball once right away instead of waiting for the next update.
        UpdateDropDie();
        theSubBall?.BeginDropDie();
    }

    public override void CallBeginJump(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY, JumpType jType, bool isShowTrail = true)
    {
        // A jump already under way keeps its curve; the new request is dropped.
        if (IfJumping) return;
        // Only jumps higher than 3 make the camera follow the height, so 3 itself does not.
        // UpdateLand switches it off again.
        if (heightY > 3f && CameraUtility.Instance is not null) CameraUtility.Instance.TargetFollowY = true;
        BeginJump(beginPos, endPos, normalDir, heightY, jType, isShowTrail);
        ChangeStateTo(BallState.JumpUp);
        FireTrigger(_roleAnimator, "Jump");
        FireTwinTrigger("Jump");
    }

    /// <summary>
    /// The twin may be missing, destroyed or inactive, and each of these means no trigger.
    /// </summary>
    private static void FireTwinTrigger(string trigger)
    {
        var twin = theSubBall;
        if (twin is null || twin.IsDestroyed || !twin.GameObject.ActiveInHierarchy) return;
        FireTrigger(twin._roleAnimator, trigger);
    }

    /// <summary>
    /// The curve starts at the ball's present height, so this must run before anything moves it.
    /// Back, Dance and NoAnim match no case and play no animation.
    /// </summary>
    public override void BeginJump(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY, JumpType jType, bool isShowTrail = true)
    {
        SetJumpCurve(beginPos, endPos, normalDir, heightY, Transform.Position.Y);
        jumpType = jType;
        switch (jType)
        {
            case JumpType.Normal: TriggerRolePlayAnim(AnimType.JumpState); break;
            case JumpType.Super:
            case JumpType.QTE: TriggerRolePlayAnim(AnimType.SuperJumpState); break;
            case JumpType.QTEBetween: TriggerRolePlayAnim(AnimType.JumpQTEBetweenState); break;
            case JumpType.Ship: TriggerRolePlayAnim(AnimType.JumpOnBoatUpState); break;
        }
    }

    /// <summary>
    /// Only Y changes; the point on the curve is found from where the ball already is. The returned
    /// progress is what UpdateJump compares with 0.5, and without a curve it is 0.
    /// </summary>
    public override float Jumping()
    {
        if (jumpUtilInfo is null) return 0f;
        var y = jumpUtilInfo.GetHeightByPosZ(Transform.Position, out var p);
        SetPositionY(y);
        return p;
    }

    public override float GetJumpPercent() => jumpUtilInfo is null ? 0f : jumpUtilInfo.GetPercentByPosZ(Transform.Position);

    public override void CallEndJump(float tileY, bool ifContinue = false)
    {
        // Tiles touched while the ball is still rising are ignored, so the tile it leaves cannot
        // end the jump.
        if (CurrentState != BallState.JumpDown) return;
        ResetPosY(tileY);
        BeginCloseTrail();
        ChangeStateTo(BallState.Land);
        if (!ifContinue)
        {
            switch (jumpType)
            {
                case JumpType.Super:
                case JumpType.QTE:
                case JumpType.QTEBetween: TriggerRolePlayAnim(AnimType.SuperJumpToRoll); break;
                case JumpType.Ship: TriggerRolePlayAnim(AnimType.JumpOnBoatStandState); break;
            }
        }
        // Comes after the landing height is set and frees the curve object for the next jump.
        DropJumpCurve();
        FireTrigger(_roleAnimator, "Run");
        FireTwinTrigger("Run");
    }

    public override void CallBeginDrop(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY)
    {
        BeginDrop(beginPos, endPos, normalDir, heightY);
        ChangeStateTo(BallState.NormalDrop);
    }

    /// <summary>
    /// Stores the start, direction and length that Dropping works from, so it must run before the
    /// NormalDrop state gets its first update.
    /// </summary>
    public override void BeginDrop(Vector3 beginPos, Vector3 endPos, Vector3 normalDir, float heightY)
    {
        dropBeginY = Transform.Position.Y;
        dropBeginPos = beginPos;
        dropEndPos = endPos;
        dropDir = normalDir;
        dropHeightY = heightY;
        dropDistance = Vector3.Distance(beginPos, endPos);
        dropDeltaY = 0f;
        TriggerRolePlayAnim(AnimType.JumpState);
    }

    public override void Dropping()
    {
        // The distance covered along dropDir comes out negative, but squaring it below removes the
        // sign.
        var d = Vector3.Dot(dropBeginPos - Transform.Position, dropDir);
        // A parabola that reaches the full depth at the end point. With a height of 4 over a
        // distance of 10, the ball is 1 lower after 5 and 4 lower after 10. A zero distance gives
        // 0 instead of a division by zero.
        dropDeltaY = dropDistance == 0f ? 0f : -dropHeightY * d * d / (dropDistance * dropDistance);
        SetPositionY(dropBeginY + dropDeltaY);
    }

    public override void CallEndDrop(float tileY)
    {
        // Shallow contact does not end a drop. With a height of 4 over 10, landing is possible
        // after about 6.71 of the way, where the depth passes 1.8.
        if (CurrentState != BallState.NormalDrop || MathF.Abs(dropDeltaY) <= DropEffectiveSpeed) return;
        dropDeltaY = 0f;
        ResetPosY(tileY);
        TriggerRolePlayAnim(AnimType.SuperJumpToRoll);
        ChangeStateTo(BallState.Land);
    }

    /// <summary>
    /// Keeps the ball's origin 0.25 above the tile: a tile at 2 puts it at 2.25.
    /// </summary>
    public override void ResetPosY(float tileY) => SetPositionY(tileY + 0.25f);

    public override void ChangeToWin(Vector3 pos) => ChangeStateTo(BallState.Finish);

    public override void ChangeToMove()
    {
        TriggerRolePlayAnim(AnimType.RunState, true);
        ChangeStateTo(BallState.Move);
    }

    public override void ChangeToStartAnim()
    {
        ChangeStateTo(BallState.StartAnim);
        TriggerRolePlayAnim(AnimType.SquatToStandUp);
    }

    public override void ChangeToCutscene()
    {
        ChangeStateTo(BallState.Cutscene);
        TriggerRolePlayAnim(AnimType.StandUpToRun);
    }

    /// <summary>
    /// The state stays JumpUp or JumpDown, so the jump curve goes on carrying the ball under the
    /// new animation.
    /// </summary>
    public override void ChangeToFly()
    {
        if (IfJumping) TriggerRolePlayAnim(AnimType.FlyState);
    }

    public override void ChangeToFloat()
    {
        if (IfJumping) TriggerRolePlayAnim(AnimType.FloatState);
    }

    public override void ChangeToGlide()
    {
        if (IfJumping) ChangeStateTo(BallState.Glide);
    }

    // Steering.

    public override float MoveX(float targetX)
    {
        // With input off or paused the model eases back to straight and the ball does not slide.
        if (!InputController.IfEnableInput() || InputController.IfPauseInput())
        {
            ResetTurning(0f);
            return 0f;
        }
        var v = GetMoveXParam(targetX);
        // The turn follows the sideways speed. A target 1.5 away at slide speed 4 gives 6, which
        // at rotation speed 8 turns the model 48 degrees; from 7.5 upwards the limit of 60 holds.
        SetTurningX(v * RotationSpeed, RoleMoveLimit);
        Transform.Position += Transform.Right * v * SmoothDeltaTime;
        return v;
    }

    /// <summary>
    /// Gives a signed sideways speed proportional to the remaining distance, so the ball slows as
    /// it nears the target.
    /// </summary>
    public override float GetMoveXParam(float targetX)
    {
        if (targetX == 0f) return 0f;
        var x = Transform.Position.X;
        var d = MathF.Abs(targetX - x);
        if (targetX > x) return d * SlideSpeed;
        if (targetX < x) return -d * SlideSpeed;
        return 0f;
    }

    public void SetTurningX(float degree, float limitX)
    {
        _ = limitX;
        ResetTurning(Math.Clamp(degree, -MaxRotateEuler, MaxRotateEuler));
    }

    public override void ResetTurning(float horizonDegree = 0f)
    {
        if (ballModelObj is null) return;
        var target = Mathx.Euler(0f, horizonDegree, 0f);
        // The share of the remaining turn made this frame: about 0.17 at 60 frames a second, and
        // all of it once a frame takes 0.1 seconds or more.
        var t = Math.Clamp(DeltaTime * m_roleRotationSpeed, 0f, 1f);
        ballModelObj.Transform.Rotation = Quaternion.Slerp(ballModelObj.Transform.Rotation, target, t);
    }

    public override void FlyMove(Vector3 deltaPos) =>
        Transform.Position += Transform.Up * deltaPos.Y + Transform.Right * deltaPos.X;

    // State actions.

    public override void UpdateMove()
    {
        if (currentInputType == InputType.Horizen)
        {
            Steer();
            UpdateForceMove();
            // Having no tile underneath is what starts the fall. The height is taken after
            // steering, and an invincible ball keeps its height over a gap.
            if (CurrentTile is not null) ResetPosY(CurrentTile.Transform.Position.Y);
            else if (!IsInvincible) BeginDropDie();
        }
        else if (PointerHeld && !IfWinBeforeFinish)
        {
            var f = InputController.FreeOffset;
            FlyMove(new Vector3(f.X, f.Y, 0f));
        }
        SpinRole();
    }

    /// <summary>
    /// Once IfWinBeforeFinish is set, held input no longer steers and the model straightens.
    /// </summary>
    private void Steer()
    {
        if (PointerHeld && !IfWinBeforeFinish) MoveX(InputController.InputPercent);
        else ResetTurning(0f);
    }

    public override void UpdateJump()
    {
        Steer();
        // Sideways movement comes before Jumping, which reads the new position to find the height.
        UpdateForceMove();
        var p = Jumping();
        // The state test lets the switch to JumpDown, and the ship animation, happen once per
        // jump.
        if (p > 0.5f && CurrentState == BallState.JumpUp)
        {
            ChangeStateTo(BallState.JumpDown);
            if (jumpType == JumpType.Ship) TriggerRolePlayAnim(AnimType.JumpOnBoatDownState);
        }
        SpinRole();
    }

    public override void UpdateLand()
    {
        if (CameraUtility.Instance is not null) CameraUtility.Instance.TargetFollowY = false;
        ChangeStateTo(BallState.Move);
        // Moves in the same update, so landing costs no frame of steering.
        UpdateMove();
    }

    public override void UpdateNormalDrop()
    {
        if (PointerHeld && !IfWinBeforeFinish) MoveX(InputController.InputPercent);
        Dropping();
    }

    public override void UpdateDropDie()
    {
        var p = Transform.Position;
        var dt = DeltaTime;
        // Falls 6 units a second, and also 6 forward unless ifDropDieStatic is set: after half a
        // second, 3 down and 3 ahead.
        if (!ifDropDieStatic) p += Transform.Forward * 6f * dt;
        p -= Transform.Up * 6f * dt;
        Transform.Position = p;
    }

    public override void UpdateFinish() => SpinRole();

    public void WaitingBall() { }
}
