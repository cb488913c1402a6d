/*
 * Tests the music player on a headless host: loading a beat map's audio, transport commands,
 * sample positions and failures. LoadSong asks an audio resolver for the clip by the map's
 * address, and the resolver answers through a callback, at once or later. Rig wires up the host,
 * source, player and resolver for most tests. A default frame lasts 1/60 s, so at 48000 Hz and
 * normal pitch the position moves by 800 samples a frame.
 */
using Lumenfall.Engine.Tests.Audio;

namespace Lumenfall.Engine.Tests.Music;

public class MusicPlayerTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The map and the clip can have different rates, to test conversion; the clip lasts ten
        /// seconds at its own rate. With deferred set, answers are kept in Pending until a test
        /// calls them, in the order it chooses.
        /// </summary>
        public Rig(int mapRate = 48000, int clipRate = 48000, bool deferred = false)
        {
            Host = new HeadlessHost();
            AudioSystem.InstallHeadless(Host.World);
            Map = new BeatMap("song", mapRate, "Songs/song.wav");
            Clip = TestClips.Ramp(clipRate * 10, clipRate);
            var go = Host.World.CreateObject("music");
            Source = go.AddComponent<AudioSource>();
            Player = go.AddComponent<MusicPlayer>();
            BeatMapRegistry.Of(Host.World).AudioResolver = (address, done) =>
            {
                Asked.Add(address);
                // The message goes along even when a clip is found, so the player has to judge
                // success by the clip.
                if (deferred) Pending.Add(() => done(address == Map.AudioAddress ? Clip : null, "no such song"));
                else done(address == Map.AudioAddress ? Clip : null, "no such song");
            };
        }

        public HeadlessHost Host { get; }
        public BeatMap Map { get; }
        public AudioClip Clip { get; }
        public AudioSource Source { get; }
        public MusicPlayer Player { get; }
        public List<string> Asked { get; } = new();
        public List<Action> Pending { get; } = new();
    }

    [Fact]
    public void LoadSong_WithoutPlaying_WaitsAtTheStartSample_ThenPlaysPausesSeeksAndStops()
    {
        var rig = new Rig();
        var p = rig.Player;
        p.LoadSong(rig.Map, startSample: 4800, play: false);
        Assert.Same(rig.Clip, rig.Source.Clip);
        rig.Host.Step(5);
        Assert.False(p.IsPlaying);
        // Five frames have passed without moving the position, because the song was loaded with
        // play off.
        Assert.Equal(4800, p.CurrentSample);

        p.Play();
        rig.Host.Step(10);
        // Ten frames of 800 samples on top of the start sample.
        Assert.Equal(4800 + 8000, p.CurrentSample);
        p.Pause();
        rig.Host.Step(10);
        Assert.Equal(12800, p.CurrentSample);
        p.Seek(96000);
        // Seeking while paused shows at once, before another frame runs.
        Assert.Equal(96000, p.CurrentSample);
        p.Play();
        p.Pitch = 1.5f;
        rig.Host.Step(2);
        // Two frames at pitch 1.5 cover 2 * 800 * 1.5 = 2400 samples.
        Assert.Equal(96000 + 2400, p.CurrentSample);
        Assert.Equal(1.5f, rig.Source.Pitch);
        p.Stop();
        Assert.False(p.IsPlaying);
        // Stop goes back to sample 0, not to the 4800 the song was loaded at, and keeps the song
        // loaded.
        Assert.Equal(0, p.CurrentSample);
        Assert.Same(rig.Map, p.BeatMap);
    }

    [Fact]
    public void LoadSong_Playing_StartsAtTheStartSample()
    {
        var rig = new Rig();
        rig.Player.LoadSong(rig.Map, 1000);
        Assert.True(rig.Player.IsPlaying);
        rig.Host.Step();
        // One frame after the start: 1000 + 800.
        Assert.Equal(1800, rig.Player.CurrentSample);
    }

    // beat-map rate, clip rate: positions are given and read in beat-map samples
    [Theory]
    [InlineData(44100, 48000)]
    [InlineData(48000, 44100)]
    [InlineData(44100, 22050)]
    public void Samples_AreConvertedBetweenTheMapRateAndTheClipRate(int mapRate, int clipRate)
    {
        var rig = new Rig(mapRate, clipRate);
        rig.Player.LoadSong(rig.Map, startSample: mapRate, play: false);
        // One second in map samples must become one second in clip samples: for 44100 and 48000,
        // asking for 44100 puts the source at 48000.
        Assert.Equal(clipRate, rig.Source.TimeSamples);
        // A clip coarser than the map can only land within half a clip sample of the asked position.
        var slack = mapRate > clipRate ? (int)Math.Ceiling(mapRate / (double)clipRate / 2) : 0;
        foreach (var sample in new[] { 1, 99, 12345, 3 * mapRate + 7 })
        {
            rig.Player.Seek(sample);
            Assert.InRange(rig.Player.CurrentSample, sample - slack, sample + slack);
        }
        rig.Player.Seek(2 * mapRate);
        rig.Player.Play();
        rig.Host.StepSeconds(1f);
        // One second of playing from second 2 must end at second 3, with two samples of room for
        // rounding along the way.
        Assert.InRange(rig.Player.CurrentSample, 3 * mapRate - 2, 3 * mapRate + 2);
    }

    [Fact]
    public void DeferredAudio_KeepsCommandsGivenWhileLoading_AndIgnoresAnAnswerForAnOlderLoad()
    {
        var rig = new Rig(deferred: true);
        var p = rig.Player;
        var loaded = 0;
        p.LoadSong(rig.Map, 100, play: false, loaded: _ => loaded++);
        Assert.True(p.IsLoading);
        p.Seek(2000);
        p.Play();
        // While loading, the player already reports the position asked for, but it isn't playing
        // until the audio arrives.
        Assert.Equal(2000, p.CurrentSample);
        Assert.False(p.IsPlaying);

        // A second load supersedes the first; its answer arrives first, the stale one after.
        p.LoadSong(rig.Map, 3000, play: true, loaded: _ => loaded += 10);
        rig.Pending[1]();
        rig.Pending[0]();
        // The callbacks add 1 and 10, so the sum tells which ran: 10 means the newer load alone,
        // 11 would mean both.
        Assert.Equal(10, loaded);
        Assert.False(p.IsLoading);
        Assert.True(p.IsPlaying);
        Assert.Equal(3000, p.CurrentSample);
    }

    [Fact]
    public void MissingAudio_LeavesNoSong_LogsAndCallsTheFailureCallback()
    {
        var rig = new Rig();
        var p = rig.Player;
        // A song is playing first, so the test also shows that the failed load lets go of it.
        p.LoadSong(rig.Map, 0, play: true);
        rig.Host.Step();
        var other = new BeatMap("other", 48000, "Songs/missing.wav");
        string? failure = null;
        using var log = Log.Capture();
        p.LoadSong(other, 0, play: true, failed: m => failure = m);
        // The failure text holds both the address asked for and the resolver's own message.
        Assert.Contains("Songs/missing.wav", failure);
        Assert.Contains("no such song", failure);
        Assert.True(log.Contains("Could not load the audio 'Songs/missing.wav'", LogLevel.Error));
        Assert.Null(p.BeatMap);
        Assert.False(p.IsPlaying);
        Assert.Null(rig.Source.Clip);
    }

    [Fact]
    public void NoResolver_OrNoAddress_IsReportedAndChangesNothing()
    {
        var host = new HeadlessHost();
        var p = host.World.CreateObject("music").AddComponent<MusicPlayer>();
        var map = new BeatMap("song", 48000, "Songs/song.wav");
        // This overload gets the clip directly, so the song can play before a resolver is set.
        p.LoadSong(map, TestClips.Constant(0.1f, 48000), 0, play: true);
        var failures = new List<string>();
        using var log = Log.Capture();
        p.LoadSong(new BeatMap("x", 48000, "Songs/x.wav"), failed: failures.Add);
        // With a resolver in place, the next failure must come from the address. Its answer,
        // never, doesn't turn up in the failure text.
        p.AudioResolver = (_, done) => done(null, "never");
        p.LoadSong(new BeatMap("y", 48000, ""), failed: failures.Add);
        Assert.Equal(2, failures.Count);
        Assert.Contains("no audio resolver", failures[0]);
        Assert.Contains("no audio address", failures[1]);
        // Both loads fail before any audio is asked for, so the playing song goes on, unlike after
        // a resolver that finds nothing.
        Assert.Same(map, p.BeatMap);
        Assert.True(p.IsPlaying);
    }
}

public class MusicPlayerSceneTests
{
    [Fact]
    public void StartBeatMap_IsLoadedWhenThePlayerStarts_AndWaitsForPlay()
    {
        var host = new HeadlessHost();
        var clip = TestClips.Constant(0.1f, 48000);
        BeatMapRegistry.Of(host.World).AudioResolver = (_, done) => done(clip, null);
        var map = new BeatMap("scene-song", 48000, "Songs/scene.wav");
        var player = host.World.CreateObject("music").AddComponent<MusicPlayer>();
        // Must be set before the first Step, in which the player starts and loads it.
        player.StartBeatMap = map;
        host.Step();
        Assert.Same(map, player.BeatMap);
        Assert.Same(clip, player.Clip);
        Assert.False(player.IsPlaying);
        player.Play();
        host.Step(3);
        // Three frames of 800 samples, counted from 0, as the frame that loaded the song didn't
        // move it.
        Assert.Equal(2400, player.CurrentSample);
    }
}
