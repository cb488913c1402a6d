/*
 * Synthesises pitched notes sample by sample into a caller-supplied Scratch, for the mix to pick
 * up afterwards. Bass, Chord and Lead follow one path: Length turns the gate and a release time
 * into a sample count, a loop advances the oscillators and switches on the voice, and Adsr shapes
 * the loudness. Oscillator phases and filters are locals, so each call starts a fresh note; the
 * detune and pan tables are the only state the calls share. The returned count matters to the
 * caller, because samples beyond it still hold whatever was in the buffers before.
 */
namespace Lumenfall.Content.Songs.Synth;

/// <summary>Bass, chord and lead voices. Each renders one note (or chord) into a scratch pair of buffers.</summary>
internal static class Tonal
{
    /// <summary>
    /// Being a double, this makes i / SR and gate / SR floating-point divisions; with the int
    /// constant they would truncate to whole seconds.
    /// </summary>
    private const double SR = Dsp.SAMPLE_RATE;

    /// <summary>Linear attack, exponential decay to sustain, linear release after the gate closes.</summary>
    private static double Adsr(int i, int gate, double attack, double decay, double sustain, double release)
    {
        var t = i / SR;
        double level;
        // An attack of zero never reaches this division, because t is then not below it, and the
        // decay is held at 1e-4 or more for the same reason. The release has no such guard and
        // must be above zero.
        if (t < attack) level = t / attack;
        else level = sustain + (1 - sustain) * Math.Exp(-(t - attack) / Math.Max(decay, 1e-4));
        if (i >= gate)
        {
            // Recomputes the level the note had when the gate closed. A Pad with its 0.45 s attack
            // and a gate of 9922 samples (0.225 s) is only half open there, so atGate is about
            // 0.5.
            var atGate = gate / SR < attack ? gate / SR / attack : sustain + (1 - sustain) * Math.Exp(-(gate / SR - attack) / Math.Max(decay, 1e-4));
            var k = 1 - (i - gate) / (release * SR);
            // The attack and decay formula keeps running after the gate, so the smaller value is
            // taken: a note cut off during its attack stops rising, while one in its decay goes on
            // falling. In the half-open Pad above, halfway through the release the level is 0.5 *
            // 0.5 = 0.25.
            level = Math.Min(level, atGate) * Math.Max(0, k);
        }
        return level;
    }

    /// <summary>
    /// The gate and the result are in samples. A release of 0.04 s adds 1764 samples plus one, so
    /// the last sample is the one where the release ramp arrives at zero. If the scratch is
    /// shorter, its length wins and the note ends before the ramp does.
    /// </summary>
    private static int Length(Scratch scratch, int gate, double release) =>
        Math.Min(scratch.Left.Length, gate + (int)(release * SR) + 1);

    /// <summary>
    /// Renders a mono bass note, the same on both sides. The gate is in samples, and songSample is
    /// the note's position in the song, which only the Reese and Wobble filters use to run their
    /// sweeps on song time.
    /// </summary>
    public static int Bass(Scratch scratch, BassVoice voice, double note, int gate, float energy, long songSample, double bpm)
    {
        var hz = Dsp.MidiToHz(note);
        var dt = hz / SR;
        var release = voice is BassVoice.Boom808 ? 0.12 : 0.04;
        var count = Length(scratch, gate, release);
        var l = scratch.Left;
        var r = scratch.Right;
        var f = new Svf();
        // p1 and p2 are wrapped into 0 to 1 because the Dsp shapes expect a phase in that range;
        // sub only feeds Math.Sin, which is periodic, so it may grow. Starting p2 at 0.37 keeps a
        // pair of saws from beginning in step.
        double p1 = 0, p2 = 0.37, sub = 0;
        var cutoffBase = 180 + 1400 * energy;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            double s;
            switch (voice)
            {
                case BassVoice.Sub:
                    sub += dt;
                    s = Math.Sin(2 * Math.PI * sub) + 0.12 * Math.Sin(4 * Math.PI * sub);
                    s *= Adsr(i, gate, 0.004, 0.3, 0.85, release);
                    break;
                case BassVoice.Saw:
                case BassVoice.Offbeat:
                {
                    p1 = (p1 + dt) % 1.0;
                    // The second saw runs 0.6 percent sharp, so on a 100 Hz note the two beat 0.6
                    // times a second. Saw is given the same scaled step, as the width of its edge
                    // correction depends on it.
                    p2 = (p2 + dt * 1.006) % 1.0;
                    sub += dt;
                    // Set computes a tangent, so the cutoff is refreshed only on every sixteenth
                    // sample. The test is true at i = 0, which is essential: a default Svf has
                    // all-zero coefficients and outputs silence until it is set. At energy 0.5 the
                    // cutoff falls from 2680 Hz towards 880 Hz.
                    if ((i & 15) == 0) f.Set(cutoffBase + 1800 * Math.Exp(-t / 0.07), 1.0);
                    var saw = 0.5 * (Dsp.Saw(p1, dt) + Dsp.Saw(p2, dt * 1.006));
                    s = f.Low(saw) + 0.5 * Math.Sin(2 * Math.PI * sub);
                    s *= voice == BassVoice.Offbeat ? Adsr(i, gate, 0.002, 0.09, 0.35, release) : Adsr(i, gate, 0.003, 0.25, 0.8, release);
                    break;
                }
                case BassVoice.Reese:
                {
                    // The saws sit 0.13 semitones above and below the note, about 1.5 percent
                    // apart, so a 55 Hz note beats roughly 0.8 times a second.
                    var dtA = dt * Math.Pow(2, 0.13 / 12);
                    var dtB = dt * Math.Pow(2, -0.13 / 12);
                    p1 = (p1 + dtA) % 1.0;
                    p2 = (p2 + dtB) % 1.0;
                    sub += dt;
                    // The slow 0.7 Hz sweep is read from the song position, so a new note picks it
                    // up where the last one was instead of restarting it.
                    if ((i & 15) == 0) f.Set(380 + 700 * energy + 200 * Math.Sin(2 * Math.PI * 0.7 * (songSample + i) / SR), 1.3);
                    s = 0.8 * f.Low(Dsp.Saw(p1, dtA) + Dsp.Saw(p2, dtB)) + 0.6 * Math.Sin(2 * Math.PI * sub);
                    // The envelope is applied after the tanh, so the amount of saturation stays
                    // the same while the note fades.
                    s = Math.Tanh(1.4 * s) * Adsr(i, gate, 0.006, 0.4, 0.9, release);
                    break;
                }
                case BassVoice.Wobble:
                {
                    p1 = (p1 + dt) % 1.0;
                    p2 = (p2 + dt * 0.5) % 1.0;
                    sub += dt;
                    // The wobble follows the song's clock, not the note's, so it stays on the grid across notes.
                    var beats = (songSample + i) * bpm / (60.0 * SR);
                    // The integer division numbers the blocks of four beats: even blocks wobble
                    // twice a beat, odd ones three times. At 120 bpm a beat is 22050 samples, so
                    // frame 88200 is beat 4 and starts the first block of triplets. Both rates are
                    // whole numbers, which puts the LFO at zero on every beat and lets the rate
                    // change without a jump; a fractional rate would break that.
                    var rate = ((long)beats / 4) % 2 == 0 ? 2.0 : 3.0;
                    var lfo = 0.5 - 0.5 * Math.Cos(2 * Math.PI * beats * rate);
                    // The cutoff is refreshed every 8 samples here, as it swings several times a
                    // beat and coarser steps would be larger. At energy 1 it moves between 120 and
                    // 2720 Hz.
                    if ((i & 7) == 0) f.Set(120 + 2600 * lfo * (0.4 + 0.6 * energy), 3.2);
                    s = f.Low(Dsp.Saw(p1, dt) + 0.7 * Dsp.Pulse(p2, dt * 0.5, 0.5));
                    s = Math.Tanh(2.2 * s) * 0.8 + 0.55 * Math.Sin(2 * Math.PI * sub);
                    s *= Adsr(i, gate, 0.005, 0.3, 0.9, release);
                    break;
                }
                case BassVoice.Square:
                    p1 = (p1 + dt) % 1.0;
                    s = 0.6 * Dsp.Pulse(p1, dt, 0.5) * Adsr(i, gate, 0.002, 0.12, 0.7, release);
                    break;
                case BassVoice.Triangle:
                {
                    p1 = (p1 + dt) % 1.0;
                    // Sixteen steps of amplitude, like the triangle channel of an old console.
                    var tri = Math.Round(Dsp.Triangle(p1) * 7.5) / 7.5;
                    s = tri * Adsr(i, gate, 0.001, 0.5, 0.95, release);
                    break;
                }
                case BassVoice.Pluck:
                {
                    p1 = (p1 + dt) % 1.0;
                    sub += dt;
                    if ((i & 15) == 0) f.Set(220 + (1500 + 1500 * energy) * Math.Exp(-t / 0.05), 1.6);
                    s = f.Low(Dsp.Saw(p1, dt)) * Math.Exp(-t / 0.3) + 0.5 * Math.Sin(2 * Math.PI * sub) * Math.Exp(-t / 0.5);
                    // With a sustain of 1 the decay term vanishes, so Adsr contributes only the
                    // short attack and the release; the fading comes from the two exponentials
                    // above. Other voices that pass 10 and 1 use it the same way.
                    s *= Adsr(i, gate, 0.002, 10, 1, release);
                    break;
                }
                case BassVoice.Acid:
                {
                    p1 = (p1 + dt) % 1.0;
                    if ((i & 7) == 0) f.Set(260 + (900 + 2600 * energy) * Math.Exp(-t / 0.11), 7.0);
                    // The high resonance can lift the filter output well above its input; tanh
                    // holds it within one before the envelope scales it.
                    s = Math.Tanh(1.8 * f.Low(Dsp.Saw(p1, dt))) * Adsr(i, gate, 0.002, 0.2, 0.7, release);
                    break;
                }
                default:
                {
                    // 808: a sine that drops into pitch, saturated so it speaks on small speakers.
                    var bend = 1 + 0.5 * Math.Exp(-t / 0.02);
                    // The bend starts at 1.5 times the pitch, about seven semitones up, and
                    // settles with a 20 ms time constant. It is summed into the phase step by
                    // step, so the changing frequency causes no phase jumps.
                    sub += dt * bend;
                    var env = Adsr(i, gate, 0.002, 0.9, 0.45, release);
                    // Here the envelope sits inside the tanh, so the saturation eases off as the
                    // note decays. Dividing by tanh(2) brings a full-level peak back to exactly 1.
                    s = Math.Tanh(2.0 * Math.Sin(2 * Math.PI * sub) * env) / Math.Tanh(2.0);
                    break;
                }
            }
            l[i] = r[i] = (float)s;
        }
        return count;
    }

    /// <summary>
    /// Detune in semitones and pan from -1 to 1 for five stacked saws, matched by index. The pans
    /// add up to zero, so both sides receive the same total weight of 2.5. The loops and phase
    /// arrays below use a literal 5, which has to change together with these lengths.
    /// </summary>
    private static readonly double[] superDetune = [-0.19, -0.09, 0.0, 0.09, 0.19];
    private static readonly double[] superPan = [-0.9, 0.5, 0.0, -0.5, 0.9];
    /// <summary>
    /// Static initialisers run in textual order, so superDetune must stay declared above both ratio
    /// tables. Detuning by 0.19 semitones gives a ratio of about 1.011; the lead's table uses 0.8
    /// of the spread.
    /// </summary>
    private static readonly double[] superRatio = [.. superDetune.Select(d => Math.Pow(2, d / 12))];
    private static readonly double[] leadRatio = [.. superDetune.Select(d => Math.Pow(2, d * 0.8 / 12))];

    public static int Chord(Scratch scratch, ChordVoice voice, IReadOnlyList<int> notes, int gate, float energy, int seed)
    {
        var release = voice switch
        {
            ChordVoice.Pad => 0.9,
            ChordVoice.Supersaw => 0.3,
            ChordVoice.EPiano => 0.25,
            ChordVoice.Organ => 0.06,
            _ => 0.15,
        };
        var count = Length(scratch, gate, release);
        var l = scratch.Left;
        var r = scratch.Right;
        Array.Clear(l, 0, count);
        Array.Clear(r, 0, count);
        var n = notes.Count;
        // Summed notes with unrelated phases grow in power with their number, so dividing by the
        // root keeps chords of different sizes about equally loud: four notes are scaled by 0.5.
        // The list must hold at least one note, as zero would make the scale infinite.
        var scale = 1.0 / Math.Sqrt(n);
        // Five phase slots per note, with note v starting at v * 5; voices that need fewer
        // oscillators leave the rest unused.
        var phases = new double[n * 5];
        var init = new Noise(seed);
        // Next returns -1 up to just below 1, mapped here to a phase from 0 to below 1. The
        // scattered starts keep the oscillators from peaking together, and the same seed always
        // gives the same chord.
        for (var k = 0; k < phases.Length; k++) phases[k] = (init.Next() + 1) * 0.5;
        var hzs = new double[n];
        for (var v = 0; v < n; v++) hzs[v] = Dsp.MidiToHz(notes[v]);
        var fl = new Svf();
        var fr = new Svf();
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            double sl = 0, sr = 0;
            switch (voice)
            {
                case ChordVoice.Supersaw:
                case ChordVoice.Stab:
                {
                    for (var v = 0; v < n; v++)
                    {
                        var hz = hzs[v];
                        for (var d = 0; d < 5; d++)
                        {
                            var dt = hz * superRatio[d] / SR;
                            // The ref local writes the advanced phase back into the array; a plain
                            // copy would leave the oscillator standing still.
                            ref var ph = ref phases[v * 5 + d];
                            ph += dt;
                            if (ph >= 1) ph -= 1;
                            var s = Dsp.Saw(ph, dt);
                            sl += s * (1 - superPan[d]) * 0.5;
                            sr += s * (1 + superPan[d]) * 0.5;
                        }
                    }
                    if ((i & 31) == 0)
                    {
                        // Stab closes and Supersaw opens. At energy 0.5 the stab falls from 5700
                        // towards 700 Hz, while the supersaw rises from 1000 towards 3600 Hz.
                        var cut = voice == ChordVoice.Stab
                            ? 700 + (2500 + 5000 * energy) * Math.Exp(-t / 0.12)
                            : 700 + 5200 * energy * (1 - Math.Exp(-t / 0.15)) + 300;
                        // Both sides get the same cutoff but need separate filters, because each
                        // Svf remembers the signal that ran through it.
                        fl.Set(cut, 0.8);
                        fr.Set(cut, 0.8);
                    }
                    var env = voice == ChordVoice.Stab ? Adsr(i, gate, 0.003, 0.22, 0.25, release) : Adsr(i, gate, 0.03, 0.6, 0.85, release);
                    sl = fl.Low(sl) * env * 0.3;
                    sr = fr.Low(sr) * env * 0.3;
                    break;
                }
                case ChordVoice.Pad:
                {
                    for (var v = 0; v < n; v++)
                    {
                        var hz = hzs[v];
                        var dtA = hz * 1.004 / SR;
                        var dtB = hz * 0.996 / SR;
                        ref var a = ref phases[v * 5];
                        ref var b = ref phases[v * 5 + 1];
                        ref var c = ref phases[v * 5 + 2];
                        a = (a + dtA) % 1.0;
                        b = (b + dtB) % 1.0;
                        c = (c + hz / SR) % 1.0;
                        var tri = Dsp.Triangle(c);
                        // The sharp saw goes only to the left and the flat one only to the right,
                        // which gives the width; the undetuned triangle is shared and holds the
                        // centre.
                        sl += Dsp.Saw(a, dtA) * 0.6 + tri;
                        sr += Dsp.Saw(b, dtB) * 0.6 + tri;
                    }
                    if ((i & 31) == 0)
                    {
                        // The sweep takes four seconds and runs on the note's own time, so it
                        // starts again with each chord.
                        var cut = 500 + 1800 * energy + 300 * Math.Sin(2 * Math.PI * 0.25 * t);
                        fl.Set(cut, 0.7);
                        fr.Set(cut * 1.05, 0.7);
                    }
                    var env = Adsr(i, gate, 0.45, 1.0, 0.9, release);
                    sl = fl.Low(sl) * env * 0.45;
                    sr = fr.Low(sr) * env * 0.45;
                    break;
                }
                case ChordVoice.EPiano:
                {
                    for (var v = 0; v < n; v++)
                    {
                        var hz = hzs[v];
                        var index = 1.6 * Math.Exp(-t / 0.35) + 0.15;
                        // The modulator runs at the carrier's own frequency, so the added partials
                        // stay harmonic. Its depth falls from 1.75 to 0.15, giving a bright strike
                        // that mellows. The pitch is constant, which is why the phase can be taken
                        // directly from t.
                        var mod = Math.Sin(2 * Math.PI * hz * t) * index;
                        var tine = Math.Sin(2 * Math.PI * hz * 7 * t) * 0.08 * Math.Exp(-t / 0.03);
                        var s = (Math.Sin(2 * Math.PI * hz * t + mod) + tine) * Math.Exp(-t / 1.6);
                        sl += s;
                        sr += s;
                    }
                    // Tremolo that swings across the stereo field, as the old suitcase pianos did.
                    var trem = 0.25 * Math.Sin(2 * Math.PI * 4.2 * t);
                    var env = Adsr(i, gate, 0.002, 10, 1, release);
                    // The tremolo has opposite signs on the two sides: when the left is at 1.25
                    // the right is at 0.75.
                    sl *= (1 + trem) * env * 0.5;
                    sr *= (1 - trem) * env * 0.5;
                    break;
                }
                case ChordVoice.Organ:
                {
                    for (var v = 0; v < n; v++)
                    {
                        var w = 2 * Math.PI * hzs[v] * t;
                        var s = Math.Sin(w) + 0.6 * Math.Sin(2 * w) + 0.3 * Math.Sin(3 * w) + 0.18 * Math.Sin(4 * w);
                        sl += s;
                        sr += s;
                    }
                    var env = Adsr(i, gate, 0.004, 0.15, 0.6, release);
                    sl *= env * 0.35;
                    sr *= env * 0.35;
                    break;
                }
                case ChordVoice.Square:
                {
                    for (var v = 0; v < n; v++)
                    {
                        var hz = hzs[v];
                        var dt = hz / SR;
                        ref var a = ref phases[v * 5];
                        a = (a + dt) % 1.0;
                        // Even-numbered notes are square and lean left, odd ones are quarter-width
                        // pulses and lean right, so neighbouring chord notes differ in both tone
                        // and place.
                        var s = Dsp.Pulse(a, dt, v % 2 == 0 ? 0.5 : 0.25);
                        sl += s * (v % 2 == 0 ? 0.8 : 0.5);
                        sr += s * (v % 2 == 0 ? 0.5 : 0.8);
                    }
                    var env = Adsr(i, gate, 0.002, 0.15, 0.5, release);
                    sl *= env * 0.35;
                    sr *= env * 0.35;
                    break;
                }
                default:
                {
                    for (var v = 0; v < n; v++)
                    {
                        var hz = hzs[v];
                        var dtA = hz * 1.003 / SR;
                        var dtB = hz * 0.997 / SR;
                        ref var a = ref phases[v * 5];
                        ref var b = ref phases[v * 5 + 1];
                        a = (a + dtA) % 1.0;
                        b = (b + dtB) % 1.0;
                        sl += Dsp.Saw(a, dtA);
                        sr += Dsp.Saw(b, dtB);
                    }
                    if ((i & 15) == 0)
                    {
                        // The cutoff drops with a 90 ms time constant and the envelope sustains at
                        // only 0.15, so together they make a short plucked chord.
                        var cut = 350 + (2000 + 4000 * energy) * Math.Exp(-t / 0.09);
                        fl.Set(cut, 1.1);
                        fr.Set(cut, 1.1);
                    }
                    var env = Adsr(i, gate, 0.002, 0.35, 0.15, release);
                    sl = fl.Low(sl) * env * 0.5;
                    sr = fr.Low(sr) * env * 0.5;
                    break;
                }
            }
            l[i] = (float)(sl * scale);
            r[i] = (float)(sr * scale);
        }
        return count;
    }

    /// <summary>
    /// The noise is passed by reference because it is a struct: its advanced state has to reach the
    /// caller, or the next note would repeat the same breath. Only Whistle draws from it, so the
    /// other voices leave the stream where it was.
    /// </summary>
    public static int Lead(Scratch scratch, LeadVoice voice, double note, int gate, float energy, ref Noise noise)
    {
        var release = voice switch
        {
            LeadVoice.Bell => 0.6,
            LeadVoice.Pluck => 0.2,
            LeadVoice.Square or LeadVoice.Pulse => 0.04,
            _ => 0.12,
        };
        var count = Length(scratch, gate, release);
        var l = scratch.Left;
        var r = scratch.Right;
        var baseHz = Dsp.MidiToHz(note);
        var f = new Svf();
        var fr = new Svf();
        double p1 = 0, p2 = 0.5, p3 = 0.25;
        var phases = new double[5];
        // Fixed, evenly spread starting phases (0, 0.21, 0.42, 0.63, 0.84) for the five saws of
        // the default voice, so that they do not begin in step.
        for (var k = 0; k < 5; k++) phases[k] = k * 0.21;
        for (var i = 0; i < count; i++)
        {
            var t = i / SR;
            // Vibrato arrives only on held notes, as a player's would.
            var vib = t > 0.18 ? 0.22 * Math.Min(1, (t - 0.18) / 0.2) * Math.Sin(2 * Math.PI * 5.4 * t) : 0;
            // The vibrato is in semitones, and 0.0577623 is ln 2 / 12, the linear approximation of
            // the pitch ratio for small bends. The full depth of 0.22 is reached at 0.38 s and
            // moves a 440 Hz note by about 5.6 Hz each way.
            var hz = baseHz * (1 + vib * 0.0577623);
            var dt = hz / SR;
            double sl, sr;
            switch (voice)
            {
                case LeadVoice.Saw:
                {
                    p1 = (p1 + dt * 1.005) % 1.0;
                    p2 = (p2 + dt * 0.995) % 1.0;
                    if ((i & 15) == 0)
                    {
                        var cut = 1800 + 3500 * energy;
                        f.Set(cut, 1.0);
                        fr.Set(cut, 1.0);
                    }
                    var env = Adsr(i, gate, 0.008, 0.3, 0.8, release);
                    sl = f.Low(Dsp.Saw(p1, dt)) * env * 0.5;
                    sr = fr.Low(Dsp.Saw(p2, dt)) * env * 0.5;
                    break;
                }
                case LeadVoice.Square:
                case LeadVoice.Pulse:
                {
                    p1 = (p1 + dt) % 1.0;
                    var s = Dsp.Pulse(p1, dt, voice == LeadVoice.Square ? 0.5 : 0.25) * Adsr(i, gate, 0.002, 0.2, 0.75, release) * 0.4;
                    sl = sr = s;
                    break;
                }
                case LeadVoice.Pluck:
                {
                    p1 = (p1 + dt) % 1.0;
                    p2 = (p2 + dt * 2.002) % 1.0;
                    if ((i & 15) == 0) f.Set(500 + (2500 + 3500 * energy) * Math.Exp(-t / 0.08), 1.2);
                    var s = f.Low(Dsp.Saw(p1, dt) + 0.3 * Dsp.Pulse(p2, dt * 2, 0.5)) * Math.Exp(-t / 0.35) * Adsr(i, gate, 0.001, 10, 1, release) * 0.6;
                    sl = sr = s;
                    break;
                }
                case LeadVoice.Bell:
                {
                    var index = 2.2 * Math.Exp(-t / 0.25) + 0.3;
                    // Uses baseHz, not the vibrato's hz: the phase is computed from t, and a
                    // varying frequency multiplied by a growing t would swing the phase ever
                    // further. The modulator at 3.5 times the pitch adds partials off the harmonic
                    // series, which gives the metallic ring.
                    var s = Math.Sin(2 * Math.PI * baseHz * t + index * Math.Sin(2 * Math.PI * baseHz * 3.5 * t));
                    s *= Math.Exp(-t / 0.9) * Adsr(i, gate, 0.001, 10, 1, release) * 0.45;
                    sl = sr = s;
                    break;
                }
                case LeadVoice.Whistle:
                {
                    p1 = (p1 + dt) % 1.0;
                    // The band-pass sits an octave above the note and follows the vibrato, so the
                    // breath noise moves with the tone.
                    if ((i & 31) == 0) f.Set(hz * 2, 4);
                    var breath = f.Band(noise.Next()) * 0.06;
                    var s = (Math.Sin(2 * Math.PI * p1) + 0.12 * Math.Sin(4 * Math.PI * p1) + breath) * Adsr(i, gate, 0.035, 0.4, 0.8, release) * 0.45;
                    sl = sr = s;
                    break;
                }
                case LeadVoice.Brass:
                {
                    p1 = (p1 + dt * 1.003) % 1.0;
                    p2 = (p2 + dt * 0.997) % 1.0;
                    p3 = (p3 + dt * 0.5) % 1.0;
                    if ((i & 15) == 0)
                    {
                        // The filter opens instead of closing: at energy 0.5 it rises from 400
                        // towards 3600 Hz with a 60 ms time constant, so the brightness swells in
                        // just after the onset.
                        var cut = 400 + (2200 + 2000 * energy) * (1 - Math.Exp(-t / 0.06));
                        f.Set(cut, 0.9);
                        fr.Set(cut, 0.9);
                    }
                    var env = Adsr(i, gate, 0.02, 0.3, 0.85, release) * 0.5;
                    sl = f.Low(Dsp.Saw(p1, dt) + 0.3 * Math.Sin(2 * Math.PI * p3)) * env;
                    sr = fr.Low(Dsp.Saw(p2, dt) + 0.3 * Math.Sin(2 * Math.PI * p3)) * env;
                    break;
                }
                default:
                {
                    sl = sr = 0;
                    for (var d = 0; d < 5; d++)
                    {
                        // Each saw's step is rebuilt from dt on every sample, so the vibrato bends
                        // all five together and their detuning ratios stay fixed.
                        var dd = dt * leadRatio[d];
                        ref var ph = ref phases[d];
                        ph += dd;
                        if (ph >= 1) ph -= 1;
                        var s = Dsp.Saw(ph, dd);
                        sl += s * (1 - superPan[d]) * 0.5;
                        sr += s * (1 + superPan[d]) * 0.5;
                    }
                    if ((i & 15) == 0)
                    {
                        f.Set(3500 + 4000 * energy, 0.8);
                        fr.Set(3500 + 4000 * energy, 0.8);
                    }
                    var env = Adsr(i, gate, 0.005, 0.3, 0.85, release) * 0.32;
                    sl = Math.Tanh(1.5 * f.Low(sl)) * env;
                    sr = Math.Tanh(1.5 * fr.Low(sr)) * env;
                    break;
                }
            }
            l[i] = (float)sl;
            r[i] = (float)sr;
        }
        return count;
    }
}
