using Lumenfall.Content.Songs;

namespace Lumenfall.Content.Tests.Songs;

/// <summary>
/// Listens to the rendered mix without looking at the beat map, then checks the beat map against what it heard.
/// </summary>
public class OnsetTests
{
    private const int HOP = 32;
    private const int WINDOW = 128;
    private const int FIVE_MS = 220;

    /// <summary>
    /// Onset strength of the low band per hop: how far the energy below ~150 Hz has risen, in dB, over the
    /// window 3 ms earlier. Frame f stands for the centre of its window. A short look-back keeps the strength
    /// peaking at the start of a hit rather than at its loudest, a few milliseconds later.
    /// </summary>
    private static double[] LowOnsetStrength(float[] interleaved)
    {
        var frames = interleaved.Length / 2;
        var low = new float[frames];
        double a = 0, b = 0;
        var k = 1 - Math.Exp(-2 * Math.PI * 150 / 44100.0);
        for (var i = 0; i < frames; i++)
        {
            a += k * ((interleaved[2 * i] + interleaved[2 * i + 1]) * 0.5 - a);
            b += k * (a - b);
            low[i] = (float)b;
        }
        var count = (frames - WINDOW) / HOP;
        var energyDb = new double[count];
        for (var f = 0; f < count; f++)
        {
            double e = 0;
            for (var i = f * HOP; i < f * HOP + WINDOW; i++) e += low[i] * (double)low[i];
            energyDb[f] = 10 * Math.Log10(e / WINDOW + 1e-10);
        }
        var lag = 128 / HOP;
        var strength = new double[count];
        for (var f = lag; f < count; f++) strength[f] = Math.Max(0, energyDb[f] - energyDb[f - lag]);
        return strength;
    }

    /// <summary>
    /// Slides the beat map's kicks over the heard onset strength by up to ±20 ms and returns the shift where they
    /// agree best, with the mean rise found there.
    /// </summary>
    private static (int Shift, double MeanRise) BestShift(RenderedSong song)
    {
        var strength = LowOnsetStrength(song.Samples);
        var kicks = song.BeatMap.GetTrack("kick")!.Events.Where(e => e.StartSample < song.Frames - 4 * FIVE_MS).ToList();
        Assert.True(kicks.Count >= 8);
        var bestShift = 0;
        var bestScore = double.MinValue;
        for (var shift = -4 * FIVE_MS; shift <= 4 * FIVE_MS; shift += HOP / 2)
        {
            double score = 0;
            foreach (var kick in kicks)
            {
                var f = (kick.StartSample + shift - WINDOW / 2) / HOP;
                if (f >= 0 && f < strength.Length) score += strength[f];
            }
            if (score > bestScore)
            {
                bestScore = score;
                bestShift = shift;
            }
        }
        return (bestShift, bestScore / kicks.Count);
    }

    [Theory]
    // song, seconds rendered from the top (0 for all of it): the guide, a wobble-bass drop, a swung groove
    [InlineData(SongLibrary.GUIDE_SONG_ID, 0)]
    [InlineData("TectonicLullaby", 30)]
    [InlineData("CopperStrut", 20)]
    public void KickOnsetsHeardInTheMix_LineUpWithTheBeatMapWithinFiveMilliseconds(string id, int seconds)
    {
        var description = SongLibrary.Get(id);
        var song = seconds == 0 ? SongRenderer.Render(description) : SongRenderer.Render(description, seconds * 44100);
        var (shift, meanRise) = BestShift(song);
        Assert.InRange(shift, -FIVE_MS, FIVE_MS);
        // The agreement is a real one: at the kicks the low band rises well above the rest of the mix.
        Assert.True(meanRise > 3, $"mean rise at the kicks {meanRise:F1} dB");
    }
}
