using System.Collections.Concurrent;

namespace Lumenfall.Engine;

/// <summary>
/// One running game: scenes, clock, input, physics, routines, tweens and the frame loop. A host owns it and calls
/// <see cref="Frame"/> once per frame. Everything here runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<Component?> updateList = new(256);
    private readonly List<Component?> lateUpdateList = new(64);
    private List<Component> startQueue = new(64);
    private List<Component> startBuffer = new(64);
    private readonly List<GameObject> destroyQueue = new(64);
    private readonly List<Component> destroyComponentQueue = new(16);
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private int updateHoles;
    private int lateUpdateHoles;
    private static readonly Dictionary<Type, (bool Update, bool LateUpdate)> overrideCache = new();

    public World(IClock? clock = null, int randomSeed = 1, IInputSource? inputSource = null)
    {
        Clock = clock ?? SystemClock.Instance;
        Random = new Random(randomSeed);
        Scenes = new SceneManager(this);
        Input = new InputState(inputSource ?? NullInputSource.Instance);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Physics = new PhysicsWorld(this);
        Gui = new ImmediateGui(this);
    }

    public GameTime Time { get; } = new();
    public IClock Clock { get; }

    /// <summary>The world's seeded random numbers; gameplay draws from here so runs can be repeated.</summary>
    public Random Random { get; }

    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The immediate-mode interface of tools, laid out after the late updates of every frame.</summary>
    public ImmediateGui Gui { get; }

    /// <summary>Shared services of layers above the engine (audio, assets, storage), looked up by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Components that take an Update call each frame.</summary>
    internal int UpdatingCount => updateList.Count - updateHoles;

    /// <summary>Exceptions that escaped a component callback this far; each was logged and the frame went on.</summary>
    public List<Exception> ComponentExceptions { get; } = new();

    /// <summary>
    /// Raised on the main thread after a component callback, a posted callback or a scene builder threw (each is
    /// logged first), with the exception and where it came from. The frame goes on; a listener decides whether the
    /// game can.
    /// </summary>
    public event Action<Exception, string>? Failed;

    /// <summary>Raised at the start of each frame, after the clock advanced and before input is read.</summary>
    public event Action<World>? FrameStarted;

    /// <summary>Raised after LateUpdate, where the host draws the frame.</summary>
    public event Action<World>? Render;

    /// <summary>Raised at the very end of each frame, after end-of-frame routines and destroys.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        Time.Advance(unscaledDeltaTime);
        FrameStarted?.Invoke(this);
        Input.Poll();
        while (mainThreadQueue.TryDequeue(out var action)) Guard(action);
        Scenes.Process();
        Physics.Step();
        RunStarts();
        RunUpdates(updateList, false);
        Routines.Resume(RoutinePhase.Update);
        Tweens.Update();
        RunUpdates(lateUpdateList, true);
        Gui.Pass();
        Render?.Invoke(this);
        Routines.Resume(RoutinePhase.EndOfFrame);
        ProcessDestroys();
        FrameEnded?.Invoke(this);
    }

    /// <summary>Creates a live object in the active scene, or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) =>
        parent is not null ? (parent.GameObject.SceneRef ?? Scenes.ActiveScene).CreateObject(name, parent) : Scenes.ActiveScene.CreateObject(name);

    /// <summary>Finds a live, active object by name or by a path such as "Canvas/Root/Panel".</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                if (!root.ActiveInHierarchy) continue;
                if (root.Name == rootName)
                {
                    if (slash < 0) return root;
                    var t = root.Transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
                if (slash < 0)
                {
                    var deep = FindDeep(root.Transform, path);
                    if (deep is not null) return deep;
                }
            }
        }
        return null;
    }

    private static GameObject? FindDeep(Transform t, string name)
    {
        foreach (var child in t.ChildList)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child.GameObject.Name == name) return child.GameObject;
            var found = FindDeep(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootList)
                root.GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootList)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    /// <summary>Destroys an object and its children at the end of the frame; until then it still works.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || go.IsDestroyPending) return;
        go.IsDestroyPending = true;
        destroyQueue.Add(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform t)
        {
            Destroy(t.GameObject);
            return;
        }
        if (!destroyComponentQueue.Contains(component)) destroyComponentQueue.Add(component);
    }

    /// <summary>Destroys at once; for scene unloads and tools. Gameplay uses <see cref="Destroy(GameObject)"/>.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var scene = go.SceneRef;
        if (go.ActiveInHierarchyCache && scene is not null) Deactivate(go);
        DestroyTree(go);
        if (go.Transform.Parent is not null)
        {
            go.Transform.Parent.ChildList.Remove(go.Transform);
        }
        else scene?.RemoveRoot(go);
    }

    internal void MoveToScene(GameObject root, Scene target)
    {
        if (root.Transform.Parent is not null) root.Transform.SetParent(null, true);
        root.SceneRef?.RemoveRoot(root);
        target.AddRootInternal(root);
        SetSceneRecursive(root, target);
    }

    private void ProcessDestroys()
    {
        for (var i = 0; i < destroyComponentQueue.Count; i++)
        {
            var c = destroyComponentQueue[i];
            if (c.IsDestroyed) continue;
            if (c.Running) StopRunning(c);
            if (c.Awoken) Guard(c, static x => x.OnDestroy());
            c.IsDestroyed = true;
            Routines.StopAll(c);
            Tweens.KillTarget(c);
            c.GameObject.RemoveComponent(c);
        }
        destroyComponentQueue.Clear();
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var go = destroyQueue[i];
            if (!go.IsDestroyed) DestroyImmediate(go);
        }
        destroyQueue.Clear();
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.ChildList.ToArray()) DestroyTree(child.GameObject);
        var comps = go.ComponentList;
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.Running) StopRunning(c);
            if (c.Awoken && !c.IsDestroyed) Guard(c, static x => x.OnDestroy());
            c.IsDestroyed = true;
            Routines.StopAll(c);
            Tweens.KillTarget(c);
        }
        Tweens.KillTarget(go);
        go.IsDestroyed = true;
        go.IsDestroyPending = true;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.ActiveInHierarchyCache && !c.GameObject.IsDestroyed) ActivateComponent(c);
    }

    internal void OnUpdatesSuspendedChanged(Component c)
    {
        if (!c.Running) return;
        if (c.UpdatesSuspended) Unregister(c);
        else Register(c);
    }

    private void Register(Component c)
    {
        var (hasUpdate, hasLate) = Overrides(c.GetType());
        if (hasUpdate && c.UpdateIndex < 0)
        {
            c.UpdateIndex = updateList.Count;
            updateList.Add(c);
        }
        if (hasLate && c.LateUpdateIndex < 0)
        {
            c.LateUpdateIndex = lateUpdateList.Count;
            lateUpdateList.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        if (c.UpdateIndex >= 0)
        {
            updateList[c.UpdateIndex] = null;
            c.UpdateIndex = -1;
            updateHoles++;
        }
        if (c.LateUpdateIndex >= 0)
        {
            lateUpdateList[c.LateUpdateIndex] = null;
            c.LateUpdateIndex = -1;
            lateUpdateHoles++;
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.GameObject.SceneRef is null || !c.GameObject.ActiveInHierarchyCache || !c.Awoken) return;
        if (c.Enabled && !c.Running) StartRunning(c);
        else if (!c.Enabled && c.Running) StopRunning(c);
    }

    /// <summary>Recomputes the cached hierarchy flag below <paramref name="go"/> and fires the lifecycle for live objects.</summary>
    internal static void RefreshActive(GameObject go, bool parentActive)
    {
        var now = parentActive && go.ActiveSelf;
        if (now == go.ActiveInHierarchyCache)
        {
            return;
        }
        var world = go.World;
        if (world is null)
        {
            SetActiveCache(go, parentActive);
            return;
        }
        if (now)
        {
            SetActiveCache(go, parentActive);
            world.Activate(go);
        }
        else
        {
            world.Deactivate(go);
            SetActiveCache(go, parentActive);
        }
    }

    private static void SetActiveCache(GameObject go, bool parentActive)
    {
        go.ActiveInHierarchyCache = parentActive && go.ActiveSelf;
        foreach (var child in go.Transform.ChildList) SetActiveCache(child.GameObject, go.ActiveInHierarchyCache);
    }

    internal static void OnReparented(GameObject go, Scene? oldScene, Scene? newScene)
    {
        var parent = go.Transform.Parent;
        var parentActive = parent is null || parent.GameObject.ActiveInHierarchyCache;
        var wasLive = oldScene is not null && go.ActiveInHierarchyCache;
        var willBeActive = parentActive && go.ActiveSelf;
        if (!ReferenceEquals(oldScene, newScene))
        {
            if (wasLive) oldScene!.World.Deactivate(go);
            SetSceneRecursive(go, newScene);
            SetActiveCache(go, parentActive);
            if (newScene is not null && willBeActive) newScene.World.Activate(go);
            return;
        }
        RefreshActive(go, parentActive);
    }

    private static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.SceneRef = scene;
        foreach (var child in go.Transform.ChildList) SetSceneRecursive(child.GameObject, scene);
    }

    private void Activate(GameObject go)
    {
        if (!go.ActiveInHierarchyCache || go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf) Activate(child);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.Awake());
            // Awake may have switched the object off again.
            if (!c.GameObject.ActiveInHierarchyCache) return;
        }
        if (c.Enabled && !c.Running) StartRunning(c);
    }

    private void Deactivate(GameObject go)
    {
        var children = go.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchyCache) Deactivate(child);
        }
        var comps = go.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Running) StopRunning(c);
            // An object switched off loses its routines; a disabled component keeps them.
            Routines.StopAll(c);
        }
    }

    private void StartRunning(Component c)
    {
        c.Running = true;
        if (!c.UpdatesSuspended) Register(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            startQueue.Add(c);
        }
        Guard(c, static x => x.OnEnable());
    }

    private void StopRunning(Component c)
    {
        c.Running = false;
        Unregister(c);
        Guard(c, static x => x.OnDisable());
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        (startQueue, startBuffer) = (startBuffer, startQueue);
        for (var i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            c.StartQueued = false;
            if (c.Started || !c.Running || c.IsDestroyed) continue;
            c.Started = true;
            Guard(c, static x => x.Start());
        }
        startBuffer.Clear();
    }

    private void RunUpdates(List<Component?> list, bool late)
    {
        // Components added during the loop wait for their Start next frame, so only the ones present now update.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.Started) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception ex)
            {
                Report(c, ex);
            }
        }
        Compact(list, late);
    }

    private void Compact(List<Component?> list, bool late)
    {
        ref var holes = ref late ? ref lateUpdateHoles : ref updateHoles;
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (late) c.LateUpdateIndex = w;
            else c.UpdateIndex = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    internal static void FindPhases(Type type) => _ = Overrides(type);

    /// <summary>Calls <see cref="Component.Prepare"/> on every live component under <paramref name="root"/>, switched off or not.</summary>
    public void Prepare(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed) return;
        var comps = root.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (!comps[i].IsDestroyed) Guard(comps[i], static c => c.Prepare());
        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) Prepare(children[i].GameObject);
    }

    private static (bool Update, bool LateUpdate) Overrides(Type type)
    {
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue(type, out var v)) return v;
            const System.Reflection.BindingFlags FLAGS = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            var u = type.GetMethod(nameof(Component.Update), FLAGS, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            var l = type.GetMethod(nameof(Component.LateUpdate), FLAGS, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            v = (u, l);
            overrideCache[type] = v;
            return v;
        }
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Report(c, ex);
        }
    }

    internal void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            ComponentExceptions.Add(ex);
            Log.Error($"Exception in a main-thread callback: {ex}");
            RaiseFailed(ex, "a main-thread callback");
        }
    }

    internal void Report(Component c, Exception ex)
    {
        ComponentExceptions.Add(ex);
        Log.Error($"Exception in {c.GetType().Name} on '{c.GameObject.Name}': {ex}");
        RaiseFailed(ex, $"{c.GetType().Name} on '{c.GameObject.Name}'");
    }

    internal void RaiseFailed(Exception ex, string where)
    {
        var handlers = Failed;
        if (handlers is null) return;
        try
        {
            handlers(ex, where);
        }
        catch (Exception inner)
        {
            // A listener that fails while reporting a failure must not start a loop of reports.
            Log.Error($"A failure listener threw while reporting {where}: {inner}");
        }
    }
}
