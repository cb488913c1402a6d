namespace Lumenfall.Content.Songs.Synth;

/// <summary>
/// The last stage: DC removal, a level match to the song's loudness and a peak limiter. The DC filter and the
/// loudness sum run block by block inside the song's pipeline; the rest runs once the whole song is known.
/// </summary>
internal static class Master
{
    /// <summary>−0.5 dBFS leaves room for the rounding of a 16-bit file under a −0.3 dBFS promise.</summary>
    public static readonly float Ceiling = Dsp.DbToGain(-0.5);

    /// <summary>
    /// A 22 Hz high-pass on both sides, its state kept between blocks, and the sum of squares of its output, added
    /// sample by sample in song order. The three chains wait on their own arithmetic, so one loop keeps them all going.
    /// </summary>
    public sealed class DcFilter
    {
        private Svf left;
        private Svf right;
        private double squareSum;

        public DcFilter()
        {
            left.Set(22, 0.7);
            right.Set(22, 0.7);
        }

        public void Process(Span<float> l, Span<float> r) => Svf.HighPair(ref left, ref right, l, r, ref squareSum);

        public double Rms(int frames) => Math.Sqrt(squareSum / Math.Max(1, 2 * frames));
    }

    private const int SEGMENT = 1 << 16;

    /// <summary>
    /// Brings the song to its loudness, limits it, fades the tail from <paramref name="fadeFrom"/> to the end
    /// and writes left and right alternating into <paramref name="interleaved"/>. <paramref name="work"/> is a spare
    /// buffer of the song's length.
    /// </summary>
    public static void Finish(float[] left, float[] right, double rms, float loudnessDb, int fadeFrom, float[] interleaved, float[] work)
    {
        var n = left.Length;
        // Multiplying by one changes no float, so a silent song goes through the same steps.
        var level = rms > 1e-9 ? (float)(Dsp.DbToGain(loudnessDb) / rms) : 1f;
        var gain = BackwardGain(left, right, level, work);
        var fadeSpan = n - fadeFrom;
        var fadeTo = fadeSpan > 0 && fadeFrom < n ? fadeFrom : n;
        var release = (float)(1 - Math.Exp(-1.0 / (0.12 * Dsp.SAMPLE_RATE)));
        var env = 1f;
        for (var i = 0; i < n; i++)
        {
            // The envelope and the gains are positive, where this is the same as Math.Min and shorter to wait for.
            var next = env + (1 - env) * release;
            var g = gain[i];
            env = g < next ? g : next;
            gain[i] = env;
        }
        // The output is a fresh array, and touching its pages for the first time costs more than the arithmetic:
        // it is written side by side.
        Parallel.For(0, (n + SEGMENT - 1) / SEGMENT, k =>
        {
            var end = Math.Min(n, (k + 1) * SEGMENT);
            for (var i = k * SEGMENT; i < end; i++)
            {
                var l = Math.Clamp(left[i] * level * gain[i], -Ceiling, Ceiling);
                var r = Math.Clamp(right[i] * level * gain[i], -Ceiling, Ceiling);
                // The reverb rings on past the last bar; it fades out over the second half of the tail instead of being cut.
                if (i >= fadeTo)
                {
                    var f = (n - i) / (float)fadeSpan;
                    l *= f;
                    r *= f;
                }
                interleaved[2 * i] = l;
                interleaved[2 * i + 1] = r;
            }
        });
    }

    /// <summary>How far the look-ahead ramp reaches: from any gain up to 1 takes under this many steps.</summary>
    private const int RAMP_REACH = 256;

    /// <summary>
    /// Offline look-ahead limiter. The gain each sample needs is known in advance, so the envelope ramps down
    /// before a peak arrives (5 ms) and recovers slowly after (120 ms); it never exceeds the needed gain, so no
    /// sample can pass the ceiling, and the final clamp only guards against float rounding.
    /// </summary>
    private static float[] BackwardGain(float[] left, float[] right, float level, float[] gain)
    {
        var n = left.Length;
        var attackStep = 1f / (0.005f * Dsp.SAMPLE_RATE);
        // The backward ramp climbs by a fixed step from a gain of at least zero, so within RAMP_REACH samples it
        // always meets a sample that needs no more than its own gain; from there on the ramp is the same whatever it
        // started from. Each segment therefore starts RAMP_REACH samples into the next one and gets exactly the
        // values a single pass from the end would give.
        Parallel.For(0, (n + SEGMENT - 1) / SEGMENT, k =>
        {
            var from = k * SEGMENT;
            var end = Math.Min(n, from + SEGMENT);
            var start = Math.Min(n, end + RAMP_REACH) - 1;
            var ramp = Needed(left, right, start, level);
            if (start < end) gain[start] = ramp;
            for (var i = start - 1; i >= from; i--)
            {
                ramp = Math.Min(Needed(left, right, i, level), ramp + attackStep);
                if (i < end) gain[i] = ramp;
            }
        });
        return gain;
    }

    private static float Needed(float[] left, float[] right, int i, float level)
    {
        var peak = Math.Max(Math.Abs(left[i] * level), Math.Abs(right[i] * level));
        return peak > Ceiling ? Ceiling / peak : 1f;
    }
}
