/*
 * Works the settings card by taps, drags and keys, and checks that a change reaches the settings
 * object, the stored value and the running game. Open brings a fixture to the start screen, opens
 * the card with Escape and returns the PlayerSettings that the tests read back. Panel and Pages
 * look the live card up through the UI root, so they work only once start-up has built it. The
 * calibration test also drives the clock frame by frame, and the offset test compares song time
 * with railway time.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;
using Lumenfall.Testing;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Settings;
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The pages of the settings card, the calibration, and what the settings do to a run.</summary>
public class SettingsPagesTests
{
    private static SetUIPanel Panel => InternalUIRootUIPanel.Instance!.GetSetUIPanel();
    private static SettingsPages Pages => Panel.Pages!;

    private static PlayerSettings Open(RunFixture f)
    {
        UntilStartScreen(f);
        PressKey(f, Key.Escape);
        Assert.True(Panel.IsShown, "Escape on the start screen opens the settings");
        return PlayerSettings.Of(f.Host.World)!;
    }

    /// <summary>Presses on a slider's track at <paramref name="t"/> of its width and drags to <paramref name="to"/>.</summary>
    private static void Drag(RunFixture f, Slider slider, float t, float to)
    {
        // The step and the forced layout make CanvasRect current; with a stale one the press could
        // miss the track.
        f.Host.Step();
        var rt = (RectTransform)slider.Transform;
        var canvas = UiSpace.RootCanvas(rt)!;
        canvas.RefreshLayout(true);
        var r = rt.CanvasRect;
        // The fraction is not clamped, so a drag can end beyond the track: -0.2 lies a fifth of
        // the width left of it.
        Vector2 At(float u) => canvas.CanvasToScreen(new Vector2(r.X + u * r.Width, r.Center.Y));
        f.Host.Input.Press(At(t));
        f.Host.Step();
        // Five equal moves with a frame each, so the slider sees a drag and not a jump: 0.9 to
        // -0.2 passes 0.68, 0.46, 0.24 and 0.02.
        for (var i = 1; i <= 5; i++)
        {
            f.Host.Input.MoveTo(At(t + (to - t) * i / 5f));
            f.Host.Step();
        }
        f.Host.Input.Release();
        f.Host.Step();
    }

    [Fact]
    public void MusicVolumeDraggedToZero_SilencesTheSongBusAtOnce_AndKeepsTheEffects()
    {
        using var f = new RunFixture(store: Veteran());
        // Installed before the card opens, so the volume changes have a mixer whose buses can be
        // read.
        var audio = AudioSystem.InstallHeadless(f.Host.World);
        var settings = Open(f);
        // Ending left of the track must clamp to exactly zero, which the equality checks without
        // tolerance.
        Drag(f, Pages.musicSlider!.Slider, 0.9f, -0.2f);
        Assert.Equal(0f, settings.MusicVolume);
        Assert.Equal(0f, audio.Mixer.GetBusVolume(AudioBus.Music));
        Assert.Equal(1f, audio.Mixer.GetBusVolume(AudioBus.Effects));
        Assert.Equal("0%", Pages.musicSlider.Value.Value);
        Drag(f, Pages.masterSlider!.Slider, 1f, 0.5f);
        Assert.Equal(0.5f, audio.MasterVolume, 2);
        // The fallback is 1, so a value that was never stored would fail here. Read last, it also
        // shows that moving the master slider left the music setting alone.
        Assert.Equal(0f, f.Store.GetFloat(PlayerSettings.MUSIC_VOLUME, 1f));
    }

    [Fact]
    public void EveryButton_OfTheCardAndItsCalibrationSitsAboveTheBannerStrip()
    {
        using var f = new RunFixture(store: Veteran());
        Open(f);
        var canvas = UiSpace.RootCanvas((RectTransform)Panel.Transform)!;
        // Waits for the card, lays the canvas out at a fixed 1080 by 1920 and measures active
        // buttons only, as hidden pages have buttons too. The NotEmpty check keeps a page without
        // buttons from passing unseen. Y grows upwards, so Min.Y is a button's lower edge.
        void AllAboveTheBanner(string what)
        {
            // The card has finished growing in.
            f.Host.StepSeconds(0.5f);
            canvas.Layout(1080, 1920);
            var buttons = Panel.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy && b.Transform is RectTransform).ToList();
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var bottom = ((RectTransform)b.Transform).CanvasRect.Min.Y;
                Assert.True(bottom >= Lumenfall.Game.UI.Ads.HouseAdOverlay.BANNER_HEIGHT, $"{what}: {b.GameObject.Name} reaches down to {bottom}");
            }
        }
        for (var page = 0; page < SettingsPagesBuilder.Tabs.Length; page++)
        {
            Pages.ShowPage(page);
            AllAboveTheBanner(SettingsPagesBuilder.Tabs[page]);
        }
        Pages.ShowPage(0);
        Pages.OpenCalibration();
        AllAboveTheBanner("calibration");
    }

    [Fact]
    public void Keys_WalkThePagesChangeValuesAndRebindAKey()
    {
        using var f = new RunFixture(store: Veteran());
        var settings = Open(f);
        // Down lights the tabs, Right turns to CONTROLS; Down twice lights STEER LEFT.
        PressKey(f, Key.Down);
        PressKey(f, Key.Right);
        Assert.Equal(1, Pages.Page);
        PressKey(f, Key.Down);
        // With a line lit instead of the tabs, Right changes that line's value and no longer turns
        // the page.
        PressKey(f, Key.Right);
        Assert.Equal(1.05f, settings.SteerSensitivity, 3);
        PressKey(f, Key.Down);
        PressKey(f, Key.Enter);
        // BindingSlot holds the slot that waits for a key, and -1 when none does.
        Assert.Equal(0, Pages.BindingSlot);
        Assert.Equal("PRESS A KEY", Pages.keyLabels[0].Value);
        PressKey(f, Key.J);
        Assert.Equal(-1, Pages.BindingSlot);
        Assert.Equal(Key.J, settings.Keys.Get(ControlAction.SteerLeft, 0));
        Assert.Equal("J", Pages.keyLabels[0].Value);
        // Both bindings are stored in one comma-separated string. J has replaced the first and A
        // remains as the second.
        Assert.Equal("J,A", f.Store.GetString(PlayerSettings.KeyName(ControlAction.SteerLeft)));

        // Escape while waiting for a key gives up; Escape again closes the card.
        PressKey(f, Key.Enter);
        PressKey(f, Key.Escape);
        Assert.Equal(-1, Pages.BindingSlot);
        Assert.True(Panel.IsShown);
        PressKey(f, Key.Escape);
        Assert.False(Panel.IsShown);
    }

    [Fact]
    public void Space_WithNoLineLit_PressesDoneAndTheDisplayPageSwitchesAndSteps()
    {
        using var f = new RunFixture(store: Veteran());
        var settings = Open(f);
        Tap(f, Pages.tabButtons[2]);
        Tap(f, Pages.fullscreenSwitch!.Button);
        Tap(f, Pages.windowStepper!.Next);
        Tap(f, Pages.vsyncSwitch!.Button);
        Tap(f, Pages.capStepper!.Previous);
        // The results depend on the defaults, since the Veteran store holds none of these four
        // settings: one tap on each control must lead exactly here.
        Assert.Equal((true, "720x1280", false, 30), (settings.Fullscreen, settings.WindowSize, settings.VSync, settings.FrameCap));
        Assert.Equal("30 FPS", Pages.capStepper.Value.Value);
        Tap(f, Pages.fpsSwitch!.Button);
        f.Host.Step();
        Assert.True(f.Host.World.FindObjectOfType<Lumenfall.Game.Boot.FpsLabel>() is not null, "the frame-rate readout shows at once");
        PressKey(f, Key.Space);
        Assert.False(Panel.IsShown);
    }

    [Fact]
    public void Calibration_TapsEightyMillisecondsLate_ProposeAnOffsetWithinFiveOfIt()
    {
        using var f = new RunFixture(store: Veteran());
        var settings = Open(f);
        // A frame of about 4.2 ms keeps the rounding of taps to whole frames inside the 5 ms
        // tolerance checked below.
        f.Host.FrameTime = 1f / 240f;
        Tap(f, Pages.calibrateButton!);
        var calibration = Pages.calibration!;
        Assert.True(calibration.Running);
        var start = f.Host.World.Time.UnscaledTimeAsDouble;
        // The fixed seed gives the same taps on every run, so the result cannot vary by chance.
        var rng = new Random(19);
        var taps = new List<double>();
        for (var k = 0; k < CalibrationPanel.LEAD_IN + CalibrationPanel.MEASURED; k++)
        {
            // A nervous first tap, a missed click, and the player's own spread of about ±15 ms.
            if (k == 9) continue;
            // Three draws minus 1.5 lie within ±1.5 and cluster around zero, so the jitter never
            // exceeds ±0.03 s.
            var jitter = (rng.NextDouble() + rng.NextDouble() + rng.NextDouble() - 1.5) * 0.02;
            // Beat k falls k intervals after start and its tap comes 80 ms later. Beat 5 gets 200
            // ms more, about 280 ms late in all, and is the outlier that must be dropped.
            taps.Add(start + k * CalibrationPanel.INTERVAL + 0.080 + jitter + (k == 5 ? 0.2 : 0.0));
        }
        var next = 0;
        while (calibration.Running)
        {
            var now = f.Host.World.Time.UnscaledTimeAsDouble;
            // The key goes in just before the step that reaches the tap's time, so a tap lands
            // less than one frame late. At most one is sent per frame.
            if (next < taps.Count && taps[next] <= now + f.Host.FrameTime)
            {
                f.Host.Input.KeyTap(Key.Space);
                next++;
            }
            f.Host.Step();
        }
        var proposal = calibration.Proposal!.Value;
        Assert.InRange(proposal.OffsetMs, 75, 85);
        Assert.True(proposal.Dropped >= 1, "the nervous tap was dropped");
        f.Host.StepSeconds(0.6f);
        PressKey(f, Key.Enter);
        Assert.False(calibration.IsOpen);
        Assert.Equal(proposal.OffsetMs, settings.AudioOffsetMs);
        // The literal plus sign fits because the proposal is known to be between 75 and 85; a
        // negative offset would need another text.
        Assert.Equal("+" + proposal.OffsetMs + " ms", Pages.offsetStepper!.Value.Value);
    }

    [Theory]
    // the stored offset in ms, the song position heard ahead of the railway's reckoning in seconds
    [InlineData(0, 0.0)]
    [InlineData(120, 0.12)]
    [InlineData(-80, -0.08)]
    public void AudioOffset_MovesTheSongAgainstTheRailway(int offsetMs, double lead)
    {
        var store = Veteran();
        // Stored before the fixture is built, so the game starts with the offset already in place.
        store.SetInt(PlayerSettings.AUDIO_OFFSET, offsetMs);
        using var f = new RunFixture(store: store);
        var ctrl = UntilStartScreen(f);
        Tap(f, Lumenfall.Game.UI.Start.InternalStartPlayUIPanel.Instance!.playButton!);
        f.Host.Input.Press(540f, 960f);
        // Both conditions are needed: the railway must be well under way, and the song must be
        // playing before its sample position means anything.
        f.StepUntil(() => ctrl.railway!.Transform.Position.Z > 12f && ctrl.mplayer!.IsPlaying, "the run never got going");
        f.Host.Input.Release();
        var rate = ctrl.beatMap!.SampleRate;
        // Distance over forward speed gives the railway's time, samples over sample rate the
        // song's. With 120 ms stored the song must be 0.12 s ahead, with -80 ms 0.08 s behind,
        // each within 0.02 s.
        var railwaySeconds = ctrl.railway!.Transform.Position.Z / ctrl.railway.SpeedForward;
        var songSeconds = ctrl.mplayer!.CurrentSample / (double)rate;
        Assert.Equal(railwaySeconds + lead, songSeconds, 0.02);
    }

    [Fact]
    public void ColourBlindPalette_RecoloursTilesNotesAndEnemies_OfTheRunningLevelAndBack()
    {
        using var f = new RunFixture(new SampleLevelPlan { EnemyZ = 30f }, store: Veteran());
        var settings = Open(f);
        var map = f.Ctrl!.map!;
        // The test level has no art: a tile body, a beat strip and an enemy in two shades are painted on as content would.
        var tile = map.GameObject.GetComponentsInChildren<Tile>(true)[3];
        var body = Paint(f.Host.World.CreateObject("Node1", tile.Transform), new Color(0.17f, 0.11f, 0.35f));
        var beatTile = map.GameObject.GetComponentsInChildren<Tile>(true)[4];
        Paint(f.Host.World.CreateObject("Node1", beatTile.Transform), new Color(1f, 0.35f, 0.88f));
        var strip = Paint(f.Host.World.CreateObject("Beat", beatTile.Transform), Color.White);
        var enemy = map.GameObject.GetComponentsInChildren<Enemy>(true)[0].Transform.Find("Node1")!;
        var head = Paint(f.Host.World.CreateObject("Head", enemy), new Color(1f, 0.2f, 0.3f));
        // Each channel is 0.6 of the head's (1 to 0.6, 0.2 to 0.12, 0.3 to 0.18), the share that
        // must survive the recolouring.
        var arm = Paint(f.Host.World.CreateObject("Arm", enemy), new Color(0.6f, 0.12f, 0.18f));
        // Read before the palette changes, as the value the tile must return to at the end.
        var themeColour = body.SharedMaterial!.Color;

        Tap(f, Pages.tabButtons[3]);
        Tap(f, Pages.paletteStepper!.Next);
        Assert.Equal(TrackPalette.Deuteranopia, settings.Palette);
        var palette = TrackColours.Of(TrackPalette.Deuteranopia)!.Value;
        Assert.Equal(palette.Tile, body.Material!.Color);
        Assert.Equal(palette.Beat, strip.Material!.Color);
        Assert.Equal(palette.Enemy, head.Material!.Color);
        // The darker part stays darker by the same share.
        Assert.Equal(palette.Enemy.R * 0.6f, arm.Material!.Color.R, 3);
        Assert.Equal(TrackColours.Title(TrackPalette.Deuteranopia), Pages.paletteStepper.Value.Value);

        // Theme colours come back as they were built.
        for (var i = 0; i < 3; i++) Tap(f, Pages.paletteStepper.Next);
        // One step led away from the theme and three more lead back, so the stepper wraps round
        // after four choices.
        Assert.Equal(TrackPalette.Theme, settings.Palette);
        Assert.Equal(themeColour, body.Material!.Color);
    }

    /// <summary>
    /// Each call makes a material of its own, so recolouring one painted part cannot show up on
    /// another through a shared one.
    /// </summary>
    private static MeshRenderer Paint(GameObject go, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveMesh.Cube;
        r.SharedMaterial = new Material(go.Name) { Color = color, EmissionColor = color * 0.5f };
        return r;
    }

    [Fact]
    public void ReducedMotion_LeavesOutTheFullScreenFlashAndTheCameraShakeAndTextSizeReachesEveryCanvas()
    {
        using var f = new RunFixture(store: Veteran());
        var settings = Open(f);
        var hud = InternalUIController.Instance!;
        GameObject?[] masks = [hud.TransNode, hud.TransNodeTwo, hud.TransNodeThree, hud.TransNodeFour, hud.TransNodeFive, hud.TransNodeSix,
            hud.TransNodeSeven, hud.TransNodeEight, hud.TransNodeNine, hud.TransNodeTen, hud.TransNodeEleven];
        // The wash may use any of the eleven nodes, so one active node is enough; a null entry
        // counts as not shown.
        bool Washed() => masks.Any(m => m is { ActiveSelf: true });
        // The wash is first seen to appear and end with the setting off. Without that, its absence
        // later would prove nothing.
        GameplayFx.EnterTrans(f.Host.World, 1f);
        Assert.True(Washed(), "without the setting the wash shows");
        f.Host.StepSeconds(1.1f);
        Assert.False(Washed());

        Tap(f, Pages.tabButtons[3]);
        Tap(f, Pages.motionSwitch!.Button);
        Assert.True(settings.ReducedMotion);
        GameplayFx.EnterTrans(f.Host.World, 1f);
        Assert.False(Washed());
        // The receiver sits on a bare object, and full stress must leave its trauma at exactly
        // zero while reduced motion is on.
        var shake = f.Host.World.CreateObject("cam").AddComponent<StressReceiver>();
        shake.InduceStress(1f);
        Assert.Equal(0f, shake.Trauma);

        Tap(f, Pages.textStepper!.Next);
        f.Host.Step();
        Assert.Equal(1.15f, settings.TextScale, 3);
        Assert.All(RenderRegistry.Of(f.Host.World).Canvases, c => Assert.Equal(1.15f, c.TextScale, 3));
    }
}
