/*
 * Boots the game on a generated catalogue and measures the song list in a fixed order: repeated
 * opening, idle frames with the list open, one untimed stretch of scrolling, then timed scrolling.
 * Each stage relies on the state the one before it leaves behind, such as the open list and the
 * filled pools. Frames does the measuring for both idle and scrolling. The scroll direction is a
 * static field, so the timed frames go on from where the untimed ones stopped. The figures are
 * printed without being held to a target: the exit code is 1 only if the level never became ready.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumenfall.Testing;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Bench;

/// <summary>
/// The song list over a catalogue of a thousand songs on the headless host: main-thread cost of opening it (the
/// four tabs built, the view filled), and of a frame while it scrolls with the wheel: whole frame, and allocated
/// bytes, once every icon is in and the pools are full.
/// </summary>
public static class SongListBench
{
    [QuickBenchmark("songlist")]
    public static int Run(string[] args)
    {
        // Counts the two sample songs as well: AddSongs numbers its copies from 3 up to this
        // value, so anything below 3 adds none.
        var songs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var folder = SampleContent.Write(new SampleLevelPlan(), null, t => AddSongs(t, songs));
        try
        {
            var store = new MemoryPreferenceStore();
            store.SetInt("ExternalGuide", 4);
            store.SetInt("GuideInternalStart", 1);
            store.SetString("PlayerPlayMusicID_", SampleContent.SONG);
            store.SetInt("KEY_LOGIN_TIME", 3);
            var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
            GameBootstrap.Start(host.World, new GameBootstrapOptions { ContentFolder = folder, CacheFolder = Path.Combine(folder, "cache"), Store = store });
            if (RunBench.UntilReady(host) is null)
            {
                Console.Error.WriteLine("the level never became ready");
                return 1;
            }
            // Headless frames pass much faster than real time; the sleeps give background loading
            // at least 120 ms of wall time before anything is measured.
            for (var i = 0; i < 120; i++)
            {
                host.Step();
                Thread.Sleep(1);
            }
            var list = InternalUIRootUIPanel.Instance!.GetNewMusicListUIPanel();
            var view = list.multipleCellTypes!.scroller!;

            // Opening: Show and the frame that lays the list out, each time from closed.
            var opens = new List<double>();
            // 21 openings: the first is reported by itself, the other 20 make up the median and
            // maximum.
            for (var n = 0; n < 21; n++)
            {
                var t0 = Stopwatch.GetTimestamp();
                list.Show();
                host.Step();
                opens.Add(Ms(Stopwatch.GetTimestamp() - t0));
                // The last opening is not closed again, because the idle and scrolling frames
                // below need the list open.
                if (n < 20)
                {
                    list.HideButtonClick(true);
                    // A third of a second of game time for the closing to play out, outside the
                    // timed part, so the next Show starts from a closed list.
                    host.Step(20);
                }
            }
            Console.WriteLine($"songs: {songs} ({list.multipleCellTypes._dataNewRecommend.Count} in the first tab)");
            var cold = opens[0];
            // The cold opening must go before the sort, or it would be taken for the maximum. With
            // 20 left, the median is entry 10, the upper of the two middle ones.
            opens.RemoveAt(0);
            opens.Sort();
            Console.WriteLine($"open (Show + the frame after it): first {cold:0.00} ms (code not yet compiled), then median {opens[opens.Count / 2]:0.00} ms, max {opens[^1]:0.00} ms");
            host.Step(30);

            // A baseline frame with the list open and still, then frames that scroll it by the wheel.
            var idle = Frames(host, 300, null);
            var pointer = new Vector2(host.Input.ScreenWidth * 0.5f, host.Input.ScreenHeight * 0.55f);
            // Scroll is given no position, so the pointer has to be resting over the list before
            // the first notch.
            host.Input.MoveTo(pointer);
            // One pass down and back loads every icon and fills the pools.
            Wheel(host, view, 2000);
            // Icons asked for during the pass get at least 200 ms of real time to arrive, so that
            // their loading does not fall into the timed frames.
            for (var i = 0; i < 200; i++)
            {
                host.Step();
                Thread.Sleep(1);
            }
            // Kept for comparison with the count after the timed scrolling: equal numbers mean the
            // rows were served by cells that already existed.
            var made = view.CellsMade;
            var scrolling = Frames(host, 1200, view);
            Console.WriteLine($"idle frame: median {idle.Median:0.0} us, allocated {idle.Bytes} bytes over {idle.Count} frames");
            Console.WriteLine($"scrolling frame (the whole frame): median {scrolling.Median:0.0} us, p99 {scrolling.P99:0.0} us, max {scrolling.Max:0.0} us");
            Console.WriteLine($"allocated while scrolling: {scrolling.Bytes} bytes over {scrolling.Count} frames ({(double)scrolling.Bytes / scrolling.Count:0.0} per frame, in {scrolling.AllocatingFrames} frames)");
            Console.WriteLine($"cells made: {made} before, {view.CellsMade} after; live {view.LiveCellCount}; rows passed {scrolling.RowsPassed}");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Times are in microseconds, and Bytes is the sum over all the frames, not a figure per frame.
    /// </summary>
    private sealed record Figures(int Count, double Median, double P99, double Max, long Bytes, int AllocatingFrames, int RowsPassed);

    /// <summary>
    /// 1 moves towards the end of the list, -1 back to its start. Wheel and Frames share it, so a
    /// change of direction made in one carries over to the other.
    /// </summary>
    private static int direction = 1;

    private static void Wheel(HeadlessHost host, RecyclingListView view, int frames)
    {
        for (var i = 0; i < frames; i++) WheelStep(host, view);
    }

    private static void WheelStep(HeadlessHost host, RecyclingListView view)
    {
        // Down to the end, then back up: a wheel notch a frame.
        if (view.LastLive >= view.Count - 1) direction = -1;
        // Tested second, so it wins when the first and last rows are both live, as in a list that
        // fits the view: the direction is then 1.
        if (view.FirstLive <= 0) direction = 1;
        // The sign is turned round because a negative wheel value moves down the list.
        host.Input.Scroll(-direction);
        host.Step();
    }

    /// <summary>
    /// A null view measures the list standing still: no wheel input is sent and RowsPassed stays 0.
    /// </summary>
    private static Figures Frames(HeadlessHost host, int frames, RecyclingListView? view)
    {
        // Sized for exactly the frames to come, so Add, which runs between the two allocation
        // readings, never has to grow the list.
        var ticks = new List<long>(frames);
        var bytes = 0L;
        var allocating = 0;
        var first = view?.FirstLive ?? 0;
        var passed = 0;
        for (var i = 0; i < frames; i++)
        {
            if (view is not null)
            {
                // The turning rule of WheelStep, repeated here because that method also steps the
                // host, and the step alone is to be timed. The wheel input is sent before the
                // counters are read.
                if (view.LastLive >= view.Count - 1) direction = -1;
                if (view.FirstLive <= 0) direction = 1;
                host.Input.Scroll(-direction);
            }
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Step();
            ticks.Add(Stopwatch.GetTimestamp() - t);
            // Taken frame by frame and summed, so what this loop does between steps is left out of
            // the total.
            var d = GC.GetAllocatedBytesForCurrentThread() - a;
            bytes += d;
            if (d != 0) allocating++;
            if (view is not null)
            {
                // Movement counts in both directions: a first live row going 10, 13, 11 adds 3 + 2
                // = 5.
                passed += Math.Abs(view.FirstLive - first);
                first = view.FirstLive;
            }
        }
        ticks.Sort();
        double Us(long x) => x * 1e6 / Stopwatch.Frequency;
        // For 1200 frames these are entries 600, 1188 and 1199 of the sorted times. At least one
        // frame is needed.
        return new Figures(frames, Us(ticks[frames / 2]), Us(ticks[(int)(frames * 0.99)]), Us(ticks[^1]), bytes, allocating, passed);
    }

    /// <summary>Copies of the two sample songs under ids 3 and up, labelled and priced in turn, sharing their icons.</summary>
    private static void AddSongs(JsonObject t, int songs)
    {
        var levels = (JsonObject)t["datatable_level"]!;
        for (var id = 3; id <= songs; id++)
        {
            // Odd ids copy level 2 and even ids level 1, so both must be in the table. The clone
            // is needed because a JSON node can have only one parent.
            var copy = levels[(1 + id % 2).ToString(CultureInfo.InvariantCulture)]!.DeepClone();
            var path = "song" + id.ToString(CultureInfo.InvariantCulture);
            copy["id"] = id;
            // Integer division puts ids 3 to 49 in group 1, 50 to 99 in group 2, and id 1000 in
            // group 21.
            copy["group"] = 1 + id / 50;
            copy["musicPath"] = path;
            copy["musicName"] = "Song number " + id.ToString(CultureInfo.InvariantCulture);
            copy["labelType"] = id % 3;
            copy["newSortId"] = id;
            copy["musicUnlockType"] = id % 6;
            // Priced by the same remainder as the unlock type above: id 7 leaves 1 and costs 107,
            // while ids 6 and 8 leave 0 and 2 and cost nothing.
            copy["gold"] = id % 6 is 1 or 3 or 4 or 5 ? 100 + id : 0;
            copy["ad"] = id % 2;
            // The key is the id as text, in step with the id field set on the copy.
            levels[id.ToString(CultureInfo.InvariantCulture)] = copy;
        }
    }
}
