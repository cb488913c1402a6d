/*
 * Follows an earned skin from a won song through the reveal panel that opens on top of the
 * settlement. Progress is stored in fifths under RoleProgress_4: each test seeds it, the
 * settlement adds one, and a watched advertisement adds another, so the seed decides whether the
 * skin ends unfinished, complete after an advertisement, or complete at once.
 * WinAndTakeThePlainGold leads to the reveal and WatchAd plays one rewarded advertisement through.
 * Three tests press the buttons themselves, and one leaves the whole way to the automatic player.
 * Both panels must close before the next song counts as reached.
 */
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Testing;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Skins;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;
using static Lumenfall.Game.Tests.Screens.SkinTables;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The reveal after a settlement: how far the earned skin has filled, a watched advertisement's fifth, and taking or leaving it.</summary>
public class SkinRevealTests
{
    private static SettlementUIPanel Settle => SettlementUIPanel.Instance!;
    /// <summary>
    /// Asked from the root panel on each use, so it needs a running fixture whose screens have been
    /// built.
    /// </summary>
    private static NewSkinUIPanel Reveal => InternalUIRootUIPanel.Instance!.GetNewSkinUIPanel();

    /// <summary>Skin "4" is earned by playing and adds hearts; "5" is the next one.</summary>
    private static readonly Action<System.Text.Json.Nodes.JsonObject> earned = Roles(
        Role("1", "None"),
        Role("4", "GameNumber", attribute: "Hp", hp: 5, settlement: 2),
        Role("5", "GameNumber", attribute: "Gold", coin: 0.15, settlement: 3));

    /// <summary>Wins the song and takes the plain payout; answers when the coins have landed and the hand-over is done.</summary>
    private static void WinAndTakeThePlainGold(RunFixture f)
    {
        // The order matters: the run must be settled, then the decline button needs about a second
        // to appear, and only when isSettlement has dropped are the coins in and the reveal ready
        // to check.
        Tap(f, InternalStartPlayUIPanel.Instance!.playButton!);
        RollUntil(f, () => Settle.IsShown, "the run was never settled");
        f.Host.StepSeconds(1.1f);
        Tap(f, Settle.noThanksButton!);
        f.StepUntil(() => !f.Data.isSettlement, "the coins never landed", 600);
    }

    /// <summary>
    /// Plays one rewarded advertisement from the given button to its end. It waits until one is
    /// loaded, because a tap before that only brings up the notice, and it needs a fixture built
    /// with HouseAds.
    /// </summary>
    private static HouseAdShow WatchAd(RunFixture f, Button button)
    {
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
        Tap(f, button);
        var card = network.CurrentShow;
        Assert.NotNull(card);
        Assert.Equal(AdFormat.Rewarded, card.Format);
        // The show has to run for a while before Close answers true; the step after closing gives
        // the game a frame to act on the reward before the caller checks it.
        f.Host.StepSeconds(1.2f);
        Assert.True(card.Close());
        f.Host.Step();
        return card;
    }

    [Fact]
    public void Reveal_AfterASettlement_ShowsTheNewFifthsAndAWatchedAdFillsOneMore()
    {
        var store = Veteran();
        // One fifth stored beforehand plus one from the settlement makes two, shown as 40%; the
        // advertisement makes it three, or 60%.
        store.SetInt("RoleProgress_4", 1);
        using var f = new RunFixture(store: store, tables: earned, dataDirectory: HouseAds());
        UntilStartScreen(f);
        WinAndTakeThePlainGold(f);

        Assert.True(Reveal.IsShown, "the settlement went on without the reveal");
        Assert.True(Settle.IsShown, "the settlement closed before the reveal was done with");
        Assert.Equal("4", Reveal.roleAssets!.Name);
        Assert.Equal(2, f.Data.GetRoleProgress("4"));
        Assert.Equal("40%", Reveal.roleProgressText!.Value);
        Assert.Equal(0.4f, Reveal.Lerp, 3);
        Assert.Equal(0.4f, Reveal.roleProgressImage!.FillAmount, 3);
        Assert.True(Reveal.adButton!.GameObject.ActiveSelf && Reveal.nextLevelButton!.GameObject.ActiveSelf);
        // Taking and declining belong to a finished skin; at 40% only the advertisement and the
        // way on are offered.
        Assert.False(Reveal.unLock!.GameObject.ActiveSelf || Reveal.noThanks!.GameObject.ActiveSelf);
        Assert.True(Reveal.goSkill!.ActiveSelf);
        Assert.Equal("HP : 5", Reveal.cotentText!.Value);
        Assert.Same(Reveal.PreviewTexture, Reveal.roleImage!.Texture);
        // The previews are indexed from zero while the table's settlement number starts at one:
        // skin "4" has settlement 2 and uses index 1, skin "5" has 3 and would use index 2.
        Assert.True(Reveal.settlementLsit[1].ActiveInHierarchy, "the skin's own preview is not the one shown");
        Assert.False(Reveal.settlementLsit[2].ActiveSelf);

        WatchAd(f, Reveal.adButton);
        Assert.Equal(3, f.Data.GetRoleProgress("4"));
        // The stored count rises at once and the button goes with it, so this visit offers no
        // second advertisement; text and bar catch up over the next half second.
        Assert.False(Reveal.adButton.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.5f);
        Assert.Equal("60%", Reveal.roleProgressText.Value);
        Assert.Equal(0.6f, Reveal.Lerp, 3);
        Assert.True(Reveal.nextLevelButton.GameObject.ActiveSelf);
        Assert.False(Reveal.unLock.GameObject.ActiveSelf);

        var next = f.Data.nextPlayMusicInfoItemID;
        Tap(f, Reveal.nextLevelButton);
        f.StepUntil(() => !Reveal.IsShown && !Settle.IsShown, "the reveal never went on to the next song", 60);
        Assert.Equal(next, f.Data.PlayerPlayMusicID);
        // Leaving an unfinished skin neither unlocks it nor puts the red point on the shop.
        Assert.Equal(0, f.Data.GetRoleUnlock("4"));
        Assert.Equal(0, f.Data.RoleUnlockRedPoint);
    }

    [Fact]
    public void AutoPlayer_AtTheReveal_WatchesTheVideoWaitsForTheFillAndGoesOn()
    {
        var store = Veteran();
        store.SetInt("RoleProgress_4", 1);
        using var f = new RunFixture(store: store, tables: earned, dataDirectory: HouseAds());
        var screens = AutoScreens.Install(f.Host.World, 1);
        // Stays null until the automatic player reports its exit code, which is what the wait
        // below ends on.
        int? status = null;
        screens.Finished += code => status = code;
        var steps = new List<string>();
        var shown = new List<string>();
        screens.Stepped += step =>
        {
            steps.Add(step);
            // Steps are noted with the percentage on screen at that moment, and only while the
            // reveal is open. This is how the test sees that the player went on at 60%, after the
            // fill, and not while the bar was still moving.
            if (Reveal is { IsShown: true } r) shown.Add(step + " at " + r.roleProgressText!.Value);
        };
        f.UntilLoaded(() => status is not null, "the automatic player never finished");

        Assert.Equal(AutoScreens.EXIT_OK, status);
        // One fifth seeded, one from the settlement and one from the video.
        Assert.Equal(3, f.Data.GetRoleProgress("4"));
        Assert.Contains("watched a video for one more fifth of the skin at 40%", shown);
        Assert.Contains("went on from the skin reveal at 60%", shown);
    }

    [Fact]
    public void Reveal_AtFourFifths_TheAdCompletesTheSkinAndTakingItWearsItInTheNextSong()
    {
        var store = Veteran();
        // Three fifths plus the settlement's one gives 80%, so a single advertisement completes
        // the skin.
        store.SetInt("RoleProgress_4", 3);
        using var f = new RunFixture(store: store, tables: earned, dataDirectory: HouseAds());
        UntilStartScreen(f);
        WinAndTakeThePlainGold(f);
        Assert.Equal("80%", Reveal.roleProgressText!.Value);

        WatchAd(f, Reveal.adButton!);
        Assert.Equal(5, f.Data.GetRoleProgress("4"));
        // The switch waits for the fill to finish.
        Assert.False(Reveal.unLock!.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.6f);
        Assert.Equal("100%", Reveal.roleProgressText.Value);
        Assert.Equal(1f, Reveal.Lerp, 3);
        Assert.True(Reveal.unLock.GameObject.ActiveSelf && Reveal.noThanks!.GameObject.ActiveSelf);
        Assert.False(Reveal.adButton!.GameObject.ActiveSelf || Reveal.nextLevelButton!.GameObject.ActiveSelf);

        // Taking the finished skin costs a second advertisement; it both unlocks the skin and
        // makes it the selected one.
        WatchAd(f, Reveal.unLock);
        Assert.Equal(1, f.Data.GetRoleUnlock("4"));
        Assert.Equal("4", f.Data.GetSelectedRole());
        f.StepUntil(() => !Reveal.IsShown && !Settle.IsShown, "taking the skin never went on to the next song", 60);
        f.UntilLoaded(() => f.Ctrl is { ready: true, IsLoadingSong: false }, "the next song never loaded");
        // Checked again after loading, so the choice is seen to last into the next song.
        Assert.Equal("4", f.Data.GetSelectedRoleAssets("")!.Name);
    }

    [Fact]
    public void Reveal_OfASkinTheSettlementFinished_OffersItAtOnceAndDecliningKeepsItLocked()
    {
        var store = Veteran();
        // Four fifths plus the settlement's one is already five, so the reveal opens with the
        // choice to take or decline and no percentage. The fixture has no advertisements, which
        // makes taking it impossible here.
        store.SetInt("RoleProgress_4", 4);
        using var f = new RunFixture(store: store, tables: earned);
        UntilStartScreen(f);
        WinAndTakeThePlainGold(f);

        Assert.Equal(5, f.Data.GetRoleProgress("4"));
        Assert.True(Reveal.unLock!.GameObject.ActiveSelf && Reveal.noThanks!.GameObject.ActiveSelf);
        Assert.False(Reveal.roleProgressText!.GameObject.ActiveSelf);
        Assert.Equal(1f, Reveal.Lerp, 3);

        // Without an advertisement the notice shows and nothing is granted.
        Tap(f, Reveal.unLock);
        Assert.True(Reveal.goTapUnLock!.ActiveSelf);
        Assert.True(Reveal.IsShown);
        Assert.Equal(0, f.Data.GetRoleUnlock("4"));

        // Escape stands for declining and must lead on to the next song just as the button would.
        PressKey(f, Key.Escape);
        f.StepUntil(() => !Reveal.IsShown && !Settle.IsShown, "declining never went on to the next song", 60);
        Assert.Equal(0, f.Data.GetRoleUnlock("4"));
        Assert.Equal("1", f.Data.GetSelectedRole());
        // A finished skin left behind raises the red point, unlike the unfinished one in the first
        // test, where it stays 0.
        Assert.Equal(1, f.Data.RoleUnlockRedPoint);
        // From now on the settlement fills the next skin earned by playing.
        Assert.Equal("5", f.Data.GetGameNumberRoleInfo()!.Name);
    }
}
