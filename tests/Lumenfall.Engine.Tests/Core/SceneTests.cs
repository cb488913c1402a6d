/*
 * Drives scene loading on a headless host, where the work is done as frames are stepped. Scenes
 * are registered with a name, a build index and a builder that fills them; a load or unload
 * returns an operation that the tests watch for progress, completion and errors. Marker records
 * its own destruction, so a test can tell that unloading really tore the objects down.
 */
namespace Lumenfall.Engine.Tests.Core;

public sealed class SceneTests
{
    private sealed class Marker : Component
    {
        public bool Destroyed;
        protected internal override void OnDestroy() => Destroyed = true;
    }

    /// <summary>
    /// Creates one marked object per step and yields the share done: 1/3, 2/3 and 1 for three
    /// steps. The pause at each yield is what lets the load spread over frames.
    /// </summary>
    private static IEnumerable<float> BuildLevel(Scene scene, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            scene.CreateObject($"Part{i}").AddComponent<Marker>();
            yield return (i + 1f) / steps;
        }
    }

    [Fact]
    public void AdditiveLoad_RunsOverFramesWithProgress_AndUnloadDestroysItsObjects()
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        // A builder that returns null has no further steps, so Boot is finished after a single
        // frame.
        scenes.Register("Boot", 0, s => { s.CreateObject("Launch"); return null; });
        scenes.Register("Lumenfall1", 1, s => BuildLevel(s, 3));

        var boot = scenes.LoadSceneAsync("Boot");
        host.Step();
        Assert.True(boot.IsDone);
        Assert.Equal("Boot", scenes.ActiveScene.Name);

        var op = scenes.LoadSceneAsync("Lumenfall1", LoadSceneMode.Additive);
        var progress = new List<float>();
        var completed = 0;
        // Hooked up before any Step so the completion can't be missed; a counter also shows a
        // repeated call.
        op.Completed += _ => completed++;
        while (!op.IsDone)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        Assert.True(progress.Count >= 3);
        // Matching its own sorted copy means progress never falls, though a value may repeat.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.NotNull(scenes.GetSceneByName("Boot"));
        var level = scenes.GetSceneByName("Lumenfall1")!;
        Assert.Equal(3, level.RootObjects.Count);
        Assert.Equal(1, level.BuildIndex);
        Assert.NotNull(host.World.Find("Launch"));
        Assert.NotNull(host.World.Find("Part2"));

        // Collected before the unload, because afterwards the objects can no longer be found
        // through the scene or the world.
        var markers = level.RootObjects.Select(o => o.GetComponent<Marker>()!).ToList();
        var unload = scenes.UnloadSceneAsync(level);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.All(markers, m => Assert.True(m.Destroyed));
        Assert.Null(scenes.GetSceneByName("Lumenfall1"));
        Assert.Null(host.World.Find("Part0"));
        Assert.NotNull(host.World.Find("Launch"));
    }

    [Fact]
    public void SingleLoad_KeepsOnlyObjectsMarkedToSurvive()
    {
        var host = new HeadlessHost();
        var scenes = host.World.Scenes;
        scenes.Register("A", 0, s => { s.CreateObject("Keep"); s.CreateObject("Drop"); return null; });
        scenes.Register("B", 1, s => { s.CreateObject("New"); return null; });
        scenes.LoadSceneAsync("A");
        host.Step();
        // Has to come after A is loaded, when Keep exists, and before the Single load of B clears
        // the rest.
        scenes.DontDestroyOnLoad(host.World.Find("Keep")!);

        scenes.LoadSceneAsync("B", LoadSceneMode.Single);
        host.Step();
        Assert.NotNull(host.World.Find("Keep"));
        Assert.Null(host.World.Find("Drop"));
        Assert.NotNull(host.World.Find("New"));
    }

    [Fact]
    public void UnknownScene_Fails_WithALoggedErrorAndAFinishedOperation()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var op = host.World.Scenes.LoadSceneAsync("Nowhere");
        // No Step is run: the operation is already finished when returned, so code that waits on
        // IsDone doesn't hang.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.True(log.Contains("Nowhere", LogLevel.Error));
    }
}
