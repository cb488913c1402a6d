namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The first dice-board event.</summary>
public class MonopolyUIPanel : UIPanel
{
}
