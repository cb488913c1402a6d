using System.Diagnostics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game;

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
        for (var i = 0; i < 20_000 && BaseGameController.theCtrl is not GameControllerForRuntime { ready: true }; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
        if (BaseGameController.theCtrl is not GameControllerForRuntime ctrl || !ctrl.ready)
        {
            Console.Error.WriteLine("the level never became ready");
            return 1;
        }
        if (InternalStartPlayUIPanel.Instance is { } start) start.PlayButtonClick();
        host.Step(30);
        if (!ctrl.Playing) ctrl.StartRun();
        host.Step(120);

        if (args.Length > 1 && args[1] == "census") RunBench.Census(world);
        var gc = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var allocatingFrames = 0;
        long bytes = 0;
        var frames = 0;
        var wall = Stopwatch.StartNew();
        while (ctrl.Playing && ctrl.Running && frames < 200_000)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            var d = GC.GetAllocatedBytesForCurrentThread() - a;
            if (d != 0)
            {
                allocatingFrames++;
                bytes += d;
            }
            frames++;
        }
        wall.Stop();
        var collections = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gc;
        var played = frames / 60.0;
        var won = !ctrl.Running && ctrl.Playing;
        Console.WriteLine($"played {played:0.0} s in {wall.Elapsed.TotalMilliseconds:0} ms: {played / wall.Elapsed.TotalSeconds:0}x real time; " +
            $"{(won ? "finished" : "the run ended early")} with {ctrl.hp} hearts, score {ctrl.currentGameData.Score} of {ctrl.currentGameData.MaxScoreNoConver} notes");
        Console.WriteLine($"allocated {bytes} bytes in {allocatingFrames} of {frames} frames; {collections} collections during the run");
        return won ? 0 : 1;
    }
}
