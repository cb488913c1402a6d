using Lumenfall.Game.Config;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.Tests.Config;

/// <summary>Puts the process-wide tables back to a fresh start around each test.</summary>
public abstract class ConfigTestBase : IDisposable
{
    internal readonly ScriptedTextSource Source = new();
    internal readonly RecordingTelemetry Telemetry = new();

    protected ConfigTestBase()
    {
        ConfigLoader.Reset();
        GameConst.Reset();
        DataCfg.Reset();
        ConfigLoader.Source = Source;
        AnalyticsUtility.Sink = Telemetry;
    }

    public virtual void Dispose()
    {
        ConfigLoader.Reset();
        GameConst.Reset();
        DataCfg.Reset();
        AnalyticsUtility.Sink = NullTelemetry.Instance;
    }
}
