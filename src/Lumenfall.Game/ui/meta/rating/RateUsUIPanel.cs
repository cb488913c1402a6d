namespace Lumenfall.Game.UI.Meta.Rating;

/// <summary>The rating prompt.</summary>
public class RateUsUIPanel : UIPanel
{
}
