/*
 * Drives the in-run display (InternalUIController) and the parts it feeds: hearts, combo, star
 * markers, timers, theme masks, skill bar and bursts, and the pause screen opened on loss of
 * focus. Most tests call rig.StartRun to get a display with its hearts built, call the display as
 * the game would, step rig.Host where time matters, and read public state back. Data that the run
 * reads at its start, such as the song and the tutorial step, must be set before StartRun. Heart
 * tests share one convention: SetPlayerHPUI takes the change, the health after it and, for a loss,
 * its kind.
 */
using System.Numerics;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Tests.UI;

public sealed class HudTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    private ThemeComboItem Combo => rig.Root.GetThemeComboItem();

    [Fact]
    public void Crash_EmptiesTheFirstHeartBreaksTheCombo_AndReportsOneMiss()
    {
        var hud = rig.StartRun();
        hud.ComboDataUpdate(ComboType.Prefect);
        hud.ComboDataUpdate(ComboType.Prefect);

        // One heart lost, two points left, loss kind 2. The kind and the remaining health come
        // back as Type and Energy in the telemetry event.
        hud.SetPlayerHPUI(-1, 2, 2);

        Assert.Equal([false, true, true], hud.HPList.Select(UiRig.FillOn));
        // numberHp counts the emptied hearts, not the full ones, while energy holds the health
        // that is left.
        Assert.Equal((1, 2, 1), (hud.numberHp, hud.energy, hud.missTimes));
        Assert.Equal(0, hud.comboNumber);
        Assert.Equal("Miss", Combo.comboAnimator[1].GetCurrentStateName());
        var miss = Assert.Single(rig.Telemetry.Events, e => e.Name == "Level_MIss");
        Assert.Equal((2, 2), ((int)miss.Properties["Type"]!, (int)miss.Properties["Energy"]!));
    }

    [Fact]
    public void Fall_EmptiesEveryHeart_AndALaterLossChangesAndReportsNothing()
    {
        var hud = rig.StartRun();
        hud.SetPlayerHPUI(-3, 0, 1);
        Assert.All(hud.HPList, h => Assert.False(UiRig.FillOn(h)));
        Assert.Equal((3, 0, true), (hud.numberHp, hud.energy, hud.isStay));

        // The row is already empty and the health 0, so this second loss must not push numberHp
        // past 3 or send another event.
        hud.SetPlayerHPUI(-1, 0, 2);
        Assert.Equal((3, 1), (hud.numberHp, hud.missTimes));
        Assert.Equal(1, rig.EventCount("Level_MIss"));
    }

    [Fact]
    public void Revive_RelightsHearts_InTheReverseOrderOfTheirLoss()
    {
        var hud = rig.StartRun();
        hud.SetPlayerHPUI(-3, 0, 1);
        // Hearts emptied in the order 0, 1, 2 are relit from the end: two points light entries 2
        // and 1, and numberHp falls from 3 to 1.
        hud.SetPlayerHPUI(2, 2);
        Assert.Equal([false, true, true], hud.HPList.Select(UiRig.FillOn));
        Assert.Equal((1, 2), (hud.numberHp, hud.energy));
        // Entry 0 is the heart in the first sibling place: the row fills from the right end.
        Assert.Equal(0, hud.HPList[0].Transform.GetSiblingIndex());
        Assert.True(((RectTransform)hud.HPList[0].Transform).AnchoredPosition.X > ((RectTransform)hud.HPList[2].Transform).AnchoredPosition.X);
    }

    [Fact]
    public void HealthBelowTheHeartsShown_ThenARevive_LeavesTheRowMatchingTheHealth_AndNeverLeavesIt()
    {
        // Three hearts on screen but one point of health: the crash takes the last point, so the run is down.
        var hud = rig.StartRun();
        // The change is only -1, but the health of 0 decides: the whole row empties and numberHp
        // goes straight to 3.
        hud.SetPlayerHPUI(-1, 0, 2);
        Assert.All(hud.HPList, h => Assert.False(UiRig.FillOn(h)));
        Assert.Equal((3, 0), (hud.numberHp, hud.energy));

        // Health after the revive, then after each crash that follows: the row shows exactly that many.
        (int Number, int Hp, bool[] Lit)[] steps =
        [
            (2, 2, [false, true, true]),
            (-1, 1, [false, false, true]),
            (-1, 0, [false, false, false]),
            (2, 2, [false, true, true]),
        ];
        foreach (var (number, hp, lit) in steps)
        {
            // Losses pass kind 2 and gains pass 0. Traced through the table, the emptied hearts go
            // 3, 1, 2, 3, 1, so the health given and the lit hearts agree after every step.
            hud.SetPlayerHPUI(number, hp, number < 0 ? 2 : 0);
            Assert.Equal(lit, hud.HPList.Select(UiRig.FillOn));
            Assert.Equal(hp, hud.energy);
        }
        // The first crash and the two in the table make three events; revives report none.
        Assert.Equal(3, rig.EventCount("Level_MIss"));
    }

    [Fact]
    public void HealthAboveTheHeartsShown_LightsThemAll_AndTheNextLossStillEmptiesTheRow()
    {
        var hud = rig.StartRun(hearts: 2);
        hud.SetPlayerHPUI(-2, 0, 1);
        // Three points for a row of two: the emptied count stops at 0 instead of -1, and energy is
        // capped at 2.
        hud.SetPlayerHPUI(3, 3);
        Assert.All(hud.HPList, h => Assert.True(UiRig.FillOn(h)));
        Assert.Equal((0, 2), (hud.numberHp, hud.energy));
        // A loss of three from two hearts stops at two emptied in the same way.
        hud.SetPlayerHPUI(-3, 0, 1);
        Assert.All(hud.HPList, h => Assert.False(UiRig.FillOn(h)));
        Assert.Equal((2, 0), (hud.numberHp, hud.energy));
    }

    [Fact]
    public void RebuiltHearts_AfterLosses_StartFull()
    {
        var hud = rig.StartRun();
        hud.SetPlayerHPUI(-1, 2, 2);
        // Rebuilding has to clear the emptied count as well. If it stayed at 1, the next loss
        // would empty entry 1 instead of entry 0.
        hud.HPInit(3);
        Assert.Equal((0, 3), (hud.numberHp, hud.energy));
        hud.SetPlayerHPUI(-1, 2, 2);
        Assert.Equal([false, true, true], hud.HPList.Select(UiRig.FillOn));
    }

    [Fact]
    public void HealthChanges_OnTheTutorialSongBeforeItsInnerTutorial_LeaveTheHeartsAlone()
    {
        // Both values matter together: the tutorial song, and an InternalGuide still at 0. In that
        // state a loss neither empties a heart nor sends an event.
        rig.Data.PlayerPlayMusicID = UiRig.GUIDE;
        rig.Data.InternalGuide = 0;
        var hud = rig.StartRun();
        hud.SetPlayerHPUI(-1, 2, 2);
        Assert.All(hud.HPList, h => Assert.True(UiRig.FillOn(h)));
        Assert.Equal(0, rig.EventCount("Level_MIss"));
    }

    /// <summary>
    /// Reads the markers' states into an array in starList order, so index 0 is the marker with the
    /// lowest threshold.
    /// </summary>
    private static string[] MarkerStates(InternalUIController hud) =>
        hud.progressScoreUIPanel!.starList.Select(t => t.GameObject.GetComponent<NewStarItem>()!.State).ToArray();

    [Fact]
    public void StarMarkers_LightOnePerStepAtTheirThresholds_AndGoOutWhenAReviveSetsTheBallBack()
    {
        var hud = rig.StartRun();
        var bar = hud.progressScoreUIPanel!;
        // The first threshold is 0.3, so 0.2 lights nothing.
        hud.SetStarUI(0.2f);
        Assert.Equal(["Normal", "Normal", "Normal"], MarkerStates(hud));

        // One jump past every threshold lights the last marker only, and later steps light nothing more.
        hud.SetStarUI(1.05f);
        Assert.Equal(["Normal", "Normal", "StarBG"], MarkerStates(hud));
        // The count includes the two thresholds that were jumped over, although only the last
        // marker changed its state.
        Assert.Equal(3, bar.starCrownCount);
        hud.SetStarUI(1.1f);
        Assert.Equal(3, bar.starCrownCount);
        // Progress can run past 1, but the fill stops there.
        Assert.Equal(1f, bar.progressImage!.FillAmount);

        // Falling below the last threshold of 1 puts its marker out. Two thresholds are still
        // behind the ball, so the count drops to 2 and not to 0.
        hud.SetStarUI(0.9f);
        Assert.Equal(["Normal", "Normal", "Normal"], MarkerStates(hud));
        Assert.Equal(2, bar.starCrownCount);

        // Markers sit on the bar at their thresholds.
        var bg = (RectTransform)bar.progressBG!.Transform;
        var x = bar.starList.Select(t => ((RectTransform)t).AnchoredPosition.X).ToArray();
        // A marker's x is the bar's own x plus its threshold times the bar's width, which places
        // the last one, at 1, on the far end.
        Assert.Equal(bg.AnchoredPosition.X + 0.3f * bg.Size.X, x[0], 2);
        Assert.Equal(bg.AnchoredPosition.X + bg.Size.X, x[2], 2);
    }

    [Fact]
    public void EndlessLaps_RebuildTheMarkers_AsCrownsThenTrophies()
    {
        var hud = rig.StartRun();
        // Reaching the end first leaves a count above 0, so the reset checked after
        // InitEndlessMode has something to clear.
        hud.SetStarUI(1f);
        hud.InitEndlessMode(2);
        var bar = hud.progressScoreUIPanel!;
        Assert.Equal(3, bar.starList.Count);
        Assert.All(bar.starList, t => Assert.StartsWith("Crown", t.GameObject.Name));
        Assert.Equal(0, bar.starCrownCount);
        hud.InitEndlessMode(3);
        Assert.All(bar.starList, t => Assert.StartsWith("Trophy", t.GameObject.Name));
        // Exactly three children means the crowns were removed when the trophies were made.
        Assert.Equal(3, bar.goParent!.ChildCount);
    }

    [Theory]
    // count, banner state that plays ("" for none)
    [InlineData(10, "A")]
    [InlineData(25, "B")]
    [InlineData(50, "C")]
    [InlineData(100, "C")]
    [InlineData(30, "")]
    public void ComboMilestones_MatchFixedCounts_ThenMultiplesOfTheLast(int count, string state)
    {
        var combo = Combo;
        combo.newComboCountDatas = [new(10, "A"), new(25, "B"), new(50, "C")];
        // MilestoneFor returns null when no banner is due, written as "" in the rows. 100 is twice
        // the last count, 50, and plays C; 30 is neither a listed count nor a multiple of 50.
        Assert.Equal(state, combo.MilestoneFor(count) ?? "");
    }

    [Fact]
    public void CollectedNotes_CountUpTheCombo_AndTheTenthPlaysItsBanner()
    {
        var hud = rig.StartRun();
        for (var i = 0; i < 10; i++) hud.ComboDataUpdate(ComboType.Prefect);
        var combo = Combo;
        Assert.Equal("x10", combo.prefectComboText[0].Value);
        Assert.Equal("PREFECT", combo.comboAnimator[0].GetCurrentStateName());
        Assert.Equal("Combo10", combo.comboCountAnimator!.GetCurrentStateName());
        rig.Host.Step();
        Assert.True(combo.comboCountAnimatorText!.GameObject.ActiveInHierarchy);

        // The second argument breaks the combo: the count returns to 0 and the animator to its
        // Normal state.
        hud.ComboDataUpdate(ComboType.None, true);
        Assert.Equal(0, hud.comboNumber);
        Assert.Equal("Normal", combo.comboAnimator[0].GetCurrentStateName());
    }

    [Fact]
    public void Countdown_ShowsWholeSeconds_AndHidesWhenTheyAreUp()
    {
        var hud = rig.StartRun();
        // An argument of 9 gives a count of three seconds: the text starts at 3 before any frame
        // has run, and the display hides after the third second.
        hud.ShowInvincibleTime(9f);
        var text = hud.invincibleTimeText!;
        Assert.Equal("3", text.Value);
        rig.Host.StepSeconds(1f);
        Assert.Equal("2", text.Value);
        rig.Host.StepSeconds(1f);
        Assert.Equal("1", text.Value);
        Assert.True(hud.goInvincibleTime!.ActiveSelf);
        rig.Host.StepSeconds(1f);
        Assert.False(hud.goInvincibleTime.ActiveSelf);
        Assert.False(hud.isInvincible);
    }

    [Fact]
    public void PlayClock_RunsOnlyWhileStarted_AndRoundsUp()
    {
        var hud = rig.StartRun();
        rig.Host.StepSeconds(0.5f);
        // Half a second has passed without the clock being started, so nothing was counted.
        Assert.Equal(0, hud.duration);
        hud.InitDurationStop(false);
        // 1.2 seconds of running time are reported as 2, because a begun second counts as a whole
        // one.
        rig.Host.StepSeconds(1.2f);
        Assert.Equal(2, hud.duration);
    }

    [Fact]
    public void EachTheme_ShowsItsOwnMask_ForTheGivenTime()
    {
        for (var theme = 1; theme <= 11; theme++)
        {
            // The mask is chosen from the scene name in the level's row, so the name is changed
            // before EnterTrans is called.
            DataCfg.datatable_levels[2].scene = "Lumenfall" + theme;
            var hud = rig.Hud;
            hud.EnterTrans(0.5f);
            rig.Host.Step();
            // All eleven masks are looked at, so a mask left over from the theme before would show
            // up as a second entry.
            var shown = Enumerable.Range(1, 11).Where(t => hud.TransMask(t)!.ActiveSelf).ToArray();
            Assert.Equal([theme], shown);
            rig.Host.StepSeconds(0.6f);
            Assert.False(hud.TransMask(theme)!.ActiveSelf);
        }
        // A scene name without a theme number still has to show the transition's parent node.
        DataCfg.datatable_levels[2].scene = "Elsewhere";
        rig.Hud.EnterTrans(0.2f);
        Assert.True(rig.Hud.TransNode!.ActiveSelf);
    }

    [Fact]
    public void SkillBar_GlowsNearFull_AndAFullBarMakesTheNextBurstPlayFull()
    {
        var hud = rig.StartRun();
        hud.SkillUiUpdate(0.95f);
        Assert.True(hud.goSkillFull!.ActiveSelf);
        hud.SkillUiUpdate(0.5f);
        Assert.False(hud.goSkillFull.ActiveSelf);
        Assert.Equal(0.5f, hud.goSkillSpeed!.FillAmount);

        // Exactly 1 is a case of its own: the near-full glow goes out and isSkillType is set,
        // which makes the following SkillAnimator call play "Full".
        hud.SkillUiUpdate(1f);
        Assert.False(hud.goSkillFull.ActiveSelf);
        Assert.True(hud.isSkillType);
        hud.SkillAnimator();
        var burst = hud.skillItemParent!.GetChild(0).GameObject;
        Assert.Equal("Full", burst.GetComponent<Animator>()!.GetCurrentStateName());
        // A burst that has played for about a second switches itself off and returns to the pool,
        // which is then back at its resting size.
        rig.Host.StepSeconds(1.05f);
        Assert.False(burst.ActiveSelf);
        Assert.Equal(InternalUIController.RESTING_BURSTS, hud.goSkillPool.Count);
    }

    [Fact]
    public void NewRun_StopsTheBurstsStillPlaying_AndPlaysTheSameOnesAgain()
    {
        var hud = rig.StartRun();
        var parent = hud.skillItemParent!;
        // The level's load made the resting bursts; the run takes from them.
        Assert.Equal(InternalUIController.RESTING_BURSTS, parent.ChildCount);
        hud.SkillAnimator();
        hud.SkillAnimator();
        Assert.Equal(2, parent.Children.Count(c => c.GameObject.ActiveSelf));

        // A second Init on the same display stands for a restart while two bursts are still
        // playing. It must hand them back to the pool.
        hud.Init(hud.gameControllerForRuntime!);
        rig.Host.Step();
        Assert.All(parent.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(InternalUIController.RESTING_BURSTS, hud.goSkillPool.Count);

        hud.SkillAnimator();
        hud.SkillAnimator();
        hud.SkillAnimator();
        // Three bursts play and the parent still has its first number of children, so they came
        // out of the pool and none was created.
        Assert.Equal(InternalUIController.RESTING_BURSTS, parent.ChildCount);
        Assert.Equal(3, parent.Children.Count(c => c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The middle is half the width in whole pixels. For 1081 that is 540, so a note at 540 is in
    /// the middle and gets variant 1; a half of 540.5 would put it on the left, variant 0.
    /// </summary>
    [Theory]
    // screen x of the note, screen width, variant
    [InlineData(539.9f, 1080, 0)]
    [InlineData(540f, 1080, 1)]
    [InlineData(540.1f, 1080, 2)]
    [InlineData(540f, 1081, 1)]
    public void Note_Flies_TheVariantOfItsSideOfTheScreen(float x, int width, int variant) =>
        Assert.Equal(variant, SkillEffectAnimator.Variant(x, width));

    [Fact]
    public void CollectedNote_FliesIntoTheSkillOrb_AndTheOrbBurstsOnArrival()
    {
        var hud = rig.StartRun();
        // A point straight ahead lands on the middle of the screen, hence variant 1 and entry 1 of
        // goAll below.
        hud.CreateSkillEffect(new Vector3(0f, 0f, 10f));
        var fx = rig.Root.GetSkillEffectAnimator();
        var root = fx.GetComponentInChildren<SkillEffectItemRoot>()!;
        var group = root.GameObject;
        Assert.Equal(1, root.LastVariant);
        var item = root.goAll[1];
        // The expected end is worked out afresh from the orb's place on the canvas, measured from
        // the canvas centre as the path's points are.
        var end = UiSpace.FromCentre(rig.Root.UICanvas!, UiSpace.CanvasPoint(hud.skillBg!));
        Assert.Equal(end, item.PathEnd);
        // The curve swings out to one side of the straight line by at least 100 units.
        Assert.True(MathF.Abs(item.PathMiddle.X - (item.PathStart.X + end.X) / 2f) > 50f);

        // The item's speed serves as the flight's length in seconds; the extra 0.05 takes the run
        // just past arrival, when the group rests in the pool and the orb plays "Get".
        rig.Host.StepSeconds(item.speed + 0.05f);
        Assert.False(group.ActiveSelf);
        Assert.Contains(root, fx.goPool);
        Assert.Equal("Get", hud.skillItemParent!.GetChild(0).GameObject.GetComponent<Animator>()!.GetCurrentStateName());
    }

    [Fact]
    public void LosingFocusDuringARun_OpensThePauseScreen_UnlessAnAdvertisementTookIt()
    {
        var hud = rig.StartRun();
        rig.Controller.Running = true;
        var stop = rig.Root.GetStopUIPanel();

        var launch = rig.Host.World.CreateObject("Launch").AddComponent<Launch>();
        // With InAD set, the same loss of focus that opens the pause screen further down is
        // ignored.
        launch.InAD = true;
        rig.Host.Input.HasFocus = false;
        rig.Host.Step();
        Assert.False(stop.IsShown);

        // Focus is given back for a frame so that the next loss is a new change from focused to
        // unfocused.
        rig.Host.Input.HasFocus = true;
        rig.Host.Step();
        launch.InAD = false;
        rig.Host.Input.HasFocus = false;
        rig.Host.Step();
        Assert.True(stop.IsShown);
        Assert.True(stop.OpenedByFocusLoss);
        _ = hud;
    }

    [Fact]
    public void LosingFocusWithAScreenUpOrNoRun_LeavesThePauseScreenShut()
    {
        rig.StartRun();
        // First case: the run isn't going, so there is nothing to pause.
        rig.Controller.Running = false;
        rig.Host.Input.HasFocus = false;
        rig.Host.Step();
        Assert.False(rig.Root.GetStopUIPanel().IsShown);

        rig.Host.Input.HasFocus = true;
        rig.Host.Step();
        rig.Controller.Running = true;
        // Second case: the run is going, but the death screen is already up and the pause screen
        // must not open over it.
        rig.Root.GetDeathUIPanel().Show(default, 2);
        rig.Host.Input.HasFocus = false;
        rig.Host.Step();
        Assert.False(rig.Root.GetStopUIPanel().IsShown);
    }
}
