using System.Diagnostics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

public static class ContentBenchmarks
{
    /// <summary>
    /// The whole content build with the automatic player's validation, as the builder runs it, and its parts:
    /// `-- run content-build [--out DIR] [--no-validate]`.
    /// </summary>
    [QuickBenchmark("content-build")]
    public static int Build(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumenfall-content-bench");
        var validate = true;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) folder = args[++i];
            else if (args[i] == "--no-validate") validate = false;
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        var clock = Stopwatch.StartNew();
        var result = ContentBuilder.Build(folder, new ContentBuildOptions { Validate = validate });
        var total = clock.Elapsed.TotalSeconds;
        var frames = result.Levels.Sum(l => l.Passes.Sum(p => p.Frames));
        Console.WriteLine($"content build: {result.Assets} assets, {result.Levels.Count} levels validated ({frames} frames played) in {total:F1} s on {Environment.ProcessorCount} cores (making {result.MakeSeconds:F1} s, validating {result.ValidateSeconds:F1} s)");
        return 0;
    }

    /// <summary>
    /// One three-minute song from its description to audio, beat map and level map: `-- run content-song [--hashes]`.
    /// Each run prints the PCM's hash, so a faster renderer can show that it renders the same samples; `--hashes`
    /// prints the hash of every song of the library as well.
    /// </summary>
    [QuickBenchmark("content-song")]
    public static int Song(string[] args)
    {
        if (args.Contains("--hashes"))
            foreach (var d in SongLibrary.All)
                Console.WriteLine($"{d.Id,-24} {PcmHash(SongRenderer.Render(d).Samples)}");
        var long3 = BenchSongs.ThreeMinutes();
        var record = LevelTable.Record(long3.Id);
        var recipe = new LevelRecipe(long3.Id, ContentBuilder.BeatMapAddress(long3.Id), record.difficultyType, LevelTable.ForwardSpeed(record.difficultyType), ThemeLibrary.Get(ThemeLibrary.IndexOfScene(record.scene)));
        for (var run = 0; run < 5; run++)
        {
            var clock = Stopwatch.StartNew();
            var song = SongRenderer.Render(long3);
            var synth = clock.Elapsed.TotalSeconds;
            var wav = WavCodec.Encode(song.ToClip());
            var encode = clock.Elapsed.TotalSeconds - synth;
            var beats = BeatMapJson.Write(song.BeatMap, indented: false);
            var render = clock.Elapsed.TotalSeconds;
            var level = LevelGenerator.GenerateJson(song.BeatMap, recipe);
            Console.WriteLine($"3-minute song ({song.Seconds:F0} s): audio {wav.Length >> 20} MiB (synthesis {synth:F2} s, WAV {encode:F2} s) and beat map ({beats.Length >> 10} KiB) in {render:F2} s, level ({level.Length >> 10} KiB) in {clock.Elapsed.TotalSeconds - render:F2} s, total {clock.Elapsed.TotalSeconds:F2} s, pcm {PcmHash(song.Samples)}");
        }
        return 0;
    }

    private static string PcmHash(float[] samples) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan())))[..16];
}

public static class ContentValidateBenchmark
{
    /// <summary>
    /// Plays one built level's four passes, with the level controller of the validation or, with `--controller`,
    /// through the whole game: `-- run content-validate FOLDER SONG [--controller]`.
    /// </summary>
    [QuickBenchmark("content-validate")]
    public static int Validate(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: content-validate FOLDER SONG [--controller]");
            return 2;
        }
        var real = args.Contains("--controller");
        for (var run = 0; run < 2; run++)
        {
            var clock = Stopwatch.StartNew();
            var report = real ? ControllerValidator.Validate(args[0], args[1]) : LevelValidator.Validate(args[0], args[1]);
            var frames = report.Passes.Sum(p => p.Frames);
            foreach (var p in report.Passes) Console.WriteLine($"  {p.Mode}: {(p.Finished ? "finished" : p.FailKind)}, notes {p.NotesPicked}/{p.Notes}, {p.Frames} frames");
            Console.WriteLine($"{args[1]}: {(report.Passed ? "finished" : report.Failure)}, {frames} frames in {clock.Elapsed.TotalSeconds:F2} s ({clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} us a frame)");
        }
        return 0;
    }
}
