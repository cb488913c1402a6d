/*
 * Copies object trees in two passes that share a map from each original object or component to its
 * copy. CloneTree builds the new hierarchy with empty components and fills the map; CopyFields
 * then copies field values by reflection, with Remap swapping references found in the map. Clone
 * runs both passes and leaves the result outside any scene, and Instantiate adds the placing.
 * FieldsOf decides which fields take part and caches the answer per type.
 */
using System.Collections;
using System.Reflection;

namespace Lumenfall.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies an object tree. Fields that refer to objects or components inside the tree are pointed at their
    /// copies; references to anything outside (materials, clips, other objects) are shared, as assets are.
    /// The copy goes under <paramref name="parent"/>, or to the root of the active scene.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = Clone(original);
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // Keep the original's world pose: place it at the root first, then reparent keeping world values.
                copy.Transform.SetParent(null, false);
                Scenes.ActiveScene.Add(copy);
                copy.Transform.SetParent(parent, true);
            }
            else copy.Transform.SetParent(parent, false);
            if (copy.SceneRef is null) Scenes.ActiveScene.Add(copy);
        }
        else Scenes.ActiveScene.Add(copy);
        return copy;
    }

    /// <summary>Copies an object tree without placing it in any scene (a template copy; no lifecycle calls).</summary>
    public static GameObject Clone(GameObject original)
    {
        // Keys compare by reference, so a component type that overrides Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, null, map);
        // Runs only once the whole tree is mapped, so a field can refer to an object that comes
        // later in the tree.
        CopyFields(original, map);
        return copy;
    }

    private static GameObject CloneTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        map[source] = copy;
        var srcT = source.Transform;
        if (srcT.GetType() != typeof(Transform))
        {
            var t = (Transform)CreateShell(srcT);
            copy.AddComponent(t);
        }
        // Mapped after the possible swap above, so references resolve to the transform the copy
        // ends up with.
        map[srcT] = copy.Transform;
        copy.Transform.CopyLocalFrom(srcT);
        if (!source.ActiveSelf) copy.SetActive(false);
        // An active child under an inactive parent gets false here; the root, having no parent
        // yet, depends on its own flag alone.
        copy.ActiveInHierarchyCache = (parent?.GameObject.ActiveInHierarchyCache ?? true) && source.ActiveSelf;
        parent?.AttachChildRaw(copy.Transform);
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var shell = CreateShell(c);
            shell.GameObject = copy;
            // The shell goes straight into the list with its fields still unfilled; CopyFields
            // completes it later.
            copy.ComponentList.Add(shell);
            map[c] = shell;
        }
        foreach (var child in srcT.ChildList) CloneTree(child.GameObject, copy.Transform, map);
        return copy;
    }

    private static Component CreateShell(Component c) => (Component)(RuntimeHelpersCreate(c.GetType()));

    private static object RuntimeHelpersCreate(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Without a parameterless constructor no initializers run, so fields that are not copied
        // stay null or zero.
        return ctor is not null ? ctor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
    }

    private static void CopyFields(GameObject source, Dictionary<object, object> map)
    {
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed || !map.TryGetValue(c, out var target)) continue;
            var dst = (Component)target;
            if (c is not Transform)
            {
                foreach (var f in FieldsOf(c.GetType()))
                    f.SetValue(dst, Remap(f.GetValue(c), map));
                // Set separately because FieldsOf stops before Component's own fields.
                dst.Enabled = c.Enabled;
            }
            else if (c.GetType() != typeof(Transform))
            {
                // Only fields added by the subclass; the local pose was already taken over in
                // CloneTree.
                foreach (var f in FieldsOf(c.GetType()))
                    f.SetValue(dst, Remap(f.GetValue(c), map));
            }
        }
        foreach (var child in source.Transform.ChildList) CopyFields(child.GameObject, map);
        // Children get OnCloned before their parent. The fields of this object and everything
        // below it are filled by now, but later siblings may still be empty.
        foreach (var c in source.ComponentList)
            if (map.TryGetValue(c, out var target)) ((Component)target).OnCloned(c);
    }

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>The copyable instance fields of a component type: everything declared below the engine's own base types.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        // The cache is static and shared by every world, and callers receive the cached array
        // itself, so they must not change it.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Walks up level by level because reflection on a derived type does not return private
            // fields of its bases.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                    // Copying a delegate would leave the copy calling the original's handlers.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            cached = list.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        // With A and its child B cloned, a field holding B becomes B's copy, while one holding an
        // outside C keeps C.
        if (value is GameObject or Component) return map.TryGetValue(value, out var m) ? m : value;
        if (value is string || value.GetType().IsValueType) return value;
        if (value is Array array)
        {
            var elem = array.GetType().GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            // Elements go through Remap one by one, so nulls stay null and an array nested in an
            // object array is copied too.
            if (IsSceneRef(elem))
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
            else Array.Copy(array, copy, array.Length);
            return copy;
        }
        var vt = value.GetType();
        if (vt.IsGenericType && vt.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = vt.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(vt, ((ICollection)value).Count)!;
            var remap = IsSceneRef(elem);
            foreach (var item in (IList)value) list.Add(remap ? Remap(item, map) : item);
            return list;
        }
        // Any other reference type, a dictionary for example, is shared between original and copy.
        return value;
    }

    private static bool IsSceneRef(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(object);
}

/// <summary>Marks a component field that a copy of the object does not take over (runtime caches, handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}
