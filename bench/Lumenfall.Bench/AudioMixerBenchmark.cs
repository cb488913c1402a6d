using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>
/// The mixer as a run hears it: a 44.1 kHz stereo song on a 48 kHz device, so every frame goes through the
/// resampler as shipped songs do, under eight one-shot sources kept sounding at mixed rates and pitches.
/// </summary>
public sealed class MixerRig : IDisposable
{
    public const int RATE = 48_000;
    public const int BUFFER_FRAMES = 1024;

    private readonly AudioSystem system;
    private readonly AudioSource[] shots = new AudioSource[8];
    private readonly AudioClip[] shotClips = new AudioClip[8];
    private readonly float[] buffer = new float[BUFFER_FRAMES * 2];

    public MixerRig()
    {
        var host = new HeadlessHost();
        system = AudioSystem.Install(host.World, NullAudioDevice.Scripted(host.World, RATE, 2));
        var songClip = AudioClip.Create("song", 44_100 * 30, 2, 44_100, (f, c) => 0.3f * MathF.Sin(f * (c == 0 ? 0.0627f : 0.0419f)));
        var song = host.World.CreateObject("song").AddComponent<AudioSource>();
        song.Clip = songClip;
        song.Loop = true;
        song.Play();
        for (var i = 0; i < shots.Length; i++)
        {
            var hz = 300f + 110f * i;
            shotClips[i] = AudioClip.Create($"shot{i}", RATE * 3 / 10, 1, i % 2 == 0 ? RATE : 22_050, (f, _) => 0.2f * MathF.Sin(f * hz * 2 * MathF.PI / RATE));
            shots[i] = host.World.CreateObject($"sfx{i}").AddComponent<AudioSource>();
            shots[i].Pitch = 0.75f + 0.1f * i;
        }
    }

    /// <summary>Mixes one device buffer, retriggering each one-shot source that has run out first.</summary>
    public void RenderBuffer()
    {
        for (var i = 0; i < shots.Length; i++)
            if (!shots[i].IsPlaying) shots[i].PlayOneShot(shotClips[i], 0.8f);
        system.Mixer.Render(buffer, BUFFER_FRAMES);
    }

    public void Dispose() => system.Dispose();
}

/// <summary>The mixer kernel: one 1024-frame device buffer of the song and eight one-shot sources.</summary>
[MemoryDiagnoser]
public class MixerKernel
{
    private MixerRig? rig;

    [GlobalSetup]
    public void Setup() => rig = new MixerRig();

    [GlobalCleanup]
    public void Cleanup() => rig?.Dispose();

    [Benchmark]
    public void RenderBuffer() => rig!.RenderBuffer();
}

/// <summary>How fast the mixer renders a song under eight busy one-shot sources, and what it allocates.</summary>
public static class AudioMixerBenchmark
{
    private const double SECONDS = 10;

    [QuickBenchmark("mixer")]
    public static int Mixer(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        using var rig = new MixerRig();
        var buffers = (int)(SECONDS * MixerRig.RATE / MixerRig.BUFFER_FRAMES);
        var times = new List<double>();
        long allocated = 0;
        for (var round = 0; round <= rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var b = 0; b < buffers; b++) rig.RenderBuffer();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Round 0 warms the JIT and the one-shot slots.
            if (round == 0) continue;
            times.Add(elapsed);
            allocated += bytes;
        }
        times.Sort();
        var median = times[times.Count / 2];
        var best = times[0];
        var perBuffer = allocated / (double)(buffers * rounds);
        Console.WriteLine($"mixer: 1 song + 8 one-shot sources, {SECONDS:0} s at {MixerRig.RATE} Hz stereo in {MixerRig.BUFFER_FRAMES}-frame buffers, {rounds} rounds");
        Console.WriteLine($"  median {median * 1000:0.0} ms = {SECONDS / median:0}x real time (best {SECONDS / best:0}x)");
        Console.WriteLine($"  allocated {perBuffer:0.##} bytes per mixed buffer");
        var ok = SECONDS / median >= 200 && allocated == 0;
        Console.WriteLine(ok ? "  target met (>= 200x real time, 0 bytes per buffer)" : "  TARGET MISSED (>= 200x real time, 0 bytes per buffer)");
        return ok ? 0 : 1;
    }
}
