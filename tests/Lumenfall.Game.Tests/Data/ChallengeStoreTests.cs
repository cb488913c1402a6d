using Lumenfall.Game.Config;
using Lumenfall.Game.UI.Meta.Challenge;

namespace Lumenfall.Game.Tests.Data;

/// <summary>The challenge's part of the store: the song draw, the day roll, today's best, and when the scheduler is done with it.</summary>
public sealed class ChallengeStoreTests : DataTestBase
{
    /// <summary>"Two" (locked), "Five" and "Three" get a difficulty, as do the paid "Four" and the withdrawn "Six", which never count.</summary>
    private void Difficult()
    {
        foreach (var id in new[] { 2, 3, 4, 5, 6, 900 }) DataCfg.datatable_levels[id].difficultyType = 1;
        Data.InitData();
    }

    [Fact]
    public void Draw_TakesALockedFreeOrdinarySong_ThenAnUnlockedOneOtherThanTheCurrent_ElseNone()
    {
        Difficult();
        var drawn = Enumerable.Range(0, 60).Select(_ => Data.GetChallengeLevel()!.musicPath).ToHashSet();
        Assert.Equal(["Five", "Three", "Two"], drawn.Order());

        foreach (var song in new[] { "Two", "Three", "Five" }) Data.SetMusicUnlock(song, 1);
        Data.PlayerPlayMusicID = "Five";
        drawn = Enumerable.Range(0, 60).Select(_ => Data.GetChallengeLevel()!.musicPath).ToHashSet();
        Assert.Equal(["Three", "Two"], drawn.Order());

        Data.SetMusicUnlock("Two", 2);
        Data.SetMusicUnlock("Five", 2);
        Data.PlayerPlayMusicID = "Three";
        // Marks other than 1 are not unlocked songs to the second draw; the current song is left, and is not drawn.
        Assert.Null(Data.GetChallengeLevel());
    }

    [Fact]
    public void DayRoll_StartsEachDayAfresh_OnceADay()
    {
        Assert.True(Data.IsShowChallengeLevelButton());
        Assert.True(Data.GetChallengeLevelTimeUpdate());
        Assert.False(Data.IsShowChallengeLevelButton());
        Data.SetChallengeLevelMusicStar(7);
        Data.ChallengeLevelRewardNumber = 2;
        Data.ChallengeLevelAdPlayNumber = 1;
        Data.ChallengeLevelNumber = 3;
        Assert.False(Data.GetChallengeLevelTimeUpdate());
        Assert.Equal(7, Data.GetChallengeLevelMusicStar());

        Clock.Now = Clock.Now.Date.AddDays(1);
        Assert.True(Data.IsShowChallengeLevelButton());
        Assert.True(Data.GetChallengeLevelTimeUpdate());
        Assert.Equal((0, 0, 0, 0), (Data.GetChallengeLevelMusicStar(), Data.ChallengeLevelRewardNumber, Data.ChallengeLevelAdPlayNumber, Data.ChallengeLevelNumber));
        Assert.Equal(DayStamp.Today(Clock), Store.GetString("ChallengeLevelTimeUpdate_", ""));
    }

    [Theory]
    // stored best, count written, best afterwards
    [InlineData(0, 5, 5)]
    [InlineData(5, 3, 5)]
    [InlineData(5, 5, 5)]
    [InlineData(5, -1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(8, 9, 9)]
    public void TodaysBest_OnlyRises_AndMinusOneClearsIt(int stored, int count, int best)
    {
        Store.SetInt("ChallengeLevelMusicStar_", stored);
        Data.SetChallengeLevelMusicStar(count);
        Assert.Equal(best, Data.GetChallengeLevelMusicStar());
    }

    [Theory]
    // a new challenge day, automatic openings today, today's best, a song to challenge with, used up for today
    [InlineData(false, 4, 8, true, false)]
    [InlineData(false, 5, 0, true, true)]
    [InlineData(false, 0, 9, true, true)]
    [InlineData(true, 5, 9, true, false)]
    [InlineData(true, 0, 0, false, true)]
    public void Exhausted_AfterFiveOpeningsOrAFullRun_ButNeverOnANewDay(bool newDay, int openings, int best, bool song, bool exhausted)
    {
        if (song) Difficult();
        if (!newDay) Data.GetChallengeLevelTimeUpdate();
        Data.ChallengeLevelNumber = openings;
        Store.SetInt("ChallengeLevelMusicStar_", best);
        Assert.Equal(exhausted, Data.ChallengeLevelExhausted());
    }

    [Fact]
    public void StoredSong_WithdrawnFromTheCatalogue_IsNotLookedUpThroughTheGuideFallback()
    {
        Data.PlayerPlayMusicID = "Five";
        Data.CurrentChallengeLevel = "Six";
        Assert.Null(Data.GetStoredChallengeLevel());
        Assert.Equal("Five", Data.PlayerPlayMusicID);
        Assert.False(Data.isMusicDisable);
        Data.CurrentChallengeLevel = "Five";
        Assert.Equal(5, Data.GetStoredChallengeLevel()!.id);
    }

    /// <summary>The tiers of 20, 30 and 50 crystals.</summary>
    private static readonly ChallengeLevelDatas[] tiers = [new() { goldNumber = 20 }, new() { goldNumber = 30 }, new() { goldNumber = 50 }];

    [Theory]
    // stars and crowns of the run, tiers already paid today, tier reached, crystals paid
    [InlineData(2, 0, 0, 0)]
    [InlineData(3, 0, 1, 20)]
    [InlineData(5, 0, 1, 20)]
    [InlineData(6, 0, 2, 50)]
    [InlineData(7, 0, 2, 50)]
    [InlineData(9, 2, 3, 50)]
    [InlineData(9, 3, 3, 0)]
    [InlineData(4, 1, 1, 0)]
    [InlineData(9, 0, 3, 100)]
    [InlineData(6, 1, 2, 30)]
    public void Payout_IsTheTiersNewlyReached(int star, int paid, int tier, int gold) =>
        Assert.Equal((tier, gold), ChallengeRules.Payout(star, paid, tiers));

    [Theory]
    // stars and crowns, bar fill, tier marks lit
    [InlineData(0, 0f, 0)]
    [InlineData(2, 0f, 0)]
    [InlineData(3, 0f, 1)]
    [InlineData(4, 0.25f, 1)]
    [InlineData(5, 0.25f, 1)]
    [InlineData(6, 0.5f, 2)]
    [InlineData(7, 0.75f, 2)]
    [InlineData(8, 0.75f, 2)]
    [InlineData(9, 1f, 3)]
    [InlineData(12, 1f, 3)]
    public void Fill_OfAStarTotal(int star, float fill, int lit) => Assert.Equal((fill, lit), ChallengeRules.Fill(star));

    [Fact]
    public void Keys_AreSpelledAsStored()
    {
        // The lasting names of the scratch card's and the challenge's state, as the save file holds them.
        Data.GetRewardNumber = 1;
        Data.LuckDrawNumber = 2;
        Data.CumulativeNumber = 3;
        Data.SetDailyRewardSumNumber(4);
        Data.CurrentChallengeLevel = "Five";
        Data.SetChallengeLevelTimeUpdate("2026_3_14");
        Data.ChallengeLevelPattern = 1;
        Data.ChallengeLevelNumber = 5;
        Data.SetChallengeLevelMusicStar(6);
        Data.ChallengeLevelRewardNumber = 2;
        Data.ChallengeLevelAdPlayNumber = 1;
        (string Key, object Value)[] expected =
        [
            ("GetRewardNumber_", 1), ("LuckDrawNumber_", 2), ("_CumulativeNumber_", 3), ("DailyRewardSumNumber", 4),
            ("CurrentChallengeLevel_", "Five"), ("ChallengeLevelTimeUpdate_", "2026_3_14"), ("ChallengeLevelPattern_", 1),
            ("ChallengeLevelNumber_", 5), ("ChallengeLevelMusicStar_", 6), ("ChallengeLevelRewardNumber_", 2), ("ChallengeLevelAdPlayNumber_", 1),
        ];
        foreach (var (key, value) in expected)
            Assert.Equal(value, value is string ? Store.GetString(key, "absent") : Store.GetInt(key, -99));
    }

    [Fact]
    public void Keys_ReadTheirDefaultsBeforeAnyWrite()
    {
        Assert.Equal(GameCacheData.NO_CHALLENGE, Data.CurrentChallengeLevel);
        Assert.Equal("null", Data.CurrentChallengeLevel);
        Assert.Equal(0, Data.GetRewardNumber + Data.LuckDrawNumber + Data.CumulativeNumber + Data.GetDailyRewardSumNumber());
        Assert.Equal(0, Data.ChallengeLevelPattern + Data.ChallengeLevelNumber + Data.GetChallengeLevelMusicStar() + Data.ChallengeLevelRewardNumber
            + Data.ChallengeLevelAdPlayNumber);
    }
}
