using Lumenfall.Engine;
using Lumenfall.Game.UI.Meta.Auto;

namespace Lumenfall.Game.UI.Meta.Dice;

/// <summary>The first dice-board event.</summary>
public class MonopolyUIPanel : UIPanel
{
    /// <summary>The board has no screen yet: an opening by the scheduler hands straight on to the next pop-up.</summary>
    public void Show(bool isAuto)
    {
        Log.Warning("The dice board has no screen yet");
        if (isAuto) AutoUIPanelController.Instance.NextAutoUIPanel();
    }
}
