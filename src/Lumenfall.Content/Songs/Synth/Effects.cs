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
        ProcessSide(send, left, 0, roomSize, damping, wet);
        ProcessSide(send, right, STEREO_SPREAD, roomSize, damping, wet);
    }

    private static void ProcessSide(float[] send, float[] output, int spread, double roomSize, double damping, float wet)
    {
        var combs = new float[combTunings.Length][];
        var combIndex = new int[combTunings.Length];
        var combStore = new double[combTunings.Length];
        for (var c = 0; c < combs.Length; c++) combs[c] = new float[combTunings[c] + spread];
        var passes = new float[allPassTunings.Length][];
        var passIndex = new int[allPassTunings.Length];
        for (var a = 0; a < passes.Length; a++) passes[a] = new float[allPassTunings[a] + spread];
        var feedback = 0.7 + 0.28 * roomSize;
        for (var i = 0; i < send.Length; i++)
        {
            var input = send[i] * 0.015;
            double sum = 0;
            for (var c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                var y = buf[combIndex[c]];
                combStore[c] = y * (1 - damping) + combStore[c] * damping;
                buf[combIndex[c]] = (float)(input + combStore[c] * feedback);
                if (++combIndex[c] >= buf.Length) combIndex[c] = 0;
                sum += y;
            }
            for (var a = 0; a < passes.Length; a++)
            {
                var buf = passes[a];
                var bufOut = buf[passIndex[a]];
                buf[passIndex[a]] = (float)(sum + bufOut * 0.5);
                sum = bufOut - sum;
                if (++passIndex[a] >= buf.Length) passIndex[a] = 0;
            }
            output[i] += (float)(sum * wet);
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
