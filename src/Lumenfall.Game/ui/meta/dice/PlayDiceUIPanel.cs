using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The second dice-board event, which follows the first.</summary>
public class PlayDiceUIPanel : DiceBoardPanel
{
    protected override DiceBoardProfile Profile => DiceBoardProfile.Second;

    protected override void RefreshStartScreen() => InternalStartPlayUIPanel.Instance?.PlayDice();
}
