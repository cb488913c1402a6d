namespace Lumenfall.Engine;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> of a world into one interleaved stream at the device's rate.
/// The device's audio thread calls <see cref="Render"/>; sources change their state from the main thread under
/// the same <see cref="Gate"/>, which Render holds for one buffer, so a seek or stop lands between two buffers.
/// </summary>
public sealed class AudioMixer : IAudioRenderer
{
    private readonly List<AudioSource> sources = new(64);
    private float masterVolume = 1f;
    private long framesRendered;

    public AudioMixer(int sampleRate = 48_000, int channels = 2)
    {
        if (sampleRate < 8000 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the output rate must lie in 8000..384000");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "the output is mono or stereo");
        SampleRate = sampleRate;
        Channels = channels;
    }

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
            for (var i = 0; i < sources.Count; i++) sources[i].MixLocked(output, frames, Channels, SampleRate, masterVolume);
            Interlocked.Add(ref framesRendered, frames);
        }
    }
}
