namespace Lumenfall.Game.UI.Meta.Login;

/// <summary>The daily reward screen; nothing opens it, its place in the root's list is kept.</summary>
public class DailyRewardUIPanel : UIPanel
{
}
