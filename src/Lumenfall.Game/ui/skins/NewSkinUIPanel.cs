namespace Lumenfall.Game.UI.Skins;

/// <summary>The skin reveal and unlock screen.</summary>
public class NewSkinUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
