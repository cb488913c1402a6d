/*
 * Covers Railway and the Move component on a headless host. A railway advances only when something
 * calls UpdateRailway, which Driver does every frame, and only after StartRailway has taken it out
 * of the Static state. Expected distances are speed times stepped seconds. Move needs no driver
 * and travels by its own updates.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The railway's states, travel and lateral frame, and the straight-line mover.</summary>
public class RailwayTests
{
    /// <summary>
    /// Speed and right direction are set before Initialize, because a later change of speed has no
    /// effect until the railway is reset. The returned railway is still static.
    /// </summary>
    private static (HeadlessHost Host, Railway Rail) Rail(float speed)
    {
        var host = new HeadlessHost();
        var rail = host.World.CreateObject("Railway").AddComponent<Railway>();
        rail.SpeedForward = speed;
        rail.StartWorldRight = Vector3.UnitX;
        rail.Initialize();
        host.Step();
        return (host, rail);
    }

    /// <summary>
    /// Passes each frame's update on to the railway, and does nothing while none is assigned.
    /// </summary>
    private sealed class Driver : Component
    {
        public Railway? Rail;
        protected override void Update() => Rail?.UpdateRailway();
    }

    [Fact]
    public void StartedRailway_MovesItsSpeedPerSecond_AndASpeedChangeWaitsForTheReset()
    {
        var (host, rail) = Rail(10f);
        host.World.CreateObject("driver").AddComponent<Driver>().Rail = rail;
        // Ten driven frames without a start must leave the railway in place, so being updated is
        // not enough to move it.
        host.Step(10);
        Assert.Equal(Vector3.Zero, rail.Transform.Position);
        Assert.Equal(RailwayState.Static, rail.CurrentState);
        rail.StartRailway();
        host.StepSeconds(1f);
        Assert.Equal(10f, rail.Transform.Position.Z, 1e-3f);
        rail.SpeedForward = 20f;
        host.StepSeconds(1f);
        // The second second still adds 10 units, not 20, since the new speed is waiting for the
        // reset.
        Assert.Equal(20f, rail.Transform.Position.Z, 1e-3f);

        // Turns the railway first, so that the rotation check below has something to undo.
        rail.Transform.EulerAngles = new Vector3(0, 30, 0);
        rail.ResetRailway();
        Assert.Equal(Vector3.Zero, rail.Transform.Position);
        Assert.Equal(RailwayState.Static, rail.CurrentState);
        Assert.True(rail.IfMoveForward);
        Assert.True(Mathx.Angle(rail.Transform.Rotation, Quaternion.Identity) < 1e-3f);
        rail.StartRailway();
        host.StepSeconds(0.5f);
        // Half a second covers 10 units, which shows the speed of 20 in force after the reset.
        Assert.Equal(10f, rail.Transform.Position.Z, 1e-3f);
    }

    [Theory]
    // the developer switch, whether A reverses the travel
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void KeyA_ReversesTheTravel_OnlyBehindTheDeveloperSwitch_AndPressedAgainBringsItBack(bool developer, bool reverses)
    {
        var (host, rail) = Rail(10f);
        host.World.Services.Set<IPreferenceStore>(new MemoryPreferenceStore());
        var data = host.World.CreateObject("GameCacheData").AddComponent<Lumenfall.Game.Data.GameCacheData>();
        data.DebugSwitch = developer;
        host.World.CreateObject("driver").AddComponent<Driver>().Rail = rail;
        rail.StartRailway();
        host.StepSeconds(1f);
        host.Input.KeyDown(Key.A);
        host.Step();
        host.Input.KeyUp(Key.A);
        // The position is taken after the frame that saw the key, so the next half second lies
        // wholly in the new direction: 10 × 0.5 = 5 units.
        var z = rail.Transform.Position.Z;
        host.StepSeconds(0.5f);
        Assert.Equal(reverses ? z - 5f : z + 5f, rail.Transform.Position.Z, 1e-2f);
        // IfMoveForward stays true even while the travel is reversed, so it does not tell the
        // direction of the A key.
        Assert.True(rail.IfMoveForward);
        Assert.False(rail.ChangeMoveDirTo(RailwayMoveDir.Backward));
        host.Input.KeyDown(Key.A);
        host.Step();
        host.Input.KeyUp(Key.A);
        z = rail.Transform.Position.Z;
        host.StepSeconds(0.5f);
        // After the second press both rows travel forward: with the switch on the direction is
        // turned back, with it off it never changed.
        Assert.Equal(z + 5f, rail.Transform.Position.Z, 1e-2f);
        host.World.DestroyImmediate(data.GameObject);
    }

    // point, offset from a lateral frame at (0, 0, 5) facing +x
    [Theory]
    [InlineData(0f, 3f, 5f, 0f)]
    [InlineData(1f, 0f, 5f, 1f)]
    [InlineData(-0.5f, 2f, 40f, -0.5f)]
    public void GetRightOffset_MeasuresAlongTheRightDirection(float x, float y, float z, float offset)
    {
        var (_, rail) = Rail(10f);
        rail.SetWorldInfo(new Vector3(0, 0, 5), Vector3.UnitX);
        // Only the distance along the right direction counts: (-0.5, 2, 40) gives -0.5 whatever
        // its height or distance along the track.
        Assert.Equal(offset, rail.GetRightOffset(new Vector3(x, y, z)), 1e-5f);
        Assert.Equal(Vector3.Zero, rail.GetRoleStartPos());
    }

    [Fact]
    public void Move_GoesStraightAtItsSpeed_AndResetsToWhereItStarted()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("mover");
        go.Transform.Position = new Vector3(1, 2, 3);
        var m = go.AddComponent<Move>();
        m.dir = new Vector3(0, 0, 2);
        m.speed = 4f;
        // One frame lets the component start, and it may already move in it, so the travel is
        // measured from a position read afterwards.
        host.Step();
        var start = go.Transform.Position;
        host.StepSeconds(0.5f);
        // The direction has length 2, yet half a second at speed 4 gives 2 units, so only its
        // heading counts.
        Assert.Equal(start.Z + 2f, go.Transform.Position.Z, 1e-3f);
        m.ResetPos();
        // The reset goes back to the position the mover was placed at, not to the one read after
        // the first frame.
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
    }
}
