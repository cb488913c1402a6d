using System.Diagnostics;
using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>The physics step on a long level: 10,000 resting trigger tiles along z and two balls rolling over them.</summary>
public static class PhysicsBenchmark
{
    private sealed class ContactCounter : Component
    {
        public int Enters;
        public int Exits;

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [QuickBenchmark("physics")]
    public static int Run(string[] args)
    {
        const float SPACING = 2f;
        // Arguments: steps to time, then the number of tiles (a short level shows the cost does not grow with length).
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        var tiles = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 10_000;

        var host = new HeadlessHost();
        var world = host.World;
        for (var i = 0; i < tiles; i++)
        {
            var tile = world.CreateObject("Tile" + i);
            tile.Transform.Position = new Vector3((i % 3 - 1) * 1.5f, 0, i * SPACING);
            tile.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.2f, 1.2f);
        }
        var balls = new SphereCollider[2];
        var counters = new ContactCounter[2];
        for (var b = 0; b < 2; b++)
        {
            var ball = world.CreateObject("Ball" + b);
            ball.Transform.Position = new Vector3(b == 0 ? -1.5f : 1.5f, 0.3f, 0);
            counters[b] = ball.AddComponent<ContactCounter>();
            balls[b] = ball.AddComponent<SphereCollider>();
            balls[b].Radius = 0.4f;
        }
        host.Step(20); // everything registered and the tiles at rest

        var z = 0f;
        void Advance()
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

        for (var i = 0; i < 5_000; i++) Advance(); // warm the code up before timing it
        var enters = counters[0].Enters + counters[1].Enters;

        GC.Collect();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) Advance();
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var perStepUs = clock.Elapsed.TotalMicroseconds / steps;
        var contacts = counters[0].Enters + counters[1].Enters - enters;
        Console.WriteLine($"physics: {tiles} resting trigger boxes, 2 moving spheres, {steps} steps");
        Console.WriteLine($"  colliders {world.Physics.ColliderCount}, moving {world.Physics.MovingCount}, enters during the timed steps {contacts}");
        Console.WriteLine($"  cost per step      {perStepUs:0.00} us   (target < 20 us)");
        Console.WriteLine($"  allocated per step {(double)allocated / steps:0.##} bytes (target 0)");
        return perStepUs < 20 && allocated == 0 ? 0 : 1;
    }
}
