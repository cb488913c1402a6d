namespace Lumenfall.Game.UI.Toolkit;


/// <summary>
/// A vertical list (or grid, with several columns) of cells copied from a template into a content rectangle that
/// scrolls inside the view. Only the rows in sight, plus one on each side, have cells: rows that scroll away hand
/// their cells to the rows that come in, so a list of thousands costs the same as a screenful.
/// </summary>
public sealed class UIListView : Component
{
    public GameObject? CellTemplate;
    public RectTransform? Content;
    public Vector2 CellSize = new(960f, 200f);
    public Vector2 Spacing = new(20f, 20f);
    public int Columns = 1;
    public float PaddingTop = 20f;

    [NonCloned] private readonly List<Cell> live = new();
    [NonCloned] private readonly Stack<GameObject> idle = new();
    [NonCloned] private Action<GameObject, int>? fill;
    [NonCloned] private int count;
    [NonCloned] private int firstRow = -1;
    [NonCloned] private int lastRow = -1;

    private struct Cell
    {
        public int Index;
        public GameObject Object;
    }

    public int Count => count;

    /// <summary>Cells that exist now (in sight or just beyond), for tests and for owners that restyle them.</summary>
    public int LiveCellCount => live.Count;

    public int Rows => Columns <= 0 ? 0 : (count + Columns - 1) / Columns;

    private float RowPitch => CellSize.Y + Spacing.Y;

    /// <summary>Sets the number of items and how a cell shows item i; every cell in sight is filled again.</summary>
    public void SetData(int itemCount, Action<GameObject, int> onFill)
    {
        count = Math.Max(0, itemCount);
        fill = onFill;
        if (Content is null) return;
        Content.SetSizeWithCurrentAnchors(1, PaddingTop * 2f + Rows * RowPitch - (Rows > 0 ? Spacing.Y : 0f));
        Recycle(0, live.Count);
        firstRow = lastRow = -1;
        Refresh();
    }

    /// <summary>
    /// For an owner that keeps a cell of its own for every item (a short list whose cells hold state): sizes the
    /// content for <paramref name="itemCount"/> items without making any cell.
    /// </summary>
    public void Reserve(int itemCount)
    {
        count = 0;
        if (Content is null) return;
        var rows = Columns <= 0 ? 0 : (itemCount + Columns - 1) / Columns;
        Content.SetSizeWithCurrentAnchors(1, PaddingTop * 2f + rows * RowPitch - (rows > 0 ? Spacing.Y : 0f));
    }

    /// <summary>Puts an owner's cell where item <paramref name="index"/> of the grid stands.</summary>
    public void PlaceAt(RectTransform cell, int index)
    {
        if (Columns <= 0) return;
        Place(cell, index / Columns, index % Columns);
    }

    /// <summary>Scrolls so that item <paramref name="index"/> is at the top.</summary>
    public void ScrollTo(int index)
    {
        if (Content is null || Columns <= 0) return;
        var row = Math.Clamp(index, 0, Math.Max(0, count - 1)) / Columns;
        var p = Content.AnchoredPosition;
        var viewHeight = ViewHeight();
        var max = MathF.Max(0f, Content.Size.Y - viewHeight);
        Content.AnchoredPosition = new Vector2(p.X, MathF.Min(max, row * RowPitch));
        Refresh();
    }

    /// <summary>Re-fills the cells in sight without rebuilding them (after the items changed in place).</summary>
    public void RefreshCells()
    {
        foreach (var c in live) fill?.Invoke(c.Object, c.Index);
    }

    protected override void LateUpdate() => Refresh();

    private float ViewHeight() => Transform is RectTransform rt ? rt.Size.Y : 0f;

    private void Refresh()
    {
        if (Content is null || CellTemplate is null || Columns <= 0) return;
        var scrolled = MathF.Max(0f, Content.AnchoredPosition.Y - PaddingTop);
        var first = Math.Max(0, (int)(scrolled / RowPitch) - 1);
        var last = Math.Min(Rows - 1, (int)((scrolled + ViewHeight()) / RowPitch) + 1);
        if (first == firstRow && last == lastRow) return;
        firstRow = first;
        lastRow = last;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var row = live[i].Index / Columns;
            if (row >= first && row <= last) continue;
            idle.Push(live[i].Object);
            live[i].Object.SetActive(false);
            live.RemoveAt(i);
        }
        for (var row = first; row <= last; row++)
            for (var col = 0; col < Columns; col++)
            {
                var index = row * Columns + col;
                if (index >= count || IsLive(index)) continue;
                var go = idle.Count > 0 ? idle.Pop() : World!.Instantiate(CellTemplate, Content);
                go.SetActive(true);
                Place((RectTransform)go.Transform, row, col);
                live.Add(new Cell { Index = index, Object = go });
                fill?.Invoke(go, index);
            }
    }

    private bool IsLive(int index)
    {
        foreach (var c in live)
            if (c.Index == index) return true;
        return false;
    }

    private void Place(RectTransform rt, int row, int col)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = CellSize;
        var width = Columns * CellSize.X + (Columns - 1) * Spacing.X;
        var x = -width * 0.5f + col * (CellSize.X + Spacing.X) + CellSize.X * 0.5f;
        rt.AnchoredPosition = new Vector2(x, -PaddingTop - row * RowPitch);
        rt.LocalScale = Vector3.One;
    }

    private void Recycle(int from, int n)
    {
        for (var i = from + n - 1; i >= from; i--)
        {
            idle.Push(live[i].Object);
            live[i].Object.SetActive(false);
            live.RemoveAt(i);
        }
    }
}

