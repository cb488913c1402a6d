namespace Lumenfall.Game;

/// <summary>The song list.</summary>
public class NewMusicListUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
