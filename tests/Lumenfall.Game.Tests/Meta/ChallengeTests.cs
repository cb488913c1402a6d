/*
 * Walks the daily challenge from the start screen to its result panel and back to the song played
 * before. Game prepares a fixture whose tables and store leave only one song to draw; the helpers
 * then open the door and wait for the song changes. Most endings are produced by showing the
 * settlement, crash or pause screen with a made-up record, so no level has to be played through.
 * The screens are reached through static instances, so they exist only while a fixture is running
 * and each test disposes its own.
 */
using System.Text.Json.Nodes;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Meta.Challenge;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;
using Lumenfall.Testing;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The daily challenge in the game: a day of it from the start screen's door, and how each way a challenge run ends leads to its result.</summary>
public class ChallengeTests
{
    private const string OTHER = "challenge2";

    private static ChallengeLevelUIPanel Panel => InternalUIRootUIPanel.Instance!.GetChallengeLevelUIPanel();
    private static SettlementUIPanel Settle => SettlementUIPanel.Instance!;

    /// <summary>The test song is the one hard song; a second one (with no level to play) waits for another day.</summary>
    private static void Tables(JsonObject t)
    {
        var levels = (JsonObject)t["datatable_level"]!;
        // Set before the clone is taken, so both songs end up hard and can be drawn.
        levels["1"]!["difficultyType"] = 1;
        // A JSON node can have only one parent, so the row has to be copied before it can be added
        // under a second key.
        var other = levels["1"]!.DeepClone();
        other["id"] = 7;
        other["musicPath"] = OTHER;
        other["musicName"] = "Second Challenge";
        levels["7"] = other;
        var settings = (JsonObject)t["GameCacheDataSettings"]!;
        settings["challengeLevelDatas"] = new JsonArray(Tier(1, 20), Tier(2, 30), Tier(3, 50));
    }

    private static JsonObject Tier(int id, int gold) => new() { ["id"] = id, ["landRweardType"] = "Diamond", ["goldNumber"] = gold };

    /// <summary>A veteran on the guide song; the second hard song is unlocked, so today's draw can only be the test song.</summary>
    private static RunFixture Game(string? ads = null, AllAutoUIPanel[]? popUps = null)
    {
        var store = Veteran(SampleContent.GUIDE);
        // Must be in the store before the fixture starts, because the challenge may open by itself
        // and draw a song during start-up.
        store.SetInt("MusicUnlock_" + OTHER, 1);
        var f = new RunFixture(store: store, tables: popUps is null ? Tables : t =>
        {
            // The pop-up tables go in first and the challenge tables on top, so both sets of
            // changes are present.
            MetaKit.Tables(popUps)(t);
            Tables(t);
        }, dataDirectory: ads);
        UntilStartScreen(f);
        return f;
    }

    [Fact]
    public void AtStartUp_TheChallengeOpensByItself_FiveTimesADayAtMost()
    {
        using var f = Game(popUps: [AllAutoUIPanel.PushOrChallengeUIPanel, AllAutoUIPanel.RateUIPanel]);
        var data = f.Data;
        Assert.True(Panel.IsShown, "the challenge takes the first turn of the offer-or-challenge slot");
        Assert.True(Panel.isAuto);
        Assert.Equal((1, 1), (data.ChallengeLevelNumber, data.pushChallengeLevelNumber));
        Assert.False(LoadingUIPanel.Instance!.isFirstLoading);
        Assert.False(MetaKit.Offer.IsShown);
        // Five is the daily limit, so setting it by hand stands for four more openings.
        // ChallengeLevelExhausted confirms it below.
        data.ChallengeLevelNumber = 5;
        // Escape closes it, and the sequence goes on: the offer had its turn taken, the rating prompt is not due.
        PressKey(f, Engine.Key.Escape);
        Assert.False(Panel.IsShown);
        Assert.True(data.ChallengeLevelExhausted());
        var scheduler = AutoUIPanelController.Instance;
        scheduler.LevelNumber = 2;
        // With the challenge used up for today, the offer takes every turn.
        data.pushChallengeLevelNumber = 2;
        MetaKit.ShowStartAgain(f);
        Assert.False(Panel.IsShown);
        Assert.True(MetaKit.Offer.IsShown);
    }

    /// <summary>
    /// Any finished pass makes the run a success; with none it counts as lost. Progress 0.4 is
    /// worth one star and 0.7 two, and each finished pass adds three more.
    /// </summary>
    private static BaseGameController.GameData Run(float progress, int passes = 0) => new()
    {
        Progress = progress, Score = 10, ScoreNoConver = 10, IsSuccess = passes > 0, IsIfiniteMode = true, IfiniteCount = passes,
    };

    private static void OpenFromTheDoor(RunFixture f)
    {
        var start = InternalStartPlayUIPanel.Instance!;
        // Refreshing here makes the doors follow the current clock and store at once, instead of
        // waiting for the screen's own refresh.
        start.RefreshDoors();
        var door = start.doorRow!.Door(StartDoor.ChallengeLevel)!;
        Assert.True(door.GameObject.ActiveInHierarchy, "the challenge door is not on the start screen");
        Tap(f, door);
        Assert.True(Panel.IsShown);
    }

    private static void UntilChallengeStarts(RunFixture f)
    {
        // Two waits are needed: the controller first has to finish loading the song, then the
        // start screen has to show for that same song. The path is compared because the start
        // screen for the previous song may still be up.
        f.UntilLoaded(() => f.Ctrl is { ready: true, IsLoadingSong: false } c && c.musicInfo?.musicPath == SampleContent.SONG, "the challenge song never loaded");
        f.StepUntil(() => InternalStartPlayUIPanel.Instance is { IsShown: true, delay: <= 0f } s && s.musicPath == SampleContent.SONG,
            "the challenge's start screen never showed", 2_000);
    }

    private static void UntilBackOnTheGuide(RunFixture f)
    {
        // Mirrors the wait above for the way back, but does not wait for the start screen's delay
        // to run out.
        f.UntilLoaded(() => f.Ctrl is { ready: true, IsLoadingSong: false } c && c.musicInfo?.musicPath == SampleContent.GUIDE, "the song before the challenge never came back");
        f.StepUntil(() => InternalStartPlayUIPanel.Instance is { IsShown: true } s && s.musicPath == SampleContent.GUIDE, "its start screen never showed", 2_000);
    }

    [Fact]
    public void ChallengeDay_DrawnOnTheFirstVisit_EnteredForOneVideo_ReplayedFree_TiersPaidOnce_AndANewSongTheNextDay()
    {
        // This is the one test here that needs real ad shows, so it passes an ad folder to the
        // fixture.
        using var f = Game(HouseAds());
        var data = f.Data;
        var network = f.Host.World.Services.Get<HouseAdNetwork>();

        OpenFromTheDoor(f);
        Assert.Equal(SampleContent.SONG, data.CurrentChallengeLevel);
        // The draw is stamped with the day, which is what lets a later visit tell the same day
        // from a new one.
        Assert.Equal(DayStamp.Today(data.Clock), data.Store.GetString("ChallengeLevelTimeUpdate_", ""));
        Assert.True(Panel.adButton!.GameObject.ActiveInHierarchy);
        Assert.False(Panel.levelInButton!.GameObject.ActiveInHierarchy);
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad ever loaded", 600);
        Tap(f, Panel.adButton);
        var show = network.CurrentShow!;
        Assert.Equal(nameof(RewardADScene.Challenge_Level), show.Placement);
        f.StepUntil(() => show.RewardEarned, "the ad never paid", 600);
        // The reward is earned while the ad is showing, but entry is checked only after it has
        // closed and one more frame has run.
        show.Close();
        f.Host.Step();
        Assert.Equal((1, 1, 1), (data.ChallengeLevelAdPlayNumber, data.ChallengeLevelPattern, data.GetMusicUnlock(SampleContent.SONG)));
        // The song played before is remembered here; without it there would be nothing to return
        // to after the challenge.
        Assert.Equal(SampleContent.GUIDE, data.LastNameID);
        UntilChallengeStarts(f);
        Assert.False(InternalStartPlayUIPanel.Instance!.goStart!.ActiveSelf, "the doors stay away during a challenge run");

        // Lost in the second endless pass with one star: 1 + 6 = 7, tiers 1 and 2.
        Settle.Show(Run(0.4f, passes: 2));
        Assert.True(Panel.IsOver);
        Assert.Equal(7, data.GetChallengeLevelMusicStar());
        // Tier 1 pays 20 and tier 2 pays 30. The third tier needs more than 7 stars.
        Assert.Equal(50, Panel.goldNumber);
        Assert.Equal(2, data.ChallengeLevelRewardNumber);
        // Read after the result opened, so the check below shows that the crystals arrive with the
        // button and not with the panel.
        var gold = data.PlayerGold;
        Tap(f, Panel.getNormalButton!);
        f.StepUntil(() => !Panel.IsShown, "the result never closed after its payout", 600);
        Assert.Equal(gold + 50, data.PlayerGold);
        Assert.Equal(0, data.ChallengeLevelPattern);
        Assert.True(Settle.IsShown, "the settlement stays for its own payout");
        // The settlement has its own payout, whose plain button appears only after a while. The
        // way back to the guide song starts from there.
        f.StepUntil(() => Settle.noThanksButton!.GameObject.ActiveInHierarchy, "no plain payout on the settlement", 200);
        Tap(f, Settle.noThanksButton!);
        UntilBackOnTheGuide(f);
        Assert.Equal("challengeend", data.playLevelType);

        // The same day: straight in without a video, and a run that reaches no new tier pays nothing.
        OpenFromTheDoor(f);
        Assert.False(Panel.adButton.GameObject.ActiveInHierarchy);
        Assert.True(Panel.levelInButton.GameObject.ActiveInHierarchy);
        // Two ticks for the two tiers paid earlier today.
        Assert.Equal(2, Panel.duigouLsit.Count(t => t.ActiveSelf));
        Tap(f, Panel.levelInButton);
        // No ad is on screen, so the entry bought by the first video still holds for the rest of
        // the day.
        Assert.Null(network.CurrentShow);
        UntilChallengeStarts(f);
        DeathUIPanel.Instance!.Show(Run(0.7f), 2);
        DeathUIPanel.Instance.GameOver();
        Assert.True(Panel.IsOver);
        // Two stars are below today's best of 7, so no new tier is reached. The 0 marks a result
        // that did not come from the settlement.
        Assert.Equal((2, 0), (Panel.star, Panel.showType));
        Assert.False(Panel.getNormalButton!.GameObject.ActiveInHierarchy);
        gold = data.PlayerGold;
        Tap(f, Panel.overCloseButton!);
        UntilBackOnTheGuide(f);
        Assert.Equal(gold, data.PlayerGold);
        Assert.Equal(0, data.ChallengeLevelPattern);

        // The next day a new song is drawn and the day starts over.
        f.Host.Clock.Now = f.Host.Clock.Now.Date.AddDays(1).AddHours(9);
        // The test song was unlocked by the video, so the second song is locked again to leave
        // exactly one candidate for the new draw.
        data.SetMusicUnlock(OTHER, 0);
        OpenFromTheDoor(f);
        Assert.Equal(OTHER, data.CurrentChallengeLevel);
        Assert.Equal("Second Challenge", Panel.musicNameText!.Value);
        Assert.Equal((0, 0, 0), (data.GetChallengeLevelMusicStar(), data.ChallengeLevelRewardNumber, data.ChallengeLevelAdPlayNumber));
        Assert.True(Panel.adButton.GameObject.ActiveInHierarchy);
        Assert.Equal(0, Panel.duigouLsit.Count(t => t.ActiveSelf));
    }

    [Fact]
    public void Tiers_ArePaidOnceADay_AndTheBarShowsTheBest()
    {
        using var f = Game();
        var data = f.Data;
        data.ChallengeLevelPattern = 1;
        // Called for its effect, as the result is dropped; it comes before any stars are stored
        // for the day.
        data.GetChallengeLevelTimeUpdate();
        var paid = new List<int>();
        foreach (var run in new[] { 7, 9, 9 })
        {
            data.SetChallengeLevelMusicStar(run);
            Panel.Show(true, run, 1, data.GetChallengeLevelMusicStar(), false);
            paid.Add(Panel.goldNumber);
            Assert.Equal(Panel.goldNumber != 0, Panel.getDounleButton!.GameObject.ActiveInHierarchy);
            Assert.Equal(Panel.goldNumber == 0, Panel.overCloseButton!.GameObject.ActiveInHierarchy);
        }
        // Seven stars pay tiers 1 and 2 (20 + 30), the first 9 pays only tier 3 (50), and the
        // second 9 finds nothing left to pay.
        Assert.Equal([50, 50, 0], paid);
        Assert.Equal(3, Panel.duigouLsit.Count(t => t.ActiveSelf));

        // From the crash screen a run of 4 under a best of 7 starts the bar at 0.75 and leaves it there.
        data.Store.SetInt("ChallengeLevelMusicStar_", 7);
        // Puts the day back to only tier 1 paid, so that the next two results have tiers 2 and 3
        // still open.
        data.ChallengeLevelRewardNumber = 1;
        Panel.Show(true, 4, 0, 7, false);
        Assert.Equal(0.75f, Panel.progressImage!.FillAmount);
        // The margin past the fill time makes sure an animation would have ended, so an unchanged
        // bar really did not move.
        f.Host.StepSeconds(ChallengeLevelUIPanel.FILL_SECONDS + 0.2f);
        Assert.Equal(0.75f, Panel.progressImage.FillAmount);
        Assert.Equal(0, Panel.goldNumber);
        Assert.Equal(1, data.ChallengeLevelRewardNumber);

        // A better run fills the bar up to its own mark, lighting the tiers on the way.
        Panel.Show(true, 9, 0, 4, false);
        Assert.Equal(0.25f, Panel.progressImage.FillAmount);
        Assert.Equal(1, Panel.LitMarks);
        f.Host.StepSeconds(ChallengeLevelUIPanel.FILL_SECONDS + 0.2f);
        Assert.Equal(1f, Panel.progressImage.FillAmount);
        Assert.Equal(3, Panel.LitMarks);
        // Tier 1 was already paid, which leaves 30 + 50 for tiers 2 and 3.
        Assert.Equal(80, Panel.goldNumber);
    }

    [Theory]
    // how the challenge run ends, endless passes finished, the result's stars and where it came from (1 the settlement)
    [InlineData("crash", 0, 2, 0)]
    [InlineData("quit", 0, 2, 0)]
    [InlineData("crash", 1, 5, 1)]
    [InlineData("quit", 2, 8, 1)]
    public void ChallengeRun_EndsOnItsResult_HoweverItEnds(string how, int passes, int star, int type)
    {
        using var f = Game();
        var data = f.Data;
        data.ChallengeLevelPattern = 1;
        var ctrl = f.Ctrl!;
        var resets = 0;
        ctrl.ReadyForStart += () => resets++;
        // Two stars for 0.7 plus three for each pass give the 2, 5 and 8 in the table.
        var record = Run(0.7f, passes);
        if (how == "crash")
        {
            DeathUIPanel.Instance!.Show(record, 2);
            DeathUIPanel.Instance.GameOver();
        }
        else
        {
            // Quitting takes two taps, the quit button and then its confirmation, before the run
            // ends.
            var pause = InternalUIRootUIPanel.Instance!.GetStopUIPanel();
            pause.Show(record, false);
            Tap(f, pause.quitButton!);
            Tap(f, pause.yesButton!);
        }
        f.Host.Step();
        Assert.True(Panel.IsOver);
        Assert.Equal((star, type), (Panel.star, Panel.showType));
        // A run with at least one finished pass goes through the settlement first; a run without
        // one goes straight to the challenge result.
        Assert.Equal(type == 1, Settle.IsShown);
        // ReadyForStart must not fire while the result is open, or the game would already be
        // resetting behind it.
        Assert.Equal(0, resets);
        // Only the settlement records the run as today's best.
        Assert.Equal(type == 1 ? star : 0, data.GetChallengeLevelMusicStar());
    }
}
