/*
 * Checks state that hangs on the calendar or the clock: day stamps, the daily push count, the
 * first level entry of a day, the interstitial wait, the banner gate and the first-leave flag. The
 * tests act through Data, move the base class's manual clock by hand and read back either Data or
 * the raw keys in Store. That clock starts at noon on 14 March 2026, so a stamp of "2026_3_13"
 * means yesterday until a test moves it.
 */
namespace Lumenfall.Game.Tests.Data;

public sealed class DailyStateTests : DataTestBase
{
    private static DateTime At(int year, int month, int day, int hour = 0, int minute = 0, int second = 0) =>
        new(year, month, day, hour, minute, second, DateTimeKind.Local);

    [Fact]
    public void Stamp_IsYearMonthDayWithoutLeadingZeros()
    {
        // The time 23:59 must not leak into the stamp, and parsing a stamp therefore gives
        // midnight of that day.
        Assert.Equal("2024_3_7", DayStamp.Format(At(2024, 3, 7, 23, 59)));
        Assert.True(DayStamp.TryParse("2024_12_31", out var midnight));
        Assert.Equal(At(2024, 12, 31), midnight);
    }

    // stamp | now | a new day has begun
    public static TheoryData<string, DateTime, bool> NewDayCases => new()
    {
        { "-1", At(2026, 3, 14, 12), true },
        { "2026_3_14", At(2026, 3, 14, 0), false },
        { "2026_3_14", At(2026, 3, 14, 23, 59, 59), false },
        { "2026_3_13", At(2026, 3, 13, 23, 59, 59), false },
        { "2026_3_13", At(2026, 3, 14, 0), true },
        { "2026_1_31", At(2026, 2, 1, 0), true },
        { "2025_2_28", At(2025, 3, 1, 0), true },
        { "2024_2_28", At(2024, 2, 29, 0), true },
        { "2025_12_31", At(2025, 12, 31, 23, 59, 59), false },
        { "2025_12_31", At(2026, 1, 1, 0), true },
        { "2026_3_15", At(2026, 3, 14, 12), false },
        { "2026_3_15", At(2026, 3, 15, 23), false },
        { "2026_3_15", At(2026, 3, 16, 0), true },
        { "garbage", At(2026, 3, 14, 12), true },
        { "2026_2_30", At(2026, 3, 14, 12), true },
    };

    /// <summary>
    /// A day is new once the date of now is later than the stamped date; elapsed hours play no
    /// part. A stamp that is no real date ("-1", "garbage", "2026_2_30") counts as new, while a
    /// stamp in the future does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewDayCases))]
    public void DayStamp_ComparedWithNow_IsANewDayByTheCalendar(string stamp, DateTime now, bool newDay)
    {
        Assert.Equal(newDay, DayStamp.IsNewDay(stamp, now));
    }

    [Fact]
    public void PushCount_StartsAfreshOnANewDayOnly()
    {
        Store.SetString("PushNumberTime_", "2026_3_13");
        Data.PushNumber = 5;

        // Despite its name this call changes state: finding yesterday's stamp, it zeroes the count
        // and writes today's stamp.
        Data.GetPushNumberTime();
        Assert.Equal((0, "2026_3_14"), (Data.PushNumber, Store.GetString("PushNumberTime_")));

        Data.PushNumber = 3;
        Clock.Now = At(2026, 3, 14, 23, 59);
        Data.GetPushNumberTime();
        Assert.Equal(3, Data.PushNumber);
    }

    [Fact]
    public void FirstLevelEntryOfTheDay_AcrossMidnightAndAClockSetBack()
    {
        Clock.Now = At(2026, 3, 14, 23, 59, 59);
        // Asking also stamps the day, so only the first call of a day returns true and a second
        // caller gets false.
        Assert.True(Data.GetLevelInDailyFirstTime());
        Assert.False(Data.GetLevelInDailyFirstTime());

        Clock.Now = At(2026, 3, 15, 0, 0, 0);
        Assert.True(Data.GetLevelInDailyFirstTime());

        // The clock moved back a day: the stamp of the 15th is in the future, so no day rolls until the 16th.
        Clock.Now = At(2026, 3, 14, 10);
        Assert.False(Data.GetLevelInDailyFirstTime());
        Clock.Now = At(2026, 3, 15, 22);
        Assert.False(Data.GetLevelInDailyFirstTime());
        Clock.Now = At(2026, 3, 16, 0);
        Assert.True(Data.GetLevelInDailyFirstTime());
        Assert.Equal("2026_3_16", Store.GetString("LevelInDailyFirstTime_"));
    }

    [Fact]
    public void Interstitial_IsHeldBackUntilTwoScoredSongs_ThenForThirtySecondsAfterEach()
    {
        Assert.True(Data.InterstitialInCD());
        Data.SetMaxScore("Two", 10);
        Assert.True(Data.InterstitialInCD());
        // The second scored song is a special one, so special songs count towards the two as well.
        Data.SetMaxScore("Special900", 10);
        Assert.False(Data.InterstitialInCD());

        Data.InterstitialDisplayed();
        // 30.9 seconds still hold the ad back and 31.1 do not, so the wait does not end at exactly
        // 30.
        Clock.Advance(TimeSpan.FromSeconds(30.9));
        Assert.True(Data.InterstitialInCD());
        Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(Data.InterstitialInCD());

        Data.InterstitialDisplayed();
        // The scores survive the restart but the time of the last display does not; otherwise this
        // would still be held back.
        Assert.False(Restart().InterstitialInCD());
    }

    private sealed class CountingBanner : IBannerAds
    {
        public int Shown, Hidden;
        public void ShowBanner() => Shown++;
        public void HideBanner() => Hidden++;
    }

    [Fact]
    public void Banner_WaitsForAStarOnTheGuideSong()
    {
        var banner = new CountingBanner();
        Data.BannerAds = banner;

        Data.ShowBanner("AdStart", "Two");
        Assert.Equal(0, banner.Shown);
        Assert.Empty(Telemetry.Events);

        // The star goes to the guide song while the banner is asked for on "Two", so the gate
        // looks at the guide song and not at the song passed in.
        Data.SetMusicStarCrownCount(GUIDE, 1);
        Data.ShowBanner("AdStart", "Two");
        Data.HideBanner();

        Assert.Equal((1, 1), (banner.Shown, banner.Hidden));
        // A single event for one show and one hide means that hiding reports nothing. Levelid 2 is
        // the catalogue id of "Two".
        var (name, props) = Assert.Single(Telemetry.Events);
        Assert.Equal("Ads_Banner", name);
        Assert.Equal(new Dictionary<string, object?> { ["AdsType"] = "AdStart", ["Name"] = "Two", ["Levelid"] = 2, ["IsNew"] = false }, props);
    }

    [Fact]
    public void FirstLeave_IsWrittenOnce()
    {
        Assert.Equal(0, Data.GetIsFirstLeave());
        Data.SetIsFirstLeave();
        // The second call must leave 1, because the value is a flag and not a counter.
        Data.SetIsFirstLeave();
        Assert.Equal(1, Data.GetIsFirstLeave());
    }
}
