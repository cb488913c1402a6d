/*
 * Covers the offer's weighted draw on its own, then the offer and rating panels inside a running
 * game. The panel tests start with no automatic pop-ups and open Offer or Rate themselves with
 * Show(false), so nothing else lies on top. Closing the offer can lead on to the rating prompt,
 * depending on the stored song count and RateUsNumber. A high rating passes through
 * LocalReviewService, and the gift becomes collectable only after that service has answered, with
 * a rating or with an error. Tests that reach the review service start the game on an AdsFolder.
 */
using System.Text.Json.Nodes;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Ads;
using Lumenfall.Game.UI.Meta.Offer;
using Lumenfall.Game.UI.Meta.Rating;
using Lumenfall.Testing;
using static Lumenfall.Game.Tests.Meta.MetaKit;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The package offer's draw and payment, and the rating prompt with the review dialog and its gift.</summary>
public class OfferAndRatingTests
{
    /// <summary>
    /// Keeps the start screen free of pop-ups, so a panel seen in a test was opened by that test.
    /// </summary>
    private static readonly AllAutoUIPanel[] none = [];

    /// <summary>A random source that always lands on one position, so every slot of a weighted draw can be reached.</summary>
    private sealed class Fixed(int position) : Random(1)
    {
        /// <summary>
        /// The upper bound is exclusive, so the position is capped at maxValue - 1 to stay a legal
        /// result. Only this overload is fixed; a draw that called another one would get ordinary
        /// seeded numbers.
        /// </summary>
        public override int Next(int maxValue) => Math.Min(position, maxValue - 1);
    }

    // weights | the index drawn at each position 0, 1, 2, ... of their total (-1: nothing can be drawn)
    public static TheoryData<int[], int[]> Draws => new()
    {
        { [0, 3, 1], [1, 1, 1, 2] },
        { [2, 0, 0, 1], [0, 0, 3] },
        { [5], [0, 0, 0, 0, 0] },
        { [0, 0], [-1] },
        { [-4, 1], [1] },
    };

    /// <summary>
    /// With weights 0, 3, 1 the total is 4: positions 0 to 2 fall to index 1 and position 3 to
    /// index 2. A negative weight counts as zero, so -4 and 1 leave a single position, which
    /// belongs to index 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void WeightedDraw_GivesEachIndexItsWeight_AndNeverDrawsAWeightOfZero(int[] weights, int[] expected)
    {
        // Only the index p is used, as the position to land on; the length of the expected list
        // therefore decides how many positions are tried.
        var drawn = expected.Select((_, p) => PushUIPanel.RandomNum(weights.ToList(), new Fixed(p))).ToArray();
        Assert.Equal(expected, drawn);
    }

    /// <summary>Every song but the locked one already unlocked, so only that one can be offered.</summary>
    private static MemoryPreferenceStore OneLockedSong()
    {
        // The flags go into the store before the game starts, under the song's name behind the
        // MusicUnlock_ prefix.
        var store = Veteran();
        store.SetInt("MusicUnlock_" + SampleContent.SONG, 1);
        store.SetInt("MusicUnlock_" + SampleContent.GUIDE, 1);
        return store;
    }

    [Fact]
    public void SkinOrSongRow_IsOfferedWhileOneIsLeftToWin_AndDropsOutOnceAllAreOwned()
    {
        // Weights of 1000 against 1 make the skin and the song all but certain to be drawn before
        // gold while they can still be won.
        var push = new JsonArray(Push(1, "Diamond", 20, 1), Push(2, "Role", 0, 1000), Push(3, "Music", 0, 1000));
        using var f = StartGame(none, OneLockedSong(), push);
        // Lets the tap on the ad button pay at once, although this game has no ads to show.
        ServiceHooks.IsDebug = static () => true;
        var data = f.Data;
        var won = new List<LandRweardType>();
        for (var i = 0; i < 4; i++)
        {
            Offer.Show(false);
            var kind = Offer.pushDatas!.landRweardType;
            // Exactly one of the three prize groups may show, the one matching the drawn row.
            Assert.Equal(kind == LandRweardType.Diamond, Offer.goGold!.ActiveSelf);
            Assert.Equal(kind == LandRweardType.Role, Offer.goRole!.ActiveSelf);
            Assert.Equal(kind == LandRweardType.Music, Offer.goSong!.ActiveSelf);
            if (kind == LandRweardType.Music) Assert.Equal("Locked Song", Offer.nameText!.Value);
            Tap(f, Offer.adButton!);
            Assert.False(Offer.IsShown);
            won.Add(kind);
        }
        // The skin and the song each come once, then only gold is left to draw.
        Assert.Equal([LandRweardType.Diamond, LandRweardType.Diamond], won.Skip(2));
        // Either may come first, so the two are sorted by enum value before comparing.
        Assert.Equal([LandRweardType.Role, LandRweardType.Music], won.Take(2).Order());
        // Two gold draws of 20 each; the skin and song rows add nothing.
        Assert.Equal(40, data.PlayerGold);
        Assert.Equal(1, data.GetMusicUnlock(LOCKED_SONG));
        Assert.Equal(1, data.GetRoleUnlock(SKIN));
        Assert.Equal(SKIN, data.GetSelectedRole());
    }

    [Fact]
    public void Offer_WithoutAnAd_PaysNothingAndItsNoticePlaysAgain()
    {
        using var f = StartGame(none);
        Offer.Show(false);
        Tap(f, Offer.adButton!);
        Assert.True(Offer.IsShown);
        Assert.True(Offer.goTips!.ActiveSelf);
        Assert.Equal(0, f.Data.PlayerGold);
        // Two payments in a row for one showing of the offer give 20, not 40: the second call has
        // no effect.
        Offer.PlayVideoRewards();
        Offer.PlayVideoRewards();
        Assert.Equal(20, f.Data.PlayerGold);
    }

    [Fact]
    public void ClosingTheOffer_AfterExactlyThreeSongs_OpensTheRatingPromptTheFirstTimeOnly()
    {
        var store = Veteran();
        // Set before the start so that the game reads three played songs from its store.
        store.SetInt("PlayLevelNumber_", 3);
        using var f = StartGame(none, store);
        Offer.Show(false);
        Tap(f, Offer.closeButton!);
        Assert.True(Rate.IsShown);
        Assert.Equal(1, f.Data.RateUsNumber);
        Tap(f, Rate.notNowButton!);
        Assert.False(Rate.IsShown);

        // The song count is still three; RateUsNumber, now 1, is what keeps the prompt away.
        Offer.Show(false);
        Tap(f, Offer.closeButton!);
        Assert.False(Rate.IsShown);

        // At four songs the offer never opens the prompt.
        f.Data.RateUsNumber = 0;
        // RateUsNumber is back at 0, so the song count alone can hold the prompt back.
        f.Data.PlayLevelNumber = 4;
        Offer.Show(false);
        Tap(f, Offer.closeButton!);
        Assert.False(Rate.IsShown);
    }

    /// <summary>
    /// 3 is the highest rating that skips the review; 1 is the lowest a player can pick.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ThreeStarsOrFewer_CloseThePrompt_WithNoReviewAndNothingPaid(int stars)
    {
        using var ads = new AdsFolder();
        using var f = StartGame(none, dataDirectory: ads.Path);
        var review = f.Host.World.Services.Get<LocalReviewService>();
        var telemetry = Record();
        Rate.Show(false);
        // The prompt opens with all five stars lit, so submitting without a choice counts as five.
        Assert.Equal(5, Rate.starList.Count(s => s.ActiveSelf));
        Tap(f, Rate.starButtons[stars - 1]);
        Assert.Equal(stars, Rate.starList.Count(s => s.ActiveSelf));
        Tap(f, Rate.submitButton!);
        Assert.False(Rate.IsShown);
        // No review request reached the service, so the low rating stays inside the game.
        Assert.Null(review.Pending);
        Assert.Equal(0, f.Data.PlayerGold);
        Assert.Equal(stars, (int)telemetry.Events.Single(e => e.Name == "Rate_Us_Close").Properties["StarNum"]!);
    }

    [Fact]
    public void FourStars_OpenTheReviewDialog_WhichRecordsTheRatingAndOnlyThenTheGiftCanBeCollected()
    {
        using var ads = new AdsFolder();
        using var f = StartGame(none, dataDirectory: ads.Path);
        var review = f.Host.World.Services.Get<LocalReviewService>();
        Rate.Show(false);
        // The buttons are counted from zero, so index 3 is the fourth star, the lowest rating that
        // leads to a review.
        Tap(f, Rate.starButtons[3]);
        Tap(f, Rate.submitButton!);
        Assert.NotNull(review.Pending);
        Assert.False(Rate.goGet!.ActiveSelf);
        // Calls the handler directly, since its button is still hidden; it must refuse to pay
        // until the review has ended.
        Rate.GetButtonClick();
        Assert.Equal(0, f.Data.PlayerGold);

        // The dialog belongs to the ad overlay, not to the rating panel, and its parts are found
        // by object name; renaming one breaks this lookup.
        var dialog = f.Host.World.FindObjectOfType<HouseAdOverlay>()!.ReviewPanel!.Transform.Find("Card/Inner")!;
        Tap(f, dialog.Find("Star4")!.GameObject.GetComponent<Button>()!);
        Tap(f, dialog.Find("Submit")!.GameObject.GetComponent<Button>()!);
        Assert.Equal(4, review.LastRating);
        Assert.True(Rate.goGet.ActiveSelf);
        Assert.Contains(f.LogCapture.Entries, e => e.Message == "open review over !");

        // Collecting pays the gift and closes the prompt in the same tap.
        Tap(f, Rate.getButton!);
        Assert.Equal(RateUsUIPanel.GIFT, f.Data.PlayerGold);
        Assert.False(Rate.IsShown);
    }

    /// <summary>
    /// An error from the service must not cost the player the gift: it is logged, and the gift
    /// button appears as after a finished review.
    /// </summary>
    [Fact]
    public void ReviewFlow_ThatCannotStart_IsLoggedAndTheGiftIsStillOffered()
    {
        using var ads = new AdsFolder();
        using var f = StartGame(none, dataDirectory: ads.Path);
        var review = f.Host.World.Services.Get<LocalReviewService>();
        // A dialog already up makes the service turn the next request away.
        review.RequestReviewFlow((info, _) => review.LaunchReviewFlow(info!, _ => { }));
        Rate.Show(false);
        // No star is tapped first; the five lit at opening are enough to take the review path.
        Rate.SubmitButtonClick();
        Assert.Contains(f.LogCapture.Entries, e => e.Message == "requestFlowOperation:" + LocalReviewService.ERROR_BUSY);
        Assert.True(Rate.goGet!.ActiveSelf);
    }
}
