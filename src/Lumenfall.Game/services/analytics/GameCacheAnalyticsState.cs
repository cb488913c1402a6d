using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Services.Analytics;

/// <summary>
/// The analytics state read from the player data store, and from the current run of the level controller.
/// The HUD's hearts and the dice-board steps come through <see cref="ServiceHooks"/>, which those screens set.
/// </summary>
public sealed class GameCacheAnalyticsState(GameCacheData data) : IAnalyticsState
{
    public GameCacheData Data => data;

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
    public int ProgressStars
    {
        get
        {
            if (BaseGameController.theCtrl is not { } ctrl) return 0;
            var p = ctrl.currentGameData.Progress;
            return p >= data.GetStarCrownPercentage(2) ? 3 : p >= data.GetStarCrownPercentage(1) ? 2 : p >= data.GetStarCrownPercentage(0) ? 1 : 0;
        }
    }

    public int GamePattern => data.GamePattern;
    public bool ChallengeLevel => data.Store.GetInt("ChallengeLevelPattern_", 0) == 1;
    public int HudEnergy => ServiceHooks.HudEnergy();
    public int CompletedEndlessPasses => BaseGameController.theCtrl?.currentGameData.IfiniteCount ?? 0;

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

    public int DiceStep(bool secondEvent) => ServiceHooks.DiceStep(secondEvent);
}
