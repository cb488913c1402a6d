namespace Lumenfall.Game.UI.SongList;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>The "Add songs" button at the top of My songs: it opens the file browser over the list.</summary>
public sealed class AddSongsCell : Component
{
    public Button? button;
    public GameObject? hover;

    protected override void Awake() => button?.OnClick.AddListener(Open);

    public void Open() => InternalUIRootUIPanel.Instance?.GetSongFileBrowserUIPanel().Show();
}
#pragma warning restore IDE1006
