namespace Lumenfall.Engine;

/// <summary>Calendar time for day stamps and reward days; injectable so tests can cross midnight.</summary>
public interface IClock
{
    /// <summary>The local date and time.</summary>
    DateTime Now { get; }

    /// <summary>The same instant in UTC.</summary>
    DateTime UtcNow { get; }
}

/// <summary>A clock whose time only moves when a test moves it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;

    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now { get; set; }
    public DateTime UtcNow => Now.ToUniversalTime();

    public void Advance(TimeSpan span) => Now += span;
}
