namespace Lumenfall.Game;

/// <summary>
/// The analytics state read from the player data store. Run values that live outside the store (the HUD's
/// hearts, the star reached by the run's progress, completed endless passes, the dice-board steps) come from
/// the hooks, which the level controller and the screens set.
/// </summary>
public sealed class GameCacheAnalyticsState(GameCacheData data) : IAnalyticsState
{
    public Func<int> HudEnergyHook { get; set; } = static () => 0;
    public Func<int> ProgressStarsHook { get; set; } = static () => 0;
    public Func<int> CompletedEndlessPassesHook { get; set; } = static () => 0;
    public Func<bool, int> DiceStepHook { get; set; } = static _ => 0;

    public bool IsReady => GameCacheData.Instance is not null;
    public int LevelWin => data.GetThreeStarNumber();
    public string SkinUse => data.GetSelectedRole();
    public int TotalLevelEntries => data.GameLevelInSumNumber;

    public int IncrementLevelEntries() => ++data.GameLevelInSumNumber;

    // The store keeps no separate current-name record: its current song is already set by whoever enters the level.
    public void SetEntry(string inType, string name) => data.playLevelType = inType;

    public bool MarkFirstEntry(string name)
    {
        var first = data.GetFristIn(name) == 0;
        data.SetFristIn(name);
        return first;
    }

    public string LastNameID => data.LastNameID;
    public int RetryNumber => data.retryNumber;
    public bool IsDailyFirstEntry => data.GetLevelInDailyFirstTime();
    public int StartCount(string name) => data.GetLevelStartSum(name);
    public int SecondsSinceLevelEntry => Math.Max(0, (int)(data.Clock.Now - data.levelInTime).TotalSeconds);
    public void SetLevelQuit(int type) => data.levelQuitvalue = type;
    public int ProgressStars => ProgressStarsHook();
    public int GamePattern => data.GamePattern;
    public bool ChallengeLevel => data.Store.GetInt("ChallengeLevelPattern_", 0) == 1;
    public int HudEnergy => HudEnergyHook();
    public int CompletedEndlessPasses => CompletedEndlessPassesHook();

    public int UnlockedRoleCount
    {
        get
        {
            var n = 0;
            foreach (var role in data.Roles)
                if (data.GetRoleUnlock(role.Name) == 1) n++;
            return n;
        }
    }

    public int DiceStep(bool secondEvent) => DiceStepHook(secondEvent);
}
