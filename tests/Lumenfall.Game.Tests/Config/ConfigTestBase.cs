using Lumenfall.Game.Boot;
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
        GameStatics.ResetAll();
        ConfigLoader.Source = Source;
        AnalyticsUtility.Sink = Telemetry;
    }

    public virtual void Dispose() => GameStatics.ResetAll();
}
