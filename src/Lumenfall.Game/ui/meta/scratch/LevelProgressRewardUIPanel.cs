using Lumenfall.Engine;
using Lumenfall.Game.UI.Meta.Auto;

namespace Lumenfall.Game.UI.Meta.Scratch;

/// <summary>The scratch-card reward after every fifth song.</summary>
public class LevelProgressRewardUIPanel : UIPanel
{
    /// <summary>The card has no screen yet: an opening by the scheduler hands straight on to the next pop-up.</summary>
    public void Show(bool isAuto)
    {
        Log.Warning("The scratch card has no screen yet");
        if (isAuto) AutoUIPanelController.Instance.NextAutoUIPanel();
    }
}
