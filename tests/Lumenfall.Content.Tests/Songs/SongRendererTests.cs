/*
 * Renders songs and sound effects and measures the samples themselves: repeatability, peak,
 * loudness and the timing of hits. Two helpers serve the song tests, a hash for bit-exact
 * comparison and a level in decibels, and one shared ceiling bounds songs and effects alike. Song
 * samples are interleaved stereo, so a frame takes two array entries and beat-map positions, which
 * count frames, are doubled before indexing.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Sounds;
using Lumenfall.Engine;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Content.Tests.Songs;

/// <summary>Renders the guide song and short excerpts only, so the suite stays fast.</summary>
public class SongRendererTests
{
    /// <summary>
    /// Converts -0.3 dB to a linear peak, about 0.966 of full scale.
    /// </summary>
    private static readonly float ceiling = (float)Math.Pow(10, -0.3 / 20);

    /// <summary>
    /// Hashes the raw bytes of the floats, so a single differing bit shows, and a failure prints
    /// two short strings instead of millions of samples.
    /// </summary>
    private static string Hash(float[] samples) =>
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(samples.AsSpan())));

    /// <summary>
    /// Ten times the logarithm of the mean square equals twenty times that of the RMS: a constant
    /// 0.1 has a mean square of 0.01 and gives -20 dB. Pure silence gives negative infinity, so it
    /// falls below the ranges the tests set.
    /// </summary>
    private static double RmsDb(float[] samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * (double)s;
        return 10 * Math.Log10(sum / samples.Length);
    }

    [Fact]
    public void GuideSong_RendersTheSameSamplesTwice_WithinTheCeilingAndAtASaneLevel()
    {
        var guide = SongLibrary.Get(SongLibrary.GUIDE_SONG_ID);
        var first = SongRenderer.Render(guide);
        var second = SongRenderer.Render(guide);
        Assert.Equal(Hash(first.Samples), Hash(second.Samples));
        Assert.Equal(BeatMapJson.Write(first.BeatMap), BeatMapJson.Write(second.BeatMap));

        Assert.Equal(2, first.Channels);
        Assert.Equal(44100, first.SampleRate);
        Assert.InRange(first.Seconds, 30, 45);
        Assert.All(first.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= ceiling));
        Assert.InRange(RmsDb(first.Samples), -22, -9);
        // Every beat-map event lies inside the audio.
        foreach (var track in first.BeatMap.Tracks)
            Assert.All(track.Events, e => Assert.InRange(e.EndSample, 0, first.Frames - 1));
    }

    [Theory]
    // the loudest, the quietest and a swung song, ten seconds of each from the top
    [InlineData("IronChoir")]
    [InlineData("RainOnTheBalcony")]
    [InlineData("CopperStrut")]
    public void Excerpts_StayUnderTheCeilingAndAreNotSilent(string id)
    {
        var song = SongRenderer.Render(SongLibrary.Get(id), 10 * 44100);
        // The length passed to Render counts frames; the array holds two samples for each.
        Assert.Equal(10 * 44100 * 2, song.Samples.Length);
        Assert.All(song.Samples, s => Assert.True(Math.Abs(s) <= ceiling));
        Assert.InRange(RmsDb(song.Samples), -24, -9);
    }

    [Fact]
    public void DifferentSeeds_GiveDifferentTunes()
    {
        var song = SongLibrary.Get("MarbleTeeth");
        var a = SongRenderer.Render(song, 4 * 44100);
        var b = SongRenderer.Render(song with { Seed = song.Seed + 1 }, 4 * 44100);
        Assert.NotEqual(Hash(a.Samples), Hash(b.Samples));
        // Lists the lead's note numbers. Comparing them as well shows that the seed changes the
        // melody, since the audio hash would differ for any change in sound.
        var tune = (RenderedSong r) => string.Join(",", r.BeatMap.GetTrack("lead")!.Events.Select(e => e.Payload.IntValue));
        Assert.NotEqual(tune(a), tune(b));
    }

    [Fact]
    public void KickEvents_StartOnTheSampleWhereTheKickSounds()
    {
        // Kicks alone, 120 BPM: silence until each hit, then the hit at once.
        var kicksOnly = new SongDescription
        {
            Id = "kicks",
            Title = "kicks",
            Artist = "test",
            Style = "test",
            Bpm = 120,
            Root = 45,
            Scale = ScaleKind.Minor,
            Progression = [0],
            Sections = [new SongSection("only", 2, Layers.Kick)],
            Drums = new DrumPatterns(Kick: "x.......x...x...", Snare: ""),
            BassPattern = "x",
            LeadRhythm = new string('.', 32),
            Kick = KickVoice.Tight,
            Seed = 5,
        };
        var song = SongRenderer.Render(kicksOnly);
        var kicks = song.BeatMap.GetTrack("kick")!.Events;
        // The pattern hits steps 0, 8 and 12 of 16. At 120 BPM a sixteenth is 5512.5 samples,
        // which gives 0, 44100 and 66150; the second bar adds 88200 to each.
        Assert.Equal([0, 44100, 66150, 88200, 132300, 154350], kicks.Select(e => e.StartSample));
        foreach (var k in kicks)
        {
            var before = 0f;
            // Looks at about 9 ms before the hit. For the kick at sample 0 the window is empty and
            // the peak stays 0.
            for (var i = Math.Max(0, k.StartSample - 400); i < k.StartSample; i++) before = Math.Max(before, Math.Abs(song.Samples[2 * i]));
            var after = 0f;
            for (var i = k.StartSample; i < k.StartSample + 44; i++) after = Math.Max(after, Math.Abs(song.Samples[2 * i]));
            Assert.True(before < 0.01f, $"quiet before the kick at {k.StartSample}: {before}");
            Assert.True(after > 0.1f, $"kick within a millisecond of {k.StartSample}: {after}");
        }
    }

    [Fact]
    public void SoundEffects_BallClipsFollowTheAudioTypeOrder_AndEverySoundIsAShortAudibleClip()
    {
        // Enum.GetNames lists names in order of their values, so this ties the order of the clips
        // to the enum; adding or reordering a member needs the same change in the clip names.
        Assert.Equal(Enum.GetNames<BaseBall.AudioType>(), SoundEffects.BallClipNames);
        var clips = SoundEffects.BallClips();
        Assert.Equal(Enum.GetValues<BaseBall.AudioType>().Length, clips.Length);
        foreach (var name in SoundEffects.Names)
        {
            var clip = SoundEffects.Render(name);
            Assert.InRange(clip.LengthSeconds, 0.03, 1.5);
            var peak = 0f;
            foreach (var s in clip.Data) peak = Math.Max(peak, Math.Abs(s));
            Assert.InRange(peak, 0.5f, ceiling);
        }
        Assert.Throws<KeyNotFoundException>(() => SoundEffects.Render("Nope"));
    }
}
