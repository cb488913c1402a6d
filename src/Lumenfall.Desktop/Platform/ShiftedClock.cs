using Lumenfall.Engine;

namespace Lumenfall.Desktop.Platform;

/// <summary>
/// The device's clock moved to another calendar day: the day starts as <paramref name="today"/> at the time of day
/// it is now, and runs on from there, across midnight like the real one. The developer's way to try the game's
/// day-bound features (login rewards, daily counters) on any day.
/// </summary>
internal sealed class ShiftedClock(IClock inner, DateOnly today) : IClock
{
    private readonly TimeSpan shift = today.ToDateTime(TimeOnly.MinValue, DateTimeKind.Local) - inner.Now.Date;

    public DateTime Now => inner.Now + shift;
    public DateTime UtcNow => inner.UtcNow + shift;
}
