namespace Lumenfall.Game;

/// <summary>The settings panel.</summary>
public class SetUIPanel : UIPanel
{
}
