using System.Diagnostics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Import;
using Lumenfall.Content.Songs;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>
/// A whole import of a three-minute song, as the player's file would go in: read, hash, decode, find the beats, lay and
/// prove the level, keep it; each stage timed, against the target of three seconds. The song is one of the content's,
/// encoded to MP3 with lame when it is installed (WAV otherwise), or the files given. <c>run import [FILES]</c>.
/// </summary>
public static class ImportBenchmark
{
    private const double TARGET_SECONDS = 3;

    [QuickBenchmark("import")]
    public static int Import(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumenfall-import-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            var content = Path.Combine(root, "content");
            Console.WriteLine("import: building the balls the automatic player rolls (once)");
            ContentBuilder.Build(content, new ContentBuildOptions { Songs = [SongLibrary.GUIDE_SONG_ID], Validate = false });
            var files = args.Length > 0 ? args.ToList() : [ThreeMinuteSong(root)];
            var worst = 0.0;
            foreach (var file in files)
            {
                // A fresh folder each time, so the import is a first one and not found by its hash.
                var songs = new MySongsFolder(Path.Combine(root, "mysongs-" + Guid.NewGuid().ToString("N")));
                var importer = new SongImporter(new ImportSettings { ContentFolder = content, Songs = songs });
                var marks = new List<(string Stage, double At)>();
                var start = Stopwatch.GetTimestamp();
                var result = importer.Import(file, (_, stage) =>
                {
                    if (marks.Count == 0 || marks[^1].Stage != stage) marks.Add((stage, Stopwatch.GetElapsedTime(start).TotalSeconds));
                });
                var total = Stopwatch.GetElapsedTime(start).TotalSeconds;
                worst = Math.Max(worst, total);
                Console.WriteLine($"  {Path.GetFileName(file)}: {result.Outcome}, {result.Message}");
                for (var i = 0; i < marks.Count; i++)
                {
                    var end = i + 1 < marks.Count ? marks[i + 1].At : total;
                    Console.WriteLine($"    {marks[i].Stage,-24} {(end - marks[i].At) * 1000,7:0} ms");
                }
                var seconds = result.Song?.Seconds ?? 0;
                Console.WriteLine($"    whole import             {total * 1000,7:0} ms for {seconds:0} s of music (target < {TARGET_SECONDS} s)");
            }
            return worst < TARGET_SECONDS ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The content's longest song, cut or looped to three minutes, as MP3 when lame can make one.</summary>
    private static string ThreeMinuteSong(string folder)
    {
        var song = SongLibrary.All.MaxBy(s => s.MusicSeconds)!;
        var rendered = SongRenderer.Render(song);
        var frames = 180 * rendered.SampleRate;
        var pcm = new float[frames * 2];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = rendered.Samples[i % rendered.Samples.Length];
        var wav = Path.Combine(folder, song.Id + ".wav");
        WavCodec.WriteFile(wav, new AudioClip(song.Id, pcm, 2, rendered.SampleRate));
        var mp3 = Path.Combine(folder, song.Id + ".mp3");
        try
        {
            var psi = new ProcessStartInfo("lame", $"--quiet -b 192 --tt \"{song.Title}\" --ta \"{song.Artist}\" \"{wav}\" \"{mp3}\"") { UseShellExecute = false };
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode == 0 && File.Exists(mp3)) return mp3;
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        Console.WriteLine("  (lame is not installed: the WAV is imported)");
        return wav;
    }
}
