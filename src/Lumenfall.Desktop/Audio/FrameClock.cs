using Lumenfall.Engine;

namespace Lumenfall.Desktop.Audio;

/// <summary>Where the sound card is: frames handed over at the last callback, when that was, and how late frames are heard.</summary>
internal interface IDevicePosition
{
    bool IsRunning { get; }
    int SampleRate { get; }
    double LatencySeconds { get; }

    /// <summary>Frames handed to the device before its last callback, and the monotonic second of that callback; false before the first.</summary>
    bool TryGetAnchor(out long frames, out double seconds);
}

/// <summary>
/// The window's frame time. While a song plays it follows what the player hears: the device position comes from the
/// straight line through the callback anchors of the last seconds (devices hand over a period in bursts of callbacks,
/// so one anchor alone jumps by up to a period), read at the current moment and corrected for the device's latency;
/// the clock moves by the real frame time plus a small fraction of its distance to that position, never backwards,
/// and jumps only when it is more than <see cref="SNAP_SECONDS"/> off (a long stall). Otherwise it is the monotonic clock.
/// </summary>
internal sealed class FrameClock
{
    public const double SNAP_SECONDS = 0.1;
    public const double CORRECTION = 0.1;

    public const int ANCHORS = 160;
    private const int MIN_ANCHORS_FOR_FIT = 8;

    private readonly IDevicePosition? device;
    private readonly long[] anchorFrames = new long[ANCHORS];
    private readonly double[] anchorTimes = new double[ANCHORS];
    private int anchorCount;
    private int anchorHead;
    private readonly Func<bool> songPlaying;
    private readonly Func<double> now;
    private double lastNow = double.NaN;
    private double heard;
    private bool following;

    /// <param name="now">Monotonic seconds; the real clock unless a test drives it.</param>
    public FrameClock(IDevicePosition? device, Func<bool> songPlaying, Func<double>? now = null)
    {
        this.device = device;
        this.songPlaying = songPlaying;
        this.now = now ?? (() => MonotonicClock.Seconds);
    }

    /// <summary>While following: the device position on the clock's reckoning, the song clock the picture follows.</summary>
    public double HeardSeconds => heard;

    /// <summary>The device's own estimate at the last tick, for reports.</summary>
    public double DeviceSeconds { get; private set; }

    public bool Following => following;

    /// <summary>Times the clock jumped after a stall.</summary>
    public int Snaps { get; private set; }

    /// <summary>Advances to now and returns the frame time in seconds.</summary>
    public double Tick()
    {
        var t = now();
        if (double.IsNaN(lastNow))
        {
            lastNow = t;
            return 0.0;
        }
        var raw = Math.Max(0.0, t - lastNow);
        lastNow = t;
        if (device is null || !device.IsRunning || !songPlaying() || !device.TryGetAnchor(out var frames, out var anchorSeconds))
        {
            following = false;
            anchorCount = 0;
            return raw;
        }
        Record(frames, anchorSeconds);
        var position = Played(t, frames, anchorSeconds, device.SampleRate) - device.LatencySeconds;
        DeviceSeconds = position;
        if (!following)
        {
            // Picking up a song: from here on the clock is the device's position.
            following = true;
            heard = position;
            return raw;
        }
        var predicted = heard + raw;
        var error = position - predicted;
        double next;
        if (Math.Abs(error) > SNAP_SECONDS)
        {
            Snaps++;
            next = position;
        }
        else next = predicted + error * CORRECTION;
        if (next < heard) next = heard;
        var delta = next - heard;
        heard = next;
        return delta;
    }

    private void Record(long frames, double seconds)
    {
        if (anchorCount > 0 && anchorFrames[(anchorHead - 1 + ANCHORS) % ANCHORS] == frames) return;
        var last = (anchorHead - 1 + ANCHORS) % ANCHORS;
        // A device restarted from zero, or one that stopped calling back for a while: the old line no longer holds.
        if (anchorCount > 0 && (frames < anchorFrames[last] || seconds - anchorTimes[last] > SNAP_SECONDS)) anchorCount = 0;
        anchorFrames[anchorHead] = frames;
        anchorTimes[anchorHead] = seconds;
        anchorHead = (anchorHead + 1) % ANCHORS;
        if (anchorCount < ANCHORS) anchorCount++;
    }

    /// <summary>Seconds of sound handed to the device by moment <paramref name="t"/>, from the least-squares line through the anchors.</summary>
    private double Played(double t, long lastFrames, double lastSeconds, int rate)
    {
        if (anchorCount < MIN_ANCHORS_FOR_FIT) return lastFrames / (double)rate + (t - lastSeconds);
        // Work relative to the oldest anchor so the sums keep their precision over a long song.
        var oldest = (anchorHead - anchorCount + ANCHORS) % ANCHORS;
        var f0 = anchorFrames[oldest];
        var t0 = anchorTimes[oldest];
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (var k = 0; k < anchorCount; k++)
        {
            var i = (oldest + k) % ANCHORS;
            var x = anchorTimes[i] - t0;
            var y = (anchorFrames[i] - f0) / (double)rate;
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }
        var n = (double)anchorCount;
        var det = n * sxx - sx * sx;
        if (det <= 1e-12) return lastFrames / (double)rate + (t - lastSeconds);
        var slope = (n * sxy - sx * sy) / det;
        var intercept = (sy - slope * sx) / n;
        return f0 / (double)rate + intercept + slope * (t - t0);
    }
}
