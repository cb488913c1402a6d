namespace Lumenfall.Engine;

/// <summary>
/// The world's clock. The host feeds it once per frame; gameplay reads scaled time, UI timing reads unscaled time.
/// Nothing in the engine or the game reads the system clock for frame timing.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (unscaled frame time × <see cref="TimeScale"/>, capped).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Frame time smoothed over a few frames, for steering that must not jitter with frame spikes.</summary>
    public float SmoothDeltaTime { get; private set; }

    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Frames started since the world was made; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>A frame longer than this is treated as this long, so a stall cannot throw the ball through the track.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a non-negative number");
            timeScale = value;
        }
    }

    internal void Advance(float unscaledSeconds)
    {
        if (float.IsNaN(unscaledSeconds) || unscaledSeconds < 0f) unscaledSeconds = 0f;
        if (unscaledSeconds > MaximumDeltaTime) unscaledSeconds = MaximumDeltaTime;
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * timeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        UnscaledTimeAsDouble += unscaledSeconds;
        TimeAsDouble += DeltaTime;
    }
}
