using System.Collections;
using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// A loaded object template: a tree of objects and components with their field values, ready to be built many
/// times. Building creates the objects and components directly and assigns fields through setters compiled when the
/// template was loaded; references inside the tree are resolved by node index, never by searching.
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(TemplateNode root, int nodeCount)
    {
        Root = root;
        NodeCount = nodeCount;
    }

    internal TemplateNode Root { get; }

    /// <summary>Objects in the tree, the root included.</summary>
    public int NodeCount { get; }

    public string Name => Root.Name;

    /// <summary>Builds a copy of the tree outside any scene: no lifecycle calls until it is added to one.</summary>
    public GameObject Build()
    {
        var objects = new GameObject[NodeCount];
        var root = Create(Root, null, objects);
        var ctx = new BuildContext(objects);
        Assign(Root, ctx);
        return root;
    }

    /// <summary>Builds the tree and places it under <paramref name="parent"/>, or at the root of the world's active scene.</summary>
    public GameObject Instantiate(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = Build();
        if (parent is not null) root.Transform.SetParent(parent, false);
        else world.Scenes.ActiveScene.Add(root);
        return root;
    }

    private static GameObject Create(TemplateNode node, Transform? parent, GameObject[] objects)
    {
        var go = new GameObject(node.Name) { Layer = node.Layer, Tag = node.Tag };
        objects[node.Index] = go;
        var comps = node.Components;
        for (var i = 0; i < comps.Length; i++)
        {
            var c = comps[i].Type.Factory();
            if (c is Transform t) go.AddComponent(t);
            else
            {
                c.GameObject = go;
                go.ComponentList.Add(c);
            }
        }
        go.Transform.SetLocalPositionAndRotation(node.Position, node.Rotation);
        go.Transform.LocalScale = node.Scale;
        if (!node.Active) go.SetActive(false);
        go.ActiveInHierarchyCache = (parent?.GameObject.ActiveInHierarchyCache ?? true) && node.Active;
        parent?.AttachChildRaw(go.Transform);
        var children = node.Children;
        for (var i = 0; i < children.Length; i++) Create(children[i], go.Transform, objects);
        return go;
    }

    private static void Assign(TemplateNode node, BuildContext ctx)
    {
        var go = ctx.Objects[node.Index];
        var comps = node.Components;
        // Components of a node are matched by position: a node with two components of one type keeps them apart.
        var list = go.ComponentList;
        var k = 0;
        for (var i = 0; i < comps.Length; i++)
        {
            var tc = comps[i];
            Component c;
            if (tc.Type.Type.IsSubclassOf(typeof(Transform))) c = go.Transform;
            else
            {
                while (list[k] is Transform) k++;
                c = list[k++];
            }
            var fields = tc.Fields;
            for (var f = 0; f < fields.Length; f++) fields[f].Field.Set(c, fields[f].Value.Create(ctx));
            if (!tc.Enabled) c.Enabled = false;
        }
        var children = node.Children;
        for (var i = 0; i < children.Length; i++) Assign(children[i], ctx);
    }
}

internal sealed class TemplateNode
{
    public string Name = "GameObject";
    public bool Active = true;
    public int Layer;
    public string Tag = "Untagged";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public TemplateComponent[] Components = [];
    public TemplateNode[] Children = [];
    public TemplateNode? Parent;
    public int Index;
}

internal sealed class TemplateComponent(ComponentTypeInfo type, bool enabled, FieldValue[] fields)
{
    public ComponentTypeInfo Type { get; } = type;
    public bool Enabled { get; } = enabled;
    public FieldValue[] Fields { get; } = fields;
}

internal readonly record struct FieldValue(TemplateField Field, ValueNode Value);

internal sealed class BuildContext(GameObject[] objects)
{
    public GameObject[] Objects { get; } = objects;
}

/// <summary>A field value as loaded: a constant, or a recipe for values that each copy must own or resolve.</summary>
internal abstract class ValueNode
{
    public abstract object? Create(BuildContext ctx);
}

/// <summary>Immutable values (numbers, strings, enums, vectors, resolved assets) are shared by every copy.</summary>
internal sealed class ConstantNode(object? value) : ValueNode
{
    public static readonly ConstantNode Null = new(null);

    public object? Value { get; } = value;
    public override object? Create(BuildContext ctx) => Value;
}

/// <summary>Lists and arrays are made fresh per copy so that copies never share a mutable collection.</summary>
internal sealed class ListNode(Type collectionType, Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildContext ctx)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Create(ctx), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(collectionType, items.Length)!;
        for (var i = 0; i < items.Length; i++) list.Add(items[i].Create(ctx));
        return list;
    }
}

internal sealed class RecordNode(Type type, FieldValue[] fields) : ValueNode
{
    public override object? Create(BuildContext ctx)
    {
        var record = Activator.CreateInstance(type)!;
        for (var i = 0; i < fields.Length; i++) fields[i].Field.Set(record, fields[i].Value.Create(ctx));
        return record;
    }
}

/// <summary>A reference to an object of the same tree (or to one of its components), fixed to the copy being built.</summary>
internal sealed class ObjectRefNode(int nodeIndex, Type targetType) : ValueNode
{
    /// <summary>The node referred to; set once the whole tree is read, -1 (null) for a path that found nothing.</summary>
    public int NodeIndex { get; set; } = nodeIndex;

    public override object? Create(BuildContext ctx)
    {
        if (NodeIndex < 0) return null;
        var go = ctx.Objects[NodeIndex];
        if (targetType == typeof(GameObject)) return go;
        if (targetType == typeof(Transform)) return go.Transform;
        return go.GetComponent(targetType);
    }
}
