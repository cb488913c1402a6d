namespace Lumenfall.Engine;

/// <summary>
/// A decoded sound: interleaved float PCM in [-1, 1], its sample rate and channel count. Clips are immutable once
/// made, so the audio thread can read them while the main thread hands them around.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] data;

    /// <param name="interleaved">Frames of <paramref name="channels"/> samples each; the clip keeps this array.</param>
    public AudioClip(string name, float[] interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 to 8 channels");
        if (sampleRate < 1000 || sampleRate > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must lie in 1000..384000");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels", nameof(interleaved));
        Name = name ?? "";
        data = interleaved;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = interleaved.Length / channels;
    }

    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in samples per channel (frames).</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthSeconds;

    public double LengthSeconds => Samples / (double)SampleRate;

    /// <summary>All samples, interleaved by frame.</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] RawData => data;

    /// <summary>The sample of one channel at one frame.</summary>
    public float GetSample(int frame, int channel) => data[frame * Channels + channel];

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="destination"/>;
    /// returns how many samples were copied (fewer near the end of the clip).
    /// </summary>
    public int GetData(Span<float> destination, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) return 0;
        var source = data.AsSpan(offsetSamples * Channels);
        var count = Math.Min(source.Length, destination.Length);
        source[..count].CopyTo(destination);
        return count;
    }

    /// <summary>A clip of <paramref name="samples"/> frames whose sample at (frame, channel) is <paramref name="generator"/>'s value.</summary>
    public static AudioClip Create(string name, int samples, int channels, int sampleRate, Func<int, int, float> generator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentNullException.ThrowIfNull(generator);
        var pcm = new float[checked(samples * channels)];
        for (var f = 0; f < samples; f++)
            for (var c = 0; c < channels; c++)
                pcm[f * channels + c] = generator(f, c);
        return new AudioClip(name, pcm, channels, sampleRate);
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {SampleRate} Hz)";
}
