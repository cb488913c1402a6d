using System.Globalization;
using System.Text;

namespace Lumenfall.Desktop.Window;

/// <summary>
/// Per-frame figures of a --frames run, reported as median, p99 and max once the first frames (warm-up) are past.
/// Frames may be of two kinds (the showcase's batched frames and its frames of one call per tile, taken in
/// alternating blocks so that both meet the same load on a shared machine); the report then gives each kind and the
/// ratio of their times.
/// </summary>
internal sealed class FrameReport
{
    public const int WARM_UP_FRAMES = 30;

    private readonly Sample[] samples;
    private int count;

    /// <param name="counted">What the counted column counts ("tiles drawn"), or null for none.</param>
    public FrameReport(int frames, string? counted = null)
    {
        samples = new Sample[frames];
        Counted = counted;
    }

    public int Count => count;
    public string? Counted { get; }

    /// <param name="kind">0 for the usual frame, 1 for the compared kind.</param>
    /// <param name="counted">The frame's figure of <see cref="Counted"/>.</param>
    /// <param name="interfaceRedrawn">Share of the screen whose interface was drawn again.</param>
    public void Add(double milliseconds, int calls, long bytes, int visibleRenderers, int kind = 0, int counted = 0, double interfaceRedrawn = 0)
    {
        if (count == samples.Length) return;
        samples[count++] = new Sample(milliseconds, calls, bytes, visibleRenderers, kind, counted, interfaceRedrawn);
    }

    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <param name="measured">What the frames drew, as the report's first line names it ("scene 'showcase' with 3000 tiles").</param>
    /// <param name="kinds">Names of the kinds of frame when there are two ("instanced", "one call per tile").</param>
    public string Format(string measured, int width, int height, string[]? kinds = null)
    {
        var skip = count > WARM_UP_FRAMES * 2 ? WARM_UP_FRAMES : 0;
        var n = count - skip;
        var all = samples.AsSpan(skip, n);
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"frame report: {measured}, {n} frames at {width}x{height} (after {skip} warm-up frames)");
        if (kinds is null)
        {
            Section(sb, all, "  ");
            return sb.ToString().TrimEnd();
        }
        var medians = new double[kinds.Length];
        var p99s = new double[kinds.Length];
        for (var k = 0; k < kinds.Length; k++)
        {
            var of = new List<Sample>();
            foreach (var s in all)
                if (s.Kind == k) of.Add(s);
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {kinds[k]}: {of.Count} frames");
            (medians[k], p99s[k]) = Section(sb, of.ToArray(), "    ");
        }
        if (kinds.Length == 2 && medians[0] > 0 && p99s[0] > 0)
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {kinds[1]} against {kinds[0]}: median x{medians[1] / medians[0]:0.00}  p99 x{p99s[1] / p99s[0]:0.00}");
        return sb.ToString().TrimEnd();
    }

    private (double Median, double P99) Section(StringBuilder sb, ReadOnlySpan<Sample> of, string indent)
    {
        var n = of.Length;
        var times = new double[n];
        var calls = new int[n];
        var bytes = new long[n];
        var vis = new int[n];
        var counted = new int[n];
        var redrawn = new double[n];
        long totalBytes = 0;
        for (var i = 0; i < n; i++)
        {
            times[i] = of[i].Milliseconds;
            calls[i] = of[i].Calls;
            bytes[i] = of[i].Bytes;
            vis[i] = of[i].Visible;
            counted[i] = of[i].Counted;
            redrawn[i] = of[i].Redrawn;
            totalBytes += of[i].Bytes;
        }
        Array.Sort(times);
        Array.Sort(calls);
        Array.Sort(bytes);
        Array.Sort(vis);
        Array.Sort(counted);
        var redrawnSum = 0.0;
        var redrawing = 0;
        foreach (var r in redrawn)
        {
            redrawnSum += r;
            if (r > 0) redrawing++;
        }
        Array.Sort(redrawn);
        var median = Percentile(times, 50);
        var p99 = Percentile(times, 99);
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(inv, $"{indent}frame time ms: median {median:0.00}  p99 {p99:0.00}  max {(n > 0 ? times[^1] : 0):0.00}");
        sb.AppendLine(inv, $"{indent}draw calls: median {(n > 0 ? calls[n / 2] : 0)}  max {(n > 0 ? calls[^1] : 0)}");
        sb.AppendLine(inv, $"{indent}visible renderers: median {(n > 0 ? vis[n / 2] : 0)}");
        if (Counted is not null) sb.AppendLine(inv, $"{indent}{Counted}: median {(n > 0 ? counted[n / 2] : 0)}  min {(n > 0 ? counted[0] : 0)}  max {(n > 0 ? counted[^1] : 0)}");
        sb.AppendLine(inv, $"{indent}interface drawn again: in {redrawing} frames, median {(n > 0 ? redrawn[n / 2] : 0):P1} of the screen, mean {(n > 0 ? redrawnSum / n : 0):P1}, max {(n > 0 ? redrawn[^1] : 0):P1}");
        var allocating = 0;
        foreach (var b in bytes)
            if (b > 0) allocating++;
        sb.AppendLine(inv, $"{indent}allocated bytes per frame: median {(n > 0 ? bytes[n / 2] : 0)}  mean {(n > 0 ? totalBytes / (double)n : 0):0.0}  max {(n > 0 ? bytes[^1] : 0)}  ({allocating} frames allocated, {totalBytes} bytes in all)");
        return (median, p99);
    }

    private readonly record struct Sample(double Milliseconds, int Calls, long Bytes, int Visible, int Kind, int Counted, double Redrawn);
}
