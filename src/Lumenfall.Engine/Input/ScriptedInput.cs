using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// Input written by a test: set the pointer and keys, and they are reported on the next frames until changed.
/// Actions scheduled for a frame number run just before that frame's input is read.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] pad = new bool[(int)PadButton.Count];
    private Vector2 stick;
    private readonly SortedDictionary<int, List<Action<ScriptedInput>>> schedule = new();
    private Vector2 position;
    private bool held;
    private bool pressedEvent;
    private bool releasedEvent;
    private float scroll;
    private string typed = "";
    private int polls;
    private readonly List<Key> tappedKeys = new();
    private readonly List<string> drops = new();

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public bool HasFocus { get; set; } = true;

    /// <summary>A gamepad is plugged in (its buttons and stick are reported only then).</summary>
    public bool PadConnected { get; set; }

    public Vector2 Position => position;
    public bool Held => held;

    public ScriptedInput Press(Vector2 at)
    {
        position = at;
        if (!held) pressedEvent = true;
        held = true;
        return this;
    }

    public ScriptedInput Press(float x, float y) => Press(new Vector2(x, y));

    public ScriptedInput MoveTo(Vector2 to)
    {
        position = to;
        return this;
    }

    public ScriptedInput MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public ScriptedInput MoveBy(float dx, float dy) => MoveTo(position + new Vector2(dx, dy));

    public ScriptedInput Release()
    {
        if (held) releasedEvent = true;
        held = false;
        return this;
    }

    /// <summary>A press and release that both land in the next frame.</summary>
    public ScriptedInput Tap(Vector2 at)
    {
        position = at;
        pressedEvent = true;
        releasedEvent = true;
        held = false;
        return this;
    }

    public ScriptedInput KeyDown(Key key)
    {
        keys[(int)key] = true;
        return this;
    }

    public ScriptedInput KeyUp(Key key)
    {
        keys[(int)key] = false;
        return this;
    }

    /// <summary>A key pressed and let go before the next frame: it is held for that one frame, as the window reports a quick tap.</summary>
    public ScriptedInput KeyTap(Key key)
    {
        keys[(int)key] = true;
        tappedKeys.Add(key);
        return this;
    }

    public ScriptedInput PadDown(PadButton button)
    {
        pad[(int)button] = true;
        return this;
    }

    public ScriptedInput PadUp(PadButton button)
    {
        pad[(int)button] = false;
        return this;
    }

    /// <summary>Puts the left stick at <paramref name="x"/>, <paramref name="y"/> (each -1 to 1).</summary>
    public ScriptedInput Stick(float x, float y = 0f)
    {
        stick = new Vector2(x, y);
        return this;
    }

    /// <summary>Characters that arrive as typed text in the next frame.</summary>
    public ScriptedInput Type(string text)
    {
        typed += text;
        return this;
    }

    /// <summary>Files or folders dropped onto the window, reported in the next frame.</summary>
    public ScriptedInput Drop(params string[] paths)
    {
        drops.AddRange(paths);
        return this;
    }

    public ScriptedInput Scroll(float delta)
    {
        scroll += delta;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> before the input of poll number <paramref name="poll"/> (1-based) is read.</summary>
    public ScriptedInput At(int poll, Action<ScriptedInput> action)
    {
        if (!schedule.TryGetValue(poll, out var list)) schedule[poll] = list = new List<Action<ScriptedInput>>();
        list.Add(action);
        return this;
    }

    public void Poll(InputSnapshot snapshot)
    {
        polls++;
        if (schedule.Remove(polls, out var due))
            foreach (var a in due) a(this);
        Array.Copy(keys, snapshot.KeysHeld, keys.Length);
        snapshot.PointerPosition = position;
        snapshot.PointerHeld = held;
        snapshot.PointerPressedEvent = pressedEvent;
        snapshot.PointerReleasedEvent = releasedEvent;
        snapshot.ScrollDelta = scroll;
        snapshot.ScreenWidth = ScreenWidth;
        snapshot.ScreenHeight = ScreenHeight;
        snapshot.HasFocus = HasFocus;
        snapshot.PadConnected = PadConnected;
        snapshot.PadName = PadConnected ? "Scripted pad" : "";
        for (var i = 0; i < pad.Length; i++) snapshot.PadButtonsHeld[i] = PadConnected && pad[i];
        snapshot.PadLeftStick = PadConnected ? stick : Vector2.Zero;
        foreach (var k in tappedKeys) keys[(int)k] = false;
        tappedKeys.Clear();
        snapshot.TypedCount = 0;
        foreach (var c in typed) snapshot.AddTyped(c);
        typed = "";
        snapshot.Dropped.AddRange(drops);
        drops.Clear();
        pressedEvent = false;
        releasedEvent = false;
        scroll = 0f;
    }
}
