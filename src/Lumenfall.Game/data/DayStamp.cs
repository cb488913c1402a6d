namespace Lumenfall.Game.Data;

/// <summary>
/// A calendar day as the preference keys store it: "year_month_day" without leading zeros, "-1" for never.
/// A day counts as new when whole days from the stamp's midnight to now are above 0, so a clock set back
/// only delays the next roll.
/// </summary>
public static class DayStamp
{
    public const string NEVER = "-1";

    public static string Format(DateTime date) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", date.Year, date.Month, date.Day);

    public static string Today(IClock clock) => Format(clock.Now);

    public static bool TryParse(string? stamp, out DateTime midnight)
    {
        midnight = default;
        if (stamp is null) return false;
        var parts = stamp.Split('_');
        if (parts.Length != 3) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var year)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var month)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var day))
            return false;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        midnight = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Local);
        return true;
    }

    /// <summary>Whole days from the stamp's midnight to <paramref name="now"/>, truncated toward zero.</summary>
    public static int DaysSince(DateTime stampMidnight, DateTime now) => (int)(now - stampMidnight).TotalDays;

    /// <summary>
    /// True for "-1" and for a stamp of an earlier day. A stamp that does not read as a date is logged and
    /// counts as never, so its owner writes a good one on the roll.
    /// </summary>
    public static bool IsNewDay(string stamp, DateTime now)
    {
        if (stamp == NEVER) return true;
        if (!TryParse(stamp, out var midnight))
        {
            Log.Warning("Day stamp \"" + stamp + "\" is not a date; treated as never");
            return true;
        }
        return DaysSince(midnight, now) > 0;
    }
}
