using Lumenfall.Engine;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Tests.Services;

public sealed class ServiceSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumenfall-settings-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void AMissingFile_IsWrittenWithTheDefaults_AndReadBackTheSame()
    {
        var first = ServiceSettings.Load(dir);
        var path = Path.Combine(dir, ServiceSettings.FILE_NAME);
        Assert.True(File.Exists(path));
        Assert.Contains("\"rewardedUnitId\": \"house-rewarded\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(first.ToJson(), ServiceSettings.Load(dir).ToJson());
    }

    [Fact]
    public void BadJson_UsesTheDefaults_AndLeavesTheFileAsItWas()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ServiceSettings.FILE_NAME);
        File.WriteAllText(path, "{ \"ads\": { \"fillRate\": ");
        using var log = Log.Capture();

        var settings = ServiceSettings.Load(dir);

        Assert.Equal(new AdSettings().FillRate, settings.Ads.FillRate);
        Assert.Equal("{ \"ads\": { \"fillRate\": ", File.ReadAllText(path));
        Assert.True(log.Contains("not valid JSON", LogLevel.Warning));
    }

    // json | fill rate read | display fail rate read | latency read
    [Theory]
    [InlineData("{\"ads\":{\"fillRate\":0.25,\"displayFailRate\":1,\"loadLatencySeconds\":0}}", 0.25f, 1f, 0f)]
    [InlineData("{\"ads\":{\"fillRate\":1.5,\"displayFailRate\":-1,\"loadLatencySeconds\":-3}}", 0.9f, 0f, 1.5f)]
    public void Rates_AreFractions_AndLatencyIsNeverNegative(string json, float fill, float fail, float latency)
    {
        var s = ServiceSettings.Parse(json);
        Assert.Equal(fill, s.Ads.FillRate);
        Assert.Equal(fail, s.Ads.DisplayFailRate);
        Assert.Equal(latency, s.Ads.LoadLatencySeconds);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
