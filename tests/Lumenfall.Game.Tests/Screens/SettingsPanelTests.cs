/*
 * Checks the settings pop-up's voice, vibration and post-processing switches, and the hidden
 * buttons that act after many taps. Most tests tap real buttons in a full game, while one uses a
 * bare UiRig to press the vibration switch with no level loaded. The tap counts belong to one
 * opening of the panel, so the order of Show, Hide and taps decides the outcome.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Testing;
using Lumenfall.Game.Tests.UI;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Ads;
using Lumenfall.Game.UI.Settings;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The settings pop-up's three stored switches and its two hidden developer counters.</summary>
public class SettingsPanelTests
{
    private static SetUIPanel Panel => InternalUIRootUIPanel.Instance!.GetSetUIPanel();

    /// <summary>
    /// Index 0 is the "on" graphic and index 1 the "off" one. Both are checked, so showing both or
    /// neither does not count as off.
    /// </summary>
    private static bool ShowsOff(List<GameObject> list) => !list[0].ActiveSelf && list[1].ActiveSelf;

    private static void TapTimes(RunFixture f, Component widget, int times)
    {
        for (var i = 0; i < times; i++) Tap(f, widget);
    }

    [Fact]
    public void EachSwitch_ShowsItsStoredStateFromStartUpAndATapFlipsAndStoresIt()
    {
        var store = Veteran();
        // A stored 1 means switched off. Vibration is left unset and must therefore show as on.
        store.SetInt("SetVoice_", 1);
        store.SetInt("SetPost_", 1);
        using var f = new RunFixture(store: store);
        var ctrl = UntilStartScreen(f);
        // Before the panel was ever opened.
        Assert.True(ShowsOff(Panel.goVoiceList));
        Assert.False(ShowsOff(Panel.goShockList));
        Assert.True(ShowsOff(Panel.goPostList));
        Assert.False(ctrl.Volume!.ActiveSelf);

        // The settings door on the start screen opens the card.
        var door = Lumenfall.Game.UI.Start.InternalStartPlayUIPanel.Instance!.setButton!;
        Assert.True(door.GameObject.ActiveInHierarchy, "the start screen shows the settings door");
        Tap(f, door);
        Assert.True(Panel.IsShown);
        Tap(f, Panel.voiceButton!);
        Tap(f, Panel.shockButton!);
        Tap(f, Panel.postButton!);
        // One tap flips each value: voice and post-processing go from 1 to 0, vibration from its
        // unset 0 to 1.
        Assert.Equal((0, 1, 0), (store.GetInt("SetVoice_"), store.GetInt("SetShock_"), store.GetInt("SetPost_")));
        Assert.False(ShowsOff(Panel.goVoiceList));
        Assert.True(ShowsOff(Panel.goShockList));
        Assert.False(ShowsOff(Panel.goPostList));
        // Vibration and post-processing reach the running level at once.
        Assert.True(ctrl.MuteVibration);
        Assert.True(ctrl.Volume.ActiveSelf);

        Tap(f, Panel.hideButton!);
        Assert.False(Panel.IsShown);
    }

    [Fact]
    public void TogglingVibration_WithNoLevelControllerOnlyStoresTheValue()
    {
        using var rig = new UiRig();
        var panel = rig.Root.GetSetUIPanel();
        panel.Show();
        rig.Host.Step();
        // Makes sure there really is no level controller, the case in which the click must store
        // its value without one to pass it to.
        Assert.Null(Lumenfall.Game.Gameplay.BaseGameController.theCtrl);
        panel.ShockButtonClick();
        Assert.Equal(1, rig.Data.SetShock);
        Assert.True(ShowsOff(panel.goShockList));
        Assert.False(rig.Controller.MuteVibration);
    }

    [Fact]
    public void AssetDebugTaps_NineteenThenReopeningThenOneMore_DoNothingAndTwentyInOneOpeningFlipTheFlag()
    {
        using var f = new RunFixture(store: Veteran());
        UntilStartScreen(f);
        Panel.Show();
        var button = Panel.aaDebugButton!;
        // One short of the twenty needed. Reopening the panel clears the count, so the next tap
        // counts as 1 and the flag stays 0.
        TapTimes(f, button, 19);
        Panel.Hide();
        Panel.Show();
        Tap(f, button);
        Assert.Equal(1, Panel.aaDebugClickCount);
        Assert.Equal(0, f.Store.GetInt(AAManager.DEBUG_KEY, 0));

        // With the tap already counted these make twenty, which flips the flag and sets the count
        // back to zero.
        TapTimes(f, button, 19);
        Assert.Equal(1, f.Store.GetInt(AAManager.DEBUG_KEY, 0));
        Assert.Equal(0, Panel.aaDebugClickCount);
        var image = (Image)button.TargetGraphic!;
        // The flash is sampled while it is strong, then at 1.1 s in total, when its alpha must be
        // back to zero.
        f.Host.StepSeconds(0.5f);
        Assert.True(image.Color.G > 0.9f && image.Color.R < 0.1f, "the flag went on: the button flashes green");
        f.Host.StepSeconds(0.6f);
        Assert.Equal(0f, image.Color.A, 3);

        // The count began again at zero, so a full twenty is needed to turn the flag off.
        TapTimes(f, button, 20);
        Assert.Equal(0, f.Store.GetInt(AAManager.DEBUG_KEY, 0));
        f.Host.StepSeconds(0.5f);
        Assert.True(image.Color.R > 0.9f && image.Color.G < 0.1f, "the flag went off: the button flashes red");
    }

    [Fact]
    public void ThirtyTapsOnTheSdkButton_OpenTheMediationDebuggingScreen()
    {
        using var f = new RunFixture(store: Veteran(), dataDirectory: HouseAds());
        UntilStartScreen(f);
        var overlay = f.Host.World.FindObjectOfType<HouseAdOverlay>()!;
        Panel.Show();
        // Twenty-nine taps must open nothing; the thirtieth opens the screen and resets the count.
        TapTimes(f, Panel.sdkDebugButton!, 29);
        Assert.Null(overlay.DebugPanel);
        Tap(f, Panel.sdkDebugButton!);
        Assert.NotNull(overlay.DebugPanel);
        Assert.Equal(0, Panel.sdkDebugClickCount);
    }
}
