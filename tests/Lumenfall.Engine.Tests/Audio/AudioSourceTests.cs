/*
 * Steps a headless host frame by frame and checks where an audio source says it is, with and
 * without an output device. AudioRig puts the host, a source and, when asked, an audio system with
 * captured output together; a test sets a clip, plays, steps and compares TimeSamples, sometimes
 * with the rendered samples too. At 48 kHz a default step moves an unpitched source 800 samples,
 * and the expected positions build on that. The last class checks what a copied source takes over
 * from the one it was made from.
 */
namespace Lumenfall.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Feeds the tests that must hold both when a device pulls the sound and when the frame clock
    /// alone moves the position.
    /// </summary>
    public static TheoryData<bool> WithAndWithoutDevice => new() { true, false };

    // pitch, seconds to seek to, the sample at seconds × 48000 (0.7f is a hair below 0.7; 4.8 rounds down)
    [Theory]
    [InlineData(1.0f, 0.5f, 24000)]
    [InlineData(1.5f, 0.5f, 24000)]
    [InlineData(1.5f, 0.7f, 33600)]
    [InlineData(1.0f, 0.0001f, 4)]
    public void Seek_NextRenderedFrameIsTheClipSampleAtTimeTimesRate(float pitch, float seconds, int expected)
    {
        // The ramp's value at sample n is n / 48000, so a rendered value tells which clip position
        // it came from.
        var rig = new AudioRig(withDevice: true);
        var clip = TestClips.Ramp(48000);
        rig.Source.Clip = clip;
        rig.Source.Pitch = pitch;
        rig.Source.Play();
        // Playing first makes the seek interrupt a source already under way rather than set a
        // start position.
        rig.Host.Step(3);
        rig.Source.TimeSeconds = seconds;
        Assert.Equal(expected, rig.Source.TimeSamples);

        // Dropping the earlier frames makes Left(0) the first frame rendered after the seek.
        rig.Output.Clear();
        rig.Host.Step();
        // Frame 0 sits exactly on the sample, frame 1 is pitch samples on, interpolated between its neighbours.
        Assert.Equal(clip.GetSample(expected, 0), rig.Left(0), 6);
        Assert.Equal((expected + pitch) / 48000f, rig.Left(1), 5);
        // One step is 800 output frames, so pitch 1.5 from 24000 ends at 24000 + 1200 = 25200.
        Assert.Equal(expected + (int)(800 * pitch), rig.Source.TimeSamples);
    }

    [Fact]
    public void TimeSamples_SetWhilePausedIsWhereUnPauseResumes()
    {
        var rig = new AudioRig(withDevice: true);
        var clip = TestClips.Ramp(48000);
        rig.Source.Clip = clip;
        rig.Source.Play();
        rig.Host.Step(2);
        rig.Source.Pause();
        rig.Source.TimeSamples = 12345;
        // These steps must not move the paused source, or the resumed frame would come from a
        // later sample than 12345.
        rig.Host.Step(2);
        Assert.Equal(12345, rig.Source.TimeSamples);
        rig.Source.UnPause();
        rig.Output.Clear();
        rig.Host.Step();
        Assert.Equal(clip.GetSample(12345, 0), rig.Left(0), 6);
    }

    [Theory]
    [MemberData(nameof(WithAndWithoutDevice))]
    public void PauseAndUnPause_KeepThePosition(bool withDevice)
    {
        var rig = new AudioRig(withDevice);
        rig.Source.Clip = TestClips.Ramp(48000 * 2);
        rig.Source.Play();
        rig.Host.Step(10);
        Assert.Equal(8000, rig.Source.TimeSamples);
        rig.Source.Pause();
        Assert.False(rig.Source.IsPlaying);
        // Ten steps gave 8000 samples; thirty more while paused must add nothing, and ten after
        // UnPause bring 16000.
        rig.Host.Step(30);
        Assert.Equal(8000, rig.Source.TimeSamples);
        rig.Source.UnPause();
        rig.Host.Step(10);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(16000, rig.Source.TimeSamples);
        // Play on a paused source resumes too; Stop rewinds.
        rig.Source.Pause();
        rig.Source.Play();
        rig.Host.Step(5);
        Assert.Equal(20000, rig.Source.TimeSamples);
        rig.Source.Stop();
        Assert.Equal(0, rig.Source.TimeSamples);
    }

    // pitch, clip rate: the frame clock alone must land on the same sample as a device rendering the same frames
    [Theory]
    [InlineData(1f, 48000)]
    [InlineData(1.5f, 48000)]
    [InlineData(0.25f, 44100)]
    [InlineData(3f, 44100)]
    [InlineData(1.1f, 22050)]
    public void WithoutDevice_PositionMovesExactlyAsOnADevice(float pitch, int clipRate)
    {
        // Plays the same uneven frames with or without a device and returns the final position, so
        // the two runs differ in nothing else.
        int Run(bool device)
        {
            var rig = new AudioRig(device);
            // Every seventh frame lasts 0.05 s instead of 1/60 s, so a position that counted
            // frames rather than time would drift from the device's.
            rig.Host.FrameTimeScript = frame => frame % 7 == 0 ? 0.05f : 1f / 60f;
            // Four seconds of clip outlast the run: about 0.78 s at pitch 3 uses some 2.35 s, so
            // the end is not reached and the position does not rewind.
            rig.Source.Clip = TestClips.Constant(0.1f, clipRate * 4, clipRate);
            rig.Source.Pitch = pitch;
            rig.Host.Step(2);
            rig.Source.Play();
            rig.Host.Step(37);
            return rig.Source.TimeSamples;
        }

        var onDevice = Run(true);
        Assert.Equal(onDevice, Run(false));
        // The 37 frames after Play are 32 short ones (35 − 3) and 5 long ones: 32/60 + 0.25 ≈
        // 0.783 s. At 48 kHz and pitch 1 that is about sample 37600, with two samples of slack for
        // rounding.
        var seconds = 35 * (1 / 60.0) + 5 * 0.05 - 3 * (1 / 60.0);
        Assert.InRange(onDevice, seconds * clipRate * pitch - 2, seconds * clipRate * pitch + 2);
    }

    [Theory]
    [MemberData(nameof(WithAndWithoutDevice))]
    public void EndOfClip_StopsAndRewinds_UnlessLooping(bool withDevice)
    {
        var rig = new AudioRig(withDevice);
        // 4000 samples last five steps of 800, so the sixth step runs past the end. Looping then
        // leaves 4800 % 4000 = 800.
        rig.Source.Clip = TestClips.Constant(0.2f, 4000);
        rig.Source.Play();
        rig.Host.Step(6);
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.Source.TimeSamples);

        rig.Source.Loop = true;
        rig.Source.Play();
        rig.Host.Step(6);
        Assert.True(rig.Source.IsPlaying);
        Assert.Equal(6 * 800 % 4000, rig.Source.TimeSamples);
    }

    [Fact]
    public void PitchAndVolume_AreClamped_AndOutOfRangeSeeksClampWithANotice()
    {
        var rig = new AudioRig(withDevice: false);
        rig.Source.Clip = TestClips.Constant(0.2f, 4000);
        // Pitch is held to 0.25–3, and NaN must also end in a usable pitch, so no position is ever
        // computed from it.
        rig.Source.Pitch = 10f;
        Assert.Equal(3f, rig.Source.Pitch);
        rig.Source.Pitch = 0f;
        Assert.Equal(0.25f, rig.Source.Pitch);
        rig.Source.Pitch = float.NaN;
        Assert.Equal(0.25f, rig.Source.Pitch);
        rig.Source.Volume = 2f;
        Assert.Equal(1f, rig.Source.Volume);
        // Capturing starts after the clamped settings, so the warning found below comes from a
        // seek. The clip's length itself, 4000, is an allowed position.
        using var log = Log.Capture();
        rig.Source.TimeSamples = 99999;
        Assert.Equal(4000, rig.Source.TimeSamples);
        rig.Source.TimeSeconds = -1f;
        Assert.Equal(0, rig.Source.TimeSamples);
        Assert.True(log.Contains("outside clip", LogLevel.Warning));
    }

    [Fact]
    public void DisabledSource_DoesNotPlay_AndDisablingStopsIt()
    {
        var rig = new AudioRig(withDevice: true);
        rig.Source.Clip = TestClips.Constant(0.2f, 48000);
        rig.Source.Play();
        rig.Host.Step();
        // Disabling does more than stop the sound: the source also leaves the mixer, which a
        // stopped but enabled source does not. Play on it is then refused with a warning rather
        // than an exception.
        rig.Source.Enabled = false;
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0, rig.System!.Mixer.SourceCount);
        using var log = Log.Capture();
        rig.Source.Play();
        Assert.False(rig.Source.IsPlaying);
        Assert.True(log.Contains("disabled", LogLevel.Warning));
    }

    [Fact]
    public void SourcesMadeBeforeTheAudioSystem_JoinItWithTheirPosition()
    {
        // No audio system exists yet, so the first five steps move the source by the frame clock
        // alone, to sample 4000.
        var host = new HeadlessHost();
        var source = host.World.CreateObject("early").AddComponent<AudioSource>();
        source.Clip = TestClips.Constant(0.5f, 48000);
        source.Play();
        host.Step(5);
        var system = AudioSystem.InstallHeadless(host.World);
        // The tap overwrites this at each callback, so a value of 0.5 shows that the source joined
        // the mixer and is really heard.
        var heard = 0f;
        ((NullAudioDevice)system.Device).Tap = (buffer, _) => heard = buffer[0];
        host.Step(5);
        Assert.Equal(8000, source.TimeSamples);
        Assert.Equal(0.5f, heard);
        // Without the system the frame clock takes over from the position the device had reached:
        // 8000 + 5 × 800 = 12000.
        system.Dispose();
        host.Step(5);
        Assert.Equal(12000, source.TimeSamples);
    }
}

public class AudioSourceCopyTests
{
    [Fact]
    public void Instantiate_CopiesTheSettings_ButTheCopyStartsSilentAndPlaysOnItsOwn()
    {
        var rig = new AudioRig(withDevice: true);
        var s = rig.Source;
        s.Clip = TestClips.Constant(0.3f, 48000);
        s.Volume = 0.5f;
        s.Pitch = 1.5f;
        s.Loop = true;
        s.Play();
        // The original has both a running clip and a one-shot at the time of copying, and neither
        // may carry over.
        s.PlayOneShot(TestClips.Constant(0.1f, 48000));
        rig.Host.Step(3);
        var copy = rig.Host.World.Instantiate(s.GameObject).GetComponent<AudioSource>()!;
        Assert.Same(s.Clip, copy.Clip);
        Assert.Equal((0.5f, 1.5f, true), (copy.Volume, copy.Pitch, copy.Loop));
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.TimeSamples);
        copy.Play();
        // Stopping the original must leave the copy running: two steps at pitch 1.5 are 2 × 1200 =
        // 2400 samples. Both sources stay registered with the mixer.
        s.Stop();
        rig.Host.Step(2);
        Assert.Equal(2400, copy.TimeSamples);
        Assert.Equal(2, rig.System!.Mixer.SourceCount);
    }
}
