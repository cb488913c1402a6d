/*
 * Exercises camera view switching, camera shake, gradient noise and the static audio front by
 * calling them directly and reading the state they leave. The camera and audio tests build a
 * GameplayRig, whose constructor has already run one frame, while the shake test needs only a bare
 * HeadlessHost. AudioUtility keeps its current source and player between calls, so InitializeAudio
 * has to come first, and the audio tests end by passing nulls to drop their objects.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The camera rig's choice of view, the shake receiver and the game-audio front.</summary>
public class CameraAudioTests
{
    // index given to ForceSwitch, live view after it (starting from view 1)
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    public void ForceSwitch_OnlyKnownViews(int idx, int live)
    {
        var rig = new GameplayRig();
        rig.Cam.ForceSwitch(idx);
        Assert.Equal(live, rig.Cam.LiveIndex);
        // Adding up the active flags proves that exactly one view object is on, so an ignored
        // index such as 0 or 4 must not switch view 1 off.
        Assert.Equal(1, (rig.Cam.c1!.GameObject.ActiveSelf ? 1 : 0) + (rig.Cam.c2!.GameObject.ActiveSelf ? 1 : 0) + (rig.Cam.c3!.GameObject.ActiveSelf ? 1 : 0));
    }

    [Fact]
    public void CameraSwitch_TogglesTheFirstTwoViews_AndResetReturnsToTheFirst()
    {
        var rig = new GameplayRig();
        rig.Cam.CameraSwitch();
        Assert.False(rig.Cam.c1!.GameObject.ActiveSelf);
        Assert.True(rig.Cam.c2!.GameObject.ActiveSelf);
        rig.Cam.CameraSwitch();
        Assert.True(rig.Cam.c1.GameObject.ActiveSelf);
        Assert.False(rig.Cam.c2.GameObject.ActiveSelf);
        // View 3 lies outside the pair that CameraSwitch toggles, so the reset has to choose view
        // 1 itself rather than toggle back to it.
        rig.Cam.ForceSwitch(3);
        rig.Cam.ResetCamera();
        Assert.Equal(1, rig.Cam.LiveIndex);
    }

    [Fact]
    public void Director_CutsToTheFirstView_AndBlendsBackAfterAToggle()
    {
        var rig = new GameplayRig();
        rig.Host.Step();
        Assert.Equal(rig.Cam.c1!.PosePosition, rig.Director.Transform.Position);
        // With a zero blend time the move to view 3 completes in one step, which is what allows an
        // exact position comparison below.
        rig.Director.DefaultBlendTime = 0f;
        rig.Cam.ForceSwitch(3);
        rig.Host.Step();
        Assert.Equal(rig.Cam.c3!.PosePosition, rig.Director.Transform.Position);
    }

    [Fact]
    public void StressReceiver_ClampsTrauma_AndFadesBackToRest()
    {
        var host = new HeadlessHost();
        var go = host.World.CreateObject("cam");
        // A rest position away from the origin tells a return to rest apart from a reset to zero.
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        var s = go.AddComponent<StressReceiver>();
        host.Step();
        s.InduceStress(2f);
        Assert.Equal(1f, s.Trauma);
        // Ten frames are too few for the trauma to run out, so the shake must still be displacing
        // the object here.
        host.Step(10);
        Assert.NotEqual(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        host.StepSeconds(1.1f);
        Assert.Equal(0f, s.Trauma);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), go.Transform.LocalPosition) < 1e-4f);
        Assert.True(Mathx.Angle(go.Transform.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void GradientNoise_IsSmoothAndInRange()
    {
        var prev = GradientNoise.Sample(0f, 0f);
        for (var i = 1; i < 400; i++)
        {
            var v = GradientNoise.Sample(3f, i * 0.01f);
            Assert.InRange(v, 0f, 1f);
            // At i = 1 the previous value comes from a different first coordinate (0, not 3), so
            // neighbours are only comparable from i = 2 on.
            if (i > 1) Assert.True(MathF.Abs(v - prev) < 0.05f);
            prev = v;
        }
        Assert.NotEqual(GradientNoise.Sample(0f, 0.5f), GradientNoise.Sample(1f, 0.5f));
    }

    [Fact]
    public void AudioUtility_SeeksPlaysPausesAndPitches_UnlessMuted()
    {
        var rig = new GameplayRig();
        var src = rig.Host.World.CreateObject("song").AddComponent<AudioSource>();
        src.Clip = new AudioClip("song", new float[44100 * 4], 1, 44100);
        AudioUtility.InitializeAudio(src, null);

        // While muted, both calls must leave the source untouched; the same calls are repeated
        // unmuted below to show that the flag alone decides.
        rig.Ctrl.MuteAudio = true;
        AudioUtility.SetTimeAndPlay(1.5f);
        Assert.False(src.IsPlaying);
        AudioUtility.SetPitch(1.2f);
        Assert.Equal(1f, src.Pitch);

        rig.Ctrl.MuteAudio = false;
        AudioUtility.SetTimeAndPlay(1.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(1.5f, src.TimeSeconds, 1e-3f);
        AudioUtility.SetPitch(1.2f);
        Assert.Equal(1.2f, src.Pitch, 1e-5f);
        AudioUtility.PauseAudio();
        Assert.True(src.IsPaused);
        AudioUtility.ResumeAudio();
        Assert.True(src.IsPlaying);
        // No frame is stepped between pause and resume, so the position must still be the 1.5
        // seconds set by the seek.
        Assert.Equal(1.5f, src.TimeSeconds, 1e-3f);
        AudioUtility.StopAudio();
        Assert.False(src.IsPlaying);
        AudioUtility.InitializeAudio(null, null);
    }

    [Fact]
    public void AudioUtility_ThroughTheMusicPlayer_SeeksInBeatMapSamples()
    {
        var rig = new GameplayRig();
        var go = rig.Host.World.CreateObject("music");
        var src = go.AddComponent<AudioSource>();
        var player = go.AddComponent<MusicPlayer>();
        player.Source = src;
        var clip = new AudioClip("song", new float[22050 * 4], 1, 22050);
        player.LoadSong(new BeatMap("song", 22050, "Assets/song.ogg"), clip, 0, false);
        AudioUtility.InitializeAudio(src, player);
        AudioUtility.SetTimeAndPlay(2f);
        Assert.True(player.IsPlaying);
        // The seek is given in seconds and converted at the beat map's rate: 2 × 22050 = 44100
        // samples, half of the four-second clip.
        Assert.Equal(44100, player.CurrentSample);
        AudioUtility.InitializeAudio(null, null);
    }
}
