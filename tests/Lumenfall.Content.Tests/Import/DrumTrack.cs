using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Import;

/// <summary>Small known signals for the tracker and the importer: drum hits laid at exact times.</summary>
internal static class DrumTrack
{
    public const int RATE = 22050;

    /// <summary>A kick (a falling 55 Hz thump) on even beats, a snare (a noise burst) on odd ones, a quiet hat on every off-beat.</summary>
    public static float[] Render(IReadOnlyList<double> beats, double seconds, double swing = 0, double noise = 0, int seed = 7)
    {
        var data = new float[(int)(seconds * RATE)];
        var rng = new Random(seed);
        for (var i = 0; i < beats.Count; i++)
        {
            if (i % 2 == 0) Kick(data, beats[i]);
            else Snare(data, beats[i], rng);
            if (i + 1 < beats.Count)
            {
                // The off-beat hat: halfway, or later by the swing (0.33: a triplet shuffle).
                var off = beats[i] + (beats[i + 1] - beats[i]) * (0.5 + swing * 0.5);
                Hat(data, off, rng);
            }
        }
        if (noise > 0)
            for (var i = 0; i < data.Length; i++) data[i] += (float)(noise * (rng.NextDouble() * 2 - 1));
        return data;
    }

    /// <summary>A click (a short decaying noise burst over a low thump) at each of <paramref name="times"/>.</summary>
    public static float[] Clicks(IEnumerable<double> times, double seconds)
    {
        var data = new float[(int)(seconds * RATE)];
        var rng = new Random(7);
        foreach (var t in times)
        {
            var start = (int)(t * RATE);
            for (var i = 0; i < 1000 && start + i < data.Length; i++)
                data[start + i] += (float)(Math.Exp(-i / 150.0) * (0.5 * Math.Sin(2 * Math.PI * 60 * i / RATE) + 0.3 * (rng.NextDouble() * 2 - 1)));
        }
        return data;
    }

    public static double[] Grid(double bpm, double seconds, double start = 0.5) =>
        Enumerable.Range(0, (int)((seconds - start) * bpm / 60)).Select(i => start + i * 60 / bpm).ToArray();

    /// <summary>Beats whose tempo moves evenly from <paramref name="from"/> to <paramref name="to"/> bpm.</summary>
    public static double[] Ramp(double from, double to, double seconds, double start = 0.5)
    {
        var beats = new List<double>();
        for (var t = start; t < seconds - 0.2;)
        {
            beats.Add(t);
            var bpm = from + (to - from) * (t / seconds);
            t += 60 / bpm;
        }
        return beats.ToArray();
    }

    /// <summary>
    /// Bars of sixteen steps at <paramref name="bpm"/>, one character a sixteenth ('x' a hit, '.' none): a kick, a
    /// snare, an open hat (a long hiss) and a bass (a plucked 55 Hz note), each pattern cycled, from 0.5 s on.
    /// </summary>
    public static float[] Pattern(double bpm, int bars, string kick = "", string snare = "", string openHat = "", string bass = "")
    {
        var sixteenth = 15 / bpm;
        var data = new float[(int)((0.5 + bars * 16 * sixteenth + 1) * RATE)];
        var rng = new Random(11);
        for (var step = 0; step < bars * 16; step++)
        {
            var t = 0.5 + step * sixteenth;
            if (On(kick, step)) Kick(data, t);
            if (On(snare, step)) Snare(data, t, rng);
            if (On(openHat, step)) OpenHat(data, t, rng);
            if (On(bass, step)) Bass(data, t);
        }
        return data;
    }

    private static bool On(string pattern, int step) => pattern.Length > 0 && pattern[step % pattern.Length] == 'x';

    public static AudioClip Clip(float[] mono, string name = "drums") => new(name, mono, 1, RATE);

    public static byte[] Wav(float[] mono) => WavCodec.Encode(Clip(mono));

    private static void Kick(float[] data, double t)
    {
        var start = (int)(t * RATE);
        double phase = 0;
        for (var i = 0; i < RATE / 4 && start + i < data.Length; i++)
        {
            var f = 55 + 90 * Math.Exp(-i / 400.0);
            phase += 2 * Math.PI * f / RATE;
            data[start + i] += (float)(0.8 * Math.Exp(-i / 2500.0) * Math.Sin(phase));
        }
    }

    private static void Snare(float[] data, double t, Random rng)
    {
        var start = (int)(t * RATE);
        for (var i = 0; i < RATE / 6 && start + i < data.Length; i++)
            data[start + i] += (float)(0.5 * Math.Exp(-i / 1200.0) * ((rng.NextDouble() * 2 - 1) + 0.4 * Math.Sin(2 * Math.PI * 190 * i / RATE)));
    }

    private static void OpenHat(float[] data, double t, Random rng)
    {
        var start = (int)(t * RATE);
        var last = 0.0;
        for (var i = 0; i < RATE / 5 && start + i < data.Length; i++)
        {
            var white = rng.NextDouble() * 2 - 1;
            data[start + i] += (float)(0.3 * Math.Exp(-i / 1500.0) * (white - last));
            last = white;
        }
    }

    private static void Bass(float[] data, double t)
    {
        var start = (int)(t * RATE);
        var length = RATE / 5;
        for (var i = 0; i < length && start + i < data.Length; i++)
        {
            var phase = 2 * Math.PI * 55 * i / RATE;
            // A saw's first three partials, plucked: the low band rises at once, and the pitch holds. The last
            // quarter fades out, so that the note's end is no click.
            var tone = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.33 * Math.Sin(3 * phase);
            var release = Math.Min(1, (length - i) / (length / 4.0));
            data[start + i] += (float)(0.5 * Math.Min(1, i / 40.0) * release * Math.Exp(-i / 3000.0) * tone);
        }
    }

    private static void Hat(float[] data, double t, Random rng)
    {
        var start = (int)(t * RATE);
        var last = 0.0;
        for (var i = 0; i < RATE / 30 && start + i < data.Length; i++)
        {
            var white = rng.NextDouble() * 2 - 1;
            // A first difference tilts the noise up into the hats' band.
            data[start + i] += (float)(0.15 * Math.Exp(-i / 150.0) * (white - last));
            last = white;
        }
    }
}
