/*
 * Covers the song catalogue in the data store: its order and groups, the current song and its
 * replacement, unlocking, and the queries built on these. The base class supplies a filled store
 * as Data, with the key-value Store beneath it. InitData builds the lists and dictionaries from
 * DataCfg.datatable_levels, so a test that changes the table must call it again. Several lookups
 * also write: reading a song that is disabled or unknown changes the stored current song.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Tests.Data;

public sealed class CatalogueTests : DataTestBase
{
    private static string[] Paths(IEnumerable<datatable_level> levels) => levels.Select(l => l.musicPath).ToArray();

    [Fact]
    public void InitData_OrdersSpecialAndEventSongsFirst_ThenOrdinaryOnes_EachById()
    {
        // Ids above 899 come first as one block in id order, then the ordinary songs in theirs.
        Assert.Equal(["Special900", "Special905", "Event10001", GUIDE, "Two", "Three", "Four", "Five", "Six"], Paths(Data.allMusicInfoItmes));
    }

    [Fact]
    public void InitData_GroupsByFirstGroupMetInIdOrder_EachListById()
    {
        // Groups appear in plain id order, not in the display order above. The ordinary songs
        // bring groups 1 and 2 before song 900 brings 3 and song 905 brings 4; Event10001 then
        // joins group 3.
        Assert.Equal([1, 2, 3, 4], Data.musicInfoDic.Keys.ToArray());
        Assert.Equal([GUIDE, "Three", "Six"], Paths(Data.musicInfoDic[1]));
        Assert.Equal(["Two", "Four", "Five"], Paths(Data.musicInfoDic[2]));
        Assert.Equal(["Special900", "Event10001"], Paths(Data.musicInfoDic[3]));
        Assert.Equal(["Special905"], Paths(Data.musicInfoDic[4]));
    }

    [Fact]
    public void DuplicatePaths_AndRoleNames_KeepTheFirstMet()
    {
        // Row 7 repeats the path of row 2, and the role below repeats the name "1". Both must lose
        // to the entry met earlier, so the song keeps id 2 and the role HP 0.
        DataCfg.datatable_levels[7] = Level(7, "Two", group: 9);
        Data.Roles.Add(new RoleAssets { Name = "1", HP = 99 });

        Data.InitData();

        Assert.Equal(2, Data.allMusicInfoDic["Two"].id);
        Assert.Equal(0, Data.allRoleInfoDic["1"].HP);
        Assert.Equal(6, Data.allRoleInfoDic.Count);
    }

    [Fact]
    public void BeforeInitData_IdsPassThroughAndNothingIsFound()
    {
        // Emptying both collections gives the state before InitData. With no catalogue to check
        // against, a stored id is handed back as it is, where a filled one would replace it with
        // the guide song.
        Data.allMusicInfoDic.Clear();
        Data.allMusicInfoItmes.Clear();
        Store.SetString("PlayerPlayMusicID_", "Gone");

        Assert.Equal("Gone", Data.PlayerPlayMusicID);
        Assert.Null(Data.GetMusicInfo("Gone"));
        Assert.False(Data.isMusicDisable);
        Assert.Null(Data.GetActivitesMusicInfo());
    }

    // stored current song | song read back
    [Theory]
    [InlineData("Five", "Five")]
    [InlineData("Six", GUIDE)]
    [InlineData("NotInTheCatalogue", GUIDE)]
    public void CurrentSong_IsValidatedOnEveryRead(string stored, string expected)
    {
        Data.SetPlayMusic(stored);

        Assert.Equal(expected, Data.PlayerPlayMusicID);
        // The flag is raised only when the stored song had to be replaced, whether it was disabled
        // or unknown.
        Assert.Equal(expected != stored, Data.isMusicDisable);
        // The replacement is written to the store, not just returned.
        Assert.Equal(expected, Store.GetString("PlayerPlayMusicID_"));
    }

    [Fact]
    public void DisabledSong_IsReplacedPersistently_AlsoWhenLookedUpAsAnotherSong()
    {
        Data.SetPlayMusic("Five");
        // Looking up the disabled "Six" returns the guide song and also makes it the current one,
        // although "Five" was playable and selected.
        var record = Data.GetMusicInfo("Six");

        Assert.Equal(GUIDE, record!.musicPath);
        Assert.True(Data.isMusicDisable);

        // A restart reads the same store again: the replacement survives, while the flag does not
        // and starts as false.
        var restarted = Restart();
        Assert.Equal(GUIDE, restarted.PlayerPlayMusicID);
        Assert.False(restarted.isMusicDisable);
    }

    [Fact]
    public void SongSelection_RecordsThePreviousSong()
    {
        Data.SetPlayMusic("Two");
        Assert.Equal(GUIDE, Data.LastNameID);

        // An empty argument means the song prepared here; a song named in the call, as "Three"
        // below, wins over it. Either way the song being left moves to LastNameID.
        Data.nextPlayMusicInfoItemID = "Five";
        Data.SetNextMusicInfo("");
        Assert.Equal(("Two", "Five"), (Data.LastNameID, Data.PlayerPlayMusicID));

        Data.SetNextMusicInfo("Three");
        Assert.Equal(("Five", "Three"), (Data.LastNameID, Data.PlayerPlayMusicID));
    }

    [Fact]
    public void Lookups_AnswerNullForUnknownSongs()
    {
        Assert.Equal(905, Data.GetMusicInfoItem("Special905")!.id);
        Assert.Null(Data.GetMusicInfoItem("Nope"));
        Data.SetPlayMusic("Four");
        Assert.Equal(4, Data.GetPlayMusicInfoItem()!.id);
    }

    [Fact]
    public void SongQueries_FollowUnlockState()
    {
        // The first query offers "Four" until it is unlocked, then the event song, then null. The
        // second offers only the event song here.
        Assert.Equal("Four", Data.GetActivitesMusicInfo()!.musicPath);
        Assert.Equal("Event10001", Data.GetIntermalStartActivitesMusicInfo()!.musicPath);
        Assert.Equal(["Special900", "Special905"], Paths(Data.GetSpecialMusicInfos()));

        Data.SetMusicUnlock("Four", 1);
        Data.SetMusicUnlock("Special900", 1);
        Assert.Equal("Event10001", Data.GetActivitesMusicInfo()!.musicPath);
        Assert.Equal(["Special905"], Paths(Data.GetSpecialMusicInfos()));

        Data.SetMusicUnlock("Event10001", 1);
        Assert.Null(Data.GetActivitesMusicInfo());
        Assert.Null(Data.GetIntermalStartActivitesMusicInfo());
    }

    [Fact]
    public void RandomLockedSong_DrawsOrdinaryIdsOnly_DisabledAndPricedIncluded()
    {
        var drawn = new HashSet<string>();
        // With six candidates and an even draw, 200 rounds make it practically impossible to miss
        // one, so the exact set can be compared.
        for (var i = 0; i < 200; i++)
        {
            var (level, found) = Data.GetRandomNotUnlockedMusic();
            Assert.True(found);
            drawn.Add(level!.musicPath);
        }
        Assert.Equal(new HashSet<string> { GUIDE, "Two", "Three", "Four", "Five", "Six" }, drawn);

        // Special and event songs stay locked here, yet the draw comes back empty: they are never
        // candidates.
        foreach (var level in Data.allMusicInfoItmes.Where(l => l.id <= 899)) Data.SetMusicUnlock(level.musicPath, 1);
        Assert.Equal((null, false), Data.GetRandomNotUnlockedMusic());
    }

    [Fact]
    public void UnlockAllMusic_UnlocksFreeSongsOnce()
    {
        Data.UnlockAllMusic();
        var unlocked = Data.allMusicInfoItmes.Where(l => Data.GetMusicUnlock(l.musicPath) == 1).Select(l => l.musicPath);
        // "Two", "Three", "Four" and the special and event songs stay locked. The disabled "Six"
        // is unlocked all the same.
        Assert.Equal([GUIDE, "Five", "Six"], unlocked);

        // A song the player has not been given since stays locked: the guide song says the work was done.
        Data.SetMusicUnlock("Five", 0);
        Data.UnlockAllMusic();
        Assert.Equal(0, Data.GetMusicUnlock("Five"));
    }

    [Fact]
    public void GuideNextMusic_IsTheEnabledSongAfterTheCurrentOne()
    {
        // "Six", the only song after "Five", is disabled, so there is no next song and the answer
        // is empty rather than a wrap to the start.
        Data.SetPlayMusic("Five");
        Data.SetGuideNextMusic();
        Assert.Equal("", Data.GetGuideNextMusic);

        Data.SetPlayMusic("Four");
        Data.SetGuideNextMusic();
        Assert.Equal("Five", Data.GetGuideNextMusic);
    }

    [Fact]
    public void ThreeStarSongs_AreCounted()
    {
        // Totals of 3 and 9 count and 2 does not, so a song qualifies from three upwards and
        // counts once however high its total.
        Data.SetMusicStarCrownCount("Two", 3);
        Data.SetMusicStarCrownCount("Special900", 9);
        Data.SetMusicStarCrownCount("Five", 2);

        Assert.Equal(2, Data.GetThreeStarNumber());
    }
}
