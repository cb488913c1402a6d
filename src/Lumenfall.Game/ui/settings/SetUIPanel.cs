namespace Lumenfall.Game.UI.Settings;

/// <summary>The settings panel.</summary>
public class SetUIPanel : UIPanel
{
}
