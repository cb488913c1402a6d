/*
 * Computes a stereo clip one frame at a time: three decaying voices, restarted by remainders of
 * the frame index, are summed, clamped, and written as a left and a right sample.
 */
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Showcase;

/// <summary>A short synthesised loop at 120 beats a minute: a kick on the beat, a hat between, a bright arpeggio on top.</summary>
internal static class ShowcaseMusic
{
    public static AudioClip Create(int sampleRate, int seconds)
    {
        var frames = sampleRate * seconds;
        var data = new float[frames * 2];
        // The fixed seed gives the same hat noise on each run.
        var noise = new Random(7);
        int[] arp = [0, 7, 12, 15, 12, 7, 3, 10];
        var beat = sampleRate / 2;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)sampleRate;
            var inBeat = (i % beat) / (double)sampleRate;
            var kick = Math.Sin(2 * Math.PI * (50 + 90 * Math.Exp(-inBeat * 30)) * inBeat) * Math.Exp(-inBeat * 9);
            // Shifted by half a beat, this reaches zero midway between kicks, where the hat's
            // envelope peaks.
            var offBeat = ((i + beat / 2) % beat) / (double)sampleRate;
            var hat = (noise.NextDouble() * 2 - 1) * Math.Exp(-offBeat * 60) * 0.25;
            // Four steps a beat: at 48000 Hz a step is 6000 frames, so the eight notes repeat
            // after two beats.
            var step = i / (beat / 4);
            var note = 220.0 * Math.Pow(2, arp[step % arp.Length] / 12.0);
            var inStep = (i % (beat / 4)) / (double)sampleRate;
            var lead = (Math.Sin(2 * Math.PI * note * t) + 0.4 * Math.Sin(4 * Math.PI * note * t)) * Math.Exp(-inStep * 12) * 0.18;
            var s = (float)Math.Clamp(kick * 0.6 + hat + lead, -1.0, 1.0);
            var pan = (float)(0.15 * Math.Sin(2 * Math.PI * 0.25 * t));
            data[i * 2] = s * (1f - pan);
            data[i * 2 + 1] = s * (1f + pan);
        }
        return new AudioClip("showcase-loop", data, 2, sampleRate);
    }
}
