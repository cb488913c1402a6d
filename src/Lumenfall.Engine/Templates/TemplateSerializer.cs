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
        var span = utf8.Span;
        // A byte order mark is legal in a file but not in JSON.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return TemplateReader.Read(span, registry, options ?? new TemplateOptions());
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

    private static bool IsRecord(Type t) => TemplateReader.IsRecord(t);

    private static string Describe(Type t) => TemplateReader.Describe(t);
}
