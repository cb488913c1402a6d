namespace Lumenfall.Game;

/// <summary>The second dice-board event.</summary>
public class PlayDiceUIPanel : UIPanel
{
}
