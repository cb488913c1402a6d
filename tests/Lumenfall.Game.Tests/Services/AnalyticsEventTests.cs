/*
 * Pins down the analytics contract: the name of each event, its properties and their order, the
 * super properties in force when it is sent, and the numbered attribution events. The constructor
 * puts a recorder and an in-memory state behind the static AnalyticsUtility, so reports are built
 * from known values and land in lists the tests can read. One table of calls covers the plain
 * reports, and the remaining tests cover what a single call can't show, such as counters, mode
 * changes and milestones. AnalyticsUtility is static and keeps values between calls, so the order
 * of calls within a test matters.
 */
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Analytics;

namespace Lumenfall.Game.Tests.Services;

public sealed class AnalyticsEventTests : ServiceTestBase
{
    /// <summary>
    /// Keeps the events sent, a view of the super properties for each event under the same index,
    /// and the attribution event names.
    /// </summary>
    private readonly RecordingTelemetry telemetry = new();
    /// <summary>
    /// These values reappear in the table below: RetryNumber as Times 2 in Level_In,
    /// SecondsSinceLevelEntry as Duration 75 in Level_Quit, UnlockedRoleCount as SkinNum 3, and the
    /// two step values as Step 6 and 11. Changing one here means changing the matching rows.
    /// </summary>
    private readonly MemoryAnalyticsState state = new()
    {
        LevelWin = 4,
        SkinUse = "3",
        TotalLevelEntries = 9,
        LastNameID = "New",
        RetryNumber = 2,
        IsDailyFirstEntry = true,
        SecondsSinceLevelEntry = 75,
        ProgressStars = 2,
        HudEnergy = 1,
        UnlockedRoleCount = 3,
        ChrisStep = 6,
        EventsStep = 11,
    };

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with this state and an
    /// empty recorder, whatever an earlier test changed in them.
    /// </summary>
    public AnalyticsEventTests()
    {
        StartStore();
        // Recorder and state must both be in place before the first report, since a report reads
        // the state and sends to the installed telemetry in the same call.
        AnalyticsUtility.Install(telemetry);
        AnalyticsUtility.State = state;
        // Level_Start takes its Times from this per-song count (5), while Level_In takes its own
        // from RetryNumber (2). The differing numbers show which source a report used.
        state.SetStartCount(SONG, 5);
        // Supplies the IsNew value of reports that aren't passed one; the rows that pass false
        // show that the argument wins.
        ServiceHooks.IsDayNew = () => true;
    }

    /// <summary>
    /// Returns the value as object, so one property array can mix strings, numbers, booleans and
    /// nulls.
    /// </summary>
    private static (string, object?) P(string key, object? value) => (key, value);

    // Each case: a representative call, the event it must send, and its properties in the order they are added.
    // Name "Two" is level 2; the current song is "Two"; IsNew comes from the boot flag (true) unless passed.
    // The cases run in order, so "Level_Start" reads the entry type the "Level_In" case left.
    private static readonly (string Call, Action Report, string Event, (string Key, object? Value)[] Properties)[] cases =
    [
        ("Login", () => AnalyticsUtility.Track_Login(false, true, "Push", 2, 7), "Login",
            [P("IsNew", false), P("Isfirstlogin", true), P("LogType", "Push"), P("PushID", 2), P("LoginDay", 7)]),
        ("Level_In", () => AnalyticsUtility.Track_Level_In(SONG, true, "home_select", "Normal"), "Level_In",
            [P("Name", SONG), P("Levelid", 2), P("IsNew", true), P("InType", "home_select"), P("LastName", "New"), P("Times", 2),
             P("LevelWin", 4), P("SkinUse", "3"), P("IsDailyFirst", true), P("IsFirst", true)]),
        ("Level_Start", () => AnalyticsUtility.Track_Level_Start(SONG, false), "Level_Start",
            [P("Name", SONG), P("Levelid", 2), P("InType", "home_select"), P("Times", 5), P("Mode", "Normal"), P("IsNew", false)]),
        ("Level_Quit", () => AnalyticsUtility.Track_Level_Quit(SONG, 1, "guide"), "Level_Quit",
            [P("Name", SONG), P("Type", 1), P("IsNew", true), P("InType", "guide"), P("Times", 2), P("Energy", 1), P("Duration", 75),
             P("Mode", "Normal"), P("Levelid", 2), P("Star", 2)]),
        ("Level_Victory", () => AnalyticsUtility.Track_Level_Victory(SONG, 3, 1, 880, 0, null, 1, true, "home_select", 2, false, 61, 0, 0, true), "Level_Victory",
            [P("Name", SONG), P("Levelid", 2), P("Star", 3), P("Times", 1), P("Scores", 880), P("Revive", 1), P("IsNew", true),
             P("InType", "home_select"), P("Duration", 61), P("Energy", 2), P("LevelWin", 4), P("SkinUse", "3"), P("IsFirst", true), P("Mode", "Normal")]),
        ("Level_Fail", () => AnalyticsUtility.Track_Level_Fail(SONG, 3, 0.4f, 2, 120, 0, null, 0, true, "home_select", 1, 0, false, 20, 0, 0), "Level_Fail",
            [P("Name", SONG), P("Times", 3), P("Rate", 0.4f), P("Type", 2), P("Scores", 120), P("Revive", 0), P("IsNew", true), P("InType", "home_select"),
             P("Star", 1), P("Levelid", 2), P("Energy", 0), P("Duration", 20), P("LevelWin", 4), P("SkinUse", "3"), P("Mode", "Normal")]),
        ("Level_MIss", () => AnalyticsUtility.Track_Level_MIss(SONG, 1, 5, 2, false, 14, 37, 3, false, 1, "home_select"), "Level_MIss",
            [P("Name", SONG), P("Star", 1), P("Times", 5), P("Energy", 2), P("IsEnergy", false), P("Duration", 14), P("Rate", 37), P("Type", 3),
             P("IsDouble", false), P("MissTimes", 1), P("InType", "home_select"), P("IsNew", true)]),
        ("Level_Revive", () => AnalyticsUtility.Track_Level_Revive(SONG, "Ads", true), "Level_Revive",
            [P("Name", SONG), P("Levelid", 2), P("ReviveType", "Ads"), P("IsNew", true)]),
        ("Settle_Quit", () => AnalyticsUtility.Track_Settle_Quit(SONG, "next", "home_select", true), "Settle_Quit",
            [P("Name", SONG), P("Levelid", 2), P("SqType", "next"), P("InType", "home_select"), P("IsNew", true)]),
        ("Leave_Game", () => AnalyticsUtility.Track_Leave_Game(true, 42, SONG, 4, "level", true, false), "Leave_Game",
            [P("Duration", 42), P("Name", SONG), P("Type", 4), P("Levelid", 2), P("IsFirstLeave", false), P("Leave_Page", "level"), P("IsNew", true)]),
        ("Loading LevelIn", () => AnalyticsUtility.Track_Loading(3, "LevelIn"), "Loading",
            [P("duration", 3), P("Ctype", "LevelIn"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Loading Login", () => AnalyticsUtility.Track_Loading(5, "Login"), "Loading",
            [P("duration", 5), P("Ctype", "Login"), P("Name", "Login"), P("Levelid", 0), P("IsNew", true)]),
        ("Ads_Splash", () => AnalyticsUtility.Track_Ads_Splash("AdSplashLogin", ADUtility.OPEN_AD_LABEL), "Ads_Splash",
            [P("AdsType", "AdSplashLogin"), P("Name", SONG), P("Levelid", 2), P("IsNew", true), P("AdFrom", ADUtility.OPEN_AD_LABEL)]),
        ("Ads_Native", () => AnalyticsUtility.Track_Ads_Native(ADUtility.MEDIATION_LABEL), "Ads_Native",
            [P("AdsType", "AdSuc"), P("Name", SONG), P("Levelid", 2), P("IsNew", true), P("AdFrom", ADUtility.MEDIATION_LABEL)]),
        ("Ads_Show", () => AnalyticsUtility.Track_Ads_Show("AdUnlockLevel2", "null"), "Ads_Show",
            [P("AdsType", "AdUnlockLevel2"), P("Name", "null"), P("Levelid", 0), P("IsNew", true)]),
        ("Ads_Click", () => AnalyticsUtility.Track_Ads_Click("AdRevive", SONG, false), "Ads_Click",
            [P("AdsType", "AdRevive"), P("Name", SONG), P("Levelid", 2), P("IsNew", false)]),
        ("Ads_Suc", () => AnalyticsUtility.Track_Ads_Suc("AdRevive", SONG, true), "Ads_Suc",
            [P("AdsType", "AdRevive"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Ads_Return", () => AnalyticsUtility.Track_Ads_Return("AdRevive", SONG, true), "Ads_Return",
            [P("AdsType", "AdRevive"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Ads_Interstitial_Pre", () => AnalyticsUtility.Track_Ads_Interstitial_Pre("AdBack"), "Ads_Interstitial_Pre",
            [P("AdsType", "AdBack"), P("Levelid", 2), P("Name", SONG), P("IsNew", true)]),
        ("Ads_Interstitial", () => AnalyticsUtility.Track_Ads_Interstitial("AdSettle", SONG, true), "Ads_Interstitial",
            [P("AdsType", "AdSettle"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Ads_Banner", () => AnalyticsUtility.Track_Ads_Banner("AdStart", SONG, true), "Ads_Banner",
            [P("AdsType", "AdStart"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Coins_Get", () => AnalyticsUtility.Track_Coins_Get(1500, 500, "VictoryReward", SONG, true), "Coins_Get",
            [P("CoinAll", 1500), P("CoinNum", 500), P("CType", "VictoryReward"), P("Name", SONG), P("Levelid", 2), P("IsDouble", true), P("IsNew", true)]),
        ("Coins_Use", () => AnalyticsUtility.Track_Coins_Use(700, 1, 300, "UnlockLevel", SONG), "Coins_Use",
            [P("CoinAll", 700), P("CoinNum", 300), P("Scene", 1), P("CType", "UnlockLevel"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Diamond_Use", () => AnalyticsUtility.Diamond_Use(8, 2, 1, "UnlockLevel", SONG), "Diamond_Use",
            [P("CoinAll", 8), P("CoinNum", 2), P("Scene", 1), P("CType", "UnlockLevel"), P("Name", SONG), P("IsNew", true)]),
        ("Star_Get", () => AnalyticsUtility.Star_Get(30, 3, "Victory", true, SONG), "Star_Get",
            [P("CoinAll", 30), P("CoinNum", 3), P("CType", "Victory"), P("IsNew", true), P("Name", SONG), P("Levelid", 2)]),
        ("Unclock_Suc", () => AnalyticsUtility.Track_Unclock_Suc(SONG, "Ad", 1, true), "Unclock_Suc",
            [P("Name", SONG), P("Levelid", 2), P("CType", "Ad"), P("Scene", 1), P("IsNew", true)]),
        ("Unclock_Fail", () => AnalyticsUtility.Unclock_Fail(SONG, "Coins", 1, true), "Unclock_Fail",
            [P("Name", SONG), P("Levelid", 2), P("CType", "Coins"), P("Scene", 1), P("IsNew", true)]),
        ("Skin_Get", () => AnalyticsUtility.Track_Skin_Get(new RoleAssets { Name = "4", UnlockType = RoleUnlockType.Login }, "Loginfree"), "Skin_Get",
            [P("SkinNum", 3), P("CType", "Loginfree"), P("Skin", "4"), P("Page", "Loginfree"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Skin_Use", () => AnalyticsUtility.Track_Skin_Use(new RoleAssets { Name = "4" }, "Store"), "Skin_Use",
            [P("SkinNum", 3), P("Skin", "4"), P("Page", "Store"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("Home_Click", () => AnalyticsUtility.Track_Home_Click("Endless"), "Home_Click",
            [P("Button", "Endless"), P("Name", SONG), P("Levelid", 2), P("IsNew", true)]),
        ("LoginUI", () => AnalyticsUtility.Track_LoginUI(200, "Gold"), "LoginUI", [P("Bonus", 200), P("Ctype", "Gold"), P("IsNew", true)]),
        ("Login_Bonus", () => AnalyticsUtility.Track_Login_Bonus(1, "Skin"), "Login_Bonus", [P("Bonus", 1), P("Ctype", "Skin"), P("IsNew", true)]),
        ("Scratch_Open", () => AnalyticsUtility.Track_Scratch_Open(2), "Scratch_Open", [P("Num", 2), P("Levelid", 2), P("Name", SONG), P("IsNew", true)]),
        ("Scratch_UI", () => AnalyticsUtility.Track_Scratch_UI(5), "Scratch_UI", [P("Num", 5), P("Levelid", 2), P("Name", SONG), P("IsNew", true)]),
        ("Scratch_Reward", () => AnalyticsUtility.Track_Scratch_Reward(5, "Gold"), "Scratch_Reward",
            [P("Num", 5), P("Levelid", 2), P("Name", SONG), P("CType", "Gold"), P("IsNew", true)]),
        ("Rate_Us_Open", AnalyticsUtility.Track_Rate_Us_Open, "Rate_Us_Open", [P("Levelid", 2), P("Name", SONG), P("IsNew", true)]),
        ("Rate_Us_Close", () => AnalyticsUtility.Track_Rate_Us_Close(0), "Rate_Us_Close", [P("StarNum", 0), P("Levelid", 2), P("Name", SONG), P("IsNew", true)]),
        ("DailyChallenge_Open", () => AnalyticsUtility.Track_DailyChallenge_Open("pop"), "DailyChallenge_Open",
            [P("CType", "pop"), P("Levelid", 2), P("Name", SONG), P("IsNew", true)]),
        ("DailyChallenge_Close", () => AnalyticsUtility.Track_DailyChallenge_Close(8, "Get"), "DailyChallenge_Close",
            [P("StarNum", 2), P("Levelid", 2), P("Name", SONG), P("CType", "Get"), P("IsNew", true)]),
        ("DailyChallenge_End", () => AnalyticsUtility.Track_DailyChallenge_End(9, 4), "DailyChallenge_End",
            [P("StarNum", 3), P("Levelid", 2), P("Name", SONG), P("MaxStar", 1), P("IsNew", true)]),
        ("ChrisActivity_In", () => AnalyticsUtility.Track_ChrisActivity_In("click"), "ChrisActivity_In",
            [P("CType", "click"), P("Levelid", 2), P("Name", SONG), P("Step", 6), P("IsNew", true)]),
        ("ChrisActivity_Quit", () => AnalyticsUtility.Track_ChrisActivity_Quit("Kill"), "ChrisActivity_Quit",
            [P("CType", "Kill"), P("Levelid", 2), P("Name", SONG), P("Step", 6), P("IsNew", true)]),
        ("ChrisDice_Roll", AnalyticsUtility.Track_ChrisDice_Roll, "ChrisDice_Roll", [P("Levelid", 2), P("Name", SONG), P("Step", 6), P("IsNew", true)]),
        ("EventsActivity_In", () => AnalyticsUtility.Track_EventsActivity_In("Login"), "EventsActivity_In",
            [P("CType", "Login"), P("Levelid", 2), P("Name", SONG), P("Step", 11), P("IsNew", true)]),
        ("EventsActivity_Quit", () => AnalyticsUtility.Track_EventsActivity_Quit("Left"), "EventsActivity_Quit",
            [P("CType", "Left"), P("Levelid", 2), P("Name", SONG), P("Step", 11), P("IsNew", true)]),
        ("EventsDice_Roll", AnalyticsUtility.Track_EventsDice_Roll, "EventsDice_Roll", [P("Levelid", 2), P("Name", SONG), P("Step", 11), P("IsNew", true)]),
    ];

    [Fact]
    public void EveryReport_SendsItsEventName_AndItsPropertiesInOrder()
    {
        // Mismatches are collected instead of asserted one by one, so a single run lists each
        // broken report with both its sent and expected properties.
        var wrong = new List<string>();
        foreach (var (call, report, eventName, properties) in cases)
        {
            // Only the events are cleared between rows. What AnalyticsUtility and the state
            // remember carries over, which is why rows can't be reordered freely.
            telemetry.Events.Clear();
            report();
            // A report that sends nothing, or sends twice, is noted and skipped here, because the
            // comparison below reads exactly one event.
            if (telemetry.Events.Count != 1)
            {
                wrong.Add($"{call}: {telemetry.Events.Count} events");
                continue;
            }
            var (name, sent) = telemetry.Events[0];
            // Both sides become text such as "StarNum=0, Levelid=2", so a missing, extra or
            // swapped property shows up as a difference. Values are compared as printed: an int 2
            // and a long 2 look alike, and null prints as nothing.
            var expected = string.Join(", ", properties.Select(p => $"{p.Key}={p.Value}"));
            var actual = string.Join(", ", sent.Select(p => $"{p.Key}={p.Value}"));
            // The name is checked apart from the row label, because several labels can share one
            // event: "Loading LevelIn" and "Loading Login" both send "Loading".
            if (name != eventName || expected != actual) wrong.Add($"{call}: sent {name} [{actual}], expected {eventName} [{expected}]");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void LevelIn_UpdatesTheSuperProperties_TheEntryCount_AndMarksTheSongEntered()
    {
        // The two calls differ in entry type and mode, so the checks below can tell which call a
        // remembered value came from.
        AnalyticsUtility.Track_Level_In(SONG, true, "challenge", "Challenge");
        AnalyticsUtility.Track_Level_In(SONG, true, "home_select", "Normal");

        // The first entry marks the song as entered, so the second reports IsFirst false even
        // though the arguments say nothing about it.
        Assert.Equal([true, false], telemetry.Events.Select(e => e.Properties["IsFirst"]));
        // Starts at 9 from the state above, and each of the two entries adds one.
        Assert.Equal(11, state.TotalLevelEntries);
        // The last entry type is kept in two places, the static field and the state, and both must
        // hold the second call's value.
        Assert.Equal("home_select", AnalyticsUtility.inTypes);
        Assert.Equal("home_select", state.EntryType);
        // Index 1 is the second Level_In. Its super properties are those in force at sending, not
        // those left after the call.
        var supers = telemetry.EventSuperProperties[1];
        Assert.Equal(SONG, supers["Name"]);
        Assert.Equal(2, supers["Levelid"]);
        // The count had gone from 9 to 10 after the first entry, and the second event leaves
        // before its own entry is added, so it carries 10.
        Assert.Equal(10, supers["levelin"]);
        // The mode lags in the same way: the second call passes "Normal", but its event still
        // carries the "Challenge" set by the first.
        Assert.Equal("Challenge", supers["Mode"]);
        // Once the call has returned, the dynamic property has caught up with the state at 11,
        // ready for the next event.
        Assert.Equal(11, AnalyticsUtility.dynamicPops.props["levelin"]);

        // Clearing makes the Level_Start event index 0. Level_Start has no entry type argument, so
        // InType must come from what the last Level_In left behind.
        telemetry.Events.Clear();
        AnalyticsUtility.Track_Level_Start(SONG, true);
        Assert.Equal("home_select", telemetry.Events[0].Properties["InType"]);
    }

    // level id | attribution events sent with "Level_In"
    [Theory]
    [InlineData("Twenty", "af_Level,af_Level_20")]
    [InlineData("TwentyOne", "af_Level")]
    [InlineData("Ninety", "af_Level,af_Level_90")]
    [InlineData("NotAsong", "af_Level,af_Level_0")]
    public void LevelIn_SendsTheNumberedLevelEvent_ForEarlyAndMilestoneLevels(string song, string expected)
    {
        // The plain event goes first, followed by a numbered one when the level id qualifies.
        // Level 20 does and 21 doesn't, while 90 does as a later milestone. An unknown song has id
        // 0, which still gets a number.
        AnalyticsUtility.Track_Level_In(song, true, "home_select", "Normal");
        Assert.Equal(expected, string.Join(",", telemetry.AttributionEvents));
    }

    [Fact]
    public void AdCountEvents_AreNumbered_UpTo20_AndAtTheirMilestones()
    {
        // The count is raised before it is tested. From 20 it becomes 21, which is past the run of
        // early numbers and not a milestone, so only the plain event is sent.
        Data.AdRewardADNumber = 20;
        AnalyticsUtility.Attribution_AdRewardAD();
        Assert.Equal(["af_AdRewardAD"], telemetry.AttributionEvents);
        // Here the count becomes 25, a milestone, so the numbered event carries the new value and
        // not the 24 stored beforehand.
        Data.AdRewardADNumber = 24;
        telemetry.AttributionEvents.Clear();
        AnalyticsUtility.Attribution_AdRewardAD();
        Assert.Equal(["af_AdRewardAD", "af_AdRewardAD_25"], telemetry.AttributionEvents);

        // The first call reaches 150 and sends the numbered event; the second reaches 151 and
        // sends only the plain one. A milestone is thus reported on the call that lands on it and
        // not repeated afterwards.
        Data.InsertionADsNumber = 149;
        telemetry.AttributionEvents.Clear();
        AnalyticsUtility.Attribution_InsertionADs();
        AnalyticsUtility.Attribution_InsertionADs();
        Assert.Equal(["af_InsertionADs", "af_InsertionADs_150", "af_InsertionADs"], telemetry.AttributionEvents);
        // The new count is written back to the store, so numbering carries on from there at the
        // next call.
        Assert.Equal(151, Data.InsertionADsNumber);
    }

    // stars | bucket
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void ChallengeStars_AreBucketed(int stars, int bucket) => Assert.Equal(bucket, AnalyticsUtility.StarBucket(stars));

    [Fact]
    public void ModeAndEndlessStars_FollowTheStore()
    {
        // Pattern 1 is what makes the mode "Endless", and it also changes how the star count of a
        // failed level is worked out.
        state.GamePattern = 1;
        state.CompletedEndlessPasses = 2;
        AnalyticsUtility.Track_Level_Fail(SONG, 0, 0.5f, 1, 0, 0, null, 0, true, "home_select", 1, 0, false, 0, 0, 0);
        // Two completed passes count three stars each, and the 1 star passed in is added: 2 × 3 +
        // 1 = 7. Outside endless mode the passed star count is sent as it is, as the Level_Fail
        // row in the table shows.
        Assert.Equal(7, telemetry.Events[0].Properties["Star"]);
        Assert.Equal("Endless", telemetry.Events[0].Properties["Mode"]);

        // The pattern goes back to 0 first, so the challenge flag alone decides the mode. With
        // neither set the mode is "Normal", as in the table rows.
        state.GamePattern = 0;
        state.ChallengeLevel = true;
        Assert.Equal("Challenge", AnalyticsUtility.CurrentMode());
    }

    [Fact]
    public void SkinGetTypes_FollowTheRoleUnlockType()
    {
        // The position in this array is the numeric unlock type. Several types share one label (2
        // and 3 are both "AD", 4 and 6 both "Loginfree", 7 and 8 both "Chris"), and 0 and 9 give
        // an empty label. Inserting a value into the unlock type numbering would shift these
        // labels.
        string[] expected = ["", "Gold", "AD", "AD", "Loginfree", "Ticket", "Loginfree", "Chris", "Chris", ""];
        Assert.Equal(expected, Enumerable.Range(0, 10).Select(AnalyticsUtility.SkinGetType));
    }

    [Fact]
    public void LoadingReports_WaitForTheStore()
    {
        // A Loading report fills Name, Levelid and IsNew as well as its arguments, and while the
        // state isn't ready the call returns without sending an event or throwing.
        state.IsReady = false;
        AnalyticsUtility.Track_Loading(1, "Login");
        Assert.Empty(telemetry.Events);
    }

    [Fact]
    public void Login_SetsModeLevelWinAndLevelIn_BeforeItIsSent()
    {
        // Leaves a mode behind that doesn't match the state. It sends no event of its own, so the
        // login below is at index 0.
        AnalyticsUtility.GameMode("Endless");
        AnalyticsUtility.Track_Login(true, true, "App", 0, 1);
        var supers = telemetry.EventSuperProperties[0];
        // Login works the mode out again from the state, where neither endless nor challenge is
        // set, and this replaces the leftover "Endless" before the event is sent.
        Assert.Equal("Normal", supers["Mode"]);
        // The win count of 4 and the entry count of 9 come straight from the state. Login
        // refreshes them without adding to them, unlike Level_In, which raises the entry count.
        Assert.Equal(4, supers["levelwin"]);
        Assert.Equal(9, supers["levelin"]);
        // Fixes the size of the whole set, so a super property added or dropped at login fails
        // here even though only three are checked by value.
        Assert.Equal(7, supers.Count);
    }
}
