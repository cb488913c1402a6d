using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Input;

/// <summary>The window's mouse (left button held = finger down), touch where the platform reports it, and keyboard.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private const int MAX_TAPS = 32;

    /// <summary>The window library's own automation event type that sets a key's held state (INPUT_KEY_DOWN).</summary>
    private const uint AUTOMATION_KEY_DOWN = 2;

    /// <summary>The key the window library keeps for its own screenshots; the game takes F12 for its own.</summary>
    public const KeyboardKey CAPTURE_KEY = KeyboardKey.F12;

    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();

    private readonly List<KeyboardKey> tapped = new(MAX_TAPS);
    private bool captured;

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
        // A tap is held for this one frame, so the engine sees it go down and, next frame, up.
        foreach (var (key, rl) in keyMap) s.KeysHeld[(int)key] = (rl != CAPTURE_KEY && Raylib.IsKeyDown(rl)) || tapped.Contains(rl);
        captured = false;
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
