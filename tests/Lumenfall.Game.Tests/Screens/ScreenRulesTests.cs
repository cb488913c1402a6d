/*
 * Checks the number rules behind the screens by calling ScreenRules directly with tables of inputs
 * and results, without building a game or a panel. Many rows sit right at a threshold, so a moved
 * limit or a changed comparison shows up as a failed row.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Tests.Screens;

public class ScreenRulesTests
{
    /// <summary>
    /// Groups hold three totals each, so 3 lights all of group 0 and 4 starts group 1 with one
    /// icon. Zero stays in group 0 with nothing lit.
    /// </summary>
    [Theory]
    // total stars (with the endless bonus), group shown (0 stars, 1 crowns, 2 trophies), icons lit
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 0, 3)]
    [InlineData(4, 1, 1)]
    [InlineData(5, 1, 2)]
    [InlineData(6, 1, 3)]
    [InlineData(7, 2, 1)]
    [InlineData(9, 2, 3)]
    public void StarTotal_PicksItsIconGroup_AndLightsTheRest(int total, int group, int lit) =>
        Assert.Equal((group, lit), ScreenRules.IconGroup(total));

    /// <summary>
    /// A zone owns its lower edge: 36 belongs to the zone above it and gives 4, while -36 still
    /// gives 5. With a song on offer, only the middle zone changes, from 5 to 1.
    /// </summary>
    [Theory]
    // pointer x, multiplier without a song on offer; both sides of every zone edge
    [InlineData(370f, 2)]
    [InlineData(250f, 2)]
    [InlineData(249.9f, 3)]
    [InlineData(130f, 3)]
    [InlineData(129.9f, 4)]
    [InlineData(36f, 4)]
    [InlineData(35.9f, 5)]
    [InlineData(0f, 5)]
    [InlineData(-36f, 5)]
    [InlineData(-36.1f, 4)]
    [InlineData(-130f, 4)]
    [InlineData(-130.1f, 3)]
    [InlineData(-250f, 3)]
    [InlineData(-250.1f, 2)]
    [InlineData(-370f, 2)]
    public void PointerZone_GivesTheMultiplier(float x, int multiple)
    {
        Assert.Equal(multiple, ScreenRules.Multiplier(x, false));
        Assert.Equal(multiple == 5 ? 1 : multiple, ScreenRules.Multiplier(x, true));
    }

    /// <summary>
    /// The bonus applies to the whole sum and the fraction is dropped: (40 + 3 * 5) * 1.1 = 60.5
    /// pays 60, and 7 * 1.1 = 7.7 pays 7.
    /// </summary>
    [Theory]
    // notes, coins, skin bonus, base payout
    [InlineData(40, 3, 0.1f, 60)]
    [InlineData(40, 3, 0f, 55)]
    [InlineData(0, 0, 0.5f, 0)]
    [InlineData(7, 0, 0.1f, 7)]
    public void PlainPayout_IsNotesPlusFivePerCoin_WithTheSkinBonusCutDown(int notes, int coins, float bonus, int expected) =>
        Assert.Equal(expected, ScreenRules.SettlementBase(notes, coins, 5, bonus));

    /// <summary>
    /// The method fills the caller's array and returns the fill. 7 is second in the block 6 to 10,
    /// hence 2 / 5 = 0.4; 10 stays in that block at full, and 11 opens the next.
    /// </summary>
    [Theory]
    // completed runs, the five labels, fill
    [InlineData(0, new[] { 1, 2, 3, 4, 5 }, 0f)]
    [InlineData(1, new[] { 1, 2, 3, 4, 5 }, 0.2f)]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 }, 1f)]
    [InlineData(7, new[] { 6, 7, 8, 9, 10 }, 0.4f)]
    [InlineData(10, new[] { 6, 7, 8, 9, 10 }, 1f)]
    [InlineData(11, new[] { 11, 12, 13, 14, 15 }, 0.2f)]
    public void LevelStrip_ShowsTheCurrentBlockOfFive(int completed, int[] labels, float fill)
    {
        var shown = new int[5];
        Assert.Equal(fill, ScreenRules.LevelStrip(completed, shown), 4);
        Assert.Equal(labels, shown);
    }

    [Theory]
    // progress, stars against the thresholds 0.3 / 0.65 / 1.0
    [InlineData(0.299f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.649f, 1)]
    [InlineData(0.65f, 2)]
    [InlineData(0.999f, 2)]
    [InlineData(1f, 3)]
    public void Stars_OfAProgress_FollowTheThresholds(float progress, int stars) => Assert.Equal(stars, ScreenRules.StarCount(progress, 0.3f, 0.65f, 1f));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 6)]
    [InlineData(5, 6)]
    public void EndlessBonus_StopsAfterTwoPasses(int passes, int bonus) => Assert.Equal(bonus, ScreenRules.EndlessBonus(passes));
}
