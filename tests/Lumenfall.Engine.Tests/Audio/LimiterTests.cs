/*
 * Checks the limiter on the mixer's output and the volumes of the music bus and the master. Each
 * test builds an AudioRig with a device, plays sources of known level, steps the host and reads
 * the captured interleaved output. Mix prepares the loud scene and renders nothing itself, so the
 * caller can run the same scene with the limiter on or off.
 */
namespace Lumenfall.Engine.Tests.Audio;

/// <summary>The master bus's limiter and the music and effects buses.</summary>
public class LimiterTests
{
    /// <summary>A song at full scale: a square-ish wave that sits on ±1 for long runs, the loudest a mastered song gets.</summary>
    private static AudioClip FullScaleSong(double seconds) =>
        AudioClip.Create("loud", (int)(seconds * 48000), 2, 48000, (i, c) => MathF.Sign(MathF.Sin(2f * MathF.PI * 110f * i / 48000f + c)) * 1f);

    /// <summary>
    /// A 0.2 s tone that fades by a factor of e every 2400 samples (50 ms). The index raises its
    /// frequency by 90 Hz a step, so overlapping hits do not simply repeat one waveform.
    /// </summary>
    private static AudioClip Hit(int index) =>
        AudioClip.Create("hit" + index, 9600, 1, 48000, (i, _) => 0.9f * MathF.Exp(-i / 2400f) * MathF.Sin(2f * MathF.PI * (300f + 90f * index) * i / 48000f));

    private static (AudioRig Rig, AudioSource Song, AudioSource Fx) Mix(bool limiter)
    {
        var rig = new AudioRig(withDevice: true);
        rig.System!.Mixer.LimiterEnabled = limiter;
        var song = rig.Source;
        song.Bus = AudioBus.Music;
        song.Clip = FullScaleSong(2);
        song.Play();
        var fx = rig.Host.World.CreateObject("fx").AddComponent<AudioSource>();
        // Eight effects on top of it, one every 40 ms, so several sound at once.
        for (var i = 0; i < 8; i++)
        {
            // The callbacks run later, while the host steps, and would all see the loop variable's
            // final value; the copy gives each its own index.
            var k = i;
            // Hits start two host frames, 1600 samples, apart and last 9600, so up to six overlap.
            rig.Host.Input.At(3 + i * 2, _ => fx.PlayOneShot(Hit(k)));
        }
        return (rig, song, fx);
    }

    [Fact]
    public void FullScale_SongWithEightEffectsOnTopNeverExceedsFullScale()
    {
        var (rig, _, _) = Mix(limiter: true);
        // The last hit starts at frame 17, about 0.3 s in, so 1.2 s covers them all and ends
        // before the two-second song does.
        rig.Host.StepSeconds(1.2f);
        var peak = rig.Output.Max(MathF.Abs);
        Assert.True(peak <= PeakLimiter.CEILING + 1e-5f, $"peak {peak}");

        // The same mix without it goes far past full scale, which the device would clip.
        var (bare, _, _) = Mix(limiter: false);
        bare.Host.StepSeconds(1.2f);
        Assert.True(bare.Output.Max(MathF.Abs) > 1.5f);
    }

    [Fact]
    public void Limiter_PassesAQuietSoundUnchangedAndTheGainComesBackAfterALoudMoment()
    {
        var rig = new AudioRig(withDevice: true);
        rig.Source.Clip = TestClips.Sine(440, 3, 48000, 1, amplitude: 0.5f);
        rig.Source.Play();
        rig.Host.StepSeconds(0.5f);
        // 20,000 interleaved values are 10,000 stereo frames, hence the f * 2 below for the left
        // channel. Comparing frame by frame would also reveal a limiter that delays the sound.
        var clean = rig.Output.Take(20_000).ToArray();
        var expected = Enumerable.Range(0, 10_000).Select(f => 0.5f * (float)Math.Sin(2 * Math.PI * 440 * f / 48000)).ToArray();
        for (var f = 0; f < 10_000; f++) Assert.Equal(expected[f], clean[f * 2], 4);

        var burst = rig.Host.World.CreateObject("burst").AddComponent<AudioSource>();
        burst.PlayOneShot(TestClips.Constant(0.9f, 4800));
        // The burst lasts 4800 samples, exactly six steps, so the gain is read while 0.9 on top of
        // the 0.5 sine is still pressing it down.
        rig.Host.Step(6);
        Assert.True(rig.System!.Mixer.LimiterGain < 0.9f);
        // The sine plays on, so the gain has to recover under a continuing signal, not in silence.
        rig.Host.StepSeconds(0.6f);
        Assert.True(rig.System.Mixer.LimiterGain > 0.999f, $"gain {rig.System.Mixer.LimiterGain}");
    }

    [Fact]
    public void MusicAtZero_LeavesTheEffectsAndTheMasterScalesBoth()
    {
        var rig = new AudioRig(withDevice: true);
        var music = rig.Source;
        music.Bus = AudioBus.Music;
        music.Clip = TestClips.Constant(0.4f, 48000);
        var fx = rig.Host.World.CreateObject("fx").AddComponent<AudioSource>();
        fx.Clip = TestClips.Constant(0.2f, 48000);
        music.Play();
        fx.Play();
        rig.System!.Mixer.SetBusVolume(AudioBus.Music, 0f);
        rig.Host.Step(2);
        // Frame 1000 lies in the second step. The music adds 0.4 × 0 and the effect, on another
        // bus, keeps its 0.2.
        Assert.Equal(0.2f, rig.Left(1000), 5);
        rig.System.MasterVolume = 0.5f;
        rig.System.Mixer.SetBusVolume(AudioBus.Music, 1f);
        rig.Output.Clear();
        rig.Host.Step(2);
        // Both sources now pass the master: (0.4 + 0.2) × 0.5 = 0.3.
        Assert.Equal(0.3f, rig.Left(1000), 5);
    }
}
