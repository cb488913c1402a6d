/*
 * Checks what the local telemetry, attribution and application analytics services write to the
 * data folder. The tests boot the services, raise events through the static analytics classes or
 * the services themselves, and read the files back as lines or JSON. Writes are buffered, so the
 * services must be flushed or disposed before a file is read; Lines does the flushing. The
 * rotation test uses a writer of its own, with no services behind it.
 */
using System.Text.Json;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Analytics;

namespace Lumenfall.Game.Tests.Services;

public sealed class TelemetryBackendTests : ServiceTestBase
{
    /// <summary>
    /// Call after Boot, since it flushes the services first. The parsed documents are not disposed,
    /// because their elements would become unusable.
    /// </summary>
    private List<JsonElement> Lines(string file)
    {
        Services.Flush();
        return File.ReadAllLines(Path.Combine(DataDir, file)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
    }

    [Fact]
    public void EveryEventLine_CarriesTheSuperPropertiesOfItsMoment()
    {
        Boot();
        var tail = new List<string>();
        // Attached after Boot, so the lines written during the start are not counted in the tail.
        Services.Telemetry.Writer.LineWritten += tail.Add;

        AnalyticsUtility.Track_Home_Click("Song");
        AnalyticsUtility.Track_Level_In(SONG, true, "home_select", "Endless");
        AnalyticsUtility.Track_Rate_Us_Open();

        // The file also holds lines of other types from the start, hence the filter on "track".
        var events = Lines(JsonLinesTelemetry.EVENTS_FILE).Where(l => l.GetProperty("type").GetString() == "track").ToList();
        Assert.Equal(["Home_Click", "Level_In", "Rate_Us_Open"], events.Select(e => e.GetProperty("event").GetString()));
        foreach (var e in events)
            Assert.Equal(["Name", "Levelid", "IsNew", "Scene", "levelwin", "levelin", "Mode"], e.GetProperty("super").EnumerateObject().Select(p => p.Name));
        // Mode is still empty in the event sent before Level_In. The one sent after it carries the
        // mode and song that Level_In set, so each line keeps the values of its own moment.
        Assert.Equal("", events[0].GetProperty("super").GetProperty("Mode").GetString());
        Assert.Equal("Endless", events[2].GetProperty("super").GetProperty("Mode").GetString());
        Assert.Equal(SONG, events[2].GetProperty("super").GetProperty("Name").GetString());
        Assert.Equal("Song", events[0].GetProperty("properties").GetProperty("Button").GetString());
        // The tail sees each line as it is written, before any flush.
        Assert.Equal(3, tail.Count);
        Assert.Contains("af_Level", File.ReadAllText(Path.Combine(DataDir, LocalAttributionService.EVENTS_FILE)), StringComparison.Ordinal);
    }

    [Fact]
    public void FirstOpen_IsSentOncePerInstall_AndSetOnceHoldsAcrossStarts()
    {
        Boot();
        WaitForWorker(() => AppAnalyticsUtility.App is not null);
        Services.Telemetry.SetUserPropertyOnce("FirstVersion", "1.0");
        Services.Telemetry.AddUserProperty("OpenNum", 1);
        // Disposing writes out the first start's data before the second one opens the same files.
        // The base class disposes this object again at the end, so a second call must do no harm.
        Services.Dispose();

        // A second start on the same install and data folder.
        AppAnalyticsUtility.App = null;
        // Sharing both the folder and the preference store is what makes this the same install.
        var second = LocalServices.Install(Host.World, DataDir, Services.Settings, Store);
        var go = Host.World.CreateObject("AppAnalytics");
        go.AddComponent<AppAnalyticsUtility>();
        // App was cleared above; otherwise this wait would end at once on the value left by the
        // first start.
        WaitForWorker(() => AppAnalyticsUtility.App is not null);
        second.Telemetry.SetUserPropertyOnce("FirstVersion", "2.0");
        second.Telemetry.AddUserProperty("OpenNum", 1);
        second.Dispose();

        var firstOpens = File.ReadAllLines(Path.Combine(DataDir, LocalAppAnalyticsService.EVENTS_FILE)).Count(l => l.Contains("custom_first_open", StringComparison.Ordinal));
        Assert.Equal(1, firstOpens);
        var user = File.ReadAllLines(Path.Combine(DataDir, JsonLinesTelemetry.EVENTS_FILE)).Where(l => l.Contains("\"user_", StringComparison.Ordinal)).ToList();
        // The second call wrote no line at all, and the profile below keeps "1.0". Added values do
        // carry over: 1 + 1 gives 2.
        Assert.Single(user, l => l.Contains("user_setOnce", StringComparison.Ordinal));
        using var profile = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, JsonLinesTelemetry.PROFILE_FILE)));
        Assert.Equal("1.0", profile.RootElement.GetProperty("FirstVersion").GetString());
        Assert.Equal(2, profile.RootElement.GetProperty("OpenNum").GetDouble());
    }

    [Fact]
    public void EventFiles_AreRotated_AndStayBounded()
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, "events.jsonl");
        // The limits are 2048 bytes a file and two older files. Leaving the block disposes the
        // writer, so the sizes are final when they are checked.
        using (var writer = new JsonLinesWriter(path, 2048, 2))
        {
            // A line is at least 56 characters, so 200 of them exceed 11,000 bytes. Three files
            // hold 6144 at most, which forces the oldest lines out.
            for (var i = 0; i < 200; i++) writer.Write($"{{\"n\":{i},\"pad\":\"{new string('x', 40)}\"}}");
        }
        var files = Directory.GetFiles(DataDir, "events.jsonl*").Order().ToList();
        Assert.Equal([path, path + ".1", path + ".2"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 2048));
        // The newest line is in the file without a number; the numbered ones hold earlier lines.
        Assert.Contains("\"n\":199", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void ConversionData_RecordsTheLatestSource_AndTheKeyIsNeverWritten()
    {
        Boot();

        Assert.True(Services.Attribution.IsStarted);
        var source = Lines(JsonLinesTelemetry.EVENTS_FILE).Single(l => l.GetProperty("type").GetString() == "user_set");
        Assert.Equal("Organic", source.GetProperty("properties").GetProperty("Latest_Source").GetString());
        // Lines has already flushed the services, so this file is complete as well.
        var text = File.ReadAllText(Path.Combine(DataDir, LocalAttributionService.EVENTS_FILE));
        Assert.DoesNotContain(Services.Settings.Telemetry.AttributionDevKey, text, StringComparison.Ordinal);
    }

    [Fact]
    public void AttributionWithoutAKey_StaysOff_AndSaysSo()
    {
        // Capturing begins before Boot because the error is logged during the start.
        using var log = Log.Capture();
        // Boot applies this change after its own settings and before installing the services, so
        // they start without a key.
        Boot(settings: s => s.Telemetry.AttributionDevKey = "");
        Assert.False(Services.Attribution.IsStarted);
        Assert.True(log.Contains("the developer key or the app id is not set", LogLevel.Error));
    }
}
