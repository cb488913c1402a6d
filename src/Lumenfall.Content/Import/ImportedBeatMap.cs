using Lumenfall.Engine;

namespace Lumenfall.Content.Import;

/// <summary>
/// The beat map of an imported song, made from what the tracker found, with the tracks the level generator reads:
/// "beat" (the beat in its bar), "bar", "section" (phrases named by how loud they are against the whole song),
/// "impact" (a phrase that comes in much louder than the one before) and "snare" (how hard the snare band hits each
/// beat).
/// </summary>
public static class ImportedBeatMap
{
    /// <summary>The shortest phrase, in bars; phrases start on a multiple of four bars from the first downbeat.</summary>
    public const int MIN_PHRASE_BARS = 8;

    /// <summary>A phrase with no change of loudness inside is still cut this often, so long songs get stretches.</summary>
    public const int MAX_PHRASE_BARS = 16;

    /// <summary>How much louder (or quieter) the next four bars must be than the last four for a new phrase to start there.</summary>
    private const double CHANGE = 1.3;

    /// <summary>A phrase this much louder than the one before lands with an impact.</summary>
    private const double IMPACT = 1.6;

    public static BeatMap Build(BeatAnalysis analysis, string name, int sampleRate, string audioAddress)
    {
        var map = new BeatMap(name, sampleRate, audioAddress);
        var beats = analysis.Beats;
        if (beats.Length == 0) return map;
        var samples = new int[beats.Length + 1];
        for (var i = 0; i < beats.Length; i++) samples[i] = (int)Math.Round(beats[i] * sampleRate);
        var last = beats.Length > 1 ? beats[^1] - beats[^2] : 0.5;
        samples[^1] = samples[^2] + (int)Math.Round(last * sampleRate);

        var beatTrack = map.AddTrack("beat");
        for (var i = 0; i < beats.Length; i++) beatTrack.Add(samples[i], Math.Max(samples[i], samples[i + 1] - 1), BeatPayload.FromInt(analysis.BeatInBar[i]));

        var bars = new List<int>();
        for (var i = 0; i < beats.Length; i++)
            if (analysis.BeatInBar[i] == 0) bars.Add(i);
        var barTrack = map.AddTrack("bar");
        for (var b = 0; b < bars.Count; b++)
        {
            var end = b + 1 < bars.Count ? samples[bars[b + 1]] : samples[Math.Min(beats.Length, bars[b] + 4)];
            barTrack.Add(samples[bars[b]], Math.Max(samples[bars[b]], end - 1), BeatPayload.FromInt(b));
        }

        var accents = map.AddTrack("snare");
        for (var i = 0; i < beats.Length; i++)
            if (i < analysis.BeatAccent.Length && analysis.BeatAccent[i] > 0.3)
                accents.Add(samples[i], samples[i], BeatPayload.FromFloat((float)analysis.BeatAccent[i]));

        var loud = BarLoudness(analysis, bars);
        var starts = PhraseStarts(loud);
        var median = Median(loud);
        var sections = map.AddTrack("section");
        var impacts = map.AddTrack("impact");
        for (var p = 0; p < starts.Count; p++)
        {
            var firstBar = starts[p];
            var endBar = p + 1 < starts.Count ? starts[p + 1] : bars.Count;
            var startSample = p == 0 ? samples[0] : samples[bars[firstBar]];
            var endSample = endBar < bars.Count ? samples[bars[endBar]] : samples[^1];
            var level = Mean(loud, firstBar, endBar);
            var nameOf = p == 0 && starts.Count > 1 ? "intro"
                : p == starts.Count - 1 && starts.Count > 2 ? "outro"
                : level > median * 1.12 ? "chorus"
                : level < median * 0.75 ? "break"
                : "verse";
            sections.Add(startSample, Math.Max(startSample, endSample - 1), BeatPayload.FromText(nameOf));
            if (p > 0 && level > IMPACT * Mean(loud, starts[p - 1], firstBar)) impacts.Add(startSample, startSample + 1);
        }
        return map;
    }

    /// <summary>
    /// The same beat map with every <paramref name="step"/>-th beat left on the "beat" track (counted in bars, so the
    /// downbeats stay): a fast song's level then lays a tile every other beat.
    /// </summary>
    public static BeatMap Thin(BeatMap map, int step)
    {
        if (step <= 1) return map;
        var thin = new BeatMap(map.Name, map.SampleRate, map.AudioAddress);
        foreach (var track in map.Tracks)
        {
            var t = thin.AddTrack(track.Name);
            if (track.Name != "beat")
            {
                foreach (var e in track.Events) t.Add(e);
                continue;
            }
            var kept = new List<BeatEvent>();
            foreach (var e in track.Events)
                if (e.Payload.IntValue % step == 0) kept.Add(e);
            for (var i = 0; i < kept.Count; i++)
            {
                var end = i + 1 < kept.Count ? Math.Max(kept[i].StartSample, kept[i + 1].StartSample - 1) : kept[i].EndSample;
                t.Add(kept[i].StartSample, end, BeatPayload.FromInt(kept[i].Payload.IntValue / step));
            }
        }
        return thin;
    }

    private static double[] BarLoudness(BeatAnalysis a, List<int> bars)
    {
        var loud = new double[bars.Count];
        for (var b = 0; b < bars.Count; b++)
        {
            var end = b + 1 < bars.Count ? bars[b + 1] : Math.Min(a.Beats.Length, bars[b] + 4);
            loud[b] = Mean(a.BeatLoudness, bars[b], end);
        }
        return loud;
    }

    /// <summary>
    /// The bars that open a phrase: the first, then on each multiple of four bars where the loudness changes most
    /// (and by at least <see cref="CHANGE"/>), keeping phrases between <see cref="MIN_PHRASE_BARS"/> and
    /// <see cref="MAX_PHRASE_BARS"/> long.
    /// </summary>
    private static List<int> PhraseStarts(double[] loud)
    {
        var starts = new List<int> { 0 };
        var n = loud.Length;
        var at = 0;
        while (at + MIN_PHRASE_BARS + 4 <= n)
        {
            var best = -1;
            var bestChange = CHANGE;
            for (var b = at + MIN_PHRASE_BARS; b <= Math.Min(n - 4, at + MAX_PHRASE_BARS); b += 4)
            {
                var before = Mean(loud, b - 4, b);
                var after = Mean(loud, b, b + 4);
                var change = Math.Max(before, after) / Math.Max(1e-6, Math.Min(before, after));
                if (change > bestChange)
                {
                    bestChange = change;
                    best = b;
                }
            }
            if (best < 0) best = at + MAX_PHRASE_BARS;
            if (best + 4 > n) break;
            starts.Add(best);
            at = best;
        }
        return starts;
    }

    private static double Mean(double[] x, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(x.Length, to);
        if (to <= from) return 0;
        double s = 0;
        for (var i = from; i < to; i++) s += x[i];
        return s / (to - from);
    }

    private static double Median(double[] x)
    {
        if (x.Length == 0) return 0;
        var sorted = (double[])x.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
