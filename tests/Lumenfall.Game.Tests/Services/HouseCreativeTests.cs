/*
 * Checks the order in which house advertisements pick songs, on a bare network with neither world
 * nor services. Network builds one card per song, and the tests steer NextCreative through
 * NowPlaying and Featured.
 */
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;

namespace Lumenfall.Game.Tests.Services;

/// <summary>Which of the game's own songs a house advertisement promotes.</summary>
public sealed class HouseCreativeTests
{
    private static HouseAdNetwork Network(params string[] songs)
    {
        var cards = songs.Select(s => new HouseAdCreative(HouseAdCreative.KIND_SONG, s, s, "", Color.White)).ToList();
        return new HouseAdNetwork(new AdSettings(), () => cards);
    }

    [Fact]
    public void NextCreative_SongBeingPlayed_IsPassedOverWhileThereAreOthers()
    {
        var network = Network("a", "b", "c");
        network.NowPlaying = () => "b";
        var shown = Enumerable.Range(0, 12).Select(_ => network.NextCreative().Id).ToList();
        Assert.DoesNotContain("b", shown);
        Assert.Contains("a", shown);
        Assert.Contains("c", shown);

        // With a single card the rule gives way: the song being played is shown rather than
        // nothing.
        var only = Network("b");
        only.NowPlaying = () => "b";
        Assert.Equal("b", only.NextCreative().Id);
    }

    [Fact]
    public void NextCreative_FeaturedSong_IsShownOnceThenTheRoundGoesOn()
    {
        var network = Network("a", "b", "c");
        network.Featured = "c";
        Assert.Equal("c", network.NextCreative().Id);
        Assert.Null(network.Featured);
        // The featured "c" did not use up a turn, so the round starts at "a" and goes on to "b"
        // below.
        Assert.Equal("a", network.NextCreative().Id);
        // A song the cards do not have is let go, and the round goes on.
        network.Featured = "zz";
        Assert.Equal("b", network.NextCreative().Id);
    }
}
