namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// A vertical list of cells of several kinds and heights inside a <see cref="ScrollRect"/>. Only the cells in sight,
/// and a screenful's margin, exist: a cell that scrolls away goes back to its kind's pool and is handed to the next
/// item of that kind that comes in, so a list of a thousand songs costs what a screenful does, and a frame in which
/// nothing enters or leaves does no more than one binary search.
/// </summary>
public sealed class RecyclingListView : Component
{
    /// <summary>One template per cell kind; they stay switched off and are copied into the content.</summary>
    public List<GameObject> Templates = new();

    public RectTransform? Content;
    public ScrollRect? Scroll;
    public float Spacing = 16f;
    public float PaddingTop = 16f;
    public float PaddingBottom = 40f;

    /// <summary>Reference units beyond each edge of the view in which cells are kept ready.</summary>
    public float Margin = 200f;

    [NonCloned] private IRecyclingListSource? source;
    [NonCloned] private float[] offsets = new float[64];
    [NonCloned] private int count;
    [NonCloned] private readonly List<LiveCell> live = new(32);
    [NonCloned] private Stack<GameObject>[] pools = [];
    [NonCloned] private int first = -1;
    [NonCloned] private int last = -1;

    private struct LiveCell
    {
        public int Index;
        public int Kind;
        public GameObject Object;
    }

    public int Count => count;

    /// <summary>Cells that exist now, in sight or in the margin.</summary>
    public int LiveCellCount => live.Count;

    /// <summary>Cells made since the view was built: stays flat while scrolling once every kind's pool is full.</summary>
    public int CellsMade { get; private set; }

    public int FirstLive => first;
    public int LastLive => last;

    /// <summary>The cell showing item <paramref name="index"/>, or null when it is out of sight.</summary>
    public GameObject? CellAt(int index)
    {
        for (var i = 0; i < live.Count; i++)
            if (live[i].Index == index) return live[i].Object;
        return null;
    }

    /// <summary>The item the cell shows, or −1.</summary>
    public int IndexOf(GameObject cell)
    {
        for (var i = 0; i < live.Count; i++)
            if (ReferenceEquals(live[i].Object, cell)) return live[i].Index;
        return -1;
    }

    /// <summary>Every live cell, for owners that restyle them in place.</summary>
    public void ForEachLive(Action<GameObject, int> action)
    {
        for (var i = 0; i < live.Count; i++) action(live[i].Object, live[i].Index);
    }

    /// <summary>Reads the items again from <paramref name="data"/>; every cell is refilled and, with <paramref name="toTop"/>, the list goes back to its start.</summary>
    public void Reload(IRecyclingListSource data, bool toTop)
    {
        if (pools.Length != Templates.Count)
        {
            pools = new Stack<GameObject>[Templates.Count];
            for (var k = 0; k < pools.Length; k++) pools[k] = new Stack<GameObject>();
        }
        for (var i = live.Count - 1; i >= 0; i--) Recycle(i);
        source = data;
        count = Math.Max(0, data.CellCount);
        if (offsets.Length < count + 1) offsets = new float[Math.Max(count + 1, offsets.Length * 2)];
        var y = PaddingTop;
        for (var i = 0; i < count; i++)
        {
            offsets[i] = y;
            y += data.CellHeight(i) + Spacing;
        }
        offsets[count] = y;
        if (Content is not null)
        {
            Content.SetSizeWithCurrentAnchors(1, (count > 0 ? y - Spacing : PaddingTop) + PaddingBottom);
            if (toTop) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, 0f);
            else ClampScroll();
        }
        if (Scroll is not null && toTop) Scroll.Velocity = Vector2.Zero;
        first = last = -1;
        Refresh();
    }

    /// <summary>Fills every live cell again (the items changed in place).</summary>
    public void RefreshCells()
    {
        if (source is null) return;
        for (var i = 0; i < live.Count; i++) source.FillCell(live[i].Object, live[i].Index);
    }

    /// <summary>Top of item <paramref name="index"/> below the top of the content.</summary>
    public float OffsetOf(int index) => index <= 0 || count == 0 ? (count == 0 ? 0f : offsets[0]) : offsets[Math.Min(index, count)];

    private float ViewHeight => Scroll?.Viewport is { } v ? v.Size.Y : Transform is RectTransform rt ? rt.Size.Y : 0f;

    private float MaxScroll => Content is null ? 0f : MathF.Max(0f, Content.Size.Y - ViewHeight);

    /// <summary>Scrolls the least that brings item <paramref name="index"/> wholly into sight.</summary>
    public void EnsureVisible(int index)
    {
        if (Content is null || source is null || index < 0 || index >= count) return;
        var top = offsets[index];
        var bottom = top + source.CellHeight(index);
        var y = Content.AnchoredPosition.Y;
        var view = ViewHeight;
        if (top - Spacing < y) y = top - Spacing;
        else if (bottom + Spacing > y + view) y = bottom + Spacing - view;
        SetScroll(y);
    }

    /// <summary>Puts item <paramref name="index"/> at the top (as far as the list's end allows).</summary>
    public void ScrollTo(int index)
    {
        if (index < 0 || index >= count) return;
        SetScroll(offsets[index] - PaddingTop);
    }

    private void SetScroll(float y)
    {
        if (Content is null) return;
        if (Scroll is not null) Scroll.Velocity = Vector2.Zero;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(y, 0f, MaxScroll));
        Refresh();
    }

    private void ClampScroll()
    {
        if (Content is null) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(p.X, Math.Clamp(p.Y, 0f, MaxScroll));
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>The first item whose bottom lies below <paramref name="y"/>.</summary>
    private int Find(float y)
    {
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (offsets[mid + 1] - Spacing < y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void Refresh()
    {
        if (Content is null || source is null) return;
        if (count == 0)
        {
            first = last = -1;
            return;
        }
        var y = Content.AnchoredPosition.Y;
        var from = Find(y - Margin);
        var to = Find(y + ViewHeight + Margin);
        if (from == first && to == last) return;
        first = from;
        last = to;
        for (var i = live.Count - 1; i >= 0; i--)
            if (live[i].Index < from || live[i].Index > to) Recycle(i);
        for (var index = from; index <= to; index++)
        {
            if (CellAt(index) is not null) continue;
            var kind = source.CellKind(index);
            if (kind < 0 || kind >= Templates.Count) continue;
            var pool = pools[kind];
            GameObject go;
            if (pool.Count > 0) go = pool.Pop();
            else
            {
                go = World!.Instantiate(Templates[kind], Content);
                CellsMade++;
            }
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            rt.SizeDelta = new Vector2(0f, source.CellHeight(index));
            rt.AnchoredPosition = new Vector2(0f, -offsets[index]);
            rt.LocalScale = Vector3.One;
            go.SetActive(true);
            live.Add(new LiveCell { Index = index, Kind = kind, Object = go });
            source.FillCell(go, index);
        }
    }

    private void Recycle(int liveIndex)
    {
        var cell = live[liveIndex];
        live.RemoveAt(liveIndex);
        cell.Object.SetActive(false);
        source?.CellRecycled(cell.Object, cell.Index);
        if (cell.Kind < pools.Length) pools[cell.Kind].Push(cell.Object);
    }
}
