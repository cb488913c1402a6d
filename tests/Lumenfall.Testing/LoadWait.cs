using Lumenfall.Engine;

namespace Lumenfall.Testing;

/// <summary>
/// Steps a headless host until work on other threads has come back to it. The asset catalogue reads, downloads
/// and decodes on worker threads in real time while the host's clock is scripted, so each frame of the wait gives
/// them a moment. The bound is real time and generous: a loaded machine makes the wait longer, never the test wrong.
/// </summary>
public static class LoadWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>True once <paramref name="done"/> holds (checked once before each frame); false when the limit ran out first.</summary>
    public static bool Until(HeadlessHost host, Func<bool> done)
    {
        var until = MonotonicClock.Seconds + Limit.TotalSeconds;
        while (!done())
        {
            if (MonotonicClock.Seconds > until) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
