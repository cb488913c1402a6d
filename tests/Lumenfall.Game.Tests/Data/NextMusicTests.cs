/*
 * Pins down which song follows a won one and whether winning unlocks it. Most tests call the
 * static ChooseNextMusic with a small catalogue, an unlock lookup and a seeded Random, so the
 * result depends on the arguments alone. The last two run NextMusicInfo on the real store, where
 * the choice also becomes a stored unlock and a telemetry event, and waits until SetNextMusicInfo
 * makes it the current song.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Tests.Data;

public sealed class NextMusicTests : DataTestBase
{
    // Free ordinary candidates in order: A (ad 0), B (ad 1), C (ad 0), D (ad 1). The others never qualify.
    private static readonly List<datatable_level> catalogue =
    [
        Level(900, "S"),
        Level(1, "A"),
        Level(2, "B", ad: 1),
        Level(3, "Paid", gold: 100, ad: 1),
        Level(4, "C"),
        Level(5, "Off", ad: 1, disable: true),
        Level(6, "D", ad: 1),
    ];

    // current song | unlocked songs | stored last ordinary song | next song | winning unlocks it
    [Theory]
    [InlineData("S", "", "-1", "Guide", false)]
    [InlineData("S", "", "C", "C", false)]
    [InlineData("Paid", "", "-1", "Guide", false)]
    [InlineData("Paid", "", "B", "B", false)]
    [InlineData("A", "C", "-1", "B", true)]
    [InlineData("A", "B,C", "-1", "B", false)]
    [InlineData("B", "A,D", "-1", "D", false)]
    [InlineData("B", "A", "-1", "D", true)]
    [InlineData("C", "A,B", "-1", "D", true)]
    [InlineData("D", "A,C,D", "-1", "B", true)]
    [InlineData("D", "B,D", "-1", "A", false)]
    [InlineData("Off", "A", "-1", "B", true)]
    [InlineData("Unknown", "A,B", "-1", "B", false)]
    public void NextSong_ByTheWonSongAndTheUnlocks(string current, string unlocked, string lastOrdinary, string expected, bool unlock)
    {
        var unlockedSet = unlocked.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        // Only "Unknown" may become null; a mistyped song name in a row throws instead of passing
        // as an unknown song.
        var currentLevel = catalogue.FirstOrDefault(l => l.musicPath == current) ?? (current == "Unknown" ? null : throw new ArgumentException(current));

        // From a song that is not a free ordinary one, the last ordinary song is taken, or the
        // guide song at "-1". Otherwise the walk skips locked songs without an ad: from B with A
        // unlocked it passes C and unlocks D. From D, the last candidate, the rows give the first
        // locked song: B, unlocked by the win, or A, which has no ad and stays locked.
        var choice = GameCacheData.ChooseNextMusic(catalogue, currentLevel, p => unlockedSet.Contains(p) ? 1 : 0, lastOrdinary, "Guide", new Random(3));

        Assert.Equal((expected, unlock), choice);
    }

    [Fact]
    public void WalkFromTheSongAfter_WithNeitherUnlockedNorAdSong_GoesBackToTheFirst()
    {
        List<datatable_level> plain = [Level(1, "A"), Level(2, "B"), Level(3, "C")];

        // B and C are locked and have no ad, so the walk finds nothing and falls back to A.
        var choice = GameCacheData.ChooseNextMusic(plain, plain[0], p => p == "A" ? 1 : 0, "-1", "Guide", new Random(1));

        Assert.Equal(("A", false), choice);
    }

    [Fact]
    public void EveryCandidateUnlocked_PicksAnyOfThemAtRandom_TheCurrentOneIncluded()
    {
        var seen = new HashSet<string>();
        // The fixed seed makes the hundred draws repeatable, so the check for all four songs
        // cannot fail by chance.
        var random = new Random(7);
        for (var i = 0; i < 100; i++)
            seen.Add(GameCacheData.ChooseNextMusic(catalogue, catalogue[1], _ => 1, "-1", "Guide", random).MusicPath);

        Assert.Equal(new HashSet<string> { "A", "B", "C", "D" }, seen);
    }

    [Fact]
    public void UnlockValueOtherThanOne_IsNotAPlayableUnlockInTheWalk()
    {
        // A value of 2 does not count as unlocked, so B is treated as a locked ad song and the win
        // unlocks it.
        var choice = GameCacheData.ChooseNextMusic(catalogue, catalogue[1], p => p switch { "A" => 1, "B" => 2, _ => 0 }, "-1", "Guide", new Random(1));

        Assert.Equal(("B", true), choice);
    }

    [Fact]
    public void NoFreeOrdinarySong_GoesToTheGuideSong()
    {
        List<datatable_level> none = [Level(1, "Paid", gold: 5), Level(900, "S")];

        Assert.Equal(("Guide", false), GameCacheData.ChooseNextMusic(none, none[0], _ => 0, "-1", "Guide", new Random(1)));
    }

    [Fact]
    public void NextMusicInfo_UnlocksTheChosenSong_ReportsIt_AndWaitsForNext()
    {
        // The IsNew field of the event is taken from this hook.
        Data.IsDayNew = () => true;
        Data.SetPlayMusic(GUIDE);
        Data.SetMusicUnlock(GUIDE, 1);
        Data.SetMusicUnlock("Two", 0);

        // Going by id, the walk passes "Two", which is locked and has no ad, and stops at "Three",
        // whose ad lets the win unlock it.
        Data.NextMusicInfo();

        Assert.Equal("Three", Data.nextPlayMusicInfoItemID);
        Assert.Equal(1, Data.MusicUnlockRedPoint);
        var (name, props) = Assert.Single(Telemetry.Events);
        Assert.Equal("Unclock_Suc", name);
        Assert.Equal(new Dictionary<string, object?> { ["Name"] = "Three", ["Levelid"] = 3, ["CType"] = "WinNext", ["Scene"] = 2, ["IsNew"] = true }, props);
        // The choice only waits at this point; the current song changes with the SetNextMusicInfo
        // call below, and that change is stored.
        Assert.Equal(GUIDE, Data.PlayerPlayMusicID);

        Data.SetNextMusicInfo("");
        var restarted = Restart();
        Assert.Equal("Three", restarted.PlayerPlayMusicID);
        Assert.Equal(1, restarted.GetMusicUnlock("Three"));
    }

    [Fact]
    public void NextMusicInfo_AfterAGoldSong_ReturnsToTheLastOrdinarySong()
    {
        // "Four" costs gold, so it is no starting point for the walk, and with no ordinary song
        // set the guide song comes next.
        Data.SetPlayMusic("Four");
        Data.NextMusicInfo();
        Assert.Equal(GUIDE, Data.nextPlayMusicInfoItemID);

        Data.GetNextOrdinaryMusic = "Five";
        Data.NextMusicInfo();
        Assert.Equal("Five", Data.nextPlayMusicInfoItemID);
        // Going back to an ordinary song unlocks nothing, so nothing is reported.
        Assert.Empty(Telemetry.Events);
    }
}
