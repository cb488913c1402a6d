using System.Numerics;
using Lumenfall.Engine;

namespace Lumenfall.Game.Tests.Run;

/// <summary>
/// The whole game on the headless host: boot scene, start-up, the level scene of the selected song and its
/// controller, over a content folder written for the test.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Content;
    public readonly IPreferenceStore Store;

    public RunFixture(RunLevelSpec? spec = null, IPreferenceStore? store = null, DateTime? start = null,
        Action<System.Text.Json.Nodes.JsonObject>? tables = null, string? content = null)
    {
        ResetStatics();
        Content = content ?? RunContent.Write(spec ?? new RunLevelSpec(), null, tables);
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(new HeadlessHostOptions { StartDate = start ?? new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local) });
        GameBootstrap.Start(Host.World, new GameBootstrapOptions
        {
            ContentFolder = Content,
            CacheFolder = Path.Combine(Content, "cache"),
            Store = Store,
        });
    }

    /// <summary>Static registries and singletons a previous test may have left behind.</summary>
    public static void ResetStatics()
    {
        ConfigLoader.Reset();
        DataCfg.Reset();
        GameConst.hasInit = false;
        InputController.instance = null;
        BaseGameController.theCtrl = null;
        AnalyticsUtility.Sink = NullTelemetry.Instance;
    }

    public GameControllerForRuntime? Ctrl => BaseGameController.theCtrl as GameControllerForRuntime;
    public GameCacheData Data => GameCacheData.Instance!;
    public float Z => Ctrl?.mainBall?.Transform.Position.Z ?? 0f;

    /// <summary>Runs start-up until the level is set up and the start screen may show.</summary>
    public GameControllerForRuntime UntilReady(int maxFrames = 2_000)
    {
        Assert.True(Host.RunUntil(() => Ctrl is { ready: true }, maxFrames), "the level never became ready");
        return Ctrl!;
    }

    public void StepUntil(Func<bool> condition, string what, int maxFrames = 5_000) =>
        Assert.True(Host.RunUntil(condition, maxFrames), what);

    /// <summary>Holds the pointer at the centre so the ball rolls straight down the middle lane.</summary>
    public void HoldCentre()
    {
        Host.Input.Press(new Vector2(540f, 960f));
        Host.Step();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Content, true);
        }
        catch (IOException)
        {
        }
    }
}
