/*
 * Checks when trigger contacts between colliders begin and end, and who is told. The helpers build
 * named objects carrying a Probe, which writes each callback it receives into one log shared by
 * the whole test. A test places colliders, steps the host once so the starting positions are
 * known, changes something, steps again and compares the drained log with the expected calls.
 * Order matters in those lists: the collider that moved or was switched is expected to hear first.
 * The last two tests replace hand-written cases with long seeded runs.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Writes the receiver's name, a sign and the other object's name, so "Ball+Tile" means Ball
    /// was told that Tile entered. One contact therefore gives two entries, one from each side, and
    /// more if an object carries several probes.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Has to be assigned before the first contact, or the callback throws on null. Add does so
        /// directly after creating the component.
        /// </summary>
        public List<string> Log = null!;

        protected internal override void OnTriggerEnter(Collider other) => Log.Add($"{Name}+{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Log.Add($"{Name}-{other.Name}");
    }

    /// <summary>
    /// Destroys its own object while contacts are still being reported, to show that a callback may
    /// do this in the middle of a step.
    /// </summary>
    private sealed class DestroyOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => World!.Destroy(GameObject);
    }

    /// <summary>
    /// Switches its own collider off from inside the callback, so that further contacts found in
    /// the same step meet a collider that is already disabled. Needs a collider on the same object.
    /// </summary>
    private sealed class DisableOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => GameObject.GetComponent<Collider>()!.Enabled = false;
    }

    private readonly HeadlessHost host = new();
    private readonly List<string> log = new();

    /// <summary>
    /// The position is set before the collider is added, so the collider starts out where the test
    /// wants it and does not arrive there by a move that could be swept.
    /// </summary>
    private T Add<T>(string name, Vector3 position, Transform? parent = null) where T : Collider, new()
    {
        var go = host.World.CreateObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<Probe>().Log = log;
        return go.AddComponent<T>();
    }

    private SphereCollider Ball(Vector3 position, float radius = 0.5f)
    {
        var s = Add<SphereCollider>("Ball", position);
        s.Radius = radius;
        return s;
    }

    private BoxCollider Tile(string name, Vector3 position, Vector3 size)
    {
        var b = Add<BoxCollider>(name, position);
        b.Size = size;
        return b;
    }

    /// <summary>
    /// Returns a copy because the clear empties the very list the probes write to. Each assertion
    /// thus sees only the calls made since the previous drain, and an empty result proves silence
    /// for that stretch.
    /// </summary>
    private List<string> Drain()
    {
        var copy = new List<string>(log);
        log.Clear();
        return copy;
    }

    /// <summary>
    /// The tile covers z 4 to 6 and the ball has radius 0.5. At z 4 it reaches 4.5 and touches, at
    /// 4.5 it is still inside, and at 7 its rear is at 6.5, clear of the tile. The tile carries two
    /// probes, which is why its entry is expected twice.
    /// </summary>
    [Fact]
    public void EnterAndExit_ReachEveryComponentOfBothObjects_InTheStepTheyHappen()
    {
        var tile = Tile("Tile", new Vector3(0, 0, 5), new Vector3(2, 1, 2));
        var second = tile.GameObject.AddComponent<Probe>();
        second.Log = log;
        var ball = Ball(new Vector3(0, 0, 0));
        host.Step();
        Assert.Empty(Drain());

        ball.Transform.Position = new Vector3(0, 0, 4);
        host.Step();
        Assert.Equal(["Ball+Tile", "Tile+Ball", "Tile+Ball"], Drain());
        Assert.True(ball.IsTouching(tile) && tile.IsTouching(ball));

        ball.Transform.Position = new Vector3(0, 0, 4.5f);
        // Moving about and resting inside a contact must not repeat the enter.
        host.Step(3);
        Assert.Empty(Drain());

        ball.Transform.Position = new Vector3(0, 0, 7);
        host.Step();
        Assert.Equal(["Ball-Tile", "Tile-Ball", "Tile-Ball"], Drain());
        Assert.False(ball.IsTouching(tile));
    }

    // Mover shape (sphere radius, or box size when radius is 0), its path in one step, the target box, what is heard.
    public static TheoryData<float, Vector3, Vector3, Vector3, Vector3, string[]> Sweeps => new()
    {
        // A fast ball through a pickup 0.2 deep: touches only between steps, so both calls come in that step.
        { 0.1f, new Vector3(0, 0, -5), new Vector3(0, 0, 5), Vector3.Zero, new Vector3(1, 1, 0.2f), ["Ball+Tile", "Tile+Ball", "Ball-Tile", "Tile-Ball"] },
        // Same path ending inside the pickup: enter only.
        { 0.1f, new Vector3(0, 0, -5), new Vector3(0, 0, 0), Vector3.Zero, new Vector3(1, 1, 0.2f), ["Ball+Tile", "Tile+Ball"] },
        // Passes beside it: the box around its path overlaps the pickup, the path does not.
        { 0.1f, new Vector3(-3, 0, -1), new Vector3(1, 0, 3), Vector3.Zero, new Vector3(1, 1, 0.2f), [] },
        // A diagonal that clips the corner within the radius (closest approach 0.2 from the corner).
        { 0.25f, new Vector3(-0.5f - 0.1414f - 1, 0, 0.1f + 0.1414f - 1), new Vector3(-0.5f - 0.1414f + 1, 0, 0.1f + 0.1414f + 1), Vector3.Zero, new Vector3(1, 1, 0.2f), ["Ball+Tile", "Tile+Ball", "Ball-Tile", "Tile-Ball"] },
        // The same diagonal with a smaller radius misses the corner, though it would touch the face-expanded box.
        { 0.15f, new Vector3(-0.5f - 0.1414f - 1, 0, 0.1f + 0.1414f - 1), new Vector3(-0.5f - 0.1414f + 1, 0, 0.1f + 0.1414f + 1), Vector3.Zero, new Vector3(1, 1, 0.2f), [] },
        // A box mover through a thin wall.
        { 0f, new Vector3(0, 0, -5), new Vector3(0, 0, 5), Vector3.Zero, new Vector3(4, 4, 0.05f), ["Ball+Tile", "Tile+Ball", "Ball-Tile", "Tile-Ball"] },
        // A box mover that passes above the wall.
        { 0f, new Vector3(0, 2.2f, -5), new Vector3(0, 2.2f, 5), Vector3.Zero, new Vector3(4, 4, 0.05f), [] },
    };

    /// <summary>
    /// A radius of 0 selects a box mover with sides of 0.3. In the last row it travels at y 2.2, so
    /// its underside at 2.05 clears the wall's top at 2 by 0.05.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void LongFrame_SweepsTheMotionSinceTheLastStep(float radius, Vector3 from, Vector3 to, Vector3 tilePos, Vector3 tileSize, string[] heard)
    {
        Tile("Tile", tilePos, tileSize);
        Collider mover;
        if (radius > 0f) mover = Ball(from, radius);
        else
        {
            var box = Add<BoxCollider>("Ball", from);
            box.Size = new Vector3(0.3f);
            mover = box;
        }
        // This step fixes the start of the path. The jump below is then the motion since the last
        // step, which is what gets swept.
        host.Step();
        Assert.Empty(Drain());

        mover.Transform.Position = to;
        host.Step();
        Assert.Equal(heard, Drain());
        // Whatever the sweep found must have been reported in full: a mover that passed through
        // has no late exit, and one that stopped inside gets no second enter.
        host.Step();
        Assert.Empty(Drain());
    }

    /// <summary>
    /// The balls swap ends, so they are about 10 apart both before and after the step. Halfway
    /// through both are at x 0 and only 0.05 apart in z, less than their combined radii of 0.2.
    /// Only the motion of one relative to the other over the step reveals the meeting.
    /// </summary>
    [Fact]
    public void TwoFastBalls_CrossingBetweenSteps_MeetAndPartInThatStep()
    {
        var a = Ball(new Vector3(-5, 0, 0), 0.1f);
        var b = Add<SphereCollider>("Other", new Vector3(5, 0, 0.05f));
        b.Radius = 0.1f;
        host.Step();
        a.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Position = new Vector3(-5, 0, 0.05f);
        host.Step();
        Assert.Equal(["Ball+Other", "Other+Ball", "Ball-Other", "Other-Ball"], Drain());
    }

    [Fact]
    public void Teleport_MarkedWithResetMotion_DoesNotSweepTheTrackInBetween()
    {
        Tile("Tile", Vector3.Zero, new Vector3(1, 1, 0.2f));
        var ball = Ball(new Vector3(0, 0, 5), 0.1f);
        host.Step();
        ball.Transform.Position = new Vector3(0, 0, -5);
        // Called after the new position is set, so that sweeping starts from there. The straight
        // line from z 5 to -5 runs through the tile at the origin, and a plain move along it would
        // be heard as an enter and an exit.
        ball.ResetMotion();
        host.Step();
        Assert.Empty(Drain());
    }

    /// <summary>
    /// Ball and tile overlap from the start, so the switch alone decides whether there is a
    /// contact. Its effect is heard at the following step, with the switched tile first.
    /// </summary>
    [Fact]
    public void DisabledCollider_TakesPartInNothing_AndSwitchingItSendsExitThenEnter()
    {
        var tile = Tile("Tile", Vector3.Zero, Vector3.One);
        tile.Enabled = false;
        var ball = Ball(Vector3.Zero);
        host.Step(2);
        Assert.Empty(Drain());

        tile.Enabled = true;
        host.Step();
        Assert.Equal(["Tile+Ball", "Ball+Tile"], Drain());

        tile.Enabled = false;
        Assert.Empty(Drain()); // nothing is called from inside the switch
        host.Step();
        Assert.Equal(["Tile-Ball", "Ball-Tile"], Drain());
        Assert.False(ball.IsTouching(tile));

        // Moves the ball inside the disabled tile, to show that movement does not bring a
        // switched-off collider back into play.
        ball.Transform.Position = new Vector3(0, 0, 0.1f);
        host.Step(2);
        Assert.Empty(Drain());
    }

    /// <summary>
    /// The tile is switched through its parent and never directly, so this covers activity
    /// inherited down the hierarchy as well as the contact calls.
    /// </summary>
    [Fact]
    public void InactiveObjects_TakePartInNothing_AndSwitchingOffInContactSendsExit()
    {
        var parent = host.World.CreateObject("Group");
        var tile = Tile("Tile", Vector3.Zero, Vector3.One);
        tile.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Ball(Vector3.Zero);
        host.Step();
        Assert.Empty(Drain());

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["Tile+Ball", "Ball+Tile"], Drain());

        parent.SetActive(false);
        host.Step();
        Assert.Equal(["Tile-Ball", "Ball-Tile"], Drain());
        // The ball alone is still counted: a collider on an inactive object leaves the physics
        // world instead of staying in it unheard.
        Assert.Equal(1, host.World.Physics.ColliderCount);
    }

    [Fact]
    public void LayerMatrix_DecidesWhichLayersTouch_AndALayerChangeInContactEndsIt()
    {
        var layers = host.World.Physics.Layers;
        var ballLayer = layers.Define("Ball");
        var ghostLayer = layers.Define("Ghost");
        // Set in one order and read back in the other below, because the rule between two layers
        // has to hold both ways.
        layers.IgnoreLayerCollision(ballLayer, ghostLayer);
        Assert.False(layers.Collide(ghostLayer, ballLayer));
        Assert.True(layers.Collide(ballLayer, ballLayer));

        var ghost = Tile("Ghost", Vector3.Zero, Vector3.One);
        ghost.GameObject.Layer = ghostLayer;
        var tile = Tile("Tile", new Vector3(0, 0, 3), Vector3.One);
        var ball = Ball(new Vector3(0, 0, -3));
        ball.GameObject.Layer = ballLayer;
        host.Step();
        // Puts the ball in the middle of the ghost, where only the layer rule keeps them apart.
        ball.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Empty(Drain());

        ball.Transform.Position = new Vector3(0, 0, 3);
        host.Step();
        Assert.Equal(["Ball+Tile", "Tile+Ball"], Drain());

        ball.GameObject.Layer = ghostLayer;
        ghost.GameObject.Layer = 40; // outside the 32 layers: touches nothing instead of failing the step
        ghost.Transform.Position = new Vector3(0, 0, 3.1f);
        ball.Transform.Position = new Vector3(0, 0, 3.1f);
        // The tile was never given a layer and sits on layer 0. With the ball now on the ghost
        // layer, this line breaks up their contact although the two still overlap at z 3.1, so the
        // exit comes from the rule and not from the move.
        layers.IgnoreLayerCollision(ghostLayer, 0);
        host.Step();
        Assert.Equal(["Ball-Tile", "Tile-Ball"], Drain());
    }

    [Fact]
    public void DestroyingAnObjectInContact_SendsTheExitToTheSurvivorOnly()
    {
        var tile = Tile("Tile", Vector3.Zero, Vector3.One);
        Ball(Vector3.Zero);
        host.Step();
        Drain();

        host.World.Destroy(tile.GameObject);
        host.Step(); // the destroy takes effect at the end of this frame
        Assert.Empty(Drain());
        host.Step();
        Assert.Equal(["Ball-Tile"], Drain());
    }

    /// <summary>
    /// The note spans x -0.5 to 0.5. The balls, of radius 0.3 at x -0.4 and 0.4, both reach it but
    /// stay 0.2 apart, so they never touch each other and add no entries of their own.
    /// </summary>
    [Fact]
    public void TwoBalls_ReachingAPickupInOneStep_CollectItOnce()
    {
        var note = Tile("Note", new Vector3(0, 0, 2), Vector3.One);
        note.GameObject.AddComponent<DisableOnEnter>();
        var main = Ball(new Vector3(-0.4f, 0, 0), 0.3f);
        var twin = Add<SphereCollider>("Twin", new Vector3(0.4f, 0, 0));
        twin.Radius = 0.3f;
        host.Step();
        main.Transform.Position = new Vector3(-0.4f, 0, 2);
        twin.Transform.Position = new Vector3(0.4f, 0, 2);
        host.Step();
        // The first contact switches the note off; the second, found in the same step, is never heard.
        var heard = Drain();
        // Two entries are the two sides of a single contact. A second collection would show as
        // another "Note+" entry.
        Assert.Equal(2, heard.Count);
        Assert.Single(heard, h => h.StartsWith("Note+", StringComparison.Ordinal));
        host.Step(2);
        // Only the contact that was heard ends; the twin's never began.
        var later = Drain();
        Assert.Equal(2, later.Count);
        Assert.DoesNotContain(later, h => h.Contains("Twin", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both sides still hear the enter, because the destroy takes effect only at the end of the
    /// frame. By the next step the note is gone, so the ball alone hears the exit.
    /// </summary>
    [Fact]
    public void Pickup_DestroyingItselfOnEnter_LeavesTheBallAnExitNextStep()
    {
        var pickup = Tile("Note", new Vector3(0, 0, 2), Vector3.One);
        pickup.GameObject.AddComponent<DestroyOnEnter>();
        var ball = Ball(Vector3.Zero);
        host.Step();
        ball.Transform.Position = new Vector3(0, 0, 2);
        host.Step();
        Assert.Equal(["Ball+Note", "Note+Ball"], Drain());
        Assert.True(pickup.IsDestroyed);
        host.Step();
        Assert.Equal(["Ball-Note"], Drain());
    }

    [Fact]
    public void ColliderOnAChild_FollowsItsParent_EvenAfterResting()
    {
        var rail = host.World.CreateObject("Rail");
        var ball = Add<SphereCollider>("Ball", Vector3.Zero, rail.Transform);
        Tile("Tile", new Vector3(0, 0, 10), Vector3.One);
        host.Step(20); // long enough for everything to rest
        // Shows that the ball is really at rest, so the enter below proves that moving only its
        // parent wakes it.
        Assert.Equal(0, host.World.Physics.MovingCount);

        // Two changes in one frame: the second lands on an already changed transform and must not be lost.
        rail.Transform.Position = new Vector3(0, 0, 5);
        rail.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        Assert.Equal(["Ball+Tile", "Tile+Ball"], Drain());
        Assert.Equal(new Vector3(0, 0, 10), ball.WorldBounds.Center);
    }

    /// <summary>
    /// Tile i covers z 2i - 0.5 to 2i + 0.5, leaving gaps of 1 that the 0.4 wide ball fits into, so
    /// it leaves each tile before entering the next. A jump of 7.3 crosses several tiles in one
    /// step, and their calls must still come in path order. The loop ends at z 4000 or beyond, past
    /// the last tile's end at 3998.5, so the final exit is included.
    /// </summary>
    [Fact]
    public void BallOnALongTrack_MeetsEachTileOnceInOrder()
    {
        const int TILES = 2000;
        for (var i = 0; i < TILES; i++) Tile("T" + i, new Vector3(0, 0, i * 2f), new Vector3(1, 1, 1));
        var ball = Ball(new Vector3(0, 0, -2), 0.2f);
        host.Step();

        // Uneven steps, pauses long enough to settle, and a few long jumps that cross several tiles at once.
        var z = -2f;
        var rng = new Random(7);
        while (z < TILES * 2f)
        {
            z += rng.Next(10) == 0 ? 7.3f : (float)rng.NextDouble() * 0.9f;
            ball.Transform.Position = new Vector3(0, 0, z);
            host.Step(rng.Next(12) == 0 ? 10 : 1);
        }
        // Only the ball may still count as moving; the 2000 tiles must have come to rest.
        Assert.True(host.World.Physics.MovingCount <= 1);

        // Keeps the ball's side of each contact, since the tiles' probes write to the same log.
        var heard = Drain().Where(e => e.StartsWith("Ball", StringComparison.Ordinal)).ToList();
        var expected = new List<string>();
        for (var i = 0; i < TILES; i++) expected.AddRange(["Ball+T" + i, "Ball-T" + i]);
        Assert.Equal(expected, heard);
    }

    /// <summary>
    /// Compares the engine's contacts with a plain overlap test of every pair. Centres lie on whole
    /// x values and the boxes are 1 wide, so neighbouring columns share a face exactly, and both
    /// methods must agree on whether that counts as touching. The fixed seed makes a failure
    /// repeatable.
    /// </summary>
    [Fact]
    public void Contacts_WhileBoxesMoveRestAndSwitch_MatchABruteForceCheck()
    {
        var rng = new Random(3);
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 120; i++)
        {
            var b = Tile("B" + i, new Vector3(rng.Next(-3, 4), 0, rng.Next(0, 60)), new Vector3(1, 1, 1 + rng.Next(0, 3) * 10));
            boxes.Add(b);
        }
        var touching = new HashSet<(string, string)>();
        for (var step = 0; step < 80; step++)
        {
            foreach (var b in boxes)
            {
                // Of 20 equally likely rolls two move the box and one flips its switch, so most
                // boxes rest in any given step and contacts between resting and moving boxes are
                // covered.
                var roll = rng.Next(20);
                if (roll < 2) b.Transform.Position += new Vector3(rng.Next(-1, 2), 0, rng.Next(-4, 5) * 0.5f);
                else if (roll == 2) b.Enabled = !b.Enabled;
            }
            host.Step();
            foreach (var e in Drain())
            {
                var plus = e.IndexOf('+');
                var sep = plus >= 0 ? plus : e.IndexOf('-');
                var pair = (e[..sep], e[(sep + 1)..]);
                // Add returns false for a pair already present and Remove for one that is missing,
                // so a repeated enter or an exit without an enter fails here. Pairs are directed:
                // (a, b) is what a heard about b.
                Assert.True(plus >= 0 ? touching.Add(pair) : touching.Remove(pair), $"step {step}: {e} out of turn");
            }
            foreach (var a in boxes)
                foreach (var b in boxes)
                {
                    if (ReferenceEquals(a, b)) continue;
                    // Contacts dropped by a switch are only reported at the next step, so judge live pairs only.
                    var live = a.Enabled && b.Enabled;
                    // With either box disabled this is false, so IsTouching must be false too,
                    // even where the boxes overlap.
                    var now = live && a.WorldBounds.Intersects(b.WorldBounds);
                    Assert.True(now == a.IsTouching(b), $"step {step}: {a.Name}/{b.Name} touching {a.IsTouching(b)}, overlap {now}");
                    if (live) Assert.Equal(now, touching.Contains((a.Name, b.Name)));
                }
        }
    }
}
