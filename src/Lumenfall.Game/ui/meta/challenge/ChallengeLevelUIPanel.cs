using Lumenfall.Engine;

namespace Lumenfall.Game.UI.Meta.Challenge;

/// <summary>The daily challenge song.</summary>
public class ChallengeLevelUIPanel : UIPanel
{
    protected override bool ComesToFront => true;

    /// <summary>
    /// The challenge has no screen yet. When the scheduler opens it, nothing further opens in that showing, as
    /// after any offer-or-challenge turn that opens nothing.
    /// </summary>
    public void AutoShow() => Log.Warning("The daily challenge has no screen yet");
}
