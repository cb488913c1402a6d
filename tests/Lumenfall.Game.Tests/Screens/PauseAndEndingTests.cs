/*
 * Takes a run into a pause, a crash or a quit and checks which screen follows. Play taps the play
 * button and rolls until progress passes 0.2, so the tests start from a run under way. The pause
 * test follows one panel through focus loss, resume and the quit prompt; the ending test feeds an
 * edited record to the death or pause panel and watches whether the song resets or the settlement
 * opens.
 */
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Pause;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;
using Lumenfall.Testing;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The pause screen, and how a lost or abandoned run ends from either screen.</summary>
public class PauseAndEndingTests
{
    private static StopUIPanel Pause => InternalUIRootUIPanel.Instance!.GetStopUIPanel();

    private static GameControllerForRuntime Play(RunFixture f)
    {
        var ctrl = UntilStartScreen(f);
        Tap(f, InternalStartPlayUIPanel.Instance!.playButton!);
        // The pointer is held until progress passes 0.2. The step after the release lets the game
        // see it before the caller acts.
        f.Host.Input.Press(540f, 960f);
        f.StepUntil(() => ctrl.currentGameData.Progress > 0.2f, "the run never got going");
        f.Host.Input.Release();
        f.Host.Step();
        return ctrl;
    }

    [Fact]
    public void LosingFocus_PausesWithoutTheQuitButton_AndThePauseButtonOffersIt()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = Play(f);
        f.Host.Input.HasFocus = false;
        f.Host.Step();
        Assert.True(Pause.IsShown);
        Assert.True(Pause.OpenedByFocusLoss);
        Assert.False(Pause.quitButton!.GameObject.ActiveSelf);
        Assert.True(Pause.goFocusNote!.ActiveSelf, "the quit button's place was left empty");
        Assert.False(ctrl.Playing);
        Assert.False(ctrl.maudioSource!.IsPlaying);
        // Taken once the pause has set in, so the exact comparison a second later allows no drift
        // at all.
        var z = f.Z;
        f.Host.StepSeconds(1f);
        Assert.Equal(z, f.Z);

        f.Host.Input.HasFocus = true;
        f.Host.Step();
        Tap(f, Pause.resumrButton!);
        // Play goes on after the 3-2-1.
        Assert.True(Pause.Resuming);
        Assert.False(ctrl.Playing);
        f.Host.StepSeconds(StopUIPanel.RESUME_COUNT + 0.1f);
        Assert.False(Pause.IsShown);
        Assert.True(ctrl.Playing);
        Assert.True(ctrl.maudioSource.IsPlaying);

        Tap(f, InternalUIController.Instance!.stopButton!);
        Assert.True(Pause.IsShown);
        Assert.True(Pause.quitButton!.GameObject.ActiveSelf);
        Assert.False(Pause.goFocusNote!.ActiveSelf);
        Tap(f, Pause.quitButton);
        Assert.True(Pause.goPromptWindow!.ActiveSelf);
        Assert.False(Pause.goStopWindow!.ActiveSelf);
        Tap(f, Pause.noButton!);
        Assert.True(Pause.goStopWindow.ActiveSelf);
        Assert.False(ctrl.Playing);
    }

    [Theory]
    // how the run is lost, endless passes finished before, whether the settlement opens (else the song starts over)
    [InlineData("crash", 0, false)]
    [InlineData("crash", 1, true)]
    [InlineData("quit", 0, false)]
    [InlineData("quit", 2, true)]
    public void LostRun_StartsTheSongOverUntilItRunsOnEndlessly_ThenItIsSettled(string how, int passes, bool settles)
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = Play(f);
        // The record is edited and then handed straight to the panel, which spares the test
        // playing to 0.7 or through endless passes.
        var record = ctrl.GetGameData(false);
        record.IfiniteCount = passes;
        record.IsIfiniteMode = passes > 0;
        record.Progress = 0.7f;
        var resets = 0;
        // Subscribed only now, so the count leaves out anything raised during start-up and shows
        // just what the ending causes.
        ctrl.ReadyForStart += () => resets++;
        if (how == "crash")
        {
            DeathUIPanel.Instance!.Show(record, 2);
            DeathUIPanel.Instance.GameOver();
        }
        else
        {
            Pause.Show(record, false);
            Tap(f, Pause.quitButton!);
            Tap(f, Pause.yesButton!);
        }
        f.Host.Step();
        Assert.False(Pause.IsShown);
        Assert.False(DeathUIPanel.Instance!.IsShown);
        Assert.Equal(settles, SettlementUIPanel.Instance!.IsShown);
        Assert.Equal(settles ? 0 : 1, resets);
        // Each endless pass adds three to a base of 2: one pass gives 5, two give 8.
        if (!settles) Assert.True(InternalStartPlayUIPanel.Instance!.IsShown);
        else Assert.Equal(2 + 3 * passes, SettlementUIPanel.Instance.sumStarCrownCount);
    }
}
