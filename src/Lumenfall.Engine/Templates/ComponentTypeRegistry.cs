using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lumenfall.Engine;

/// <summary>
/// Maps the type names written in object templates to component types. Content names a component by its
/// registered name (the class name unless registered otherwise); a name that is not here is reported, never dropped.
/// Safe to read from loader threads once registration is done.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly ConcurrentDictionary<string, ComponentTypeInfo> byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, ComponentTypeInfo> byType = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (its class name when null).</summary>
    public ComponentTypeRegistry Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public ComponentTypeRegistry Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} needs a public parameterless constructor to be built from a template", nameof(type));
        name ??= type.Name;
        var info = new ComponentTypeInfo(name, type);
        if (!byName.TryAdd(name, info) && byName[name].Type != type)
            throw new ArgumentException($"the component name '{name}' is already taken by {byName[name].Type.FullName}", nameof(name));
        byType.TryAdd(type, byName[name]);
        return this;
    }

    /// <summary>Registers every public concrete component type of <paramref name="assembly"/> that has a parameterless constructor.</summary>
    public ComponentTypeRegistry RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters || t == typeof(Transform)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (byName.ContainsKey(t.Name)) continue;
            Register(t);
        }
        return this;
    }

    public bool TryGet(string name, out ComponentTypeInfo info) => byName.TryGetValue(name, out info!);

    public bool TryGet(Type type, out ComponentTypeInfo info) => byType.TryGetValue(type, out info!);

    public IEnumerable<ComponentTypeInfo> Types => byName.Values;
}

/// <summary>A registered component type: its template name, how to build it, and the fields templates read and write.</summary>
public sealed class ComponentTypeInfo
{
    internal ComponentTypeInfo(string name, Type type)
    {
        Name = name;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        Type = type;
        Factory = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
        Fields = TemplateField.PublicFieldsOf(type, typeof(Component));
    }

    public string Name { get; }
    internal byte[] Utf8Name { get; }
    public Type Type { get; }

    /// <summary>The public instance fields of the type, base class fields first: the configuration a template carries.</summary>
    public IReadOnlyList<TemplateField> Fields { get; }

    internal Func<Component> Factory { get; }

    internal TemplateField? FindField(string name)
    {
        foreach (var f in Fields)
            if (f.Name == name) return f;
        return null;
    }
}

/// <summary>One public field as templates see it, with setters compiled once instead of reflected per instance.</summary>
public sealed class TemplateField
{
    private static readonly ConcurrentDictionary<Type, TemplateField[]> recordFields = new();

    private TemplateField(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(field.Name);
        FieldType = field.FieldType;
        var owner = field.DeclaringType!;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        Get = Expression.Lambda<Func<object, object?>>(
            Expression.Convert(Expression.Field(Expression.Convert(target, owner), field), typeof(object)), target).Compile();
        if (owner.IsValueType)
        {
            // A compiled assignment would write into a copy of the boxed struct, so boxed records go through reflection.
            Set = field.SetValue;
        }
        else
        {
            Set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(Expression.Field(Expression.Convert(target, owner), field), Expression.Convert(value, FieldType)),
                target, value).Compile();
        }
    }

    public string Name { get; }
    internal byte[] Utf8Name { get; }
    public Type FieldType { get; }
    public FieldInfo Field { get; }
    internal Func<object, object?> Get { get; }
    internal Action<object, object?> Set { get; }

    /// <summary>The fields of a plain record type (a class or struct with public fields) nested inside a component's field.</summary>
    internal static TemplateField[] RecordFieldsOf(Type type) => recordFields.GetOrAdd(type, static t => PublicFieldsOf(t, typeof(object)));

    internal static TemplateField[] PublicFieldsOf(Type type, Type stopAt)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != stopAt && t != typeof(Transform) && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var list = new List<TemplateField>();
        foreach (var t in chain)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NonClonedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(new TemplateField(f));
            }
        return list.ToArray();
    }
}
