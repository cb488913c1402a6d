namespace Lumenfall.Engine;

/// <summary>
/// What a device pulls its sound from. The device calls <see cref="Render"/> on its own audio thread whenever it
/// needs more frames; the call must not block for long and must not allocate.
/// </summary>
public interface IAudioRenderer
{
    /// <summary>Frames per second of the rendered stream; the device opens its stream at this rate.</summary>
    int SampleRate { get; }

    /// <summary>Samples per frame of the rendered stream.</summary>
    int Channels { get; }

    /// <summary>Writes <paramref name="frames"/> frames (<paramref name="frames"/> × <see cref="Channels"/> samples, interleaved) into <paramref name="interleaved"/>.</summary>
    void Render(Span<float> interleaved, int frames);
}

/// <summary>
/// A sound output. The engine's mixer is handed to <see cref="Start"/>; from then on the device pulls it at its own
/// pace. A frame clock that follows the sound reads <see cref="FramesConsumed"/>, <see cref="SampleRate"/> and
/// <see cref="LatencySeconds"/>: the frame being heard is roughly FramesConsumed − LatencySeconds × SampleRate.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Frames per second the device plays; the mixer renders at this rate.</summary>
    int SampleRate { get; }

    /// <summary>Output channels (1 or 2).</summary>
    int Channels { get; }

    /// <summary>Frames the device has pulled from the renderer since <see cref="Start"/>; safe to read from any thread.</summary>
    long FramesConsumed { get; }

    /// <summary>Seconds between a frame being pulled and it being heard, as the device reports it.</summary>
    double LatencySeconds { get; }

    bool IsRunning { get; }

    /// <summary>Opens the stream and starts pulling <paramref name="renderer"/>.</summary>
    void Start(IAudioRenderer renderer);

    /// <summary>Stops pulling; no <see cref="IAudioRenderer.Render"/> call is in progress once this returns.</summary>
    void Stop();
}
