/*
 * Builds the level rig into the active scene of a fresh headless host and checks how its parts are
 * wired: parents, positions and the live camera. The stages go in order, Build, then Lay with a
 * forward speed, then Mount with the two balls. Tests first disturb the state that a stage should
 * set, so that a passing check cannot come from the defaults.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The level rig every level scene, check, preview and test is built on.</summary>
public class LevelRigTests
{
    [Fact]
    public void BuiltRig_ShowsTheFirstView_BeforeAnyBallIsMounted()
    {
        var host = new HeadlessHost();
        var rig = LevelRig.Build(host.World.Scenes.ActiveScene);
        host.Step();

        Assert.Same(rig.Railway.Transform, rig.Camera.Transform.Parent);
        // Index 1 is the view held in c1, as the director's live camera confirms.
        Assert.Equal(1, rig.Camera.LiveIndex);
        Assert.Same(rig.Camera.c1, rig.Director.LiveCamera);
        // The scene camera rides on a lens under the director, which only the happy-time animation moves.
        Assert.Same(rig.Director.Transform, rig.SceneCamera.Transform.Parent);
        Assert.Equal(Vector3.Zero, rig.SceneCamera.Transform.LocalPosition);
    }

    [Fact]
    public void Lay_PutsTheRailwayAtTheStart_WithACameraThatDriftedOffBackOnIt()
    {
        var host = new HeadlessHost();
        var rig = LevelRig.Build(host.World.Scenes.ActiveScene);
        rig.Lay(10f);
        // The railway stands 80 units along the track, as after a run, so the second Lay has a
        // distance to undo.
        rig.Railway.Transform.Position = new Vector3(0f, 0f, 80f);
        // A won run lets the camera go on alone.
        rig.Camera.Transform.SetParent(null, true);
        // With its parent gone the camera no longer follows the railway back, so Lay must both
        // attach it again and move it to the origin.
        rig.Camera.Transform.Position = new Vector3(0f, 0f, 95f);

        rig.Lay(12f);

        Assert.Equal(12f, rig.Railway.SpeedForward);
        Assert.Equal(Vector3.Zero, rig.Railway.Transform.Position);
        Assert.Same(rig.Railway.Transform, rig.Camera.Transform.Parent);
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.Position);
    }

    [Fact]
    public void Mount_PutsBothBallsOnTheRailway_CameraOnTheMainBall_TwinHidden()
    {
        var host = new HeadlessHost();
        var rig = LevelRig.Build(host.World.Scenes.ActiveScene);
        rig.Lay(10f);
        // Another view is made live first, so that index 1 at the end shows Mount switching back.
        rig.Camera.ForceSwitch(3);
        var ball = host.World.CreateObject("Ball").AddComponent<Ball>();
        var twin = host.World.CreateObject("SubBall").AddComponent<SubBall>();

        rig.Mount(ball, twin);

        foreach (var b in new BaseBall[] { ball, twin })
        {
            Assert.Same(rig.Railway.Transform, b.Transform.Parent);
            // Local position is compared, since the balls ride on the railway and their world
            // position depends on where it stands.
            Assert.Equal(LevelRig.ROLE_START, b.Transform.LocalPosition);
        }
        // The main ball and its twin are published through static members of BaseBall, which are
        // those of this rig only after Mount.
        Assert.Same(ball, BaseBall.theBall);
        Assert.Same(twin, BaseBall.theSubBall);
        Assert.True(ball.GameObject.ActiveSelf);
        Assert.False(twin.GameObject.ActiveSelf);
        Assert.Same(rig.Camera, CameraUtility.Instance);
        Assert.Same(ball.Transform, rig.Camera.Role);
        Assert.Equal(1, rig.Camera.LiveIndex);
        Assert.Equal(CameraUtility.TARGET_Y, rig.Camera.Target!.Position.Y);
    }
}
