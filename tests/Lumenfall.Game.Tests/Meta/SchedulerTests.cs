using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Settlement;
using static Lumenfall.Game.Tests.Meta.MetaKit;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The pop-ups the start screen opens by itself, over several days of a scripted calendar.</summary>
public class SchedulerTests
{
    private static readonly AllAutoUIPanel[] all =
    [
        AllAutoUIPanel.LoginUIPanel, AllAutoUIPanel.MonopolyUIPanel, AllAutoUIPanel.PlayDiceUIPanel,
        AllAutoUIPanel.LotteryUIPanel, AllAutoUIPanel.PushOrChallengeUIPanel, AllAutoUIPanel.RateUIPanel,
    ];

    /// <summary>Which of the three pop-ups are showing.</summary>
    private static (bool Login, bool Offer, bool Rate) Showing() => (Login.IsShown, Offer.IsShown, Rate.IsShown);

    [Fact]
    public void EachShowing_DayAfterDay_OpensAtMostTwoDuePopUpsInOrderOneAfterTheOther()
    {
        var store = Veteran();
        store.SetInt("PlayLevelNumber_", 4);
        using var f = StartGame(all, store);
        var data = f.Data;

        // The first start: the login reward, the offer (the app has just started) and the rating prompt are due.
        Assert.Equal((true, false, false), Showing());
        Claim(f);
        Assert.Equal((false, true, false), Showing());
        Assert.Equal(1, data.PushNumber);
        Tap(f, Offer.closeButton!);
        Assert.Equal((false, false, false), Showing());
        Assert.Equal(0, data.RateUsNumber);

        // Later the same day nothing is due but the rating prompt.
        ShowStartAgain(f);
        Assert.Equal((false, false, true), Showing());
        Tap(f, Rate.notNowButton!);

        // The next day: the login reward again; the rating prompt has been shown and never comes back.
        NextDay(f);
        ShowStartAgain(f);
        Assert.Equal((true, false, false), Showing());
        Claim(f);
        Assert.Equal((false, false, false), Showing());
        Assert.Equal(2, data.GetLoginRewardUnlockNumber());
    }

    [Fact]
    public void Offer_AfterTwoFinishedSongs_ComesBackFiveTimesADayAndAfreshTheNextDay()
    {
        using var f = StartGame([AllAutoUIPanel.PushOrChallengeUIPanel, AllAutoUIPanel.RateUIPanel]);
        var data = f.Data;
        var settle = SettlementUIPanel.Instance!;
        Assert.True(Offer.IsShown, "the offer opens when the app has just started");
        Tap(f, Offer.closeButton!);
        for (var offer = 2; offer <= 6; offer++)
        {
            for (var song = 0; song < 2; song++)
            {
                ShowStartAgain(f);
                Assert.False(Offer.IsShown, $"offer {offer}: it waits for two finished songs");
                settle.Show(new BaseGameController.GameData { Progress = 1f, Score = 1, IsSuccess = true });
                settle.Hide();
            }
            Assert.Equal(2, AutoUIPanelController.Instance.LevelNumber);
            ShowStartAgain(f);
            if (offer > 5)
            {
                // Five a day: with the offer used up (and no challenge to take its turn) nothing opens, not even the
                // rating prompt due after it.
                Assert.Equal((false, false), (Offer.IsShown, Rate.IsShown));
                break;
            }
            Assert.True(Offer.IsShown, $"offer {offer} did not open");
            Assert.Equal(0, AutoUIPanelController.Instance.LevelNumber);
            Tap(f, Offer.closeButton!);
            if (Rate.IsShown) Tap(f, Rate.notNowButton!);
        }
        Assert.Equal(5, data.PushNumber);

        NextDay(f);
        ShowStartAgain(f);
        Assert.True(Offer.IsShown);
        Assert.Equal(1, data.PushNumber);
    }

    [Fact]
    public void PopUps_DuringAChallengeRunOrBeforeTheTutorialIsDone_DoNotOpen()
    {
        using var f = StartGame([AllAutoUIPanel.LoginUIPanel]);
        Claim(f);
        NextDay(f);
        f.Data.ChallengeLevelPattern = 1;
        ShowStartAgain(f);
        Assert.False(Login.IsShown);
        f.Data.ChallengeLevelPattern = 0;
        f.Data.GuideInternalStart = 0;
        ShowStartAgain(f);
        Assert.False(Login.IsShown);
        f.Data.GuideInternalStart = 1;
        ShowStartAgain(f);
        Assert.True(Login.IsShown);
    }

    [Fact]
    public void Slots_InTheirOrder_AreTheOrderOfThePopUps()
    {
        var store = Veteran();
        store.SetInt("PlayLevelNumber_", 5);
        using var f = StartGame([AllAutoUIPanel.RateUIPanel, AllAutoUIPanel.LoginUIPanel], store);
        Assert.Equal((false, false, true), Showing());
        Tap(f, Rate.notNowButton!);
        Assert.Equal((true, false, false), Showing());
    }

    // songs finished | the count stored at the last visit | a scratch-card visit is due
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, 5, false)]
    [InlineData(10, 5, true)]
    [InlineData(11, 5, false)]
    public void ScratchCardVisit_AtEveryFifthSong_IsDueOnceAndARestartSkipsTheOneDue(int played, int stored, bool due)
    {
        var store = Veteran();
        store.SetInt("PlayLevelNumber_", played);
        store.SetInt("DailyRewardSumNumber", stored);
        using var f = StartGame([], store);
        Assert.Equal(due ? played : stored, f.Data.GetDailyRewardSumNumber());
        f.Data.SetDailyRewardSumNumber(stored);
        Assert.Equal(due, AutoUIPanelController.LotteryDue(f.Data));
    }
}
