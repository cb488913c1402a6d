namespace Lumenfall.Game.UI.Toolkit;

#pragma warning disable IDE1006 // the toggle's field names are the ones the groups use
/// <summary>
/// The toggle of the interface's groups: it tells its group of clicks, and shows its on state either by playing
/// its <see cref="UIAnimation"/> or by switching the check graphic's children.
/// </summary>
public sealed class XUIToggle : Toggle
{
    [NonCloned] public Action<XUIToggle>? onToggleClick;
    [NonCloned] public Action<XUIToggle>? onToggleSelect;
    [NonCloned] public List<GameObject> checkMarkChilds = new();
    [NonCloned] public UIAnimation? uiAnimation;
    [NonCloned] public int currentValueStatus = -1;

    public void SetClickEvent(Action<XUIToggle>? callback) => onToggleClick = callback;

    public void SetSelectEvent(Action<XUIToggle>? callback) => onToggleSelect = callback;

    protected override void Start()
    {
        OnValueChanged.AddListener(OnValueChange);
        uiAnimation = GetComponent<UIAnimation>();
        checkMarkChilds.Clear();
        if (Graphic is { } g) Collect(g.Transform, checkMarkChilds);
        if (IsOn && uiAnimation is not null) uiAnimation.Play(null, 1);
        // What rides on the check mark starts as the toggle stands, not as it was built.
        else if (uiAnimation is null) ShowCheckMarkChildren(IsOn);
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        into.Add(t.GameObject);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    public void OnValueChange(bool value)
    {
        var status = value ? 1 : 0;
        if (uiAnimation is not null && status != currentValueStatus)
        {
            currentValueStatus = status;
            uiAnimation.Play(null, value ? 1 : 0);
            return;
        }
        ShowCheckMarkChildren(value);
    }

    private void ShowCheckMarkChildren(bool value)
    {
        var graphicName = Graphic?.Name;
        foreach (var child in checkMarkChilds)
            if (child.Name != graphicName) child.SetActive(value);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        base.OnPointerClick(e);
        onToggleClick?.Invoke(this);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        onToggleSelect?.Invoke(this);
    }
}
#pragma warning restore IDE1006
