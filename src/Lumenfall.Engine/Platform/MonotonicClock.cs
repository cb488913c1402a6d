using System.Diagnostics;

namespace Lumenfall.Engine;

/// <summary>Real elapsed time from a monotonic source: the one place that owns the high-resolution timer.</summary>
public static class MonotonicClock
{
#pragma warning disable RS0030 // this type owns the high-resolution timer
    private static readonly long origin = Stopwatch.GetTimestamp();

    /// <summary>Seconds since the process first asked.</summary>
    public static double Seconds => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;

    public static long Ticks => Stopwatch.GetTimestamp();
    public static long TicksPerSecond => Stopwatch.Frequency;

    public static double SecondsBetween(long fromTicks, long toTicks) => (toTicks - fromTicks) / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}
