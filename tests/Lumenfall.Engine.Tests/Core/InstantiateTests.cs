/*
 * Checks how World.Instantiate copies an object tree: which references move to the copy, which
 * stay shared, and what happens to activity, lifecycle and placement. Templates are made with new
 * GameObject and never put in a scene, so their components stay asleep, while the copy joins the
 * world and wakes. Linker supplies one field for each kind of value to be copied, and its Awakes
 * counter tells a live component from a dormant one.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>
    /// Its fields cover references to an object, a component and a transform, a list, an array, a
    /// string and a plain class, so one copy exercises them all.
    /// </summary>
    private sealed class Linker : Component
    {
        public GameObject? Target;
        public Linker? Peer;
        public Transform? Child;
        public List<GameObject> Items = new();
        public int[] Numbers = [1, 2, 3];
        public string Label = "";
        public Material? Shared;
        public int Awakes;

        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// Neither a component nor an object in the tree, so a copied field must keep pointing at the
    /// same instance.
    /// </summary>
    private sealed class Material
    {
    }

    [Fact]
    public void Copy_PointsInsideReferencesAtTheCopy_AndSharesOutsideOnes()
    {
        var host = new HeadlessHost();
        var outside = host.World.CreateObject("Outside");
        var shared = new Material();

        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Target = child;
        a.Peer = b;
        a.Child = child.Transform;
        // One entry inside the tree and one outside: the copied list must be a new list in which
        // only the first entry is replaced.
        a.Items = [child, outside];
        a.Label = "root";
        a.Shared = shared;
        // Closes a loop between the two components, so references must be resolved both from
        // parent to child and from child to parent.
        b.Peer = a;
        b.Target = outside;

        var copy = host.World.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.Transform.Find("Child")!.GameObject;
        var cb = cchild.GetComponent<Linker>()!;

        Assert.NotSame(a, ca);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(cchild.Transform, ca.Child);
        Assert.Same(ca, cb.Peer);
        Assert.Same(outside, cb.Target);
        Assert.Equal([cchild, outside], ca.Items);
        Assert.NotSame(a.Items, ca.Items);
        Assert.NotSame(a.Numbers, ca.Numbers);
        // Writing through the copy shows that the arrays have separate storage, beyond being
        // different references.
        ca.Numbers[0] = 99;
        Assert.Equal(1, a.Numbers[0]);
        Assert.Same(shared, ca.Shared);
        Assert.Equal("root", ca.Label);
        Assert.Equal(new Vector3(0, 1, 0), cchild.Transform.LocalPosition);
        // The template never came alive; the copy did.
        Assert.Equal(0, a.Awakes);
        Assert.Equal(1, ca.Awakes);
        Assert.Equal(1, cb.Awakes);
    }

    [Fact]
    public void InactiveChildren_StayInactiveInTheCopy()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Root");
        var child = new GameObject("Hidden");
        child.Transform.SetParent(root.Transform);
        // Switched off before the component is added; the copy must carry this flag over, and its
        // component must not get Awake.
        child.SetActive(false);
        var l = child.AddComponent<Linker>();

        var copy = host.World.Instantiate(root);
        var cchild = copy.Transform.Find("Hidden")!.GameObject;
        Assert.False(cchild.ActiveSelf);
        Assert.False(cchild.ActiveInHierarchy);
        Assert.Equal(0, cchild.GetComponent<Linker>()!.Awakes);
        Assert.Equal(0, l.Awakes);
    }

    [Fact]
    public void Instantiate_UnderAParent_TakesLocalValues()
    {
        var host = new HeadlessHost();
        var parent = host.World.CreateObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, 100);
        var prefab = new GameObject("Tile");
        prefab.Transform.LocalPosition = new Vector3(1, 0, 0);

        var copy = host.World.Instantiate(prefab, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The prefab's (1, 0, 0) is taken as local to the parent at (0, 0, 100), which gives (1,
        // 0, 100) in the world. Keeping the world position instead would leave z at 0.
        Assert.Equal(new Vector3(1, 0, 100), copy.Transform.Position);
        Assert.Same(parent.Scene, copy.Scene);
    }
}
