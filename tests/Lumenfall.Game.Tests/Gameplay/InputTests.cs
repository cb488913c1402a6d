/*
 * Each test drives a run that Started has begun at 0: it queues pointer events on rig.Input, and
 * the following rig.Host.Step lets the controller poll them. Events queued between two steps
 * therefore reach the controller in the same poll. Offsets and positions are read from the rig's
 * own InputCtrl, while InputPercent, FreeOffset and EnableInput are static on InputController and
 * so are not tied to one rig.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>Drag input on the headless host: fresh touches, the decaying offset, bounds, free movement and swipes.</summary>
public class InputTests
{
    private static GameplayRig Started()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        return rig;
    }

    [Fact]
    public void FreshTouch_AnywhereOnScreen_TargetsTheCentre_AndTheBallDoesNotMove()
    {
        var rig = Started();
        rig.Input.Press(900f, 500f);
        rig.Host.Step();
        Assert.Equal(0f, InputController.InputPercent);
        // The offset is the distance of the touch from the centre of the 1080 pixel wide screen,
        // 900 - 540 = 360. Taking it off the pointer puts the target at the centre.
        Assert.Equal(360f, rig.InputCtrl.InputOffset);
        rig.Host.Step(5);
        Assert.Equal(0f, rig.Ball.Transform.Position.X);
    }

    [Fact]
    public void RestingFinger_KeepsTheOffset_MovingFinger_DecaysItAtAFifthOfTheWidthPerSecond()
    {
        var rig = Started();
        rig.Input.Press(900f, 500f);
        rig.Host.Step(30);
        // Thirty frames at rest cost nothing: the decay runs on frames in which the finger moves,
        // not on time held.
        Assert.Equal(360f, rig.InputCtrl.InputOffset);
        Assert.Equal(0f, InputController.InputPercent);
        var x = 900f;
        for (var i = 0; i < 60; i++)
        {
            x += 1f;
            rig.Input.MoveTo(x, 500f);
            rig.Host.Step();
        }
        // One second of motion at 2 tenths of 1080 pixels per second.
        Assert.Equal(360f - 216f, rig.InputCtrl.InputOffset, 0.5f);
        // By now x is 960 and the offset about 144, so the pointer counts as 816, right of the
        // centre at 540, and the ball has to be on the positive side.
        Assert.Equal(InputController.Mapping(x, rig.InputCtrl.InputOffset, 1080f, 1.2f, 0.6f), InputController.InputPercent, 1e-4f);
        Assert.True(rig.Ball.Transform.Position.X > 0f);
    }

    [Fact]
    public void SmallOffset_SnapsToZero_OnTheNextMovingFrame()
    {
        var rig = Started();
        rig.Input.Press(540.9f, 500f);
        rig.Host.Step();
        Assert.Equal(0.9f, rig.InputCtrl.InputOffset, 1e-3f);
        // One moving frame takes off 216 / 60 = 3.6 pixels, more than the 0.9 left, so the offset
        // has to end at exactly zero and not below it.
        rig.Input.MoveTo(560f, 500f);
        rig.Host.Step();
        Assert.Equal(0f, rig.InputCtrl.InputOffset);
    }

    [Fact]
    public void RepressDuringADrag_ContinuesFromTheLastSample()
    {
        var rig = Started();
        rig.Input.Press(600f, 500f);
        rig.Host.Step();
        Assert.Equal(60f, rig.InputCtrl.InputOffset);
        // Released and pressed again within one poll: the buffer still holds the drag.
        rig.Input.Release();
        rig.Input.Press(650f, 500f);
        rig.Host.Step();
        // The jump from 600 to 650 goes into the offset, giving 60 + 50 = 110 at most; the lower
        // bound leaves 40 pixels for decay.
        Assert.InRange(rig.InputCtrl.InputOffset, 60f + 50f - 40f, 60f + 50f);
    }

    [Fact]
    public void PointerOutsideTwiceTheScreen_CountsAsTheOrigin()
    {
        var rig = Started();
        rig.Input.Press(3000f, 500f);
        rig.Host.Step();
        Assert.Equal(Vector3.Zero, rig.InputCtrl.InputPosition);
        // Exactly twice the screen, 2 × 1080 and 2 × 1920, is still accepted, and on the negative
        // side too.
        rig.Input.MoveTo(2160f, -3840f);
        rig.Host.Step();
        Assert.Equal(new Vector3(2160f, -3840f, 0f), rig.InputCtrl.InputPosition);
    }

    [Fact]
    public void ReleasedPointer_KeepsTheTarget_AndTheBallStraightensWithoutSteering()
    {
        var rig = Started();
        rig.HoldAtLane(0.5f);
        rig.Host.Step(20);
        var x = rig.Ball.Transform.Position.X;
        var yaw = Mathx.ToEuler(rig.Ball.ballModelObj!.Transform.Rotation).Y;
        // A turned model shows that the ball is still steering at the moment of release, so the
        // checks below have something to stop and to straighten.
        Assert.True(yaw is > 1f and < 60f, $"{yaw}");
        rig.Input.Release();
        rig.Host.Step(60);
        Assert.Equal(0.5f, InputController.InputPercent, 1e-3f);
        // Compared without a tolerance: after the release the ball may not take even one more
        // sideways step, although the target is still at 0.5.
        Assert.Equal(x, rig.Ball.Transform.Position.X);
        Assert.True(Mathx.Angle(rig.Ball.ballModelObj.Transform.Rotation, Quaternion.Identity) < 0.5f);
    }

    [Fact]
    public void FreeMovement_OffsetAgainstTheRecentAverage_IsScaledAndClamped()
    {
        var rig = Started();
        rig.Input.Press(500f, 500f);
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, InputController.FreeOffset);
        rig.Input.MoveTo(530f, 440f);
        rig.Host.Step();
        // The average still rests on the first sample, so the move of (30, -60) pixels times 0.005
        // gives (0.15, -0.3).
        Assert.Equal(new Vector2(30f * 0.005f, -60f * 0.005f), InputController.FreeOffset);
        rig.Input.MoveTo(1000f, 440f);
        rig.Host.Step();
        // The pointer is at least 470 pixels from its earlier samples, which would scale to 2.35
        // or more, so the limit of 0.5 applies.
        Assert.Equal(0.5f, InputController.FreeOffset.X);
        rig.Input.Release();
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, InputController.FreeOffset);
    }

    [Fact]
    public void SwipeDetector_ReportsTheDragOnceItEnds()
    {
        var rig = Started();
        var input = rig.InputCtrl;
        // Without BeginCheckDrag an update leaves the detector idle.
        input.UpdateEasyDrag();
        Assert.Equal(InputController.DragState.None, input.CurrentDragState);
        input.BeginCheckDrag();
        rig.Input.Press(100f, 200f);
        rig.Host.Step();
        input.UpdateEasyDrag();
        Assert.False(input.IfEasyDragFinished(out _));
        // The move and the release fall into one poll, yet the final position counts: (400 - 100,
        // 260 - 200) = (300, 60).
        rig.Input.MoveTo(400f, 260f).Release();
        rig.Host.Step();
        input.UpdateEasyDrag();
        Assert.True(input.IfEasyDragFinished(out var delta));
        Assert.Equal(new Vector2(300f, 60f), delta);
        input.ResetEasyDragPerframe();
        Assert.Equal(InputController.DragState.None, input.CurrentDragState);
    }

    [Fact]
    public void DisabledInput_StopsSteering()
    {
        var rig = Started();
        rig.HoldAtLane(0.8f);
        InputController.EnableInput(false);
        rig.Host.Step(20);
        Assert.Equal(0f, rig.Ball.Transform.Position.X);
        // The switch is static and would outlast this rig, so it is turned on again for the tests
        // that follow.
        InputController.EnableInput(true);
        Assert.Equal(0f, InputController.InputPercent);
    }
}
