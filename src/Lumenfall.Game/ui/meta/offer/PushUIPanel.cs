namespace Lumenfall.Game.UI.Meta.Offer;

/// <summary>The offer pop-up.</summary>
public class PushUIPanel : UIPanel
{
}
