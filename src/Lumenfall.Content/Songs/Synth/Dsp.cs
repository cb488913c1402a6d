namespace Lumenfall.Content.Songs.Synth;

/// <summary>Small pure helpers shared by every voice.</summary>
internal static class Dsp
{
    public const int SAMPLE_RATE = 44100;

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    /// <summary>
    /// Band-limited step correction; without it the saws and squares alias audibly above a few hundred hertz.
    /// </summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Pulse(double phase, double dt, double width)
    {
        var v = phase < width ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        var shifted = phase - width;
        if (shifted < 0) shifted += 1.0;
        v -= PolyBlep(shifted, dt);
        return v;
    }

    public static double Triangle(double phase) => phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase;

    /// <summary>Soft clipper with unity slope at zero; used for warmth, never as the final ceiling.</summary>
    public static double SoftClip(double x) => Math.Tanh(x);
}

/// <summary>Deterministic white noise: the same seed gives the same stream on every machine.</summary>
internal struct Noise
{
    private uint state;

    public Noise(int seed)
    {
        state = (uint)seed * 2654435761u + 0x9E3779B9u;
        if (state == 0) state = 1;
    }

    public float Next()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2.0f / 16777216.0f) - 1.0f;
    }
}

/// <summary>
/// Zero-delay-feedback state variable filter; it stays stable while the cutoff sweeps every sample,
/// which the risers and wobbles need.
/// </summary>
internal struct Svf
{
    private double ic1, ic2, a1, a2, a3, k;

    public void Set(double cutoffHz, double q)
    {
        var fc = Math.Clamp(cutoffHz, 10.0, Dsp.SAMPLE_RATE * 0.45);
        var g = Math.Tan(Math.PI * fc / Dsp.SAMPLE_RATE);
        k = 1.0 / Math.Max(q, 0.05);
        a1 = 1.0 / (1.0 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(double v0, out double low, out double band, out double high)
    {
        var v3 = v0 - ic2;
        var v1 = a1 * ic1 + a2 * v3;
        var v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2.0 * v1 - ic1;
        ic2 = 2.0 * v2 - ic2;
        low = v2;
        band = v1;
        high = v0 - k * v1 - v2;
    }

    /// <summary>
    /// High-passes two channels in place and adds the squares of the results onto <paramref name="squareSum"/> in
    /// order. The same arithmetic as <see cref="High"/>, with the filter states held in locals over the block rather
    /// than read back from memory every sample.
    /// </summary>
    public static void HighPair(ref Svf left, ref Svf right, Span<float> l, Span<float> r, ref double squareSum)
    {
        double la1 = left.a1, la2 = left.a2, la3 = left.a3, lk = left.k, lc1 = left.ic1, lc2 = left.ic2;
        double ra1 = right.a1, ra2 = right.a2, ra3 = right.a3, rk = right.k, rc1 = right.ic1, rc2 = right.ic2;
        var sum = squareSum;
        for (var i = 0; i < l.Length; i++)
        {
            double x = l[i];
            var v3 = x - lc2;
            var v1 = la1 * lc1 + la2 * v3;
            var v2 = lc2 + la2 * lc1 + la3 * v3;
            lc1 = 2.0 * v1 - lc1;
            lc2 = 2.0 * v2 - lc2;
            var a = (float)(x - lk * v1 - v2);
            double y = r[i];
            var w3 = y - rc2;
            var w1 = ra1 * rc1 + ra2 * w3;
            var w2 = rc2 + ra2 * rc1 + ra3 * w3;
            rc1 = 2.0 * w1 - rc1;
            rc2 = 2.0 * w2 - rc2;
            var b = (float)(y - rk * w1 - w2);
            l[i] = a;
            r[i] = b;
            sum += a * (double)a + b * (double)b;
        }
        left.ic1 = lc1;
        left.ic2 = lc2;
        right.ic1 = rc1;
        right.ic2 = rc2;
        squareSum = sum;
    }

    public double Low(double x)
    {
        Process(x, out var l, out _, out _);
        return l;
    }

    public double Band(double x)
    {
        Process(x, out _, out var b, out _);
        return b;
    }

    public double High(double x)
    {
        Process(x, out _, out _, out var h);
        return h;
    }
}
