using System.Numerics;
using System.Text.Json.Nodes;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Data;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Testing;

/// <summary>
/// The whole game on the headless host: boot scene, start-up, the level scene of the selected song and its
/// controller, over a sample content folder written for the test or over a content build.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Content;
    public readonly IPreferenceStore Store;
    public readonly Log.CaptureScope LogCapture;
    private readonly bool ownsContent;
    private readonly string cache = Path.Combine(Path.GetTempPath(), "lumenfall-run-cache-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The game over sample content of <paramref name="plan"/>; <paramref name="prepareContent"/> may change its files
    /// before the boot, and <paramref name="rebuild"/> is how the game makes its content again when it finds it damaged.
    /// </summary>
    public RunFixture(SampleLevelPlan? plan = null, IPreferenceStore? store = null, DateTime? start = null,
        Action<JsonObject>? tables = null, string? dataDirectory = null, Action<string>? prepareContent = null,
        Action<string, IProgress<float>>? rebuild = null, ISongImportBackend? songImporter = null)
        : this(null, store, start, dataDirectory, themed: false, rebuild)
    {
        Content = SampleContent.Write(plan ?? new SampleLevelPlan(), null, tables);
        ownsContent = true;
        prepareContent?.Invoke(Content);
        Boot(dataDirectory, themed: false, songImporter);
    }

    private readonly Action<string, IProgress<float>>? rebuild;

    private RunFixture(string? content, IPreferenceStore? store, DateTime? start, string? dataDirectory, bool themed,
        Action<string, IProgress<float>>? rebuild = null)
    {
        this.rebuild = rebuild;
        GameStatics.ResetAll();
        LogCapture = Log.Capture();
        Content = content ?? "";
        Store = store ?? new MemoryPreferenceStore();
        Host = new HeadlessHost(new HeadlessHostOptions { StartDate = start ?? new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local) });
        if (content is not null) Boot(dataDirectory, themed);
    }

    /// <summary>The game over a content build, as the window plays it: the build's component types and each scene dressed by its theme.</summary>
    public static RunFixture OverBuiltContent(string folder, IPreferenceStore? store = null, Action<string, IProgress<float>>? rebuild = null) =>
        new(folder, store, null, null, themed: true, rebuild);

    private void Boot(string? dataDirectory, bool themed, ISongImportBackend? songImporter = null) =>
        GameBootstrap.Start(Host.World, new GameBootstrapOptions
        {
            SongImporter = songImporter,
            ContentFolder = Content,
            CacheFolder = cache,
            Store = Store,
            DataDirectory = dataDirectory,
            RegisterTypes = themed ? r => ContentTypes.Register(r) : null,
            DressLevelScene = themed ? LevelDresser.Dress : null,
            RebuildContent = rebuild,
        });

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
    public GameControllerForRuntime UntilReady()
    {
        UntilLoaded(() => Ctrl is { ready: true }, "the level never became ready");
        return Ctrl!;
    }

    /// <summary>Steps frames until the condition holds, at most <paramref name="maxFrames"/> of them.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 5_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Host.Step();
        }
        Assert.True(condition(), what + Problems());
    }

    /// <summary>Steps frames until the condition holds, across catalogue loads that finish on worker threads.</summary>
    public void UntilLoaded(Func<bool> condition, string what) => Assert.True(LoadWait.Until(Host, condition), what + Problems());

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
        GameStatics.ResetAll();
        LogCapture.Dispose();
        foreach (var folder in ownsContent ? new[] { Content, cache } : [cache])
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless; the next run uses its own.
            }
        }
    }
}
