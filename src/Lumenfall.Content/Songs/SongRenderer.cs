using Lumenfall.Content.Songs.Synth;
using Lumenfall.Engine;

namespace Lumenfall.Content.Songs;

/// <summary>A rendered song: interleaved stereo float PCM and the beat map taken from its composition.</summary>
public sealed class RenderedSong
{
    internal RenderedSong(SongDescription description, float[] samples, BeatMap beatMap, long musicSamples)
    {
        Description = description;
        Samples = samples;
        BeatMap = beatMap;
        MusicSamples = musicSamples;
    }

    public SongDescription Description { get; }
    public int SampleRate => Dsp.SAMPLE_RATE;
    public int Channels => 2;

    /// <summary>Left and right samples alternating, each within ±1.</summary>
    public float[] Samples { get; }

    public BeatMap BeatMap { get; }

    /// <summary>Frames up to the end of the last bar; the rest is the reverb's tail.</summary>
    public long MusicSamples { get; }

    public long Frames => Samples.Length / 2;

    public AudioClip ToClip() => new(Description.Id, Samples, Channels, SampleRate);
    public double Seconds => Frames / (double)SampleRate;
}

/// <summary>Renders song descriptions to audio. The same description always gives the same samples.</summary>
public static class SongRenderer
{
    private const double TAIL_SECONDS = 2.5;
    private const int SCRATCH_SECONDS = 12;

    public static RenderedSong Render(SongDescription description) => Render(description, long.MaxValue);

    /// <summary>Renders only the first <paramref name="maxFrames"/> frames (with the full song's composition).</summary>
    public static RenderedSong Render(SongDescription description, long maxFrames)
    {
        var score = Composer.Compose(description);
        var length = (int)Math.Min(maxFrames, score.MusicSamples + (long)(TAIL_SECONDS * Dsp.SAMPLE_RATE));
        var bus = new MixBus(length, SCRATCH_SECONDS * Dsp.SAMPLE_RATE);
        BuildPump(bus, score, description.Bpm);
        var cache = new VoiceCache();
        var index = 0;
        foreach (var note in score.Notes)
        {
            index++;
            if (note.Start >= length) continue;
            var gate = (int)Math.Clamp(note.End - note.Start, 1, bus.ScratchLeft.Length);
            var channel = Channel(description, note.Part);
            // Arpeggios step from side to side; the rest of the mix sits still.
            if (note.Part == Part.Arp) channel = channel with { Pan = index % 2 == 0 ? 0.45f : -0.45f };
            if (!Cacheable(description, note.Part))
            {
                var noise = new Noise(description.Seed * 7919 + index);
                var count = RenderVoice(bus, description, note, gate, index, ref noise);
                bus.Write(channel, note.Start, count, note.Velocity);
                continue;
            }
            // Repeated notes and hits sound alike, so each distinct one is rendered once. Gates are rounded to
            // 64 samples (under 1.5 ms) so that grid rounding does not split one note into many; drums cycle
            // through a few takes so a fast pattern does not sound like one sample looped.
            var quantised = note.Part is Part.Kick or Part.Snare or Part.Clap or Part.Hat or Part.OpenHat or Part.Perc or Part.Crash
                ? 0
                : Math.Max(64, (gate + 32) / 64 * 64);
            var key = new VoiceKey(note.Part, note.Pitch, note.Chord is null ? null : string.Join(",", note.Chord), quantised, note.Energy,
                quantised == 0 ? index % DRUM_TAKES : 0);
            if (!cache.TryGet(key, out var take))
            {
                var noise = new Noise(description.Seed * 7919 + key.GetStableHash());
                var count = RenderVoice(bus, description, note, quantised == 0 ? gate : quantised, key.GetStableHash(), ref noise);
                take = cache.Add(key, bus.ScratchLeft, bus.ScratchRight, count);
            }
            bus.Write(channel, note.Start, take.Left, take.Right, take.Count, note.Velocity);
        }
        if (description.Vinyl) Transitions.Vinyl(bus, description.Seed);
        var dottedEighth = (int)(0.75 * 60.0 / description.Bpm * Dsp.SAMPLE_RATE);
        Echo.Process(bus.DelaySend, bus.Left, bus.Right, dottedEighth, 0.38f, 0.55f);
        Reverb.Process(bus.ReverbSend, bus.Left, bus.Right, 0.78, 0.35, 1.2f);
        Master.Process(bus.Left, bus.Right, description.LoudnessDb);
        FadeTail(bus, score.MusicSamples);
        var samples = new float[length * 2];
        for (var i = 0; i < length; i++)
        {
            samples[2 * i] = bus.Left[i];
            samples[2 * i + 1] = bus.Right[i];
        }
        return new RenderedSong(description, samples, score.BeatMap, score.MusicSamples);
    }

    private const int DRUM_TAKES = 4;

    private static bool Cacheable(SongDescription d, Part part) => part switch
    {
        // These two basses follow the song's clock, so no two notes are alike.
        Part.Bass => d.Bass is not (BassVoice.Wobble or BassVoice.Reese),
        Part.Riser or Part.Impact => false,
        _ => true,
    };

    private static int RenderVoice(MixBus bus, SongDescription d, in ScoreNote note, int gate, int seed, ref Noise noise) => note.Part switch
    {
        Part.Kick => Drums.Kick(bus, d.Kick, ref noise),
        Part.Snare => Drums.Snare(bus, d.Snare, ref noise),
        Part.Clap => Drums.Clap(bus, ref noise),
        Part.Hat => Drums.Hat(bus, d.Hats, false, ref noise),
        Part.OpenHat => Drums.Hat(bus, d.Hats, true, ref noise),
        Part.Perc => Drums.Perc(bus, ref noise),
        Part.Crash => Drums.Crash(bus, ref noise),
        Part.Bass => Tonal.Bass(bus, d.Bass, note.Pitch, gate, note.Energy, note.Start, d.Bpm),
        Part.Chord => Tonal.Chord(bus, d.Chords, note.Chord!, gate, note.Energy, seed),
        Part.Pad => Tonal.Chord(bus, d.Pad, note.Chord!, gate, note.Energy, seed),
        Part.Lead => Tonal.Lead(bus, d.Lead, note.Pitch, gate, note.Energy, ref noise),
        Part.Arp => Tonal.Lead(bus, d.Arp, note.Pitch, gate, note.Energy, ref noise),
        Part.Riser => Transitions.Riser(bus, gate, ref noise),
        _ => Transitions.Impact(bus, ref noise),
    };

    /// <summary>The reverb rings on past the last bar; it fades out over the second half of the tail instead of being cut.</summary>
    private static void FadeTail(MixBus bus, long musicSamples)
    {
        var from = (int)Math.Max(musicSamples + (bus.Length - musicSamples) / 2, 0);
        var span = bus.Length - from;
        if (span <= 0 || from >= bus.Length) return;
        for (var i = from; i < bus.Length; i++)
        {
            var g = (bus.Length - i) / (float)span;
            bus.Left[i] *= g;
            bus.Right[i] *= g;
        }
    }

    /// <summary>The sidechain curve: every kick pulls the ducked parts down and lets them swell back.</summary>
    private static void BuildPump(MixBus bus, Score score, int bpm)
    {
        var recover = (int)(Math.Min(0.22, 0.9 * 60.0 / bpm) * Dsp.SAMPLE_RATE);
        var curve = new float[recover];
        for (var i = 0; i < recover; i++) curve[i] = (float)Math.Pow(i / (double)recover, 1.3);
        foreach (var n in score.Notes)
        {
            if (n.Part != Part.Kick) continue;
            var end = Math.Min(bus.Length, n.Start + recover);
            for (var i = n.Start; i < end; i++)
            {
                var g = curve[i - n.Start];
                if (g < bus.Pump[i]) bus.Pump[i] = g;
            }
        }
    }

    private static ChannelSettings Channel(SongDescription d, Part part) => part switch
    {
        // The distorted and the long kicks carry far more energy than a clean one; they are set back to match.
        Part.Kick => new(d.Kick switch { KickVoice.Hard => 0.7f, KickVoice.Boom808 => 0.8f, _ => 0.95f }, 0f, 0.02f, 0f, 0f),
        Part.Snare => new(0.55f, 0.04f, d.Snare == SnareVoice.Gated ? 0.7f : 0.22f, 0f, 0f),
        Part.Clap => new(0.42f, -0.04f, 0.3f, 0f, 0f),
        Part.Hat => new(0.2f, 0.28f, 0.05f, 0f, 0f),
        Part.OpenHat => new(0.17f, -0.22f, 0.1f, 0f, 0f),
        Part.Perc => new(0.3f, -0.4f, 0.15f, 0.1f, 0f),
        Part.Crash => new(0.22f, 0.1f, 0.25f, 0f, 0f),
        Part.Bass => new(0.5f, 0f, 0f, 0f, d.Pump),
        Part.Chord => new(0.32f, 0f, 0.3f, 0.12f, d.Pump),
        Part.Pad => new(0.26f, 0f, 0.45f, 0f, d.Pump),
        Part.Lead => new(0.33f, 0f, 0.25f, 0.22f, d.Pump * 0.3f),
        Part.Arp => new(0.17f, 0.2f, 0.3f, 0.3f, d.Pump * 0.6f),
        Part.Riser => new(0.22f, 0f, 0.4f, 0f, 0f),
        _ => new(0.55f, 0f, 0.35f, 0f, 0f),
    };
}
