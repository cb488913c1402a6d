namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// The audio offset the player's taps to a click track show. Each tap is measured against the nearest click (so a
/// tap may land before or after it, up to half the click interval); taps far from the rest (a missed click, a
/// nervous start) are dropped, and the offset is the median of what remains.
/// </summary>
public static class OffsetEstimate
{
    /// <summary>Taps needed after the outliers are dropped.</summary>
    public const int MIN_TAPS = 6;

    /// <summary>A tap this far from the median is always kept: the player's own jitter is not an outlier.</summary>
    public const double KEEP_WITHIN = 0.030;

    /// <summary>The proposal: the offset in milliseconds, the taps it rests on and the taps dropped.</summary>
    public readonly record struct Result(int OffsetMs, int Used, int Dropped);

    /// <summary>
    /// The offset from the taps' times and the times the game put the clicks at, both in seconds on one clock;
    /// null when fewer than <see cref="MIN_TAPS"/> taps are left.
    /// </summary>
    public static Result? Estimate(IReadOnlyList<double> clicks, IReadOnlyList<double> taps)
    {
        if (clicks.Count == 0 || taps.Count == 0) return null;
        var deltas = new List<double>(taps.Count);
        foreach (var tap in taps)
        {
            var nearest = double.MaxValue;
            foreach (var click in clicks)
                if (Math.Abs(tap - click) < Math.Abs(nearest)) nearest = tap - click;
            deltas.Add(nearest);
        }
        var median = Median(deltas);
        var spread = new List<double>(deltas.Count);
        foreach (var d in deltas) spread.Add(Math.Abs(d - median));
        // Three scaled median deviations is the usual fence for a spread that is normal apart from its outliers.
        var fence = Math.Max(KEEP_WITHIN, 3.0 * 1.4826 * Median(spread));
        var kept = new List<double>(deltas.Count);
        foreach (var d in deltas)
            if (Math.Abs(d - median) <= fence) kept.Add(d);
        if (kept.Count < MIN_TAPS) return null;
        return new Result((int)Math.Round(Median(kept) * 1000.0), kept.Count, deltas.Count - kept.Count);
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0.0;
        var sorted = new List<double>(values);
        sorted.Sort();
        var n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : 0.5 * (sorted[n / 2 - 1] + sorted[n / 2]);
    }
}
