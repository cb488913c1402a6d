/*
 * Gives the game data its two dice boards: each is created on first use over its own key set, and
 * the flat properties forward to it, so both routes read and write the same stored values.
 */
namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    /// <summary>
    /// Null until first use; the board caches no values, each read goes to the store.
    /// </summary>
    private DiceBoardState? monopolyBoard;
    private DiceBoardState? playDiceBoard;

    /// <summary>The first dice board's keys.</summary>
    public DiceBoardState MonopolyBoard => monopolyBoard ??= new DiceBoardState(this, DiceBoardKeys.First);

    /// <summary>The second dice board's keys.</summary>
    public DiceBoardState PlayDiceBoard => playDiceBoard ??= new DiceBoardState(this, DiceBoardKeys.Second);

    /// <summary>Which dice board is current: 0 the first, 1 the second; once 1 it stays.</summary>
    public int MonopolyPlayDiceNumber
    {
        get => Store.GetInt("MonopolyPlayDiceNumber_", 0);
        set => Store.SetInt("MonopolyPlayDiceNumber_", value);
    }

    public int SieveNumber
    {
        get => MonopolyBoard.Position;
        set => MonopolyBoard.Position = value;
    }

    public string SieveNumberTime
    {
        get => MonopolyBoard.StartDay;
        set => MonopolyBoard.StartDay = value;
    }

    public int SievePlayDiceNumber
    {
        get => PlayDiceBoard.Position;
        set => PlayDiceBoard.Position = value;
    }

    /// <summary>
    /// Text that is not a day stamp still counts as started, yet EventDay stays 0.
    /// </summary>
    public string SievePlayDiceNumberTime
    {
        get => PlayDiceBoard.StartDay;
        set => PlayDiceBoard.StartDay = value;
    }
}
