using System.Diagnostics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Bench;

/// <summary>
/// The longest song of the catalogue, built as the content builder builds it, played from start-up to the finish
/// by the automatic player through the boot flow, the level controller and the dressed level scene.
/// </summary>
public static class AutoplayBench
{
    [QuickBenchmark("autoplay")]
    public static int Run(string[] args)
    {
        var song = SongLibrary.All.MaxBy(s => s.MusicSeconds)!;
        var folder = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "lumenfall-autoplay-" + song.Id);
        var build = Stopwatch.StartNew();
        if (!File.Exists(Path.Combine(folder, ContentCatalogue.FILE_NAME)))
            ContentBuilder.Build(folder, new ContentBuildOptions { Songs = [song.Id], Validate = false });
        Console.WriteLine($"song {song.Id}: {song.MusicSeconds:0} s; content ready in {build.Elapsed.TotalSeconds:0.0} s");

        var store = new MemoryPreferenceStore();
        store.SetInt("ExternalGuide", 4);
        store.SetInt("GuideInternalStart", 1);
        store.SetString("PlayerPlayMusicID_", song.Id);
        store.SetInt("KEY_LOGIN_TIME", 3);
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 1f / 60f });
        var world = host.World;
        world.Input.Source = new AutoPlayer(world, host.Input);
        GameBootstrap.Start(world, new GameBootstrapOptions
        {
            ContentFolder = folder,
            CacheFolder = Path.Combine(folder, "cache"),
            Store = store,
            RegisterTypes = r => ContentTypes.Register(r),
            DressLevelScene = LevelDresser.Dress,
        });
        if (RunBench.UntilReady(host) is not { } ctrl)
        {
            Console.Error.WriteLine("the level never became ready");
            return 1;
        }
        // The first pass runs on freshly compiled code that the runtime recompiles as it goes hot; it is reported
        // but the figures that count are those of the last pass, over code and pools that a player's first
        // minutes of play would have warmed as well. The runtime promotes hot code only after a quiet moment and
        // a few more calls, so three short runs with a pause after each come in between.
        var cold = Pass(host, ctrl, census: false, maxFrames: 200_000);
        Console.WriteLine("first pass: " + cold);
        for (var warm = 0; warm < 3; warm++)
        {
            Restart(host, ctrl);
            Pass(host, ctrl, census: false, maxFrames: 2_000);
            Thread.Sleep(300);
        }
        // Other work on the machine shows up as slow passes; the best of three is the frame's own cost.
        var won = cold.Won;
        var steady = new List<PassResult>();
        for (var pass = 0; pass < 3; pass++)
        {
            Restart(host, ctrl);
            var result = Pass(host, ctrl, census: pass == 0 && args.Length > 1 && args[1] == "census", maxFrames: 200_000);
            Console.WriteLine("steady pass: " + result);
            steady.Add(result);
            won &= result.Won;
        }
        var best = steady.MinBy(r => r.Milliseconds);
        var worst = steady.MaxBy(r => r.Milliseconds);
        Console.WriteLine($"steady: {best.Frames / 60.0 * 1000.0 / best.Milliseconds:0}x real time at best, {worst.Frames / 60.0 * 1000.0 / worst.Milliseconds:0}x at worst; " +
            $"{steady.Max(r => r.Bytes)} bytes before the last frame, {steady.Max(r => r.LastFrameBytes)} in it and {steady.Max(r => r.Collections)} collections in the worst pass");
        return won ? 0 : 1;
    }

    /// <param name="Bytes">Allocated over the frames of the run before its last.</param>
    /// <param name="LastFrameBytes">Allocated in the run's last frame, the one that reaches the finish and starts the win.</param>
    private readonly record struct PassResult(int Frames, double Milliseconds, long Bytes, int AllocatingFrames, long LastFrameBytes, int Collections, bool Won, int Hearts, int Score, int Notes)
    {
        public override string ToString()
        {
            var played = Frames / 60.0;
            return $"played {played:0.0} s in {Milliseconds:0} ms: {played * 1000.0 / Milliseconds:0}x real time, {Milliseconds * 1000.0 / Math.Max(1, Frames):0.0} us per frame; " +
                $"{(Won ? "finished" : "the run ended early")} with {Hearts} hearts, score {Score} of {Notes} notes; " +
                $"allocated {Bytes} bytes in {AllocatingFrames} of the {Frames - 1} frames before the last, {LastFrameBytes} in the last; {Collections} collections";
        }
    }

    /// <summary>
    /// Starts the song over the way a player does: a run still going is paused and left, a won run's settlement
    /// (it comes up once the camera has drifted to a stop) is closed.
    /// </summary>
    private static void Restart(HeadlessHost host, GameControllerForRuntime ctrl)
    {
        if (ctrl.Running) ctrl.Pause(true);
        else if (ctrl.Playing)
            for (var i = 0; i < 1200 && SettlementUIPanel.Instance is not { GameObject.ActiveInHierarchy: true }; i++) host.Step();
        SettlementUIPanel.Instance?.Hide();
        ctrl.ResetLevel();
    }

    /// <summary>Starts a run from the start screen and plays it to its end, counting time, bytes and collections.</summary>
    private static PassResult Pass(HeadlessHost host, GameControllerForRuntime ctrl, bool census, int maxFrames)
    {
        if (InternalStartPlayUIPanel.Instance is { } start)
        {
            // The start screen takes no press in its first moment on screen.
            for (var i = 0; i < 600 && start.delay > 0f; i++) host.Step();
            start.PlayButtonClick();
        }
        host.Step(30);
        if (!ctrl.Playing) ctrl.StartRun();
        host.Step(120);

        if (census) RunBench.Census(host.World);
        var gc = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var allocatingFrames = 0;
        long bytes = 0;
        long last = 0;
        var frames = 0;
        var wall = Stopwatch.StartNew();
        while (ctrl.Playing && ctrl.Running && frames < maxFrames)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var d = GC.GetAllocatedBytesForCurrentThread() - a;
            if (last != 0)
            {
                allocatingFrames++;
                bytes += last;
            }
            last = d;
            frames++;
        }
        wall.Stop();
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gc;
        var won = !ctrl.Running && ctrl.Playing;
        return new PassResult(frames, wall.Elapsed.TotalMilliseconds, bytes, allocatingFrames, last, collections, won, ctrl.hp,
            ctrl.currentGameData.Score, ctrl.currentGameData.MaxScoreNoConver);
    }
}
