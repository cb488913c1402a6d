namespace Lumenfall.Game.Gameplay;

/// <summary>
/// Steering with the keyboard (the steer keys, Left/Right and A/D by default) and the gamepad (left stick and
/// d-pad). The keys move a virtual finger across the screen, and the finger goes through the same drag mapping as
/// the mouse, so a key held for a while leaves the lateral target exactly where dragging the finger as far would.
/// Once steered by keys the ball follows the target without a held pointer, until the pointer is pressed again.
/// </summary>
public sealed class KeySteering : Component
{
    /// <summary>Screen widths per second the finger moves with a steer key held, at sensitivity 1.</summary>
    public const float KEY_SPEED = 0.5f;

    /// <summary>Stick deflection below this is read as centred; a worn stick rests a little off.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;

    [NonCloned] private float fingerX = float.NaN;

    /// <summary>The virtual finger's x, in screen pixels.</summary>
    public float FingerX => fingerX;

    /// <summary>The keys or the pad steered since the pointer was last pressed: the ball follows the target as if a finger were held.</summary>
    public bool Engaged { get; private set; }

    public static KeySteering? Of(World? world) => world is not null && world.Services.TryGet<KeySteering>(out var k) ? k : null;

    protected override void Awake() => World!.Services.Set(this);

    protected override void OnDestroy()
    {
        if (World is { } w && w.Services.TryGet<KeySteering>(out var k) && ReferenceEquals(k, this)) w.Services.Remove<KeySteering>();
    }

    /// <summary>Back to the centre with no key steering, as a fresh run or a revive starts.</summary>
    public void Recentre()
    {
        fingerX = float.NaN;
        Engaged = false;
    }

    /// <summary>
    /// How hard the player steers this frame, -1 (left) to 1 (right): the steer keys and the d-pad count fully, the
    /// stick by its deflection beyond the dead zone.
    /// </summary>
    public static float Direction(InputState input, KeyBindings keys)
    {
        var left = Held(input, keys, ControlAction.SteerLeft) || input.GetPadButton(PadButton.DpadLeft);
        var right = Held(input, keys, ControlAction.SteerRight) || input.GetPadButton(PadButton.DpadRight);
        var d = (right ? 1f : 0f) - (left ? 1f : 0f);
        if (input.PadConnected)
        {
            var x = input.PadLeftStick.X;
            var a = MathF.Abs(x);
            if (a > STICK_DEAD_ZONE) d += MathF.Sign(x) * MathF.Min(1f, (a - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE));
        }
        return Math.Clamp(d, -1f, 1f);
    }

    private static bool Held(InputState input, KeyBindings keys, ControlAction action)
    {
        for (var s = 0; s < KeyBindings.SLOTS; s++)
        {
            var k = keys.Get(action, s);
            if (k != Key.None && input.GetKey(k)) return true;
        }
        return false;
    }

    /// <summary>One frame of steering, after the drag input: a held pointer leads and the finger follows it; otherwise the keys move the finger.</summary>
    public void SteerUpdate(InputController drag)
    {
        var input = Input;
        float w = input.ScreenWidth;
        if (float.IsNaN(fingerX)) fingerX = w * 0.5f;
        if (input.PointerHeld)
        {
            // The finger takes over where the drag mapping put the pointer, so keys go on from there without a jump.
            fingerX = input.PointerPosition.X - drag.InputOffset;
            Engaged = false;
            return;
        }
        var settings = PlayerSettings.Of(World);
        var d = Direction(input, settings?.Keys ?? defaults);
        if (d == 0f) return;
        Engaged = true;
        var sensitivity = settings?.SteerSensitivity ?? 1f;
        var now = InputController.Mapping(fingerX, 0f, w, InputController.Sensitivity, drag.inputScale);
        // At the edge of the track the finger stops, so turning back answers at once.
        if (MathF.Abs(now) >= 1f && MathF.Sign(now) == MathF.Sign(d)) return;
        fingerX += d * KEY_SPEED * sensitivity * w * Time.DeltaTime;
        InputController.InputPercent = InputController.Mapping(fingerX, 0f, w, InputController.Sensitivity, drag.inputScale);
    }

    private static readonly KeyBindings defaults = KeyBindings.CreateDefault();
}
