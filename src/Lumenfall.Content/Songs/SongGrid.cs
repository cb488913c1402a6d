namespace Lumenfall.Content.Songs;

/// <summary>
/// Converts musical time to samples. Positions are counted in ticks (96 to the beat) and converted with integer
/// arithmetic, so a beat lands on the same sample however long the song is; swing delays only the off
/// sixteenths, never a beat.
/// </summary>
public sealed class SongGrid
{
    public const int TICKS_PER_BEAT = 96;
    public const int TICKS_PER_STEP = TICKS_PER_BEAT / 4;

    public SongGrid(int bpm, double swing, int sampleRate = 44100)
    {
        if (bpm <= 0) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "tempo must be positive");
        Bpm = bpm;
        SampleRate = sampleRate;
        SwingTicks = (int)Math.Round(Math.Clamp(swing, 0, 0.5) * TICKS_PER_STEP);
    }

    public int Bpm { get; }
    public int SampleRate { get; }
    public int SwingTicks { get; }

    /// <summary>Nearest sample to a tick position: round(ticks × 60 × rate / (bpm × 96)).</summary>
    public long SampleAtTicks(long ticks)
    {
        var numerator = ticks * 60L * SampleRate;
        var denominator = (long)Bpm * TICKS_PER_BEAT;
        return (2 * numerator + denominator) / (2 * denominator);
    }

    public long SampleAtBeat(long beat) => SampleAtTicks(beat * TICKS_PER_BEAT);

    /// <summary>Sample of a sixteenth step (plus a few ticks inside it for rolls), with swing applied.</summary>
    public long SampleAtStep(long step, int extraTicks = 0)
    {
        var ticks = step * TICKS_PER_STEP + extraTicks;
        if ((step & 1) == 1) ticks += SwingTicks;
        return SampleAtTicks(ticks);
    }
}
