/*
 * Plays one generated level on the headless host and prints what its frames cost. Run writes the
 * sample content, boots the game on it, waits in UntilReady, starts the level and warms it up, and
 * only then reads the counters and times each step until the controller stops running. The exit
 * code is 0 only for a level that was won. Census is an optional look at single components between
 * warm-up and timing, and it reaches into the world's private update lists by name.
 */
using System.Diagnostics;
using System.Numerics;
using Lumenfall.Testing;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Bench;

/// <summary>
/// A whole 3-minute level played from start-up to the settlement on the headless host, through the real boot
/// flow and level controller: frame cost, real-time factor, bytes allocated per steady frame and collections.
/// </summary>
public static class RunBench
{
    /// <summary>Steps start-up until the level is ready, giving the catalogue's worker threads time between frames; null if it never is.</summary>
    internal static GameControllerForRuntime? UntilReady(HeadlessHost host)
    {
        // The outcome of the wait is not read here; the same condition is tested again below, so a
        // wait that ended without a ready controller comes out as null.
        LoadWait.Until(host, () => BaseGameController.theCtrl is GameControllerForRuntime { ready: true });
        return BaseGameController.theCtrl is GameControllerForRuntime { ready: true } ctrl ? ctrl : null;
    }

    /// <summary>
    /// Takes the seconds of play, then "census", then a component type name. The third argument is
    /// acted on whatever the second one says. Returns 1 both when the level never got ready and
    /// when it was not won.
    /// </summary>
    [QuickBenchmark("run")]
    public static int Run(string[] args)
    {
        // Parsed with the invariant culture, so "90.5" means the same under any locale. Text that
        // is no number throws here, before a folder has been written.
        var seconds = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 180f;
        // Ten units of track per second asked for and a note every four units, less two: 180 s
        // gives 1800 units and 450 - 2 = 448 notes. The cast drops the fraction, so 15 s gives 37
        // - 2 = 35.
        var plan = new SampleLevelPlan { Length = seconds * 10f, Notes = (int)(seconds * 10f / 4f) - 2, RevivesAt = [0f] };
        var folder = SampleContent.Write(plan);
        try
        {
            // The preferences have to be in the store before GameBootstrap.Start is handed it, as
            // start-up runs on them.
            var store = new MemoryPreferenceStore();
            store.SetInt("ExternalGuide", 4);
            store.SetString("PlayerPlayMusicID_", SampleContent.SONG);
            store.SetInt("KEY_LOGIN_TIME", 3);
            // The sum for simulated time further down divides by 60, so it holds only while this
            // frame time stays at 1/60.
            var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
            GameBootstrap.Start(host.World, new GameBootstrapOptions { ContentFolder = folder, CacheFolder = Path.Combine(folder, "cache"), Store = store });
            if (RunBench.UntilReady(host) is not { } ctrl)
            {
                Console.Error.WriteLine("the level never became ready");
                return 1;
            }
            // Start as the player does: the start screen's play button, which also puts the HUD in place.
            if (InternalStartPlayUIPanel.Instance is { } start) start.PlayButtonClick();
            else ctrl.StartRun();
            host.Step(30);
            // If the controller is still not playing half a second of game time after the click,
            // the run is started directly, so the timed loop has something to measure.
            if (!ctrl.Playing) ctrl.StartRun();
            // No release follows in this method: the pointer stays down at this point for the
            // warm-up and the timed frames.
            host.Input.Press(new Vector2(540f, 960f));
            // Warm up: first frames fill caches, pools and the physics broad phase.
            host.Step(120);

            // Runs before the counters are read, so its own cost stays out of the figures,
            // although the components it probes have had 210 extra calls by then.
            if (args.Length > 1 && args[1] == "census") Census(host.World);
            // "run SECONDS census TYPE" switches one component type off, to see what a frame spends on it.
            if (args.Length > 2)
                foreach (var c in host.World.FindObjectsOfType<Component>(true))
                    if (c.GetType().Name == args[2]) c.Enabled = false;
            // Room is reserved up front because Add runs between the two allocation readings of a
            // frame: a list that grew would make that frame count as allocating. 180 s needs about
            // 10,800 entries, well within the 20,000.
            var frameTicks = new List<long>(20_000);
            var gc0 = GC.CollectionCount(0);
            var gc1 = GC.CollectionCount(1);
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var startZ = ctrl.mainBall!.Transform.Position.Z;
            var frames = 0;
            var allocatingFrames = 0;
            var wall = Stopwatch.StartNew();
            // The cap, about 28 minutes of game time, ends a run that never finishes. Running is
            // then still true, so it counts as not won.
            while (ctrl.Running && frames < 100_000)
            {
                // Read outside the two timestamps, so the reading is not part of the frame's time.
                // The counter covers this thread alone; what worker threads allocate does not
                // show.
                var a = GC.GetAllocatedBytesForCurrentThread();
                var t = Stopwatch.GetTimestamp();
                host.Step();
                frameTicks.Add(Stopwatch.GetTimestamp() - t);
                if (GC.GetAllocatedBytesForCurrentThread() != a) allocatingFrames++;
                frames++;
            }
            wall.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var gcs = GC.CollectionCount(0) - gc0 + GC.CollectionCount(1) - gc1;
            // The finish's trigger is met a fraction of a unit before its centre.
            var won = ctrl.currentGameData.Progress >= 0.99f && !ctrl.Running && ctrl.Playing;
            // Sorted only after the byte and collection counts were taken. The percentiles are
            // then plain indexes: of 10,800 frames the median is entry 5400, p99 entry 10,692 and
            // the maximum the last.
            frameTicks.Sort();
            double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
            var simulated = frames / 60.0;
            Console.WriteLine($"level: {plan.Length} units, {plan.Notes} notes, won: {won}, z {startZ:0} -> {ctrl.mainBall.Transform.Position.Z:0}");
            Console.WriteLine($"frames: {frames} ({simulated:0.0} s of play) in {wall.Elapsed.TotalMilliseconds:0} ms: {simulated / wall.Elapsed.TotalSeconds:0}x real time");
            Console.WriteLine($"frame: median {Us(frameTicks[frameTicks.Count / 2]):0.0} us, p99 {Us(frameTicks[(int)(frameTicks.Count * 0.99)]):0.0} us, max {Us(frameTicks[^1]):0.0} us");
            Console.WriteLine($"allocated: {bytes} bytes over the run ({(double)bytes / Math.Max(1, frames):0.0} per frame, in {allocatingFrames} frames), collections: {gcs}");
            if (args.Length > 1 && args[1] == "census")
            {
                // A distinct count below the registered one means that the same canvas is in the
                // list more than once.
                var canvases = RenderRegistry.Of(host.World).CanvasList;
                var roots = canvases.Count(c => c.IsRootCanvas);
                Console.WriteLine($"canvases: {canvases.Count} registered, {roots} root, distinct {canvases.Distinct().Count()}; names: " +
                    string.Join(", ", canvases.GroupBy(c => c.GameObject.Name).OrderByDescending(g => g.Count()).Take(6).Select(g => g.Key + " " + g.Count())));
            }
            // The objects are destroyed while the content folder still exists; the finally block
            // deletes it afterwards.
            RunFixtureTearDown(host.World);
            return won ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be removed because of an I/O error is left behind, so that it
            // neither changes the exit code nor hides an exception from the run.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Which component types take a per-frame call, for finding where a frame's time goes.</summary>
    internal static void Census(World world)
    {
        foreach (var name in new[] { "updateList", "lateUpdateList" })
        {
            // The lists are found by field name and as non-public instance fields. Renaming one in
            // World, or making it public, still compiles but gives a null field and an exception
            // here.
            var f = typeof(World).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var list = (System.Collections.IEnumerable)f.GetValue(world)!;
            var counts = new Dictionary<string, int>();
            foreach (var c in list)
                if (c is not null) counts[c.GetType().Name] = counts.GetValueOrDefault(c.GetType().Name) + 1;
            Console.WriteLine(name + ": " + string.Join(", ", counts.OrderByDescending(kv => kv.Value).Select(kv => kv.Key + " " + kv.Value)));
        }
        // One extra Update of each: what each component allocates in a frame.
        foreach (var name in new[] { "updateList", "lateUpdateList" })
        {
            var f = typeof(World).GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            // Works on a copy, since an Update may add or remove components and so change the list
            // while it is being walked.
            foreach (var c in ((System.Collections.IEnumerable)f.GetValue(world)!).Cast<Component?>().ToList())
            {
                // Empty slots are skipped, and the level controller gets none of the extra calls.
                if (c is null || c is GameControllerForRuntime) continue;
                // Ten calls are weighed for allocation first, which also warms the code up for the
                // 200 timed calls after them.
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var k = 0; k < 10; k++)
                {
                    if (name == "updateList") c.Update();
                    else c.LateUpdate();
                }
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                var t0 = Stopwatch.GetTimestamp();
                for (var k = 0; k < 200; k++)
                {
                    if (name == "updateList") c.Update();
                    else c.LateUpdate();
                }
                var us = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / 200;
                // Only components that allocated or took over half a microsecond are listed. The
                // bytes are a whole-number division: 24 bytes over ten calls print as 2, and fewer
                // than 10 print as 0.
                if (b > 0 || us > 0.5) Console.WriteLine($"  {c.GetType().Name} on '{c.GameObject.Name}': {b / 10} bytes, {us:0.00} us per call");
            }
        }
        Console.WriteLine($"routines {world.Routines.Count}, tweens {world.Tweens.Count}, colliders {world.Physics.ColliderCount}, moving {world.Physics.MovingCount}");
    }

    private static void RunFixtureTearDown(World world)
    {
        // Both levels are copied first, because destroying a root can change the collections being
        // looped over.
        foreach (var scene in world.Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootObjects.ToList())
                world.DestroyImmediate(root);
    }
}
