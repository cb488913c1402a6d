/*
 * Synthesises short mono clips from oscillators, noise and filters, with no sample files. Render
 * picks the builder for a name, which fills a fresh buffer, then Normalize levels that buffer in
 * place and it is wrapped as a clip. Builders made of notes add them into the buffer with Bell and
 * Square; Jump, Die and Click compute each sample in a loop of their own. BallClips and WriteAll
 * both go through Render, so the clips in memory and the files on disk come from the same code.
 */
using Lumenfall.Content.Songs.Synth;
using Lumenfall.Engine;

namespace Lumenfall.Content.Sounds;

/// <summary>
/// The game's short sounds, synthesised like the songs. The ball's six clips come first, in the order its clip
/// array is indexed (three score sounds, coin, jump, die).
/// </summary>
public static class SoundEffects
{
    private const int SR = Dsp.SAMPLE_RATE;
    private static readonly float peak = Dsp.DbToGain(-1.0);

    /// <summary>
    /// The position in this list is the index into BallClips. It must stay above Names, because
    /// static initialisers run in textual order and Names spreads this list.
    /// </summary>
    public static IReadOnlyList<string> BallClipNames { get; } = ["Score0", "Score1", "Score2", "Coin", "Jump", "Die"];

    public static IReadOnlyList<string> Names { get; } = [.. BallClipNames, "UIClick", "CoinFly", "Star", "Unlock"];

    public static AudioClip Render(string name)
    {
        // A name added to Names needs an arm here too, otherwise WriteAll throws when it reaches
        // it.
        var data = name switch
        {
            "Score0" => Score(1),
            "Score1" => Score(2),
            "Score2" => Score(3),
            "Coin" => Coin(),
            "Jump" => Jump(),
            "Die" => Die(),
            "UIClick" => Click(),
            "CoinFly" => CoinFly(),
            "Star" => Star(),
            "Unlock" => Unlock(),
            _ => throw new KeyNotFoundException($"no sound named '{name}'"),
        };
        // Since the loudest sample is scaled to one level, the amplitudes in the note-based
        // builders only set the balance within a sound, not its final loudness.
        Normalize(data);
        return new AudioClip(name, data, 1, SR);
    }

    /// <summary>The ball's clips, indexed by its audio type.</summary>
    public static AudioClip[] BallClips() => [.. BallClipNames.Select(Render)];

    /// <summary>Writes every sound as a WAV file into the content folder's "Sounds" folder.</summary>
    public static IReadOnlyList<string> WriteAll(string contentDir)
    {
        var folder = Path.Combine(contentDir, "Sounds");
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var name in Names)
        {
            WavCodec.WriteFile(Path.Combine(folder, name + ".wav"), Render(name));
            // The returned paths are relative to the content folder and use a forward slash on
            // every platform, unlike the path written to.
            files.Add("Sounds/" + name + ".wav");
        }
        return files;
    }

    /// <summary>
    /// The samples start at zero, which lets notes be added on top of one another.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[(int)(seconds * SR)];

    /// <summary>A bell-like FM note; the modulator fades faster than the carrier so the attack glints.</summary>
    private static void Bell(float[] buf, double at, double note, double seconds, double amp, double ratio = 3.5)
    {
        var hz = Dsp.MidiToHz(note);
        var start = (int)(at * SR);
        // A note that would run past the buffer is cut at its end; one that starts beyond it gets
        // a negative count and the loop is skipped.
        var count = Math.Min(buf.Length - start, (int)(seconds * SR));
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SR;
            // The modulation depth starts at 2.0 and settles to 0.2 with a 60 ms time constant, so
            // the tone opens bright and ends close to a plain sine.
            var index = 1.8 * Math.Exp(-t / 0.06) + 0.2;
            var s = Math.Sin(2 * Math.PI * hz * t + index * Math.Sin(2 * Math.PI * hz * ratio * t));
            // A 2 ms ramp avoids a click at the start. The decay scales with the note's length and
            // leaves about 4% of the level at its end.
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / (seconds * 0.3));
            buf[start + i] += (float)(s * env * amp);
        }
    }

    private static void Square(float[] buf, double at, double hz, double seconds, double amp, double width = 0.5)
    {
        var start = (int)(at * SR);
        var count = Math.Min(buf.Length - start, (int)(seconds * SR));
        // Cycles per sample; phase is counted in cycles and wrapped below 1, and Dsp.Pulse takes
        // both.
        var dt = hz / SR;
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            phase = (phase + dt) % 1.0;
            var t = i / (double)SR;
            var env = Math.Min(1, t / 0.002) * Math.Exp(-t / (seconds * 0.45));
            buf[start + i] += (float)(Dsp.Pulse(phase, dt, width) * env * amp);
        }
    }

    private static float[] Score(int notes)
    {
        // One, two or three rising notes of a major chord: the better the pickup, the longer the phrase.
        var buf = Buffer(0.18 + 0.06 * notes);
        // MIDI notes C6, E6 and G6. The argument may be at most 3, as the loop indexes this array;
        // Score(3) starts its notes at 0, 55 and 110 ms.
        int[] chord = [84, 88, 91];
        for (var k = 0; k < notes; k++) Bell(buf, 0.055 * k, chord[k], 0.16, 0.5);
        return buf;
    }

    private static float[] Coin()
    {
        var buf = Buffer(0.32);
        // A 60 ms pickup, then a note five semitones higher that starts as the first ends and
        // fills the rest of the buffer. The quiet bell lies an octave above that second note.
        Square(buf, 0, Dsp.MidiToHz(83), 0.06, 0.3, 0.25);
        Square(buf, 0.06, Dsp.MidiToHz(88), 0.26, 0.3, 0.25);
        Bell(buf, 0.06, 100, 0.2, 0.15);
        return buf;
    }

    private static float[] Jump()
    {
        var buf = Buffer(0.22);
        var noise = new Noise(44);
        var band = new Svf();
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var x = i / (double)buf.Length;
            // The pitch climbs exponentially from 260 Hz to about 832 Hz. Because it moves, the
            // phase is accumulated step by step; multiplying the current frequency by the time
            // would bend the sweep.
            var hz = 260 * Math.Pow(3.2, x);
            phase = (phase + hz / SR) % 1.0;
            // The filter is retuned every 16 samples, which saves work on a slow sweep. Sample 0
            // qualifies, so it is tuned before its first use.
            if ((i & 15) == 0) band.Set(900 + 5000 * x, 1.5);
            var env = Math.Min(1, i / 80.0) * (1 - x) * (1 - x);
            // The triangle runs at twice the phase, an octave up, and stays continuous when the
            // phase wraps.
            var s = 0.6 * Math.Sin(2 * Math.PI * phase) + 0.2 * Dsp.Triangle(phase * 2 % 1.0) + 0.5 * band.Band(noise.Next());
            buf[i] = (float)(s * env);
        }
        return buf;
    }

    private static float[] Die()
    {
        var buf = Buffer(0.8);
        var noise = new Noise(66);
        var low = new Svf();
        double phase = 0, thud = 0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)SR;
            // The saw falls from 600 Hz towards 80 Hz, while the thud below falls from 105 Hz
            // towards 45 Hz.
            var hz = 80 + 520 * Math.Exp(-t / 0.18);
            phase = (phase + hz / SR) % 1.0;
            thud += (45 + 60 * Math.Exp(-t / 0.04)) / SR;
            if ((i & 15) == 0) low.Set(300 + 4000 * Math.Exp(-t / 0.12), 0.9);
            var crunch = low.Low(noise.Next()) * Math.Exp(-t / 0.15);
            var tone = Dsp.Saw(phase, hz / SR) * 0.35 * Math.Exp(-t / 0.3);
            var body = Math.Sin(2 * Math.PI * thud) * Math.Exp(-t / 0.2);
            // The tanh keeps the sum within -1 to 1 and adds distortion. Changing a weight or the
            // 1.6 drive therefore alters the timbre, which Normalize can't undo.
            buf[i] = (float)Math.Tanh(1.6 * (tone + crunch * 0.7 + body * 0.8));
        }
        return buf;
    }

    private static float[] Click()
    {
        var buf = Buffer(0.05);
        var noise = new Noise(7);
        var high = new Svf();
        // The cutoff stays fixed here, so one call before the loop is enough.
        high.Set(3000, 0.8);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)SR;
            // The noise dies within a few milliseconds and gives the tick; the 1800 Hz tone lasts
            // longer and gives the pitch.
            var s = Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t / 0.008) + high.High(noise.Next()) * Math.Exp(-t / 0.0015);
            buf[i] = (float)(s * 0.6);
        }
        return buf;
    }

    private static float[] CoinFly()
    {
        var buf = Buffer(0.55);
        int[] run = [88, 91, 95, 96, 100];
        // Notes start 45 ms apart but last 250 ms, so they overlap. The whole-number ratio of 2.0
        // keeps the overtones harmonic, where the default 3.5 sounds more metallic.
        for (var k = 0; k < run.Length; k++) Bell(buf, 0.045 * k, run[k], 0.25, 0.3, 2.0);
        return buf;
    }

    private static float[] Star()
    {
        var buf = Buffer(1.2);
        int[] chord = [84, 88, 91, 96];
        // The chord is strummed 30 ms apart; its last note starts at 0.09 s and ends at 1.19 s,
        // just inside the buffer.
        for (var k = 0; k < chord.Length; k++) Bell(buf, 0.03 * k, chord[k], 1.1, 0.3);
        Bell(buf, 0.18, 103, 0.6, 0.12, 2.0);
        return buf;
    }

    private static float[] Unlock()
    {
        var buf = Buffer(1.4);
        int[] rise = [72, 76, 79, 84];
        for (var k = 0; k < rise.Length; k++) Square(buf, 0.08 * k, Dsp.MidiToHz(rise[k]), 0.14, 0.18, 0.25);
        // The held chord enters at 0.34 s, while the last rising note, which runs from 0.24 to
        // 0.38 s, is still sounding.
        foreach (var n in new[] { 84, 88, 91 }) Square(buf, 0.34, Dsp.MidiToHz(n), 0.9, 0.12, 0.5);
        Bell(buf, 0.34, 96, 1.0, 0.25);
        return buf;
    }

    private static void Normalize(float[] data)
    {
        var max = 0f;
        foreach (var s in data) max = Math.Max(max, Math.Abs(s));
        // An empty or silent buffer has no peak to divide by and is left as it is.
        if (max <= 0) return;
        var gain = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= gain;
        // A clip that stops mid-wave clicks; the last few milliseconds always fade to nothing.
        var fade = Math.Min(data.Length / 4, SR / 125);
        // Counts back from the end: the final sample is multiplied by 0 and earlier ones by more.
        // The fade lasts 8 ms, or a quarter of a clip shorter than 32 ms.
        for (var i = 0; i < fade; i++) data[data.Length - 1 - i] *= i / (float)fade;
    }
}
