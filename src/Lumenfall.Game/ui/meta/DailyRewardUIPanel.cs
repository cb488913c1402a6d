namespace Lumenfall.Game;

/// <summary>The daily reward screen; nothing opens it, its place in the root's list is kept.</summary>
public class DailyRewardUIPanel : UIPanel
{
}
