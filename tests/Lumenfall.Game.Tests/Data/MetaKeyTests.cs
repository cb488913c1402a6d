/*
 * Writes through the accessors of GameCacheData on a fresh save, then reads the preference store
 * by the literal key. A renamed key thus fails here even where setter and getter still agree with
 * each other. The second test covers the values read before anything is written, and the weekly
 * reset.
 */
namespace Lumenfall.Game.Tests.Data;

/// <summary>The keys the daily rewards keep in the save: their texts are the save format.</summary>
public sealed class MetaKeyTests : DataTestBase
{
    // key | what writes it through the store's accessors | the value then stored
    public static TheoryData<string, Action<GameCacheData>, object> Keys => new()
    {
        { "LoginReward_", d => d.SetLoginReward("2026_3_14"), "2026_3_14" },
        { "LoginRewardUnlockNumber_", d => { d.SetLoginRewardUnlockNumber(); d.SetLoginRewardUnlockNumber(); }, 2 },
        { "LoginRewardWeek_", d => d.SetLoginRewardWeek(), 1 },
        { "AutoLoginUIPanelTimer_", d => d.AutoLoginUIPanelTimer = "2026_3_1", "2026_3_1" },
        { "DailyRewardSumNumber", d => d.SetDailyRewardSumNumber(15), 15 },
        { "PushNumber_", d => d.PushNumber = 4, 4 },
        { "PushNumberTime_", d => d.GetPushNumberTime(), "2026_3_14" },
        { "RateUsNumber_", d => d.RateUsNumber = 1, 1 },
        { "PlayLevelNumber_", d => d.PlayLevelNumber = 3, 3 },
    };

    /// <summary>
    /// SetLoginRewardUnlockNumber takes no value but adds one, hence 2 after two calls.
    /// GetPushNumberTime writes today's stamp.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKey_IsSpelled_AsTheSaveHasIt(string key, Action<GameCacheData> write, object stored)
    {
        write(Data);
        // The type of the expected value picks the read, and no row expects -999 or "absent", so a
        // missing key cannot pass.
        object actual = stored is int ? Store.GetInt(key, -999) : Store.GetString(key, "absent");
        Assert.Equal(stored, actual);
    }

    [Fact]
    public void LoginCounters_StartAtNeverAndZero_AndTheWeekResetWritesZero()
    {
        Assert.Equal((DayStamp.NEVER, 0, 0, DayStamp.NEVER), (Data.GetLoginReward(), Data.GetLoginRewardUnlockNumber(), Data.GetLoginRewardWeek(), Data.AutoLoginUIPanelTimer));
        Data.SetLoginRewardUnlockNumber();
        Data.SetResetLoginRewardUnlockNumber();
        // The default of -1 tells a stored zero from a deleted key.
        Assert.Equal(0, Store.GetInt("LoginRewardUnlockNumber_", -1));
    }
}
