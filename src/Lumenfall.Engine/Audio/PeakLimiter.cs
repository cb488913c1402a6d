namespace Lumenfall.Engine;

/// <summary>
/// Keeps the mix under <see cref="Ceiling"/> without delaying it. The mixer hands over a whole buffer before it is
/// played, so the limiter looks ahead within the buffer: the gain falls linearly over <see cref="AttackFrames"/>
/// towards each peak that needs it and rises again with a release of <see cref="ReleaseSeconds"/>. A peak at the very
/// start of a buffer, which the previous buffer could not see coming, is met with the gain it needs at once. Below
/// the ceiling and after the release the mix passes unchanged. Runs on the audio thread: it allocates only when a
/// buffer is longer than any before.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>About -0.3 dBFS: the loudest sample the mix may reach.</summary>
    public const float CEILING = 0.966f;

    private readonly float releasePerFrame;
    private float[] gains = new float[1024];
    private float gain = 1f;

    public PeakLimiter(int sampleRate, float releaseSeconds = 0.08f, float attackSeconds = 0.0015f)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ReleaseSeconds = releaseSeconds;
        AttackFrames = Math.Max(1, (int)(attackSeconds * sampleRate));
        // The gap to unity closes by this share each frame: a time constant of the release.
        releasePerFrame = 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    public float Ceiling { get; set; } = CEILING;
    public float ReleaseSeconds { get; }
    public int AttackFrames { get; }

    /// <summary>The gain applied to the last frame, 1 when nothing is being limited.</summary>
    public float Gain => gain;

    public void Process(Span<float> interleaved, int frames, int channels)
    {
        if (frames <= 0) return;
        if (gains.Length < frames) gains = new float[frames * 2];
        var ceiling = Ceiling;
        var attackStep = 1f / AttackFrames;

        // The gain each frame needs on its own.
        for (var i = 0; i < frames; i++)
        {
            var peak = 0f;
            var o = i * channels;
            for (var c = 0; c < channels; c++)
            {
                var a = MathF.Abs(interleaved[o + c]);
                if (a > peak || float.IsNaN(a)) peak = float.IsNaN(a) ? float.PositiveInfinity : a;
            }
            gains[i] = peak > ceiling ? ceiling / peak : 1f;
        }
        // Looking back from each peak, the gain ramps down towards it instead of dropping on it.
        for (var i = frames - 2; i >= 0; i--) gains[i] = MathF.Min(gains[i], gains[i + 1] + attackStep);
        // Forward: the release rises slowly, but never above what a frame needs.
        var g = gain;
        for (var i = 0; i < frames; i++)
        {
            var released = g + (1f - g) * releasePerFrame;
            g = MathF.Min(gains[i], released);
            var o = i * channels;
            for (var c = 0; c < channels; c++)
            {
                var v = interleaved[o + c] * g;
                interleaved[o + c] = float.IsNaN(v) ? 0f : v;
            }
        }
        gain = g;
    }

    public void Reset() => gain = 1f;
}
