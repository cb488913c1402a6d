/*
 * Plays stretches of the test level on the headless host and checks what the ball, camera, twin
 * and controller report. Each test builds its own GameplayRig, starts the ball at a chosen z,
 * steps the host until it has passed another z, and then reads state. StartAt comes before
 * stepping, and settings such as invincibility come before StartAt. Positions are checked as
 * ranges where the exact frame of an event may vary, because the ball advances a whole frame at a
 * time.
 */
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The test level driven on the headless host with scripted drag input, frame by frame.</summary>
public class RunTests
{
    [Fact]
    public void StraightRun_RollsOnTiles_JumpsThePad_PassesTheApex_AndLandsAtTheEnd()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.StepUntilZ(8.5f);
        Assert.Equal(BaseBall.BallState.Move, rig.Ball.CurrentState);
        Assert.Equal(0.25f, rig.Ball.Transform.Position.Y, 1e-4f);
        Assert.Equal("T8", rig.Ball.CurrentTile!.Name);
        Assert.Contains("OnPick(main,False)", rig.Ctrl.Calls);
        Assert.True(rig.Map.Transform.Find("Notes/N5/Node1/Pickable/Effect")!.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(rig.Ball._roleAnimator!.IsTriggerSet("Run"));

        var maxY = 0f;
        var apexZ = 0f;
        var landedZ = -1f;
        // The stop condition doubles as a probe: it records the highest point and the landing
        // while the run goes on, since neither could be read after z = 20.
        rig.Host.RunUntil(() =>
        {
            var p = rig.Ball.Transform.Position;
            if (p.Y > maxY) { maxY = p.Y; apexZ = p.Z; }
            // The ball is also in Move before take-off, so z > 12 excludes the approach, and the
            // -1 start value keeps only the first frame after landing.
            if (landedZ < 0 && rig.Ball.CurrentState == BaseBall.BallState.Move && p.Z > 12f) landedZ = p.Z;
            return p.Z >= 20f;
        });
        Assert.True(rig.Map.Transform.Find("Tiles/Pad10/Node1/Jump/Effect")!.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(rig.Ball._roleAnimator!.IsTriggerSet("Jump"));
        // The pad lifts the ball 2 above its rolling height of 0.25. A frame may miss the exact
        // apex, so slightly less than 2.25 is accepted, but nothing above it beyond rounding.
        Assert.InRange(maxY, 2.2f, 2.25f + 1e-4f);
        Assert.InRange(apexZ, 12.8f, 13.2f);
        Assert.InRange(landedZ, 15.7f, 16.3f);
        Assert.Equal(0.25f, rig.Ball.Transform.Position.Y, 1e-4f);
        Assert.Equal(3, rig.Ctrl.Picked.Count);
    }
}

/// <summary>
/// Each test starts shortly before the stretch it is about, so a failure points to one obstacle and
/// not to something earlier in the level.
/// </summary>
public class RunSectionTests
{
    [Fact]
    public void Gap_TheBallDropDiesOnceItsLastTileIsOutOfRange()
    {
        var rig = new GameplayRig();
        rig.StartAt(54f);
        rig.StepUntilZ(59.7f);
        Assert.Equal(BaseBall.BallState.Move, rig.Ball.CurrentState);
        // Fell is the controller's view of the death; the ball's own state is checked separately
        // below, after it has dropped for a while.
        Assert.True(rig.Host.RunUntil(() => rig.Ctrl.Fell, 60));
        // The last tile leaves the list once its centre is more than 1.8 behind the ball.
        Assert.InRange(rig.Z, 59.8f, 60.2f);
        var y = rig.Ball.Transform.Position.Y;
        rig.Host.Step(30);
        Assert.Equal(BaseBall.BallState.DropDie, rig.Ball.CurrentState);
        // Thirty frames are half a second at 60 fps, so the fall covers 3 units in that time.
        Assert.Equal(y - 3f, rig.Ball.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Gap_WithAnInvincibleBall_KeepsItsHeightAndRolls()
    {
        var rig = new GameplayRig();
        // Same start as the gap test above, with only this flag changed, so the flag alone
        // explains why the ball crosses.
        rig.Ball.IsInvincible = true;
        rig.StartAt(54f);
        rig.StepUntilZ(63f);
        Assert.Equal(BaseBall.BallState.Move, rig.Ball.CurrentState);
        Assert.Equal(0.25f, rig.Ball.Transform.Position.Y, 1e-4f);
        Assert.False(rig.Ctrl.Fell);
    }

    [Fact]
    public void JumpWithoutLandingTile_FallsBelowTheTrack_UntilThePitKillsIt()
    {
        var rig = new GameplayRig();
        rig.StartAt(66f);
        rig.StepUntilZ(73.3f);
        // Rolling height is 0.25, so a height below 0 while still jumping down shows that the jump
        // curve went on past its end.
        Assert.True(rig.Ball.IfJumpingDown);
        Assert.True(rig.Ball.Transform.Position.Y < 0f);
        Assert.True(rig.Host.RunUntil(() => rig.Ctrl.Fell, 120));
        Assert.InRange(rig.Z, 72f, 78f);
        Assert.Equal(BaseBall.BallState.DropDie, rig.Ball.CurrentState);
    }

    [Fact]
    public void HighJump_CameraTargetFollowsTheBallsHeight_AndSettlesAfterLanding()
    {
        var rig = new GameplayRig();
        rig.StartAt(40f);
        rig.StepUntilZ(44.5f);
        // Just after the start the follow flag is still off and the target rests at rolling
        // height. This is the baseline for the changes below.
        Assert.False(rig.Cam.TargetFollowY);
        var targetY = rig.Cam.Target!.Position.Y;
        Assert.Equal(0.25f, targetY, 1e-4f);
        rig.StepUntilZ(50f);
        Assert.True(rig.Cam.TargetFollowY);
        var ballY = rig.Ball.Transform.Position.Y;
        Assert.InRange(rig.Cam.Target.Position.Y, 1f, ballY);
        // At 60 fps the target closes 15% of the gap each frame.
        var before = rig.Cam.Target.Position.Y;
        rig.Host.Step();
        // The gap is taken from the ball's height after the step to the target's height before it,
        // because the target eases towards the ball's new position. A gap of 2 would raise it by
        // 0.3.
        var gap = rig.Ball.Transform.Position.Y - before;
        Assert.Equal(before + gap * 0.15f, rig.Cam.Target.Position.Y, 1e-3f);
        rig.StepUntilZ(56f);
        Assert.False(rig.Cam.TargetFollowY);
        // Landing switches following off before the target is back down, so two seconds are given
        // for it to settle at 0.25.
        rig.Host.Step(120);
        Assert.Equal(0.25f, rig.Cam.Target.Position.Y, 1e-2f);
    }

    [Fact]
    public void LowJump_LeavesTheCameraTargetAlone()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.StepUntilZ(13f);
        // Proves that the ball really is in the air; without it, a still camera target would say
        // nothing about low jumps.
        Assert.True(rig.Ball.Transform.Position.Y > 2f);
        Assert.False(rig.Cam.TargetFollowY);
        Assert.Equal(0.25f, rig.Cam.Target!.Position.Y, 1e-4f);
    }

    [Fact]
    public void CameraSwitch_TogglesToTheSecondView_AndBlendsOverItsBlendTime()
    {
        var rig = new GameplayRig();
        rig.StartAt(26f);
        rig.StepUntilZ(29f);
        Assert.Equal(1, rig.Cam.LiveIndex);
        Assert.Same(rig.Cam.c1, rig.Director.LiveCamera);
        Assert.False(rig.Director.IsBlending);
        rig.StepUntilZ(30f);
        rig.Host.Step();
        Assert.Equal(2, rig.Cam.LiveIndex);
        Assert.Equal(1f, rig.Director.DefaultBlendTime);
        Assert.Same(rig.Cam.c2, rig.Director.LiveCamera);
        Assert.True(rig.Director.IsBlending);
        // The blend time is 1 second, so 30 frames bring it to about half. The range allows for
        // the frame in which the switch happened.
        rig.Host.Step(30);
        Assert.InRange(rig.Director.BlendProgress, 0.45f, 0.56f);
        var c2 = rig.Cam.c2!.PosePosition;
        Assert.NotEqual(c2, rig.Director.Transform.Position);
        // With the 30 frames above this makes 61, just over the blend time, so the director must
        // now sit exactly on the second camera's pose.
        rig.Host.Step(31);
        Assert.False(rig.Director.IsBlending);
        Assert.Equal(rig.Cam.c2.PosePosition, rig.Director.Transform.Position);
    }

    [Fact]
    public void TwinGate_ShowsAMirroredTwin_ThatCollectsTheMirroredNote_UntilTheNextGate()
    {
        var rig = new GameplayRig();
        rig.StartAt(28f);
        rig.HoldAtLane(0.8f);
        rig.StepUntilZ(33f);
        Assert.Contains("BallSwitch", rig.Ctrl.Calls);
        Assert.True(rig.Twin.GameObject.ActiveSelf);
        Assert.Equal(2, rig.Ctrl.ThemeIdx);
        var m = rig.Ball.Transform.Position;
        var t = rig.Twin.Transform.Position;
        Assert.Equal(-m.X, t.X, 1e-4f);
        Assert.Equal(m.Y, t.Y, 1e-4f);
        Assert.Equal(m.Z, t.Z, 1e-4f);
        // Near the middle of the lane x and -x are almost equal, so the mirror check above means
        // something only when the ball is well off centre.
        Assert.True(m.X > 0.5f);

        rig.StepUntilZ(38f);
        Assert.True(rig.Element<Pickable>("Notes/N36R").Collected);
        Assert.True(rig.Element<Pickable>("Notes/N36L").Collected);
        Assert.Contains("main", rig.Ctrl.Picked);
        Assert.Contains("twin", rig.Ctrl.Picked);

        rig.StepUntilZ(41f);
        Assert.False(rig.Twin.GameObject.ActiveSelf);
        Assert.Equal(1, rig.Ctrl.ThemeIdx);
    }

    [Fact]
    public void SteeringIntoTheEnemies_CostsOneCrashEach_AndTheyStay()
    {
        var rig = new GameplayRig();
        rig.StartAt(16f);
        rig.HoldAtLane(1f);
        rig.StepUntilZ(25.5f);
        // The colliders stay enabled after a hit, as checked below, so a count of 2 also shows
        // that no enemy is charged again while the ball passes through.
        Assert.Equal(2, rig.Ctrl.Crashes);
        Assert.True(rig.Element<Enemy>("Enemies/E22").GameObject.ActiveSelf);
        Assert.True(rig.Element<Enemy>("Enemies/E22").collider!.Enabled);
        // The pound and spin enemies stand on the other side of the lane.
        rig.StepUntilZ(30f);
        Assert.Equal(2, rig.Ctrl.Crashes);
    }

    [Fact]
    public void Finish_WinsOnTheFirstTouch_AndTheRunRollsOn()
    {
        var rig = new GameplayRig();
        rig.StartAt(80f);
        rig.StepUntilZ(92f);
        Assert.True(rig.Ctrl.Won);
        Assert.Equal(BaseBall.BallState.Move, rig.Ball.CurrentState);
    }
}
