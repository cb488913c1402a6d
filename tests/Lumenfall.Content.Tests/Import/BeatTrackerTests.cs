using Lumenfall.Content.Import;
using Lumenfall.Content.Songs;
using Xunit.Abstractions;

namespace Lumenfall.Content.Tests.Import;

public class BeatTrackerTests(ITestOutputHelper output)
{
    private const int RATE = 44100;

    /// <summary>A click (a short decaying noise burst with a low thump) at each of <paramref name="times"/>.</summary>
    private static float[] Clicks(IEnumerable<double> times, double seconds, double noise = 0)
    {
        var data = new float[(int)(seconds * RATE) * 2];
        var rng = new Random(7);
        foreach (var t in times)
        {
            var start = (int)(t * RATE);
            for (var i = 0; i < 2000 && start + i < data.Length / 2; i++)
            {
                var env = Math.Exp(-i / 300.0);
                var v = (float)(env * (0.5 * Math.Sin(2 * Math.PI * 60 * i / RATE) + 0.3 * (rng.NextDouble() * 2 - 1)));
                data[(start + i) * 2] += v;
                data[(start + i) * 2 + 1] += v;
            }
        }
        if (noise > 0)
            for (var i = 0; i < data.Length; i++) data[i] += (float)(noise * (rng.NextDouble() * 2 - 1));
        return data;
    }

    private static double[] Grid(double bpm, double seconds, double start = 0.5) =>
        Enumerable.Range(0, (int)((seconds - start) * bpm / 60)).Select(i => start + i * 60 / bpm).ToArray();

    [Theory]
    [InlineData(70)]
    [InlineData(96)]
    [InlineData(120)]
    [InlineData(140)]
    [InlineData(174)]
    public void ClickTrack_AtSteadyTempo_IsFoundBeatForBeat(double bpm)
    {
        var truth = Grid(bpm, 30);
        var result = BeatTracker.Analyze(Clicks(truth, 30), 2, RATE);
        var errs = result.Beats.Select(b => b - truth.MinBy(t => Math.Abs(t - b))).ToArray();
        output.WriteLine($"mean error {errs.Average() * 1000:F1} ms, sd {Math.Sqrt(errs.Select(e => e * e).Average()) * 1000:F1}");
        output.WriteLine($"{bpm}: {result.Bpm:F1} bpm, conf {result.Confidence:F2}, F70 {BeatScore.FMeasure(result.Beats, truth, 0.07):F3} F20 {BeatScore.FMeasure(result.Beats, truth, 0.02):F3}");
        Assert.InRange(result.Bpm, bpm * 0.98, bpm * 1.02);
        Assert.True(BeatScore.FMeasure(result.Beats, truth, 0.02) > 0.95);
        Assert.True(result.IsSteady);
    }

    [Fact]
    public void ContentSong_BeatsMatchItsOwnBeatMap()
    {
        foreach (var id in SongLibrary.All.Select(d => d.Id))
        {
            var song = SongRenderer.Render(SongLibrary.Get(id));
            var truth = song.BeatMap.GetTrack("beat")!.Events.Select(e => e.StartSample / (double)song.BeatMap.SampleRate).ToArray();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var result = BeatTracker.Analyze(song.Samples, 2, song.SampleRate);
            var took = sw.Elapsed.TotalSeconds;
            var errs = result.Beats.Select(b => b - truth.MinBy(t => Math.Abs(t - b))).ToArray();
            output.WriteLine($"{id} mean error {errs.Average() * 1000:F1} ms, median {errs.Order().ElementAt(errs.Length / 2) * 1000:F1}; truth {string.Join(" ", truth.Skip(8).Take(5).Select(t => t.ToString("F3")))}; found {string.Join(" ", result.Beats.Where(b => b > truth[8] - 0.3).Take(5).Select(t => t.ToString("F3")))}");
            output.WriteLine($"{id}: {result.Bpm:F1} bpm ({song.Description.Bpm}), conf {result.Confidence:F2}, F70 {BeatScore.FMeasure(result.Beats, truth, 0.07):F3} F20 {BeatScore.FMeasure(result.Beats, truth, 0.02):F3}, {song.Seconds / took:F0}x real time");
        }
    }
}
