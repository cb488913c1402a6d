namespace Lumenfall.Engine;

/// <summary>An on/off switch; in a group, turning one on turns the others off. Widgets that add to a click derive from it.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [NonCloned] private readonly UIEvent<bool> onValueChanged = new();
    private bool isOn;
    private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged => onValueChanged;

    /// <summary>Shown while on (a check mark); hidden while off.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (group is null) return;
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // A group that may not be empty keeps its last toggle on.
        if (!value && group is { AllowSwitchOff: false } g && g.ActiveToggleCount() <= 1 && g.Contains(this)) return;
        isOn = value;
        ShowGraphic();
        if (isOn) group?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(isOn);
    }

    internal void SetOffFromGroup(bool notify)
    {
        if (!isOn) return;
        isOn = false;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g) g.Enabled = isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
        group?.Register(this);
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        SendClickFeedback();
        IsOn = !isOn;
    }
}
