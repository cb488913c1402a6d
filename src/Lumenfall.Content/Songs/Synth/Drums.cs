/*
 * Synthesises each drum hit sample by sample into the front of the caller's scratch buffers and
 * returns the number of frames written. SongRenderer.RenderVoice picks the method for a note, and
 * Ensure then copies out just that many frames, so whatever an earlier voice left beyond the count
 * does no harm. Filters, phase and held samples are locals, so a hit inherits nothing from the one
 * before. Randomness comes only from the noise generator passed by reference, so the order and
 * number of its draws shape the sound a seed gives.
 */
namespace Lumenfall.Content.Songs.Synth;

/// <summary>Drum voices: sine sweeps, filtered noise and metallic square clusters, all envelope-shaped.</summary>
internal static class Drums
{
    /// <summary>
    /// A double, so that i / SR yields fractional seconds; integer division would give 0 throughout
    /// the first second.
    /// </summary>
    private const double SR = Dsp.SAMPLE_RATE;

    public static int Kick(Scratch scratch, KickVoice voice, ref Noise noise)
    {
        var (startHz, endHz, sweep, decay, seconds, click, drive) = voice switch
        {
            KickVoice.Boom808 => (125.0, 44.0, 0.05, 0.55, 1.3, 0.10, 1.8),
            KickVoice.Hard => (330.0, 54.0, 0.028, 0.26, 0.6, 0.30, 6.0),
            KickVoice.Chip => (420.0, 60.0, 0.02, 0.07, 0.16, 0.0, 1.0),
            KickVoice.Soft => (105.0, 47.0, 0.04, 0.15, 0.34, 0.0, 1.1),
            KickVoice.Tight => (190.0, 56.0, 0.024, 0.11, 0.28, 0.30, 1.4),
            _ => (165.0, 50.0, 0.034, 0.18, 0.45, 0.22, 1.3),
        };
        // The length depends on the voice alone, not on the note's gate, which is why Plan can
        // leave the gate out of a drum's cache key. Ensure throws if a count exceeds the gate plus
        // three seconds.
        var count = (int)(seconds * SR);
        var l = scratch.Left;
        var r = scratch.Right;
        var phase = 0.0;
        // Dividing by this brings a full-scale body back to 1 whatever the drive: for Soft,
        // tanh(1.1) is about 0.80.
        var norm = Math.Tanh(drive);
        var lowpass = new Svf();
        lowpass.Set(voice == KickVoice.Soft ? 900 : 6000, 0.7);
        var fade = (int)(0.006 * SR);
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            // Pitch falls exponentially towards endHz: the default voice starts at 165 Hz and is
            // near 92 Hz after 34 ms.
            var hz = endHz + (startHz - endHz) * Math.Exp(-t / sweep);
            // Phase is accumulated because the frequency moves; sin(2π · hz · t) would bend the
            // pitch wrongly during the sweep. Wrapping to [0, 1) also serves the square wave's
            // half-cycle test.
            phase += hz / SR;
            phase -= Math.Floor(phase);
            double body = voice == KickVoice.Chip
                ? (phase < 0.5 ? 0.6 : -0.6)
                : Math.Sin(2 * Math.PI * phase);
            var amp = Math.Exp(-t / decay);
            // Hard gets a slower second decay that takes over at about 0.32 s, then a quick
            // release from 0.45 s that brings it near silence by its end at 0.6 s.
            if (voice == KickVoice.Hard) amp = Math.Max(amp, 0.55 * Math.Exp(-t / 0.5)) * (t < 0.45 ? 1 : Math.Exp(-(t - 0.45) / 0.03));
            var s = Math.Tanh(drive * body * amp) / norm;
            // The click joins after the saturation, so the drive does not distort it, but before
            // the low-pass.
            s += click * noise.Next() * Math.Exp(-t / 0.0035);
            s = lowpass.Low(s);
            // The envelope has not reached zero at the cut (Boom808 is still near 0.09), so a
            // short ramp avoids an audible step.
            if (i > count - fade) s *= (count - i) / (double)fade;
            l[i] = r[i] = (float)s;
        }
        return count;
    }

    public static int Snare(Scratch scratch, SnareVoice voice, ref Noise noise)
    {
        var (toneHz, toneDecay, noiseDecay, seconds, hp, lp, toneMix) = voice switch
        {
            SnareVoice.Gated => (190.0, 0.06, 0.30, 0.32, 900.0, 9000.0, 0.5),
            SnareVoice.Chip => (240.0, 0.02, 0.07, 0.16, 300.0, 7000.0, 0.2),
            SnareVoice.Soft => (170.0, 0.05, 0.10, 0.3, 600.0, 4200.0, 0.5),
            SnareVoice.Snappy => (210.0, 0.04, 0.11, 0.3, 1800.0, 12000.0, 0.35),
            _ => (195.0, 0.045, 0.13, 0.32, 1200.0, 10000.0, 0.45),
        };
        var count = (int)(seconds * SR);
        var l = scratch.Left;
        var r = scratch.Right;
        var hpf = new Svf();
        hpf.Set(hp, 0.7);
        var lpf = new Svf();
        lpf.Set(lp, 0.7);
        var held = 0f;
        var fade = (int)(0.008 * SR);
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            // The second partial sits at 1.72 times the first, not a whole multiple, which keeps
            // the tone drum-like rather than a clear note.
            var tone = Math.Sin(2 * Math.PI * toneHz * t) + 0.5 * Math.Sin(2 * Math.PI * toneHz * 1.72 * t);
            tone *= Math.Exp(-t / toneDecay);
            float n;
            if (voice == SnareVoice.Chip)
            {
                // Held noise: the coarse grain of an old sound chip.
                if (i % 6 == 0) held = noise.Next();
                n = held;
            }
            else n = noise.Next();
            // At 0.26 s the gated noise is still at about 0.42, so it stops dead instead of dying
            // away. The envelope is applied after the filters, so they cannot smear that cut.
            var noiseEnv = voice == SnareVoice.Gated && t > 0.26 ? 0.0 : Math.Exp(-t / noiseDecay);
            var shaped = lpf.Low(hpf.High(n)) * noiseEnv;
            var s = toneMix * tone + (1 - toneMix) * 1.6 * shaped;
            if (i > count - fade) s *= (count - i) / (double)fade;
            l[i] = r[i] = (float)s;
        }
        return count;
    }

    public static int Clap(Scratch scratch, ref Noise noise)
    {
        var count = (int)(0.35 * SR);
        var band = new Svf();
        band.Set(1250, 1.4);
        var l = scratch.Left;
        var r = scratch.Right;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            // Three quick bursts then a tail: hands that never quite clap together.
            double env;
            // The remainder restarts the decay at 0, 9 and 18 ms, each burst falling to about 0.04
            // before the next; the tail then starts from 1 at 27 ms.
            if (t < 0.027) env = Math.Exp(-(t % 0.009) / 0.0028);
            else env = Math.Exp(-(t - 0.027) / 0.085);
            var s = band.Band(noise.Next()) * env * 2.4;
            l[i] = r[i] = (float)s;
        }
        return count;
    }

    /// <summary>
    /// Hat scales these by 320 (640 Hz to about 2.6 kHz) and Crash by 371, so the two share a
    /// timbre at different pitches.
    /// </summary>
    private static readonly double[] metalRatios = [2.0, 3.0, 4.16, 5.43, 6.79, 8.21];

    public static int Hat(Scratch scratch, HatVoice voice, bool open, ref Noise noise)
    {
        var decay = open ? 0.22 : 0.032;
        if (voice == HatVoice.Chip) decay *= 0.6;
        var count = (int)((open ? 0.5 : 0.12) * SR);
        var hpf = new Svf();
        hpf.Set(voice == HatVoice.Soft ? 5500 : 7200, 0.8);
        var lpf = new Svf();
        lpf.Set(voice == HatVoice.Soft ? 9500 : 16000, 0.7);
        var l = scratch.Left;
        var r = scratch.Right;
        var held = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            double metal = 0;
            if (voice != HatVoice.Chip)
                foreach (var ratio in metalRatios)
                    metal += (ratio * 40.0 * t * 8.0 % 1.0) < 0.5 ? 1 : -1;
            float n;
            if (voice == HatVoice.Chip)
            {
                // Each draw lasts two samples, a finer grain than the Chip snare's six.
                if (i % 2 == 0) held = noise.Next();
                n = held;
            }
            else n = noise.Next();
            // Six squares sum to between -6 and 6, so the metal adds at most 0.48 either way.
            var raw = voice == HatVoice.Chip ? n : 0.55 * n + 0.08 * metal;
            var env = Math.Exp(-t / decay);
            var s = lpf.Low(hpf.High(raw)) * env * 1.5;
            l[i] = r[i] = (float)s;
        }
        return count;
    }

    /// <summary>A woody rim click, the small percussion of the Latin and funk grooves.</summary>
    public static int Perc(Scratch scratch, ref Noise noise)
    {
        var count = (int)(0.12 * SR);
        var band = new Svf();
        band.Set(2200, 3);
        var l = scratch.Left;
        var r = scratch.Right;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            var s = 0.8 * Math.Sin(2 * Math.PI * 820 * t) * Math.Exp(-t / 0.018) + band.Band(noise.Next()) * Math.Exp(-t / 0.01);
            l[i] = r[i] = (float)s;
        }
        return count;
    }

    public static int Crash(Scratch scratch, ref Noise noise)
    {
        var count = (int)(2.4 * SR);
        // Each side needs its own filter, since a filter carries state from sample to sample; the
        // slightly different cutoffs also set the sides apart.
        var hpl = new Svf();
        hpl.Set(4500, 0.7);
        var hpr = new Svf();
        hpr.Set(4700, 0.7);
        var l = scratch.Left;
        var r = scratch.Right;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            double metal = 0;
            foreach (var ratio in metalRatios) metal += (ratio * 53.0 * t * 7.0 % 1.0) < 0.5 ? 1 : -1;
            // The second factor starts at 0 and rises within a few milliseconds, softening the
            // onset.
            var env = Math.Exp(-t / 0.7) * (1 - Math.Exp(-t / 0.002));
            // Left and right draw separate noise, left first, which makes the crash wide, while
            // the metal is common to both.
            l[i] = (float)(hpl.High(0.7 * noise.Next() + 0.05 * metal) * env);
            r[i] = (float)(hpr.High(0.7 * noise.Next() + 0.05 * metal) * env);
        }
        return count;
    }
}
