/*
 * Drives the settlement panel inside a RunFixture and checks the stars, the stored records, the
 * payout, the advertisements and the hand-over to the next song. Most tests wait for the start
 * screen and then pass Show a made-up result, so no song is played; the won-run test plays one and
 * lets the game open the panel itself. Tests move time on by stepping the host, so successive
 * StepSeconds calls add up along one reveal timeline. The panel is reached through a static
 * Instance, which is why the fixture and the start screen must come before any use of it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumenfall.Testing;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Ads;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The settlement: what it writes to the store, what it reveals and when, what it pays, and where it goes next.</summary>
public class SettlementTests
{
    /// <summary>
    /// Looked up on each use, so it follows the panel of the fixture now running; the
    /// null-forgiving mark means it may only be read once a fixture has built the screens.
    /// </summary>
    private static SettlementUIPanel Settle => SettlementUIPanel.Instance!;

    /// <summary>
    /// Builds a finished, successful result. A pass count above zero is what turns it into an
    /// endless one, so passes: 0 gives a normal result with IfiniteCount 0.
    /// </summary>
    private static BaseGameController.GameData Record(float progress, int score, int notes = 0, int coins = 0, int passes = 0) => new()
    {
        Progress = progress, Score = score, ScoreNoConver = notes, Coin = coins, IsSuccess = true,
        IsIfiniteMode = passes > 0, IfiniteCount = passes,
    };

    /// <summary>
    /// The icons lie in one flat list, three to a group: group 0 is icons 0 to 2, group 1 is 3 to
    /// 5, group 2 is 6 to 8. Only revealed ones count, whether or not their group is active.
    /// </summary>
    private static int Revealed(int group) => Settle.goStarList.Skip(group * 3).Take(3).Count(i => i.IsRevealed);

    /// <summary>A second skin with a tenth more gold, worn; and, when asked, a locked song the settlement can offer.</summary>
    private static Action<JsonObject> GoldSkin(bool lockedSong) => t =>
    {
        // The copies below are deep clones because a JSON node can have only one parent; adding
        // the existing node a second time would throw.
        var roles = (JsonArray)t["GameCacheDataSettings"]!["Roles"]!;
        var gold = roles[0]!.DeepClone();
        gold["Name"] = "2";
        gold["RoleAttributeType"] = "Gold";
        gold["CoinPercent"] = 0.1;
        roles.Add(gold);
        if (!lockedSong) return;
        var levels = (JsonObject)t["datatable_level"]!;
        var locked = levels["1"]!.DeepClone();
        locked["id"] = 3;
        locked["musicPath"] = "lockedsong";
        locked["musicName"] = "Locked Song";
        locked["musicUnlockType"] = 1;
        levels["3"] = locked;
    };

    [Fact]
    public void Settlement_RevealsTwoStarsOneByOneAndCountsUpTheScore_ThenTheBestBadge()
    {
        using var f = new RunFixture(store: Veteran());
        UntilStartScreen(f);
        var song = SampleContent.SONG;
        Settle.Show(Record(0.7f, 12, notes: 12));
        // Showing the same result again while the panel is open must not settle it twice: further
        // down the level count is still 1 and the star sum 2, not 2 and 4.
        Settle.Show(Record(0.7f, 12, notes: 12));
        Assert.True(Settle.allGoStar[0].ActiveSelf);
        Assert.False(Settle.allGoStar[1].ActiveSelf || Settle.allGoStar[2].ActiveSelf);
        // Elapsed time since Show runs 0.45, 0.55, 1.05 and 1.55 seconds. The first star therefore
        // turns between 0.45 and 0.55, the second by 1.05, and the score and badge are done by
        // 1.55.
        f.Host.StepSeconds(0.45f);
        Assert.Equal(0, Revealed(0));
        f.Host.StepSeconds(0.1f);
        Assert.Equal(1, Revealed(0));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(2, Revealed(0));
        Assert.False(Settle.goBest!.ActiveSelf);
        // At 1.05 seconds both stars are out but the score is still counting, so the badge has to
        // stay hidden.
        Assert.NotEqual("12", Settle.scoreText!.Value);
        f.Host.StepSeconds(0.5f);
        Assert.Equal("12", Settle.scoreText.Value);
        Assert.True(Settle.goBest.ActiveSelf);
        Assert.Equal(2, Revealed(0));

        // Progress 0.7 is worth two stars. They go to the normal pattern and the song's overall
        // count, while the endless record stays at zero.
        Assert.Equal(2, f.Data.GetNormalPatternStar(song));
        Assert.Equal(2, f.Data.GetMusicStarCrownCount(song));
        Assert.Equal(12, f.Data.GetMaxScore(song));
        Assert.Equal(1, f.Data.PlayLevelNumber);
        Assert.Equal(2, f.Data.PlayGameStarSum);
        Assert.Equal(0, f.Data.GetEndlessPatternStar(song));

        // A lower score and fewer stars keep the records and show no badge.
        Settle.Hide();
        Settle.Show(Record(0.31f, 5, notes: 5));
        f.Host.StepSeconds(2f);
        Assert.False(Settle.goBest.ActiveSelf);
        Assert.Equal(1, Revealed(0));
        Assert.Equal(12, f.Data.GetMaxScore(song));
        Assert.Equal(2, f.Data.GetNormalPatternStar(song));
        // The sum adds up every settlement, records or not: 2 stars from the first and 1 from
        // progress 0.31 make 3.
        Assert.Equal(3, f.Data.PlayGameStarSum);
    }

    /// <summary>
    /// In these rows the stored value is three times the group plus the icons revealed: group 1
    /// with 2 icons gives 5, group 2 with 2 gives 8, group 1 with 3 gives 6. The row without passes
    /// checks that a normal result leaves the endless record at zero.
    /// </summary>
    [Theory]
    // endless passes finished, progress, group shown, icons revealed, stored endless stars
    [InlineData(1, 0.7f, 1, 2, 5)]
    [InlineData(5, 0.7f, 2, 2, 8)]
    [InlineData(2, 0.1f, 1, 3, 6)]
    [InlineData(0, 0.1f, 0, 0, 0)]
    public void EndlessPasses_RaiseStarsToCrownsAndTrophies(int passes, float progress, int group, int revealed, int stored)
    {
        using var f = new RunFixture(store: Veteran());
        UntilStartScreen(f);
        Settle.Show(Record(progress, 30, notes: 30, passes: passes));
        f.Host.StepSeconds(2f);
        // Exactly one group may be active, so the other two are checked to be off as well.
        for (var g = 0; g < 3; g++) Assert.Equal(g == group, Settle.allGoStar[g].ActiveSelf);
        Assert.Equal(revealed, Revealed(group));
        Assert.Equal(stored, f.Data.GetEndlessPatternStar(SampleContent.SONG));
        if (passes > 0) Assert.Equal(30, f.Data.GetEndlessPatternScore(SampleContent.SONG));
    }

    /// <summary>
    /// The base is 60 in each row. With the pointer in the centre the advertisement pays 5 x 60 =
    /// 300; when a song is on offer the same spot pays 1 x 60 and the song is the prize. Declining
    /// pays the plain 60 and unlocks nothing.
    /// </summary>
    [Theory]
    // a locked song on offer, payout chosen, gold paid, the song unlocked afterwards
    [InlineData(false, "ad", 300, false)]
    [InlineData(false, "no", 60, false)]
    [InlineData(true, "ad", 60, true)]
    [InlineData(true, "no", 60, false)]
    public void Payout_IsTheMultiplierUnderTheStoppedPointerTimesTheBase(bool songOnOffer, string payout, int paid, bool unlocked)
    {
        var store = Veteran();
        // Wearing the gold skin brings its tenth into BaseGold, and the 1000 already held shows
        // that a payout is added to the purse rather than replacing it.
        store.SetString("SetSelectedRole_id", "2");
        store.SetInt("PlayerGold", 1000);
        using var f = new RunFixture(store: store, tables: GoldSkin(songOnOffer));
        UntilStartScreen(f);
        Settle.Show(Record(1f, 43, notes: 40, coins: 3));
        Assert.Equal(60, Settle.BaseGold);
        Assert.Equal(songOnOffer, Settle.isMusicCount);
        Assert.Equal(songOnOffer, Settle.goNewMusicIcon!.ActiveSelf);
        // The way to decline is held back at first: it is absent on opening and present 1.05
        // seconds later.
        Assert.False(Settle.noThanksButton!.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.5f);
        var moving = Settle.PointerX;
        f.Host.StepSeconds(0.55f);
        Assert.NotEqual(moving, Settle.PointerX);
        Assert.True(Settle.noThanksButton.GameObject.ActiveSelf);

        // The pointer is stopped in the centre zone.
        Settle.dtweenOne!.Pause();
        Settle.rewardsImage!.AnchoredPosition = new Vector2(10f, Settle.rewardsImage.AnchoredPosition.Y);
        // Grant is called directly because this fixture is given no advertisements to watch;
        // declining goes through a real tap.
        if (payout == "ad") Settle.Grant();
        else Tap(f, Settle.noThanksButton);
        Assert.True(Settle.isRewards);
        Assert.Equal(paid, Settle.PaidGold);
        Assert.Equal(1000 + paid, f.Data.PlayerGold);
        if (payout == "ad") Assert.Equal(songOnOffer ? "x1" : "x5", Settle.multipleText!.Value);
        Assert.Equal(unlocked ? 1 : 0, f.Data.GetMusicUnlock("lockedsong"));

        // A second payout is ignored.
        Settle.Grant();
        // Both routes are tried after the first payout, so whichever was taken, neither it nor the
        // other one may pay again.
        Settle.NoThanksButtonClick();
        Assert.Equal(1000 + paid, f.Data.PlayerGold);
    }

    [Fact]
    public void Settlement_WithoutAnAdvertisement_ShowsTheNoticeAndThePointerSweepsOn()
    {
        using var f = new RunFixture(store: Veteran());
        UntilStartScreen(f);
        Settle.Show(Record(1f, 6, notes: 6));
        f.Host.StepSeconds(0.3f);
        Tap(f, Settle.ad_Button!);
        Assert.True(Settle.goNewTips!.ActiveSelf);
        Assert.False(Settle.isRewards);
        // The pointer is sampled after the refused tap and again 0.2 seconds later. A difference
        // shows that the tap has not left the sweep stopped, so the player can still choose.
        var x = Settle.PointerX;
        f.Host.StepSeconds(0.2f);
        Assert.NotEqual(x, Settle.PointerX);
        Assert.Equal(0, f.Data.PlayerGold);
    }

    [Fact]
    public void WonRun_IsSettled_CoinsFlyIntoTheCounterAndTheChosenNextSongLoads()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = UntilStartScreen(f);
        Tap(f, InternalStartPlayUIPanel.Instance!.playButton!);
        RollUntil(f, () => Settle.IsShown, "the run was never settled");
        Assert.Equal(3, f.Data.GetMusicStarCrownCount(SampleContent.SONG));
        // Read before the payout, since the hand-over makes this song the current one and the
        // later checks compare against it.
        var next = f.Data.nextPlayMusicInfoItemID;
        Assert.False(string.IsNullOrEmpty(next));
        // Long enough for the decline button to appear; tapping sooner would find it hidden.
        f.Host.StepSeconds(1.1f);
        var gold = Settle.BaseGold;
        Assert.True(gold > 0);
        Tap(f, Settle.noThanksButton!);
        // The gold is in the store at once, while the panel waits for the flying coins. A test
        // that looks only at PlayerGold cannot tell that the hand-over is done; isSettlement can.
        Assert.Equal(gold, f.Data.PlayerGold);
        Assert.True(f.Data.isSettlement, "the hand-over came before the coins landed");
        var tokens = InternalUIRootUIPanel.Instance!.GetTokensUIPanel();
        Assert.True(tokens.IsActiveAndEnabled);
        f.Host.Step();
        Assert.True(tokens.tokenParent!.ChildCount > 0, "no coins are flying");

        f.StepUntil(() => !Settle.IsShown, "the settlement never handed over", 600);
        Assert.False(f.Data.isSettlement);
        Assert.Equal(next, f.Data.PlayerPlayMusicID);
        // The current song id changes first and the level loads after it, so the controller has to
        // be ready, no longer loading, and holding the new song.
        f.UntilLoaded(() => f.Ctrl is { ready: true, IsLoadingSong: false } c && c.musicInfo?.musicPath == next, "the next song never loaded");
        f.StepUntil(() => InternalStartPlayUIPanel.Instance is { IsShown: true } s && s.musicPath == next, "the start screen never showed the next song", 600);
        // The counter on screen must end at the stored amount once the coins are in, formatted
        // without regard to the machine's culture.
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), tokens.coinsText!.Value);
        _ = ctrl;
    }

    [Fact]
    public void NativeAdCard_ShowsTheLoadedAdAndPassesAPressOn_AndStaysAwayWhenItArrivesAfterTheScreen()
    {
        // The HouseAds directory is what gives this fixture an advertisement to load; it arrives
        // some frames after Show, hence the hidden card at first and the 0.4 second wait.
        using var f = new RunFixture(store: Veteran(), dataDirectory: HouseAds());
        UntilStartScreen(f);
        var view = NativeAdView.Instance!;
        var card = view.GameObject.GetComponent<NativeAdCard>()!;
        Settle.Show(Record(1f, 6, notes: 6));
        Assert.False(view.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.4f);
        Assert.True(view.GameObject.ActiveInHierarchy, "the native card never showed");
        Assert.Equal(view.adNative!.Headline, card.Headline!.Value);
        Assert.False(string.IsNullOrEmpty(card.Tagline!.Value));
        Tap(f, card.Outline!);
        // A press leaves no mark on the card itself, so the log entry with the headline is the
        // evidence that it reached the advertisement.
        Assert.Contains(f.LogCapture.Entries, e => e.Message == "Native ad clicked: " + view.adNative.Headline);

        Settle.Hide();
        Assert.False(view.GameObject.ActiveSelf);
        // An ad that loads only after the screen has gone does not bring the card back.
        Settle.Show(Record(1f, 6, notes: 6));
        Settle.Hide();
        f.Host.StepSeconds(0.4f);
        Assert.False(view.GameObject.ActiveSelf);
    }
}
