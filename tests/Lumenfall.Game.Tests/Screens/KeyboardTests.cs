/*
 * Plays runs through simulated key and pad input and checks the pause panel, the controller's
 * Playing flag and the ball's position. Each test builds its own RunFixture on a Veteran store,
 * and PlayWithSpace takes it from start-up to a run one second old. Input is seen only when the
 * host steps, so the helpers step after a press before anything is asserted.
 */
using Lumenfall.Game.Gameplay;
using Lumenfall.Testing;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Pause;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The game played from the keyboard and the gamepad: the main button, pause with its 3-2-1, steering.</summary>
public class KeyboardTests
{
    private static StopUIPanel Pause => InternalUIRootUIPanel.Instance!.GetStopUIPanel();

    private static GameControllerForRuntime PlayWithSpace(RunFixture f)
    {
        var ctrl = UntilStartScreen(f);
        PressKey(f, Key.Space);
        Assert.True(ctrl.Playing, "Space pressed the play button");
        Assert.False(InternalStartPlayUIPanel.Instance!.IsShown);
        f.Host.StepSeconds(1f);
        return ctrl;
    }

    [Theory]
    // the key (or pad button) that pauses, the one that resumes
    [InlineData("Escape", "P")]
    [InlineData("P", "Enter")]
    [InlineData("pad:Start", "pad:South")]
    public void PauseKey_PausesARun_AndResumingCountsThreeSecondsBeforePlayGoesOn(string pause, string resume)
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = PlayWithSpace(f);
        f.Host.Input.PadConnected = true;
        Press(f, pause);
        Assert.True(Pause.IsShown);
        Assert.False(ctrl.Playing);
        var z = f.Z;

        Press(f, resume);
        Assert.True(Pause.Resuming);
        Assert.False(Pause.goStopWindow!.ActiveSelf);
        Assert.Equal("3", Pause.countdownText!.Value);
        // Halfway through the countdown 1.5 s remain and the label reads "2", so it rounds up. The
        // next 1.6 s bring the total to 3.1 s, just past the end.
        f.Host.StepSeconds(1.5f);
        Assert.Equal("2", Pause.countdownText.Value);
        Assert.False(ctrl.Playing);
        Assert.Equal(z, f.Z);
        f.Host.StepSeconds(1.6f);
        Assert.False(Pause.IsShown);
        Assert.True(ctrl.Playing);
        f.Host.Step(10);
        Assert.True(f.Z > z);
    }

    private static void Press(RunFixture f, string what)
    {
        // A bare name is parsed as a Key; "pad:South" loses its first four characters and is
        // parsed as a PadButton. A misspelt name makes Enum.Parse throw.
        if (!what.StartsWith("pad:", StringComparison.Ordinal))
        {
            PressKey(f, Enum.Parse<Key>(what));
            return;
        }
        var button = Enum.Parse<PadButton>(what[4..]);
        f.Host.Input.PadDown(button);
        f.Host.Step();
        f.Host.Input.PadUp(button);
        f.Host.Step();
    }

    [Fact]
    public void PauseKey_DuringTheCountdownPausesAgainAndTheQuitPromptStepsBack()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = PlayWithSpace(f);
        PressKey(f, Key.Escape);
        PressKey(f, Key.Escape);
        Assert.True(Pause.Resuming);
        f.Host.StepSeconds(1f);
        PressKey(f, Key.Escape);
        Assert.True(Pause.IsShown);
        Assert.False(Pause.Resuming);
        Assert.True(Pause.goStopWindow!.ActiveSelf);
        // Longer than a whole countdown, so one still running behind the reopened panel would have
        // set Playing by now.
        f.Host.StepSeconds(3.5f);
        Assert.False(ctrl.Playing);

        Tap(f, Pause.quitButton!);
        PressKey(f, Key.P);
        Assert.True(Pause.goStopWindow.ActiveSelf);
        Assert.False(Pause.goPromptWindow!.ActiveSelf);
    }

    [Fact]
    public void RunSteeredByTheKeyboardAlone_MovesTheBallSideways()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = PlayWithSpace(f);
        f.Host.Input.KeyDown(Key.Right);
        // The key is held for 15 frames, then 30 pass without it, so the asserts read steering
        // that has outlived the key.
        f.Host.Step(15);
        f.Host.Input.KeyUp(Key.Right);
        f.Host.Step(30);
        Assert.True(InputController.InputPercent > 0.3f);
        Assert.True(ctrl.mainBall!.Transform.Position.X > 0.3f, $"the ball is at x = {ctrl.mainBall.Transform.Position.X}");
    }
}
