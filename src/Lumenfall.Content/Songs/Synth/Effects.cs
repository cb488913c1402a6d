namespace Lumenfall.Content.Songs.Synth;

/// <summary>Transition effects: risers into a section and impacts on its first beat.</summary>
internal static class Transitions
{
    private const double SR = Dsp.SAMPLE_RATE;

    public static int Riser(MixBus bus, int length, ref Noise noise)
    {
        var count = Math.Min(length, bus.ScratchLeft.Length);
        var bl = new Svf();
        var br = new Svf();
        var l = bus.ScratchLeft;
        var r = bus.ScratchRight;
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

    public static int Impact(MixBus bus, ref Noise noise)
    {
        var count = (int)(1.6 * SR);
        var lp = new Svf();
        var l = bus.ScratchLeft;
        var r = bus.ScratchRight;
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

    /// <summary>Dust and clicks of an old record; written straight into the mix in scratch-sized pieces.</summary>
    public static void Vinyl(MixBus bus, int seed)
    {
        var noise = new Noise(seed);
        var hiss = new Svf();
        hiss.Set(5000, 0.6);
        var click = new Svf();
        click.Set(2500, 1.5);
        var pop = 0.0;
        for (var i = 0; i < bus.Length; i++)
        {
            var n = noise.Next();
            if (n > 0.9994f) pop = (noise.Next() + 1) * 0.5;
            var c = click.Band(pop * noise.Next());
            pop *= 0.93;
            var s = (float)(hiss.Low(noise.Next()) * 0.004 + c * 0.05);
            bus.Left[i] += s;
            bus.Right[i] += s * 0.9f;
        }
    }
}

/// <summary>
/// A Schroeder-Moorer room: eight damped combs and four all-passes per side, with the right side's delays
/// slightly longer so the tail spreads across the stereo field.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] combTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] allPassTunings = [556, 441, 341, 225];
    private const int STEREO_SPREAD = 23;

    public static void Process(float[] send, float[] left, float[] right, double roomSize, double damping, float wet)
    {
        // The two sides share nothing but their input, so they run side by side.
        Parallel.Invoke(
            () => ProcessSide(send, left, 0, roomSize, damping, wet),
            () => ProcessSide(send, right, STEREO_SPREAD, roomSize, damping, wet));
    }

    private const int BLOCK = 4096;

    private static void ProcessSide(float[] send, float[] output, int spread, double roomSize, double damping, float wet)
    {
        // Block by block, each comb and all-pass runs its own tight loop over the block with its state in locals;
        // per sample the combs still add up in the same order.
        var combs = new float[combTunings.Length][];
        var combPos = new int[combTunings.Length];
        var combStore = new float[combTunings.Length];
        for (var c = 0; c < combs.Length; c++) combs[c] = new float[combTunings[c] + spread];
        var passes = new float[allPassTunings.Length][];
        var passPos = new int[allPassTunings.Length];
        for (var a = 0; a < passes.Length; a++) passes[a] = new float[allPassTunings[a] + spread];
        var feedback = (float)(0.7 + 0.28 * roomSize);
        var damp = (float)damping;
        var keep = 1f - damp;
        var input = new float[BLOCK];
        var sum = new float[BLOCK];
        for (var from = 0; from < send.Length; from += BLOCK)
        {
            var n = Math.Min(BLOCK, send.Length - from);
            for (var i = 0; i < n; i++) input[i] = send[from + i] * 0.015f;
            Array.Clear(sum, 0, n);
            // The eight combs in two groups of four: each comb's damping state is a chain of dependent
            // multiplies, and four independent chains keep the processor busy where one would leave it waiting.
            for (var c = 0; c + 3 < combs.Length; c += 4)
            {
                var b0 = combs[c];
                var b1 = combs[c + 1];
                var b2 = combs[c + 2];
                var b3 = combs[c + 3];
                int i0 = combPos[c], i1 = combPos[c + 1], i2 = combPos[c + 2], i3 = combPos[c + 3];
                float s0 = combStore[c], s1 = combStore[c + 1], s2 = combStore[c + 2], s3 = combStore[c + 3];
                for (var i = 0; i < n; i++)
                {
                    var x = input[i];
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
            for (var a = 0; a < passes.Length; a++)
            {
                var buf = passes[a];
                var idx = passPos[a];
                for (var i = 0; i < n; i++)
                {
                    var bufOut = buf[idx];
                    buf[idx] = sum[i] + bufOut * 0.5f;
                    sum[i] = bufOut - sum[i];
                    if (++idx == buf.Length) idx = 0;
                }
                passPos[a] = idx;
            }
            for (var i = 0; i < n; i++) output[from + i] += sum[i] * wet;
        }
    }
}

/// <summary>Ping-pong echo on the dotted eighth, darkened on every repeat.</summary>
internal static class Echo
{
    public static void Process(float[] send, float[] left, float[] right, int delaySamples, float feedback, float wet)
    {
        var bufL = new float[delaySamples];
        var bufR = new float[delaySamples];
        var idx = 0;
        double lpL = 0, lpR = 0;
        for (var i = 0; i < send.Length; i++)
        {
            var outL = bufL[idx];
            var outR = bufR[idx];
            lpL += 0.35 * (outR - lpL);
            lpR += 0.35 * (outL - lpR);
            bufL[idx] = (float)(send[i] + lpL * feedback);
            bufR[idx] = (float)(lpR * feedback);
            if (++idx >= delaySamples) idx = 0;
            left[i] += outL * wet;
            right[i] += outR * wet;
        }
    }
}
