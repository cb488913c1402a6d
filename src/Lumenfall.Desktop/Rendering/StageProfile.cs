using System.Globalization;
using System.Runtime.InteropServices;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Where a frame's time goes, for finding what to make faster: with LUMENFALL_STAGES=1 each stage of the frame
/// waits for the rasterizer to finish its work (so a stage's time is its own cost, at the price of the overlap the
/// renderer normally has); with LUMENFALL_STAGES=cpu it does not, and the times show where the main thread waits.
/// The means and the worst frames are printed when the window closes.
/// </summary>
internal static partial class StageProfile
{
    private static readonly string? mode = Environment.GetEnvironmentVariable("LUMENFALL_STAGES");
    public static readonly bool On = mode is "1" or "cpu";
    private static readonly bool finishOn = mode == "1";
    private const int MAX = 20000;
    private static readonly double[,] perFrame = new double[MAX, 10];
    private static readonly int[] gcs = new int[MAX];
    private static readonly string[] names = new string[10];
    private static double last;
    private static int frames;
    public static long Triangles;

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    /// <summary>Ends stage <paramref name="stage"/> (the time since the previous mark), after the rasterizer is done when <paramref name="finish"/>.</summary>
    public static void Mark(int stage, string name, bool finish = true)
    {
        if (!On) return;
        if (finish && finishOn)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
        }
        var now = MonotonicClock.Seconds;
        if (frames < MAX) perFrame[frames, stage] += (now - last) * 1000.0;
        names[stage] = name;
        last = now;
    }

    public static void EndFrame()
    {
        if (!On) return;
        if (frames < MAX) gcs[frames] = GC.CollectionCount(0);
        frames++;
    }

    public static void Print()
    {
        if (!On) return;
        var inv = CultureInfo.InvariantCulture;
        var n = Math.Min(frames, MAX);
        var totals = new double[n];
        for (var f = 0; f < n; f++) for (var i = 0; i < 10; i++) totals[f] += perFrame[f, i];
        for (var i = 0; i < 10; i++)
        {
            if (names[i] is null) continue;
            var sum = 0.0;
            for (var f = 31; f < n; f++) sum += perFrame[f, i];
            Console.WriteLine(string.Create(inv, $"  stage {names[i]}: {sum / Math.Max(1, n - 31):0.00} ms"));
        }
        Console.WriteLine($"  stage tris/frame: {Triangles / Math.Max(1, frames)}");
        var order = Enumerable.Range(31, Math.Max(0, n - 31)).OrderByDescending(f => totals[f]).Take(12);
        foreach (var f in order)
        {
            var line = string.Create(inv, $"  worst frame {f}: {totals[f]:0.0} ms, {(f > 0 && gcs[f] != gcs[f - 1] ? "with" : "no")} collection:");
            for (var i = 0; i < 10; i++) if (names[i] is not null) line += string.Create(inv, $" {names[i]} {perFrame[f, i]:0.0}");
            Console.WriteLine(line);
        }
    }
}
