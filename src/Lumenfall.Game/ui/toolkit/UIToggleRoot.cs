namespace Lumenfall.Game.UI.Toolkit;

#pragma warning disable IDE1006 // the group's field names are the ones its owners set
/// <summary>
/// Makes the <see cref="XUIToggle"/>s below it one group: independent check boxes, a radio group, or a
/// multi-selection kept between a minimum and a maximum. The owner hears of changes of the highest selected index.
/// </summary>
public sealed class UIToggleRoot : Component
{
    public ToggleType toggleType;
    public bool enableRefresh = true;
    public int minSelect;
    public int maxSelect = int.MaxValue;
    [NonCloned] public List<XUIToggle> m_Toggles = new();
    [NonCloned] public Action<int>? onToggleSelect;
    [NonCloned] public ToggleGroup? group;
    [NonCloned] public int lastSelectIndex = -1;

    protected override void Start()
    {
        Init();
        InitToggleGroup();
    }

    protected override void OnEnable()
    {
        if (enableRefresh) Init();
    }

    public void Init()
    {
        m_Toggles.Clear();
        GameObject.GetComponentsInChildren(m_Toggles, true);
        lastSelectIndex = -1;
    }

    public void InitToggleGroup()
    {
        group = GetComponent<ToggleGroup>();
        if (toggleType == ToggleType.Multiterm)
            for (var i = 0; i < minSelect && i < m_Toggles.Count; i++) m_Toggles[i].IsOn = true;
        if (toggleType == ToggleType.Radio)
        {
            foreach (var t in m_Toggles) t.Group = group;
            if (m_Toggles.Count > 0 && GetSelectCount() == 0) m_Toggles[0].IsOn = true;
        }
        foreach (var t in m_Toggles)
        {
            t.SetClickEvent(OnToggleClickEvent);
            t.SetSelectEvent(static _ => { });
        }
    }

    public void SetToggleSelect(Action<int>? callback) => onToggleSelect = callback;

    /// <summary>Shows a selection of the owner's own: the toggle goes on without the owner being called.</summary>
    public void SetToggleIndex(int index)
    {
        if (index < 0 || index >= m_Toggles.Count) return;
        m_Toggles[index].IsOn = true;
        lastSelectIndex = index;
    }

    public void SelectToggle(int index)
    {
        if (index < 0 || index >= m_Toggles.Count) return;
        SetToggleIndex(index);
        onToggleSelect?.Invoke(index);
    }

    public void SelectToggles(int[] indexs)
    {
        if (toggleType != ToggleType.Multiterm) return;
        foreach (var i in indexs)
            if (i < m_Toggles.Count) SelectToggle(i);
    }

    public int GetSelectIndex()
    {
        for (var i = m_Toggles.Count - 1; i >= 0; i--)
            if (m_Toggles[i].IsOn) return i;
        return 0;
    }

    public int[] GetSelectIndexs()
    {
        var list = new List<int>();
        for (var i = 0; i < m_Toggles.Count; i++)
            if (m_Toggles[i].IsOn) list.Add(i);
        return list.ToArray();
    }

    public int GetSelectCount()
    {
        var n = 0;
        foreach (var t in m_Toggles)
            if (t.IsOn) n++;
        return n;
    }

    public int GetFreeToggleIndex()
    {
        for (var i = m_Toggles.Count - 1; i >= 0; i--)
            if (m_Toggles[i].Interactable) return i;
        return -1;
    }

    public void AddToggleItem(XUIToggle toggle)
    {
        m_Toggles.Add(toggle);
        toggle.Group = group;
        toggle.Transform.SetParent(Transform, false);
        toggle.Transform.LocalPosition = Vector3.Zero;
        toggle.Transform.LocalScale = Vector3.One;
        toggle.SetClickEvent(OnToggleClickEvent);
        toggle.IsOn = true;
    }

    /// <summary>
    /// After the click has switched the toggle: first the bounds of a multi-selection put it back, then the owner
    /// hears of the new highest index. Checking the bounds first means the owner is never told of a toggle that
    /// is switched off again at once.
    /// </summary>
    public void OnToggleClickEvent(XUIToggle toggle)
    {
        if (GetSelectCount() < minSelect) toggle.IsOn = true;
        if (GetSelectCount() > maxSelect) toggle.IsOn = false;
        var i = GetSelectIndex();
        if (i == lastSelectIndex) return;
        lastSelectIndex = i;
        onToggleSelect?.Invoke(i);
    }
}
#pragma warning restore IDE1006
