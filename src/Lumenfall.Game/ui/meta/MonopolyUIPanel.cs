namespace Lumenfall.Game;

/// <summary>The first dice-board event.</summary>
public class MonopolyUIPanel : UIPanel
{
}
