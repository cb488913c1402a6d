/*
 * Plays the login reward panel through claims in a running game: a test starts one with StartGame,
 * moves the game's clock with NextDay, shows the start screen or the panel again, and then
 * compares the panel's widgets with the stored player data. ShowStartAgain checks whether the
 * panel opens by itself, while Login.Show(false) brings it up even when nothing can be claimed.
 * Amounts are taken from Weeks, where a 0 stands for a song or skin day. The doubling test also
 * needs an AdsFolder, since a game started without one has no ad to show.
 */
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Meta.MetaKit;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The seven-day login reward on a scripted calendar: what each claim pays, the week's turn, missed and repeated days.</summary>
public class LoginRewardTests
{
    /// <summary>
    /// With this order the panel is already open when StartGame returns, so a test can claim
    /// straight away; an empty order leaves it closed until its door is tapped.
    /// </summary>
    private static readonly AllAutoUIPanel[] loginOnly = [AllAutoUIPanel.LoginUIPanel];

    /// <summary>Which cells show claimed and which one is today's highlight.</summary>
    private static (int Claimed, int Highlighted) Cells() =>
        (Login.alItem.Count(c => c.goComplete!.ActiveSelf && c.goOne!.ActiveSelf), Login.alItem.FindIndex(c => c.goSelect!.ActiveSelf));

    /// <summary>
    /// Runs through the whole first week in one game, because the stored claim count and day stamp
    /// carry over from one claim to the next.
    /// </summary>
    [Fact]
    public void SevenDaysInARow_PayEachPrizeOnce_ThenTheNextClaimDayStartsTheSecondWeek()
    {
        using var f = StartGame(loginOnly);
        var data = f.Data;
        for (var day = 0; day < 7; day++)
        {
            // The first day's panel was opened by StartGame; later days need the clock moved first
            // and then the start screen shown, in that order.
            if (day > 0)
            {
                NextDay(f);
                ShowStartAgain(f);
            }
            Assert.True(Login.IsShown, $"day {day + 1}: the login reward did not open by itself");
            // The number of claimed days is also the zero-based index of the cell to claim: on the
            // third day two cells are ticked and cell 2 is highlighted.
            Assert.Equal((day, day), Cells());
            Assert.True(Login.rewardButton!.GameObject.ActiveSelf);
            Assert.False(Login.closeButton!.GameObject.ActiveSelf, "the player leaves a claimable day by claiming");
            // The preview shows the second day's prize until two days are claimed, then the seventh's (the skin).
            Assert.Equal(day < 2, Login.bgImage!.GameObject.ActiveSelf);
            Assert.Equal(day >= 2, Login.rawImage!.GameObject.ActiveSelf);
            // Only crystals can be doubled, so the button is missing on the song and skin days,
            // whose entry in Weeks is 0.
            Assert.Equal(Weeks[0][day] > 0, Login.doubleRewardButton!.GameObject.ActiveSelf);

            var gold = data.PlayerGold;
            Claim(f);
            // On the song and skin days this adds 0, which proves that those prizes bring no
            // crystals along.
            Assert.Equal(gold + Weeks[0][day], data.PlayerGold);
            Assert.Equal(day + 1, data.GetLoginRewardUnlockNumber());
            Assert.Equal(DayStamp.Today(data.Clock), data.GetLoginReward());
            if (day == 1)
            {
                // Opened again the same day: the claimed days are ticked, nothing is highlighted, only the close shows.
                Login.Show(false);
                // FindIndex gives -1 when no cell is highlighted.
                Assert.Equal((2, -1), Cells());
                Assert.False(Login.rewardButton.GameObject.ActiveSelf);
                Assert.True(Login.closeButton.GameObject.ActiveSelf);
                Tap(f, Login.closeButton);
                Assert.False(Login.IsShown);
                ShowStartAgain(f);
                Assert.False(Login.IsShown, "the login reward opens by itself once a day");
            }
        }
        Assert.Equal(1, data.GetMusicUnlock(LOCKED_SONG));
        Assert.Equal(1, data.GetRoleUnlock(SKIN));
        // Winning the skin also puts it on, without a separate choice by the player.
        Assert.Equal(SKIN, data.GetSelectedRole());

        NextDay(f);
        ShowStartAgain(f);
        // Weeks are counted from zero, so 1 is the second one; the ticks start over and the first
        // cell shows 100 from Weeks[1][0].
        Assert.Equal(1, data.GetLoginRewardWeek());
        Assert.Equal((0, 0), Cells());
        Assert.Equal("X100", Login.alItem[0].number!.Value);
        var before = data.PlayerGold;
        Claim(f);
        Assert.Equal(before + Weeks[1][0], data.PlayerGold);
    }

    [Fact]
    public void MissedDayOrClockSetBack_KeepsTheTrack_AndHoldsTheNextClaimUntilTheClaimedDayHasPassed()
    {
        using var f = StartGame(loginOnly);
        var data = f.Data;
        Claim(f);

        // Three days on means two were missed, yet the second cell is next and pays 15, for 25 in
        // total.
        NextDay(f, 3);
        ShowStartAgain(f);
        Assert.Equal((1, 1), Cells());
        Claim(f);
        Assert.Equal(Weeks[0][0] + Weeks[0][1], data.PlayerGold);

        // The device clock goes back a day: the last claim lies in the future and nothing is claimable.
        NextDay(f, -1);
        // Shown directly, because the start screen opens the panel by itself only for a claimable
        // day. With the last claim on day D, the clock now reads D-1, then D, and only D+1 allows
        // a claim.
        Login.Show(false);
        Assert.False(Login.IsReward);
        Assert.True(Login.closeButton!.GameObject.ActiveSelf);
        Tap(f, Login.closeButton);
        NextDay(f, 1);
        Login.Show(false);
        Assert.False(Login.IsReward, "the claimed day itself is still not a new day");
        NextDay(f, 1);
        Login.Show(false);
        Assert.True(Login.IsReward);
        Assert.Equal((2, 2), Cells());
    }

    [Fact]
    public void Doubling_PaysTwiceAfterTheWatchedAd_AndAnAdClosedEarlyPaysNothingAndLeavesTheClaim()
    {
        // Declared before the game so that it is disposed after it: the folder is deleted once the
        // game has ended.
        using var ads = new AdsFolder();
        using var f = StartGame(loginOnly, dataDirectory: ads.Path);
        var data = f.Data;
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
        // Replaces the analytics sink after the start, so the counts below cover only what the two
        // ad attempts send.
        var telemetry = Record();

        Tap(f, Login.doubleRewardButton!);
        var card = network.CurrentShow!;
        Assert.Equal(AdFormat.Rewarded, card.Format);
        f.Host.StepSeconds(0.3f);
        Assert.True(card.Close());
        f.Host.StepSeconds(0.5f);
        // The closed ad leaves crystals, claim count and day stamp untouched, so the day is still
        // open for either button.
        Assert.Equal((0, 0, DayStamp.NEVER), (data.PlayerGold, data.GetLoginRewardUnlockNumber(), data.GetLoginReward()));
        Assert.True(Login.IsShown && Login.rewardButton!.GameObject.ActiveSelf, "the plain claim stays after an ad closed early");

        // The first ad was used up by being shown, so another must load before the button can
        // work.
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no second rewarded ad was loaded", 600);
        Tap(f, Login.doubleRewardButton!);
        card = network.CurrentShow!;
        f.StepUntil(() => card.RewardEarned, "the ad never earned its reward", 600);
        Assert.True(card.Close());
        f.StepUntil(() => !Login.IsShown, "the doubled claim never closed the panel", 600);
        // Doubling changes the amount, 20 instead of 10, but still uses up just one day of the
        // track.
        Assert.Equal(2 * Weeks[0][0], data.PlayerGold);
        Assert.Equal(1, data.GetLoginRewardUnlockNumber());
        Assert.Equal(1, telemetry.Count("Login_Bonus"));
        var coins = telemetry.Events.Single(e => e.Name == "Coins_Get").Properties;
        // Single also fails if the crystals were reported twice; CoinNum carries the doubled
        // total, not the base prize.
        Assert.Equal((2 * Weeks[0][0], "LoginFree", true), ((int)coins["CoinNum"]!, (string)coins["CType"]!, (bool)coins["IsDouble"]!));
    }

    [Fact]
    public void LoginDoor_OpensTheLoginReward_AndItsRedDotShowsWhileAClaimWaits()
    {
        // No panel opens by itself here, so the door is what opens it, and isAuto stays false.
        using var f = StartGame([]);
        var start = InternalStartPlayUIPanel.Instance!;
        Assert.False(Login.IsShown);
        Assert.True(start.loginRewardButton!.GameObject.ActiveInHierarchy);
        Assert.True(start.goLoginRedPoint!.ActiveSelf);

        Tap(f, start.loginRewardButton);
        Assert.True(Login.IsShown);
        Assert.False(Login.isAuto);
        Claim(f);
        // The dot goes out with the claim itself, before the start screen is shown again.
        Assert.False(start.goLoginRedPoint.ActiveSelf);

        NextDay(f);
        ShowStartAgain(f);
        Assert.True(start.goLoginRedPoint.ActiveSelf);
    }

    [Fact]
    public void Claim_WithoutAnAdToShow_PlaysTheNoticeAndThePlainClaimStillPays()
    {
        // No data folder is given, so no ad can load; the failed doubling must not use up the day.
        using var f = StartGame(loginOnly);
        Tap(f, Login.doubleRewardButton!);
        Assert.True(Login.goTips!.ActiveSelf);
        Assert.Equal(0, f.Data.PlayerGold);
        Claim(f);
        Assert.Equal(Weeks[0][0], f.Data.PlayerGold);
    }
}
