namespace Lumenfall.Engine;

/// <summary>
/// Plays a clip on its object: volume, pitch, loop, mute, a seekable play position, and fire-and-forget one-shots.
/// On a world with an <see cref="AudioSystem"/> the mixer moves the position as it renders; on a world without one
/// the source moves it by unscaled frame time at the same rate a device would, so gameplay runs the same either way.
/// <para>
/// <see cref="Play"/> plays from the current position: a position set while stopped or paused is kept, and
/// <see cref="Stop"/> or the end of a clip that does not loop rewinds to 0.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots one source plays at once; a new one replaces the oldest.</summary>
    public const int MAX_ONE_SHOTS = 8;

    public const float MIN_PITCH = 0.25f;
    public const float MAX_PITCH = 3f;

    /// <summary>The rate at which a source with no mixer counts time, matching the headless device.</summary>
    internal const int FALLBACK_RATE = 48_000;

    // A copy of the object takes the settings (clip, volume, pitch, loop, mute) but starts silent with its own state.
    [NonCloned] private readonly Lock ownGate = new();
    [NonCloned] private AudioMixer? mixer;
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    [NonCloned] private long position;
    [NonCloned] private PlayState state;
    [NonCloned] private OneShot[]? oneShots;
    [NonCloned] private long oneShotSerial;
    [NonCloned] private bool pausedOneShots;
    [NonCloned] private int lastSyncFrame = -1;
    [NonCloned] private double fallbackCarry;
    [NonCloned] private SpectrumAnalyzer? analyzer;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    private struct OneShot
    {
        public AudioClip? Clip;
        public long Position;
        public float VolumeScale;
        public long Serial;
    }

    private Lock Gate => mixer?.Gate ?? ownGate;

    /// <summary>Starts playing when the source is enabled on a live object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whose volume scales this source: the song's or the effects'.</summary>
    public AudioBus Bus { get; set; }

    /// <summary>The clip of <see cref="Play"/>. Changing it stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            lock (Gate)
            {
                if (ReferenceEquals(clip, value)) return;
                clip = value;
                state = PlayState.Stopped;
                position = 0;
            }
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsNaN(value)) return;
            lock (Gate) volume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Playback speed, <see cref="MIN_PITCH"/> to <see cref="MAX_PITCH"/>; the clip is resampled, so pitch and tempo change together.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsNaN(value)) return;
            lock (Gate) pitch = Math.Clamp(value, MIN_PITCH, MAX_PITCH);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            lock (Gate) loop = value;
        }
    }

    /// <summary>Silences the source; the position goes on moving.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            lock (Gate) mute = value;
        }
    }

    /// <summary>True while the clip plays (not paused) or a one-shot is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (Gate)
            {
                SyncLocked();
                return state == PlayState.Playing || (!pausedOneShots && ActiveOneShotsLocked() > 0);
            }
        }
    }

    /// <summary>True while paused with a position to resume from.</summary>
    public bool IsPaused
    {
        get
        {
            lock (Gate) return state == PlayState.Paused;
        }
    }

    /// <summary>
    /// The play position in frames of the clip. Setting it, playing, paused or stopped, moves the next rendered
    /// frame exactly onto that sample; values outside the clip are clamped.
    /// </summary>
    public int TimeSamples
    {
        get
        {
            lock (Gate)
            {
                SyncLocked();
                return (int)(position >> VoiceRenderer.FRACTION_BITS);
            }
        }
        set
        {
            lock (Gate)
            {
                SyncLocked();
                SeekLocked(value);
            }
        }
    }

    /// <summary>
    /// The play position in seconds. Setting it seeks to the sample at seconds × the clip's rate (a product
    /// within a thousandth of a sample below a whole sample counts as that sample, so 0.7 s is frame 0.7 × rate).
    /// </summary>
    public float TimeSeconds
    {
        get
        {
            lock (Gate)
            {
                SyncLocked();
                return clip is null ? 0f : (float)(position / (double)VoiceRenderer.ONE / clip.SampleRate);
            }
        }
        set
        {
            lock (Gate)
            {
                SyncLocked();
                if (clip is null || float.IsNaN(value)) return;
                SeekLocked((long)Math.Floor((double)value * clip.SampleRate + 1e-3));
            }
        }
    }

    /// <summary>Plays the clip from the current position (0 after a stop).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        lock (Gate)
        {
            SyncLocked();
            if (clip is null)
            {
                Log.Warning($"AudioSource on '{GameObject.Name}' has no clip to play");
                return;
            }
            state = PlayState.Playing;
        }
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause()
    {
        lock (Gate)
        {
            SyncLocked();
            if (state == PlayState.Playing) state = PlayState.Paused;
            pausedOneShots = true;
        }
    }

    /// <summary>Goes on from where <see cref="Pause"/> held.</summary>
    public void UnPause()
    {
        lock (Gate)
        {
            SyncLocked();
            if (state == PlayState.Paused) state = PlayState.Playing;
            pausedOneShots = false;
        }
    }

    /// <summary>Stops the clip and every one-shot and rewinds to 0.</summary>
    public void Stop()
    {
        lock (Gate)
        {
            SyncLocked();
            StopLocked();
        }
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at the source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning($"AudioSource on '{GameObject.Name}' was asked to play a one-shot without a clip");
            return;
        }
        if (!CanPlay()) return;
        lock (Gate)
        {
            SyncLocked();
            oneShots ??= new OneShot[MAX_ONE_SHOTS];
            var slot = 0;
            for (var i = 0; i < oneShots.Length; i++)
            {
                if (oneShots[i].Clip is null)
                {
                    slot = i;
                    break;
                }
                if (oneShots[i].Serial < oneShots[slot].Serial) slot = i;
            }
            oneShots[slot] = new OneShot
            {
                Clip = oneShot,
                Position = 0,
                VolumeScale = float.IsNaN(volumeScale) ? 1f : Math.Max(0f, volumeScale),
                Serial = ++oneShotSerial,
            };
            pausedOneShots = false;
        }
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two, 64 to 8192 values) with the magnitude spectrum of the clip
    /// around the play position on <paramref name="channel"/>, scaled by the source's volume. Bin k covers
    /// k × rate / (2 × samples.Length) Hz. A source that is not playing reads as silence. The read comes from the
    /// clip's PCM, not from a device, so the same position gives the same spectrum with or without a sound card.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!SpectrumAnalyzer.IsValidBinCount(samples.Length))
        {
            Log.Error($"GetSpectrumData needs a power-of-two buffer of {SpectrumAnalyzer.MIN_BINS} to {SpectrumAnalyzer.MAX_BINS} values, not {samples.Length}");
            return;
        }
        AudioClip? c;
        long frame;
        bool looping;
        float gain;
        lock (Gate)
        {
            SyncLocked();
            c = clip;
            frame = position >> VoiceRenderer.FRACTION_BITS;
            looping = loop;
            gain = mute ? 0f : volume;
            if (state != PlayState.Playing) c = null;
        }
        if (c is null)
        {
            Array.Clear(samples);
            return;
        }
        if (channel < 0 || channel >= c.Channels)
        {
            Log.Error($"GetSpectrumData: clip '{c.Name}' has no channel {channel}");
            Array.Clear(samples);
            return;
        }
        analyzer ??= new SpectrumAnalyzer();
        analyzer.Analyze(c.Data, c.Channels, channel, frame, looping, window, gain, samples);
    }

    protected internal override void OnEnable()
    {
        lastSyncFrame = World?.Time.FrameCount ?? -1;
        AttachMixer();
        if (PlayOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        lock (Gate) StopLocked();
        var m = mixer;
        m?.Remove(this);
        mixer = null;
    }

    protected internal override void Update()
    {
        if (mixer is not null && !mixer.Detached) return;
        lock (Gate) SyncLocked();
    }

    /// <summary>Joins the world's mixer, if it has one; state set so far carries over.</summary>
    internal void AttachMixer()
    {
        if (!IsActiveAndEnabled) return;
        var system = AudioSystem.Of(World);
        if (system is null || ReferenceEquals(system.Mixer, mixer)) return;
        lock (Gate)
        {
            SyncLocked();
            mixer?.Remove(this);
            mixer = system.Mixer;
            // Later frames are the mixer's to count.
            fallbackCarry = 0;
        }
        system.Mixer.Add(this);
    }

    /// <summary>Called by the mixer under its gate for each buffer.</summary>
    internal void MixLocked(Span<float> output, int frames, int outChannels, int outRate, float master)
    {
        Advance(output, frames, outChannels, outRate, master);
    }

    private void Advance(Span<float> output, int frames, int outChannels, int outRate, float master)
    {
        var gain = mute ? 0f : volume * master;
        if (state == PlayState.Playing && clip is not null)
        {
            var step = VoiceRenderer.Step(pitch, clip.SampleRate, outRate);
            if (VoiceRenderer.Render(clip, ref position, step, loop, gain, output, outChannels, frames))
            {
                state = PlayState.Stopped;
                position = 0;
            }
        }
        if (oneShots is null || pausedOneShots) return;
        for (var i = 0; i < oneShots.Length; i++)
        {
            ref var shot = ref oneShots[i];
            if (shot.Clip is null) continue;
            var step = VoiceRenderer.Step(pitch, shot.Clip.SampleRate, outRate);
            if (VoiceRenderer.Render(shot.Clip, ref shot.Position, step, false, gain * shot.VolumeScale, output, outChannels, frames))
                shot = default;
        }
    }

    // Without a mixer the frame clock stands in for the device: each frame's unscaled time is counted once,
    // the first time anything looks at the source in that frame.
    private void SyncLocked()
    {
        if (mixer is { Detached: true }) mixer = null;
        if (mixer is not null) return;
        var w = World;
        if (w is null) return;
        var frame = w.Time.FrameCount;
        if (frame == lastSyncFrame) return;
        lastSyncFrame = frame;
        fallbackCarry += (double)w.Time.UnscaledDeltaTime * FALLBACK_RATE;
        var whole = (int)fallbackCarry;
        fallbackCarry -= whole;
        if (whole > 0) Advance(Span<float>.Empty, whole, 1, FALLBACK_RATE, 1f);
    }

    private void SeekLocked(long frame)
    {
        if (clip is null) return;
        if (frame < 0 || frame > clip.Samples)
        {
            Log.Warning($"AudioSource on '{GameObject.Name}': position {frame} is outside clip '{clip.Name}' (0..{clip.Samples}), clamped");
            frame = Math.Clamp(frame, 0, clip.Samples);
        }
        position = frame << VoiceRenderer.FRACTION_BITS;
    }

    private void StopLocked()
    {
        state = PlayState.Stopped;
        position = 0;
        pausedOneShots = false;
        if (oneShots is not null) Array.Clear(oneShots);
    }

    private int ActiveOneShotsLocked()
    {
        if (oneShots is null) return 0;
        var n = 0;
        for (var i = 0; i < oneShots.Length; i++)
            if (oneShots[i].Clip is not null) n++;
        return n;
    }

    private bool CanPlay()
    {
        if (GameObject is not null && GameObject.World is not null && !IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{GameObject.Name}' cannot play while it is disabled");
            return false;
        }
        if (mixer is null) AttachMixer();
        return true;
    }
}
