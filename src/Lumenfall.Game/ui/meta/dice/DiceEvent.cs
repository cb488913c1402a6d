namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>
/// The calendar of the dice-board events: which of the two boards is on, whether its door shows and the time
/// left on it, and how far a throw may go.
/// </summary>
public static class DiceEvent
{
    /// <summary>An event lasts 14 days from its start day's midnight.</summary>
    public const int EVENT_MINUTES = 20160;

    /// <summary>Event days 0 to 6 give a free and an advertisement roll each; from day 7 on advertisement rolls are unlimited.</summary>
    public const int FIRST_WEEK_DAYS = 7;

    /// <summary>Minutes left in the event: negative once it is over, above the full span while the clock lies before the start.</summary>
    public static int MinutesLeft(DateTime startMidnight, DateTime now) => EVENT_MINUTES - (int)(now - startMidnight).TotalMinutes;

    /// <summary>
    /// The door's countdown. In the first week it counts to the week's end ("3Day 14:00" with ten days and fourteen
    /// hours left), in the second to the event's end; under a day it is "hh:mm".
    /// </summary>
    public static string Countdown(int minutesLeft)
    {
        var m = minutesLeft;
        var d = m / 1440;
        var hhmm = Two((m % 1440) / 60) + ":" + Two(m % 60);
        if (m > EVENT_MINUTES / 2 - 1)
            return d == FIRST_WEEK_DAYS ? hhmm : (d - FIRST_WEEK_DAYS).ToString(CultureInfo.InvariantCulture) + "Day " + hhmm;
        return m < 1440 ? hhmm : d.ToString(CultureInfo.InvariantCulture) + "Day " + hhmm;
    }

    private static string Two(int n) => n < 10 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The faces a throw may show, both ends included: 1 to 3 for the short free roll a free cell grants, 3 to 5 off the
    /// start square (so the first throw never wastes the opening cells), otherwise 1 to 6.
    /// </summary>
    public static (int Min, int Max) RollRange(bool shortRoll, int position) =>
        shortRoll ? (1, 3) : position > 0 ? (1, 6) : (3, 5);

    /// <summary>
    /// Decides, while the first board is current, whether the second takes over: at once when the build does not
    /// offer the first board and it never started, else once the first board is finished or past event day 13.
    /// The choice is stored; once the second board is on it stays on. Answers the board that is on (0 or 1).
    /// </summary>
    public static int CurrentBoard(GameCacheData data, bool showMonopoly)
    {
        if (data.MonopolyPlayDiceNumber != 0) return data.MonopolyPlayDiceNumber;
        var first = data.MonopolyBoard;
        var second = first.Started
            ? first.EventDay() > 13 || first.Position >= data.monopolyDatas.Count
            : !showMonopoly;
        if (second) data.MonopolyPlayDiceNumber = 1;
        return data.MonopolyPlayDiceNumber;
    }

    /// <summary>
    /// Whether a board's door shows and the countdown on it. A board that never started starts today; a finished
    /// board or one whose 14 days have run out shows no door.
    /// </summary>
    public static (bool Shown, string Caption) Door(GameCacheData data, DiceBoardState board, int cellCount)
    {
        if (board.Position >= cellCount) return (false, "");
        if (!board.Started) board.StartDay = DayStamp.Today(data.Clock);
        if (!DayStamp.TryParse(board.StartDay, out var start)) return (false, "");
        var left = MinutesLeft(start, data.Clock.Now);
        if (left < 1) return (false, "");
        // A clock set back before the start day shows the whole event still to come.
        return (true, Countdown(Math.Min(left, EVENT_MINUTES)));
    }
}
