using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>A long level for the physics step: resting trigger tiles along z and two balls rolling over them.</summary>
public sealed class PhysicsRig
{
    private const float SPACING = 2f;

    private readonly World world;
    private readonly int tiles;
    private readonly SphereCollider[] balls = new SphereCollider[2];
    private readonly ContactCounter[] counters = new ContactCounter[2];
    private float z;

    private sealed class ContactCounter : Component
    {
        public int Enters;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    public PhysicsRig(int tiles)
    {
        this.tiles = tiles;
        var host = new HeadlessHost();
        world = host.World;
        for (var i = 0; i < tiles; i++)
        {
            var tile = world.CreateObject("Tile" + i);
            tile.Transform.Position = new Vector3((i % 3 - 1) * 1.5f, 0, i * SPACING);
            tile.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.2f, 1.2f);
        }
        for (var b = 0; b < 2; b++)
        {
            var ball = world.CreateObject("Ball" + b);
            ball.Transform.Position = new Vector3(b == 0 ? -1.5f : 1.5f, 0.3f, 0);
            counters[b] = ball.AddComponent<ContactCounter>();
            balls[b] = ball.AddComponent<SphereCollider>();
            balls[b].Radius = 0.4f;
        }
        host.Step(20); // everything registered and the tiles at rest
    }

    public PhysicsWorld Physics => world.Physics;

    /// <summary>Trigger enters seen by both balls so far.</summary>
    public int Enters => counters[0].Enters + counters[1].Enters;

    /// <summary>Moves both balls a quarter unit on and runs one physics step.</summary>
    public void Advance()
    {
        z += 0.25f;
        if (z > tiles * SPACING)
        {
            // Back to the start of a short track: a jump, not a path to sweep.
            z = 0f;
            balls[0].ResetMotion();
            balls[1].ResetMotion();
        }
        balls[0].Transform.Position = new Vector3(-1.5f, 0.3f, z);
        balls[1].Transform.Position = new Vector3(1.5f, 0.3f, z * 0.9f);
        world.Physics.Step();
    }
}

/// <summary>The physics step kernel on a long level of 10,000 tiles; a short one shows the cost does not grow with length.</summary>
[MemoryDiagnoser]
public class PhysicsKernel
{
    private PhysicsRig? rig;

    [Params(1_000, 10_000)]
    public int Tiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rig = new PhysicsRig(Tiles);
        for (var i = 0; i < 5_000; i++) rig.Advance();
    }

    [Benchmark]
    public void Step() => rig!.Advance();
}

/// <summary>The physics step on a long level: 10,000 resting trigger tiles along z and two balls rolling over them.</summary>
public static class PhysicsBenchmark
{
    [QuickBenchmark("physics")]
    public static int Run(string[] args)
    {
        // Arguments: steps to time, then the number of tiles (a short level shows the cost does not grow with length).
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var tiles = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 10_000;
        var rig = new PhysicsRig(tiles);

        for (var i = 0; i < 5_000; i++) rig.Advance(); // warm the code up before timing it
        var enters = rig.Enters;

        GC.Collect();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) rig.Advance();
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var perStepUs = clock.Elapsed.TotalMicroseconds / steps;
        Console.WriteLine($"physics: {tiles} resting trigger boxes, 2 moving spheres, {steps} steps");
        Console.WriteLine($"  colliders {rig.Physics.ColliderCount}, moving {rig.Physics.MovingCount}, enters during the timed steps {rig.Enters - enters}");
        Console.WriteLine($"  cost per step      {perStepUs:0.00} us   (target < 20 us)");
        Console.WriteLine($"  allocated per step {(double)allocated / steps:0.##} bytes (target 0)");
        return perStepUs < 20 && allocated == 0 ? 0 : 1;
    }
}
