using Lumenfall.Game.UI.Settings;

namespace Lumenfall.Game.Tests.UI;

/// <summary>The offset proposed from taps to a click track.</summary>
public class OffsetEstimateTests
{
    private static readonly double[] clicks = Enumerable.Range(0, CalibrationPanel.MEASURED).Select(k => 2.4 + k * CalibrationPanel.INTERVAL).ToArray();

    /// <summary>A player's timing error: normal, with the spread of a practised tapper.</summary>
    private static double Jitter(Random rng, double sigma) =>
        sigma * Math.Sqrt(-2.0 * Math.Log(1.0 - rng.NextDouble())) * Math.Cos(2.0 * Math.PI * rng.NextDouble());

    [Theory]
    // latency in ms, timing spread (one standard deviation, ms), taps far off, clicks not tapped, seed
    [InlineData(80, 8, 0, 0, 1)]
    [InlineData(80, 8, 3, 2, 2)]
    [InlineData(80, 12, 2, 4, 6)]
    [InlineData(-40, 8, 2, 0, 3)]
    [InlineData(250, 8, 1, 4, 4)]
    [InlineData(0, 3, 0, 0, 5)]
    public void TapsAroundAKnownLatency_ComeBackWithinFiveMilliseconds(int latencyMs, int jitterMs, int outliers, int missing, int seed)
    {
        var rng = new Random(seed);
        var taps = new List<double>();
        for (var k = missing; k < clicks.Length; k++)
        {
            var jitter = Jitter(rng, jitterMs / 1000.0);
            // An outlier is a tap that answered no click: a nervous double tap a fifth of a second off.
            var off = k < missing + outliers ? 0.2 * (k % 2 == 0 ? 1 : -1) : 0.0;
            taps.Add(clicks[k] + latencyMs / 1000.0 + jitter + off);
        }
        var result = OffsetEstimate.Estimate(clicks, taps);
        Assert.NotNull(result);
        Assert.InRange(result.Value.OffsetMs, latencyMs - 5, latencyMs + 5);
        Assert.Equal(outliers, result.Value.Dropped);
        Assert.Equal(taps.Count - outliers, result.Value.Used);
    }

    [Fact]
    public void Calibration_TooFewTaps_ProposeNothing()
    {
        Assert.Null(OffsetEstimate.Estimate(clicks, []));
        Assert.Null(OffsetEstimate.Estimate(clicks, clicks.Take(OffsetEstimate.MIN_TAPS - 1).Select(c => c + 0.08).ToList()));
        Assert.NotNull(OffsetEstimate.Estimate(clicks, clicks.Take(OffsetEstimate.MIN_TAPS).Select(c => c + 0.08).ToList()));
    }
}
