namespace Lumenfall.Engine;

/// <summary>The group a source's volume is set with: the song, or everything else.</summary>
public enum AudioBus
{
    Effects = 0,
    Music = 1,
}

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> of a world into one interleaved stream at the device's rate, each
/// scaled by the master volume and its bus's volume, and keeps the sum under full scale with a <see cref="PeakLimiter"/>.
/// The device's audio thread calls <see cref="Render"/>; sources change their state from the main thread under
/// the same <see cref="Gate"/>, which Render holds for one buffer, so a seek or stop lands between two buffers.
/// </summary>
public sealed class AudioMixer : IAudioRenderer
{
    private readonly List<AudioSource> sources = new(64);
    private float masterVolume = 1f;
    private readonly float[] busVolumes = [1f, 1f];
    private readonly PeakLimiter limiter;
    private long framesRendered;

    public AudioMixer(int sampleRate = 48_000, int channels = 2)
    {
        if (sampleRate < 8000 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the output rate must lie in 8000..384000");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "the output is mono or stereo");
        SampleRate = sampleRate;
        Channels = channels;
        limiter = new PeakLimiter(sampleRate);
    }

    /// <summary>The limiter on the master bus; off, a loud song with effects on top clips at the device.</summary>
    public bool LimiterEnabled { get; set; } = true;

    /// <summary>The limiter's gain on the last rendered frame (1 when nothing was limited).</summary>
    public float LimiterGain => limiter.Gain;

    /// <summary>Scales every source on <paramref name="bus"/>, 0 to 1.</summary>
    public void SetBusVolume(AudioBus bus, float volume)
    {
        if (float.IsNaN(volume)) return;
        lock (Gate) busVolumes[(int)bus] = Math.Clamp(volume, 0f, 1f);
    }

    public float GetBusVolume(AudioBus bus) => busVolumes[(int)bus];

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>The lock shared by the render and every source command.</summary>
    internal Lock Gate { get; } = new();

    /// <summary>Set once the audio system that owned this mixer shut down; its sources then keep time by themselves.</summary>
    internal bool Detached { get; set; }

    /// <summary>Scales the whole mix, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            lock (Gate) masterVolume = float.IsNaN(value) ? masterVolume : Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Frames rendered since the mixer was made.</summary>
    public long FramesRendered => Interlocked.Read(ref framesRendered);

    /// <summary>Sources currently attached (enabled sources on live objects).</summary>
    public int SourceCount
    {
        get { lock (Gate) return sources.Count; }
    }

    internal void Add(AudioSource source)
    {
        lock (Gate)
        {
            if (!sources.Contains(source)) sources.Add(source);
        }
    }

    internal void Remove(AudioSource source)
    {
        lock (Gate) sources.Remove(source);
    }

    public void Render(Span<float> interleaved, int frames)
    {
        if (frames <= 0) return;
        var output = interleaved[..(frames * Channels)];
        output.Clear();
        lock (Gate)
        {
            for (var i = 0; i < sources.Count; i++)
            {
                var source = sources[i];
                source.MixLocked(output, frames, Channels, SampleRate, masterVolume * busVolumes[(int)source.Bus]);
            }
            if (LimiterEnabled) limiter.Process(output, frames, Channels);
            Interlocked.Add(ref framesRendered, frames);
        }
    }
}
