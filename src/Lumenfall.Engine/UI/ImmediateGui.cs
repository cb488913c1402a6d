namespace Lumenfall.Engine;

/// <summary>What one call of the immediate-mode interface asked to be drawn this pass.</summary>
public enum GuiCommandKind
{
    Box,
    Label,
    Button,
    TextField,
}

/// <summary>The look of an immediate-mode control. Sizes are in screen pixels, like the rectangles.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 28f;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color TextColor { get; set; } = Color.White;
    public Color Fill { get; set; } = new(0.08f, 0.06f, 0.16f, 0.86f);

    /// <summary>Fill while the pointer is over the control (or, for a field, while it has the keyboard).</summary>
    public Color HotFill { get; set; } = new(0.2f, 0.14f, 0.38f, 0.92f);

    public Color Edge { get; set; } = new(0.45f, 0.35f, 1f, 0.9f);
}

/// <summary>One control of the last pass, for the backend to draw.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string Text, GuiStyle Style, bool Hot);

/// <summary>A component that lays out immediate-mode controls on every interface pass.</summary>
public interface IGuiClient
{
    void OnGUI(ImmediateGui gui);
}

/// <summary>
/// An immediate-mode interface for tools: controls are asked for, in screen pixels, on every pass, and a button
/// reports its click as the return value of that same call. It runs after the late updates of a frame, so a
/// client sees the frame's input, and the backend draws what the pass asked for over the interface.
/// </summary>
/// <remarks>
/// Controls are told apart by the order in which a pass asks for them, so a client must ask in the same order while
/// a press or an edit is in progress. A press counts as a click only when it also started on the same control.
/// </remarks>
public sealed class ImmediateGui
{
    private const int NO_CONTROL = -1;

    private readonly World world;
    private readonly List<IGuiClient> clients = new();
    private readonly List<GuiCommand> commands = new(32);
    private readonly GuiStyle defaultStyle = new();
    private int nextId;
    private int pressedId = NO_CONTROL;
    private int focusedId = NO_CONTROL;
    private int focusAtPassStart = NO_CONTROL;
    private bool pressClaimed;

    internal ImmediateGui(World world) => this.world = world;

    /// <summary>What the last pass asked to be drawn, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => commands;

    /// <summary>A text field has the keyboard: keys typed belong to it, not to the game.</summary>
    public bool HasKeyboardFocus => focusedId != NO_CONTROL;

    public void Add(IGuiClient client)
    {
        if (!clients.Contains(client)) clients.Add(client);
    }

    public void Remove(IGuiClient client) => clients.Remove(client);

    internal void Pass()
    {
        commands.Clear();
        nextId = 0;
        focusAtPassStart = focusedId;
        pressClaimed = false;
        var input = world.Input;
        for (var i = 0; i < clients.Count; i++)
        {
            var client = clients[i];
            if (client is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                client.OnGUI(this);
            }
            catch (Exception e)
            {
                Log.Error("An interface pass failed: " + e);
            }
        }
        // A press that no control took ends any edit, as clicking away from a field does.
        if (input.PointerPressed && !pressClaimed) focusedId = NO_CONTROL;
        if (input.PointerReleased || !input.PointerHeld) pressedId = NO_CONTROL;
    }

    public void Box(Rect rect, GuiStyle? style = null)
    {
        nextId++;
        commands.Add(new GuiCommand(GuiCommandKind.Box, rect, "", style ?? defaultStyle, false));
    }

    public void Label(Rect rect, string text, GuiStyle? style = null)
    {
        nextId++;
        commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, style ?? defaultStyle, false));
    }

    /// <summary>Draws a button and says whether it was clicked (pressed and let go over it) in this frame.</summary>
    public bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        var id = nextId++;
        var input = world.Input;
        var over = rect.Contains(input.PointerPosition);
        if (over && input.PointerPressed)
        {
            pressedId = id;
            pressClaimed = true;
            focusedId = NO_CONTROL;
        }
        var clicked = over && input.PointerReleased && pressedId == id;
        commands.Add(new GuiCommand(GuiCommandKind.Button, rect, text, style ?? defaultStyle, over));
        return clicked;
    }

    /// <summary>
    /// A one-line text field. A click gives it the keyboard; typed characters and Backspace change
    /// <paramref name="text"/> at once. It reports true once the edit ends (Enter, or a click elsewhere), which
    /// is when a value should be taken from it.
    /// </summary>
    public bool TextField(Rect rect, ref string text, GuiStyle? style = null)
    {
        var id = nextId++;
        var input = world.Input;
        var inside = rect.Contains(input.PointerPosition);
        if (input.PointerPressed && inside)
        {
            focusedId = id;
            pressClaimed = true;
        }
        else if (input.PointerPressed && focusedId == id) focusedId = NO_CONTROL;
        if (focusedId == id)
        {
            var typed = input.TypedText;
            var backspace = input.GetKeyDown(Key.Backspace);
            if (typed.Length > 0 || backspace) text = Edit(text, typed, backspace);
            if (input.GetKeyDown(Key.Enter)) focusedId = NO_CONTROL;
        }
        commands.Add(new GuiCommand(GuiCommandKind.TextField, rect, text, style ?? defaultStyle, focusedId == id));
        // Ended however the keyboard went: Enter here, a click on another control earlier or later in the pass.
        return focusAtPassStart == id && focusedId != id;
    }

    private static string Edit(string text, ReadOnlySpan<char> typed, bool backspace)
    {
        if (backspace && text.Length > 0) text = text[..^1];
        for (var i = 0; i < typed.Length; i++)
            if (!char.IsControl(typed[i])) text += typed[i];
        return text;
    }
}
