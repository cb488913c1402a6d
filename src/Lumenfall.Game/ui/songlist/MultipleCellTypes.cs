using Lumenfall.Game.Config;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.SongList;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The rows of the song list's four tabs, built from the catalogue at every opening, and the source of the
/// recycling list view that shows the current tab: a header, row, star or skin cell of its kind's height.
/// </summary>
public sealed class MultipleCellTypes : Component, IRecyclingListSource
{
    public const int TAB_RECOMMEND = 0;
    public const int TAB_ACTIVITES = 1;
    public const int TAB_HOT = 2;
    public const int TAB_NEW = 3;
    public const int TAB_MINE = 4;

    /// <summary>Template indexes of the list view, by data kind.</summary>
    public const int KIND_HEADER = 0;
    public const int KIND_ROW = 1;
    public const int KIND_FOOTER = 2;
    public const int KIND_ADD = 3;

    public RecyclingListView? scroller;
    public float headerHeight = 90f;
    public float rowHeight = 236f;
    public float starHeight = 140f;
    public float roleHeight = 236f;
    public float addHeight = 200f;
    public float speed = 1f;
    public UIType uIType;
    [NonCloned] public bool isStart = true;

    [NonCloned] public List<Data> _data = new();
    [NonCloned] public List<Data> _dataNewRecommend = new();
    [NonCloned] public List<Data> _dataActivites = new();
    [NonCloned] public List<Data> _dataHot = new();
    [NonCloned] public List<Data> _dataNew = new();
    [NonCloned] public List<Data> _dataMine = new();
    [NonCloned] public List<Data> _dataAll = new();
    [NonCloned] public List<Data> _dataCollection = new();
    [NonCloned] public List<Data> _dataDifficultyType = new();
    [NonCloned] public List<Data> _dataRecommend = new();

    /// <summary>The tab whose rows <see cref="_data"/> holds.</summary>
    public int Tab { get; private set; }

    /// <summary>Called for each cell the view fills, after the cell showed its item (the owner's highlight).</summary>
    [NonCloned] public Action<CellViewRow, int>? RowFilled;

    private static GameCacheData Store => GameCacheData.Instance ?? throw new InvalidOperationException("the player data store is not in the scene");

    /// <summary>Builds every tab's rows; outside the shop, shows the recommended tab from its top.</summary>
    public void InternalUIInitShow(bool isShop)
    {
        isStart = false;
        var data = Store;
        Build(data.musicInfoDic.Values, id => data.GetMusicUnlock(id) != 0, data.GetMusicStarCrownCount,
            _dataNewRecommend, _dataActivites, _dataHot, _dataNew);
        Mine(data.musicInfoDic.Values, data.GetMusicStarCrownCount, SongImports.Of(World) is not null, _dataMine);
        if (isShop) return;
        Show(TAB_RECOMMEND, _dataNewRecommend);
    }

    /// <summary>The rows again after the song table changed (an import came in), keeping the tab shown and its place.</summary>
    public void Rebuild()
    {
        if (isStart) return;
        var data = Store;
        Build(data.musicInfoDic.Values, id => data.GetMusicUnlock(id) != 0, data.GetMusicStarCrownCount,
            _dataNewRecommend, _dataActivites, _dataHot, _dataNew);
        Mine(data.musicInfoDic.Values, data.GetMusicStarCrownCount, SongImports.Of(World) is not null, _dataMine);
        _data = Tab switch
        {
            TAB_ACTIVITES => _dataActivites,
            TAB_HOT => _dataHot,
            TAB_NEW => _dataNew,
            TAB_MINE => _dataMine,
            _ => _dataNewRecommend,
        };
        scroller?.Reload(this, false);
    }

    /// <summary>0 recommended, 1 activity, 2 hot, 3 new, 4 My songs; any other value keeps the list shown.</summary>
    public void UpdateItemData(int tab)
    {
        switch (tab)
        {
            case TAB_RECOMMEND: Show(tab, _dataNewRecommend); break;
            case TAB_ACTIVITES: Show(tab, _dataActivites); break;
            case TAB_HOT: Show(tab, _dataHot); break;
            case TAB_NEW: Show(tab, _dataNew); break;
            case TAB_MINE: Show(tab, _dataMine); break;
        }
    }

    private void Show(int tab, List<Data> rows)
    {
        Tab = tab;
        _data = rows;
        scroller?.Reload(this, true);
    }

    /// <summary>Index of the row of song <paramref name="id"/> in the list shown, or −1.</summary>
    public int IndexOf(string id)
    {
        for (var i = 0; i < _data.Count; i++)
            if (_data[i] is RowData r && r.id == id) return i;
        return -1;
    }

    // ---- The lists ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The four tabs from the catalogue's groups, leaving out withdrawn songs. Recommended: bonus songs (900 to 9999)
    /// the player has unlocked, then every regular song, each part by id. New and hot: the songs of that label, the
    /// unlocked bonus ones first, each part by the label's sort id. Activity: priced songs and unlabelled event songs
    /// by sort id. Equal keys keep the catalogue's order.
    /// </summary>
    public static void Build(IEnumerable<List<datatable_level>> groups, Func<string, bool> unlocked, Func<string, int> stars,
        List<Data> recommend, List<Data> activites, List<Data> hot, List<Data> fresh)
    {
        var all = new List<datatable_level>();
        foreach (var g in groups)
            foreach (var level in g)
                if (!level.disable) all.Add(level);

        recommend.Clear();
        var a = new List<datatable_level>();
        var b = new List<datatable_level>();
        foreach (var l in all)
        {
            if (l.id > 9999) continue;
            if (l.id < 900) a.Add(l);
            else if (unlocked(l.musicPath)) b.Add(l);
        }
        Rows(recommend, Sorted(b, static l => l.id), stars, InitMusicItemType.Settlement);
        Rows(recommend, Sorted(a, static l => l.id), stars, InitMusicItemType.Settlement);

        Labelled(all, LabelType.New, unlocked, stars, fresh);
        Labelled(all, LabelType.Hot, unlocked, stars, hot);

        activites.Clear();
        var events = new List<datatable_level>();
        foreach (var l in all)
            if (l.gold != 0 || (l.labelType == (int)LabelType.None && l.IsEvent)) events.Add(l);
        Rows(activites, Sorted(events, static l => l.newSortId), stars, InitMusicItemType.Home);
    }

    /// <summary>
    /// My songs: the way to add songs first (where the game can import), then the imported songs, the newest first.
    /// </summary>
    public static void Mine(IEnumerable<List<datatable_level>> groups, Func<string, int> stars, bool canAdd, List<Data> into)
    {
        into.Clear();
        if (canAdd) into.Add(new AddSongsData());
        var mine = new List<datatable_level>();
        foreach (var g in groups)
            foreach (var level in g)
                if (level.IsImported && !level.disable) mine.Add(level);
        Rows(into, Sorted(mine, static l => -l.id), stars, InitMusicItemType.Settlement);
    }

    private static void Labelled(List<datatable_level> all, LabelType label, Func<string, bool> unlocked, Func<string, int> stars, List<Data> into)
    {
        into.Clear();
        var a = new List<datatable_level>();
        var b = new List<datatable_level>();
        foreach (var l in all)
        {
            if (l.labelType != (int)label) continue;
            if (l.id < 900) a.Add(l);
            else if (unlocked(l.musicPath)) b.Add(l);
        }
        Rows(into, Sorted(b, static l => l.newSortId), stars, InitMusicItemType.Settlement);
        Rows(into, Sorted(a, static l => l.newSortId), stars, InitMusicItemType.Home);
    }

    private static List<datatable_level> Sorted(List<datatable_level> list, Func<datatable_level, int> key)
    {
        // A stable order: the catalogue's walk decides between equal keys, so a tab reads the same at every opening.
        var keyed = new (int Key, int At, datatable_level Level)[list.Count];
        for (var i = 0; i < list.Count; i++) keyed[i] = (key(list[i]), i, list[i]);
        Array.Sort(keyed, static (x, y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.At.CompareTo(y.At));
        list.Clear();
        foreach (var k in keyed) list.Add(k.Level);
        return list;
    }

    private static void Rows(List<Data> into, List<datatable_level> levels, Func<string, int> stars, InitMusicItemType kind)
    {
        foreach (var l in levels) into.Add(RowData.From(l, stars(l.musicPath), kind));
    }

    // ---- The list view's source -------------------------------------------------------------------------------

    public int CellCount => _data.Count;

    public int CellKind(int index) => _data[index] switch
    {
        HeaderData => KIND_HEADER,
        StarData or RoleData => KIND_FOOTER,
        AddSongsData => KIND_ADD,
        _ => KIND_ROW,
    };

    public float CellHeight(int index) => _data[index] switch
    {
        HeaderData => headerHeight,
        StarData => starHeight,
        RoleData => roleHeight,
        AddSongsData => addHeight,
        _ => rowHeight,
    };

    public void FillCell(GameObject cell, int index)
    {
        if (cell.GetComponent<CellViewRow>() is not { } row) return;
        row.SetData(_data[index], index);
        RowFilled?.Invoke(row, index);
    }

    public void CellRecycled(GameObject cell, int index) => cell.GetComponent<CellViewRow>()?.Release();
}
#pragma warning restore IDE1006
