/*
 * Checks the song catalogue and the beat maps composed from it, without rendering any audio. The
 * theories take their ids from the library, so a song added there is tested without a change here.
 * The grid test computes the expected sample positions on its own, from tempo and swing, and holds
 * the composer's events against them. A separate theory pins SongGrid to fixed numbers, and the
 * last test feeds the composer broken descriptions.
 */
using Lumenfall.Content.Songs;
using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Songs;

/// <summary>Checks on every shipped song that need its composition only, not its audio.</summary>
public class SongLibraryTests
{
    /// <summary>
    /// Seconds added to the musical length before the range check, so 60 seconds of music are
    /// judged as 62.5.
    /// </summary>
    private const double TAIL = 2.5;

    public static TheoryData<string> Ids() => new(SongLibrary.All.Select(s => s.Id));

    [Fact]
    public void Library_HasSixteenStyledSongsAndTheGuide_WithOwnNames()
    {
        var songs = SongLibrary.All;
        Assert.Equal(SongLibrary.GUIDE_SONG_ID, songs[0].Id);
        Assert.True(songs.Count >= 17);
        // Each Distinct count must equal the full count, so one repeated id, title, style or seed
        // fails its own line.
        Assert.Equal(songs.Count, songs.Select(s => s.Id).Distinct().Count());
        Assert.Equal(songs.Count, songs.Select(s => s.Title).Distinct().Count());
        Assert.Equal(songs.Count, songs.Select(s => s.Style).Distinct().Count());
        Assert.Equal(songs.Count, songs.Select(s => s.Seed).Distinct().Count());
        Assert.All(songs, s => Assert.False(string.IsNullOrWhiteSpace(s.Artist)));
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Song_TempoAndLengthLieInTheirRanges(string id)
    {
        var song = SongLibrary.Get(id);
        var seconds = song.MusicSeconds + TAIL;
        Assert.InRange(song.Bpm, 80, 170);
        if (id == SongLibrary.GUIDE_SONG_ID) Assert.InRange(seconds, 30, 45);
        else Assert.InRange(seconds, 45, 150);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void BeatMap_EventsSitOnTheTempoGrid(string id)
    {
        var song = SongLibrary.Get(id);
        var map = Composer.Compose(song).BeatMap;
        Assert.Equal(44100, map.SampleRate);
        // Kept unrounded, so that errors do not add up over a song: at 128 BPM a beat is 20671.875
        // samples and beat 8 starts at 165375, while eight rounded beats would give 165376.
        var samplesPerBeat = 60m * 44100m / song.Bpm;

        // Beats: one per beat of every bar, each from its own grid sample to just before the next one.
        var beats = map.GetTrack("beat")!.Events;
        Assert.Equal(song.TotalBars * 4, beats.Count);
        for (var k = 0; k < beats.Count; k++)
        {
            Assert.Equal((int)Math.Round(k * samplesPerBeat, MidpointRounding.AwayFromZero), beats[k].StartSample);
            Assert.Equal(k % 4, beats[k].Payload.IntValue);
            // EndSample is inclusive: at 120 BPM beat 0 runs from 0 to 22049 and beat 1 starts at
            // 22050.
            if (k > 0) Assert.Equal(beats[k].StartSample - 1, beats[k - 1].EndSample);
        }
        var bars = map.GetTrack("bar")!.Events;
        Assert.Equal(song.TotalBars, bars.Count);
        for (var b = 0; b < bars.Count; b++) Assert.Equal(beats[4 * b].StartSample, bars[b].StartSample);

        // Sections tile the song in order and carry their names.
        var sections = map.GetTrack("section")!.Events;
        Assert.Equal(song.Sections.Select(s => s.Name), sections.Select(e => e.Payload.TextValue));
        Assert.Equal(0, sections[0].StartSample);
        for (var s = 1; s < sections.Count; s++) Assert.Equal(sections[s - 1].EndSample + 1, sections[s].StartSample);

        // Drum hits and note onsets fall on sixteenths (swung ones late by the swing), or inside them for rolls.
        var swingTicks = (int)Math.Round(Math.Clamp(song.Swing, 0, 0.5) * 24);
        // A sixteenth has 24 ticks, so a beat has 96. At 120 BPM one tick is 229.6875 samples.
        var ticksToSample = 60m * 44100m / (song.Bpm * 96m);
        var onGrid = new HashSet<int>();
        for (var step = 0; step <= song.TotalBars * 16; step++)
        {
            // The offsets are the start, third, half and two thirds of a 24-tick sixteenth. Odd
            // steps also move by the swing: with a swing of 0.3, or 7 ticks, step 3 starts at tick
            // 72 + 7 = 79.
            foreach (var sub in new[] { 0, 8, 12, 16 })
            {
                var ticks = step * 24 + sub + (step % 2 == 1 ? swingTicks : 0);
                onGrid.Add((int)Math.Round(ticks * ticksToSample, MidpointRounding.AwayFromZero));
            }
        }
        foreach (var name in new[] { "kick", "snare", "clap", "hat", "lead", "bass" })
            foreach (var e in map.GetTrack(name)?.Events ?? [])
                Assert.Contains(e.StartSample, onGrid);
        // The snare is consulted only when there is no kick track at all; a kick track without
        // events fails.
        Assert.NotEmpty(map.GetTrack("kick")?.Events ?? map.GetTrack("snare")!.Events);
        Assert.All(map.GetTrack("lead")!.Events, e => Assert.Equal(BeatPayloadKind.Int, e.Payload.Kind));
    }

    [Fact]
    public void GuideSong_IsShortSlowAndSparse()
    {
        var guide = SongLibrary.Get(SongLibrary.GUIDE_SONG_ID);
        var map = Composer.Compose(guide).BeatMap;
        Assert.InRange(guide.Bpm, 80, 100);
        // Easy to follow: a kick on every other beat at most, and a melody slower than two notes a second.
        var seconds = guide.MusicSeconds;
        // Two kicks for each four-beat bar is the limit.
        Assert.True(map.GetTrack("kick")!.Count <= guide.TotalBars * 2, "kick on no more than half of the beats");
        Assert.True(map.GetTrack("lead")!.Count / seconds < 2.0, "lead slower than two notes a second");
        Assert.Equal(0, guide.Swing);
    }

    [Theory]
    // tempo, beat index, expected start sample (60 × 44100 / bpm × beat, rounded half up)
    [InlineData(120, 1, 22050)]
    [InlineData(128, 1, 20672)]
    [InlineData(128, 3, 62016)]
    [InlineData(170, 1000, 15564706)]
    [InlineData(82, 7, 225878)]
    public void Grid_ConvertsBeatsToTheNearestSample(int bpm, long beat, long expected)
    {
        // At 128 BPM three beats are 62015.625 samples, which round to 62016. The row for beat
        // 1000 would show a beat length rounded too early.
        Assert.Equal(expected, new SongGrid(bpm, 0).SampleAtBeat(beat));
        // Swing moves the off sixteenths only.
        Assert.Equal(expected, new SongGrid(bpm, 0.3).SampleAtStep(beat * 4));
    }

    [Fact]
    public void Compose_RejectsDescriptionsThatCannotMakeASong()
    {
        // Each case changes one property of a song that composes, so the exception can only come
        // from that property. Assert.Throws wants the exact type, which is why the zero tempo
        // names ArgumentOutOfRangeException and not its base class.
        var good = SongLibrary.Get("PixelHarbor");
        Assert.Throws<ArgumentException>(() => Composer.Compose(good with { Sections = [] }));
        Assert.Throws<ArgumentException>(() => Composer.Compose(good with { Progression = [] }));
        Assert.Throws<ArgumentException>(() => Composer.Compose(good with { Sections = [new SongSection("empty", 0, Layers.All)] }));
        Assert.Throws<ArgumentException>(() => Composer.Compose(good with { LeadRhythm = "x---" }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Composer.Compose(good with { Bpm = 0 }));
    }
}
