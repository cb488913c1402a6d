namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    /// <summary>The songs-finished count at which the scratch card last opened by itself (or was skipped at start-up).</summary>
    public int GetDailyRewardSumNumber() => Store.GetInt("DailyRewardSumNumber", 0);

    public void SetDailyRewardSumNumber(int value) => Store.SetInt("DailyRewardSumNumber", value);
}
