using System.Globalization;
using System.Runtime.InteropServices;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Where a frame's time goes, for finding what to make faster: with LUMENFALL_STAGES=1 each stage of the frame
/// waits for the rasterizer to finish its work (so a stage's time is its own cost, at the price of the overlap the
/// renderer normally has); with LUMENFALL_STAGES=cpu it does not, and the times show where the main thread waits.
/// The means and the worst frames are printed when the window closes; over the play frames alone when the host
/// counts them (<see cref="Counting"/>), so menus and loading do not blur a run's figures. LUMENFALL_STAGES_CSV
/// names a file that gets every kept frame's stages, a row each, for finding what the slowest frames share.
/// </summary>
internal static partial class StageProfile
{
    private static readonly string? mode = Environment.GetEnvironmentVariable("LUMENFALL_STAGES");
    public static readonly bool On = mode is "1" or "cpu";
    private static readonly bool finishOn = mode == "1";
    private const int MAX = 20000;
    private static readonly double[,] perFrame = new double[MAX, 10];
    private static readonly int[] gcs = new int[MAX];
    private static readonly bool[] counted = new bool[MAX];
    private static readonly long[] trianglesAt = new long[MAX];
    private static bool anyCounted;

    /// <summary>Set by the host while the frames it reports on are being played.</summary>
    public static bool Counting { get; set; }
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
        if (frames < MAX)
        {
            gcs[frames] = GC.CollectionCount(0);
            counted[frames] = Counting;
            trianglesAt[frames] = Triangles;
            anyCounted |= Counting;
        }
        frames++;
    }

    public static void Print()
    {
        if (!On) return;
        var inv = CultureInfo.InvariantCulture;
        var n = Math.Min(frames, MAX);
        var totals = new double[n];
        for (var f = 0; f < n; f++) for (var i = 0; i < 10; i++) totals[f] += perFrame[f, i];
        var kept = Enumerable.Range(31, Math.Max(0, n - 31)).Where(f => !anyCounted || counted[f]).ToArray();
        Console.WriteLine(anyCounted ? $"  stages over the {kept.Length} frames the report counts:" : $"  stages over {kept.Length} frames:");
        for (var i = 0; i < 10; i++)
        {
            if (names[i] is null) continue;
            var sum = 0.0;
            foreach (var f in kept) sum += perFrame[f, i];
            Console.WriteLine(string.Create(inv, $"  stage {names[i]}: {sum / Math.Max(1, kept.Length):0.00} ms"));
        }
        Console.WriteLine($"  stage tris/frame: {Triangles / Math.Max(1, frames)}");
        if (Environment.GetEnvironmentVariable("LUMENFALL_STAGES_CSV") is { Length: > 0 } csv)
        {
            var rows = new System.Text.StringBuilder("frame,total,triangles");
            for (var i = 0; i < 10; i++) if (names[i] is not null) rows.Append(',').Append(names[i]);
            rows.AppendLine();
            foreach (var f in kept)
            {
                rows.Append(inv, $"{f},{totals[f]:0.00},{trianglesAt[f] - (f > 0 ? trianglesAt[f - 1] : 0)}");
                for (var i = 0; i < 10; i++) if (names[i] is not null) rows.Append(inv, $",{perFrame[f, i]:0.00}");
                rows.AppendLine();
            }
            File.WriteAllText(csv, rows.ToString());
        }
        var order = kept.OrderByDescending(f => totals[f]).Take(12);
        foreach (var f in order)
        {
            var line = string.Create(inv, $"  worst frame {f}: {totals[f]:0.0} ms, {(f > 0 && gcs[f] != gcs[f - 1] ? "with" : "no")} collection:");
            for (var i = 0; i < 10; i++) if (names[i] is not null) line += string.Create(inv, $" {names[i]} {perFrame[f, i]:0.0}");
            Console.WriteLine(line);
        }
    }
}
