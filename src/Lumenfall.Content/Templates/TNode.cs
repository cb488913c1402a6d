/*
 * Builds an object tree in memory and writes it as template JSON. Callers make a root TNode, hang
 * components and children on it, then call ToJson, which writes the format version and lets Write
 * recurse from the root. Value converts the component fields and accepts a fixed set of types,
 * with TRef and TAsset becoming small marker objects. Properties that still have their default are
 * left out, so a reader must assume the same defaults: active, layer 0, no offset or rotation,
 * scale 1.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Lumenfall.Engine;

namespace Lumenfall.Content.Templates;

/// <summary>A reference to an object or component of the same template, by path from the root ("" is the root).</summary>
public readonly record struct TRef(string Path);

/// <summary>A reference to an asset by its catalogue address.</summary>
public readonly record struct TAsset(string Address);

/// <summary>
/// One object of a template under construction. Content is written straight to the template format rather than
/// built as live objects, so generating a level never runs game code and the text depends on nothing but the input.
/// </summary>
public sealed class TNode
{
    public TNode(string name) => Name = name;

    public string Name { get; }
    public Vector3 Position;
    /// <summary>
    /// In degrees; Write turns it into a quaternion.
    /// </summary>
    public Vector3 Euler;
    public Vector3 Scale = Vector3.One;
    public bool Active = true;
    public int Layer;
    public List<(string Type, Dictionary<string, object?> Fields)> Components { get; } = new();
    public List<TNode> Children { get; } = new();

    public TNode At(float x, float y, float z)
    {
        Position = new Vector3(x, y, z);
        return this;
    }

    public TNode Sized(float x, float y, float z)
    {
        Scale = new Vector3(x, y, z);
        return this;
    }

    public TNode Rotated(float x, float y, float z)
    {
        Euler = new Vector3(x, y, z);
        return this;
    }

    /// <summary>
    /// Keeps the dictionary it is given instead of copying it, so one table passed to two nodes is
    /// shared by both. Returns this node, so calls can be chained.
    /// </summary>
    public TNode Add(string type, Dictionary<string, object?>? fields = null)
    {
        Components.Add((type, fields ?? new Dictionary<string, object?>()));
        return this;
    }

    /// <summary>
    /// Returns the new child, not this node, so a chained call continues one level further down.
    /// </summary>
    public TNode Child(string name)
    {
        var c = new TNode(name);
        Children.Add(c);
        return c;
    }

    /// <summary>
    /// Attaches the node without detaching it from another parent; added in two places, it is
    /// written twice. It must not be put below itself, because Count and ToJson recurse without end
    /// on a cycle.
    /// </summary>
    public TNode Child(TNode node)
    {
        Children.Add(node);
        return node;
    }

    /// <summary>The child at a path of names ("Node1/Pickable/Art"), or null.</summary>
    public TNode? Find(string path)
    {
        // Takes the first child with a matching name at each level and never goes back to try a
        // sibling of the same name. Names are compared exactly, including case.
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node.Children.Find(c => c.Name == part);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>
    /// Counts this node and all nodes below it, so a leaf gives 1. The tree is walked again on each
    /// read.
    /// </summary>
    public int Count
    {
        get
        {
            var n = 1;
            foreach (var c in Children) n += c.Count;
            return n;
        }
    }

    public string ToJson(bool indented = false)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream is read.
        // Without that the end of the text could be missing.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", TemplateSerializer.FORMAT_VERSION);
            w.WritePropertyName("root");
            Write(w, this);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter w, TNode n)
    {
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        if (!n.Active) w.WriteBoolean("active", false);
        if (n.Layer != 0) w.WriteNumber("layer", n.Layer);
        if (n.Position != Vector3.Zero) WriteVector(w, "position", n.Position);
        if (n.Euler != Vector3.Zero)
        {
            // The method takes yaw, pitch and roll, hence the order Y, X, Z: the Z turn applies
            // first, then X, then Y. A turn of 90 degrees about Z is written as [0, 0, 0.7071,
            // 0.7071].
            var q = Quaternion.CreateFromYawPitchRoll(Rad(n.Euler.Y), Rad(n.Euler.X), Rad(n.Euler.Z));
            w.WriteStartArray("rotation");
            Number(w, q.X);
            Number(w, q.Y);
            Number(w, q.Z);
            Number(w, q.W);
            w.WriteEndArray();
        }
        if (n.Scale != Vector3.One) WriteVector(w, "scale", n.Scale);
        if (n.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var (type, fields) in n.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", type);
                if (fields.Count > 0)
                {
                    w.WriteStartObject("fields");
                    foreach (var (k, v) in fields)
                    {
                        w.WritePropertyName(k);
                        Value(w, v);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (n.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in n.Children) Write(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Number(w, v.X);
        Number(w, v.Y);
        Number(w, v.Z);
        w.WriteEndArray();
    }

    // Four decimals keep the files small and make the text independent of float formatting quirks.
    private static void Number(Utf8JsonWriter w, double v)
    {
        // A float widened to double carries extra digits, such as 0.1f becoming 0.10000000149;
        // rounding brings back 0.1. NaN and infinity have no JSON form, and WriteRawValue rejects
        // them.
        var r = Math.Round(v, 4);
        // Not a no-op: negative zero also equals 0, and this replaces it with plain zero.
        // Otherwise -0.00003 would be written as "-0" and equal poses could give different text.
        if (r == 0) r = 0;
        w.WriteRawValue(r.ToString("0.####", CultureInfo.InvariantCulture));
    }

    private static void Value(Utf8JsonWriter w, object? v)
    {
        // The order of the cases matters: strings and dictionaries are enumerable too, so they
        // must come before the general list case or they would be written as arrays.
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case float f: Number(w, f); break;
            case double d: Number(w, d); break;
            case string s: w.WriteStringValue(s); break;
            // Written by name, so renaming an enum member changes the generated text.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case Vector3 v3:
                w.WriteStartArray();
                Number(w, v3.X);
                Number(w, v3.Y);
                Number(w, v3.Z);
                w.WriteEndArray();
                break;
            case Color c:
                w.WriteStartArray();
                Number(w, c.R);
                Number(w, c.G);
                Number(w, c.B);
                Number(w, c.A);
                w.WriteEndArray();
                break;
            case TRef r:
                w.WriteStartObject();
                w.WriteString("$ref", r.Path);
                w.WriteEndObject();
                break;
            case TAsset a:
                w.WriteStartObject();
                w.WriteString("$asset", a.Address);
                w.WriteEndObject();
                break;
            // Nested tables, such as the animation controllers, come through here and recurse.
            case IDictionary<string, object?> record:
                w.WriteStartObject();
                foreach (var (k, x) in record)
                {
                    w.WritePropertyName(k);
                    Value(w, x);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var x in list) Value(w, x);
                w.WriteEndArray();
                break;
            // Stops on a type without a case, a long for instance, so that it is not written in
            // some accidental form.
            default: throw new ArgumentException($"a template cannot hold a {v.GetType().Name}");
        }
    }
}

/// <summary>Short-hand for field tables.</summary>
public static class F
{
    /// <summary>
    /// Assigning by index means that a repeated key keeps its last value instead of throwing. Keys
    /// are case-sensitive.
    /// </summary>
    public static Dictionary<string, object?> Of(params (string Key, object? Value)[] pairs)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs) d[k] = v;
        return d;
    }
}
