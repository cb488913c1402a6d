/*
 * Checks pure calculations by calling static methods with fixed inputs and comparing the results,
 * so no world, scene or fixture is built. The methods belong to the level controller, the loading
 * panel, the launch object and the HUD. The tests share no state and can run in any order.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Loading;

namespace Lumenfall.Game.Tests.Run;

/// <summary>The run's pure rules, as tables.</summary>
public class RunRulesTableTests
{
    /// <summary>
    /// The second and third rows differ in nothing but the previous hp, 4 against 3, and that moves
    /// the result from the skin's 5 down to 3. Both five-star rows give 2, with or without the
    /// skin, while six stars give the full IntHP or skin HP again.
    /// </summary>
    [Theory]
    // three-star songs, HP skin, skin HP, previous hp, IntHP => starting hp
    [InlineData(0, false, 5, 0, 3, 3)]
    [InlineData(2, true, 5, 4, 3, 5)]
    [InlineData(2, true, 5, 3, 3, 3)]
    [InlineData(3, true, 5, 3, 4, 5)]
    [InlineData(5, true, 5, 2, 4, 2)]
    [InlineData(5, false, 5, 9, 4, 2)]
    [InlineData(6, false, 5, 0, 4, 4)]
    [InlineData(6, true, 5, 0, 4, 5)]
    public void StartingHealth_FollowsTheRunsRecord(int stars, bool hpSkin, int skinHp, int previous, int intHp, int expected) =>
        Assert.Equal(expected, GameControllerForRuntime.StartingHealth(stars, hpSkin, skinHp, previous, intHp));

    /// <summary>
    /// The expected value is z × (1 + step) / speed, for example 40 × 1.5 / 15 = 4. A speed of zero
    /// has to give 0, not the infinity of a float division.
    /// </summary>
    [Theory]
    // revive z, speed step, railway speed => song seconds
    [InlineData(40f, 0f, 10f, 4f)]
    [InlineData(40f, 0.5f, 15f, 4f)]
    [InlineData(0f, 0.2f, 12f, 0f)]
    [InlineData(30f, 0f, 0f, 0f)]
    public void ReviveSongTime_IsTheRevivePointsTime(float z, float step, float speed, float expected) =>
        Assert.Equal(expected, GameControllerForRuntime.ReviveSongTime(z, step, speed), 4);

    /// <summary>
    /// The product is cut down to whole notes: 0.5 × 7 = 3.5 gives 3.
    /// </summary>
    [Theory]
    // ConverCoinsPercent, notes in the map => notes that fill the happy-time bar
    [InlineData(0.2f, 50, 10)]
    [InlineData(0.5f, 7, 3)]
    [InlineData(0f, 50, 0)]
    [InlineData(1f, 0, 0)]
    public void HappyTime_Threshold_DecidesTheConversion(float percent, int notes, int expected) =>
        Assert.Equal(expected, GameControllerForRuntime.HappyThreshold(percent, notes));

    /// <summary>
    /// 0.004 is 0.4 percent and already shows as 1%, so a load that has begun does not read as 0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.004f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.995f, "100%")]
    [InlineData(1f, "100%")]
    public void LoadingPercentage_RoundsUp(float p, string label) => Assert.Equal(label, LoadingUIPanel.ProgressLabel(p));

    /// <summary>
    /// With isHide set the result is 5 even after one second. Otherwise the elapsed time is rounded
    /// up, 2.2 to 3, and capped, 12 to 5.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 5)]
    [InlineData(false, 12f, 5)]
    [InlineData(false, 2.2f, 3)]
    [InlineData(false, 0f, 0)]
    public void LoadingWait_ReportsItsSeconds(bool isHide, float elapsed, int expected) =>
        Assert.Equal(expected, LoadingUIPanel.WaitingSeconds(isHide, elapsed));

    /// <summary>
    /// Rows with two neighbouring flags set pin the order of the checks: settle together with
    /// revive gives "settle", so swapping those checks would break that row. "level" is the
    /// fallback when none of the page flags is set.
    /// </summary>
    [Theory]
    // loading shown, started, loading song, start panel, stay, interstitial, settle, revive => page
    [InlineData(true, false, false, false, false, false, false, false, "Loginloading")]
    [InlineData(true, true, true, false, false, false, false, false, "Loading")]
    [InlineData(false, true, false, true, true, false, false, false, "Start")]
    [InlineData(false, true, false, false, true, true, false, false, "Stay")]
    [InlineData(false, true, false, false, false, true, true, false, "inter")]
    [InlineData(false, true, false, false, false, false, true, true, "settle")]
    [InlineData(false, true, false, false, false, false, false, true, "Revive")]
    [InlineData(false, true, false, false, false, false, false, false, "level")]
    public void LeavePage_FirstMatch_Wins(bool loading, bool started, bool song, bool start, bool stay, bool inter, bool settle, bool revive, string page) =>
        Assert.Equal(page, Launch.LeavePage(loading, started, song, start, stay, inter, settle, revive));

    /// <summary>
    /// The whole number counts, so 11 is not read as 1. A number without a theme, such as 12, a
    /// name without a number and null fall back to theme 1.
    /// </summary>
    [Theory]
    [InlineData("Lumenfall1", 1)]
    [InlineData("Lumenfall2", 2)]
    [InlineData("Lumenfall11", 11)]
    [InlineData("Lumenfall12", 1)]
    [InlineData("Other", 1)]
    [InlineData(null, 1)]
    public void HudTheme_OfAScene_ComesFromItsNumber(string? scene, int theme) => Assert.Equal(theme, InternalUIController.ThemeOfScene(scene));
}
