namespace Lumenfall.Engine;

/// <summary>Builds a scene's objects; each yielded value is the build's progress in [0, 1] and ends a frame.</summary>
public delegate IEnumerable<float>? SceneBuilder(Scene scene);

public enum LoadSceneMode
{
    /// <summary>Unload every scene but the persistent one, then load.</summary>
    Single,

    /// <summary>Load on top of the scenes already loaded.</summary>
    Additive,
}

/// <summary>An asynchronous scene load or unload, observed by polling on the main thread.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public string? Error { get; internal set; }

    /// <summary>Raised on the main thread when the operation finishes, successfully or not.</summary>
    public event Action<SceneOperation>? Completed;

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>Registered scene factories, loaded scenes and the active scene of a world.</summary>
public sealed class SceneManager
{
    public const string PERSISTENT_SCENE_NAME = "DontDestroyOnLoad";

    private readonly World world;
    private readonly Dictionary<string, (int BuildIndex, SceneBuilder Builder)> factories = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<PendingLoad> pending = new();
    private Scene? active;
    private Scene? persistent;

    internal SceneManager(World world) => this.world = world;

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene new objects go into; a level scene once one is loaded.</summary>
    public Scene ActiveScene => active ?? EnsureDefaultScene();

    /// <summary>Raised when a scene has finished loading.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, int buildIndex, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        factories[name] = (buildIndex, builder);
    }

    public bool IsRegistered(string name) => factories.ContainsKey(name);

    public string? GetNameByBuildIndex(int buildIndex)
    {
        foreach (var (name, f) in factories)
            if (f.BuildIndex == buildIndex) return name;
        return null;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        active = scene;
    }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public Scene PersistentScene
    {
        get
        {
            if (persistent is null)
            {
                persistent = new Scene(world, PERSISTENT_SCENE_NAME, -1) { IsLoaded = true };
                loaded.Add(persistent);
            }
            return persistent;
        }
    }

    /// <summary>Moves a root object into the persistent scene so it outlives scene switches.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (ReferenceEquals(root.SceneRef, PersistentScene)) return;
        world.MoveToScene(root, PersistentScene);
    }

    /// <summary>Creates an empty loaded scene at run time.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(world, name, -1) { IsLoaded = true };
        loaded.Add(scene);
        return scene;
    }

    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var op = new SceneOperation(name);
        if (!factories.TryGetValue(name, out var factory))
        {
            op.Error = $"Scene '{name}' is not registered";
            Log.Error(op.Error);
            op.Finish();
            return op;
        }
        if (mode == LoadSceneMode.Single)
        {
            for (var i = loaded.Count - 1; i >= 0; i--)
                if (!ReferenceEquals(loaded[i], persistent)) UnloadNow(loaded[i]);
        }
        var scene = new Scene(world, name, factory.BuildIndex);
        pending.Add(new PendingLoad(op, scene, factory.Builder));
        return op;
    }

    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { Scene = scene };
        pending.Add(new PendingLoad(op, scene, null));
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is not null) return UnloadSceneAsync(scene);
        var op = new SceneOperation(name) { Error = $"Scene '{name}' is not loaded" };
        Log.Warning(op.Error);
        op.Finish();
        return op;
    }

    /// <summary>Advances pending loads by one step each; called once per frame by the world.</summary>
    internal void Process()
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Step(this)) continue;
            pending.RemoveAt(i);
            i--;
        }
    }

    internal void CompleteLoad(Scene scene)
    {
        scene.IsLoaded = true;
        if (!loaded.Contains(scene)) loaded.Add(scene);
        if (active is null || active.RootList.Count == 0 && active.BuildIndex < 0 && !ReferenceEquals(active, persistent)) active = scene;
        SceneLoaded?.Invoke(scene);
    }

    internal void BeginLoad(Scene scene)
    {
        // Objects the builder makes are live from the start, as in a scene that is being activated.
        scene.IsLoaded = false;
        if (!loaded.Contains(scene)) loaded.Add(scene);
    }

    internal void UnloadNow(Scene scene)
    {
        for (var i = scene.RootList.Count - 1; i >= 0; i--) world.DestroyImmediate(scene.RootList[i]);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (ReferenceEquals(active, scene)) active = FirstOther(scene);
        SceneUnloaded?.Invoke(scene);
    }

    private Scene? FirstOther(Scene except)
    {
        foreach (var s in loaded)
            if (!ReferenceEquals(s, except) && !ReferenceEquals(s, persistent)) return s;
        return null;
    }

    private Scene EnsureDefaultScene()
    {
        active = CreateScene("Untitled");
        return active;
    }

    private sealed class PendingLoad(SceneOperation op, Scene scene, SceneBuilder? builder)
    {
        private IEnumerator<float>? steps;
        private bool begun;

        /// <returns>True while the operation needs more frames.</returns>
        public bool Step(SceneManager manager)
        {
            if (builder is null)
            {
                manager.UnloadNow(scene);
                op.Finish();
                return false;
            }
            try
            {
                if (!begun)
                {
                    begun = true;
                    manager.BeginLoad(scene);
                    op.Scene = scene;
                    steps = builder(scene)?.GetEnumerator();
                }
                if (steps is not null && steps.MoveNext())
                {
                    op.Progress = Math.Clamp(steps.Current, 0f, 1f) * 0.9f;
                    return true;
                }
            }
            catch (Exception ex)
            {
                op.Error = $"Scene '{scene.Name}' failed to build: {ex.Message}";
                Log.Error(op.Error + Environment.NewLine + ex);
                manager.world.RaiseFailed(ex, $"building the scene '{scene.Name}'");
            }
            steps?.Dispose();
            manager.CompleteLoad(scene);
            op.Finish();
            return false;
        }
    }
}
