namespace Lumenfall.Engine;

/// <summary>A named list of root objects, built by a scene factory and loaded additively into a world.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>The scene's place in the build list, -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => RootList;

    /// <summary>Creates a live object at the root of this scene (or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        else Add(go);
        return go;
    }

    /// <summary>Puts a detached object tree at the root of this scene; its components come alive.</summary>
    public void Add(GameObject root)
    {
        if (root.Transform.Parent is not null) root.Transform.SetParent(null, true);
        var old = root.SceneRef;
        if (ReferenceEquals(old, this)) return;
        old?.RemoveRoot(root);
        AddRootInternal(root);
        World.OnReparented(root, old, this);
    }

    public GameObject? FindRoot(string name)
    {
        foreach (var go in RootList)
            if (go.Name == name) return go;
        return null;
    }

    internal void AddRootInternal(GameObject go)
    {
        if (!RootList.Contains(go)) RootList.Add(go);
    }

    internal void RemoveRoot(GameObject go) => RootList.Remove(go);

    internal void MoveRoot(GameObject go, int index)
    {
        RootList.Remove(go);
        RootList.Insert(Math.Clamp(index, 0, RootList.Count), go);
    }

    public override string ToString() => Name;
}
