/*
 * Checks key and gamepad steering by its effect on InputController.InputPercent, mostly against a
 * pointer drag of the same length on a second rig. Started prepares a rig with its own preference
 * store and sensitivity, and Hold presses a source for a number of frames and releases it.
 * InputPercent is static, so a result has to be copied before another rig runs.
 */
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>Keyboard and gamepad steering: a virtual finger that goes through the drag mapping.</summary>
public class KeySteeringTests
{
    /// <summary>
    /// The memory store is registered before PlayerSettings.Of is asked for the settings, and the
    /// sensitivity is in place before the run starts. A new store per rig keeps sensitivity and key
    /// bindings from passing between tests.
    /// </summary>
    private static GameplayRig Started(float sensitivity = 1f)
    {
        var rig = new GameplayRig();
        var store = new MemoryPreferenceStore();
        rig.Host.World.Services.Set<IPreferenceStore>(store);
        PlayerSettings.Of(rig.Host.World)!.SteerSensitivity = sensitivity;
        rig.StartAt(0f);
        return rig;
    }

    /// <summary>Holds what <paramref name="source"/> names for <paramref name="frames"/> frames and lets go.</summary>
    private static void Hold(GameplayRig rig, string source, float amount, int frames)
    {
        var input = rig.Input;
        input.PadConnected = source.StartsWith("pad", StringComparison.Ordinal);
        Action down = source switch
        {
            "Right" => () => input.KeyDown(Key.Right),
            "D" => () => input.KeyDown(Key.D),
            "Left" => () => input.KeyDown(Key.Left),
            "A" => () => input.KeyDown(Key.A),
            "pad-dpad-right" => () => input.PadDown(PadButton.DpadRight),
            "pad-stick" => () => input.Stick(amount),
            _ => throw new ArgumentException(source),
        };
        down();
        rig.Host.Step(frames);
        // All keys are released whichever source was held, so Hold needs no matching release
        // action. The extra step afterwards lets the controller poll the release.
        foreach (var k in new[] { Key.Right, Key.D, Key.Left, Key.A }) input.KeyUp(k);
        input.PadUp(PadButton.DpadRight).Stick(0f);
        rig.Host.Step();
    }

    /// <summary>
    /// A stick at 0.6 counts as half speed and one at 0.15 as none, while a full deflection equals
    /// a held key.
    /// </summary>
    [Theory]
    // what steers, stick deflection, frames held, sensitivity, pointer travel from the centre in screen widths per second held
    [InlineData("Right", 0f, 12, 1f, 1f)]
    [InlineData("D", 0f, 6, 1f, 1f)]
    [InlineData("Left", 0f, 20, 1f, -1f)]
    [InlineData("A", 0f, 9, 2f, -1f)]
    [InlineData("pad-dpad-right", 0f, 15, 1f, 1f)]
    [InlineData("pad-stick", 0.6f, 30, 1f, 0.5f)]
    [InlineData("pad-stick", -1f, 8, 1.5f, -1f)]
    [InlineData("pad-stick", 0.15f, 30, 1f, 0f)]
    public void KeysAndTheGamepad_GiveTheLateralTargetOfTheEquivalentDrag(string source, float stick, int frames, float sensitivity, float rate)
    {
        var keys = Started(sensitivity);
        Hold(keys, source, stick, frames);
        var fromKeys = InputController.InputPercent;

        var seconds = frames / 60f;
        // The row for A holds 9 frames, or 0.15 s, at sensitivity 2, so the pointer goes 2 × 1080
        // × 0.15 = 324 pixels times KEY_SPEED to the left of 540. Sensitivity is already in x,
        // which is why the drag rig runs at the default.
        var x = 540f + rate * KeySteering.KEY_SPEED * sensitivity * 1080f * seconds;
        var drag = Started();
        // Pressing at the exact centre gives a zero offset, so the drag to x is mapped without a
        // shift.
        drag.Input.Press(540f, 960f);
        drag.Host.Step();
        drag.Input.MoveTo(x, 960f);
        drag.Host.Step();

        Assert.Equal(InputController.InputPercent, fromKeys, 1e-3f);
        // Two results of zero would also match, so rows that steer must show a real target.
        if (rate != 0f) Assert.NotEqual(0f, fromKeys);
    }

    [Fact]
    public void Ball_FollowsTheKeysWithoutAHeldPointerAndTurningBackAtTheEdgeAnswersAtOnce()
    {
        var rig = Started();
        Hold(rig, "Right", 0f, 120);
        Assert.Equal(1f, InputController.InputPercent);
        rig.Host.Step(40);
        Assert.True(rig.Ball.Transform.Position.X > 0.5f, $"the ball stayed at {rig.Ball.Transform.Position.X}");

        // One frame of the opposite key is enough to leave the edge, so the two seconds held to
        // the right must not have piled up travel beyond it.
        rig.Input.KeyDown(Key.Left);
        rig.Host.Step();
        rig.Input.KeyUp(Key.Left);
        Assert.True(InputController.InputPercent < 1f);

        // A press of the pointer takes over as a fresh touch does.
        rig.Input.Press(540f, 960f);
        rig.Host.Step();
        Assert.Equal(0f, InputController.InputPercent);
        // The pointer press also has to end key steering, otherwise both would set the target.
        Assert.False(KeySteering.Of(rig.Host.World)!.Engaged);
    }

    [Fact]
    public void ReboundKey_SteersAndTheKeyItReplacedNoLongerDoes()
    {
        var rig = Started();
        var settings = PlayerSettings.Of(rig.Host.World)!;
        Assert.True(settings.Bind(ControlAction.SteerLeft, 0, Key.J));
        // Left was replaced in slot 0 by J, so holding it for ten frames must leave the target at
        // the centre.
        Hold(rig, "Left", 0f, 10);
        Assert.Equal(0f, InputController.InputPercent);
        rig.Input.KeyDown(Key.J);
        rig.Host.Step(10);
        Assert.True(InputController.InputPercent < 0f);
    }
}
