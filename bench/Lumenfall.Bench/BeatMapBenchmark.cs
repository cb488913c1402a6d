using BenchmarkDotNet.Attributes;
using Lumenfall.Content.Songs;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

/// <summary>Songs the benchmarks share.</summary>
public static class BenchSongs
{
    /// <summary>The trance song with its sections repeated until it lasts three minutes: a long song of the library's kind.</summary>
    public static SongDescription ThreeMinutes()
    {
        var trance = SongLibrary.Get("HalcyonRun");
        var sections = new List<SongSection>();
        for (var k = 0; sections.Sum(s => s.Bars) * 4 * 60.0 / trance.Bpm < 180; k++)
            sections.Add(trance.Sections[k % trance.Sections.Count]);
        return trance with { Sections = sections };
    }
}

/// <summary>
/// The beat map kernels on a three-minute song's map: the range lookups a frame makes (the events under the samples
/// of one 60 Hz frame, swept over the whole song and reported per frame), and reading the map from its JSON.
/// </summary>
[MemoryDiagnoser]
public class BeatMapKernel
{
    private const int FRAME_SAMPLES = 48_000 / 60;

    private readonly List<BeatEvent> results = new(64);
    private BeatMap? map;
    private string json = "";
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        // One rendered frame is enough: the beat map comes whole from the composition, the audio is not needed.
        map = SongRenderer.Render(BenchSongs.ThreeMinutes(), maxFrames: 1).BeatMap;
        json = BeatMapJson.Write(map, indented: false);
        var last = 0;
        foreach (var track in map.Tracks)
            foreach (var e in track.Events) last = Math.Max(last, e.EndSample);
        frames = last / FRAME_SAMPLES + 1;
        if (FrameLookups() == 0) throw new InvalidOperationException("the song's beat map answered no lookups");
    }

    /// <summary>Per frame: the beats and the section under the frame's samples, by track name as callers ask.</summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public int FrameLookups()
    {
        var found = 0;
        for (var f = 0; f < 10_000; f++)
        {
            var from = f % frames * FRAME_SAMPLES;
            results.Clear();
            found += map!.GetEvents("beat", from, from + FRAME_SAMPLES, results);
            found += map.GetEvents("section", from, from + FRAME_SAMPLES, results);
        }
        return found;
    }

    [Benchmark]
    public BeatMap Read() => BeatMapJson.Read(json);
}
