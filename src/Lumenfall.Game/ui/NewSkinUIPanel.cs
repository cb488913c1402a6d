namespace Lumenfall.Game;

/// <summary>The skin reveal and unlock screen.</summary>
public class NewSkinUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
