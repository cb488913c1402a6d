using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Input;

/// <summary>The window's mouse (left button held = finger down), touch where the platform reports it, and keyboard.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keyMap = BuildKeyMap();

    public void Poll(InputSnapshot s)
    {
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
        s.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        s.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        s.HasFocus = Raylib.IsWindowFocused();
        foreach (var (key, rl) in keyMap) s.KeysHeld[(int)key] = Raylib.IsKeyDown(rl);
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
