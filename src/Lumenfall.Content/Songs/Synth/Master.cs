namespace Lumenfall.Content.Songs.Synth;

/// <summary>The last stage: DC removal, a level match to the song's loudness and a peak limiter.</summary>
internal static class Master
{
    /// <summary>−0.5 dBFS leaves room for the rounding of a 16-bit file under a −0.3 dBFS promise.</summary>
    public static readonly float Ceiling = Dsp.DbToGain(-0.5);

    public static void Process(float[] left, float[] right, float loudnessDb)
    {
        Parallel.Invoke(() => HighPass(left), () => HighPass(right));
        var rms = Rms(left, right);
        if (rms > 1e-9)
        {
            var gain = (float)(Dsp.DbToGain(loudnessDb) / rms);
            for (var i = 0; i < left.Length; i++)
            {
                left[i] *= gain;
                right[i] *= gain;
            }
        }
        Limit(left, right);
    }

    public static double Rms(float[] left, float[] right)
    {
        double sum = 0;
        for (var i = 0; i < left.Length; i++) sum += left[i] * (double)left[i] + right[i] * (double)right[i];
        return Math.Sqrt(sum / Math.Max(1, 2 * left.Length));
    }

    private static void HighPass(float[] x)
    {
        var f = new Svf();
        f.Set(22, 0.7);
        for (var i = 0; i < x.Length; i++) x[i] = (float)f.High(x[i]);
    }

    /// <summary>
    /// Offline look-ahead limiter. The gain each sample needs is known in advance, so the envelope ramps down
    /// before a peak arrives (5 ms) and recovers slowly after (120 ms); it never exceeds the needed gain, so no
    /// sample can pass the ceiling, and the final clamp only guards against float rounding.
    /// </summary>
    public static void Limit(float[] left, float[] right)
    {
        var n = left.Length;
        var gain = new float[n];
        for (var i = 0; i < n; i++)
        {
            var peak = Math.Max(Math.Abs(left[i]), Math.Abs(right[i]));
            gain[i] = peak > Ceiling ? Ceiling / peak : 1f;
        }
        var attackStep = 1f / (0.005f * Dsp.SAMPLE_RATE);
        for (var i = n - 2; i >= 0; i--) gain[i] = Math.Min(gain[i], gain[i + 1] + attackStep);
        var release = (float)(1 - Math.Exp(-1.0 / (0.12 * Dsp.SAMPLE_RATE)));
        var env = 1f;
        for (var i = 0; i < n; i++)
        {
            env = Math.Min(gain[i], env + (1 - env) * release);
            left[i] = Math.Clamp(left[i] * env, -Ceiling, Ceiling);
            right[i] = Math.Clamp(right[i] * env, -Ceiling, Ceiling);
        }
    }
}
