namespace Lumenfall.Game;

/// <summary>The daily challenge song.</summary>
public class ChallengeLevelUIPanel : UIPanel
{
    protected override bool ComesToFront => true;
}
