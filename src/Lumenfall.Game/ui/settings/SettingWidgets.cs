using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// One line of a settings page: its caption, the frame that lights when the keys are on it, and what the keys do
/// there (Left and Right adjust, Space or Enter activate).
/// </summary>
public sealed class SettingRow
{
    public SettingRow(string name, RectTransform rect, Image focus)
    {
        Name = name;
        Rect = rect;
        Focus = focus;
    }

    public string Name { get; }
    public RectTransform Rect { get; }
    public Image Focus { get; }
    public Action<int>? Adjust { get; set; }
    public Action? Activate { get; set; }
}

/// <summary>An on/off pill with a sliding knob.</summary>
public sealed class SettingSwitch
{
    public SettingSwitch(Button button, Image back, RectTransform knob, Text state)
    {
        Button = button;
        Back = back;
        Knob = knob;
        State = state;
    }

    public Button Button { get; }
    public Image Back { get; }
    public RectTransform Knob { get; }
    public Text State { get; }
    public bool IsOn { get; private set; }

    public void Show(bool on)
    {
        IsOn = on;
        Back.Color = on ? UiFactory.CYAN : new Color(1f, 1f, 1f, 0.14f);
        Knob.AnchoredPosition = new Vector2(on ? 34f : -34f, 0f);
        State.Value = on ? "ON" : "OFF";
        State.Color = on ? UiFactory.CYAN : UiFactory.DIM;
    }
}

/// <summary>A value between two arrows.</summary>
public sealed class SettingStepper
{
    public SettingStepper(Button previous, Button next, Text value)
    {
        Previous = previous;
        Next = next;
        Value = value;
    }

    public Button Previous { get; }
    public Button Next { get; }
    public Text Value { get; }
}

/// <summary>A slider with its value written beside it.</summary>
public sealed class SettingSlider
{
    public SettingSlider(Slider slider, Text value)
    {
        Slider = slider;
        Value = value;
    }

    public Slider Slider { get; }
    public Text Value { get; }
}
