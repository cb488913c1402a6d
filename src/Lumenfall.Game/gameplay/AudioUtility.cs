using Lumenfall.Engine;

namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The one place gameplay pauses, resumes, seeks and re-pitches the level's song; silent while the player has
/// turned sound off.
/// </summary>
public static class AudioUtility
{
#pragma warning disable IDE1006
    private static AudioSource? _uas;
    private static MusicPlayer? _smp;
#pragma warning restore IDE1006

    public static AudioSource? Source => _uas;
    public static MusicPlayer? Player => _smp;

    private static bool Muted => BaseGameController.theCtrl is { MuteAudio: true };

    private static bool HasSong => _smp is not null && !_smp.IsDestroyed && _smp.BeatMap is not null;

    private static bool HasSource => _uas is not null && !_uas.IsDestroyed;

    public static void InitializeAudio(AudioSource? uas, MusicPlayer? smp)
    {
        _uas = uas;
        _smp = smp;
    }

    public static void SetPitch(float p)
    {
        if (Muted || !HasSource) return;
        _uas!.Pitch = p;
    }

    public static void PauseAudio()
    {
        if (Muted) return;
        if (HasSong) _smp!.Pause();
        else if (HasSource) _uas!.Pause();
    }

    public static void ResumeAudio()
    {
        if (Muted) return;
        // Playing a paused source goes on from where it was held.
        if (HasSong) _smp!.Play();
        else if (HasSource) _uas!.Play();
    }

    public static void StopAudio()
    {
        if (Muted) return;
        if (HasSong) _smp!.Stop();
        else if (HasSource) _uas!.Stop();
    }

    public static void SetTimeAndPlay(float offsetTime)
    {
        if (Muted) return;
        if (HasSong)
        {
            // Seeking through the player also holds while the song's audio is still on its way.
            _smp!.Seek((int)Math.Floor((double)offsetTime * _smp.BeatMap!.SampleRate + 1e-3));
            _smp.Play();
        }
        else if (HasSource)
        {
            _uas!.TimeSeconds = offsetTime;
            _uas.Play();
        }
    }
}
