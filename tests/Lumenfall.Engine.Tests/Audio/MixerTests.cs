/*
 * Checks what the mixer produces from its sources: levels, resampling, one-shots, allocation and
 * rendering on another thread. The first tests step a host and compare captured output with sums
 * worked out by hand, while others call the mixer directly or let a real-time null device pull
 * from it. The last class sends commands from the test's thread while the device's thread renders,
 * and checks that positions and levels stay within bounds.
 */
namespace Lumenfall.Engine.Tests.Audio;

public class MixerTests
{
    [Fact]
    public void Render_SumsPlayingSourcesWithVolumeMuteAndMaster()
    {
        var rig = new AudioRig(withDevice: true);
        var world = rig.Host.World;
        var a = rig.Source;
        var b = world.CreateObject("b").AddComponent<AudioSource>();
        var muted = world.CreateObject("c").AddComponent<AudioSource>();
        // Different values per channel reveal swapped channels or a stereo clip mixed down to
        // mono.
        var stereo = AudioClip.Create("lr", 48000, 2, 48000, (_, c) => c == 0 ? 0.1f : -0.3f);
        a.Clip = TestClips.Constant(0.5f, 48000);
        a.Volume = 0.5f;
        b.Clip = stereo;
        muted.Clip = TestClips.Constant(0.9f, 48000);
        // At 0.9 a leak of the muted source would be plain in both sums. It still has to advance
        // with the others, so unmuting would join the sound at the right place.
        muted.Mute = true;
        a.Play();
        b.Play();
        muted.Play();
        rig.System!.MasterVolume = 0.5f;
        rig.Host.Step();
        // left = (0.5 × 0.5 + 0.1) × 0.5, right = (0.25 − 0.3) × 0.5
        Assert.Equal(0.175f, rig.Output[0], 5);
        Assert.Equal(-0.025f, rig.Output[1], 5);
        Assert.Equal(800, muted.TimeSamples);
    }

    [Fact]
    public void Render_ResamplesAClipOfAnotherRate()
    {
        // A 24 kHz ramp on a 48 kHz device: each clip sample spans two output frames, the second one interpolated.
        var rig = new AudioRig(withDevice: true);
        var clip = TestClips.Ramp(24000, rate: 24000);
        rig.Source.Clip = clip;
        rig.Source.Play();
        rig.Host.Step();
        for (var f = 0; f < 100; f++) Assert.Equal(f / 2f / 24000f, rig.Left(f), 1e-8f);
        // 800 output frames at half the device's rate use up 400 clip samples; the position counts
        // in the clip's own samples.
        Assert.Equal(400, rig.Source.TimeSamples);
    }

    [Fact]
    public void PlayOneShot_MixesOverTheClip_ReplacesTheOldestWhenFull_AndStopsWithStop()
    {
        var rig = new AudioRig(withDevice: true);
        var s = rig.Source;
        var shot = TestClips.Constant(0.25f, 1200);
        // No clip is set, so IsPlaying is true here because of the one-shot alone. Its level is
        // 0.25 × 0.5 = 0.125.
        s.PlayOneShot(shot, 0.5f);
        Assert.True(s.IsPlaying);
        rig.Host.Step();
        Assert.Equal(0.125f, rig.Left(0), 6);
        rig.Host.Step();
        // 1200 samples last 1.5 frames of 800.
        Assert.Equal(0f, rig.Left(1500));
        Assert.False(s.IsPlaying);

        // Three more shots than there is room for. They are equally loud, so the sum below counts
        // how many sound at once.
        for (var i = 0; i < AudioSource.MAX_ONE_SHOTS + 3; i++) s.PlayOneShot(TestClips.Constant(0.01f, 48000));
        rig.Output.Clear();
        rig.Host.Step();
        Assert.Equal(0.01f * AudioSource.MAX_ONE_SHOTS, rig.Left(0), 5);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Render_AllocatesNothingInTheSteadyState()
    {
        var host = new HeadlessHost();
        var system = AudioSystem.Install(host.World, NullAudioDevice.Scripted(host.World));
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        source.Clip = TestClips.Sine(440, 2, 44100, 2);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(TestClips.Sine(880, 1));
        var buffer = new float[1024 * 2];
        // A first render lets any one-time setup happen before allocations are measured.
        system.Mixer.Render(buffer, 1024);
        // The loop and the one-second shot keep both kinds of playback active, and the buffer is
        // reused so that it does not count.
        Assert.Equal(0, AllocationProbe.Fewest(() => system.Mixer.Render(buffer, 1024)));
    }

    [Fact]
    public void RealTimeNullDevice_PullsOnItsOwnThreadUntilStopped()
    {
        var device = NullAudioDevice.RealTime(48000, 2, 480);
        var mixer = new AudioMixer(48000, 2);
        device.Start(mixer);
        // The minute is a limit for a busy machine, not a delay: the wait ends once 4800 frames,
        // 0.1 s of sound, are consumed.
        Assert.True(SpinWait.SpinUntil(() => device.FramesConsumed >= 4800, TimeSpan.FromSeconds(60)));
        device.Stop();
        var after = device.FramesConsumed;
        // Once stopped, device and mixer must agree on the count, so no rendered block was lost on
        // the way.
        Assert.Equal(after, mixer.FramesRendered);
        // The condition is never true, so this just waits 50 ms, time in which a thread still
        // running would raise the count.
        SpinWait.SpinUntil(() => false, TimeSpan.FromMilliseconds(50));
        Assert.Equal(after, device.FramesConsumed);
        Assert.True(device.LatencySeconds > 0);
    }
}

/// <summary>
/// Two threads share the source here: this one changes it while the device's thread renders it.
/// </summary>
public class MixerThreadingTests
{
    [Fact]
    public void MainThreadCommands_WhileARealTimeDeviceRenders_KeepTheSourceConsistent()
    {
        var host = new HeadlessHost();
        var device = NullAudioDevice.RealTime(48000, 2, 64);
        // Written by the device's thread only, read by this one.
        var peak = new float[1];
        device.Tap = (buffer, _) =>
        {
            var loudest = peak[0];
            // Keeps a running maximum, so one value stands for all the sound rendered; the
            // volatile write makes it visible to the loop that waits for it.
            foreach (var v in buffer) loudest = Math.Max(loudest, Math.Abs(v));
            Volatile.Write(ref peak[0], loudest);
        };
        var system = AudioSystem.Install(host.World, device);
        var source = host.World.CreateObject("s").AddComponent<AudioSource>();
        // The 300-sample clip ends quickly, the second differs in rate and channels, and the third
        // is a sine, so a switch can change length and format under the renderer.
        var clips = new[] { TestClips.Constant(0.5f, 300), TestClips.Constant(0.25f, 48000, 44100, 2), TestClips.Sine(440, 0.5) };
        // The seed fixes the order of commands, though not how they fall between the renders.
        var random = new Random(3);
        // The device already runs once installed, so frames rendered before the commands begin are
        // subtracted.
        var startFrames = device.FramesConsumed;
        long Rendered() => device.FramesConsumed - startFrames;
        // The device's thread renders whenever the scheduler lets it: the commands go on until it has rendered a good
        // while under them, some of it sound, however long that takes on a busy machine.
        var until = MonotonicClock.Seconds + 60;
        for (var i = 0; (i < 20_000 || Rendered() < 4800 || Volatile.Read(ref peak[0]) < 0.01f) && MonotonicClock.Seconds < until; i++)
        {
            switch (random.Next(7))
            {
                case 0: source.Clip = clips[random.Next(clips.Length)]; break;
                case 1: source.Play(); break;
                case 2: source.Stop(); break;
                case 3: source.Pause(); break;
                // Positions up to 59999 lie beyond the end of the shorter clips, so clamping is
                // tested under load as well.
                case 4: source.TimeSamples = random.Next(0, 60000); break;
                case 5: source.PlayOneShot(clips[random.Next(clips.Length)]); break;
                default: source.Pitch = 0.25f + (float)random.NextDouble() * 3; break;
            }
            // A switch to the 300-sample clip must not leave an old, larger position behind. The
            // length itself is allowed, and without a clip just 0 is.
            var at = source.TimeSamples;
            Assert.InRange(at, 0, source.Clip?.Samples ?? 0);
        }
        // Disposing stops the device's thread, so the frame count and peak read below no longer
        // change.
        system.Dispose();
        Assert.False(device.IsRunning);
        Assert.True(Rendered() >= 4800, $"in a minute the device's thread rendered only {Rendered()} frames");
        // Nothing rendered may exceed the loudest possible sum: the clip plus eight one-shots at 0.5.
        Assert.InRange(peak[0], 0.01f, 4.5f);
    }
}
