namespace Lumenfall.Content.Import;

/// <summary>The usual measure of a beat tracker: beats found within a tolerance of a true beat, each true beat used once.</summary>
public static class BeatScore
{
    /// <summary>F-measure of <paramref name="found"/> against <paramref name="truth"/> (seconds), matched within ±<paramref name="tolerance"/>.</summary>
    public static double FMeasure(IReadOnlyList<double> found, IReadOnlyList<double> truth, double tolerance)
    {
        if (found.Count == 0 && truth.Count == 0) return 1;
        if (found.Count == 0 || truth.Count == 0) return 0;
        // Both lists are sorted: a merge pairs each found beat with the nearest unused true beat in reach.
        var hits = 0;
        var j = 0;
        foreach (var f in found)
        {
            while (j < truth.Count && truth[j] < f - tolerance) j++;
            if (j < truth.Count && Math.Abs(truth[j] - f) <= tolerance)
            {
                hits++;
                j++;
            }
        }
        var precision = hits / (double)found.Count;
        var recall = hits / (double)truth.Count;
        return precision + recall == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }
}
