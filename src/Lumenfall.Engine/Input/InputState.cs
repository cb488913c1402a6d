using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>What an input device reports for one frame. Positions are in screen pixels, origin top left.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public Vector2 PointerPosition;
    public bool PointerHeld;

    /// <summary>A press seen since the last poll, even if it was released again before the poll.</summary>
    public bool PointerPressedEvent;

    /// <summary>A release seen since the last poll.</summary>
    public bool PointerReleasedEvent;

    public float ScrollDelta;
    public int ScreenWidth = 1080;
    public int ScreenHeight = 1920;

    /// <summary>The window has the player's focus (a lost focus pauses a run).</summary>
    public bool HasFocus = true;

    /// <summary>The first gamepad: whether one is plugged in, its name, its held buttons and its left stick (x right, y down, each -1 to 1).</summary>
    public bool PadConnected;
    public string PadName = "";
    public readonly bool[] PadButtonsHeld = new bool[(int)PadButton.Count];
    public Vector2 PadLeftStick;

    /// <summary>Characters typed since the last poll, as the keyboard layout made them; the first <see cref="TypedCount"/> count.</summary>
    public readonly char[] Typed = new char[MAX_TYPED];

    public int TypedCount;

    public const int MAX_TYPED = 32;

    /// <summary>Paths of the files and folders dropped onto the window since the last poll (cleared before each poll).</summary>
    public readonly List<string> Dropped = new();

    /// <summary>Adds a typed character; beyond <see cref="MAX_TYPED"/> in one frame the rest are dropped.</summary>
    public void AddTyped(char c)
    {
        if (TypedCount < MAX_TYPED) Typed[TypedCount++] = c;
    }
}

/// <summary>Fills a snapshot once per frame.</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}

public sealed class NullInputSource : IInputSource
{
    public static readonly NullInputSource Instance = new();

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.PointerPressedEvent = false;
        snapshot.PointerReleasedEvent = false;
        snapshot.ScrollDelta = 0f;
        snapshot.TypedCount = 0;
    }
}

/// <summary>
/// The world's input for the current frame: one pointer (mouse button held = finger down) and the keyboard.
/// Pressed and released hold for exactly the frame in which they happened.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot current = new();
    private readonly bool[] keysPrevious = new bool[(int)Key.Count];
    private readonly bool[] keysDown = new bool[(int)Key.Count];
    private readonly bool[] keysUp = new bool[(int)Key.Count];
    private readonly bool[] padPrevious = new bool[(int)PadButton.Count];
    private readonly bool[] padDown = new bool[(int)PadButton.Count];
    private bool pointerPrevious;
    private Vector2 pointerPreviousPosition;
    private bool first = true;
    private readonly List<string> dropped = new();

    internal InputState(IInputSource source) => Source = source;

    public IInputSource Source { get; set; }

    public Vector2 PointerPosition => current.PointerPosition;

    /// <summary>How far the pointer moved since the last frame, in screen pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld => current.PointerHeld;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float ScrollDelta => current.ScrollDelta;
    public int ScreenWidth => current.ScreenWidth;
    public int ScreenHeight => current.ScreenHeight;
    public bool HasFocus => current.HasFocus;

    /// <summary>0 or 1: the game reads a single touch.</summary>
    public int TouchCount => current.PointerHeld || PointerReleased ? 1 : 0;

    /// <summary>Characters typed in this frame, for text fields.</summary>
    public ReadOnlySpan<char> TypedText => current.Typed.AsSpan(0, current.TypedCount);

    public bool GetKey(Key key) => current.KeysHeld[(int)key];
    public bool GetKeyDown(Key key) => keysDown[(int)key];
    public bool GetKeyUp(Key key) => keysUp[(int)key];

    /// <summary>The first key that went down this frame, for a key being rebound; false when none did.</summary>
    public bool TryGetKeyDown(out Key key)
    {
        for (var i = 1; i < keysDown.Length; i++)
        {
            if (!keysDown[i]) continue;
            key = (Key)i;
            return true;
        }
        key = Key.None;
        return false;
    }

    public bool PadConnected => current.PadConnected;
    public string PadName => current.PadName;
    public Vector2 PadLeftStick => current.PadLeftStick;
    public bool GetPadButton(PadButton button) => current.PadButtonsHeld[(int)button];
    public bool GetPadButtonDown(PadButton button) => padDown[(int)button];

    /// <summary>
    /// The files and folders dropped onto the window since they were last taken. A drop waits here until the part of
    /// the game that imports songs is up to take it, however many frames that is.
    /// </summary>
    public IReadOnlyList<string> TakeDroppedFiles()
    {
        if (dropped.Count == 0) return [];
        var taken = dropped.ToArray();
        dropped.Clear();
        return taken;
    }

    internal void Poll()
    {
        Array.Copy(current.KeysHeld, keysPrevious, keysPrevious.Length);
        Array.Copy(current.PadButtonsHeld, padPrevious, padPrevious.Length);
        pointerPrevious = current.PointerHeld;
        pointerPreviousPosition = current.PointerPosition;
        current.Dropped.Clear();
        Source.Poll(current);
        dropped.AddRange(current.Dropped);
        PointerPressed = current.PointerPressedEvent || current.PointerHeld && !pointerPrevious;
        PointerReleased = current.PointerReleasedEvent || !current.PointerHeld && pointerPrevious;
        PointerDelta = first ? Vector2.Zero : current.PointerPosition - pointerPreviousPosition;
        first = false;
        for (var i = 0; i < keysDown.Length; i++)
        {
            keysDown[i] = current.KeysHeld[i] && !keysPrevious[i];
            keysUp[i] = !current.KeysHeld[i] && keysPrevious[i];
        }
        for (var i = 0; i < padDown.Length; i++) padDown[i] = current.PadButtonsHeld[i] && !padPrevious[i];
    }
}
