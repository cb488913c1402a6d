using Lumenfall.Desktop.Audio;

namespace Lumenfall.Desktop.Tests;

public class FrameClockTests
{
    /// <summary>A sound card whose callbacks come every period, a little early or late, and which can stop for a while.</summary>
    private sealed class FakeDevice(double periodSeconds, double jitterSeconds, double ratio = 1.0) : IDevicePosition
    {
        private readonly Random random = new(3);
        private long frames;
        private double anchorSeconds = double.NaN;
        private long anchorFrames;
        private double nextCallback;
        public double StallUntil = -1;

        public bool IsRunning => true;
        public int SampleRate => 48_000;
        public double LatencySeconds => 0.02;

        /// <summary>Runs the callbacks due up to <paramref name="now"/> (device time runs at its own rate).</summary>
        public void Advance(double now)
        {
            while (nextCallback <= now)
            {
                if (nextCallback < StallUntil)
                {
                    nextCallback = StallUntil;
                    continue;
                }
                anchorFrames = frames;
                anchorSeconds = nextCallback + (random.NextDouble() * 2 - 1) * jitterSeconds;
                frames += (long)(periodSeconds * SampleRate);
                nextCallback += periodSeconds / ratio;
            }
        }

        /// <summary>What the listener hears at <paramref name="now"/>: the true position, without the callback jitter.</summary>
        public double TruePosition(double now) => Math.Max(0, now * ratio - LatencySeconds);

        public bool TryGetAnchor(out long f, out double s)
        {
            f = anchorFrames;
            s = anchorSeconds;
            return !double.IsNaN(anchorSeconds);
        }
    }

    private static (FrameClock Clock, Func<double> Now, Action<double> Set) Make(FakeDevice device, Func<bool> playing)
    {
        var now = 0.0;
        var clock = new FrameClock(device, playing, () => now);
        return (clock, () => now, t => now = t);
    }

    [Fact]
    public void Clock_WhileASongPlays_SettlesOnTheHeardPositionAndNeverStepsBack()
    {
        // Callbacks of 10 ms with 2 ms of jitter, frames of 16.7 ms with 3 ms of scheduling noise.
        var device = new FakeDevice(0.010, 0.002);
        var (clock, now, set) = Make(device, () => true);
        var noise = new Random(5);
        var worst = 0.0;
        var previous = double.MinValue;
        for (var frame = 0; frame < 3600; frame++)
        {
            var t = frame / 60.0 + noise.NextDouble() * 0.003;
            set(t);
            device.Advance(t);
            var dt = clock.Tick();
            Assert.True(dt >= 0, $"frame {frame} stepped back by {dt}");
            if (frame > 120) worst = Math.Max(worst, Math.Abs(clock.HeardSeconds - device.TruePosition(t)));
            if (frame > 1) Assert.True(clock.HeardSeconds >= previous, $"frame {frame} went back");
            previous = clock.HeardSeconds;
        }
        Assert.True(worst < 0.003, $"worst offset {worst * 1000:0.00} ms");
        Assert.Equal(0, clock.Snaps);
    }

    [Fact]
    public void Clock_WithASoundCardRunningFast_FollowsItWhereAStopwatchWouldDrift()
    {
        var device = new FakeDevice(0.010, 0.0005, ratio: 1.0001);
        var (clock, _, set) = Make(device, () => true);
        var stopwatch = 0.0;
        for (var frame = 0; frame <= 60 * 180; frame++)
        {
            var t = frame / 60.0;
            set(t);
            device.Advance(t);
            var dt = clock.Tick();
            if (frame > 1) stopwatch += 1 / 60.0;
        }
        var end = 180.0;
        Assert.True(Math.Abs(clock.HeardSeconds - device.TruePosition(end)) < 0.001);
        // The stopwatch is 18 ms behind after three minutes at 100 ppm.
        Assert.True(device.TruePosition(end) - (stopwatch - 0.02) > 0.015);
    }

    [Fact]
    public void Clock_AfterALongStall_JumpsAndIsBackInStepWithinAFewFrames()
    {
        var device = new FakeDevice(0.010, 0.001);
        var (clock, _, set) = Make(device, () => true);
        double t = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            t = frame / 60.0;
            set(t);
            device.Advance(t);
            clock.Tick();
        }
        // The window freezes for 250 ms; the device keeps playing.
        t += 0.25;
        set(t);
        device.Advance(t);
        var jump = clock.Tick();
        Assert.InRange(jump, 0.24, 0.27);
        var settled = -1;
        for (var frame = 1; frame <= 12; frame++)
        {
            t += 1 / 60.0;
            set(t);
            device.Advance(t);
            clock.Tick();
            if (settled < 0 && Math.Abs(clock.HeardSeconds - device.TruePosition(t)) < 0.001) settled = frame;
        }
        Assert.InRange(settled, 1, 6);

        // Now the device stalls instead (no callbacks for 300 ms, lost to the listener): once callbacks resume the clock
        // waits, never stepping back, until the sound is where the picture is, and then follows it again.
        device.StallUntil = t + 0.3;
        for (var frame = 1; frame <= 120; frame++)
        {
            t += 1 / 60.0;
            set(t);
            device.Advance(t);
            Assert.True(clock.Tick() >= 0);
        }
        var behind = device.TruePosition(t) - clock.HeardSeconds;
        Assert.True(Math.Abs(behind - 0.3) < 0.012, $"a stalled device holds its position back by the stall, not {behind * 1000:0.0} ms");
    }

    [Fact]
    public void Clock_WithoutASong_IsTheMonotonicFrameTime()
    {
        var device = new FakeDevice(0.010, 0.001);
        var playing = false;
        var (clock, _, set) = Make(device, () => playing);
        set(0);
        Assert.Equal(0, clock.Tick());
        set(0.016);
        Assert.Equal(0.016, clock.Tick(), 9);
        set(0.050);
        Assert.Equal(0.034, clock.Tick(), 9);
        Assert.False(clock.Following);
        playing = true;
        set(0.066);
        device.Advance(0.066);
        Assert.Equal(0.016, clock.Tick(), 9);
        Assert.True(clock.Following);
    }
}
