/*
 * Renders the chosen songs as a batch, then the library's longest song on its own, then a
 * three-minute song three times over. One stopwatch serves the three stages, restarted before each
 * later measurement. Only the batch leaves its results in the output folder; the later renders are
 * timed and dropped.
 */
using System.Diagnostics;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Sounds;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

public static class SongsBenchmark
{
    /// <summary>
    /// Renders the whole song library (or the ids given) to a folder and reports the wall time and each song's
    /// render cost, and writes the sound effects beside them: `-- run songs [--out DIR] [ID ...]`.
    /// </summary>
    [QuickBenchmark("songs")]
    public static int RenderAll(string[] args)
    {
        var outDir = Path.Combine(Path.GetTempPath(), "lumenfall-songs");
        var ids = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Taking the folder with ++i keeps it from being read as a song id on the next pass.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else ids.Add(args[i]);
        }
        var songs = ids.Count == 0 ? SongLibrary.All : ids.Select(SongLibrary.Get).ToList();
        var clock = Stopwatch.StartNew();
        var written = SongContent.WriteAll(outDir, songs);
        // Read before the sound effects are written, so the reported wall time covers the songs
        // alone.
        var wall = clock.Elapsed.TotalSeconds;
        var sounds = SoundEffects.WriteAll(outDir);
        var audio = written.Sum(w => w.Seconds);
        foreach (var w in written) Console.WriteLine($"{w.Id,-24} {w.Seconds,7:F1} s  {w.AudioFile}");
        Console.WriteLine($"{sounds.Count} sounds: {string.Join(", ", sounds)}");
        Console.WriteLine($"{written.Count} songs, {audio:F0} s of audio in {wall:F2} s wall ({Environment.ProcessorCount} cores) -> {outDir}");

        // Picked from the whole library even when ids were given, so this figure stays comparable
        // between runs.
        var one = SongLibrary.All.OrderByDescending(s => s.MusicSeconds).First();
        clock.Restart();
        var r = SongRenderer.Render(one);
        Console.WriteLine($"longest song {one.Id}: {r.Seconds:F1} s rendered alone in {clock.Elapsed.TotalSeconds:F2} s");

        var long3 = BenchSongs.ThreeMinutes();
        for (var run = 0; run < 3; run++)
        {
            // Restarted per run, so each printed line is one run's render plus its JSON writing.
            clock.Restart();
            var song = SongRenderer.Render(long3);
            var json = BeatMapJson.Write(song.BeatMap, indented: false);
            Console.WriteLine($"3-minute song ({song.Seconds:F0} s): audio and beat map ({json.Length / 1024} KiB) in {clock.Elapsed.TotalSeconds:F2} s");
        }
        return 0;
    }
}
