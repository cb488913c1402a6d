namespace Lumenfall.Game.Gameplay;

/// <summary>
/// The one place gameplay pauses, resumes, seeks and re-pitches the level's song; silent while the player has
/// turned sound off. The player's audio offset shifts the song against the railway: sound heard late (wireless
/// headphones) starts the song that much further in, sound heard early holds its start back.
/// </summary>
public static class AudioUtility
{
#pragma warning disable IDE1006
    private static AudioSource? _uas;
    private static MusicPlayer? _smp;
#pragma warning restore IDE1006

    public static AudioSource? Source => _uas;
    public static MusicPlayer? Player => _smp;

    private static float holdSeconds;

    /// <summary>How much later than the game's reckoning the player hears the song, in seconds (the player's audio offset).</summary>
    public static float OffsetSeconds { get; set; }

    /// <summary>Seconds the song still waits before it starts, under a negative offset.</summary>
    public static float HoldSeconds => holdSeconds;

    private static bool Muted => BaseGameController.theCtrl is { MuteAudio: true };

    private static bool HasSong => _smp is not null && !_smp.IsDestroyed && _smp.BeatMap is not null;

    private static bool HasSource => _uas is not null && !_uas.IsDestroyed;

    public static void InitializeAudio(AudioSource? uas, MusicPlayer? smp)
    {
        _uas = uas;
        _smp = smp;
        holdSeconds = 0f;
        OffsetSeconds = 0f;
    }

    /// <summary>Counts down a held start; the level controller calls it each frame of play.</summary>
    public static void Tick(float deltaTime)
    {
        if (holdSeconds <= 0f) return;
        holdSeconds -= deltaTime;
        if (holdSeconds > 0f) return;
        holdSeconds = 0f;
        if (Muted) return;
        if (HasSong) _smp!.Play();
        else if (HasSource) _uas!.Play();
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
        if (Muted || holdSeconds > 0f) return;
        // Playing a paused source goes on from where it was held.
        if (HasSong) _smp!.Play();
        else if (HasSource) _uas!.Play();
    }

    public static void StopAudio()
    {
        holdSeconds = 0f;
        if (Muted) return;
        if (HasSong) _smp!.Stop();
        else if (HasSource) _uas!.Stop();
    }

    public static void SetTimeAndPlay(float offsetTime)
    {
        if (Muted) return;
        var at = offsetTime + OffsetSeconds;
        holdSeconds = at < 0f ? -at : 0f;
        at = MathF.Max(0f, at);
        if (HasSong)
        {
            // Seeking through the player also holds while the song's audio is still on its way.
            _smp!.Seek((int)Math.Floor((double)at * _smp.BeatMap!.SampleRate + 1e-3));
            if (holdSeconds > 0f) _smp.Pause();
            else _smp.Play();
        }
        else if (HasSource)
        {
            _uas!.TimeSeconds = at;
            if (holdSeconds > 0f) _uas.Pause();
            else _uas.Play();
        }
    }
}
