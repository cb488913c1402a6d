/*
 * Exercises GameMap over the rig's test level, finding elements by their path under the map.
 * UpdateMap is given the ball's z directly, so the window tests need no frames, while ConverCoins
 * works over time and needs the host to step. MapWindowSliceTests builds a small map by hand to
 * check elements that move along the track. Distances ahead or behind are differences in z between
 * an element and the ball.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The level map over the test level: collections, the update window, revive points, coin conversions.</summary>
public class MapTests
{
    [Fact]
    public void Initialize_CollectsActiveElements_FinishLength_AndSortedRevivePoints()
    {
        var rig = new GameplayRig();
        // Seven notes are placed, one of them on an inactive object.
        Assert.Equal(6, rig.Map.PackableCount);
        Assert.Equal(4, rig.Map.enemys.Count);
        Assert.Equal(90f, rig.Map.MaxLength);
        Assert.NotNull(rig.Map.finish);
        // The order matters as well as the content: the points come out sorted by z.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(-1, 0, 20), new Vector3(1, 0, 84)], rig.Map.revives);
        Assert.Equal(6, rig.Map.needUpdate.Count);
    }

    // death z, expected revive point (x, z); (0, 0) with none found
    [Theory]
    [InlineData(99f, 1f, 84f)]
    [InlineData(84f, 1f, 84f)]
    [InlineData(83.9f, -1f, 20f)]
    [InlineData(10f, 0f, 4f)]
    [InlineData(3.9f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    public void GetRevivePosition_FindsTheNearestPointAtOrBehindTheDeath(float deathz, float x, float z)
    {
        var rig = new GameplayRig();
        // A death at 83.9 lies before the point at 84, so the one at (-1, 20) is used, while a
        // death at exactly 84 may use it. For -1 no point lies behind and the result is zero.
        Assert.Equal(new Vector3(x, 0f, z), rig.Map.GetRevivePosition(deathz));
    }

    [Fact]
    public void GetRevivePosition_TableOfTheRule_WithNoPointBeforeTheDeath()
    {
        // This map is never initialized, so the list is filled by hand, in the ascending order
        // that Initialize would give it.
        var map = new Lumenfall.Engine.GameObject("map").AddComponent<GameMap>();
        map.revives.AddRange([new Vector3(0, 0, 20), new Vector3(0, 0, 60), new Vector3(0, 0, 100)]);
        Assert.Equal(60f, map.GetRevivePosition(99f).Z);
        // The first point, at 20, lies ahead of a death at 10, so nothing qualifies. An empty list
        // gives the same zero.
        Assert.Equal(Vector3.Zero, map.GetRevivePosition(10f));
        map.revives.Clear();
        Assert.Equal(Vector3.Zero, map.GetRevivePosition(500f));
    }

    [Fact]
    public void UpdateWindow_IsOpenBetweenTenBehindAndFiftyAhead_BothEndsExcluded()
    {
        var rig = new GameplayRig();
        var cycle = rig.Map.Transform.Find("Decor/CycleLine")!;
        // Exactly 50 ahead: untouched.
        rig.Map.UpdateMap(0f);
        Assert.Equal(2.5f, cycle.Position.X);
        // The line is now 49.99 ahead, just inside the open window, and begins to swing.
        rig.Map.UpdateMap(0.01f);
        Assert.NotEqual(2.5f, cycle.Position.X);
        // At the ball the swing is at sin(π) whatever the placed x.
        rig.Map.UpdateMap(50f);
        Assert.Equal(0f, cycle.Position.X, 1e-4f);
        // The 7 is a marker: it survives if the update skips the line and is overwritten if it
        // does not. At 60 the line is 10 behind and skipped, at 59.99 it is updated.
        cycle.Position = cycle.Position with { X = 7f };
        rig.Map.UpdateMap(60f);
        Assert.Equal(7f, cycle.Position.X);
        rig.Map.UpdateMap(59.99f);
        Assert.NotEqual(7f, cycle.Position.X);
    }

    [Fact]
    public void MoveForwardWithBall_TravelsAtMostItsLength_AndIsUpdatedUntilFifteenBehind()
    {
        var rig = new GameplayRig();
        var line = rig.Map.Transform.Find("Decor/ForwardLine")!;
        // The ball has not reached the line at 60 yet, so the line waits.
        rig.Map.UpdateMap(59f);
        Assert.Equal(60f, line.Position.Z);
        // Once level, the line keeps pace with the ball, until its travel of 5 units ends at 65.
        rig.Map.UpdateMap(62f);
        Assert.Equal(62f, line.Position.Z, 1e-4f);
        rig.Map.UpdateMap(70f);
        Assert.Equal(65f, line.Position.Z, 1e-4f);
        // The element is measured where it stands now (65): 15 behind is outside, just under is inside.
        line.Position = line.Position with { Z = 64f };
        rig.Map.UpdateMap(79f);
        Assert.Equal(64f, line.Position.Z);
        // The line is 78.9 - 64 = 14.9 behind, still inside its wider window, so the update puts
        // it back at the end of its travel.
        rig.Map.UpdateMap(78.9f);
        Assert.Equal(65f, line.Position.Z, 1e-4f);
        rig.Map.OnRevive();
        Assert.Equal(60f, line.Position.Z);
    }

    [Fact]
    public void MoveElement_SlidesFromItsStartToItsPlace_AndResetsToTheStart()
    {
        var rig = new GameplayRig();
        var slide = rig.Map.Transform.Find("Decor/SlideLine")!;
        Assert.Equal(new Vector3(-3, -5, 80), slide.Position);
        // The slide starts 50 units ahead and takes 45 units of ball travel. At 52.5 the line is
        // 27.5 ahead, so 22.5 of 45 is done and half of the 5 units of height remains.
        rig.Map.UpdateMap(52.5f);
        Assert.Equal(-2.5f, slide.Position.Y, 1e-4f);
        // With 4 units left the ball has come 46 of the 45 needed, so the line rests at its place
        // without overshooting.
        rig.Map.UpdateMap(76f);
        Assert.Equal(new Vector3(-3, 0, 80), slide.Position);
        rig.Map.ResetMap();
        Assert.Equal(new Vector3(-3, -5, 80), slide.Position);
    }

    [Fact]
    public void ConverCoins_SweepsForwardFromTheBall_WithinTheRangeOnly()
    {
        var rig = new GameplayRig();
        var n5 = rig.Element<Pickable>("Notes/N5");
        var n13 = rig.Element<Pickable>("Notes/N13");
        var n18 = rig.Element<Pickable>("Notes/N18");
        var e22 = rig.Element<Enemy>("Enemies/E22");
        var p26 = rig.Element<PoundEnemy>("Enemies/P26");
        // from 5: N5 sits at diff 0 and stays; N13 (diff 8) converts after 8/60 s; N18 (13) after 13/60 s;
        // E22 (17) after 17/60 s, the anim enemy (19) after 19/60 s; the pound enemy at diff 21 ignores it.
        rig.Map.ConverCoins(5f, 22f, 60f);
        Assert.False(n13.isCoin);
        // The sweep moves 60 units per second and the host runs 60 frames per second, so one frame
        // covers one unit. After 7 frames N13, 8 units away, is not reached; after 9 it is.
        rig.Host.Step(7);
        Assert.False(n13.isCoin);
        rig.Host.Step(2);
        Assert.True(n13.isCoin);
        Assert.False(n18.isCoin);
        rig.Host.Step(5);
        Assert.True(n18.isCoin);
        Assert.False(e22.isCoin);
        rig.Host.Step(5);
        Assert.True(e22.isCoin);
        // A converted enemy also changes its layer, so ResetMap has to restore the layer together
        // with the coin flag.
        Assert.Equal(GameLayers.PICKABLE, e22.GameObject.Layer);
        // By now 49 frames have run, well past the 22 units of range, so whatever is unconverted
        // stays that way.
        rig.Host.Step(30);
        Assert.False(n5.isCoin);
        Assert.False(p26.isCoin);
        Assert.True(rig.Element<AnimEnemy>("Enemies/A24").isCoin);
        // At 28 this enemy is 23 units from the start, one beyond the range.
        Assert.False(rig.Element<SpinEnemy>("Enemies/S28").isCoin);

        rig.Map.ResetMap();
        Assert.False(n13.isCoin);
        Assert.False(e22.isCoin);
        Assert.Equal(GameLayers.ENEMY, e22.GameObject.Layer);
    }

    // from, max, note, frames at 60 fps until it turns (-1: never)
    [Theory]
    [InlineData(3f, 30f, "N18", 15)]
    [InlineData(26f, 30f, "N36R", 10)]
    [InlineData(26f, 30f, "N56", -1)]
    [InlineData(5f, 30f, "N5", -1)]
    public void ConverCoins_Timing(float from, float max, string note, int frames)
    {
        var rig = new GameplayRig();
        var n = rig.Element<Pickable>("Notes/" + note);
        // N18 is 18 - 3 = 15 units away and turns on frame 15. N56 is exactly 30 from 26, so the
        // far end is excluded, just as the note at distance 0 is.
        rig.Map.ConverCoins(from, max, 60f);
        if (frames < 0)
        {
            rig.Host.Step(120);
            Assert.False(n.isCoin);
            return;
        }
        // Stopping one frame short pins the conversion to the exact frame, not merely to some time
        // before it.
        rig.Host.Step(frames - 1);
        Assert.False(n.isCoin);
        rig.Host.Step();
        Assert.True(n.isCoin);
    }

    [Fact]
    public void Release_StopsPendingConversions()
    {
        var rig = new GameplayRig();
        var n18 = rig.Element<Pickable>("Notes/N18");
        rig.Map.ConverCoins(0f, 30f, 60f);
        // N18 would turn after 18 frames. Release comes before any of them, and the 30 frames that
        // follow would expose a conversion still running.
        rig.Map.Release();
        rig.Host.Step(30);
        Assert.False(n18.isCoin);
        Assert.True(rig.Map.GameObject.IsDestroyed);
        Assert.Empty(rig.Map.picks);
    }
}

public class MapWindowSliceTests
{
    [Fact]
    public void ElementsThatTravelAlongZ_AreJudgedWhereTheyStandNow()
    {
        var host = new Lumenfall.Engine.HeadlessHost();
        var root = host.World.CreateObject("map");
        var map = root.AddComponent<GameMap>();
        // Creates a line under the map at a given z. The update type must be set before
        // map.Initialize, which places the element by it.
        Line Add(string name, float z, ElementUpdateType type)
        {
            var go = host.World.CreateObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(0, 0, z);
            var l = go.AddComponent<Line>();
            l.updateType = type;
            return l;
        }
        // Slides in from 30 units further along the track towards its place at z = 100.
        var slide = Add("slide", 100f, ElementUpdateType.Move);
        // The start is an offset from the element's place, so Initialize moves the line from 100
        // to 130.
        slide.mstartPos = new Vector3(0, 0, 30);
        var far = Add("far", 400f, ElementUpdateType.MoveCycle);
        map.Initialize();
        Assert.Equal(130f, slide.Transform.Position.Z);

        // The line stands at 130, exactly 50 ahead and thus outside, although its place at 100 is
        // only 20 ahead.
        map.UpdateMap(80f);
        Assert.Equal(130f, slide.Transform.Position.Z);
        map.UpdateMap(81f);
        // At 81 it is 49 ahead, so 1 of 45 units is done and it has moved 30 / 45 ≈ 0.67.
        Assert.Equal(130f - 30f / 45f, slide.Transform.Position.Z, 1e-3f);
        // Measured from where the previous frame left it (z ≈ 129.33), not from its place.
        map.UpdateMap(100f);
        // From 129.33 the line is 29.33 ahead, so 20.67 of 45 is done and it stands at 130 - 13.78
        // ≈ 116.22.
        Assert.Equal(130f - 30f * (50f - (130f - 30f / 45f - 100f)) / 45f, slide.Transform.Position.Z, 1e-3f);
        map.UpdateMap(109.9f);
        map.UpdateMap(110f);
        Assert.Equal(0f, far.Transform.Position.X);
        // The far line at 400 is 49 ahead here, and swings for the first time; at 110 it was still
        // 290 ahead.
        map.UpdateMap(351f);
        Assert.NotEqual(0f, far.Transform.Position.X, 1e-6f);
    }
}
