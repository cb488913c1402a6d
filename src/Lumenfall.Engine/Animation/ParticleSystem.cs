using System.Numerics;

namespace Lumenfall.Engine;

public enum ParticleShape
{
    /// <summary>From the origin, in every direction.</summary>
    Point,
    /// <summary>From anywhere inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, along local +z within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object; positions are in its local space.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves; positions are in world space.</summary>
    World,
}

/// <summary>A number of particles emitted at a moment of each play-through.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of the play-through (of each loop when looping).</summary>
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>A colour at a moment of a particle's life, 0 at birth and 1 at death.</summary>
public struct ParticleColorKey
{
    public float Time;
    public Color Color;

    public ParticleColorKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// Simulates particles in the engine (the backend only draws <see cref="Particles"/>): rate and burst emission from a
/// point, sphere or cone, lifetime, start speed, size and colour, colour and size over life, gravity, in local or world
/// space. The buffer holds <see cref="MaxParticles"/> and is made once; emission beyond it is dropped.
/// Randomness comes from the world's seeded random numbers, so a run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Seconds of one play-through of the emission.</summary>
    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public bool UseUnscaledTime;

    public int MaxParticles = 100;
    public float Lifetime = 1f;
    public float StartSpeed = 1f;
    public float StartSize = 0.1f;
    public Color StartColor = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = [];

    /// <summary>Multiplies the start colour over life; 2 to 4 keys in time order; none keeps the start colour.</summary>
    public ParticleColorKey[] ColorOverLifetime = [];

    /// <summary>Multiplies the start size over life, keys evenly spread from birth to death; none keeps the start size.</summary>
    public float[] SizeOverLifetime = [];

    /// <summary>Scales the world's gravity (9.81 down) on the particles.</summary>
    public float GravityModifier;

    public ParticleShape Shape;
    public float ShapeRadius = 0.5f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;

    public ParticleSimulationSpace SimulationSpace;

    private const float GRAVITY = 9.81f;

    [NonCloned] private Particle[] buffer = [];
    [NonCloned] private int count;
    [NonCloned] private bool playing;
    [NonCloned] private bool emitting;
    [NonCloned] private float playTime;
    [NonCloned] private float rateCarry;

    /// <summary>The live particles, for drawing; positions are in <see cref="SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => buffer.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>Turns particle positions into world positions: the object's matrix in local space, identity in world space.</summary>
    public Matrix4x4 ParticleToWorld => SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping play-through ended and its particles died.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while the play-through still emits.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Seconds into the current play-through.</summary>
    public float PlaybackTime => playTime;

    /// <summary>Makes the particle buffer now, rather than on the first play of a system whose object was off.</summary>
    protected internal override void Prepare() => EnsureBuffer();

    /// <summary>Starts emitting from the beginning of a play-through; particles already alive live on.</summary>
    public void Play()
    {
        SetReceivesUpdates(true);
        playing = true;
        emitting = true;
        playTime = 0f;
        rateCarry = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        var random = World?.Random;
        if (random is null)
        {
            Log.Warning($"ParticleSystem on '{Name}' is not in a scene; cannot emit");
            return;
        }
        EnsureBuffer();
        for (var i = 0; i < n && count < buffer.Length; i++) Spawn(random);
        if (count > 0) SetReceivesUpdates(true);
    }

    protected internal override void Awake() => EnsureBuffer();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop(true);
    }

    protected internal override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Emits for <paramref name="dt"/> seconds of the play-through, then moves and ages the particles.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureBuffer();
        Age(dt);
        if (emitting) EmitOver(dt);
        if (playing && !emitting && count == 0) playing = false;
        // A system with nothing to emit and nothing alive sleeps until Play or Emit wakes it.
        if (!playing && count == 0) SetReceivesUpdates(false);
    }

    private void EmitOver(float dt)
    {
        var random = World!.Random;
        var duration = MathF.Max(Duration, 1e-4f);
        var from = playTime;
        var left = dt;
        while (left > 0f)
        {
            var to = MathF.Min(duration, from + left);
            BurstsBetween(from, to, from == 0f, random);
            rateCarry += (to - from) * MathF.Max(0f, RateOverTime);
            var whole = (int)rateCarry;
            rateCarry -= whole;
            for (var i = 0; i < whole && count < buffer.Length; i++) Spawn(random);
            left -= to - from;
            if (to < duration)
            {
                from = to;
                break;
            }
            if (!Loop)
            {
                emitting = false;
                from = duration;
                break;
            }
            from = 0f;
        }
        playTime = from;
    }

    /// <summary>Bursts whose time lies in (from, to], or [from, to] at the start of a play-through.</summary>
    private void BurstsBetween(float from, float to, bool includeStart, Random random)
    {
        var bursts = Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var t = bursts[b].Time;
            if (t > to || t < from || (t == from && !includeStart)) continue;
            for (var i = 0; i < bursts[b].Count && count < buffer.Length; i++) Spawn(random);
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -GRAVITY * GravityModifier, 0f);
        if (SimulationSpace == ParticleSimulationSpace.Local && GravityModifier != 0f) gravity = Transform.InverseTransformDirection(gravity);
        var colors = ColorOverLifetime;
        var sizes = SizeOverLifetime;
        for (var i = count - 1; i >= 0; i--)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                buffer[i] = buffer[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            var life = p.Age / p.Lifetime;
            p.Color = colors.Length == 0 ? StartColor : StartColor * ColorAt(colors, life);
            p.Size = sizes.Length == 0 ? StartSize : StartSize * SizeAt(sizes, life);
        }
    }

    private void Spawn(Random random)
    {
        Vector3 position, direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection(random);
                position = direction * ShapeRadius * MathF.Cbrt(random.NextSingle());
                break;
            case ParticleShape.Cone:
            {
                var angle = random.NextSingle() * MathF.Tau;
                var r = ShapeRadius * MathF.Sqrt(random.NextSingle());
                position = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                var spread = Math.Clamp(ConeAngle, 0f, 180f) * Mathx.DEG_TO_RAD;
                // Uniform over the cap of the cone: cos of the tilt is spread evenly between 1 and cos(spread).
                var cosTilt = 1f - random.NextSingle() * (1f - MathF.Cos(spread));
                var sinTilt = MathF.Sqrt(MathF.Max(0f, 1f - cosTilt * cosTilt));
                var around = random.NextSingle() * MathF.Tau;
                direction = new Vector3(MathF.Cos(around) * sinTilt, MathF.Sin(around) * sinTilt, cosTilt);
                break;
            }
            default:
                position = Vector3.Zero;
                direction = RandomDirection(random);
                break;
        }
        var velocity = direction * StartSpeed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        buffer[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Size = StartSize * (SizeOverLifetime.Length == 0 ? 1f : SizeOverLifetime[0]),
            Color = ColorOverLifetime.Length == 0 ? StartColor : StartColor * ColorAt(ColorOverLifetime, 0f),
            Age = 0f,
            Lifetime = MathF.Max(Lifetime, 1e-4f),
        };
    }

    private static Vector3 RandomDirection(Random random)
    {
        var z = random.NextSingle() * 2f - 1f;
        var a = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    private static Color ColorAt(ParticleColorKey[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var span = keys[i].Time - keys[i - 1].Time;
            return span <= 0f ? keys[i].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, (t - keys[i - 1].Time) / span);
        }
        return keys[^1].Color;
    }

    private static float SizeAt(float[] keys, float t)
    {
        if (keys.Length == 1) return keys[0];
        var x = Mathx.Clamp01(t) * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (x - i);
    }

    private void EnsureBuffer()
    {
        var max = Math.Max(0, MaxParticles);
        if (buffer.Length == max) return;
        var resized = new Particle[max];
        count = Math.Min(count, max);
        Array.Copy(buffer, resized, count);
        buffer = resized;
    }
}
