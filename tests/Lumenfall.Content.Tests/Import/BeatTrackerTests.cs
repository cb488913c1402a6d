using Lumenfall.Content.Import;
using Lumenfall.Content.Songs;
using Xunit.Abstractions;

namespace Lumenfall.Content.Tests.Import;

public class BeatTrackerTests(ITestOutputHelper output)
{
    private BeatAnalysis Track(float[] mono) => BeatTracker.Analyze(mono, 1, DrumTrack.RATE);

    private static (BeatAnalysis Result, double[] Truth) TrackRendered(SongDescription description)
    {
        var song = SongRenderer.Render(description);
        var truth = song.BeatMap.GetTrack("beat")!.Events.Select(e => e.StartSample / (double)song.BeatMap.SampleRate).ToArray();
        return (BeatTracker.Analyze(song.Samples, 2, song.SampleRate), truth);
    }

    private void Report(string what, BeatAnalysis result, double[] truth) =>
        output.WriteLine($"{what}: {result.Bpm:F1} bpm, confidence {result.Confidence:F2}, F70 {BeatScore.FMeasure(result.Beats, truth, 0.07):F3}, F20 {BeatScore.FMeasure(result.Beats, truth, 0.02):F3}");

    // tempo of a click track (a click on every beat, nothing between) twenty seconds long
    [Theory]
    [InlineData(70)]
    [InlineData(96)]
    [InlineData(120)]
    [InlineData(140)]
    [InlineData(174)]
    public void ClickTrack_AtSteadyTempo_IsFoundBeatForBeat(double bpm)
    {
        var truth = DrumTrack.Grid(bpm, 20);
        var result = Track(DrumTrack.Clicks(truth, 20));
        Report($"{bpm} bpm", result, truth);
        Assert.InRange(result.Bpm, bpm * 0.98, bpm * 1.02);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.02) > 0.95);
        Assert.True(result.IsSteady);
    }

    [Fact]
    public void RockGroove_KickAndSnareOnTheBeats_HatsBetween_IsFoundBeatForBeat()
    {
        var truth = DrumTrack.Grid(120, 20);
        var result = Track(DrumTrack.Render(truth, 20));
        Report("groove", result, truth);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.02) > 0.95);
    }

    // A build (the snare on two and four) into a half-time drop (the kick on one, the clap on three) at 150 bpm:
    // the drop's kick and clap alternate like a straight groove at 75, and it is the longer part.
    [Fact]
    public void BuildIntoHalfTimeDrop_IsFoundAtTheSongsTempo_NotAtHalfOfIt()
    {
        var drop = SongLibrary.Get("CandyStatic") with
        {
            Sections =
            [
                new SongSection("build", 8, Layers.Kick | Layers.Snare | Layers.Hats) { Energy = 0.6f },
                new SongSection("drop", 16, Layers.Kick | Layers.Clap | Layers.Hats | Layers.Bass | Layers.Chords) { Energy = 1f },
            ],
        };
        var (result, truth) = TrackRendered(drop);
        Report("build and half-time drop", result, truth);
        Assert.InRange(result.Bpm, 147, 153);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.07) > 0.9);
    }

    // A swung drum-and-bass drop at 170 bpm: the kick and snare repeat every two beats, and the swing moves the
    // half-beats of that slower fold off the halfway point, so only the faster fold itself shows the tempo.
    [Fact]
    public void SwungDrop_IsFoundAtItsTempo_NotAtThreeQuartersOfIt()
    {
        var drop = SongLibrary.Get("GlassTunnel") with
        {
            Swing = 0.3,
            Sections = [new SongSection("drop", 24, Layers.Kick | Layers.Snare | Layers.Hats | Layers.Bass | Layers.Pad) { Energy = 1f }],
        };
        var (result, truth) = TrackRendered(drop);
        Report("swung drop", result, truth);
        Assert.InRange(result.Bpm, 166, 174);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.07) > 0.9);
    }

    // A kick three sixteenths apart under a clap on two and four at 150 bpm: it folds as well at 100 bpm, but a bar
    // of four of those beats is no bar of the groove.
    [Fact]
    public void TresilloKick_IsFoundAtTheTempoWhoseBarRepeats_NotAtTwoThirdsOfIt()
    {
        var groove = SongLibrary.Get("IronChoir") with
        {
            Drums = SongLibrary.Get("IronChoir").Drums with { Kick = "x..x..x...x..x.." },
            Sections = [new SongSection("climax", 24, Layers.Kick | Layers.Clap | Layers.OpenHat | Layers.Bass | Layers.Lead) { Energy = 1f }],
        };
        var (result, truth) = TrackRendered(groove);
        Report("tresillo kick", result, truth);
        Assert.InRange(result.Bpm, 146, 154);
    }

    [Fact]
    public void TempoRamp_From100To130_IsFollowedBeatForBeat()
    {
        var truth = DrumTrack.Ramp(100, 130, 30);
        var result = Track(DrumTrack.Render(truth, 30));
        Report("ramp", result, truth);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.07) > 0.95);
        Assert.True(result.IsSteady);
    }

    [Fact]
    public void SwungLoop_KeepsItsBeatsOnTheBeat_NotOnTheLateOffBeats()
    {
        var truth = DrumTrack.Grid(110, 20);
        var result = Track(DrumTrack.Render(truth, 20, swing: 0.33));
        Report("swing", result, truth);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.02) > 0.95);
    }

    // A song whose climax and outro have lost their drums, the outro thereby all of its sound: the reverb dying away
    // repeats at no lag, and the tempo through it must still come from the rest (a parabola through a flat
    // autocorrelation once put the period anywhere, even below zero, and the chain broke off with one beat).
    [Fact]
    public void SongEndingInSilence_KeepsItsBeats()
    {
        var original = SongLibrary.Get("IronChoir");
        var song = original with
        {
            Sections = original.Sections.Select((s, i) => i % 3 == 1 ? s with { Layers = s.Layers & ~Layers.Drums } : s).ToArray(),
        };
        var (result, truth) = TrackRendered(song);
        Report("drums gone from the climax and the outro", result, truth);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.07) > 0.8);
    }

    private static double[] PatternBeats(double bpm, int bars) => Enumerable.Range(0, bars * 4).Select(i => 0.5 + i * 60 / bpm).ToArray();

    // A kick three sixteenths apart under loud open hats on every off-beat, the snare on two and four: the off-beats
    // carry most of the onsets, the snare's backbeat says where the beat is.
    [Fact]
    public void SyncopatedKick_UnderOffBeatHats_IsFoundOnTheSnaresBeat()
    {
        var truth = PatternBeats(120, 16);
        var result = Track(DrumTrack.Pattern(120, 16, kick: "x..x..x...x..x..", snare: "....x.......x...", openHat: "..x...x...x...x."));
        Report("syncopated kick", result, truth);
        Assert.InRange(result.Bpm, 117, 123);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.07) > 0.9);
    }

    // Eight bars of a groove, eight of a bass alone on the off-beats, eight of the groove again: through the break the
    // beat keeps the groove's phase, not the bass's.
    [Fact]
    public void BreakOfOffBeatBass_KeepsTheGroovesPhase()
    {
        var truth = PatternBeats(124, 24);
        var groove = DrumTrack.Pattern(124, 8, kick: "x...x...x...x...", snare: "....x.......x...", bass: "..x...x...x...x.");
        var bass = DrumTrack.Pattern(124, 8, bass: "..x...x...x...x.");
        var bar = 4 * 60 / 124.0;
        var audio = new float[(int)((0.5 + 24 * bar + 1) * DrumTrack.RATE)];
        void Add(float[] part, int fromBar)
        {
            // Each part starts 0.5 s in; laid so that its first bar falls at its place in the whole.
            var offset = (int)Math.Round(fromBar * bar * DrumTrack.RATE);
            for (var i = 0; i < part.Length && offset + i < audio.Length; i++) audio[offset + i] += part[i];
        }
        Add(groove, 0);
        Add(bass, 8);
        Add(groove, 16);
        var result = Track(audio);
        Report("break of off-beat bass", result, truth);
        var inBreak = truth.Skip(32).Take(32).ToArray();
        Assert.True(BeatScore.FMeasure(result.Beats.Where(b => b > inBreak[0] - 0.1 && b < inBreak[^1] + 0.1).ToArray(), inBreak, 0.07) > 0.9);
    }

    // Eight bars of a straight groove at 150, then sixteen of a drop whose kick and bass fall three and four sixteenths
    // apart under a clap on three: the drop repeats at seven eighths of the beat about as well as at the beat, and the
    // tempo must hold at the song's (it glided there over three windows and stayed).
    [Fact]
    public void DropRepeatingOffTheBeat_HoldsTheSongsTempo()
    {
        var truth = PatternBeats(150, 24);
        var straight = DrumTrack.Pattern(150, 8, kick: "x.......x.......", snare: "....x.......x...", openHat: "..x...x...x...x.");
        var drop = DrumTrack.Pattern(150, 16, kick: "x..x..x...x..x..", snare: "........x.......", bass: "x..x..x...x..x..");
        var bar = 4 * 60 / 150.0;
        var audio = new float[(int)((0.5 + 24 * bar + 1) * DrumTrack.RATE)];
        for (var i = 0; i < straight.Length && i < audio.Length; i++) audio[i] += straight[i];
        var offset = (int)Math.Round(8 * bar * DrumTrack.RATE);
        for (var i = 0; i < drop.Length && offset + i < audio.Length; i++) audio[offset + i] += drop[i];
        var result = Track(audio);
        Report("drop repeating off the beat", result, truth);
        Assert.InRange(result.Bpm, 147, 153);
    }

    [Fact]
    public void NoiseAndSilence_HaveNoSteadyBeat()
    {
        var noise = Track(DrumTrack.Render([], 20, noise: 0.3));
        // Two minutes: the longer the noise, the less its autocorrelation strays, so a chain's own choice of peaks
        // must not be what makes it repeat.
        var longNoise = Track(DrumTrack.Render([], 120, noise: 0.3));
        var silence = Track(new float[20 * DrumTrack.RATE]);
        output.WriteLine($"noise: confidence {noise.Confidence:F2}, over two minutes {longNoise.Confidence:F2}; silence: {silence.Beats.Length} beats");
        Assert.False(noise.IsSteady);
        Assert.False(longNoise.IsSteady);
        Assert.False(silence.IsSteady);
        Assert.Empty(silence.Beats);
    }

    /// <summary>The whole evaluation is a benchmark (run beats); this prints the content's songs for a look.</summary>
    [Fact]
    public void ContentSong_BeatsMatchItsOwnBeatMap()
    {
        foreach (var id in SongLibrary.All.Select(d => d.Id))
        {
            var song = SongRenderer.Render(SongLibrary.Get(id));
            var truth = song.BeatMap.GetTrack("beat")!.Events.Select(e => e.StartSample / (double)song.BeatMap.SampleRate).ToArray();
            var result = BeatTracker.Analyze(song.Samples, 2, song.SampleRate);
            Report($"{id} ({song.Description.Bpm})", result, truth);
            Assert.True(result.IsSteady, id);
        }
    }
}
