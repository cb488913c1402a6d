namespace Lumenfall.Game.Data;

/// <summary>The preference keys of one dice board: the token's position, the event's start day and the days of its rolls.</summary>
public sealed record DiceBoardKeys(string Position, string StartDay, string FreeDay, string AdDay, string AutoTimer)
{
    public static readonly DiceBoardKeys First = new("SieveNumber_", "SieveNumberTime_", "SieveNumberFreeDay_", "SieveNumberAdDay_", "AutoMonopolyUIPaneTimer_");

    public static readonly DiceBoardKeys Second = new("SievePlayDiceNumber_", "SievePlayDiceNumberTime_", "SievePlayDiceNumberFreeDay_", "SievePlayDiceNumberAdDay_", "AutoPlayDiceUIPaneTimer_");
}

/// <summary>
/// One dice board's lasting state on the store. The event day of a roll is what <see cref="FreeDay"/> and
/// <see cref="AdDay"/> remember, so a roll used on event day 3 is available again on day 4 whatever the hour.
/// </summary>
public sealed class DiceBoardState(GameCacheData data, DiceBoardKeys keys)
{
    public DiceBoardKeys Keys { get; } = keys;

    /// <summary>Cells advanced: 0 on the start square, k on the k-th cell; at or beyond the cell count the board is finished.</summary>
    public int Position
    {
        get => data.Store.GetInt(Keys.Position, 0);
        set => data.Store.SetInt(Keys.Position, value);
    }

    /// <summary>The event's start day as a day stamp; "-1" before it started.</summary>
    public string StartDay
    {
        get => data.Store.GetString(Keys.StartDay, DayStamp.NEVER);
        set => data.Store.SetString(Keys.StartDay, value);
    }

    /// <summary>The event day on which the day's free roll was used; -1 while it waits.</summary>
    public int FreeDay
    {
        get => data.Store.GetInt(Keys.FreeDay, -1);
        set => data.Store.SetInt(Keys.FreeDay, value);
    }

    /// <summary>The event day on which the day's advertisement roll was used.</summary>
    public int AdDay
    {
        get => data.Store.GetInt(Keys.AdDay, -1);
        set => data.Store.SetInt(Keys.AdDay, value);
    }

    /// <summary>The day the board last opened by itself.</summary>
    public string AutoTimer
    {
        get => data.Store.GetString(Keys.AutoTimer, DayStamp.NEVER);
        set => data.Store.SetString(Keys.AutoTimer, value);
    }

    public bool Started => StartDay != DayStamp.NEVER;

    /// <summary>Whole days from the start day's midnight to now; 0 on the start day and before the event started.</summary>
    public int EventDay() => DayStamp.TryParse(StartDay, out var start) ? DayStamp.DaysSince(start, data.Clock.Now) : 0;
}
