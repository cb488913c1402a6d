using System.Diagnostics;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>How fast the mixer renders a song under eight busy one-shot sources, and what it allocates.</summary>
public static class AudioMixerBenchmark
{
    private const int RATE = 48_000;
    private const int BUFFER_FRAMES = 1024;
    private const double SECONDS = 10;

    [QuickBenchmark("mixer")]
    public static int Mixer(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var host = new HeadlessHost();
        var system = AudioSystem.Install(host.World, NullAudioDevice.Scripted(host.World, RATE, 2));

        // The song is 44.1 kHz stereo, so every frame goes through the resampler, as shipped songs do on a 48 kHz device.
        var songClip = AudioClip.Create("song", 44_100 * 30, 2, 44_100, (f, c) => 0.3f * MathF.Sin(f * (c == 0 ? 0.0627f : 0.0419f)));
        var song = host.World.CreateObject("song").AddComponent<AudioSource>();
        song.Clip = songClip;
        song.Loop = true;
        song.Play();

        var shots = new AudioSource[8];
        var shotClips = new AudioClip[8];
        for (var i = 0; i < shots.Length; i++)
        {
            var hz = 300f + 110f * i;
            shotClips[i] = AudioClip.Create($"shot{i}", RATE * 3 / 10, 1, i % 2 == 0 ? RATE : 22_050, (f, _) => 0.2f * MathF.Sin(f * hz * 2 * MathF.PI / RATE));
            shots[i] = host.World.CreateObject($"sfx{i}").AddComponent<AudioSource>();
            shots[i].Pitch = 0.75f + 0.1f * i;
        }

        var buffer = new float[BUFFER_FRAMES * 2];
        var buffers = (int)(SECONDS * RATE / BUFFER_FRAMES);
        var times = new List<double>();
        long allocated = 0;
        for (var round = 0; round <= rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var b = 0; b < buffers; b++)
            {
                // Keep all eight one-shot sources sounding, retriggering each as it runs out.
                for (var i = 0; i < shots.Length; i++)
                    if (!shots[i].IsPlaying) shots[i].PlayOneShot(shotClips[i], 0.8f);
                system.Mixer.Render(buffer, BUFFER_FRAMES);
            }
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
        Console.WriteLine($"mixer: 1 song + 8 one-shot sources, {SECONDS:0} s at {RATE} Hz stereo in {BUFFER_FRAMES}-frame buffers, {rounds} rounds");
        Console.WriteLine($"  median {median * 1000:0.0} ms = {SECONDS / median:0}x real time (best {SECONDS / best:0}x)");
        Console.WriteLine($"  allocated {perBuffer:0.##} bytes per mixed buffer");
        var ok = SECONDS / median >= 200 && allocated == 0;
        Console.WriteLine(ok ? "  target met (>= 200x real time, 0 bytes per buffer)" : "  TARGET MISSED (>= 200x real time, 0 bytes per buffer)");
        system.Dispose();
        return ok ? 0 : 1;
    }
}
