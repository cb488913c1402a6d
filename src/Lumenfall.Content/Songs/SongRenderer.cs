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

    /// <summary>The frames <see cref="Render(SongDescription)"/> makes, from the composition alone.</summary>
    public static long FramesOf(SongDescription description) => FramesOf(Composer.Compose(description));

    private static long FramesOf(Score score) => score.MusicSamples + (long)(TAIL_SECONDS * Dsp.SAMPLE_RATE);

    /// <summary>Renders only the first <paramref name="maxFrames"/> frames (with the full song's composition).</summary>
    public static RenderedSong Render(SongDescription description, long maxFrames)
    {
        var score = Composer.Compose(description);
        var length = (int)Math.Min(maxFrames, FramesOf(score));
        var bus = new MixBus(length);
        var samples = new float[length * 2];
        // Fresh buffers cost a page fault per 4 KiB on first touch; a spare thread takes those while the notes
        // render, rather than the mix and the master in the middle of their work.
        var touchBus = Task.Run(() => Touch(bus.Left, bus.Right, bus.ReverbSend, bus.DelaySend));
        var touchOutput = touchBus.ContinueWith(_ => Touch(samples), TaskScheduler.Default);
        var (takes, writes) = Plan(description, score, length);
        var mixing = new Mixing(description, bus, takes, writes, Kicks(score), PumpCurve(description.Bpm));
        var mixed = mixing.Start(touchBus);
        var rms = Effects(bus, description, mixing);
        mixed.GetAwaiter().GetResult();
        touchOutput.GetAwaiter().GetResult();
        Master.Finish(bus.Left, bus.Right, rms, description.LoudnessDb, FadeFrom(length, score.MusicSamples), samples, bus.ReverbSend);
        return new RenderedSong(description, samples, score.BeatMap, score.MusicSamples);
    }

    private static void Touch(params float[][] buffers)
    {
        foreach (var b in buffers)
            for (var i = 0; i < b.Length; i += 1024) b[i] = 0f;
    }

    /// <summary>One sound to render: a note that sounds like no other, or the first of the notes that sound alike.</summary>
    private sealed class Take(ScoreNote note, int gate, int seed, int noiseSeed)
    {
        public readonly ScoreNote Note = note;
        public readonly int Gate = gate;
        public readonly int Seed = seed;
        public readonly int NoiseSeed = noiseSeed;
        public float[] Left = [];
        public float[] Right = [];
        public int Count;

        /// <summary>No voice rings on more than three seconds past its gate (the crash, the longest, rings 2.4).</summary>
        public int Bound => Math.Min(SCRATCH_SECONDS * Dsp.SAMPLE_RATE, Gate + 3 * Dsp.SAMPLE_RATE);

        /// <summary>0 waiting, 1 rendering, 2 rendered.</summary>
        public int State;
        public readonly ManualResetEventSlim Rendered = new();
    }

    private readonly record struct NoteWrite(ChannelSettings Channel, long Start, int Take, float Velocity);

    private static (List<Take> Takes, List<NoteWrite> Writes) Plan(SongDescription description, Score score, int length)
    {
        var takes = new List<Take>();
        var writes = new List<NoteWrite>();
        var byKey = new Dictionary<VoiceKey, int>();
        var index = 0;
        foreach (var note in score.Notes)
        {
            index++;
            if (note.Start >= length) continue;
            var gate = (int)Math.Clamp(note.End - note.Start, 1, SCRATCH_SECONDS * Dsp.SAMPLE_RATE);
            var channel = Channel(description, note.Part);
            // Arpeggios step from side to side; the rest of the mix sits still.
            if (note.Part == Part.Arp) channel = channel with { Pan = index % 2 == 0 ? 0.45f : -0.45f };
            if (!Cacheable(description, note.Part))
            {
                takes.Add(new Take(note, gate, index, description.Seed * 7919 + index));
                writes.Add(new NoteWrite(channel, note.Start, takes.Count - 1, note.Velocity));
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
            if (!byKey.TryGetValue(key, out var take))
            {
                var hash = key.GetStableHash();
                takes.Add(new Take(note, quantised == 0 ? gate : quantised, hash, description.Seed * 7919 + hash));
                take = takes.Count - 1;
                byKey.Add(key, take);
            }
            writes.Add(new NoteWrite(channel, note.Start, take, note.Velocity));
        }
        return (takes, writes);
    }

    /// <summary>Scratch buffers outlive a song: fresh ones cost more to fault in than the shorter notes cost to render.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentBag<Scratch> scratches = [];

    private const int MIX_WINDOW = 1 << 15;

    /// <summary>
    /// The mix is summed in windows side by side, earliest first, while the effects already work on the windows
    /// that are done. Within a window the notes are added in score order, so every sample is the same sum, in the
    /// same order, as when the whole song is mixed in one pass. The notes render on the same workers: a worker
    /// renders the takes the next windows will need before it mixes, and a window whose take nobody has started
    /// renders that take itself, so no worker waits on work that is not under way.
    /// </summary>
    private sealed class Mixing
    {
        /// <summary>How far ahead of the mix, in windows, the takes are rendered.</summary>
        private const int LOOKAHEAD = 8;

        private readonly SongDescription description;
        private readonly MixBus bus;
        private readonly List<Take> takes;
        private readonly List<NoteWrite> writes;
        private readonly int[] counts;
        private readonly int[] members;
        private readonly ManualResetEventSlim[] done;
        private readonly int[] takeOrder;
        private readonly int[] firstWindow;
        private int next;
        private int nextTake;
        private readonly long[] kicks;
        private readonly float[] pumpCurve;

        public Mixing(SongDescription description, MixBus bus, List<Take> takes, List<NoteWrite> writes, long[] kicks, float[] pumpCurve)
        {
            this.description = description;
            this.bus = bus;
            this.kicks = kicks;
            this.pumpCurve = pumpCurve;
            this.takes = takes;
            this.writes = writes;
            var windows = (bus.Length + MIX_WINDOW - 1) / MIX_WINDOW;
            // Before they are rendered the takes' lengths are known only up to their bound, so a window may list a
            // note that ends short of it; the write then adds nothing.
            counts = new int[windows + 1];
            firstWindow = new int[takes.Count];
            Array.Fill(firstWindow, int.MaxValue);
            foreach (var w in writes)
            {
                var (first, last) = Windows(w, takes[w.Take].Bound, bus.Length);
                for (var k = first; k <= last; k++) counts[k + 1]++;
                if (first <= last) firstWindow[w.Take] = Math.Min(firstWindow[w.Take], first);
            }
            for (var k = 0; k < windows; k++) counts[k + 1] += counts[k];
            members = new int[counts[windows]];
            var fill = counts[..windows];
            for (var n = 0; n < writes.Count; n++)
            {
                var (first, last) = Windows(writes[n], takes[writes[n].Take].Bound, bus.Length);
                for (var k = first; k <= last; k++) members[fill[k]++] = n;
            }
            done = new ManualResetEventSlim[windows];
            for (var k = 0; k < windows; k++) done[k] = new ManualResetEventSlim();
            // Earliest needed first; of those needed together, the longest first, so no long pad renders alone at the end.
            takeOrder = [.. Enumerable.Range(0, takes.Count).OrderBy(t => firstWindow[t]).ThenByDescending(t => (long)takes[t].Gate * (takes[t].Note.Chord?.Length ?? 1))];
        }

        public Task Start(Task busReady) => Task.Run(() => Parallel.For(0, Environment.ProcessorCount, _ =>
        {
            var scratch = scratches.TryTake(out var kept) ? kept : new Scratch(SCRATCH_SECONDS * Dsp.SAMPLE_RATE);
            var pump = new float[MIX_WINDOW];
            while (true)
            {
                var t = Volatile.Read(ref nextTake);
                if (t < takeOrder.Length && firstWindow[takeOrder[t]] <= Volatile.Read(ref next) + LOOKAHEAD)
                {
                    if (Interlocked.CompareExchange(ref nextTake, t + 1, t) == t) Ensure(takeOrder[t], scratch);
                    continue;
                }
                var k = Interlocked.Increment(ref next) - 1;
                if (k >= done.Length) break;
                busReady.GetAwaiter().GetResult();
                Mix(k, pump, scratch);
                done[k].Set();
            }
            // Takes that no window reaches (notes past a cut render) are never needed.
            scratches.Add(scratch);
        }));

        /// <summary>Renders the take unless another worker has; waits for it if that worker is still at it.</summary>
        private void Ensure(int index, Scratch scratch)
        {
            var take = takes[index];
            if (Interlocked.CompareExchange(ref take.State, 1, 0) != 0)
            {
                take.Rendered.Wait();
                return;
            }
            var noise = new Noise(take.NoiseSeed);
            var count = RenderVoice(scratch, description, take.Note, take.Gate, take.Seed, ref noise);
            if (count > take.Bound) throw new InvalidOperationException($"a {take.Note.Part} note rang on past its bound");
            take.Left = scratch.Left[..count];
            take.Right = scratch.Right[..count];
            take.Count = count;
            Volatile.Write(ref take.State, 2);
            take.Rendered.Set();
        }

        /// <summary>Blocks until every window that touches [from, from + count) is mixed.</summary>
        public void WaitFor(int from, int count)
        {
            for (var k = from / MIX_WINDOW; k <= (from + count - 1) / MIX_WINDOW; k++) done[k].Wait();
        }

        private void Mix(int k, float[] pump, Scratch scratch)
        {
            var from = k * MIX_WINDOW;
            var window = pump.AsSpan(0, Math.Min(MIX_WINDOW, bus.Length - from));
            Pump(from, window);
            for (var m = counts[k]; m < counts[k + 1]; m++)
            {
                var w = writes[members[m]];
                var take = takes[w.Take];
                if (Volatile.Read(ref take.State) != 2) Ensure(w.Take, scratch);
                bus.Write(w.Channel, w.Start, take.Left, take.Right, take.Count, w.Velocity, from, window);
            }
        }

        /// <summary>The sidechain curve over one window: every kick pulls the ducked parts down and lets them swell back.</summary>
        private void Pump(int from, Span<float> pump)
        {
            pump.Fill(1f);
            var to = from + pump.Length;
            // The kicks are in song order; the first that can still reach this window is found by halving.
            var first = Array.BinarySearch(kicks, from - (long)pumpCurve.Length);
            if (first < 0) first = ~first;
            for (var q = first; q < kicks.Length && kicks[q] < to; q++)
            {
                var start = kicks[q];
                var a = (int)Math.Max(from, start);
                var b = (int)Math.Min(to, start + pumpCurve.Length);
                for (var i = a; i < b; i++)
                {
                    var g = pumpCurve[i - start];
                    if (g < pump[i - from]) pump[i - from] = g;
                }
            }
        }
    }

    private static (int First, int Last) Windows(in NoteWrite w, int count, int length)
    {
        var from = Math.Max(0, w.Start);
        var end = Math.Min(length, w.Start + count);
        if (end <= from) return (0, -1);
        return ((int)(from / MIX_WINDOW), (int)((end - 1) / MIX_WINDOW));
    }

    private const int DRUM_TAKES = 4;

    private static bool Cacheable(SongDescription d, Part part) => part switch
    {
        // These two basses follow the song's clock, so no two notes are alike.
        Part.Bass => d.Bass is not (BassVoice.Wobble or BassVoice.Reese),
        Part.Riser or Part.Impact => false,
        _ => true,
    };

    private static int RenderVoice(Scratch bus, SongDescription d, in ScoreNote note, int gate, int seed, ref Noise noise) => note.Part switch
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

    /// <summary>The reverb rings on past the last bar; the second half of the tail fades out.</summary>
    private static int FadeFrom(int length, long musicSamples) =>
        (int)Math.Clamp(musicSamples + (length - musicSamples) / 2, 0, int.MaxValue);

    private const int PIPELINE_BLOCK = 8192;
    private const int REVERB_SLOTS = 4;

    /// <summary>
    /// The effects and the first part of the master, as one pipeline of block stages: the finished mix, the record's
    /// dust, the echo, each side's reverb in two steps, and the DC filter with the loudness sum. Returns the RMS level.
    /// </summary>
    private static double Effects(MixBus bus, SongDescription description, Mixing mixing)
    {
        var pipeline = new BlockPipeline(bus.Length, PIPELINE_BLOCK);
        var left = bus.Left;
        var right = bus.Right;
        if (description.Vinyl)
        {
            var dust = new VinylDust(description.Seed);
            pipeline.Stage((_, from, n) =>
            {
                mixing.WaitFor(from, n);
                dust.Process(left.AsSpan(from, n), right.AsSpan(from, n));
            });
        }
        var dottedEighth = (int)(0.75 * 60.0 / description.Bpm * Dsp.SAMPLE_RATE);
        var echo = new Echo(dottedEighth, 0.38f, 0.55f);
        pipeline.Stage((_, from, n) =>
        {
            if (!description.Vinyl) mixing.WaitFor(from, n);
            echo.Process(bus.DelaySend.AsSpan(from, n), left.AsSpan(from, n), right.AsSpan(from, n));
        });
        foreach (var (output, spread) in new[] { (left, 0), (right, ReverbSide.STEREO_SPREAD) })
        {
            var side = new ReverbSide(spread, 0.78, 0.35, 1.2f);
            var ring = new float[REVERB_SLOTS * PIPELINE_BLOCK];
            Span<float> Slot(int k, int n) => ring.AsSpan(k % REVERB_SLOTS * PIPELINE_BLOCK, n);
            var first = pipeline.Stage((k, from, n) =>
            {
                var sum = Slot(k, n);
                sum.Clear();
                side.Combs(0, bus.ReverbSend.AsSpan(from, n), sum);
            });
            var last = pipeline.Stage((k, from, n) =>
            {
                side.Combs(1, bus.ReverbSend.AsSpan(from, n), Slot(k, n));
                side.AllPasses(Slot(k, n), output.AsSpan(from, n));
            });
            pipeline.Throttle(first, last, REVERB_SLOTS);
        }
        var dc = new Master.DcFilter();
        pipeline.Stage((_, from, n) => dc.Process(left.AsSpan(from, n), right.AsSpan(from, n)));
        pipeline.Run();
        return dc.Rms(bus.Length);
    }

    private static float[] PumpCurve(int bpm)
    {
        var recover = (int)(Math.Min(0.22, 0.9 * 60.0 / bpm) * Dsp.SAMPLE_RATE);
        var curve = new float[recover];
        for (var i = 0; i < recover; i++) curve[i] = (float)Math.Pow(i / (double)recover, 1.3);
        return curve;
    }

    private static long[] Kicks(Score score)
    {
        var kicks = new List<long>();
        foreach (var n in score.Notes)
            if (n.Part == Part.Kick) kicks.Add(n.Start);
        kicks.Sort();
        return [.. kicks];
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
