/*
 * Ties the shared board panel to the first profile; its refresh also calls ScreenHud.GoldUpdate,
 * which the second board's does not.
 */
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The first dice-board event.</summary>
public class MonopolyUIPanel : DiceBoardPanel
{
    protected override DiceBoardProfile Profile => DiceBoardProfile.First;

    protected override void RefreshStartScreen()
    {
        InternalStartPlayUIPanel.Instance?.Monopoly();
        ScreenHud.GoldUpdate();
    }
}
