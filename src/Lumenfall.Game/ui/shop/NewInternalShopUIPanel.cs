namespace Lumenfall.Game.UI.Shop;

/// <summary>The skin shop.</summary>
public class NewInternalShopUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
