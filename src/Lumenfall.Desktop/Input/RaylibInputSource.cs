using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Input;

/// <summary>The window's mouse (left button held = finger down), touch where the platform reports it, keyboard and the first gamepad.</summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    private const int MAX_TAPS = 32;

    /// <summary>The window library's own automation event type that sets a key's held state (INPUT_KEY_DOWN).</summary>
    private const uint AUTOMATION_KEY_DOWN = 2;

    /// <summary>The key the window library keeps for its own screenshots; the game takes F12 for its own.</summary>
    public const KeyboardKey CAPTURE_KEY = KeyboardKey.F12;

    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();
    private static readonly (PadButton Pad, GamepadButton Raylib)[] padMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private readonly List<KeyboardKey> tapped = new(MAX_TAPS);
    private bool captured;
    private string padName = "";
    private X11TapWatcher? taps;
    private bool tapsTried;
    private long pressesSeen;
    private bool tapPending;

    /// <summary>The part of the window the game is drawn in; the pointer is reported relative to it.</summary>
    public ScreenArea? Area { get; set; }

    /// <summary>
    /// Takes this frame's key presses from the window's queue. A key pressed and let go between two frames leaves
    /// the held state unchanged, so without the queue a quick tap (or a slow frame) would lose it.
    /// </summary>
    public void Capture()
    {
        if (captured) return;
        captured = true;
        tapped.Clear();
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
            if (tapped.Count < MAX_TAPS) tapped.Add((KeyboardKey)key);
    }

    /// <summary>The key went down since the last frame, however briefly.</summary>
    public bool Tapped(KeyboardKey key)
    {
        Capture();
        return tapped.Contains(key);
    }

    public void Poll(InputSnapshot s)
    {
        Capture();
        if (Raylib.GetTouchPointCount() > 0)
        {
            s.PointerPosition = Raylib.GetTouchPosition(0);
            s.PointerHeld = true;
        }
        else
        {
            s.PointerPosition = Raylib.GetMousePosition();
            s.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        s.PointerPressedEvent = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.PointerReleasedEvent = Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.ScrollDelta = Raylib.GetMouseWheelMove();
        var area = Area ?? ScreenArea.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        s.PointerPosition.X -= area.X;
        s.ScreenWidth = area.Width;
        s.ScreenHeight = area.Height;
        s.HasFocus = Raylib.IsWindowFocused();
        s.TypedCount = 0;
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch < 0x10000) s.AddTyped((char)ch);
        if (Raylib.IsFileDropped()) s.Dropped.AddRange(Raylib.GetDroppedFiles());
        FindLostTap(s, area.X);
        // A tap is held for this one frame, so the engine sees it go down and, next frame, up.
        foreach (var (key, rl) in keyMap) s.KeysHeld[(int)key] = (rl != CAPTURE_KEY && Raylib.IsKeyDown(rl)) || tapped.Contains(rl);
        PollPad(s);
        captured = false;
    }

    /// <summary>
    /// A touchpad tap sends the press and the release in one batch of window events, and the window library, which
    /// compares the button from frame to frame, reports nothing. The display's raw presses count every press; when
    /// they run ahead of the presses the library reported, and the button is up again, the tap is reported as a press
    /// and a release in one frame. The library gets one frame more to report a press of its own, since the two
    /// connections read their events at slightly different moments.
    /// </summary>
    private void FindLostTap(InputSnapshot s, int areaX)
    {
        if (!tapsTried)
        {
            tapsTried = true;
            taps = X11TapWatcher.TryOpen();
        }
        if (taps is null) return;
        var at = Raylib.GetWindowPosition();
        taps.Pump(new Rect(at.X, at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        if (s.PointerPressedEvent) pressesSeen++;
        // Only when the button is up on both connections and nothing happened this frame have both seen every press;
        // in between, one of them may be a frame behind the other.
        var quiet = taps.Released && !s.PointerHeld && !s.PointerPressedEvent && !s.PointerReleasedEvent;
        if (!quiet || pressesSeen >= taps.Presses || !s.HasFocus)
        {
            // A press the library saw and the display's events did not (the pointer left the window as it pressed),
            // or one made while another window had the focus: neither is a tap of this window's.
            if (quiet && (pressesSeen > taps.Presses || !s.HasFocus)) pressesSeen = taps.Presses;
            tapPending = false;
            return;
        }
        // Another window clicked over this one takes the focus by the next frame: a tap is reported one frame late,
        // and only if the window still has the focus then.
        if (!tapPending)
        {
            tapPending = true;
            return;
        }
        tapPending = false;
        pressesSeen++;
        // Where the button went down: on a slow frame the pointer may already be elsewhere, over another button.
        s.PointerPosition = new System.Numerics.Vector2(taps.LastPress.X - areaX, taps.LastPress.Y);
        s.PointerPressedEvent = true;
        s.PointerReleasedEvent = true;
    }

    public void Dispose() => taps?.Dispose();

    private void PollPad(InputSnapshot s)
    {
        s.PadConnected = Raylib.IsGamepadAvailable(0);
        if (!s.PadConnected)
        {
            Array.Clear(s.PadButtonsHeld);
            s.PadLeftStick = default;
            s.PadName = "";
            padName = "";
            return;
        }
        if (padName.Length == 0) padName = Raylib.GetGamepadName_(0) ?? "Gamepad";
        s.PadName = padName;
        foreach (var (pad, rl) in padMap) s.PadButtonsHeld[(int)pad] = Raylib.IsGamepadButtonDown(0, rl);
        s.PadLeftStick = new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
    }

    /// <summary>
    /// Keeps the window library from saving its own screenshot into the current folder when F12 goes down: it does
    /// so for a key that was up in one frame and down in the next, checked inside EndDrawing just after it reads
    /// the input, and no setting turns it off in the library as shipped. So F12 is marked held before each frame
    /// ends, and the library never sees it go down. A real press still reaches <see cref="Tapped"/> through the key
    /// queue, which records every press whatever the held state; the held state of F12 is therefore not reported.
    /// Call it between BeginDrawing and EndDrawing.
    /// </summary>
    public static unsafe void HoldCaptureKey()
    {
        // Only after a release (or at the start) is the key up; playing the event each frame would log each frame.
        if (Raylib.IsKeyDown(CAPTURE_KEY)) return;
        var down = new AutomationEvent { Type = AUTOMATION_KEY_DOWN };
        down.Params[0] = (int)CAPTURE_KEY;
        Raylib.PlayAutomationEvent(down);
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return list.ToArray();
    }
}
