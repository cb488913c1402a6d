/*
 * Checks how the balls move between states and what each change leaves behind. Most tests build a
 * GameplayRig, put its Ball into a jump, drop or death through the Call and Change methods, and
 * then feed it tile contacts or single update steps. The result is read from CurrentState, the
 * position and the tile list. Tests of the Twin act on the main ball and check that the second
 * ball mirrors it. Many cases sit just on and just past a limit, so a changed comparison shows up.
 */
using System.Numerics;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The balls' state machine, contacts, sounds and the twin's mirroring, on the rig's balls.</summary>
public class BallTests
{
    private static Tile TileAt(GameplayRig rig, string name, Vector3 pos)
    {
        var go = rig.Host.World.CreateObject(name);
        go.Transform.Position = pos;
        return go.AddComponent<Tile>();
    }

    [Fact]
    public void CallBeginJump_WhileJumping_KeepsTheCurrentCurve()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 6), Vector3.UnitZ, 2f, BaseBall.JumpType.Normal);
        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 9), Vector3.UnitZ, 5f, BaseBall.JumpType.Super);
        // The second call asked for a distance of 9; the 6 shows that the curve in progress was
        // kept.
        Assert.Equal(6f, rig.Ball.jumpUtilInfo!.jumpDistance);
        Assert.Equal(BaseBall.JumpType.Normal, rig.Ball.jumpType);
        rig.Ball.ChangeStateTo(BaseBall.BallState.JumpDown);
        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 9), Vector3.UnitZ, 5f, BaseBall.JumpType.Super);
        // A falling ball refuses a new jump too, so the first curve lasts until a landing clears
        // it.
        Assert.Equal(6f, rig.Ball.jumpUtilInfo.jumpDistance);
    }

    // jump height, camera follows the height
    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.01f, true)]
    public void JumpHigherThanThree_MakesTheCameraFollowTheHeight(float height, bool follows)
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 6), Vector3.UnitZ, height, BaseBall.JumpType.Normal);
        // The limit itself does not count: 3 leaves the camera's height alone, and 3.01 makes it
        // follow.
        Assert.Equal(follows, rig.Cam.TargetFollowY);
    }

    [Fact]
    public void TileTouchedWhileRising_IsOnlyAContact_AndDoesNotLandTheFall()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.Ball.CallBeginJump(Vector3.Zero, new Vector3(0, 0, 6), Vector3.UnitZ, 2f, BaseBall.JumpType.Normal);
        var tile = TileAt(rig, "side", new Vector3(0, 0, 1));
        tile.TriggerEnter(rig.Ball);
        Assert.Equal(BaseBall.BallState.JumpUp, rig.Ball.CurrentState);
        // The contact is recorded although the ball keeps rising, so CurrentTile alone does not
        // mean that the ball has landed.
        Assert.Same(tile, rig.Ball.CurrentTile);
        rig.Ball.ChangeStateTo(BaseBall.BallState.JumpDown);
        // The old contact is still known when the fall begins, but an update must not land on it;
        // that takes a new TriggerEnter, as below.
        rig.Ball.UpdateRole();
        Assert.Equal(BaseBall.BallState.JumpDown, rig.Ball.CurrentState);
        tile.TriggerEnter(rig.Ball);
        Assert.Equal(BaseBall.BallState.Land, rig.Ball.CurrentState);
        // Landing drops the curve, which lets the next jump begin, and puts the ball 0.25 above
        // the tile at height 0.
        Assert.Null(rig.Ball.jumpUtilInfo);
        Assert.Equal(0.25f, rig.Ball.Transform.Position.Y, 1e-4f);
    }

    // drop depth below the start, lands
    [Theory]
    [InlineData(1.8f, false)]
    [InlineData(1.81f, true)]
    public void CallEndDrop_LandsOnlyPastTheEffectiveDepth(float depth, bool lands)
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.Ball.CallBeginDrop(Vector3.Zero, new Vector3(0, 0, 4), Vector3.UnitZ, 4f);
        Assert.Equal(BaseBall.BallState.NormalDrop, rig.Ball.CurrentState);
        // The depth is set by hand to reach the limit exactly: 1.8 is still too shallow, 1.81 is
        // enough.
        rig.Ball.dropDeltaY = -depth;
        rig.Ball.CallEndDrop(-2f);
        Assert.Equal(lands ? BaseBall.BallState.Land : BaseBall.BallState.NormalDrop, rig.Ball.CurrentState);
        // The resting place is worked out from the height passed in, not from the depth reached:
        // -2 + 0.25 = -1.75.
        if (lands) Assert.Equal(-1.75f, rig.Ball.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void Dropping_FollowsTheDropCurveAlongItsDirection()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        // The drop direction points back, so the distance grows as the ball moves forward.
        rig.Ball.CallBeginDrop(new Vector3(0, 0, 0.25f), new Vector3(0, 0, 4.25f), -Vector3.UnitZ, 2f);
        rig.Ball.SetPositionZ(2.25f);
        rig.Ball.Dropping();
        // The ball is 2 of the 4 units along, where the curve has fallen 0.5. Taken from the
        // starting height of 0.25, that leaves it at -0.25.
        Assert.Equal(-0.5f, rig.Ball.dropDeltaY, 1e-4f);
        Assert.Equal(-0.25f, rig.Ball.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void CrashBall_IsIgnoredInCutsceneAndWhileInvincible_AndHidesTheBodyOtherwise()
    {
        var rig = new GameplayRig();
        var body = rig.Ball.Transform.Find("Model/Node/Ball01/Ball")!.GameObject;
        rig.Ball.ChangeToCutscene();
        rig.Ball.CrashBall();
        Assert.Equal(BaseBall.BallState.Cutscene, rig.Ball.CurrentState);
        // The cutscene has to end first, or its own protection would hide whether IsInvincible
        // works.
        rig.Ball.ChangeToMove();
        rig.Ball.IsInvincible = true;
        rig.Ball.CrashBall();
        Assert.Equal(BaseBall.BallState.Move, rig.Ball.CurrentState);
        rig.Ball.IsInvincible = false;
        rig.Ball.CrashBall();
        Assert.Equal(BaseBall.BallState.CrashDie, rig.Ball.CurrentState);
        Assert.False(body.ActiveSelf);
        Assert.True(rig.Ball.Transform.Find("Model/Node/Ball01/Effect")!.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
        rig.Ball.BeginDropDie();
        // The first death stands: a ball that has crashed does not change over to the drop death.
        Assert.Equal(BaseBall.BallState.CrashDie, rig.Ball.CurrentState);

        // A reset has to undo all that a run changed: the hidden body, the state, the place, the
        // contacts and the slide speed.
        rig.Ball.ResetBall();
        Assert.True(body.ActiveSelf);
        Assert.Equal(BaseBall.BallState.Static, rig.Ball.CurrentState);
        Assert.Equal(new Vector3(0, 0.25f, 0), rig.Ball.Transform.LocalPosition);
        Assert.Empty(rig.Ball.collideTileList);
        Assert.Equal(GameConst.SlideSpeed, rig.Ball.SlideSpeed);
    }

    [Fact]
    public void TileList_KeepsTheLatestOfOverlappingTiles_AndForgetsTilesOutOfRange()
    {
        var rig = new GameplayRig();
        var ball = rig.Ball;
        // Contacts the rig itself may have made are removed, so that a and b are the only tiles in
        // play.
        ball.collideTileList.Clear();
        var a = TileAt(rig, "a", new Vector3(0, 0, 0.5f));
        var b = TileAt(rig, "b", new Vector3(1.5f, 0, 1.5f));
        a.TriggerEnter(ball);
        b.TriggerEnter(ball);
        ball.FixedUpdateBall();
        // Both tiles are in range, and the one entered last wins; the earlier one becomes
        // LastTile.
        Assert.Same(b, ball.CurrentTile);
        Assert.Same(a, ball.LastTile);
        // 1.8 away still counts; beyond it the tile is forgotten.
        ball.SetPositionX(-0.3f);
        ball.FixedUpdateBall();
        Assert.Same(b, ball.CurrentTile);
        // Tile b lies at x 1.5, so -0.3 gives a distance of 1.8 and -0.31 gives 1.81. With b gone,
        // a becomes current again without a new contact.
        ball.SetPositionX(-0.31f);
        ball.FixedUpdateBall();
        Assert.Same(a, ball.CurrentTile);
        // The same limit holds along z: 2.31 - 0.5 = 1.81 puts a out of range, and no tile is
        // left.
        ball.SetPositionZ(2.31f);
        ball.FixedUpdateBall();
        Assert.Null(ball.CurrentTile);
    }

    [Fact]
    public void DeadBall_IgnoresContacts()
    {
        var rig = new GameplayRig();
        rig.Ball.BeginDropDie();
        var tile = TileAt(rig, "t", Vector3.Zero);
        // The list is emptied after the death, so whatever it holds below could only come from the
        // OnTileEnter call.
        rig.Ball.collideTileList.Clear();
        rig.Ball.OnTileEnter(tile);
        Assert.Empty(rig.Ball.collideTileList);
    }

    [Fact]
    public void PlayAudio_RotatesThroughTheSources_AndIsSilentWhenMuted()
    {
        var rig = new GameplayRig();
        var w = rig.Host.World;
        var s1 = w.CreateObject("s1").AddComponent<AudioSource>();
        var s2 = w.CreateObject("s2").AddComponent<AudioSource>();
        var clips = new AudioClip?[6];
        for (var i = 0; i < clips.Length; i++) clips[i] = new AudioClip("c" + i, new float[44100], 1, 44100);
        rig.Ball.ass = [s1, s2];
        rig.Ball.acs = clips;
        rig.Ball.PlayAudio(BaseBall.AudioType.Score0);
        rig.Ball.PlayAudio(BaseBall.AudioType.Coin);
        rig.Ball.PlayAudio(BaseBall.AudioType.Jump);
        // Three sounds on two sources: Score0 goes to s1, Coin to s2, and Jump returns to s1 and
        // replaces its clip. The index then points at s2 as the next source.
        Assert.Same(clips[4], s1.Clip);
        Assert.Same(clips[3], s2.Clip);
        Assert.True(s1.IsPlaying);
        Assert.Equal(1, rig.Ball.asIdx);

        s1.Stop();
        rig.Ctrl.MuteAudio = true;
        rig.Ball.PlayAudio(BaseBall.AudioType.Die);
        Assert.Same(clips[3], s2.Clip);
        // A muted call neither loads the clip nor uses up a turn, so the index stays at 1.
        Assert.Equal(1, rig.Ball.asIdx);
    }

    [Fact]
    public void Twin_ShownDuringTheFall_TakesTheMirroredCurve_ThenFollowsByMirroring()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.Ball.SetPositionX(0.4f);
        rig.Ball.CallBeginJump(new Vector3(0.4f, 0, 0), new Vector3(0.4f, 0, 6), Vector3.UnitZ, 2f, BaseBall.JumpType.Super);
        rig.Ball.ChangeStateTo(BaseBall.BallState.JumpDown);
        rig.Twin.Show();
        Assert.True(rig.Twin.GameObject.ActiveSelf);
        Assert.Equal(BaseBall.BallState.JumpDown, rig.Twin.CurrentState);
        // Landing fires "Run" on the shown twin's role animator too.
        rig.Twin._roleAnimator!.ResetTrigger("Run");
        var landing = rig.Host.World.CreateObject("landing").AddComponent<Tile>();
        landing.TriggerEnter(rig.Ball);
        Assert.True(rig.Twin._roleAnimator.IsTriggerSet("Run"));
        // The landing above cleared the first curve, so a second jump can begin and its mirrored
        // copy can be checked.
        rig.Ball.CallBeginJump(new Vector3(0.4f, 0, 0), new Vector3(0.4f, 0, 6), Vector3.UnitZ, 2f, BaseBall.JumpType.Super);
        rig.Ball.ChangeStateTo(BaseBall.BallState.JumpDown);
        rig.Twin.Show();
        var curve = rig.Twin.jumpUtilInfo!;
        // Start and end are mirrored in x, from 0.4 to -0.4, while the height stays the same.
        Assert.Equal(-0.4f, curve.BeginPos.X, 1e-5f);
        Assert.Equal(-0.4f, curve.EndPos.X, 1e-5f);
        Assert.Equal(2f, curve.MaxHeight);
        Assert.Equal(new Vector3(-0.4f, 0.25f, 0f), rig.Twin.Transform.Position);

        rig.Host.Step(5);
        var m = rig.Ball.Transform.Position;
        // After some steps the twin matches the main ball exactly in y and z, with x negated.
        Assert.Equal(new Vector3(-m.X, m.Y, m.Z), rig.Twin.Transform.Position);
    }

    [Fact]
    public void Twin_StaysWhereItWas_WhenTheMainBallCrashes_AndAResetLeavesItHidden()
    {
        var rig = new GameplayRig();
        rig.StartAt(0f);
        rig.Twin.Show();
        rig.Host.Step(10);
        var last = rig.Twin.Transform.Position;
        rig.Ball.CrashBall();
        rig.Host.Step(10);
        // The twin rides on the railway, so only its lateral place and height are frozen.
        Assert.Equal(last.X, rig.Twin.Transform.Position.X);
        Assert.Equal(last.Y, rig.Twin.Transform.Position.Y);
        Assert.True(rig.Twin.Transform.Position.Z > last.Z);

        rig.Twin.Hide();
        // Resetting a hidden twin brings it back to Static but must not show it.
        rig.Twin.ResetBall();
        Assert.False(rig.Twin.GameObject.ActiveSelf);
        Assert.Equal(BaseBall.BallState.Static, rig.Twin.CurrentState);
    }

    [Fact]
    public void Steering_TargetEqualToTheBallsX_GivesNoMotion_AndAStraightModel()
    {
        var rig = new GameplayRig();
        rig.Ball.SetPositionX(0.5f);
        Assert.Equal(0f, rig.Ball.GetMoveXParam(0.5f));
        // A target of exactly 0 gives no motion even though the ball stands at 0.5; 0 does not
        // work as a place to steer to.
        Assert.Equal(0f, rig.Ball.GetMoveXParam(0f));
        Assert.Equal(0.25f * GameplayRig.SLIDE_SPEED, rig.Ball.GetMoveXParam(0.75f), 1e-4f);
        // A target just beside 0 does steer. The true distance is 0.4999, and the wider tolerance
        // covers the rounding to 0.5.
        Assert.Equal(-0.5f * GameplayRig.SLIDE_SPEED, rig.Ball.GetMoveXParam(0.0001f), 1e-2f);
        // The twin's rule has the opposite sign.
        rig.Twin.SetPositionX(0.5f);
        Assert.Equal(-0.25f * GameplayRig.SLIDE_SPEED, rig.Twin.GetMoveXParam(0.75f), 1e-4f);
    }
}
