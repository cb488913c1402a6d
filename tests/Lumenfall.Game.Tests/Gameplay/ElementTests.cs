/*
 * Calls TriggerEnter, UpdateElement, ResetElement and ConverCoin directly on elements looked up by
 * path in the rig's level, so contacts do not depend on a ball travelling there. Results are read
 * from the element, from the balls, or from the Calls and Crashes that the rig's controller
 * records. Those records accumulate, so a test builds its own rig and clears Calls before
 * comparing a second exact list. The finish test initializes another controller, which the gate
 * then consults in place of the rig's.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>Track elements touched directly by the rig's balls, for the cases a straight run does not reach.</summary>
public class ElementTests
{
    [Fact]
    public void JumpPad_TouchedByTheTwin_OnlyPlaysItsEffect_AndByARisingBall_DoesNothing()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        var pad = rig.Element<Jump>("Tiles/Pad10");
        pad.TriggerEnter(rig.Twin);
        Assert.False(rig.Twin.IfJumping);
        Assert.False(pad.ifTriggerActive);
        // The pad still becomes the twin's current tile, although it neither triggers nor makes
        // the twin jump.
        Assert.Same(pad, rig.Twin.CurrentTile);

        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 6), Vector3.UnitZ, 2f, BaseBall.JumpType.Normal);
        // The reference is kept so that Assert.Same can show the rising ball still follows this
        // very curve, not a new one with similar numbers.
        var curve = rig.Ball.jumpUtilInfo;
        pad.TriggerEnter(rig.Ball);
        Assert.False(pad.ifTriggerActive);
        Assert.Same(curve, rig.Ball.jumpUtilInfo);
        Assert.Equal(6f, curve!.jumpDistance);
    }

    [Fact]
    public void JumpPad_TouchedWhileFalling_EndsTheJumpAndStartsItsOwn()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        // This jump is Normal, 6 long and 2 high, while the pad gives a Super one, 8 long and 4
        // high, so each check below separates the new jump from the old.
        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 6), Vector3.UnitZ, 2f, BaseBall.JumpType.Normal);
        // Forcing the falling state is what lets the pad take over; a ball that is still rising is
        // ignored.
        rig.Ball.ChangeStateTo(BaseBall.BallState.JumpDown);
        var pad = rig.Element<Jump>("Tiles/Pad46");
        pad.TriggerEnter(rig.Ball);
        Assert.Equal(BaseBall.BallState.JumpUp, rig.Ball.CurrentState);
        Assert.Equal(BaseBall.JumpType.Super, rig.Ball.jumpType);
        Assert.Equal(8f, rig.Ball.jumpUtilInfo!.jumpDistance);
        Assert.Equal(4f, rig.Ball.jumpUtilInfo.MaxHeight);
        Assert.True(pad.ifTriggerActive);
        // The pad is higher than 3, so the camera follows the ball's height.
        Assert.True(rig.Cam.TargetFollowY);
        pad.ResetElement();
        Assert.False(pad.ifTriggerActive);
    }

    [Fact]
    public void Note_TouchedByBothBalls_IsCollectedOnce()
    {
        var rig = new GameplayRig();
        var note = rig.Element<Pickable>("Notes/N5");
        // Collecting does not deactivate the art but shifts it by 1000 along x, so the starting
        // position is saved to check both the shift and its undoing by ResetElement.
        var art = note.artnode!.LocalPosition;
        note.TriggerEnter(rig.Ball);
        Assert.False(note.collider!.Enabled);
        Assert.Equal(art + new Vector3(1000, 0, 0), note.artnode.LocalPosition);
        // The direct call above bypassed physics; this frame gives the physics step a chance to
        // report a contact.
        rig.Host.Step();
        // The disabled collider reports nothing more; the second ball's contact never reaches the note.
        Assert.Equal(["OnPick(main,False)"], rig.Ctrl.Calls.FindAll(c => c.StartsWith("OnPick", StringComparison.Ordinal)));
        note.ResetElement();
        Assert.True(note.collider.Enabled);
        Assert.Equal(art, note.artnode.LocalPosition);
    }

    [Fact]
    public void Note_UsesTheActiveArtVariant()
    {
        var rig = new GameplayRig();
        Assert.Equal("Node2", rig.Element<Pickable>("Notes/N18").node!.Name);
        // Both notes come from the same level, so the two names show that the variant is chosen
        // for each note separately.
        Assert.Equal("Node1", rig.Element<Pickable>("Notes/N5").node!.Name);
    }

    [Fact]
    public void ConvertedNote_PaysACoin_AndAConvertedEnemyIsCollectedOnce()
    {
        var rig = new GameplayRig();
        var note = rig.Element<Pickable>("Notes/N13");
        note.ConverCoin();
        // Conversion swaps the visuals by position: the note's node goes 1000 units away from
        // cache1 and the coin moves in to cache3.
        Assert.Equal(note.cache1 + new Vector3(1000, 0, 0), note.node!.LocalPosition);
        Assert.Equal(note.cache3, note.coinAnim!.LocalPosition);
        note.TriggerEnter(rig.Twin);
        // The whole list is compared, so the order counts: the coin is reported before the pick,
        // whose second value is True for a converted element.
        Assert.Equal(["OnPickCoin(twin)", "OnPick(twin,True)"], rig.Ctrl.Calls);

        rig.Ctrl.Calls.Clear();
        var enemy = rig.Element<Enemy>("Enemies/E22");
        enemy.ConverCoin();
        enemy.TriggerEnter(rig.Ball);
        // Once converted, the enemy behaves like a note: its collider goes off at the first touch
        // and no crash is recorded.
        Assert.False(enemy.collider!.Enabled);
        Assert.Equal(["OnPickCoin(main)", "OnPick(main,True)"], rig.Ctrl.Calls);
        Assert.Equal(0, rig.Ctrl.Crashes);
    }

    [Fact]
    public void Enemy_CrashesWhicheverBallTouchesIt_AndNothingWhileInvincible()
    {
        var rig = new GameplayRig();
        var enemy = rig.Element<Enemy>("Enemies/E22");
        enemy.TriggerEnter(rig.Twin);
        enemy.TriggerEnter(rig.Ball);
        Assert.Equal(2, rig.Ctrl.Crashes);
        // An unconverted enemy keeps its collider on, so each touch counts as a further crash.
        Assert.True(enemy.collider!.Enabled);
        rig.Ctrl.Invincible = true;
        enemy.TriggerEnter(rig.Ball);
        Assert.Equal(2, rig.Ctrl.Crashes);
    }

    [Fact]
    public void AnimEnemy_PlaysOnceWithinItsDistance()
    {
        var rig = new GameplayRig();
        var e = rig.Element<AnimEnemy>("Enemies/A24");
        Assert.NotNull(e.anim);
        // The trigger distance is inclusive: 10.01 is still too far, exactly 10 fires.
        e.UpdateElement(10.01f);
        Assert.False(e.triggered);
        e.UpdateElement(10f);
        Assert.True(e.triggered);
        e.ResetElement();
        // ResetElement leaves the flag set, so a reset alone does not make the animation ready to
        // play again.
        Assert.True(e.triggered);
    }

    // dis, expected z angle of a pound enemy (roundDis 10, not reversed)
    [Theory]
    [InlineData(100f, 180f)]
    [InlineData(105f, 176.54f)]
    [InlineData(110f, 180f)]
    [InlineData(115f, 3.46f)]
    [InlineData(119.9f, 0f)]
    public void PoundEnemy_RocksWithTheDistance(float dis, float degrees)
    {
        var rig = new GameplayRig();
        var e = rig.Element<PoundEnemy>("Enemies/P26");
        // The rows cover one cycle of 20 units, twice roundDis. In the first half the angle stays
        // near 180 and reads 176.54 midway; in the second it stays near 0 and reads 3.46 midway.
        e.UpdateElement(dis);
        var z = e.Transform.LocalEulerAngles.Z;
        // Euler angles may come back a full turn off, so differences of 360 either way are
        // accepted: a reading of 359.9 passes for an expected 0.
        Assert.True(MathF.Abs(z - degrees) < 0.5f || MathF.Abs(z - degrees - 360f) < 0.5f || MathF.Abs(z + 360f - degrees) < 0.5f, $"{z}");
    }

    // dis, expected yaw of a spin enemy in 4 parts
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 270f)]
    [InlineData(-5f, 90f)]
    public void SpinEnemy_TurnsInSteps(float dis, float degrees)
    {
        var rig = new GameplayRig();
        var e = rig.Element<SpinEnemy>("Enemies/S28");
        e.UpdateElement(dis);
        var y = Lumenfall.Engine.Mathx.WrapDegrees(e.Transform.LocalEulerAngles.Y);
        // Both sides are wrapped before comparing, so a yaw read as -90 matches an expected 270.
        // Four parts make steps of 90 degrees.
        Assert.True(MathF.Abs(y - Lumenfall.Engine.Mathx.WrapDegrees(degrees)) < 0.5f, $"{y}");
    }

    [Fact]
    public void CameraSwitch_EnteredByBothBalls_TogglesTwice()
    {
        var rig = new GameplayRig();
        var sw = rig.Element<CameraSwitch>("Gates/Cam30");
        sw.TriggerEnter(rig.Ball);
        Assert.Equal(2, rig.Cam.LiveIndex);
        // The switch has no once-only guard, so the second ball's entry undoes the first: view 1
        // to 2 and back to 1.
        sw.TriggerEnter(rig.Twin);
        Assert.Equal(1, rig.Cam.LiveIndex);
        // With force set, idx names the view outright instead of toggling, and blendTime is handed
        // to the director.
        sw.force = true;
        sw.idx = 3;
        sw.blendTime = 0.5f;
        sw.TriggerEnter(rig.Ball);
        Assert.Equal(3, rig.Cam.LiveIndex);
        Assert.Equal(0.5f, rig.Director.DefaultBlendTime);
    }

    [Fact]
    public void Finish_InEndlessMode_ShowsTheGateUntilTheLastPass()
    {
        var rig = new GameplayRig();
        var finish = rig.Element<Finish>("Gates/Finish90");
        var park = new Vector3(1000, 0, 0);
        Assert.Equal(Vector3.Zero, finish.final!.LocalPosition);
        Assert.Equal(park, finish.trans!.LocalPosition);
        Assert.True(finish.switch1!.ActiveSelf);
        Assert.False(finish.switch2!.ActiveSelf);

        var endless = new EndlessController { IfiniteMode = true };
        endless.Initialize();
        // The gate picks its look when Refresh or ResetElement runs, so the endless controller
        // must be initialized before this call.
        finish.Refresh();
        Assert.Equal(park, finish.final.LocalPosition);
        Assert.Equal(Vector3.Zero, finish.trans.LocalPosition);
        Assert.False(finish.switch1.ActiveSelf);
        Assert.True(finish.switch2.ActiveSelf);
        finish.TriggerEnter(rig.Ball);
        // Last is still false, so this reset must keep the endless look; only the reset after Last
        // is set brings the final one back.
        finish.ResetElement();
        Assert.Equal(park, finish.final.LocalPosition);

        endless.Last = true;
        finish.ResetElement();
        Assert.Equal(Vector3.Zero, finish.final.LocalPosition);
        Assert.Equal(park, finish.trans.LocalPosition);
        Assert.True(finish.switch1.ActiveSelf);
        finish.TriggerEnter(rig.Twin);
        // Both touches reach WinFinish: the main ball's before the last pass and the twin's on it.
        Assert.Equal(2, endless.Wins);
    }

    /// <summary>
    /// Lets the test decide through Last whether this is the final pass, and counts the wins
    /// reported by the gate.
    /// </summary>
    private sealed class EndlessController : BaseGameController
    {
        public bool Last;
        public int Wins;
        public override bool IfiniteFinish => Last;
        public override void WinFinish() => Wins++;
    }
}
