using System.Diagnostics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Boot;

namespace Lumenfall.Bench;

/// <summary>
/// The soak run: the automatic player plays song after song through the whole game (start-up, the screens, every
/// level load and release, the local services writing their files) on the headless host, as fast as it goes. The
/// managed heap is measured after a full collection at each settlement: it must stay flat across level releases,
/// and the log must hold no error. Too long for the suite (minutes); run it before a release.
/// <code>dotnet run -c Release --project bench/Lumenfall.Bench -- run soak [SONGS] [CONTENT_FOLDER]</code>
/// </summary>
public static class SoakBench
{
    /// <summary>Growth of the heap's highest point from the first half of the songs to the second that still counts as flat.</summary>
    public const double FLAT_TOLERANCE = 0.05;

    private sealed class ProblemSink : ILogSink
    {
        public List<LogEntry> Entries { get; } = new();

        public void Write(in LogEntry entry)
        {
            // What a stuck run was waiting for comes as information; it is kept with the problems.
            if (entry.Level == LogLevel.Info && !entry.Message.StartsWith("autoplay: still waiting", StringComparison.Ordinal)) return;
            lock (Entries) Entries.Add(entry);
        }
    }

    private static int Objects(World world)
    {
        var n = 0;
        foreach (var scene in world.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects) n += root.GetComponentsInChildren<Transform>(true).Count;
        return n;
    }

    [QuickBenchmark("soak")]
    public static int Run(string[] args)
    {
        var songs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
        var content = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "lumenfall-soak-content");
        var watch = Stopwatch.StartNew();
        ContentBuilder.EnsureBuilt(content, null, null, out _, new ContentBuildOptions { Validate = false });
        Console.WriteLine($"content ready in {watch.Elapsed.TotalSeconds:0.0} s");
        var data = Directory.CreateTempSubdirectory("lumenfall-soak-data").FullName;
        // Only warnings and errors are kept: a capture of every line would itself grow with the songs.
        var log = new ProblemSink();
        Log.AddSink(log);
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f, FailOnComponentException = false });
        var world = host.World;
        var opened = SqlitePreferenceStore.Open(data, world.Clock);
        using var store = opened.Store;
        GameBootstrap.Start(world, new GameBootstrapOptions
        {
            ContentFolder = content,
            CacheFolder = Path.Combine(data, "cache"),
            Store = store,
            DataDirectory = data,
            BuiltInTables = BuiltInTables.Text,
            RegisterTypes = r => ContentTypes.Register(r),
            DressLevelScene = LevelDresser.Dress,
        });
        var screens = AutoScreens.Install(world, songs);
        var status = -1;
        screens.Finished += code => status = code;
        var heap = new List<long>();
        var won = 0;
        watch.Restart();
        while (status < 0)
        {
            host.Step();
            // Loads finish on worker threads in real time while the frames race ahead: a level that is loading gets a moment.
            if (Lumenfall.Game.UI.Loading.LoadingUIPanel.Instance is { GameObject.ActiveSelf: true }
                || Lumenfall.Game.Gameplay.BaseGameController.theCtrl is not Lumenfall.Game.Gameplay.GameControllerForRuntime { ready: true, IsLoadingSong: false }) Thread.Sleep(1);
            if (screens.SongsWon == won) continue;
            won = screens.SongsWon;
            // Measured at the settlement of each song: the level before it has been released, the next not loaded yet.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            if (won == 1 || won % 10 == 0)
                Console.WriteLine($"song {won,3}: heap {heap[^1] / 1048576.0:0.0} MB after {watch.Elapsed.TotalSeconds:0} s, {host.FrameCount / 60.0 / 60.0:0} minutes played; " +
                    $"{Objects(world)} objects, {world.Tweens.Count} tweens, {world.Routines.Count} routines, {log.Entries.Count} warnings and errors");
        }
        if (world.Services.TryGet<Lumenfall.Game.Services.LocalServices>(out var services)) services.Dispose();
        Log.RemoveSink(log);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Console.WriteLine($"{won} songs won in {watch.Elapsed.TotalSeconds:0} s, status {status}; {errors.Count} errors and {world.ComponentExceptions.Count} component exceptions in the log");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  error: " + e);
        foreach (var e in log.Entries.Where(e => e.Level != LogLevel.Error).Select(e => e.Message).Distinct().Take(10)) Console.WriteLine("  " + e);
        foreach (var w in log.Entries.Where(e => e.Level == LogLevel.Warning).GroupBy(e => e.Message.Length > 80 ? e.Message[..80] : e.Message).OrderByDescending(g => g.Count()).Take(5))
            Console.WriteLine($"  warning x{w.Count()}: {w.Key}");
        if (heap.Count == 0) return 1;
        static double Mb(long bytes) => bytes / 1048576.0;
        // The heap after a song depends on which scene and song come next, and the songs come round in turns; the
        // highest point of each half of the run compares like with like.
        var half = heap.Count / 2;
        var early = heap.Take(Math.Max(1, half)).Max();
        var late = heap.Skip(half).Max();
        var growth = (late - early) / (double)early;
        Console.WriteLine($"heap at song 1: {Mb(heap[0]):0.0} MB, song {Math.Min(50, heap.Count)}: {Mb(heap[Math.Min(50, heap.Count) - 1]):0.0} MB, song {heap.Count}: {Mb(heap[^1]):0.0} MB; " +
            $"highest in the first half {Mb(early):0.0} MB, in the second {Mb(late):0.0} MB ({growth * 100:+0.0;-0.0;0.0} %; flat within {FLAT_TOLERANCE:0%})");
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        return status == AutoScreens.EXIT_OK && won >= songs && errors.Count == 0 && world.ComponentExceptions.Count == 0 && growth <= FLAT_TOLERANCE ? 0 : 1;
    }
}
