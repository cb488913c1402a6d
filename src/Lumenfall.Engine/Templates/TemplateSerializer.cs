using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Lumenfall.Engine;

/// <summary>How a template refers to things outside itself.</summary>
public sealed class TemplateOptions
{
    /// <summary>Reading: turns an asset address into the asset for a field of the given type; null means it could not.</summary>
    public Func<string, Type, object?>? ResolveAsset { get; init; }

    /// <summary>Writing: the address of an asset object held in a field, or null when it is not an asset.</summary>
    public Func<object, string?>? AddressOf { get; init; }

    /// <summary>Writing: lay the text out on lines for people to read; off by default, since maps are large and made by tools.</summary>
    public bool Indented { get; init; }
}

/// <summary>
/// Reads and writes the object template format, a JSON tree:
/// <code>
/// { "format": 1, "root": { "name": "Map", "active": true, "layer": 0, "tag": "Untagged",
///   "position": [x, y, z], "rotation": [x, y, z, w], "scale": [x, y, z],
///   "components": [ { "type": "Tile", "enabled": true, "fields": { "speed": 2.5, "kind": "Jump",
///       "tint": [r, g, b, a], "next": { "$ref": "Tiles/Tile4" }, "clip": { "$asset": "Assets/x.mp3" } } } ],
///   "children": [ ... ] } }
/// </code>
/// Numbers, bools, strings, enums (by name or value), vectors, quaternions, colours, lists and arrays, plain records
/// with public fields, references to objects or components of the same tree by path ("" is the root) and asset
/// references by address. Floats that JSON cannot hold are written as "NaN", "Infinity", "-Infinity".
/// </summary>
public static class TemplateSerializer
{
    public const int FORMAT_VERSION = 1;

    public static TemplateLoadResult Load(string json, ComponentTypeRegistry registry, TemplateOptions? options = null) =>
        Load(Encoding.UTF8.GetBytes(json), registry, options);

    public static TemplateLoadResult Load(ReadOnlyMemory<byte> utf8, ComponentTypeRegistry registry, TemplateOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var problems = new List<TemplateProblem>();
        // A byte order mark is legal in a file but not in JSON.
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 256 });
        }
        catch (JsonException ex)
        {
            problems.Add(new TemplateProblem("", $"not valid JSON: {ex.Message}"));
            return new TemplateLoadResult(null, problems);
        }
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("root", out var rootElement) || rootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new TemplateProblem("", "a template is an object with a \"root\" object"));
                return new TemplateLoadResult(null, problems);
            }
            if (top.TryGetProperty("format", out var format) && (!format.TryGetInt32(out var f) || f > FORMAT_VERSION))
            {
                problems.Add(new TemplateProblem("", $"format {format} is not one this version reads (up to {FORMAT_VERSION})"));
                return new TemplateLoadResult(null, problems);
            }
            var reader = new Reader(registry, options ?? new TemplateOptions(), problems);
            var root = reader.ReadTree(rootElement);
            reader.ReadAllComponents();
            return new TemplateLoadResult(root, problems);
        }
    }

    /// <summary>Writes an object tree. Values that cannot be written are left out and reported with their path.</summary>
    public static TemplateSaveResult Save(GameObject root, ComponentTypeRegistry registry, TemplateOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(registry);
        var problems = new List<TemplateProblem>();
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = options?.Indented == true }))
        {
            var writer = new Writer(root, registry, options ?? new TemplateOptions(), problems, w);
            w.WriteStartObject();
            w.WriteNumber("format", FORMAT_VERSION);
            w.WritePropertyName("root");
            writer.WriteObject(root, root.Name);
            w.WriteEndObject();
        }
        return new TemplateSaveResult(Encoding.UTF8.GetString(buffer.WrittenSpan), problems);
    }

    private sealed class Reader(ComponentTypeRegistry registry, TemplateOptions options, List<TemplateProblem> problems)
    {
        private readonly List<(TemplateNode Node, JsonElement Components, string Path)> pending = new();
        private readonly List<FieldValue> scratch = new(32);
        private readonly Dictionary<TemplateNode, List<Type>> componentTypes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<TemplateNode, Dictionary<string, TemplateNode>> childIndex = new(ReferenceEqualityComparer.Instance);
        private TemplateNode? root;
        private int count;

        public ObjectTemplate ReadTree(JsonElement rootElement)
        {
            root = ReadNode(rootElement, null);
            return new ObjectTemplate(root, count);
        }

        private TemplateNode ReadNode(JsonElement e, string? parentPath)
        {
            var node = new TemplateNode { Index = count++ };
            if (e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) node.Name = name.GetString()!;
            var path = parentPath is null ? node.Name : parentPath + "/" + node.Name;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name":
                        if (p.Value.ValueKind != JsonValueKind.String) Problem(new Where(path), "\"name\" must be a string");
                        break;
                    case "active":
                        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = p.Value.GetBoolean();
                        else Problem(new Where(path), "\"active\" must be true or false");
                        break;
                    case "layer":
                        if (p.Value.TryGetInt32(out var layer) && layer is >= 0 and < 32) node.Layer = layer;
                        else Problem(new Where(path), "\"layer\" must be a whole number from 0 to 31");
                        break;
                    case "tag":
                        if (p.Value.ValueKind == JsonValueKind.String) node.Tag = p.Value.GetString()!;
                        else Problem(new Where(path), "\"tag\" must be a string");
                        break;
                    case "position":
                        if (Floats(p.Value, three, new Where(path, null, "position"))) node.Position = new Vector3(three[0], three[1], three[2]);
                        break;
                    case "rotation":
                        if (Floats(p.Value, four, new Where(path, null, "rotation"))) node.Rotation = new Quaternion(four[0], four[1], four[2], four[3]);
                        break;
                    case "scale":
                        if (Floats(p.Value, three, new Where(path, null, "scale"))) node.Scale = new Vector3(three[0], three[1], three[2]);
                        break;
                    case "components":
                        if (p.Value.ValueKind == JsonValueKind.Array) pending.Add((node, p.Value, path));
                        else Problem(new Where(path), "\"components\" must be a list");
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array)
                        {
                            Problem(new Where(path), "\"children\" must be a list");
                            break;
                        }
                        var children = new List<TemplateNode>(p.Value.GetArrayLength());
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            if (c.ValueKind == JsonValueKind.Object) children.Add(ReadNode(c, path));
                            else Problem(new Where(path), "each child must be an object");
                        }
                        node.Children = children.ToArray();
                        break;
                    default:
                        Problem(new Where(path), $"unknown member \"{p.Name}\"");
                        break;
                }
            }
            return node;
        }

        /// <summary>Components are read once the whole tree is known, so references by path can point anywhere in it.</summary>
        public void ReadAllComponents()
        {
            // Which component types each node will carry, so a reference can be checked without a search per field.
            foreach (var (node, array, _) in pending)
            {
                var types = new List<Type>();
                foreach (var c in array.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var tn) && ResolveType(tn) is { } info) types.Add(info.Type);
                componentTypes[node] = types;
            }
            foreach (var (node, array, path) in pending)
            {
                var list = new List<TemplateComponent>();
                var i = 0;
                foreach (var c in array.EnumerateArray())
                {
                    var here = Where.ComponentSlot(path, i++);
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                    {
                        Problem(here, "a component is an object with a \"type\" name");
                        continue;
                    }
                    if (ResolveType(typeName) is not { } info)
                    {
                        Problem(here, $"unknown component type \"{typeName.GetString()}\"");
                        continue;
                    }
                    here = new Where(path, info.Name);
                    var enabled = true;
                    var values = scratch;
                    values.Clear();
                    var next = 0;
                    foreach (var p in c.EnumerateObject())
                    {
                        if (p.NameEquals("type"u8)) continue;
                        if (p.NameEquals("enabled"u8))
                        {
                            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = p.Value.GetBoolean();
                            else Problem(here, "\"enabled\" must be true or false");
                            continue;
                        }
                        switch (p.NameEquals("fields"u8) ? "fields" : p.Name)
                        {
                            case "fields":
                                if (p.Value.ValueKind != JsonValueKind.Object)
                                {
                                    Problem(here, "\"fields\" must be an object");
                                    break;
                                }
                                foreach (var fp in p.Value.EnumerateObject())
                                {
                                    // Compared in place as UTF-8: asking a property for its name would make a string per field.
                                    // Fields are written in declaration order, so the search starts after the last match.
                                    TemplateField? field = null;
                                    var fields = info.Fields;
                                    for (var k = 0; k < fields.Count; k++)
                                    {
                                        var f = fields[(next + k) % fields.Count];
                                        if (!fp.NameEquals(f.Utf8Name)) continue;
                                        field = f;
                                        next = (next + k + 1) % fields.Count;
                                        break;
                                    }
                                    if (field is null)
                                    {
                                        Problem(new Where(path, info.Name, fp.Name), $"{info.Name} has no public field \"{fp.Name}\"");
                                        continue;
                                    }
                                    var v = ReadValue(fp.Value, field.FieldType, new Where(path, info.Name, field.Name));
                                    if (v is not null) values.Add(new FieldValue(field, v));
                                }
                                break;
                            default:
                                Problem(here, $"unknown member \"{p.Name}\"");
                                break;
                        }
                    }
                    list.Add(new TemplateComponent(info, enabled, values.ToArray()));
                }
                node.Components = list.ToArray();
            }
        }

        private ValueNode? ReadValue(JsonElement e, Type t, Where path)
        {
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var address))
            {
                if (address.ValueKind != JsonValueKind.String) return Fail(path, "\"$asset\" must be an address string");
                if (options.ResolveAsset is null) return Fail(path, $"asset \"{address.GetString()}\" cannot be resolved: no asset resolver was given");
                object? asset;
                try
                {
                    asset = options.ResolveAsset(address.GetString()!, t);
                }
                catch (Exception ex)
                {
                    return Fail(path, $"asset \"{address.GetString()}\" could not be loaded: {ex.Message}");
                }
                if (asset is null) return Fail(path, $"asset \"{address.GetString()}\" was not found");
                if (!t.IsInstanceOfType(asset)) return Fail(path, $"asset \"{address.GetString()}\" is a {asset.GetType().Name}, not a {t.Name}");
                return new ConstantNode(asset);
            }
            if (e.ValueKind == JsonValueKind.Null)
                return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Fail(path, $"null is not a {t.Name}") : new ConstantNode(null);
            if (IsSceneRef(t))
            {
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var refPath) || refPath.ValueKind != JsonValueKind.String)
                    return Fail(path, $"a {t.Name} field takes {{\"$ref\": \"path\"}} or null");
                var target = Find(refPath.GetString()!);
                if (target is null) return Fail(path, $"no object at \"{refPath.GetString()}\" in this template");
                if (t != typeof(GameObject) && t != typeof(Transform) && !HasComponent(target, t))
                    return Fail(path, $"the object at \"{refPath.GetString()}\" has no {t.Name}");
                return new ObjectRefNode(target.Index, t);
            }
            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                if (e.ValueKind != JsonValueKind.Array) return Fail(path, $"a {Describe(t)} field takes a list");
                var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                var items = new List<ValueNode>(e.GetArrayLength());
                var i = 0;
                var ok = true;
                foreach (var item in e.EnumerateArray())
                {
                    var v = ReadValue(item, elem, path.Item(i++));
                    if (v is null) ok = false;
                    else items.Add(v);
                }
                // A list with a bad item is left out whole: a shorter list would shift every index after it.
                return ok ? new ListNode(t, elem, items.ToArray()) : null;
            }
            if (TryScalar(e, t, path, out var scalar, out var handled)) return Constant(scalar!);
            if (handled) return null;
            if (IsRecord(t))
            {
                if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"a {t.Name} field takes an object of its fields");
                var fields = TemplateField.RecordFieldsOf(t);
                var values = new List<FieldValue>();
                foreach (var p in e.EnumerateObject())
                {
                    TemplateField? field = null;
                    foreach (var f in fields)
                        if (f.Name == p.Name) field = f;
                    if (field is null)
                    {
                        Problem(path.Field(p.Name), $"{t.Name} has no public field \"{p.Name}\"");
                        continue;
                    }
                    var v = ReadValue(p.Value, field.FieldType, path.Field(field.Name));
                    if (v is not null) values.Add(new FieldValue(field, v));
                }
                return new RecordNode(t, values.ToArray());
            }
            return Fail(path, $"fields of type {Describe(t)} cannot be read from a template");
        }

        private readonly Dictionary<object, ConstantNode> constants = new();

        /// <summary>Tiles repeat the same few enum values, flags and small numbers: one shared node each keeps a large map's load light.</summary>
        private ConstantNode Constant(object value)
        {
            if (value is not (bool or Enum or int)) return new ConstantNode(value);
            if (!constants.TryGetValue(value, out var node)) constants[value] = node = new ConstantNode(value);
            return node;
        }

        private bool TryScalar(JsonElement e, Type t, Where path, out object? value, out bool handled)
        {
            value = null;
            handled = true;
            var u = Nullable.GetUnderlyingType(t) ?? t;
            if (u == typeof(string))
            {
                if (e.ValueKind == JsonValueKind.String) value = e.GetString();
                else Problem(path, "expected a string");
                return value is not null;
            }
            if (u == typeof(bool))
            {
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) value = e.GetBoolean();
                else Problem(path, "expected true or false");
                return value is not null;
            }
            if (u.IsEnum)
            {
                // Names only: a number in a string ("7") is not a name, though the framework's parser would take it.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name && !char.IsDigit(name[0]) && name[0] != '-'
                    && Enum.TryParse(u, name, ignoreCase: false, out var byName))
                    value = byName;
                else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var raw)) value = Enum.ToObject(u, raw);
                else Problem(path, $"\"{e}\" is not a {u.Name}");
                return value is not null;
            }
            if (u == typeof(float) || u == typeof(double))
            {
                double d;
                if (e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
                else if (e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity")
                    d = double.Parse(e.GetString()!, CultureInfo.InvariantCulture);
                else
                {
                    Problem(path, "expected a number");
                    return false;
                }
                value = u == typeof(float) ? (object)(float)d : d;
                return true;
            }
            if (u == typeof(int) || u == typeof(long) || u == typeof(short) || u == typeof(byte) || u == typeof(sbyte) || u == typeof(ushort) || u == typeof(uint) || u == typeof(ulong))
            {
                if (e.ValueKind != JsonValueKind.Number)
                {
                    Problem(path, "expected a whole number");
                    return false;
                }
                try
                {
                    value = u == typeof(ulong) ? e.GetUInt64() : Convert.ChangeType(e.GetInt64(), u, CultureInfo.InvariantCulture);
                    return true;
                }
                catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException)
                {
                    Problem(path, $"{e} does not fit a {u.Name}");
                    return false;
                }
            }
            if (u == typeof(Vector2) || u == typeof(Vector3) || u == typeof(Vector4) || u == typeof(Quaternion))
            {
                var n = u == typeof(Vector2) ? 2 : u == typeof(Vector3) ? 3 : 4;
                var f = n == 2 ? two : n == 3 ? three : four;
                if (!Floats(e, f, path)) return false;
                value = n switch
                {
                    2 => new Vector2(f[0], f[1]),
                    3 => new Vector3(f[0], f[1], f[2]),
                    _ => u == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3]) : new Quaternion(f[0], f[1], f[2], f[3]),
                };
                return true;
            }
            if (u == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var hex))
                {
                    value = hex;
                    return true;
                }
                var f = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 ? three : four;
                if (!Floats(e, f, path)) return false;
                value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
                return true;
            }
            handled = false;
            return false;
        }

        private readonly List<ComponentTypeInfo> recentTypes = new();

        /// <summary>The registered type a "type" member names; the few types a template uses are matched in place, without a string each time.</summary>
        private ComponentTypeInfo? ResolveType(JsonElement name)
        {
            if (name.ValueKind != JsonValueKind.String) return null;
            foreach (var info in recentTypes)
                if (name.ValueEquals(info.Utf8Name)) return info;
            if (!registry.TryGet(name.GetString()!, out var found)) return null;
            if (recentTypes.Count < 16) recentTypes.Add(found);
            return found;
        }

        private readonly float[] two = new float[2];
        private readonly float[] three = new float[3];
        private readonly float[] four = new float[4];

        /// <summary>Reads a list of exactly <paramref name="into"/>.Length numbers into it.</summary>
        private bool Floats(JsonElement e, float[] into, Where path)
        {
            var n = into.Length;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            {
                Problem(path, $"expected a list of {n} numbers");
                return false;
            }
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Number) into[i++] = item.GetSingle();
                else if (item.ValueKind == JsonValueKind.String && item.GetString() is "NaN" or "Infinity" or "-Infinity")
                    into[i++] = float.Parse(item.GetString()!, CultureInfo.InvariantCulture);
                else
                {
                    Problem(path, $"expected a list of {n} numbers");
                    return false;
                }
            }
            return true;
        }

        /// <summary>Walks names the way <see cref="Transform.Find"/> does (the first child of a name wins), so a path means the same before and after building.</summary>
        private TemplateNode? Find(string path)
        {
            var current = root!;
            foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                // A map's tile list has thousands of children: look names up instead of scanning them per reference.
                if (!childIndex.TryGetValue(current, out var names))
                {
                    names = new Dictionary<string, TemplateNode>(current.Children.Length, StringComparer.Ordinal);
                    foreach (var c in current.Children) names.TryAdd(c.Name, c);
                    childIndex[current] = names;
                }
                if (!names.TryGetValue(segment, out var next)) return null;
                current = next;
            }
            return current;
        }

        private bool HasComponent(TemplateNode node, Type t)
        {
            if (!componentTypes.TryGetValue(node, out var types)) return false;
            foreach (var type in types)
                if (t.IsAssignableFrom(type)) return true;
            return false;
        }

        private ValueNode? Fail(Where path, string message)
        {
            Problem(path, message);
            return null;
        }

        private void Problem(Where path, string message) => problems.Add(new TemplateProblem(path.ToString(), message));
    }

    private sealed class Writer(GameObject root, ComponentTypeRegistry registry, TemplateOptions options, List<TemplateProblem> problems, Utf8JsonWriter w)
    {
        public void WriteObject(GameObject go, string path)
        {
            w.WriteStartObject();
            w.WriteString("name", go.Name);
            if (!go.ActiveSelf) w.WriteBoolean("active", false);
            if (go.Layer != 0) w.WriteNumber("layer", go.Layer);
            if (go.Tag != "Untagged") w.WriteString("tag", go.Tag);
            var t = go.Transform;
            if (t.LocalPosition != Vector3.Zero) WriteFloats("position", [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z]);
            if (t.LocalRotation != Quaternion.Identity) WriteFloats("rotation", [t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W]);
            if (t.LocalScale != Vector3.One) WriteFloats("scale", [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z]);
            var comps = go.Components;
            var any = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || c.GetType() == typeof(Transform)) continue;
                if (!registry.TryGet(c.GetType(), out var info))
                {
                    problems.Add(new TemplateProblem($"{path}:components[{i}]", $"{c.GetType().FullName} is not a registered component type"));
                    continue;
                }
                if (!any)
                {
                    w.WriteStartArray("components");
                    any = true;
                }
                var here = $"{path}:{info.Name}";
                w.WriteStartObject();
                w.WriteString("type", info.Name);
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                if (info.Fields.Count > 0)
                {
                    w.WriteStartObject("fields");
                    var blank = Blank(info);
                    foreach (var f in info.Fields) WriteField(f.Name, f.Get(c), f.Get(blank), f.FieldType, $"{here}.{f.Name}");
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            if (any) w.WriteEndArray();
            if (t.ChildCount > 0)
            {
                w.WriteStartArray("children");
                foreach (var child in t.Children) WriteObject(child.GameObject, path + "/" + child.GameObject.Name);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }

        private readonly Dictionary<Type, Component> blanks = new();
        private readonly List<TemplateProblem> ignored = new();
        private readonly ArrayBufferWriter<byte> valueBuffer = new(256);
        private readonly ArrayBufferWriter<byte> blankBuffer = new(256);

        /// <summary>A freshly made component of the type: what a load leaves in the fields a template does not mention.</summary>
        private Component Blank(ComponentTypeInfo info)
        {
            if (!blanks.TryGetValue(info.Type, out var blank)) blanks[info.Type] = blank = info.Factory();
            return blank;
        }

        private void WriteField(string name, object? value, object? blankValue, Type type, string path)
        {
            // The value is written to a scratch writer first so that a value that fails leaves no half-written member.
            valueBuffer.ResetWrittenCount();
            using (var scratch = new Utf8JsonWriter(valueBuffer))
            {
                if (!WriteValue(scratch, value, type, path, problems)) return;
            }
            // A value that reads back the same as the constructor's is left out; comparing the written text keeps
            // -0, NaN payloads and list contents exact where Equals would not.
            blankBuffer.ResetWrittenCount();
            bool blankOk;
            using (var scratch = new Utf8JsonWriter(blankBuffer)) blankOk = WriteValue(scratch, blankValue, type, path, ignored);
            ignored.Clear();
            if (blankOk && valueBuffer.WrittenSpan.SequenceEqual(blankBuffer.WrittenSpan)) return;
            w.WritePropertyName(name);
            w.WriteRawValue(valueBuffer.WrittenSpan, skipInputValidation: true);
        }

        private bool WriteValue(Utf8JsonWriter o, object? value, Type type, string path, List<TemplateProblem> sink)
        {
            if (value is null)
            {
                o.WriteNullValue();
                return true;
            }
            switch (value)
            {
                case string s: o.WriteStringValue(s); return true;
                case bool b: o.WriteBooleanValue(b); return true;
                case float f: WriteFloat(o, f); return true;
                case double d:
                    if (double.IsFinite(d)) o.WriteNumberValue(d);
                    else o.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                    return true;
                case Enum e:
                    var text = e.ToString();
                    if (Enum.IsDefined(e.GetType(), e)) o.WriteStringValue(text);
                    else o.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                    return true;
                case ulong ul: o.WriteNumberValue(ul); return true;
                case int or long or short or byte or sbyte or ushort or uint:
                    o.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    return true;
                case Vector2 v2: WriteFloatArray(o, [v2.X, v2.Y]); return true;
                case Vector3 v3: WriteFloatArray(o, [v3.X, v3.Y, v3.Z]); return true;
                case Vector4 v4: WriteFloatArray(o, [v4.X, v4.Y, v4.Z, v4.W]); return true;
                case Quaternion q: WriteFloatArray(o, [q.X, q.Y, q.Z, q.W]); return true;
                case Color c: WriteFloatArray(o, [c.R, c.G, c.B, c.A]); return true;
                case GameObject or Component:
                    var target = value is GameObject g ? g : ((Component)value).GameObject;
                    if (target is null || !target.Transform.IsChildOf(root.Transform))
                    {
                        sink.Add(new TemplateProblem(path, $"refers to '{target?.Name}', which is outside this tree"));
                        return false;
                    }
                    var refPath = target.Transform.GetPath(root.Transform);
                    if (!ReferenceEquals(root.Transform.Find(refPath), target.Transform))
                    {
                        sink.Add(new TemplateProblem(path, $"the path \"{refPath}\" is ambiguous: siblings share a name"));
                        return false;
                    }
                    if (value is Component comp && comp is not Transform && !ReferenceEquals(target.GetComponent(type), comp))
                    {
                        sink.Add(new TemplateProblem(path, $"refers to a second {comp.GetType().Name} of '{target.Name}', which a path cannot name"));
                        return false;
                    }
                    o.WriteStartObject();
                    o.WriteString("$ref", refPath);
                    o.WriteEndObject();
                    return true;
            }
            if (options.AddressOf?.Invoke(value) is { } address)
            {
                o.WriteStartObject();
                o.WriteString("$asset", address);
                o.WriteEndObject();
                return true;
            }
            if (value is IList list && (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))))
            {
                var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                o.WriteStartArray();
                for (var i = 0; i < list.Count; i++)
                    if (!WriteValue(o, list[i], elem, $"{path}[{i}]", sink)) return false;
                o.WriteEndArray();
                return true;
            }
            if (IsRecord(value.GetType()))
            {
                o.WriteStartObject();
                foreach (var f in TemplateField.RecordFieldsOf(value.GetType()))
                {
                    o.WritePropertyName(f.Name);
                    if (!WriteValue(o, f.Get(value), f.FieldType, $"{path}.{f.Name}", sink)) return false;
                }
                o.WriteEndObject();
                return true;
            }
            sink.Add(new TemplateProblem(path, $"a {Describe(value.GetType())} cannot be written to a template"));
            return false;
        }

        private void WriteFloats(string name, float[] values)
        {
            w.WritePropertyName(name);
            WriteFloatArray(w, values);
        }

        private static void WriteFloatArray(Utf8JsonWriter o, float[] values)
        {
            o.WriteStartArray();
            foreach (var v in values) WriteFloat(o, v);
            o.WriteEndArray();
        }

        private static void WriteFloat(Utf8JsonWriter o, float f)
        {
            if (float.IsFinite(f)) o.WriteNumberValue(f);
            else o.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Where a value stands, kept in parts: the text of a path is only put together when a problem is reported,
    /// so a large template that reads cleanly builds no path strings for its fields.
    /// </summary>
    private readonly struct Where
    {
        private readonly string node;
        private readonly string? component;
        private readonly string? member;
        private readonly int index;
        private readonly bool slot;

        public Where(string node, string? component = null, string? member = null, int index = -1, bool slot = false)
        {
            this.node = node;
            this.component = component;
            this.member = member;
            this.index = index;
            this.slot = slot;
        }

        public static Where ComponentSlot(string node, int index) => new(node, null, null, index, true);

        public Where Field(string name) => new(ToString(), null, name);

        public Where Item(int i) => new(ToString(), null, null, i);

        public override string ToString()
        {
            if (slot) return $"{node}:components[{index}]";
            var text = component is null ? node : node + ":" + component;
            if (member is not null) text += "." + member;
            if (index >= 0) text += $"[{index}]";
            return text;
        }
    }

    private static bool IsSceneRef(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>A plain record: a class with a parameterless constructor or a struct, holding its data in public fields.</summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && TemplateField.RecordFieldsOf(t).Length > 0;

    private static string Describe(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>" : t.Name;
}
