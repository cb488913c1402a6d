namespace Lumenfall.Game;

/// <summary>The rating prompt.</summary>
public class RateUsUIPanel : UIPanel
{
}
