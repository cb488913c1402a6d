/*
 * Checks which skin the player wears, what putting one on records, and which skin is offered next.
 * The tests drive Data and judge it by its getters, by the raw keys in Store and by the events
 * gathered in Telemetry. Counts that must outlast a session are read through the instance that
 * Restart returns.
 */
namespace Lumenfall.Game.Tests.Data;

public sealed class RoleTests : DataTestBase
{
    [Fact]
    public void FirstStart_WearsAndGrantsSkinOne_WhateverTheArgument()
    {
        Assert.Equal("", Data.GetSelectedRole());

        // The argument "5" must have no effect: with nothing selected, this call itself picks skin
        // 1, saves it, unlocks it and counts its first use.
        var role = Data.GetSelectedRoleAssets("5");

        Assert.Equal("1", role!.Name);
        Assert.Equal("1", Store.GetString("SetSelectedRole_id"));
        Assert.Equal(1, Store.GetInt("RoleUnlock_1"));
        Assert.Equal(1, Store.GetInt("UseSkinNumber_1"));
        Assert.Equal(["af_skin1", "af_skinuse"], Telemetry.AttributionEvents);
    }

    [Fact]
    public void PuttingOnASkinAgain_ReportsNoFirstUse()
    {
        Data.SetSelectedRole("2");
        Data.SetSelectedRole("3");
        Data.SetSelectedRole("2");

        // The third call adds af_skin2 alone, because af_skinuse is sent for a skin's first use
        // and skin 2 has had its own.
        Assert.Equal(["af_skin2", "af_skinuse", "af_skin3", "af_skinuse", "af_skin2"], Telemetry.AttributionEvents);
        Assert.Equal("2", Data.GetSelectedRoleAssets("")!.Name);
    }

    [Fact]
    public void WornSkinMissingFromTheScene_FallsBackToSkinOne()
    {
        Data.SetSelectedRole("99");
        using var log = Log.Capture();

        Assert.Equal("1", Data.GetSelectedRoleAssets("")!.Name);
        // The fallback is not saved: the selection stays "99" while skin 1 is shown.
        Assert.Equal("99", Data.GetSelectedRole());
        Assert.True(log.Contains("99", LogLevel.Warning));
    }

    [Fact]
    public void Counters_OnlyGrow()
    {
        Data.SetAdUnlockRoleNumber("2");
        Data.SetAdUnlockRoleNumber("2");
        Data.SetRoleProgress("3");

        var restarted = Restart();
        Assert.Equal(2, restarted.GetAdUnlockRoleNumber("2"));
        Assert.Equal(1, restarted.GetRoleProgress("3"));
    }

    [Fact]
    public void GamesPlayedSkin_IsTheFirstShortOfFive_OwnedOrNot()
    {
        Assert.Equal("3", Data.GetGameNumberRoleInfo()!.Name);
        // Five rounds bring skin 3 to the limit, so the search moves on to skin 5, and after that
        // to null.
        for (var i = 0; i < 5; i++) Data.SetRoleProgress("3");
        Assert.Equal("5", Data.GetGameNumberRoleInfo()!.Name);
        for (var i = 0; i < 5; i++) Data.SetRoleProgress("5");
        Assert.Null(Data.GetGameNumberRoleInfo());
    }

    // progress of games-played skin "3" | skins owned | offer candidates
    [Theory]
    [InlineData(4, "", "2")]
    [InlineData(5, "", "2,3")]
    [InlineData(5, "3", "2")]
    [InlineData(9, "2", "3")]
    [InlineData(0, "2", "")]
    public void OfferSkin_IsALockedAdSkinOfAtMostOneAd_OrADueGamesPlayedSkin(int progress, string owned, string candidates)
    {
        for (var i = 0; i < progress; i++) Data.SetRoleProgress("3");
        foreach (var id in owned.Split(',', StringSplitOptions.RemoveEmptyEntries)) Data.SetRoleUnlock(id, 1);

        var drawn = new HashSet<string>();
        // The pick is random, so many draws are collected into a set; a single draw could not show
        // that both 2 and 3 are possible.
        for (var i = 0; i < 60; i++)
        {
            var (role, found) = Data.GetRandomNotUnlockedRole();
            Assert.Equal(role is not null, found);
            if (role is not null) drawn.Add(role.Name);
        }

        Assert.Equal(candidates.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(), drawn);
    }
}
