namespace Lumenfall.Game.UI.Meta.Scratch;

/// <summary>The scratch-card reward after every fifth song.</summary>
public class LevelProgressRewardUIPanel : UIPanel
{
}
