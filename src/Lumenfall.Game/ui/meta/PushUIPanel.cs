namespace Lumenfall.Game;

/// <summary>The offer pop-up.</summary>
public class PushUIPanel : UIPanel
{
}
