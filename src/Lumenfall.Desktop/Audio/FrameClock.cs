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
/// The window's frame time. While a song plays it follows what the player hears: the device position is taken from
/// the last callback's anchor, moved on by the monotonic clock since then and corrected for the device's latency;
/// the clock moves by the real frame time plus a small fraction of its distance to that position, never backwards,
/// and jumps only when it is more than <see cref="SNAP_SECONDS"/> off (a long stall). Otherwise it is the monotonic clock.
/// </summary>
internal sealed class FrameClock
{
    public const double SNAP_SECONDS = 0.1;
    public const double CORRECTION = 0.1;

    private readonly IDevicePosition? device;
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
            return raw;
        }
        var position = frames / (double)device.SampleRate + (t - anchorSeconds) - device.LatencySeconds;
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
}
