using System.Numerics;

namespace Lumenfall.Content.Songs.Synth;

/// <summary>Transition effects: risers into a section and impacts on its first beat.</summary>
internal static class Transitions
{
    private const double SR = Dsp.SAMPLE_RATE;

    public static int Riser(Scratch scratch, int length, ref Noise noise)
    {
        var count = Math.Min(length, scratch.Left.Length);
        var bl = new Svf();
        var br = new Svf();
        var l = scratch.Left;
        var r = scratch.Right;
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var x = i / (double)count;
            if ((i & 15) == 0)
            {
                var cut = 250 * Math.Pow(40, x);
                bl.Set(cut, 2.2);
                br.Set(cut * 1.07, 2.2);
            }
            var hz = 110 * Math.Pow(4, x);
            phase = (phase + hz / SR) % 1.0;
            var tone = Dsp.Saw(phase, hz / SR) * 0.12;
            var amp = x * x * 0.8;
            l[i] = (float)((bl.Band(noise.Next()) * 1.8 + tone) * amp);
            r[i] = (float)((br.Band(noise.Next()) * 1.8 + tone) * amp);
        }
        return count;
    }

    public static int Impact(Scratch scratch, ref Noise noise)
    {
        var count = (int)(1.6 * SR);
        var lp = new Svf();
        var l = scratch.Left;
        var r = scratch.Right;
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            var hz = 32 + 60 * Math.Exp(-t / 0.12);
            phase = (phase + hz / SR) % 1.0;
            var boom = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.55);
            if ((i & 15) == 0) lp.Set(200 + 5000 * Math.Exp(-t / 0.15), 0.8);
            var hiss = lp.Low(noise.Next()) * Math.Exp(-t / 0.35) * 0.5;
            var s = Math.Tanh(1.5 * (boom + hiss)) * 0.8;
            l[i] = r[i] = (float)s;
        }
        return count;
    }
}

/// <summary>Dust and clicks of an old record, added straight into the mix block by block.</summary>
internal sealed class VinylDust
{
    private Noise noise;
    private Svf hiss;
    private Svf click;
    private double pop;

    public VinylDust(int seed)
    {
        noise = new Noise(seed);
        hiss.Set(5000, 0.6);
        click.Set(2500, 1.5);
    }

    public void Process(Span<float> left, Span<float> right)
    {
        for (var i = 0; i < left.Length; i++)
        {
            var n = noise.Next();
            if (n > 0.9994f) pop = (noise.Next() + 1) * 0.5;
            var c = click.Band(pop * noise.Next());
            pop *= 0.93;
            var s = (float)(hiss.Low(noise.Next()) * 0.004 + c * 0.05);
            left[i] += s;
            right[i] += s * 0.9f;
        }
    }
}

/// <summary>
/// A Schroeder-Moorer room: eight damped combs and four all-passes per side, with the right side's delays
/// slightly longer so the tail spreads across the stereo field. It runs block by block in three steps (the first
/// four combs, the other four, the all-passes), each keeping its own state, so that the steps of one side can
/// work on consecutive blocks at the same time; per sample the combs still add up in the same order.
/// </summary>
internal sealed class ReverbSide
{
    private static readonly int[] combTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] allPassTunings = [556, 441, 341, 225];
    public const int STEREO_SPREAD = 23;

    private readonly float[][] combs = new float[combTunings.Length][];
    private readonly int[] combPos = new int[combTunings.Length];
    private readonly float[] combStore = new float[combTunings.Length];
    private readonly float[][] passes = new float[allPassTunings.Length][];
    private readonly int[] passPos = new int[allPassTunings.Length];
    private readonly float feedback;
    private readonly float damp;
    private readonly float keep;
    private readonly float wet;

    public ReverbSide(int spread, double roomSize, double damping, float wet)
    {
        for (var c = 0; c < combs.Length; c++) combs[c] = new float[combTunings[c] + spread];
        for (var a = 0; a < passes.Length; a++) passes[a] = new float[allPassTunings[a] + spread];
        feedback = (float)(0.7 + 0.28 * roomSize);
        damp = (float)damping;
        keep = 1f - damp;
        this.wet = wet;
    }

    /// <summary>Combs 0-3 (<paramref name="group"/> 0) or 4-7 (1) over one block, added onto <paramref name="sum"/>.</summary>
    public void Combs(int group, ReadOnlySpan<float> send, Span<float> sum)
    {
        var c = group * 4;
        // Each comb's damping state is a chain of dependent multiplies; four independent chains keep the
        // processor busy where one would leave it waiting.
        var b0 = combs[c];
        var b1 = combs[c + 1];
        var b2 = combs[c + 2];
        var b3 = combs[c + 3];
        int i0 = combPos[c], i1 = combPos[c + 1], i2 = combPos[c + 2], i3 = combPos[c + 3];
        float s0 = combStore[c], s1 = combStore[c + 1], s2 = combStore[c + 2], s3 = combStore[c + 3];
        for (var i = 0; i < send.Length; i++)
        {
            var x = send[i] * 0.015f;
            var y0 = b0[i0];
            var y1 = b1[i1];
            var y2 = b2[i2];
            var y3 = b3[i3];
            s0 = y0 * keep + s0 * damp;
            s1 = y1 * keep + s1 * damp;
            s2 = y2 * keep + s2 * damp;
            s3 = y3 * keep + s3 * damp;
            b0[i0] = x + s0 * feedback;
            b1[i1] = x + s1 * feedback;
            b2[i2] = x + s2 * feedback;
            b3[i3] = x + s3 * feedback;
            if (++i0 == b0.Length) i0 = 0;
            if (++i1 == b1.Length) i1 = 0;
            if (++i2 == b2.Length) i2 = 0;
            if (++i3 == b3.Length) i3 = 0;
            sum[i] = sum[i] + y0 + y1 + y2 + y3;
        }
        combPos[c] = i0;
        combPos[c + 1] = i1;
        combPos[c + 2] = i2;
        combPos[c + 3] = i3;
        combStore[c] = s0;
        combStore[c + 1] = s1;
        combStore[c + 2] = s2;
        combStore[c + 3] = s3;
    }

    /// <summary>The all-passes over one block of comb sums, then the wet signal added onto the output.</summary>
    public void AllPasses(Span<float> sum, Span<float> output)
    {
        for (var a = 0; a < passes.Length; a++)
        {
            var buf = passes[a];
            var idx = passPos[a];
            // Every delay is far longer than a vector, so a vector of samples reads nothing it writes; between
            // the wraps of the delay line the all-pass runs on whole vectors, each lane doing what the scalar step does.
            var i = 0;
            var width = Vector<float>.Count;
            var half = new Vector<float>(0.5f);
            while (i < sum.Length)
            {
                var run = Math.Min(sum.Length - i, buf.Length - idx);
                var line = buf.AsSpan(idx, run);
                var x = sum.Slice(i, run);
                var j = 0;
                if (Vector.IsHardwareAccelerated)
                    for (; j <= run - width; j += width)
                    {
                        var bufOut = new Vector<float>(line[j..]);
                        var input = new Vector<float>(x[j..]);
                        (input + bufOut * half).CopyTo(line[j..]);
                        (bufOut - input).CopyTo(x[j..]);
                    }
                for (; j < run; j++)
                {
                    var bufOut = line[j];
                    line[j] = x[j] + bufOut * 0.5f;
                    x[j] = bufOut - x[j];
                }
                i += run;
                idx += run;
                if (idx == buf.Length) idx = 0;
            }
            passPos[a] = idx;
        }
        for (var i = 0; i < sum.Length; i++) output[i] += sum[i] * wet;
    }
}

/// <summary>Ping-pong echo on the dotted eighth, darkened on every repeat; block by block, its state kept between blocks.</summary>
internal sealed class Echo(int delaySamples, float feedback, float wet)
{
    private readonly float[] bufL = new float[delaySamples];
    private readonly float[] bufR = new float[delaySamples];
    private int idx;
    private double lpL, lpR;

    public void Process(ReadOnlySpan<float> send, Span<float> left, Span<float> right)
    {
        var i0 = idx;
        double l = lpL, r = lpR;
        for (var i = 0; i < send.Length; i++)
        {
            var outL = bufL[i0];
            var outR = bufR[i0];
            l += 0.35 * (outR - l);
            r += 0.35 * (outL - r);
            bufL[i0] = (float)(send[i] + l * feedback);
            bufR[i0] = (float)(r * feedback);
            if (++i0 >= bufL.Length) i0 = 0;
            left[i] += outL * wet;
            right[i] += outR * wet;
        }
        idx = i0;
        lpL = l;
        lpR = r;
    }
}
