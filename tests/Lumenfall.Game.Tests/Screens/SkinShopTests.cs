/*
 * Exercises the skin shop from its listing down to the effect of a bought skin on the next run.
 * Each test seeds a preference store, replaces the role table through Roles, waits for the start
 * screen and then opens the shop, which reads ownership, progress and event dates from that store.
 * Cells are found by skin id and driven by taps or keys; results are checked both on the cell and
 * in the stored data. The last test goes the whole way: start screen door, purchase, rebuilt
 * balls, run and settlement payout.
 */
using System.Text.Json.Nodes;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Testing;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Shop;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;
using static Lumenfall.Game.Tests.Screens.SkinTables;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The skin shop: which skins it lists and in what order, what each cell offers, buying, watching, and wearing.</summary>
public class SkinShopTests
{
    private static NewInternalShopUIPanel Shop => InternalUIRootUIPanel.Instance!.GetNewInternalShopUIPanel();

    /// <summary>
    /// Single throws when the skin is missing or listed twice, so each lookup also checks the
    /// listing. Cells are looked up afresh because closing the shop empties its list.
    /// </summary>
    private static CellRoleItem Cell(string name) => Shop.Cells.Single(c => c.id == name);

    private static string Listed() => string.Join(",", Shop.Cells.Select(c => c.id));

    /// <summary>
    /// False for a missing component as well as a hidden one. It looks at the object's own flag,
    /// not at whether its parents are active.
    /// </summary>
    private static bool On(Component? c) => c is { GameObject.ActiveSelf: true };

    /// <summary>One skin of every way it is won; "2" and "8" are earned by playing, "2" already owned.</summary>
    private static readonly Action<JsonObject> everyWay = Roles(
        Role("1", "None"),
        Role("2", "GameNumber"),
        Role("3", "Gold", gold: 1200, attribute: "Gold", coin: 0.1),
        Role("4", "Reward"),
        Role("5", "Lottery"),
        Role("6", "Advertising", attribute: "Hp", hp: 5),
        Role("7", "None"),
        Role("8", "GameNumber", attribute: "Hp", hp: 6),
        Role("9", "Monopoly"),
        Role("10", "PlayDice"),
        Role("11", "Login"),
        Role("12", "GameNumber"));

    /// <summary>
    /// A veteran who owns "2" and "5", has "8" at two fifths, and has filled "12" to five fifths
    /// without unlocking it. Those last two give the mystery cell and the locked but finished cell.
    /// </summary>
    private static MemoryPreferenceStore Collector()
    {
        var store = Veteran();
        store.SetInt("RoleUnlock_2", 1);
        store.SetInt("RoleUnlock_5", 1);
        store.SetInt("RoleProgress_8", 2);
        store.SetInt("RoleProgress_12", 5);
        return store;
    }

    /// <summary>
    /// An event's skin appears on the fifteenth day after its start: 14 days list nothing new, 15
    /// do. Board 0 brings "9" by its own date; once board 1 is current "9" is listed regardless,
    /// and "10" waits for the dice date.
    /// </summary>
    [Theory]
    // which dice board is current, days since each board's event started (-1 never), the event skins listed
    [InlineData(0, -1, -1, "")]
    [InlineData(0, 14, -1, "")]
    [InlineData(0, 15, -1, "9")]
    [InlineData(1, -1, 14, "9")]
    [InlineData(1, -1, 15, "9,10")]
    public void Shop_Listing_OffersWhatCanBeWonHereWithTheSkinsEarnedByPlayingLast(int board, int monopolyDays, int diceDays, string events)
    {
        var store = Collector();
        store.SetInt("MonopolyPlayDiceNumber_", board);
        // A fixed start time is given to the fixture too, so the stamps computed from it are
        // exactly 14 or 15 days old whatever day the test runs.
        var now = new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);
        store.SetString("SieveNumberTime_", monopolyDays < 0 ? "-1" : DayStamp.Format(now.AddDays(-monopolyDays)));
        store.SetString("SievePlayDiceNumberTime_", diceDays < 0 ? "-1" : DayStamp.Format(now.AddDays(-diceDays)));
        using var f = new RunFixture(store: store, tables: everyWay, start: now);
        UntilStartScreen(f);
        // The start screen's dice slot may have moved on to the second board (these tables have no board cells, so a
        // started first board counts as finished); the row's state is put back for the shop to read.
        f.Data.Store.SetInt("MonopolyPlayDiceNumber_", board);
        f.Data.Store.SetString("SieveNumberTime_", monopolyDays < 0 ? "-1" : DayStamp.Format(now.AddDays(-monopolyDays)));
        f.Data.Store.SetString("SievePlayDiceNumberTime_", diceDays < 0 ? "-1" : DayStamp.Format(now.AddDays(-diceDays)));
        // Checked before the shop opens, so that the unlock seen afterwards can only come from
        // opening it.
        Assert.Equal(0, f.Data.GetRoleUnlock("7"));

        Shop.Show();
        // For the events "9,10" this reads 1,3,5,6,7,9,10,2,8,12. Skins earned by playing close
        // the list even when owned, like "2", and "4" and "11" are absent in all rows.
        var expected = "1,3,5,6,7" + (events.Length > 0 ? "," + events : "") + ",2,8,12";
        Assert.Equal(expected, Listed());
        // A skin won by nothing at all is the player's as soon as the shop has been opened.
        Assert.Equal(1, f.Data.GetRoleUnlock("7"));
        Assert.Equal(0, f.Data.GetRoleUnlock("4"));
    }

    [Fact]
    public void Cell_ByItsState_OffersOneButtonAndATapSelectsAllButAMystery()
    {
        var store = Collector();
        // With the second board current, "9" is listed without any event date, so its cell can be
        // checked.
        store.SetInt("MonopolyPlayDiceNumber_", 1);
        using var f = new RunFixture(store: store, tables: everyWay);
        UntilStartScreen(f);
        Shop.Show();
        // The preview turns only after its skin has loaded, so it is waited for and not read
        // straight after Show.
        f.UntilLoaded(() => Shop.PreviewRole == "1", "the worn skin never turned in the preview");

        // cell, the button shown (in use, use, gold, lock or none), its caption
        (string Cell, string Button, string Caption)[] table =
        [
            ("1", "inUse", ""),
            ("2", "use", ""),
            ("3", "gold", "x1200"),
            ("5", "use", ""),
            ("6", "lock", "0/1"),
            ("8", "none", ""),
            ("9", "lock", "0/1"),
            ("12", "lock", "0/1"),
        ];
        foreach (var (name, shown, caption) in table)
        {
            var c = Cell(name);
            var buttons = new (string, Button?)[] { ("inUse", c.inUseButton), ("use", c.useButton), ("gold", c.goldButton), ("lock", c.lockButton) };
            // All four buttons are compared, so a second one showing fails as well; the kind
            // "none" matches no button and demands that all are off.
            foreach (var (kind, b) in buttons) Assert.True(On(b) == (kind == shown), $"skin {name}: {kind} button shown {On(b)}");
            if (shown == "gold") Assert.Equal(caption, c.goldNumber!.Value);
            if (shown == "lock") Assert.Equal(caption, c.adNumber!.Value);
        }
        Assert.True(Cell("1").goSelected!.ActiveSelf);
        Assert.True(On(Cell("8").mysteryText) && Cell("8").nameText!.Value == "???");
        Assert.Same(Shop.goSprite, Cell("8").head!.Sprite);
        // The table gives "8" six hearts, but a mystery must not give its bonus away.
        Assert.False(Cell("8").goHp!.ActiveSelf);
        Assert.Equal(" : 5", Cell("6").goHpText!.Value);
        Assert.Equal("+10%", Cell("3").goGoldText!.Value);

        // A mystery ignores the tap; any other cell takes the mark and the preview.
        Tap(f, Cell("8").button!);
        Assert.False(Cell("8").goSelected!.ActiveSelf);
        Assert.True(Cell("1").goSelected!.ActiveSelf);
        Tap(f, Cell("3").button!);
        Assert.True(Cell("3").goSelected!.ActiveSelf);
        Assert.False(Cell("1").goSelected!.ActiveSelf);
        f.UntilLoaded(() => Shop.PreviewRole == "3", "the tapped skin never turned in the preview");
        Assert.Equal("Crystal Collection +10%", Shop.previewBonus!.Value);
        // Tapping a cell only marks and previews the skin; the worn one stays until a button is
        // pressed.
        Assert.Equal("1", f.Data.GetSelectedRole());

        // In the debug build every listed skin shows as owned; the ones not on offer stay out.
        Shop.Hide();
        // Set while the shop is closed, so that the next Show builds its cells with the flag
        // already on.
        Launch.Instance!.isDebug = true;
        Shop.Show();
        Assert.DoesNotContain("4", Listed().Split(','));
        Assert.All(Shop.Cells, c => Assert.True(On(c.useButton) || On(c.inUseButton), "skin " + c.id + " shows as locked"));
    }

    /// <summary>
    /// The price of "3" is 1200. Holding exactly that buys it and leaves 0; holding 1199 buys
    /// nothing, keeps the 1199, and opens the gold offer with a tip on the cell.
    /// </summary>
    [Theory]
    // gold held, bought
    [InlineData(1200, true)]
    [InlineData(1199, false)]
    public void GoldButton_AtExactlyThePrice_BuysAndWears_WithLessOpensTheGoldOffer(int gold, bool bought)
    {
        var store = Collector();
        store.SetInt("PlayerGold", gold);
        using var f = new RunFixture(store: store, tables: everyWay);
        UntilStartScreen(f);
        Shop.Show();
        Tap(f, Cell("3").goldButton!);

        Assert.Equal(bought ? 1 : 0, f.Data.GetRoleUnlock("3"));
        Assert.Equal(bought ? 0 : gold, f.Data.PlayerGold);
        Assert.Equal(bought ? "3" : "1", f.Data.GetSelectedRole());
        var offer = InternalUIRootUIPanel.Instance!.GetGoldUIPanel();
        Assert.Equal(!bought, offer.GameObject.ActiveSelf);
        Assert.Equal(!bought, Cell("3").goTips!.ActiveSelf);
        if (bought)
        {
            Assert.True(On(Cell("3").inUseButton) && Cell("3").goSelected!.ActiveSelf);
            // Wearing the new skin has to update the old cell too, or two skins would show as in
            // use.
            Assert.True(On(Cell("1").useButton) && !Cell("1").goSelected!.ActiveSelf);
        }
        else Assert.Equal(CellRoleItem.NO_CRYSTAL, Cell("3").goTipsText!.Value);
    }

    /// <summary>
    /// A skin that asks for 0 advertisements still takes one, so its caption starts at 0/1.
    /// </summary>
    [Theory]
    // advertisements the skin asks for, advertisements it takes
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void LockButton_WatchedAds_CountUpAndTheLastUnlocksAndWearsTheSkin(int adNumber, int needed)
    {
        using var f = new RunFixture(store: Veteran(), tables: Roles(Role("1", "None"), Role("6", "Advertising", ads: adNumber)), dataDirectory: HouseAds());
        UntilStartScreen(f);
        Shop.Show();
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        for (var watched = 0; watched < needed; watched++)
        {
            // Read before each advertisement: with three needed the captions run 0/3, 1/3, 2/3,
            // and the skin must still be locked at each of them.
            Assert.Equal($"{watched}/{needed}", Cell("6").adNumber!.Value);
            Assert.Equal(0, f.Data.GetRoleUnlock("6"));
            // Each round waits again, because the next advertisement has to load after the
            // previous one was shown.
            f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
            Tap(f, Cell("6").lockButton!);
            f.Host.StepSeconds(1.2f);
            Assert.True(network.CurrentShow!.Close());
            f.Host.Step();
        }
        Assert.Equal(needed, f.Data.GetAdUnlockRoleNumber("6"));
        Assert.Equal(1, f.Data.GetRoleUnlock("6"));
        Assert.Equal("6", f.Data.GetSelectedRole());
        Assert.True(On(Cell("6").inUseButton));
        Assert.False(On(Cell("6").lockButton) || On(Cell("6").adNumber));
    }

    [Fact]
    public void LockButton_WithoutAnAd_SaysSoAndCountsNothing()
    {
        // No advertisement directory is given, so the tap has nothing to show and must leave the
        // count at 0/2.
        using var f = new RunFixture(store: Veteran(), tables: Roles(Role("1", "None"), Role("6", "Advertising", ads: 2)));
        UntilStartScreen(f);
        Shop.Show();
        Tap(f, Cell("6").lockButton!);
        Assert.True(Cell("6").goTips!.ActiveSelf);
        Assert.Equal(CellRoleItem.NO_ADVERTISING, Cell("6").goTipsText!.Value);
        Assert.Equal(0, f.Data.GetAdUnlockRoleNumber("6"));
        Assert.Equal("0/2", Cell("6").adNumber!.Value);
    }

    [Fact]
    public void Keys_MoveTheFocusOverTheGrid_PressTheFocusedCellsButton_AndEscapeClosesTheTopmostFirst()
    {
        var store = Veteran();
        // Exactly the price of "2", so buying it empties the purse and the later try at "3" must
        // fail.
        store.SetInt("PlayerGold", 100);
        using var f = new RunFixture(store: store, tables: Roles(Role("1", "None"), Role("2", "Gold", gold: 100), Role("3", "Gold", gold: 500)));
        UntilStartScreen(f);
        Shop.Show();
        Assert.True(Cell("1").goFocus!.ActiveSelf);

        PressKey(f, Key.Right);
        // An arrow key moves the mark along with the focus, so Enter acts on the cell that is also
        // selected.
        Assert.True(Cell("2").goFocus!.ActiveSelf && Cell("2").goSelected!.ActiveSelf);
        PressKey(f, Key.Enter);
        Assert.Equal("2", f.Data.GetSelectedRole());
        Assert.Equal(0, f.Data.PlayerGold);

        PressKey(f, Key.Right);
        PressKey(f, Key.Enter);
        var offer = InternalUIRootUIPanel.Instance!.GetGoldUIPanel();
        Assert.True(offer.GameObject.ActiveSelf, "too little gold opened no offer");
        // The offer lies above the shop; one press may close only the offer, and a second one
        // closes the shop.
        PressKey(f, Key.Escape);
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.True(Shop.IsShown);
        PressKey(f, Key.Escape);
        Assert.False(Shop.IsShown);
    }

    /// <summary>
    /// A heart bonus sets the count and is not added: hp 5 gives 5 hearts, not 3 + 5. The gold
    /// bonus multiplies the payout: 14 x 1.5 = 21.
    /// </summary>
    [Theory]
    // the skin bought and worn: its bonus, hearts at the start of the next run, the settlement's plain payout
    [InlineData("None", 0, 0.0, 3, 14)]
    [InlineData("Hp", 5, 0.0, 5, 14)]
    [InlineData("Gold", 0, 0.5, 3, 21)]
    public void StartDoor_OpensTheShop_AndTheSkinBoughtThereChangesTheNextRun(string attribute, int hp, double coin, int hearts, int paid)
    {
        var store = Veteran();
        store.SetInt("PlayerGold", 500);
        store.SetInt("RoleUnlockRedPoint_", 1);
        // Six songs at three stars: a player this good starts with the game's hearts, or the skin's.
        for (var i = 1; i <= 6; i++) store.SetInt("MusicStarCrownCount_extra" + i, 3);
        var tables = Roles(Role("1", "None"), Role("3", "Gold", gold: 500, attribute: attribute, hp: hp, coin: coin, settlement: 2));
        // Both table changes apply to the same document: the skins first, then the extra songs
        // that the seeded star counts belong to.
        using var f = new RunFixture(store: store, tables: t =>
        {
            tables(t);
            ExtraSongs(6)(t);
        });
        var ctrl = UntilStartScreen(f);
        var start = InternalStartPlayUIPanel.Instance!;
        Assert.True(start.goShopRedPoint!.ActiveSelf);
        // The hearts before the purchase, so that a later 5 can only come from the skin.
        Assert.Equal(3, ctrl.hp);

        var door = start.doorRow!.Door(StartDoor.Shop)!;
        Assert.True(door.GameObject.ActiveInHierarchy, "the shop has no door on the start screen");
        Tap(f, door);
        Assert.True(Shop.IsShown);
        // Opening the shop clears the red point on the screen and in the store, so it does not
        // return with the next start.
        Assert.False(start.goShopRedPoint.ActiveSelf);
        Assert.Equal(0, f.Data.RoleUnlockRedPoint);

        Tap(f, Cell("3").goldButton!);
        Assert.Equal("3", f.Data.GetSelectedRole());
        PressKey(f, Key.Escape);
        Assert.False(Shop.IsShown);
        Assert.Empty(Shop.goAllItem);
        // Closing the shop with another skin worn rebuilds the balls over some frames. Hearts are
        // read only once the controller is ready and has a main ball again.
        f.UntilLoaded(() => ctrl is { ready: true, mainBall: not null }, "the balls were never rebuilt in the new skin");
        Assert.Equal(hearts, ctrl.hp);

        Tap(f, start.playButton!);
        RollUntil(f, () => SettlementUIPanel.Instance!.IsShown, "the run was never settled");
        // The payout base is compared after a real run, so the gold bonus is seen through play and
        // settlement and not just in the table.
        Assert.Equal(paid, SettlementUIPanel.Instance!.BaseGold);
    }
}
