namespace Lumenfall.Game.UI.Toolkit;

/// <summary>The pure rules the run's screens are drawn from: stars of a progress, icon groups, multiplier zones, the level strip.</summary>
public static class ScreenRules
{
    /// <summary>Stars of a progress value against the three thresholds: 0 below the first.</summary>
    public static int StarCount(float progress, float first, float second, float third) =>
        progress >= third ? 3 : progress >= second ? 2 : progress >= first ? 1 : 0;

    public static int StarCount(float progress, GameCacheData data) =>
        StarCount(progress, data.GetStarCrownPercentage(0), data.GetStarCrownPercentage(1), data.GetStarCrownPercentage(2));

    /// <summary>Three more for each endless pass finished, two passes at most.</summary>
    public static int EndlessBonus(int ifiniteCount) => 3 * Math.Clamp(ifiniteCount, 0, 2);

    /// <summary>
    /// Which group of three icons (0 stars, 1 crowns, 2 trophies) a star total is shown in, and how many icons of that
    /// group light up. No star shows the star group with none lit.
    /// </summary>
    public static (int Group, int Lit) IconGroup(int total)
    {
        total = Math.Clamp(total, 0, 9);
        if (total == 0) return (0, 0);
        var tier = (total + 2) / 3;
        return (tier - 1, total - 3 * (tier - 1));
    }

    /// <summary>The multiplier under the settlement's pointer; the centre pays only once when a song comes with it.</summary>
    public static int Multiplier(float x, bool songOffered)
    {
        if (x >= 250f || x < -250f) return 2;
        if (x >= 130f || x < -130f) return 3;
        if (x >= 36f || x < -36f) return 4;
        return songOffered ? 1 : 5;
    }

    /// <summary>The plain payout: notes kept plus <paramref name="goldPerCoin"/> for every coin, with the skin's gold bonus on top.</summary>
    public static int SettlementBase(int notes, int coins, int goldPerCoin, float coinAddPercent)
    {
        var c = notes + coins * goldPerCoin;
        return c + (int)(coinAddPercent * c);
    }

    /// <summary>
    /// Fills the five labels of the level strip for <paramref name="completed"/> runs and answers the fill: the strip
    /// shows the current block of five and how far into it the player is.
    /// </summary>
    public static float LevelStrip(int completed, Span<int> labels)
    {
        if (completed <= 0)
        {
            for (var i = 0; i < labels.Length; i++) labels[i] = i + 1;
            return 0f;
        }
        var a = completed % 5;
        if (a == 0) a = 5;
        for (var i = 0; i < labels.Length; i++) labels[i] = completed + i - (a - 1);
        return a * 0.2f;
    }
}
