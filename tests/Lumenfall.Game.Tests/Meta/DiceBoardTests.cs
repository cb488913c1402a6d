/*
 * Plays both dice boards from the start screen's doors with fixed throws and a clock the test
 * moves. Open shows a board with its scripted die, Roll presses a button and lets the token go,
 * and Walk carries on after a pop-up was closed. Crystals are booked at the throw while the token
 * still has to walk, so amounts can be checked before the walk but pop-ups and buttons only after
 * a stop. Buttons gives three flags: free roll, advertisement roll, and the text for no roll left.
 * Saved keys put a board in a given week before the fixture starts.
 */
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.Tests.Meta.DiceKit;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>The dice boards played on a scripted calendar with a scripted die.</summary>
public class DiceBoardTests
{
    [Fact]
    public void FirstWeek_FreeThenAdRoll_ThenNoneUntilTheNextEventDay()
    {
        using var f = StartGame();
        var data = f.Data;
        var start = InternalStartPlayUIPanel.Instance!;
        Assert.True(start.monopolyButton!.GameObject.ActiveInHierarchy, "the first board's door shows on the start screen");
        Assert.False(start.playDiceButton!.GameObject.ActiveSelf);
        Assert.True(start.goMonopolyRedPoint!.ActiveSelf, "the day's free roll waits");
        Assert.Equal(DayStamp.Today(data.Clock), data.SieveNumberTime);

        // Three throws for the three rolls of the day: the first free one, the one won back on the
        // free cell, and the advertisement roll.
        var dice = new ScriptedDice(4, 1, 1);
        Tap(f, start.monopolyButton);
        First.Dice = dice;
        f.Host.Step(2);
        Assert.True(First.IsShown);
        Assert.Equal((true, false, false), Buttons(First));

        // Off the start square the die shows 3 to 5. Four crosses 100, 200 and 1200 crystals and the free cell: the
        // crystals are paid at the throw, the token stops on the 1200 for its pop-up, then gets the free roll back.
        Assert.Same(First.freeButton, First.GetComponent<PanelKeys>()!.Focused);
        // Enter works on the focused button, so this also covers playing the board from the
        // keyboard.
        MetaKit.Press(f, Key.Enter);
        // 100 + 200 + 1200, checked before Walk because the payment does not wait for the token.
        Assert.Equal(1500, data.PlayerGold);
        Assert.Equal(4, data.SieveNumber);
        Walk(f, First);
        Assert.True(First.goGoldUI!.ActiveSelf);
        Assert.Equal("Crystal x1200", First.goldUIText!.Value);
        Tap(f, First.goldUIButton!);
        Walk(f, First);
        Assert.Equal((true, false, false), Buttons(First));
        // FreeDay holds the day number of the last free roll. -1 means none was used, which is how
        // the free cell hands the roll back.
        Assert.Equal(-1, data.MonopolyBoard.FreeDay);
        Assert.Same(First.freeButton, First.GetComponent<PanelKeys>()!.Focused);

        // The free roll a free cell gives is a short one: 1 to 3. One lands on the skin cell.
        Roll(f, First, First.freeButton!);
        Assert.True(First.goRoleUI!.ActiveSelf);
        Assert.Equal((true, "Crystal Collection +15%"), (First.goRoleUIText!.ActiveSelf, First.roleUIText!.Value));
        Assert.Equal(1, data.GetRoleUnlock(CELL_SKIN));
        Tap(f, First.roleUIButton!);
        Walk(f, First);
        Assert.Equal((false, true, false), Buttons(First));

        // The advertisement roll (granted at once by the developer switch) throws 1 to 6 again; then the day is done.
        Roll(f, First, First.adButton!);
        Assert.Equal((false, false, true), Buttons(First));
        Assert.Equal(DiceBoardPanel.NO_ROLLS, First.goOverText!.GetComponent<Text>()!.Value);
        // The die records the range of each request, which shows the three kinds of roll apart
        // even though the thrown values are scripted.
        Assert.Equal([(3, 5), (1, 3), (1, 6)], dice.Asked);
        // Days count from 0, so a 0 in both fields means that the free and the advertisement roll
        // of the first day are used.
        Assert.Equal((6, 0, 0), (data.SieveNumber, data.MonopolyBoard.FreeDay, data.MonopolyBoard.AdDay));
        Assert.Equal(1500 + 600, data.PlayerGold);

        // Leaving wears the skin won; the door's dot is out for the day, and the board reopens with no roll.
        Tap(f, First.closeButton!);
        Assert.False(First.IsShown);
        Assert.Equal(CELL_SKIN, data.GetSelectedRole());
        Assert.False(start.goMonopolyRedPoint.ActiveSelf);
        Open(f, First, dice);
        Assert.Equal((false, false, true), Buttons(First));
        Tap(f, First.closeButton!);

        MetaKit.NextDay(f);
        Open(f, First, dice);
        Assert.Equal((true, false, false), Buttons(First));
        // The day number moves on from 0 to 1, which no longer equals the stored FreeDay, and the
        // free roll is back.
        Assert.Equal(1, First.dur);
    }

    [Fact]
    public void AdRoll_ClosedBeforeItsReward_ChangesNothing()
    {
        using var ads = new MetaKit.AdsFolder();
        // The developer switch would grant the reward without an ad, so it is off here and a real
        // show has to be opened and closed.
        using var f = StartGame(dataDirectory: ads.Path, debug: false);
        var data = f.Data;
        var board = data.MonopolyBoard;
        board.Position = 1;
        // Marks the first day's free roll as used, which leaves the advertisement button as the
        // only choice.
        board.FreeDay = 0;
        var dice = new ScriptedDice(2);
        Open(f, First, dice);
        Assert.Equal((false, true, false), Buttons(First));

        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
        Tap(f, First.adButton!);
        var card = network.CurrentShow!;
        f.Host.StepSeconds(0.3f);
        Assert.True(card.Close());
        // Waits well past the closing, so a reward or throw arriving late would still be noticed.
        f.Host.StepSeconds(1.5f);
        Assert.Equal((1, -1, 0), (board.Position, board.AdDay, data.PlayerGold));
        // The die was not even asked, so an ad closed too early costs no throw and the scripted 2
        // is still there for the second try.
        Assert.Empty(dice.Asked);
        Assert.Equal((false, true, false), Buttons(First));
        // isSieveOver means that no roll is under way, so the button can be pressed again.
        Assert.True(First.isSieveOver);

        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no second rewarded ad was loaded", 600);
        Tap(f, First.adButton!);
        card = network.CurrentShow!;
        f.StepUntil(() => card.RewardEarned, "the ad never earned its reward", 600);
        Assert.True(card.Close());
        Walk(f, First);
        // From cell 1 a throw of 2 crosses 200 and lands on 1200, and only now is the
        // advertisement roll marked as used for day 0.
        Assert.Equal((3, 0, 200 + 1200), (board.Position, board.AdDay, data.PlayerGold));
    }

    [Fact]
    public void SecondWeek_NoFreeRoll_AndAdRollsWithoutLimit()
    {
        var store = Veteran();
        store.SetString("SieveNumberTime_", "2026_3_6");
        store.SetInt("SieveNumber_", 6);
        // A day other than today's, so that the check at the end can tell whether the unlimited
        // rolls overwrite it.
        store.SetInt("SieveNumberAdDay_", 5);
        using var f = StartGame(store: store);
        var dice = new ScriptedDice(1, 1, 1);
        Open(f, First, dice);
        // The event began eight days before the fixture's clock, so the first seven days are over
        // and the rolls without a daily limit apply.
        Assert.Equal(8, First.dur);
        Assert.True(First.isWireless);

        // Without an advertisement to show there is no roll, and the notice plays.
        Lumenfall.Game.Boot.Launch.Instance!.isDebug = false;
        Tap(f, First.adButton!);
        Assert.True(First.goTips!.ActiveSelf);
        Assert.Equal((6, 0), (f.Data.SieveNumber, f.Data.PlayerGold));
        Lumenfall.Game.Boot.Launch.Instance.isDebug = true;
        for (var roll = 1; roll <= 3; roll++)
        {
            Assert.Equal((false, true, false), Buttons(First));
            Roll(f, First, First.adButton!);
        }
        Assert.Equal((false, true, false), Buttons(First));
        // Three rolls of 1 lead from 6 to 9 and pay 50 each. AdDay keeps its stored 5, since these
        // rolls are not counted by the day.
        Assert.Equal((9, 5), (f.Data.SieveNumber, f.Data.MonopolyBoard.AdDay));
        Assert.Equal(150, f.Data.PlayerGold);
        Assert.False(InternalStartPlayUIPanel.Instance!.goMonopolyRedPoint!.ActiveSelf, "no free roll waits in the second week");
    }

    // The boards differ in the crystal amount that stops the token for a pop-up, in whether the currency bar makes
    // way for their pop-ups, and in how a crystal skin's bonus is put.
    [Theory]
    [InlineData(0, false, "Crystal Collection +15%", false)]
    [InlineData(1, true, "Crystal Bonus +15%", true)]
    public void Roll_OverTheFreeSkinAndSixHundredCells_StopsAsEachBoardSays(int number, bool stopsAt600, string skinText, bool barHidden)
    {
        var store = Veteran();
        // Selects the board that is on: 0 is the first, 1 the second. It has to be stored before
        // the start screen decides which door to show.
        store.SetInt("MonopolyPlayDiceNumber_", number);
        using var f = StartGame(store: store);
        var data = f.Data;
        DiceBoardPanel panel = number == 0 ? First : Second;
        var board = number == 0 ? data.MonopolyBoard : data.PlayDiceBoard;
        board.Position = 3;
        // A start day of today puts the chosen board in its first week, where a free roll is
        // waiting.
        board.StartDay = DayStamp.Today(data.Clock);
        var bar = MetaKit.Root.GetTokensUIPanel();
        Open(f, panel, new ScriptedDice(3));

        // From cell 3 a throw of 3 crosses the free cell and the skin cell and ends on the 600
        // cell.
        Roll(f, panel, panel.freeButton!);
        Assert.Equal(600, data.PlayerGold);
        Assert.True(panel.goRoleUI!.ActiveSelf, "the skin cell stops the token");
        Assert.Equal(skinText, panel.roleUIText!.Value);
        // Only the second board hides the currency bar while a pop-up is open, so the flag has to
        // be the opposite of the bar's state.
        Assert.Equal(barHidden, !bar.GameObject.ActiveSelf);
        Tap(f, panel.roleUIButton!);
        Assert.True(bar.GameObject.ActiveSelf);
        Walk(f, panel);
        // The same 600 crystals were paid on both boards; what differs is whether the token's stop
        // is announced.
        Assert.Equal(stopsAt600, panel.goGoldUI!.ActiveSelf);
        if (stopsAt600)
        {
            Assert.Equal("Crystal x600", panel.goldUIText!.Value);
            Assert.False(bar.GameObject.ActiveSelf);
            Tap(f, panel.goldUIButton!);
            Walk(f, panel);
        }
        Assert.True(panel.isSieveOver);
        Assert.True(bar.GameObject.ActiveSelf);
        // The crystals reach the bar's number once the walk is over.
        f.StepUntil(() => bar.coinsText!.Value == "600", "the bar never counted up to the paid crystals", 600);
    }

    [Fact]
    public void RollPastTheEnd_PaysTheCrossedCells_StopsOnTheEndWithBothPopUps_AndHandsOverToTheSecondBoard()
    {
        using var f = StartGame();
        var data = f.Data;
        data.SieveNumber = 7;
        Open(f, First, new ScriptedDice(5));
        Roll(f, First, First.freeButton!);
        Assert.Equal(50 + 50 + END_GOLD, data.PlayerGold);
        // The count takes the whole throw, 7 + 5, while the token's place is checked separately
        // against the last cell below.
        Assert.Equal(12, data.SieveNumber);

        Assert.True(First.goRoleUI!.ActiveSelf);
        Assert.Equal("HP:5", First.roleUIText!.Value);
        Assert.Equal(1, data.GetRoleUnlock(END_SKIN));
        // The end cell gives a skin and crystals, shown one after the other: closing the first
        // pop-up opens the second.
        Tap(f, First.roleUIButton!);
        Assert.True(First.goGoldUI!.ActiveSelf);
        Assert.Equal("Crystal x" + END_GOLD, First.goldUIText!.Value);
        Tap(f, First.goldUIButton!);
        Walk(f, First);
        Assert.Equal((false, false, true), Buttons(First));
        Assert.Equal(DiceBoardPanel.FINISHED, First.goOverText!.GetComponent<Text>()!.Value);
        // The token is drawn at an offset from its cell, so the offset has to be added before
        // comparing positions.
        Assert.Equal(First.allPointPos[^1].AnchoredPosition + DiceBoardPanel.TOKEN_OFFSET, First.goPlayer!.AnchoredPosition);

        // The finished board's door goes; the second board's comes, its event starting today.
        var start = InternalStartPlayUIPanel.Instance!;
        Tap(f, First.closeButton!);
        Assert.Equal(END_SKIN, data.GetSelectedRole());
        Assert.Equal(1, data.MonopolyPlayDiceNumber);
        Assert.False(start.monopolyButton!.GameObject.ActiveSelf);
        Assert.True(start.playDiceButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(DayStamp.Today(data.Clock), data.SievePlayDiceNumberTime);
        // Captions has no key of its own; a door's caption stands at the same index as the door in
        // StartDoors.All.
        Assert.Equal("6Day 12:00", start.doorRow!.Captions[StartDoors.All.ToList().FindIndex(s => s.Door == StartDoor.PlayDice)].Value);

        // Opened again, the first board stays finished: the token on the end cell and no roll to make.
        Open(f, First, new ScriptedDice());
        Assert.Equal((false, false, true), Buttons(First));
    }

    [Fact]
    public void FourteenDayEnd_CountsDownItsLastMinute_ThenTheDoorGoesAndTheSecondBoardComes()
    {
        var store = Veteran();
        store.SetString("SieveNumberTime_", "2026_3_1");
        store.SetInt("SieveNumber_", 3);
        // Half a minute before the end of the fourteenth day, counting the stored start day as the
        // first.
        using var f = StartGame(store: store, start: new DateTime(2026, 3, 14, 23, 59, 30, DateTimeKind.Local));
        var start = InternalStartPlayUIPanel.Instance!;
        var caption = start.doorRow!.Captions[StartDoors.All.ToList().FindIndex(s => s.Door == StartDoor.Monopoly)];
        start.RefreshDoors();
        Assert.True(start.monopolyButton!.GameObject.ActiveSelf);
        // Thirty seconds are left, and the caption rounds them up to a whole minute instead of
        // showing zero.
        Assert.Equal("00:01", caption.Value);

        // Midnight: the fourteen days are over; the door row looks again within five seconds.
        f.Host.Clock.Now = new DateTime(2026, 3, 15, 0, 0, 5, DateTimeKind.Local);
        // Moving the clock alone changes nothing on screen; the door row has to reach its next
        // refresh, and the extra 0.1 makes sure it does.
        f.Host.StepSeconds(InternalStartPlayUIPanel.DOOR_REFRESH + 0.1f);
        Assert.False(start.monopolyButton.GameObject.ActiveSelf);
        Assert.Equal(1, f.Data.MonopolyPlayDiceNumber);
        Assert.True(start.playDiceButton!.GameObject.ActiveSelf);
        Assert.Equal("2026_3_15", f.Data.SievePlayDiceNumberTime);
    }

    [Fact]
    public void Scheduler_OpensTheCurrentBoardOnceADay_AndLeavingHandsOnToTheNextPopUp()
    {
        var store = Veteran();
        store.SetInt("PlayLevelNumber_", 3);
        // Both boards are in the list, although only one can be on, to show that the other is
        // passed over without blocking the rating prompt behind it.
        using var f = StartGame([AllAutoUIPanel.MonopolyUIPanel, AllAutoUIPanel.PlayDiceUIPanel, AllAutoUIPanel.RateUIPanel], store);
        f.Host.Step(2);
        var data = f.Data;
        Assert.True(First.IsShown, "the first board opens by itself");
        Assert.False(Second.IsShown, "only the board that is on");
        // The day of the automatic opening is stored, and this is what keeps the board shut when
        // the start screen is shown again below.
        Assert.Equal(DayStamp.Today(data.Clock), data.MonopolyBoard.AutoTimer);
        // Escape leaves the board and no more: the settings that Escape opens on the bare start screen stay shut.
        MetaKit.Press(f, Key.Escape);
        Assert.False(First.IsShown);
        Assert.False(MetaKit.Root.GetSetUIPanel().IsShown);
        Assert.True(MetaKit.Rate.IsShown, "the next due pop-up follows");
        Tap(f, MetaKit.Rate.notNowButton!);

        MetaKit.ShowStartAgain(f);
        Assert.False(First.IsShown, "once a day");
        MetaKit.NextDay(f);
        MetaKit.ShowStartAgain(f);
        f.Host.Step(2);
        Assert.True(First.IsShown);
    }
}
