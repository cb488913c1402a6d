/*
 * Sends level reports through the static analytics class and checks both the recorded events and
 * the marks left in the player data. The constructor starts the store alone, without booting the
 * services, and installs a recorder for the events.
 */
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Tests.Services;

/// <summary>The reports read and mark the live player data store when there is one.</summary>
public sealed class StoreAnalyticsTests : ServiceTestBase
{
    private readonly RecordingTelemetry telemetry = new();

    public StoreAnalyticsTests()
    {
        // The base constructor has already reset the static state, so what is installed here lasts
        // for the test.
        StartStore();
        AnalyticsUtility.Install(telemetry);
        ServiceHooks.IsDayNew = () => true;
    }

    [Fact]
    public void LevelIn_MarksTheSongEntered_CountsEntries_AndTheDailyFlagOnce()
    {
        Data.LastNameID = "None";
        AnalyticsUtility.Track_Level_In(SONG, true, "home_select", "Normal");
        AnalyticsUtility.Track_Level_In(SONG, true, "challenge", "Challenge");

        var (first, second) = (telemetry.Events[0].Properties, telemetry.Events[1].Properties);
        Assert.Equal((true, true), ((bool)first["IsFirst"]!, (bool)first["IsDailyFirst"]!));
        // The first entry left its marks in the store, so the same song on the same day is no
        // longer first in either sense.
        Assert.Equal((false, false), ((bool)second["IsFirst"]!, (bool)second["IsDailyFirst"]!));
        Assert.Equal("None", first["LastName"]);
        Assert.Equal(2, Data.GameLevelInSumNumber);
        Assert.Equal(1, Data.GetFristIn(SONG));
        Assert.Equal("challenge", Data.playLevelType);

        // A new calendar day makes the next entry the day's first again.
        Host.Clock.Advance(TimeSpan.FromDays(1));
        AnalyticsUtility.Track_Level_In(SONG, true, "home_select", "Normal");
        Assert.True((bool)telemetry.Events[2].Properties["IsDailyFirst"]!);
    }

    [Fact]
    public void LevelQuit_RecordsTheQuitValue_AndWinsCountOncePerSong()
    {
        AnalyticsUtility.Track_Level_Quit(SONG, 2, "home_select");
        Assert.Equal(2, Data.levelQuitvalue);
        Assert.Equal(0, telemetry.Events[0].Properties["Star"]);

        AnalyticsUtility.UserAdd_LevelsWin(SONG);
        AnalyticsUtility.UserAdd_LevelsWin(SONG);
        AnalyticsUtility.UserAdd_NewUserLevelsWin(SONG);
        // The next win is for another song, so the once-per-song rule cannot be what stops it; the
        // hook's answer alone makes the difference.
        ServiceHooks.IsDayNew = () => false;
        AnalyticsUtility.UserAdd_NewUserLevelsWin("CoffinDanceMeme");
        Assert.Equal(1, telemetry.UserPropertyTotals["LevelsWin"]);
        Assert.Equal(1, telemetry.UserPropertyTotals["NewUserLevelsWin"]);
        Assert.Equal(1, Data.GetLevelsWin(SONG));
        Assert.Equal(0, Data.GetNewUserLevelsWin("CoffinDanceMeme"));
    }
}
