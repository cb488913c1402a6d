using System.Globalization;
using System.Text;

namespace Lumenfall.Desktop.Window;

/// <summary>Per-frame figures of a --frames run, reported as median, p99 and max once the first frames (warm-up) are past.</summary>
internal sealed class FrameReport
{
    public const int WARM_UP_FRAMES = 30;

    private readonly double[] frameMs;
    private readonly int[] drawCalls;
    private readonly long[] allocated;
    private readonly int[] visible;
    private int count;

    public FrameReport(int frames)
    {
        frameMs = new double[frames];
        drawCalls = new int[frames];
        allocated = new long[frames];
        visible = new int[frames];
    }

    public int Count => count;

    public void Add(double milliseconds, int calls, long bytes, int visibleRenderers)
    {
        if (count == frameMs.Length) return;
        frameMs[count] = milliseconds;
        drawCalls[count] = calls;
        allocated[count] = bytes;
        visible[count] = visibleRenderers;
        count++;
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
    public string Format(string measured, int width, int height)
    {
        var skip = count > WARM_UP_FRAMES * 2 ? WARM_UP_FRAMES : 0;
        var n = count - skip;
        var times = frameMs.AsSpan(skip, n).ToArray();
        Array.Sort(times);
        var calls = drawCalls.AsSpan(skip, n).ToArray();
        Array.Sort(calls);
        var bytes = allocated.AsSpan(skip, n).ToArray();
        Array.Sort(bytes);
        long totalBytes = 0;
        foreach (var b in bytes) totalBytes += b;
        var vis = visible.AsSpan(skip, n).ToArray();
        Array.Sort(vis);
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"frame report: {measured}, {n} frames at {width}x{height} (after {skip} warm-up frames)");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  frame time ms: median {Percentile(times, 50):0.00}  p99 {Percentile(times, 99):0.00}  max {(n > 0 ? times[^1] : 0):0.00}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  draw calls: median {(n > 0 ? calls[n / 2] : 0)}  max {(n > 0 ? calls[^1] : 0)}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  visible renderers: median {(n > 0 ? vis[n / 2] : 0)}");
        sb.Append(CultureInfo.InvariantCulture, $"  allocated bytes per frame: median {(n > 0 ? bytes[n / 2] : 0)}  mean {(n > 0 ? totalBytes / (double)n : 0):0.0}  max {(n > 0 ? bytes[^1] : 0)}");
        return sb.ToString();
    }
}
