namespace Lumenfall.Game.Data;

public sealed partial class GameCacheData
{
    /// <summary>Day stamp of the last login-reward claim; "-1" before the first.</summary>
    public string GetLoginReward() => Store.GetString("LoginReward_", DayStamp.NEVER);

    public void SetLoginReward(string value) => Store.SetString("LoginReward_", value);

    /// <summary>Days claimed in the current week, 0 to 7.</summary>
    public int GetLoginRewardUnlockNumber() => Store.GetInt("LoginRewardUnlockNumber_", 0);

    public void SetLoginRewardUnlockNumber() => Store.SetInt("LoginRewardUnlockNumber_", GetLoginRewardUnlockNumber() + 1);

    public void SetResetLoginRewardUnlockNumber() => Store.SetInt("LoginRewardUnlockNumber_", 0);

    /// <summary>The week of <see cref="landRewards"/> being claimed; past the last one the last repeats.</summary>
    public int GetLoginRewardWeek() => Store.GetInt("LoginRewardWeek_", 0);

    public void SetLoginRewardWeek() => Store.SetInt("LoginRewardWeek_", GetLoginRewardWeek() + 1);

    /// <summary>Day stamp of the login reward's last opening by itself.</summary>
    public string AutoLoginUIPanelTimer
    {
        get => Store.GetString("AutoLoginUIPanelTimer_", DayStamp.NEVER);
        set => Store.SetString("AutoLoginUIPanelTimer_", value);
    }
}
