/*
 * Writes the guide song's audio and beat map into a temporary folder, loads both with the engine's
 * own readers, and compares them with a second render of the same song held in memory. The
 * comparison relies on rendering being repeatable. The folder has a random name, so runs do not
 * meet in it, and the finally block removes it after a failed assertion too.
 */
using Lumenfall.Content.Songs;
using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Songs;

public class SongContentTests
{
    [Fact]
    public void WriteAll_WritesAudioAndBeatMapThatTheEngineReadsBack()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumenfall-song-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var guide = SongLibrary.Get(SongLibrary.GUIDE_SONG_ID);
            var written = Assert.Single(SongContent.WriteAll(dir, [guide], audioAddress: id => "Assets/_Resources/Music/" + id + ".wav"));
            Assert.Equal("Songs/CoffinDanceMeme.wav", written.AudioFile);

            var clip = WavCodec.Decode(File.ReadAllBytes(Path.Combine(dir, written.AudioFile)), written.AudioFile);
            var map = BeatMapJson.Load(Path.Combine(dir, written.BeatMapFile));
            var expected = SongRenderer.Render(guide);

            Assert.Equal(2, clip.Channels);
            Assert.Equal(44100, clip.SampleRate);
            Assert.Equal(expected.Frames, clip.Samples);
            Assert.Equal("Assets/_Resources/Music/CoffinDanceMeme.wav", map.AudioAddress);
            // Names are sorted because only the set of tracks must match; events are then compared
            // by name.
            Assert.Equal(expected.BeatMap.Tracks.Select(t => t.Name).Order(), map.Tracks.Select(t => t.Name).Order());
            foreach (var track in expected.BeatMap.Tracks)
                Assert.Equal(track.Events, map.GetTrack(track.Name)!.Events);
            // 16-bit rounding is the only difference from the rendered samples.
            var worst = 0f;
            // Samples are interleaved stereo, so the left value of frame i is at 2 * i; the first
            // second is compared.
            for (var i = 0; i < 44100; i++) worst = Math.Max(worst, Math.Abs(clip.GetSample(i, 0) - expected.Samples[2 * i]));
            Assert.True(worst < 1f / 16384, $"worst difference {worst}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
