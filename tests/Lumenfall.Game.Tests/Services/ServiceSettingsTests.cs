/*
 * Checks how the service settings are loaded from disk and how bad content is handled. The first
 * two tests call Load on a temporary folder, where a missing or unreadable file gives way to the
 * defaults. The others pass JSON text straight to Parse or TryParse and look at single values that
 * are out of range. Such a value falls back to its default while the rest of the text is still
 * accepted.
 */
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Tests.Services;

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one gets a folder of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumenfall-settings-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AMissingFile_IsWrittenWithTheDefaults_AndReadBackTheSame()
    {
        // The folder does not exist yet, so Load has to create it along with the file.
        var first = ServiceSettings.Load(dir);
        var path = Path.Combine(dir, ServiceSettings.FILE_NAME);
        Assert.True(File.Exists(path));
        Assert.Contains("\"rewardedUnitId\": \"house-rewarded\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(first.ToJson(), ServiceSettings.Load(dir).ToJson());
    }

    [Fact]
    public void BadJson_IsKeptAsideUnderADatedName_TheDefaultsTakeItsPlace_AndThePlayerIsTold()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ServiceSettings.FILE_NAME);
        File.WriteAllText(path, "{ \"ads\": { \"fillRate\": ");
        using var log = Log.Capture();
        var notices = new PlayerNotices();

        // The clock reads 09:05:07, which gives the suffix 20260314-090507 expected below.
        var settings = ServiceSettings.Load(dir, new ManualClock(new DateTime(2026, 3, 14, 9, 5, 7)), notices);

        Assert.Equal(new AdSettings().FillRate, settings.Ads.FillRate);
        Assert.Equal("{ \"ads\": { \"fillRate\": ", File.ReadAllText(path + ".broken-20260314-090507"));
        Assert.Equal(new ServiceSettings().ToJson(), File.ReadAllText(path));
        Assert.Contains("services.json.broken-20260314-090507", Assert.Single(notices.Posted), StringComparison.Ordinal);
        Assert.True(log.Contains("not valid JSON", LogLevel.Error));
    }

    // json | fill rate read | display fail rate read | latency read
    [Theory]
    [InlineData("{\"ads\":{\"fillRate\":0.25,\"displayFailRate\":1,\"loadLatencySeconds\":0}}", 0.25f, 1f, 0f)]
    [InlineData("{\"ads\":{\"fillRate\":1.5,\"displayFailRate\":-1,\"loadLatencySeconds\":-3}}", 0.9f, 0f, 1.5f)]
    public void Rates_AreFractions_AndLatencyIsNeverNegative(string json, float fill, float fail, float latency)
    {
        // A value out of range is replaced, not clamped: a fill rate of 1.5 reads as 0.9 rather
        // than 1.
        var s = ServiceSettings.Parse(json);
        Assert.Equal(fill, s.Ads.FillRate);
        Assert.Equal(fail, s.Ads.DisplayFailRate);
        Assert.Equal(latency, s.Ads.LoadLatencySeconds);
    }

    // setting, value just inside its bound, value just past it (which falls back to the default)
    [Theory]
    [InlineData("closeDelaySeconds", 60f, 60.01f)]
    [InlineData("rewardedCountdownSeconds", 60f, 1e9f)]
    [InlineData("loadLatencySeconds", 30f, 30.5f)]
    [InlineData("bannerRefreshSeconds", 3600f, 3601f)]
    [InlineData("revenueMax", 100f, 1e30f)]
    public void NumericAdSettings_HaveUpperBounds(string name, float inside, float past)
    {
        // Finds the property by raising the first letter, closeDelaySeconds to CloseDelaySeconds,
        // so the JSON name and the property name must stay in step.
        static float Read(AdSettings a, string n) => (float)typeof(AdSettings).GetProperty(char.ToUpperInvariant(n[0]) + n[1..])!.GetValue(a)!;
        // The invariant culture keeps the decimal point, and "R" writes the float so that it reads
        // back exactly.
        static string Json(string n, float v) => "{\"ads\":{\"" + n + "\":" + v.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}}";

        Assert.True(ServiceSettings.TryParse(Json(name, inside), "test", out var kept, out _, out var none));
        Assert.Equal(inside, Read(kept.Ads, name));
        Assert.Empty(none);
        // Parsing still succeeds past the bound; the fallback is reported by name in the last
        // list, as in "ads.revenueMax".
        Assert.True(ServiceSettings.TryParse(Json(name, past), "test", out var fallen, out _, out var replaced));
        Assert.Equal(Read(new AdSettings(), name), Read(fallen.Ads, name));
        Assert.Equal("ads." + name, Assert.Single(replaced));
    }

    public void Dispose()
    {
        try
        {
            // Tests that just parse text never create the folder. The exception for a missing
            // directory is an IOException, so the catch covers that case too.
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
