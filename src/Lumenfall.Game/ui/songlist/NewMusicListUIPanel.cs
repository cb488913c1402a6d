namespace Lumenfall.Game.UI.SongList;

/// <summary>The song list.</summary>
public class NewMusicListUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
