namespace Lumenfall.Game.Data;

/// <summary>
/// The arithmetic of the stored counters and balances: they never wrap past <see cref="int.MaxValue"/> into the
/// negative (a win on a full purse keeps the purse full) and never go below 0, whatever a save file says.
/// </summary>
public static class Counter
{
    /// <summary><paramref name="current"/> plus <paramref name="delta"/>, held between 0 and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int current, long delta) => (int)Math.Clamp(current + delta, 0L, int.MaxValue);

    /// <summary>A stored count as the game may use it: a negative one reads as 0.</summary>
    public static int Read(int stored) => Math.Max(0, stored);
}
