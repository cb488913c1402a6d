namespace Lumenfall.Game.Data;

/// <summary>What a key can be bound to.</summary>
public enum ControlAction
{
    SteerLeft = 0,
    SteerRight = 1,
    Pause = 2,
    Confirm = 3,
}

/// <summary>
/// Up to two keys for each <see cref="ControlAction"/>. A key belongs to one action at most: binding it to an action
/// takes it from the action that had it. Stored as the key names joined by a comma ("Left,A").
/// </summary>
public sealed class KeyBindings
{
    public const int SLOTS = 2;
    public static readonly ControlAction[] Actions = [ControlAction.SteerLeft, ControlAction.SteerRight, ControlAction.Pause, ControlAction.Confirm];

    private readonly Key[,] keys = new Key[Actions.Length, SLOTS];

    /// <summary>Keys the window keeps for itself (fullscreen, screenshot), which no action may take.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.Count or Key.F11 or Key.F12;

    public static Key[] Defaults(ControlAction action) => action switch
    {
        ControlAction.SteerLeft => [Key.Left, Key.A],
        ControlAction.SteerRight => [Key.Right, Key.D],
        ControlAction.Pause => [Key.Escape, Key.P],
        _ => [Key.Space, Key.Enter],
    };

    public static KeyBindings CreateDefault()
    {
        var b = new KeyBindings();
        b.ResetToDefaults();
        return b;
    }

    public void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            var d = Defaults(a);
            for (var s = 0; s < SLOTS; s++) keys[(int)a, s] = s < d.Length ? d[s] : Key.None;
        }
    }

    /// <summary>Unbinds every key.</summary>
    public void Clear() => Array.Clear(keys);

    /// <summary>Gives an action its default keys, except those another action holds.</summary>
    public void LoadDefaults(ControlAction action)
    {
        var d = Defaults(action);
        var slot = 0;
        for (var s = 0; s < SLOTS; s++) keys[(int)action, s] = Key.None;
        foreach (var k in d)
            if (ActionOf(k) is null && slot < SLOTS) keys[(int)action, slot++] = k;
    }

    public Key Get(ControlAction action, int slot) => keys[(int)action, slot];

    /// <summary>True when <paramref name="key"/> is one of the action's keys.</summary>
    public bool Has(ControlAction action, Key key)
    {
        if (key == Key.None) return false;
        for (var s = 0; s < SLOTS; s++)
            if (keys[(int)action, s] == key) return true;
        return false;
    }

    /// <summary>The action <paramref name="key"/> is bound to, if any.</summary>
    public ControlAction? ActionOf(Key key)
    {
        foreach (var a in Actions)
            if (Has(a, key)) return a;
        return null;
    }

    /// <summary>Puts <paramref name="key"/> in a slot of an action; the action that held it before loses it. False for a reserved key.</summary>
    public bool Bind(ControlAction action, int slot, Key key)
    {
        if (IsReserved(key) || slot < 0 || slot >= SLOTS) return false;
        foreach (var a in Actions)
            for (var s = 0; s < SLOTS; s++)
                if (keys[(int)a, s] == key) keys[(int)a, s] = Key.None;
        keys[(int)action, slot] = key;
        return true;
    }

    public string Format(ControlAction action)
    {
        var parts = new List<string>(SLOTS);
        for (var s = 0; s < SLOTS; s++)
            if (keys[(int)action, s] != Key.None) parts.Add(keys[(int)action, s].ToString());
        return string.Join(",", parts);
    }

    /// <summary>
    /// Reads an action's stored keys. Unknown or reserved names, more than two keys, or a key another action already
    /// holds make the text invalid: <paramref name="error"/> says why and the action keeps its keys.
    /// </summary>
    public bool TryLoad(ControlAction action, string text, out string error)
    {
        error = "";
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > SLOTS)
        {
            error = $"{parts.Length} keys, at most {SLOTS}";
            return false;
        }
        var parsed = new Key[SLOTS];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!Enum.TryParse<Key>(parts[i], false, out var k) || !Enum.IsDefined(k) || IsReserved(k) || int.TryParse(parts[i], out _))
            {
                error = $"'{parts[i]}' is not a key that can be bound";
                return false;
            }
            if (ActionOf(k) is { } other && other != action)
            {
                error = $"{k} is already bound to {other}";
                return false;
            }
            parsed[i] = k;
        }
        for (var s = 0; s < SLOTS; s++) keys[(int)action, s] = parsed[s];
        return true;
    }

    /// <summary>A short name of a key for a key cap: "Esc", "←", "Space".</summary>
    public static string Caption(Key key) => key switch
    {
        Key.None => "—",
        Key.Escape => "Esc",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Backspace => "Bksp",
        Key.LeftShift => "LShift",
        Key.RightShift => "RShift",
        Key.LeftControl => "LCtrl",
        Key.RightControl => "RCtrl",
        Key.LeftAlt => "LAlt",
        Key.RightAlt => "RAlt",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
