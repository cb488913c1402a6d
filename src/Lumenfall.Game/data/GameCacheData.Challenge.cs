namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    /// <summary>1 while the level being played was entered as the daily challenge.</summary>
    public int ChallengeLevelPattern
    {
        get => Store.GetInt("ChallengeLevelPattern_", 0);
        set => Store.SetInt("ChallengeLevelPattern_", value);
    }
}
