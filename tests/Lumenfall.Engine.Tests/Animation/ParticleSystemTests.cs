/*
 * Checks ParticleSystem by stepping a headless host in fixed frames of 0.125 s and comparing live
 * counts, positions, colours and sizes with values worked out by hand. Each test builds its system
 * through Make, then drives it with Play, Emit, Stop or Clear and advances time only with
 * host.Step, so the outcome depends on the number of frames and not on the clock. xUnit creates a
 * new instance of the class for each test case, so a host and its World are never carried from one
 * case to the next.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Animation;

public sealed class ParticleSystemTests
{
    // Frames of 1/8 s keep the sums exact, so counts can be checked to the particle.
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.125f });

    /// <summary>
    /// The object is inactive while setup runs, so whatever activation starts already sees the
    /// finished settings, PlayOnAwake among them. Setting them after activation would be too late
    /// for that one.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = host.World.CreateObject("Fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_BurstsOpenEachLoopAndRateFillsIn_UpToTheBufferCap()
    {
        var ps = Make(p =>
        {
            // At 8 particles a second, a frame of 0.125 s emits exactly one. Frame 1 gives 5 + 1 =
            // 6, frame 8 ends the one-second loop at 13, and frame 9 adds the next burst and one
            // more for 19.
            p.Duration = 1f;
            p.RateOverTime = 8f;
            p.Bursts = [new ParticleBurst(0f, 5)];
            // Far longer than the 11 frames (1.375 s), so no particle dies and the count can only
            // grow until the cap of 20 holds it.
            p.Lifetime = 100f;
            p.MaxParticles = 20;
        });
        // Frames and the live count after them: burst and one per frame, a new burst at the second loop, then full.
        int[] expected = [6, 7, 8, 9, 10, 11, 12, 13, 19, 20, 20];
        var counts = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            host.Step();
            counts.Add(ps.ParticleCount);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void Particles_AtTheEndOfTheirLifetime_DieAndAFinishedSystemStops()
    {
        var ps = Make(p =>
        {
            p.Loop = false;
            p.Duration = 0.25f;
            p.RateOverTime = 0f;
            p.Lifetime = 0.5f;
        });
        // With the rate at zero, these three are the only particles, so the count follows their
        // lifetime alone.
        ps.Emit(3);
        // Three frames are 0.375 s: past the duration of 0.25 s, so emission has ended, but short
        // of the lifetime of 0.5 s, so the system still counts as playing.
        host.Step(3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // The fourth frame brings the age to exactly 0.5 s. A particle dies when its age reaches
        // the lifetime, not a frame later, and the system stops in that same frame.
        host.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void IdleSystem_UntilABurstWakesIt_CostsNoFrame()
    {
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.Duration = 0.25f;
            p.Lifetime = 0.25f;
            p.RateOverTime = 0f;
            p.Bursts = [new ParticleBurst(0f, 4)];
        });
        host.Step();
        // UpdatingCount shows whether the world still has anything to update each frame; a system
        // that has not been played must not be in it.
        Assert.Equal(0, host.World.UpdatingCount);

        ps.Play();
        host.Step();
        Assert.Equal(4, ps.ParticleCount);
        Assert.Equal(1, host.World.UpdatingCount);
        // Particles from the burst live two frames (0.25 s), so three more frames outlast both
        // them and the duration, and the system leaves the update list by itself.
        host.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, host.World.UpdatingCount);

        // Emit without Play must also put the system back on the update list, or these two
        // particles would never age and die.
        ps.Emit(2);
        host.Step();
        Assert.Equal(2, ps.ParticleCount);
        host.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, host.World.UpdatingCount);
    }

    [Fact]
    public void Stop_EndsEmissionButNotLiveParticles_AndClearOrADisableRemovesThem()
    {
        var ps = Make(p =>
        {
            p.RateOverTime = 8f;
            p.Lifetime = 10f;
        });
        host.Step(2);
        // Two frames at one particle each have left two alive. The next two frames must add none
        // and remove none.
        ps.Stop();
        host.Step(2);
        Assert.Equal(2, ps.ParticleCount);
        // A stopped system reports that it is not playing even with live particles, unlike one
        // whose duration ran out, which plays on until the last has died.
        Assert.False(ps.IsPlaying);

        ps.Play();
        host.Step();
        // The two survivors plus one from the first frame after Play: playing again does not clear
        // what is alive.
        Assert.Equal(3, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Gives the disable below something to remove, since Clear has just emptied the system.
        ps.Emit(4);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void GravityAndSimulationSpace_MoveParticles_AndLifeFadesColourAndSize()
    {
        var local = Make(p =>
        {
            p.PlayOnAwake = false;
            // A cone with no angle and no radius takes chance out of the start: the particle
            // leaves the origin straight along +z.
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 0f;
            p.ShapeRadius = 0f;
            p.StartSpeed = 2f;
            p.StartSize = 0.4f;
            p.Lifetime = 1f;
            p.GravityModifier = 1f;
            p.ColorOverLifetime = [new ParticleColorKey(0f, Color.White), new ParticleColorKey(1f, Color.Clear)];
            p.SizeOverLifetime = [1f, 0f];
        });
        var world = Make(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 0f;
            p.ShapeRadius = 0f;
            p.StartSpeed = 2f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        // The emitters are placed before Emit because a world-space particle takes its place from
        // the emitter at the moment it is born.
        local.Transform.Position = new Vector3(0, 0, 10);
        world.Transform.Position = new Vector3(0, 0, 10);
        local.Emit(1);
        world.Emit(1);
        host.Step(4); // half a life

        var p = local.Particles[0];
        const float DT = 0.125f;
        // The sum is 9.81 × 0.125² × (1+2+3+4), about 1.533. The closed formula ½gt² would give
        // about 1.226, so changing the order of integration breaks this test.
        var fall = 0f;
        for (var i = 1; i <= 4; i++) fall += 9.81f * DT * i * DT; // velocity first, then position, each frame
        Assert.Equal(1f, p.Position.Z, 1e-4f);
        Assert.Equal(-fall, p.Position.Y, 1e-4f);
        // At half of its life the particle is halfway between the two colour keys, and its size is
        // 0.4 × 0.5 = 0.2.
        Assert.Equal(0.5f, p.Color.A, 1e-4f);
        Assert.Equal(0.2f, p.Size, 1e-4f);

        // Moving the emitters after emission tells the spaces apart: the local particle follows to
        // x = 5, while the world one stays at x = 0. Both have flown 2 × 0.5 = 1 along z, from 10
        // to 11.
        local.Transform.Position = new Vector3(5, 0, 10);
        world.Transform.Position = new Vector3(5, 0, 10);
        Assert.Equal(new Vector3(5, -fall, 11), Vector3.Transform(local.Particles[0].Position, local.ParticleToWorld), new Vector3Comparer());
        Assert.Equal(new Vector3(0, 0, 11), Vector3.Transform(world.Particles[0].Position, world.ParticleToWorld), new Vector3Comparer());
    }

    // Shape and what every emitted particle must satisfy (position, velocity direction).
    public static TheoryData<ParticleShape, string> Shapes => new()
    {
        { ParticleShape.Point, "at the origin, in any direction" },
        { ParticleShape.Sphere, "inside the radius, heading outwards" },
        { ParticleShape.Cone, "on the disc, within the angle of +z" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_PlaceAndAimParticles(ParticleShape shape, string rule)
    {
        var ps = Make(p =>
        {
            p.PlayOnAwake = false;
            p.Shape = shape;
            p.ShapeRadius = 2f;
            p.ConeAngle = 30f;
            p.MaxParticles = 500;
        });
        // No frame is stepped after this, so the positions and velocities checked are those given
        // at birth.
        ps.Emit(500);
        // The z of a unit vector is the cosine of its angle to +z, and cosine falls as the angle
        // grows, so "within 30 degrees" means z of at least about 0.866.
        var cosLimit = MathF.Cos(30f * Mathx.DEG_TO_RAD) - 1e-4f;
        var sumDir = Vector3.Zero;
        foreach (var p in ps.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            sumDir += dir;
            switch (shape)
            {
                case ParticleShape.Point:
                    Assert.Equal(Vector3.Zero, p.Position);
                    break;
                case ParticleShape.Sphere:
                    Assert.True(p.Position.Length() <= 2f + 1e-4f, rule);
                    Assert.True(Vector3.Dot(dir, p.Position) >= 0f, rule);
                    break;
                case ParticleShape.Cone:
                    Assert.True(p.Position.Z == 0f && new Vector2(p.Position.X, p.Position.Y).Length() <= 2f + 1e-4f, rule);
                    Assert.True(dir.Z >= cosLimit, rule);
                    break;
            }
        }
        // All directions for the omnidirectional shapes: the mean direction nearly cancels out.
        if (shape != ParticleShape.Cone) Assert.True((sumDir / 500f).Length() < 0.15f, rule);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Values that are only nearly equal could get different hashes if computed from the
        /// numbers, so one constant keeps the hash in agreement with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
