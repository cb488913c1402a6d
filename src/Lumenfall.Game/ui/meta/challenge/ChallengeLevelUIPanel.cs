namespace Lumenfall.Game.UI.Meta.Challenge;

/// <summary>The daily challenge song.</summary>
public class ChallengeLevelUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
