/*
 * Drives the crash and start screens as a player would, by tapping buttons in a fully booted game
 * and stepping frames. Play goes from boot to a started run, a gap in the track makes the ball
 * fall, and RollUntil waits for the result. The tests then follow the ways out: the run ends at
 * once, the countdown expires, the tutorial's free revive is taken, or a rewarded ad pays for one.
 * Each revive leads back to the start screen in its continue form, where another tap resumes play.
 */
using Lumenfall.Testing;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The crash screen and the pause screen in the whole game, frame by frame.</summary>
public class CrashScreenTests
{
    /// <summary>
    /// The fall comes after the revive point at 40, so a revive can be offered. Several tests share
    /// this plan, so none may change it.
    /// </summary>
    private static readonly SampleLevelPlan fallAt44 = new() { GapFrom = 44f, GapTo = 50f };

    /// <summary>
    /// Looked up again at each use, so the value follows the game of the current fixture and is not
    /// kept from an earlier one.
    /// </summary>
    private static DeathUIPanel Death => DeathUIPanel.Instance!;
    private static InternalStartPlayUIPanel Start => InternalStartPlayUIPanel.Instance!;

    /// <summary>
    /// Starts through the real play button and not through StartRun, so the start screen's own
    /// handling is part of each test.
    /// </summary>
    private static GameControllerForRuntime Play(RunFixture f)
    {
        var ctrl = UntilStartScreen(f);
        Tap(f, Start.playButton!);
        Assert.True(ctrl.Playing, "the play button did not start the run" + f.Problems());
        return ctrl;
    }

    /// <summary>
    /// The gap at 8 comes before any revive point. The reason is shown for RUN_OVER_SECONDS, and
    /// the level resets afterwards.
    /// </summary>
    [Fact]
    public void FallBeforeAnyRevivePoint_NoReviveOffered_ShowsWhyTheRunEndedBeforeTheSongStartsOver()
    {
        using var f = new RunFixture(new SampleLevelPlan { GapFrom = 8f, GapTo = 14f }, Veteran());
        var ctrl = Play(f);
        var hud = Lumenfall.Game.UI.InternalUIController.Instance!;
        var resets = 0;
        ctrl.ReadyForStart += () => resets++;
        RollUntil(f, () => !ctrl.Running, "the ball never fell");
        Assert.False(Death.IsShown);
        Assert.True(hud.goRunOver!.ActiveInHierarchy);
        Assert.Equal("You fell off the track", hud.runOverReason!.Value);
        // The fall stays in sight for a moment instead of cutting straight to the start screen.
        f.Host.StepSeconds(1f);
        // One second is still within the display time, so nothing may have been reset yet.
        Assert.Equal(0, resets);
        Assert.False(Start.IsShown);
        f.Host.StepSeconds(GameControllerForRuntime.RUN_OVER_SECONDS);
        Assert.Equal(1, resets);
        Assert.True(Start.IsShown);
        Assert.False(hud.goRunOver.ActiveInHierarchy);
    }

    [Fact]
    public void Countdown_TicksEachSecondAndRunsOut_ThenTheSongStartsOver()
    {
        using var f = new RunFixture(fallAt44, Veteran());
        var ctrl = Play(f);
        RollUntil(f, () => Death.IsShown, "the fall never opened the crash screen");
        Assert.True(Death.goContinue!.ActiveSelf);
        Assert.False(Death.goGuide!.ActiveSelf);
        Assert.False(Death.isStop);
        var resets = 0;
        ctrl.ReadyForStart += () => resets++;

        f.Host.StepSeconds(1.5f);
        // 1.5 of 3 seconds are left: the text rounds up to 2 and the bar stands at 1.5 / 3 = 0.5.
        Assert.Equal("2", Death.countdownText!.Value);
        Assert.InRange(Death.fillAmountImage!.FillAmount, 0.45f, 0.55f);
        f.StepUntil(() => Death.isStop, "the countdown never ran out", 400);
        // 3, 2, 1 and 0 shown, and one more as it runs out.
        Assert.Equal(5, Death.Ticks);
        Assert.False(Death.continueButton!.Interactable);
        // Running out and starting over are separate steps: the button is locked at once, and the
        // reset follows a moment later.
        Assert.Equal(0, resets);

        f.Host.StepSeconds(0.35f);
        Assert.Equal(1, resets);
        Assert.False(Death.IsShown);
        Assert.True(Start.IsShown);
        Assert.False(Start.ContinueForm);
        Assert.Equal(0, ctrl.FuHuoCiShuAD);
    }

    /// <summary>
    /// The time drops to the next lower whole second: 2.4 becomes 2, but exactly 2 becomes 1, so a
    /// press on a full second still has an effect. 0.3 ends at 0 and does not go negative.
    /// </summary>
    [Theory]
    // seconds left when skip is pressed, seconds left after
    [InlineData(2.4f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(0.3f, 0f)]
    public void Skip_DropsTheRestOfTheCurrentSecond(float left, float after)
    {
        using var f = new RunFixture(fallAt44, Veteran());
        Play(f);
        RollUntil(f, () => Death.IsShown, "the fall never opened the crash screen");
        Death.countdownTime = left;
        Death.AccelerateButtonClick();
        Assert.Equal(after, Death.countdownTime, 4);
    }

    /// <summary>
    /// A revive point at 4 has been passed, but with no notes on the track nothing was collected,
    /// and that alone rules out the revive.
    /// </summary>
    [Fact]
    public void FallBeforeAnyNoteAfterTheTutorial_EndsTheRunAtOnce()
    {
        var store = Veteran();
        using var f = new RunFixture(new SampleLevelPlan { Notes = 0, GapFrom = 10f, GapTo = 14f, RevivesAt = [4f] }, store);
        var ctrl = Play(f);
        var resets = 0;
        ctrl.ReadyForStart += () => resets++;
        // Waits for either outcome, so a crash screen opened by mistake fails the checks below at
        // once.
        RollUntil(f, () => resets > 0 || Death.IsShown, "the fall never ended the run");
        Assert.Equal(1, resets);
        Assert.False(Death.IsShown);
        Assert.True(Death.isStop);
        Assert.True(Start.IsShown);
    }

    [Fact]
    public void CrashScreen_DuringTheTutorial_WaitsForTheFreeRevive()
    {
        var store = Veteran(SampleContent.GUIDE);
        // Overrides the finished guide set by Veteran, which puts the game back into the tutorial.
        store.SetInt("ExternalGuide", 0);
        using var f = new RunFixture(fallAt44, store);
        var ctrl = Play(f);
        RollUntil(f, () => Death.IsShown, "the fall never opened the crash screen");
        Assert.True(Death.goGuide!.ActiveSelf);
        Assert.False(Death.goContinue!.ActiveSelf);
        f.Host.StepSeconds(5f);
        Assert.True(Death.IsShown);
        // The countdown has not moved in 5 seconds, so the tutorial player cannot lose the revive
        // by waiting.
        Assert.Equal(Death.sumTime, Death.countdownTime);

        Tap(f, Death.goGuideButton!);
        Assert.False(Death.IsShown);
        Assert.Equal(1, ctrl.FuHuoCiShuAD);
        Assert.True(Start.IsShown && Start.ContinueForm);
        Assert.False(ctrl.Playing);
        f.Host.StepSeconds(0.6f);
        Tap(f, Start.playButton!);
        Assert.True(ctrl.Playing);
        Assert.False(Start.IsShown);
    }

    /// <summary>
    /// The first ad is closed after 0.3 seconds and pays nothing; the second is watched until it
    /// pays. The countdown must stand still while an ad is up.
    /// </summary>
    [Fact]
    public void HouseAd_PaysTheRevive_AndAnAdClosedEarlyResumesTheCountdownWhereItStopped()
    {
        var dir = HouseAds();
        using var f = new RunFixture(fallAt44, Veteran(), dataDirectory: dir);
        var ctrl = UntilStartScreen(f);
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
        Tap(f, Start.playButton!);
        RollUntil(f, () => Death.IsShown, "the fall never opened the crash screen");

        f.Host.StepSeconds(0.5f);
        Tap(f, Death.continueButton!);
        Assert.True(Death.isStop);
        var stoppedAt = Death.countdownTime;
        var card = network.CurrentShow!;
        Assert.Equal(AdFormat.Rewarded, card.Format);
        f.Host.StepSeconds(0.3f);
        Assert.True(card.Close());
        f.Host.Step();
        Assert.False(Death.isStop);
        // The ad was up for 0.3 seconds, but the countdown may have lost no more than the single
        // step after closing.
        Assert.InRange(stoppedAt - Death.countdownTime, 0f, 0.05f);
        Assert.Equal(0, ctrl.FuHuoCiShuAD);

        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no second rewarded ad was loaded", 120);
        Tap(f, Death.continueButton!);
        f.StepUntil(() => !Death.IsShown, "the watched ad never paid the revive", 200);
        Assert.Equal(1, ctrl.FuHuoCiShuAD);
        Assert.True(Start.IsShown && Start.ContinueForm);
        Assert.False(Start.goBG!.ActiveSelf);
        // The reward arrives while the ad may still be on screen, so it is closed before the play
        // button is tapped.
        network.CurrentShow?.Close();
        f.Host.StepSeconds(0.6f);
        Tap(f, Start.playButton!);
        Assert.True(ctrl.Playing);
        Assert.Equal(40f, ctrl.railway!.Transform.Position.Z, 0);
        // Clearing up is not part of the test: a file still in use must not turn a passed test
        // into a failed one.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Builds the continue form directly, with its backdrop on, instead of going through the crash
    /// screen's buttons.
    /// </summary>
    [Fact]
    public void ContinueForm_IgnoresPlay_UntilItsBackdropIsGone()
    {
        using var f = new RunFixture(fallAt44, Veteran());
        var ctrl = Play(f);
        RollUntil(f, () => Death.IsShown, "the fall never opened the crash screen");
        Death.Hide();
        ctrl.Revive();
        Start.InitDeath(ctrl.musicInfo, ctrl.GetGameData(false), true);
        Assert.False(Start.goStart!.ActiveSelf);
        Assert.False(Start.goLevelProgress!.ActiveSelf);
        f.Host.StepSeconds(0.6f);
        // Even after 0.6 seconds the tap does nothing, so the backdrop blocks play and not the
        // time since the form opened. ShutBG lifts the block.
        Tap(f, Start.playButton!);
        Assert.False(ctrl.Playing);
        Start.ShutBG();
        Tap(f, Start.playButton!);
        Assert.True(ctrl.Playing);
    }
}
