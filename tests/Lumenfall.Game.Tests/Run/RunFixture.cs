using System.Numerics;
using Lumenfall.Content.Samples;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Notifications;
using Lumenfall.Game.UI.Meta.Auto;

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
    public readonly Log.CaptureScope LogCapture;

    public RunFixture(SampleLevelSpec? spec = null, IPreferenceStore? store = null, DateTime? start = null,
        Action<System.Text.Json.Nodes.JsonObject>? tables = null, string? content = null, string? dataDirectory = null)
    {
        ResetStatics();
        LogCapture = Log.Capture();
        Content = content ?? SampleContent.Write(spec ?? new SampleLevelSpec(), null, tables);
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(new HeadlessHostOptions { StartDate = start ?? new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local) });
        GameBootstrap.Start(Host.World, new GameBootstrapOptions
        {
            ContentFolder = Content,
            CacheFolder = Path.Combine(Content, "cache"),
            Store = Store,
            DataDirectory = dataDirectory,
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
        AnalyticsUtility.Reset();
        ServiceHooks.Reset();
        AndroidNotificationSender.Reset();
        GameManager.LaunchNotificationId = null;
        AutoUIPanelController.Reset();
    }

    /// <summary>Destroys every object of the world, so the components' singletons let go of it.</summary>
    public static void TearDown(World world)
    {
        foreach (var scene in world.Scenes.LoadedScenes.ToList())
            foreach (var root in scene.RootObjects.ToList())
                world.DestroyImmediate(root);
    }

    public GameControllerForRuntime? Ctrl => BaseGameController.theCtrl as GameControllerForRuntime;
    public GameCacheData Data => GameCacheData.Instance!;
    public float Z => Ctrl?.mainBall?.Transform.Position.Z ?? 0f;

    /// <summary>Runs start-up until the level is set up and the start screen may show.</summary>
    public GameControllerForRuntime UntilReady(int maxFrames = 2_000)
    {
        StepUntil(() => Ctrl is { ready: true }, "the level never became ready", maxFrames, waitForLoads: true);
        return Ctrl!;
    }

    /// <summary>
    /// Steps frames until the condition holds. Catalogue loads finish on worker threads in real time while the
    /// host's clock is scripted, so a wait that spans a load gives them a moment between frames.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 5_000, bool waitForLoads = false)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Step();
            if (waitForLoads) Thread.Sleep(1);
        }
        Assert.True(condition(), what + Problems());
    }

    /// <summary>Holds the pointer at the centre so the ball rolls straight down the middle lane.</summary>
    public void HoldCentre()
    {
        Host.Input.Press(new Vector2(540f, 960f));
        Host.Step();
    }

    /// <summary>The warnings and errors logged so far, for a failing assertion to show.</summary>
    public string Problems()
    {
        var lines = LogCapture.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Level + ": " + e.Message).Distinct().Take(20);
        return Environment.NewLine + string.Join(Environment.NewLine, lines);
    }

    public void Dispose()
    {
        TearDown(Host.World);
        ResetStatics();
        LogCapture.Dispose();
        try
        {
            Directory.Delete(Content, true);
        }
        catch (IOException)
        {
        }
    }
}
