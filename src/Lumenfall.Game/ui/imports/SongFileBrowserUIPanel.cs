using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Imports;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// The file browser of "Add songs": it opens in the player's music folder and lists its folders and sound files;
/// a folder is gone into, a file is picked or put back, and ADD sends the picked files to the imports and shows My
/// songs, where they arrive. A folder that cannot be read is said so and the browser stays where it was. Works with
/// the pointer and the keys: up and down, Enter to go in or pick, Backspace for the folder above, Escape to close.
/// </summary>
public sealed class SongFileBrowserUIPanel : UIPanel, IStartDoor, IRecyclingListSource
{
    public const float OPEN_SECONDS = 0.25f;

    public Button? closeButton;
    public Button? upButton;
    public Button? addButton;
    public Text? addCaption;
    public Text? pathText;
    public Text? emptyText;
    public GameObject? notice;
    public Text? noticeText;
    public RecyclingListView? list;
    public RectTransform? body;
    public CanvasGroup? bodyGroup;

    /// <summary>Where the browser starts; the desktop's music folder unless a test says otherwise.</summary>
    [NonCloned] public Func<string>? StartFolder;

    [NonCloned] private readonly List<FolderEntry> entries = new();
    [NonCloned] private readonly HashSet<string> picked = new(StringComparer.Ordinal);
    [NonCloned] private string? folder;
    [NonCloned] private int focus = -1;
    [NonCloned] private bool wired;
    [NonCloned] private Tween? panelTween;

    public static SongFileBrowserUIPanel? Instance;

    public bool IsOpen { get; private set; }

    public string? Folder => folder;

    public IReadOnlyList<FolderEntry> Entries => entries;

    public IReadOnlyCollection<string> Picked => picked;

    /// <summary>The line focused by the keys: a row, <see cref="Entries"/>.Count for the ADD button, −1 for none.</summary>
    public int Focus => focus;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OpenFromStartDoor() => Show();

    /// <summary>The door is there only where imports can be made (the desktop gives the game an importer).</summary>
    public bool DoorShown => SongImports.Of(World) is not null;

    public override void Show()
    {
        if (!wired)
        {
            wired = true;
            closeButton?.OnClick.AddListener(Close);
            upButton?.OnClick.AddListener(GoUp);
            addButton?.OnClick.AddListener(AddPicked);
        }
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        IsOpen = true;
        picked.Clear();
        focus = -1;
        if (notice is not null) notice.SetActive(false);
        var start = folder ?? (StartFolder ?? DefaultStart)();
        if (!Open(start) && folder is null)
        {
            // The music folder went away or is closed: the home folder, then the root, will do.
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!Open(home)) Open("/");
        }
        RefreshAdd();
        Animate(true);
    }

    public override void Hide() => Close();

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        Animate(false);
    }

    private static string DefaultStart() => MusicFolders.Start(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>Lists <paramref name="path"/>; a folder that cannot be read is said so and nothing else changes.</summary>
    public bool Open(string path)
    {
        if (!MusicFolders.TryList(path, out var listed, out var error))
        {
            ShowNotice($"This folder cannot be read: {error}");
            return false;
        }
        folder = path;
        entries.Clear();
        entries.AddRange(listed);
        focus = -1;
        if (pathText is not null) pathText.Value = path;
        if (emptyText is not null) emptyText.GameObject.SetActive(entries.Count == 0);
        if (upButton is not null) upButton.Interactable = Directory.GetParent(path) is not null;
        list?.Reload(this, true);
        return true;
    }

    public void GoUp()
    {
        if (folder is null || Directory.GetParent(folder) is not { } parent) return;
        var from = folder;
        if (!Open(parent.FullName)) return;
        // Back where the player came from: the folder just left stays in sight.
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Path == from) SetFocus(i);
    }

    /// <summary>A row was pressed: a folder is gone into, a file picked or put back.</summary>
    public void Activate(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        var entry = entries[index];
        if (entry.IsFolder)
        {
            Open(entry.Path);
            return;
        }
        if (!picked.Remove(entry.Path)) picked.Add(entry.Path);
        list?.ForEachLive((go, i) => go.GetComponent<FolderRow>()?.Show(entries[i], picked.Contains(entries[i].Path), i == focus));
        RefreshAdd();
    }

    /// <summary>Sends the picked files to the imports and shows My songs, where they arrive.</summary>
    public void AddPicked()
    {
        if (picked.Count == 0 || SongImports.Of(World) is not { } imports) return;
        foreach (var entry in entries)
            if (picked.Contains(entry.Path)) imports.Enqueue(entry.Path);
        picked.Clear();
        RefreshAdd();
        Close();
        var songs = InternalUIRootUIPanel.Instance?.GetNewMusicListUIPanel();
        if (songs is null) return;
        if (!songs.IsOpen) songs.Show();
        songs.ShowTab(MultipleCellTypes.TAB_MINE);
    }

    private void RefreshAdd()
    {
        if (addButton is not null) addButton.Interactable = picked.Count > 0;
        if (addCaption is not null)
            addCaption.Value = picked.Count switch
            {
                0 => "PICK SONGS TO ADD",
                1 => "ADD 1 SONG",
                _ => "ADD " + picked.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " SONGS",
            };
    }

    private void ShowNotice(string text)
    {
        if (noticeText is not null) noticeText.Value = text;
        if (notice is null) return;
        notice.SetActive(false);
        notice.SetActive(true);
    }

    private void Animate(bool open)
    {
        if (World is not { } w) return;
        panelTween?.Kill();
        if (bodyGroup is not null)
        {
            bodyGroup.BlocksRaycasts = open;
            if (open) bodyGroup.Alpha = 0f;
        }
        var from = open ? 0f : 1f;
        var start = bodyGroup?.Alpha ?? from;
        panelTween = w.Tweens.Value(open ? 0f : start, open ? 1f : 0f, OPEN_SECONDS, t =>
            {
                if (bodyGroup is not null) bodyGroup.Alpha = t;
                if (body is not null) body.AnchoredPosition = new Vector2(0f, -90f * (1f - t));
            })
            .SetEase(open ? Ease.OutCubic : Ease.InQuad).SetUpdate(true).SetTarget(this)
            .OnComplete(() =>
            {
                if (!IsOpen) GameObject.SetActive(false);
            });
    }

    // ---- Keys -------------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!IsOpen || World is not { } w) return;
        var input = w.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Click(w);
            Close();
            return;
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            Click(w);
            GoUp();
        }
        if (input.GetKeyDown(Key.Down)) SetFocus(Math.Min(entries.Count, focus + 1));
        if (input.GetKeyDown(Key.Up)) SetFocus(Math.Max(0, focus - 1));
        if (input.GetKeyDown(Key.Enter))
        {
            if (focus >= 0 && focus < entries.Count)
            {
                Click(w);
                Activate(focus);
            }
            else if (focus == entries.Count && picked.Count > 0)
            {
                Click(w);
                AddPicked();
            }
        }
    }

    private static void Click(World w) => ButtonClickSound.Of(w)?.Play();

    private void SetFocus(int index)
    {
        focus = index;
        if (index < entries.Count) list?.EnsureVisible(index);
        list?.ForEachLive((go, i) => go.GetComponent<FolderRow>()?.Show(entries[i], picked.Contains(entries[i].Path), i == focus));
        if (addButton?.TargetGraphic is Image add) add.Color = focus == entries.Count ? UiFactory.TEXT : UiFactory.CYAN;
    }

    // ---- The list's source ------------------------------------------------------------------------------------

    public int CellCount => entries.Count;

    public int CellKind(int index) => 0;

    public float CellHeight(int index) => SongFileBrowserBuilder.ROW_HEIGHT;

    public void FillCell(GameObject cell, int index)
    {
        if (cell.GetComponent<FolderRow>() is not { } row) return;
        row.Bind(this, index);
        row.Show(entries[index], picked.Contains(entries[index].Path), index == focus);
    }

    public void CellRecycled(GameObject cell, int index)
    {
    }
}

/// <summary>One line of the file browser: a folder or a sound file, with a mark when it is picked.</summary>
public sealed class FolderRow : Component
{
    public Button? button;
    public Image? icon;
    public Image? mark;
    public GameObject? check;
    public Image? hover;
    public Text? nameText;
    public Text? detailText;

    [NonCloned] private SongFileBrowserUIPanel? owner;
    [NonCloned] private int index = -1;
    [NonCloned] private bool wired;

    public void Bind(SongFileBrowserUIPanel panel, int at)
    {
        owner = panel;
        index = at;
        if (wired) return;
        wired = true;
        button?.OnClick.AddListener(() => owner?.Activate(index));
    }

    public void Show(FolderEntry entry, bool isPicked, bool focused)
    {
        if (nameText is not null && nameText.Value != entry.Name) nameText.Value = entry.Name;
        if (detailText is not null) detailText.Value = entry.IsFolder ? "folder" : MusicFolders.Size(entry.Bytes);
        if (icon is not null)
        {
            icon.Sprite = Sprite.FromShape(entry.IsFolder ? VectorShape.Folder : VectorShape.Music);
            icon.Color = entry.IsFolder ? UiFactory.GOLD : UiFactory.CYAN;
        }
        mark?.GameObject.SetActive(!entry.IsFolder);
        if (mark is not null) mark.Color = isPicked ? UiFactory.CYAN : ScreenKit.EMPTY;
        check?.SetActive(isPicked && !entry.IsFolder);
        hover?.GameObject.SetActive(focused);
    }
}
#pragma warning restore IDE1006
