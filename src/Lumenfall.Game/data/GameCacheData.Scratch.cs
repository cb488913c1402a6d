namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    /// <summary>The songs-finished count at which the scratch card last opened by itself (or was skipped at start-up).</summary>
    public int GetDailyRewardSumNumber() => Store.GetInt("DailyRewardSumNumber", 0);

    public void SetDailyRewardSumNumber(int value) => Store.SetInt("DailyRewardSumNumber", value);

    /// <summary>Rare scratch-card prizes won so far: a skin, a song, or the top crystal prize.</summary>
    public int GetRewardNumber
    {
        get => Store.GetInt("GetRewardNumber_", 0);
        set => Store.SetInt("GetRewardNumber_", value);
    }

    /// <summary>Scratch-card deals started since the last rare prize.</summary>
    public int LuckDrawNumber
    {
        get => Store.GetInt("LuckDrawNumber_", 0);
        set => Store.SetInt("LuckDrawNumber_", value);
    }

    /// <summary>Scratch-card deals completed over the player's lifetime.</summary>
    public int CumulativeNumber
    {
        get => Store.GetInt("_CumulativeNumber_", 0);
        set => Store.SetInt("_CumulativeNumber_", value);
    }
}
