namespace Lumenfall.Game;

/// <summary>The seven-day login reward.</summary>
public class LoginRewardUIPanel : UIPanel
{
}
