using System.Diagnostics;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>
/// How fast whole sound files decode, in times real time. Give it files or folders; the decoder check's corpus is
/// kept for it by running that test with LUMENFALL_REFERENCE_AUDIO=DIR, then `run decode DIR`.
/// </summary>
public static class DecodeBenchmark
{
    private const int ROUNDS = 5;

    [QuickBenchmark("decode")]
    public static int Decode(string[] args)
    {
        var files = args.SelectMany(a => Directory.Exists(a) ? Directory.EnumerateFiles(a).Where(IsCompressed).Order() : (IEnumerable<string>)[a]).ToList();
        if (files.Count == 0)
        {
            Console.WriteLine("decode: give Ogg Vorbis or MP3 files, or folders holding them");
            return 1;
        }
        Console.WriteLine($"decode: best of {ROUNDS} whole-file decodes (bytes already in memory)");
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var best = double.MaxValue;
            AudioClip? clip = null;
            for (var round = 0; round <= ROUNDS; round++)
            {
                var start = Stopwatch.GetTimestamp();
                clip = AudioDecoder.Decode(bytes, Path.GetFileName(file));
                var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
                // Round 0 warms the JIT.
                if (round > 0) best = Math.Min(best, elapsed);
            }
            Console.WriteLine($"  {Path.GetFileName(file),-28} {clip!.Samples,9} samples {clip.LengthSeconds,7:0.0} s  {best * 1000,7:0.0} ms  {clip.LengthSeconds / best,6:0}x real time");
        }
        return 0;
    }

    private static bool IsCompressed(string path) => Path.GetExtension(path).ToLowerInvariant() is ".ogg" or ".mp3";
}
