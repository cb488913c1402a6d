/*
 * Boots the game at chosen clock times and with chosen stored preferences, and checks what
 * start-up counts, reports and shows. Login tests go through Start, which keeps each fixture in a
 * static list, and Stop, which disposes them; the preference store is passed from one start to the
 * next and carries the history. The advertisement tests write a settings folder that sets how
 * slowly and how often ads load, then follow the loading panel until it hides. The last class
 * damages a content table and checks that a retry recovers. A RecordingTelemetry collects the
 * events in the tests that check reporting.
 */
using Lumenfall.Testing;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Loading;

namespace Lumenfall.Game.Tests.Run;

/// <summary>Start-up on the headless host: login days, the first start's guide song, the app-open wait, leaving.</summary>
public class StartupTests
{
    /// <summary>
    /// Noon leaves room on both sides: three hours later is still the same day, and the day before
    /// or after is reached without touching a day boundary by chance.
    /// </summary>
    private static readonly DateTime day1 = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Boots one game at the given time and returns its manager and recorded events. Telemetry is
    /// installed before UntilReady, since the login and level events are sent while the game
    /// starts; with a dataDir it is not installed and the recording stays empty.
    /// </summary>
    private static (GameManager Manager, RecordingTelemetry Events) Start(MemoryPreferenceStore store, DateTime at, string? dataDir = null)
    {
        var fixture = new RunFixture(store: store, start: at, dataDirectory: dataDir);
        var events = new RecordingTelemetry();
        if (dataDir is null) AnalyticsUtility.Install(events);
        fixture.UntilReady();
        starts.Add(fixture);
        return (GameManager.Instance!, events);
    }

    /// <summary>
    /// Shared by Start and Stop. A started game has to stay alive while the test reads its
    /// singletons, so it is not disposed inside Start.
    /// </summary>
    private static readonly List<RunFixture> starts = new();

    /// <summary>
    /// Ends the current games before another one starts. Clearing the list makes a second call
    /// harmless, which the finally blocks rely on.
    /// </summary>
    private static void Stop()
    {
        foreach (var f in starts) f.Dispose();
        starts.Clear();
    }

    /// <summary>
    /// Three starts on one store: first ever, three hours later, and one minute into the next day.
    /// isDayNew marks the player's first day, isDayFirst the first start of a day.
    /// </summary>
    [Fact]
    public void Starts_FirstSecondSameDayAndFirstOfTheNextDay_CountLoginsAndDays()
    {
        var store = new MemoryPreferenceStore();
        try
        {
            var (first, events) = Start(store, day1);
            Assert.Equal(1, first.loginTime);
            Assert.True(first.isDayNew);
            Assert.True(first.isDayFirst);
            Assert.True(first.isStart);
            // On the first start both keys are written with the same value; they part once a later
            // day begins.
            Assert.Equal(store.GetString(GameManager.KEY_LOGIN_FIRST_DAY), store.GetString(GameManager.KEY_LOGIN_DAY_FIRST_TIME));
            // The first start plays the guide song, entered as the guide.
            Assert.Equal(SampleContent.GUIDE, BaseGameController.theCtrl is GameControllerForRuntime c ? c.musicInfo!.musicPath : null);
            Assert.Equal("guide", GameCacheData.Instance!.playLevelType);
            Assert.Contains(events.Events, e => e.Name == "Level_In" && (string?)e.Properties["InType"] == "guide");
            var login = Assert.Single(events.Events, e => e.Name == "Login");
            Assert.Equal("App", login.Properties["LogType"]);
            Assert.Contains(events.UserOperations, o => o.Name == "First_LoginTime");
            // No app-open advertisement on the first launch: the loading panel is gone at once.
            Assert.False(LoadingUIPanel.Instance!.GameObject.ActiveSelf);
            Assert.False(LoadingUIPanel.Instance.IsInitLoading);
            Stop();

            // Same day, so the player still counts as new, but this is no longer the day's first
            // start.
            var (second, events2) = Start(store, day1.AddHours(3));
            Assert.Equal(2, second.loginTime);
            Assert.True(second.isDayNew);
            Assert.False(second.isDayFirst);
            Assert.DoesNotContain(events2.UserOperations, o => o.Name == "First_LoginTime");
            Stop();

            // Just over twelve hours after the first start, yet a new day: the calendar date
            // decides, not 24 elapsed hours.
            var (third, _) = Start(store, day1.Date.AddDays(1).AddMinutes(1));
            Assert.Equal(3, third.loginTime);
            Assert.False(third.isDayNew);
            Assert.True(third.isDayFirst);
        }
        finally
        {
            Stop();
        }
    }

    [Fact]
    public void ClockSetBackADay_CountsAsNeitherANewPlayerDayNorANewDay()
    {
        var store = new MemoryPreferenceStore();
        try
        {
            Start(store, day1);
            Stop();
            // The stored day now lies ahead of the clock. isDayNew stays true and isDayFirst is
            // false, so a date that merely differs from the stored one does not count as a new
            // day.
            var (back, _) = Start(store, day1.AddDays(-1));
            Assert.True(back.isDayNew);
            Assert.False(back.isDayFirst);
        }
        finally
        {
            Stop();
        }
    }

    /// <summary>
    /// An advertisement pauses the application just as leaving does. InAD tells the two apart, and
    /// it covers one pause and resume.
    /// </summary>
    [Fact]
    public void LeavingDuringAnAdvertisement_ReportsNothing_AndKeepsTheForegroundTime()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("ExternalGuide", 4);
        store.SetString("PlayerPlayMusicID_", SampleContent.SONG);
        try
        {
            var (_, events) = Start(store, day1);
            var launch = Launch.Instance!;
            var foreground = launch.dtIn;
            launch.InAD = true;
            launch.OnApplicationPause(true);
            launch.OnApplicationPause(false);
            Assert.DoesNotContain(events.Events, e => e.Name == "Leave_Game");
            // dtIn must survive the advertisement, or the time in the foreground would be counted
            // from its end.
            Assert.Equal(foreground, launch.dtIn);
            Assert.False(launch.InAD);

            // With InAD cleared by the resume, the next pause is a real leave and is reported
            // once, with the start screen as its page.
            launch.OnApplicationPause(true);
            var leave = Assert.Single(events.Events, e => e.Name == "Leave_Game");
            Assert.Equal("Start", leave.Properties["Leave_Page"]);
        }
        finally
        {
            Stop();
        }
    }
}

/// <summary>The app-open advertisement at level entry, with the local ad services and their settings.</summary>
public class OpenAdWaitTests
{
    /// <summary>
    /// Writes ad settings into a new folder with a unique name, so tests do not share one; the
    /// caller deletes it. The numbers are formatted with the invariant culture because a decimal
    /// comma would break the JSON.
    /// </summary>
    private static string DataDir(float latency, float fill)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lumenfall-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FILE_NAME),
            "{\"deviceLanguage\":\"en\",\"ads\":{\"loadLatencySeconds\":" + latency.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"fillRate\":" + fill.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"closeDelaySeconds\":1}}");
        return dir;
    }

    /// <summary>
    /// A player past the first launch with consent already granted, so that level entry waits for
    /// an app-open advertisement.
    /// </summary>
    private static MemoryPreferenceStore Returning()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("ExternalGuide", 4);
        store.SetString("PlayerPlayMusicID_", SampleContent.SONG);
        store.SetInt(GameManager.KEY_LOGIN_TIME, 5);
        store.SetInt(LocalConsentService.STATUS_KEY, LocalConsentService.GRANTED);
        return store;
    }

    /// <summary>
    /// Picks the events that report a finished wait. The name is compared first, because other
    /// events may lack the Ctype property and looking up a missing key throws.
    /// </summary>
    private static List<(string Name, Dictionary<string, object?> Properties)> Waits(RecordingTelemetry events) =>
        events.Events.Where(e => e.Name == "Loading" && (string?)e.Properties["Ctype"] == "Waiting").ToList();

    /// <summary>
    /// A fill rate of 0 means that no advertisement arrives, so the panel has to run its full wait
    /// and report it once as 5 seconds.
    /// </summary>
    [Fact]
    public void LoadingPanel_WithNoAdvertisement_StaysExactlyTheFiveSecondWait()
    {
        var dir = DataDir(0.1f, 0f);
        using var f = new RunFixture(store: Returning(), dataDirectory: dir);
        var events = new RecordingTelemetry();
        AnalyticsUtility.Install(events);
        var ctrl = f.UntilReady();
        var loading = LoadingUIPanel.Instance!;
        Assert.True(loading.GameObject.ActiveSelf);
        Assert.True(loading.IsInitLoading);
        var waitStarted = loading.startWaitingTime;
        f.StepUntil(() => !loading.GameObject.ActiveSelf, "the loading panel never hid", 600);
        Assert.InRange(f.Host.World.Time.Time - waitStarted, 4.98f, 5.05f);
        Assert.False(loading.IsInitLoading);
        Assert.Equal(5, Assert.Single(Waits(events)).Properties["duration"]);
        Assert.Null(ctrl.openAD);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The advertisement loads after 2 seconds, inside the five-second wait. The wait must end
    /// there and the panel must stay up behind the advertisement.
    /// </summary>
    [Fact]
    public void AdvertisementArrivingDuringTheWait_ShowsAtOnce_AndThePanelHidesAfterItCloses()
    {
        var dir = DataDir(2f, 1f);
        using var f = new RunFixture(store: Returning(), dataDirectory: dir);
        var events = new RecordingTelemetry();
        AnalyticsUtility.Install(events);
        var ctrl = f.UntilReady();
        var loading = LoadingUIPanel.Instance!;
        // openAD has three states here: false while the advertisement is up, then true or directly
        // null after it closes, and null when everything is done.
        f.StepUntil(() => ctrl.openAD == false, "the arriving advertisement was never shown", 600);
        Assert.True(loading.GameObject.ActiveSelf);
        Assert.False(loading.IsInitLoading);
        var wait = Assert.Single(Waits(events));
        // A wait cut short reports less than the full 5 seconds.
        Assert.InRange((int)wait.Properties["duration"]!, 1, 4);
        Assert.Contains(events.Events, e => e.Name == "Ads_Splash");

        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        var show = network.CurrentShow!;
        // The settings put a close delay of 1 second on the advertisement, so Close has to wait
        // for CanClose.
        f.StepUntil(() => show.CanClose, "the advertisement never became closable", 300);
        Assert.True(show.Close());
        // && binds before ||, so this accepts either the closed state or the finished one with the
        // panel hidden. The two steps that follow let the first become the second.
        f.StepUntil(() => ctrl.openAD == true || ctrl.openAD is null && !loading.GameObject.ActiveSelf, "closing the advertisement did nothing", 5);
        f.Host.Step(2);
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.Null(ctrl.openAD);
        Directory.Delete(dir, true);
    }
}

/// <summary>
/// A configuration text the catalogue refuses: the program's own copy stands in, and without one start-up stops on
/// the loading panel with a retry. No copy on disk outside the catalogue is ever read.
/// </summary>
public class TableFailureTests
{
    [Fact]
    public void DamagedLevelTableWithoutAProgramCopy_ShowsTheFailureBoxAndTheRetryReadsItAgain()
    {
        // Filled in by the callback, which is the place where the content folder is known; the
        // test needs both values later to repair the table.
        var catalogued = "";
        var good = "";
        using var f = new RunFixture(prepareContent: folder =>
        {
            catalogued = Path.Combine(folder, "tables", "datatable_level.json");
            good = File.ReadAllText(catalogued);
            File.WriteAllText(catalogued, "not json");
            // A copy left where the old fallback lived is not read, however good.
            Directory.CreateDirectory(Path.Combine(folder, "Resources", "Json"));
            File.WriteAllText(Path.Combine(folder, "Resources", "Json", "datatable_level.json"), good);
        });
        f.UntilLoaded(() => LoadingUIPanel.Instance is { IsFailureShown: true }, "the table failure was never shown");
        Assert.Contains("datatable_level", GameManager.Instance!.TableFailure);
        // Start-up stopped at the tables, so no level was entered and no controller exists.
        Assert.Null(BaseGameController.theCtrl);

        // The file is repaired before the click, so success proves that the retry reads it again
        // and does not reuse the failed result.
        File.WriteAllText(catalogued, good);
        LoadingUIPanel.Instance!.FailClick();
        var ctrl = f.UntilReady();
        Assert.NotNull(ctrl.musicInfo);
        Assert.Null(GameManager.Instance.TableFailure);
    }
}
