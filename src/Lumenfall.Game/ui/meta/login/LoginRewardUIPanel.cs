namespace Lumenfall.Game.UI.Meta.Login;

/// <summary>The seven-day login reward.</summary>
public class LoginRewardUIPanel : UIPanel
{
}
