namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The second dice-board event.</summary>
public class PlayDiceUIPanel : UIPanel
{
}
