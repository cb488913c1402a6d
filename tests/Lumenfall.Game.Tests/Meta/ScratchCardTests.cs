/*
 * Runs the scratch-card screen inside a whole game whose prize table each test writes for itself,
 * so that a short table with chosen weights makes the outcome predictable. Game builds the store
 * and tables and steps to the start screen; a test then opens Panel, starts a deal by paying or by
 * calling ResetData directly, uncovers the cards and reads the result from the store. Payment must
 * come before the deal, and the deal before any uncovering, because the prizes are fixed when the
 * deal starts and paid when a card is revealed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Meta.Scratch;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;
using Lumenfall.Testing;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The scratch-card screen in the game: paying for a deal, scratching, what each prize pays, and the pacing over many deals.</summary>
public class ScratchCardTests
{
    /// <summary>
    /// Looked up again on each use through the root panel's static instance, so it needs a running
    /// game.
    /// </summary>
    private static LevelProgressRewardUIPanel Panel => InternalUIRootUIPanel.Instance!.GetLevelProgressRewardUIPanel();

    /// <summary>
    /// Builds one prize row with the key spellings the table uses. A weight of 0 keeps the row in
    /// the pool without giving it any tickets in the weighted draw, and crystals matter only for
    /// the Diamond kind.
    /// </summary>
    private static JsonObject Row(int id, string kind, int weight, int crystals = 0) =>
        new() { ["id"] = id, ["landRweardType"] = kind, ["probability"] = weight, ["diamondNumber"] = crystals };

    /// <summary>The prize table <paramref name="rows"/>, <paramref name="songs"/> locked special songs and <paramref name="skins"/> Lottery skins.</summary>
    private static Action<JsonObject> Tables(JsonArray rows, int songs = 0, int skins = 0) => t =>
    {
        // Each song is a deep clone of level 1, which supplies the fields not replaced here. The
        // clone is needed because a JSON node can have only one parent and because edits to the
        // node itself would change level 1. Two songs get ids 901 and 902 and paths special0 and
        // special1, the keys the unlock checks use later.
        var levels = (JsonObject)t["datatable_level"]!;
        for (var i = 0; i < songs; i++)
        {
            var special = levels["1"]!.DeepClone();
            special["id"] = 901 + i;
            special["musicPath"] = "special" + i;
            special["musicName"] = "Special " + i;
            special["headSprite"] = "special" + i;
            special["musicUnlockType"] = 2;
            levels[(901 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)] = special;
        }
        var settings = (JsonObject)t["GameCacheDataSettings"]!;
        var roles = (JsonArray)settings["Roles"]!;
        // Skins are appended after the existing roles, so roles[0] stays the template throughout.
        // Their names, lottery0 upwards, are the keys for the unlock checks.
        for (var i = 0; i < skins; i++)
        {
            var skin = roles[0]!.DeepClone();
            skin["Name"] = "lottery" + i;
            skin["UnlockType"] = "Lottery";
            roles.Add(skin);
        }
        // The array itself is attached, not a copy, and it can have only one parent, so each game
        // needs a fresh rows array.
        settings["guagualeRewards"] = rows;
    };

    /// <summary>
    /// Starts a veteran's game with the given crystals and finished songs, and returns only once
    /// the start screen is up. With popUps null the scheduler's tables are not touched.
    /// </summary>
    private static RunFixture Game(JsonArray rows, int songs = 0, int skins = 0, int gold = 0, string? ads = null, int played = 0,
        AllAutoUIPanel[]? popUps = null)
    {
        var store = Veteran();
        store.SetInt("PlayerGold", gold);
        store.SetInt("PlayLevelNumber_", played);
        var tables = Tables(rows, songs, skins);
        var f = new RunFixture(store: store, tables: popUps is null ? tables : t =>
        {
            // The pop-up slots go in first and the scratch-card tables second, so the prize rows
            // given by the test have the last word.
            MetaKit.Tables(popUps)(t);
            tables(t);
        }, dataDirectory: ads);
        UntilStartScreen(f);
        return f;
    }

    /// <summary>
    /// The table holds a single prize, so both cards draw from that one kind. Crystals let the
    /// scheduler carry on to the rating prompt, while a song sends the player to the song list
    /// instead.
    /// </summary>
    [Theory]
    // the prizes, whether the scheduler goes on to the rating prompt after the scratch card closes
    [InlineData("Diamond", true)]
    [InlineData("Music", false)]
    public void FifthSong_OpensTheScratchCardByItself_AndClosingItGoesOnUnlessASongWasWon(string prize, bool goesOn)
    {
        // Five songs finished at start-up count as visited; the fifth finished in this session opens it.
        using var f = Game(new JsonArray(Row(1, prize, 1, 300)), songs: 1, played: 4, popUps: [AllAutoUIPanel.LotteryUIPanel, AllAutoUIPanel.RateUIPanel]);
        var data = f.Data;
        Assert.False(Panel.IsShown);
        Assert.True(MetaKit.Rate.IsShown, "the rating prompt is due after the third song");
        Tap(f, MetaKit.Rate.notNowButton!);
        // Showing the settlement counts a finished song, taking the total from 4 to 5, and the
        // visit becomes due the next time the start screen shows.
        SettlementUIPanel.Instance!.Show(new BaseGameController.GameData { Progress = 1f, Score = 1, IsSuccess = true });
        SettlementUIPanel.Instance.Hide();
        // The prompt tapped away above has used up its one showing. Setting the count back makes
        // it due again, so there is something for the scheduler to go on to.
        data.RateUsNumber = 0;
        MetaKit.ShowStartAgain(f);
        Assert.True(Panel.IsShown);
        Assert.True(Panel.isAuto);
        Assert.Equal(5, data.GetDailyRewardSumNumber());
        Assert.False(MetaKit.Rate.IsShown);

        Panel.ResetData();
        UncoverBoth(f);
        // Closing is possible only after CLOSE_DELAY, so the clock is moved just past it before
        // Escape is pressed.
        f.Host.StepSeconds(LevelProgressRewardUIPanel.CLOSE_DELAY + 0.1f);
        PressKey(f, Key.Escape);
        Assert.False(Panel.IsShown);
        Assert.Equal(goesOn, MetaKit.Rate.IsShown);
        Assert.Equal(!goesOn, NewMusicListUIPanel.Instance is { IsShown: true });

        // Once visited, the same fifth song does not bring it back.
        if (MetaKit.Rate.IsShown) Tap(f, MetaKit.Rate.notNowButton!);
        if (NewMusicListUIPanel.Instance is { IsShown: true } list) list.Hide();
        MetaKit.ShowStartAgain(f);
        Assert.False(Panel.IsShown);
    }

    /// <summary>Scratches a card by clearing its cover, as the reveal key does.</summary>
    private static void Uncover(ScratchCardManager card) => card.surface!.Clear();

    /// <summary>
    /// Clearing a cover reveals the card and pays its prize at once; the step afterwards lets the
    /// screen react to both reveals.
    /// </summary>
    private static void UncoverBoth(RunFixture f)
    {
        Uncover(Panel.scratchCardManagerOne!);
        Uncover(Panel.scratchCardManagerTwo!);
        f.Host.Step();
    }

    /// <summary>
    /// A control under a hidden parent counts as hidden even when it is active itself, and so does
    /// a null one.
    /// </summary>
    private static bool Shows(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    private static bool Shows(GameObject? go) => go is not null && go.ActiveInHierarchy;

    /// <summary>
    /// Ten rare prizes are in stock for 60 deals. At most seven can fall due, so the stock cannot
    /// run out and upset the waits.
    /// </summary>
    [Fact]
    public void Deals_OverManyVisits_StartWithASong_AndBringARarePrizeWithinTheWait()
    {
        // Rare prizes have no weight: each one comes from the pacing rules alone, exactly when the wait is up.
        using var f = Game(new JsonArray(Row(1, "Diamond", 10, 300), Row(2, "Music", 0), Row(3, "Role", 0)), songs: 5, skins: 5);
        var data = f.Data;
        Panel.Show(false);
        var gaps = new List<(int Won, int Deals)>();
        var since = 0;
        for (var deal = 0; deal < 60; deal++)
        {
            // Read before the deal, because revealing a rare prize raises the count; the value
            // therefore names the wait that this deal belongs to.
            var won = data.GetRewardNumber;
            Panel.ResetData();
            since++;
            var one = Panel.guagualeRewardOne!;
            var two = Panel.guagualeRewardTwo!;
            if (deal == 0)
            {
                // Either card can be the favoured one, so the draw is asked which it was. With no
                // rare prize won yet, that card must hold a song.
                var favoured = Panel.Draw.Favoured == 1 ? one : two;
                Assert.Equal(LandRweardType.Music, favoured.landRweardType);
            }
            UncoverBoth(f);
            // If the reveal opened the prize window, it is collected here so that the next deal
            // starts without it.
            if (Panel.WindowOpen) Panel.GetRewardButtonClick();
            var rare = new[] { one, two }.Count(p => p.landRweardType is LandRweardType.Music or LandRweardType.Role);
            Assert.True(rare <= 1, "only the favoured card can bring a rare prize here");
            if (rare == 0) continue;
            gaps.Add((won, since));
            since = 0;
            // A rare prize moves the win count on by one and restarts the wait; a deal of crystals
            // never gets this far.
            Assert.Equal(won + 1, data.GetRewardNumber);
            Assert.Equal(0, data.LuckDrawNumber);
        }
        // The first deal, then 3 and 4 deals of crystals before the next two, then 10 to 15.
        Assert.Equal((0, 1), gaps[0]);
        Assert.Equal((1, 4), gaps[1]);
        Assert.Equal((2, 5), gaps[2]);
        Assert.All(gaps.Skip(3), g => Assert.InRange(g.Deals, 11, 16));
        // The first three gaps use 1 + 4 + 5 = 10 deals. The other 50 hold at least three waits of
        // up to 16, so six is the fewest there can be.
        Assert.True(gaps.Count >= 6);
        // Deals after the last rare prize belong to no recorded gap, so an overdue prize at the
        // end would show up only here.
        Assert.True(since <= 16);
        // Every rare prize was paid into the store, and no prize was dealt twice.
        Assert.Equal(gaps.Count, Enumerable.Range(0, 5).Count(i => data.GetMusicUnlock("special" + i) == 1)
            + Enumerable.Range(0, 5).Count(i => data.GetRoleUnlock("lottery" + i) == 1));
        Assert.Equal(60, data.CumulativeNumber);
    }

    [Fact]
    public void Door_OpensTheScreenWithoutCountingTheVisit_ButAnAutomaticOpeningCountsIt()
    {
        using var f = Game(new JsonArray(Row(1, "Diamond", 1, 300)));
        var data = f.Data;
        data.PlayLevelNumber = 10;
        var start = InternalStartPlayUIPanel.Instance!;
        // The song count was changed after the start screen came up, so the doors are refreshed by
        // hand to take it into account.
        start.RefreshDoors();
        var door = start.doorRow!.Door(StartDoor.LevelProgressReward)!;
        Assert.True(door.GameObject.ActiveInHierarchy);
        Tap(f, door);
        Assert.True(Panel.IsShown);
        Assert.False(Panel.isAuto);
        Assert.Equal(0, data.GetDailyRewardSumNumber());
        Assert.False(Shows(Panel.closeButton));
        f.Host.StepSeconds(LevelProgressRewardUIPanel.CLOSE_DELAY + 0.1f);
        Tap(f, Panel.closeButton!);
        Assert.False(Panel.IsShown);

        // The argument marks an automatic opening. Only this one stores the song count as visited,
        // moving it from 0 to 10, where the door left it at 0.
        Panel.Show(true);
        Assert.Equal(10, data.GetDailyRewardSumNumber());
    }

    [Fact]
    public void FirstDeal_PaysTheSongOnReveal_AndAFreeCardGivesOneMoreDeal()
    {
        // The first deal's favoured card is the song; the other card can then only be the free deal.
        using var f = Game(new JsonArray(Row(1, "Music", 5), Row(2, "Free", 5)), songs: 1);
        var data = f.Data;
        Panel.Show(false);
        Assert.True(Shows(Panel.adButton) && Shows(Panel.goldButton));
        Assert.False(Shows(Panel.freeButton));
        Panel.ResetData();
        // While a deal is open the player can neither pay for another nor leave through the close
        // button.
        Assert.False(Shows(Panel.adButton) || Shows(Panel.goldButton) || Shows(Panel.closeButton));
        // The deal itself raises the wait to 1, and revealing the song below puts it back to 0.
        Assert.Equal(1, data.LuckDrawNumber);

        UncoverBoth(f);
        Assert.Equal(1, data.GetMusicUnlock("special0"));
        Assert.Equal(1, data.GetRewardNumber);
        Assert.Equal(0, data.LuckDrawNumber);
        Assert.Equal(1, Panel.freeNumber);
        Assert.True(Shows(Panel.freeButton));
        Assert.False(Shows(Panel.adButton) || Shows(Panel.goldButton));
        // The song may be on the left or the right card, so each caption is looked for on both
        // sides.
        Assert.Contains(new[] { Panel.goTipsLText!.Value, Panel.goTipsRText!.Value }, t => t == "Special 0");
        Assert.Contains(new[] { Panel.goTipsLText.Value, Panel.goTipsRText.Value }, t => t == "Free once");
        f.Host.StepSeconds(LevelProgressRewardUIPanel.CLOSE_DELAY + 0.1f);
        Assert.True(Shows(Panel.closeButton));

        Tap(f, Panel.freeButton!);
        Assert.True(Panel.DealOpen);
        // The free deal is spent on the tap, before either new card is scratched.
        Assert.Equal(0, Panel.freeNumber);
        Assert.False(Shows(Panel.freeButton));
        // The song won leaves the pool; with no other locked special song only the free deal can be dealt.
        Assert.Equal(LandRweardType.Free, Panel.guagualeRewardOne!.landRweardType);
        Assert.Equal(LandRweardType.Free, Panel.guagualeRewardTwo!.landRweardType);
        Assert.True(Shows(Panel.goLotteryTwo), "the finished deal slides out");
    }

    /// <summary>
    /// The two rows sit on either side of the price: 2500 crystals buy the deal and leave 0, while
    /// 2499 stay untouched and the crystal offer opens.
    /// </summary>
    [Theory]
    // crystals in hand, whether a deal is dealt
    [InlineData(2500, true)]
    [InlineData(2499, false)]
    public void CrystalDeal_TakesTheCrystals_OrOpensTheCrystalOffer(int gold, bool deals)
    {
        using var f = Game(new JsonArray(Row(1, "Diamond", 1, 300)), gold: gold);
        var data = f.Data;
        Panel.Show(false);
        // The recorder goes in just before the tap, so events from the start of the game are not
        // counted.
        var telemetry = new RecordingTelemetry();
        AnalyticsUtility.Sink = telemetry;
        Tap(f, Panel.goldButton!);
        Assert.Equal(deals, Panel.DealOpen);
        Assert.Equal(deals ? 0 : gold, data.PlayerGold);
        Assert.Equal(!deals, Shows(Panel.goTipsGold));
        Assert.Equal(!deals, InternalUIRootUIPanel.Instance!.GetGoldUIPanel().GameObject.ActiveSelf);
        Assert.Equal(deals ? 1 : 0, telemetry.Events.Count(e => e.Name == "Coins_Use" && (string?)e.Properties["CType"] == "Ticket"));
        if (!deals) return;
        UncoverBoth(f);
        // The purchase left 0, and each of the two cards pays 300.
        Assert.Equal(600, data.PlayerGold);
    }

    /// <summary>A data folder whose house ads never fill.</summary>
    private static string NoAds()
    {
        // A fresh folder name for each call keeps tests from sharing settings. The file has to be
        // written before the game starts on that folder, and a fill rate of 0 means no request
        // gets an ad.
        var dir = Path.Combine(Path.GetTempPath(), "lumenfall-noads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = new ServiceSettings { DeviceLanguage = "en" };
        settings.Ads.FillRate = 0f;
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FILE_NAME), settings.ToJson());
        return dir;
    }

    [Fact]
    public void AdDeal_DealsOnlyOnceTheVideoIsWatched()
    {
        using var f = Game(new JsonArray(Row(1, "Diamond", 1, 300)), ads: HouseAds());
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        Panel.Show(false);
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad ever loaded", 600);
        Tap(f, Panel.adButton!);
        Assert.False(Panel.DealOpen);
        var show = network.CurrentShow!;
        Assert.Equal(nameof(RewardADScene.Level_Progress_Reward), show.Placement);
        f.StepUntil(() => show.RewardEarned, "the ad never paid", 600);
        // Earning the reward is not the end of it: the ad is closed and a frame stepped before the
        // deal is checked.
        show.Close();
        f.Host.Step();
        Assert.True(Panel.DealOpen);
        Assert.False(Shows(Panel.goTips));
    }

    [Fact]
    public void AdDeal_WithNoVideo_DealsNothingAndSaysSo()
    {
        using var f = Game(new JsonArray(Row(1, "Diamond", 1, 300)), ads: NoAds());
        Panel.Show(false);
        // A second passes first, so an ad that could load would have had time to.
        f.Host.StepSeconds(1f);
        Tap(f, Panel.adButton!);
        Assert.False(Panel.DealOpen);
        Assert.True(Shows(Panel.goTips));
        // A failed attempt must not move the player along the wait for a rare prize.
        Assert.Equal(0, f.Data.LuckDrawNumber);
    }

    [Fact]
    public void BigCrystalPrize_OpensTheWindow_AndTheVideoDoublesIt()
    {
        using var f = Game(new JsonArray(Row(1, "Diamond", 1, 5000)), ads: HouseAds());
        var data = f.Data;
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        Panel.Show(false);
        Panel.ResetData();
        var telemetry = new RecordingTelemetry();
        AnalyticsUtility.Sink = telemetry;
        Uncover(Panel.scratchCardManagerOne!);
        // The prize is already paid on reveal, before any button in the window is used, so the
        // video only has to add a second 5000.
        Assert.Equal(5000, data.PlayerGold);
        Assert.True(Panel.WindowOpen);
        Assert.Equal("X5000", Panel.goldImageText!.Value);
        Assert.False(Panel.scratchCardManagerTwo!.surface!.Scratchable, "the other card waits under the window");

        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad ever loaded", 600);
        Tap(f, Panel.doubleRewardButton!);
        var show = network.CurrentShow!;
        f.StepUntil(() => show.RewardEarned, "the ad never paid", 600);
        show.Close();
        f.Host.Step();
        Assert.Equal(10000, data.PlayerGold);
        Assert.False(Panel.WindowOpen);
        // The crystals arrive in two halves but are reported once, as 10000, when the window is
        // settled.
        var got = Assert.Single(telemetry.Events, e => e.Name == "Coins_Get");
        Assert.Equal(10000, got.Properties["CoinNum"]);
        Assert.True(Panel.scratchCardManagerTwo.surface.Scratchable);

        // The second 5000 is collected plainly: paid once, on reveal.
        Uncover(Panel.scratchCardManagerTwo);
        Tap(f, Panel.getRewardButton!);
        // The first tap closes the window, so the second must add nothing: 10000 + 5000 stays
        // 15000.
        Tap(f, Panel.getRewardButton!);
        Assert.Equal(15000, data.PlayerGold);
    }

    [Fact]
    public void ScratchingWithTheMouse_RevealsTheCardAtSixtyPercent()
    {
        using var f = Game(new JsonArray(Row(1, "Diamond", 1, 300)));
        var data = f.Data;
        Panel.Show(false);
        Panel.ResetData();
        // The card's rectangle is measured only once below, so the new deal gets time to settle
        // into place first.
        f.Host.StepSeconds(0.4f);
        var card = Panel.scratchCardManagerOne!;
        var rt = (RectTransform)card.surface!.Transform;
        var canvas = UiSpace.RootCanvas(rt)!;
        // Forces the layout up to date, since stale bounds would send the pointer to the wrong
        // place.
        canvas.RefreshLayout(true);
        var r = rt.CanvasRect;
        // Turns fractions of the card into a screen point. v grows upwards, so (0.05, 0.95) is
        // near the top left corner.
        Vector2 At(float u, float v) => canvas.CanvasToScreen(new Vector2(r.X + r.Width * u, r.Y + r.Height * v));

        // Rows across the card, top down, until just under the mark; then one more row.
        f.Host.Input.Press(At(0.05f, 0.95f));
        f.Host.Step();
        var row = 0;
        // The button stays down along a winding path: even rows run from 0.05 to 0.95 in six moves
        // of 0.15, odd rows run back, and each ends with a drop of 0.1. The limit of 40 rows makes
        // a card that never clears fail the checks below instead of looping forever.
        for (; card.surface.Progress < 0.5f && row < 40; row++)
        {
            var v = 0.95f - row * 0.1f;
            for (var k = 1; k <= 6; k++)
            {
                f.Host.Input.MoveTo(At(row % 2 == 0 ? 0.05f + k * 0.15f : 0.95f - k * 0.15f, v));
                f.Host.Step();
            }
            f.Host.Input.MoveTo(At(row % 2 == 0 ? 0.95f : 0.05f, v - 0.1f));
            f.Host.Step();
        }
        // Progress is tested only between rows, so this also checks that the last row did not jump
        // past the mark.
        Assert.InRange(card.surface.Progress, 0.5f, 0.6f - 0.001f);
        Assert.False(card.IsRevealed);
        Assert.Equal(0, data.PlayerGold);
        // The pointer has already dropped to this height, because row was raised after the last
        // pass.
        var v2 = 0.95f - row * 0.1f;
        // Moves are half as long here, and the sweep stops as soon as 0.6 is reached, so the
        // reveal is tested close to the mark.
        for (var k = 1; k <= 12 && card.surface.Progress < 0.6f; k++)
        {
            f.Host.Input.MoveTo(At(row % 2 == 0 ? 0.05f + k * 0.075f : 0.95f - k * 0.075f, v2));
            f.Host.Step();
        }
        f.Host.Input.Release();
        f.Host.Step();
        Assert.True(card.IsRevealed);
        Assert.Equal(300, data.PlayerGold);
        Assert.True(Shows(Panel.goTipsL));
        Assert.Equal("+300CRYSTAL", Panel.goTipsLText!.Value);
        Assert.False(Panel.scratchCardManagerTwo!.IsRevealed);
        // The reveal key does the other card.
        f.Host.Input.KeyDown(Key.Alpha2);
        f.Host.Step();
        f.Host.Input.KeyUp(Key.Alpha2);
        f.Host.Step();
        Assert.True(Panel.scratchCardManagerTwo.IsRevealed);
        Assert.Equal(600, data.PlayerGold);
    }

    [Fact]
    public void Closing_AfterASkin_WearsIt_AndAfterASong_OpensTheSongList()
    {
        // The first deal: the song on the favoured card and the skin (the only other prize) on the other.
        using var f = Game(new JsonArray(Row(1, "Music", 1), Row(2, "Role", 1)), songs: 1, skins: 1);
        var data = f.Data;
        Panel.Show(false);
        Panel.ResetData();
        UncoverBoth(f);
        Assert.Equal(1, data.GetRoleUnlock("lottery0"));
        f.Host.StepSeconds(LevelProgressRewardUIPanel.CLOSE_DELAY + 0.1f);
        Tap(f, Panel.closeButton!);
        Assert.False(Panel.IsShown);
        // Both prizes take effect on the same close: the skin is put on and the song list opens.
        Assert.Equal("lottery0", data.GetSelectedRole());
        Assert.True(NewMusicListUIPanel.Instance is { IsShown: true });
        Assert.Equal(1, data.RoleUnlockRedPoint);
    }
}
