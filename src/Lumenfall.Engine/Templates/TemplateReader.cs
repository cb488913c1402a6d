/*
 * Turns the text of a template into an ObjectTemplate and a list of problems. Read makes one
 * instance per call and passes a single JSON cursor by reference down through ReadNode,
 * ReadComponent, ReadFields and ReadValue. Each of these is entered with the cursor on the first
 * token of its value and leaves it on the last, even after a problem, so that the caller's loop
 * keeps its place. ReadRef queues references to other objects, and ResolveRefs fills them in after
 * the tree is complete. A bad value inside the root is reported and left out while reading goes
 * on, whereas broken JSON, a missing root or a newer format gives no template.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Lumenfall.Engine;

/// <summary>
/// Reads the template format in one pass over the UTF-8 text, without building a document first: a level map is
/// thousands of objects, and its load time is mostly this. References by path are collected while reading and
/// resolved once the whole tree is known; problem paths are put together only when a problem is reported.
/// </summary>
internal sealed class TemplateReader
{
    private readonly ComponentTypeRegistry registry;
    private readonly TemplateOptions options;
    /// <summary>
    /// Places are kept as parts, not text, because an object's "name" may come after the member
    /// that has the problem.
    /// </summary>
    private readonly List<(Where Where, string Message)> problems = new();
    private readonly List<PendingRef> refs = new();
    /// <summary>
    /// Filled by one component at a time and copied out at its end. Components do not nest inside
    /// each other, so one list is enough; records do nest, and take a list of their own.
    /// </summary>
    private readonly List<FieldValue> scratch = new(32);
    private readonly List<ComponentTypeInfo> recentTypes = new();
    /// <summary>
    /// Keyed by the boxed value, whose equality includes its type: the int 1 and an enum value of 1
    /// get separate nodes.
    /// </summary>
    private readonly Dictionary<object, ConstantNode> constants = new();
    /// <summary>
    /// Filled by Find on first use of a node. It relies on names and children no longer changing,
    /// so it may be used only after the tree is read.
    /// </summary>
    private readonly Dictionary<TemplateNode, Dictionary<string, TemplateNode>> childIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// These three buffers are overwritten by the next vector or colour read, so callers copy the
    /// numbers out at once.
    /// </summary>
    private readonly float[] two = new float[2];
    private readonly float[] three = new float[3];
    private readonly float[] four = new float[4];
    /// <summary>
    /// The index the next object gets, and at the end the size of the array that a build fills by
    /// index.
    /// </summary>
    private int count;

    private TemplateReader(ComponentTypeRegistry registry, TemplateOptions options)
    {
        this.registry = registry;
        this.options = options;
    }

    /// <summary>
    /// Failures that return through the local Fail give a null template and one problem with an
    /// empty path; problems collected up to then are not listed.
    /// </summary>
    public static TemplateLoadResult Read(ReadOnlySpan<byte> utf8, ComponentTypeRegistry registry, TemplateOptions options)
    {
        var reader = new TemplateReader(registry, options);
        // The JSON reader checks the UTF-8 of a string only when the string is taken, and then throws what no
        // caller expects; the whole text is checked once here instead.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return Fail("the text is not valid UTF-8");
        // The depth limit also bounds the recursion of ReadNode and ReadValue. A child object
        // costs two levels, its list and itself, so objects can nest at most 128 deep. Deeper text
        // throws a JsonException, which is caught below.
        var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 256 });
        TemplateNode? root = null;
        // A text without "format" counts as format 1.
        var format = 1L;
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return Fail("a template is an object with a \"root\" object");
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("root"u8))
                {
                    r.Read();
                    if (r.TokenType != JsonTokenType.StartObject) return Fail("a template is an object with a \"root\" object");
                    root = reader.ReadNode(ref r, null);
                }
                else if (r.ValueTextEquals("format"u8))
                {
                    r.Read();
                    // A format that is not a whole number, such as 1.5 or "2", becomes the largest
                    // long, so the version check below refuses it.
                    if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out format)) format = long.MaxValue;
                }
                else
                {
                    // Unknown members at the top level are passed over without a report, unlike
                    // those inside an object or component.
                    r.Read();
                    r.Skip();
                }
            }
            // Whatever follows the object must be nothing but white space.
            if (r.Read()) return Fail("text follows the template object");
        }
        catch (JsonException ex)
        {
            return Fail($"not valid JSON: {ex.Message}");
        }
        // Checked only after the whole text is read, because "format" may stand after "root".
        if (format > TemplateSerializer.FORMAT_VERSION) return Fail($"format {format} is not one this version reads (up to {TemplateSerializer.FORMAT_VERSION})");
        if (root is null) return Fail("a template is an object with a \"root\" object");
        // Must run before the list below is made, since references that find nothing add problems
        // of their own.
        reader.ResolveRefs(root);
        var list = new List<TemplateProblem>(reader.problems.Count);
        foreach (var (where, message) in reader.problems) list.Add(new TemplateProblem(where.ToString(), message));
        return new TemplateLoadResult(new ObjectTemplate(root, reader.count), list);

        static TemplateLoadResult Fail(string message) => new(null, [new TemplateProblem("", message)]);
    }

    /// <summary>
    /// Expects the cursor on the object's opening brace and leaves it on the closing one. Each
    /// branch has to consume its member's value whole, or the loop would take the inside of that
    /// value for further members.
    /// </summary>
    private TemplateNode ReadNode(ref Utf8JsonReader r, TemplateNode? parent)
    {
        // The index is taken before any child is read, so parents come before their children: a
        // root with children A (which holds B) and C is numbered root 0, A 1, B 2, C 3.
        var node = new TemplateNode { Index = count++, Parent = parent };
        var here = new Where(node);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("name"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.String) node.Name = r.GetString()!;
                else Bad(ref r, here, "\"name\" must be a string");
            }
            else if (r.ValueTextEquals("active"u8))
            {
                r.Read();
                if (r.TokenType is JsonTokenType.True or JsonTokenType.False) node.Active = r.GetBoolean();
                else Bad(ref r, here, "\"active\" must be true or false");
            }
            else if (r.ValueTextEquals("layer"u8))
            {
                r.Read();
                // A value that is refused, here and in the other branches, leaves the default set
                // by TemplateNode.
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var layer) && layer is >= 0 and < 32) node.Layer = layer;
                else Bad(ref r, here, "\"layer\" must be a whole number from 0 to 31");
            }
            else if (r.ValueTextEquals("tag"u8))
            {
                r.Read();
                if (r.TokenType == JsonTokenType.String) node.Tag = r.GetString()!;
                else Bad(ref r, here, "\"tag\" must be a string");
            }
            else if (r.ValueTextEquals("position"u8))
            {
                r.Read();
                // Floats reports its own problem, so nothing is left to do when it answers false.
                if (Floats(ref r, three, here.Member("position"))) node.Position = new Vector3(three[0], three[1], three[2]);
            }
            else if (r.ValueTextEquals("rotation"u8))
            {
                r.Read();
                if (Floats(ref r, four, here.Member("rotation"))) node.Rotation = new Quaternion(four[0], four[1], four[2], four[3]);
            }
            else if (r.ValueTextEquals("scale"u8))
            {
                r.Read();
                if (Floats(ref r, three, here.Member("scale"))) node.Scale = new Vector3(three[0], three[1], three[2]);
            }
            else if (r.ValueTextEquals("components"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.StartArray)
                {
                    Bad(ref r, here, "\"components\" must be a list");
                    continue;
                }
                var list = new List<TemplateComponent>(2);
                var i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    // The slot number counts refused components too, so "components[2]" in a
                    // problem is the third entry of the text even if an earlier one was dropped.
                    if (ReadComponent(ref r, node, i++) is { } c) list.Add(c);
                }
                node.Components = list.ToArray();
            }
            else if (r.ValueTextEquals("children"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.StartArray)
                {
                    Bad(ref r, here, "\"children\" must be a list");
                    continue;
                }
                var children = new List<TemplateNode>();
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    if (r.TokenType == JsonTokenType.StartObject) children.Add(ReadNode(ref r, node));
                    else Bad(ref r, here, "each child must be an object");
                }
                node.Children = children.ToArray();
            }
            else
            {
                // The name has to be taken before moving on, because the cursor holds only its
                // current token.
                var name = r.GetString();
                r.Read();
                Bad(ref r, here, $"unknown member \"{name}\"");
            }
        }
        return node;
    }

    /// <summary>
    /// Answers null when no registered type is known at the end, and the caller then leaves the
    /// component out. Problems name the component by its slot until the type is known, and by the
    /// type's name from then on.
    /// </summary>
    private TemplateComponent? ReadComponent(ref Utf8JsonReader r, TemplateNode node, int slot)
    {
        var here = Where.ComponentSlot(node, slot);
        if (r.TokenType != JsonTokenType.StartObject)
        {
            Bad(ref r, here, "a component is an object with a \"type\" name");
            return null;
        }
        ComponentTypeInfo? info = null;
        string? unknownType = null;
        var enabled = true;
        var values = scratch;
        values.Clear();
        // The writer puts "type" first; a hand-written "fields" before it is read again once the type is known.
        var fieldsLater = default(Utf8JsonReader);
        var readFieldsLater = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            if (r.ValueTextEquals("type"u8))
            {
                r.Read();
                if (r.TokenType != JsonTokenType.String)
                {
                    Bad(ref r, here, "a component is an object with a \"type\" name");
                    continue;
                }
                info = ResolveType(ref r);
                // Remembering the unknown name makes a later "fields" be skipped, so one missing
                // type gives one problem and not one for each of its fields.
                if (info is null) unknownType = r.GetString();
            }
            else if (r.ValueTextEquals("enabled"u8))
            {
                r.Read();
                if (r.TokenType is JsonTokenType.True or JsonTokenType.False) enabled = r.GetBoolean();
                else Bad(ref r, info is null ? here : new Where(node, info.Name), "\"enabled\" must be true or false");
            }
            else if (r.ValueTextEquals("fields"u8))
            {
                r.Read();
                if (info is null && unknownType is null)
                {
                    // The JSON reader is a struct, so this copy keeps the position at the start of
                    // the fields while the main cursor skips past them. For {"fields": {...},
                    // "type": "Tile"} the copy is read after the closing brace, when the type is
                    // known.
                    fieldsLater = r;
                    readFieldsLater = true;
                    r.Skip();
                }
                else if (info is not null) ReadFields(ref r, node, info, values);
                else r.Skip();
            }
            else
            {
                var name = r.GetString();
                r.Read();
                Bad(ref r, info is null ? here : new Where(node, info.Name), $"unknown member \"{name}\"");
            }
        }
        if (info is null)
        {
            Problem(here, unknownType is null ? "a component is an object with a \"type\" name" : $"unknown component type \"{unknownType}\"");
            return null;
        }
        // Only the saved copy moves here; the main cursor stays on the component's closing brace,
        // where the caller expects it.
        if (readFieldsLater) ReadFields(ref fieldsLater, node, info, values);
        // Copied to an array because the next component clears and refills the shared list.
        return new TemplateComponent(info, enabled, values.ToArray());
    }

    /// <summary>
    /// Adds one entry for each field read well. A field that is absent or refused gets no entry and
    /// so keeps what the component's constructor gave it. If a field is written twice both entries
    /// are added, and the later one wins when a build sets them in order.
    /// </summary>
    private void ReadFields(ref Utf8JsonReader r, TemplateNode node, ComponentTypeInfo info, List<FieldValue> values)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            Bad(ref r, new Where(node, info.Name), "\"fields\" must be an object");
            return;
        }
        var fields = info.Fields;
        var next = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // Fields are written in declaration order, so the search starts after the last match.
            TemplateField? field = null;
            for (var k = 0; k < fields.Count; k++)
            {
                // With five fields and a text that has 0, 1 and 3, the search after 1 starts at 2,
                // tries 2 and then 3, and sets the next start to 4. The modulo wraps round, so
                // fields in any order are still found. A type without fields never enters the
                // loop, so there is no division by zero.
                var f = fields[(next + k) % fields.Count];
                if (!r.ValueTextEquals(f.Utf8Name)) continue;
                field = f;
                next = (next + k + 1) % fields.Count;
                break;
            }
            if (field is null)
            {
                var name = r.GetString()!;
                r.Read();
                Bad(ref r, new Where(node, info.Name, name), $"{info.Name} has no public field \"{name}\"");
                continue;
            }
            r.Read();
            var v = ReadValue(ref r, field.FieldType, new Where(node, info.Name, field.Name));
            // Null here means that the problem has already been reported; a null written in the
            // text arrives as a constant node instead.
            if (v is not null) values.Add(new FieldValue(field, v));
        }
    }

    /// <summary>Reads the value the reader stands on; on a problem, reports it, skips the value and answers null.</summary>
    private ValueNode? ReadValue(ref Utf8JsonReader r, Type t, Where where)
    {
        // An int field refuses null, while int? and reference types take the shared null node.
        // Null is settled first, so the cases below need not expect it.
        if (r.TokenType == JsonTokenType.Null)
            return t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Bad(ref r, where, $"null is not a {t.Name}") : Constant(null);
        if (r.TokenType == JsonTokenType.StartObject)
        {
            // A copy looks at the first member without moving the main cursor, as ReadAsset and
            // ReadRef start from the opening brace. Only the first member decides: "$asset" or
            // "$ref" further back is not recognised here.
            var probe = r;
            probe.Read();
            if (probe.TokenType == JsonTokenType.PropertyName && probe.ValueTextEquals("$asset"u8)) return ReadAsset(ref r, t, where);
            if (IsSceneRef(t))
            {
                if (probe.TokenType == JsonTokenType.PropertyName && probe.ValueTextEquals("$ref"u8)) return ReadRef(ref r, t, where);
                return Bad(ref r, where, $"a {t.Name} field takes {{\"$ref\": \"path\"}} or null");
            }
        }
        // Has to come before the record case, because a component class can have public fields and
        // a parameterless constructor and would otherwise pass for a record.
        if (IsSceneRef(t)) return Bad(ref r, where, $"a {t.Name} field takes {{\"$ref\": \"path\"}} or null");
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (r.TokenType != JsonTokenType.StartArray) return Bad(ref r, where, $"a {Describe(t)} field takes a list");
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            var items = new List<ValueNode>();
            var ok = true;
            var i = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                // Reading goes on after a bad item, so one load reports all the bad items and the
                // cursor still reaches the end of the list.
                var v = ReadValue(ref r, elem, where.Item(i++));
                if (v is null) ok = false;
                else items.Add(v);
            }
            // A list with a bad item is left out whole: a shorter list would shift every index after it.
            return ok ? new ListNode(t, elem, items.ToArray()) : null;
        }
        // For int? the work is done with int; the field's setter turns the boxed int into the
        // nullable.
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // Must be tried before records: Vector3, for example, is a struct with public fields, so
        // IsRecord would accept it and ask for an object instead of a list.
        if (TryScalar(ref r, u, where, out var scalar, out var handled)) return Constant(scalar!);
        if (handled) return null;
        if (IsRecord(u))
        {
            if (r.TokenType != JsonTokenType.StartObject) return Bad(ref r, where, $"a {u.Name} field takes an object of its fields");
            var fields = TemplateField.RecordFieldsOf(u);
            // A separate list per record, since ReadValue can come back here for a record inside
            // this one while this list is still being filled.
            var values = new List<FieldValue>();
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                TemplateField? field = null;
                foreach (var f in fields)
                    if (r.ValueTextEquals(f.Utf8Name))
                    {
                        field = f;
                        break;
                    }
                if (field is null)
                {
                    var name = r.GetString()!;
                    r.Read();
                    Bad(ref r, where.Field(name), $"{u.Name} has no public field \"{name}\"");
                    continue;
                }
                r.Read();
                var v = ReadValue(ref r, field.FieldType, where.Field(field.Name));
                if (v is not null) values.Add(new FieldValue(field, v));
            }
            // Unlike a list, a record with a bad field is kept: the remaining fields are set and
            // the bad one stays as a new instance has it.
            return new RecordNode(u, values.ToArray());
        }
        return Bad(ref r, where, $"fields of type {Describe(t)} cannot be read from a template");
    }

    /// <summary>
    /// Reads through to the closing brace before judging anything. The value is then already
    /// consumed, which is why the problems below go through Fail and not Bad.
    /// </summary>
    private ValueNode? ReadAsset(ref Utf8JsonReader r, Type t, Where where)
    {
        string? address = null;
        var extra = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var isAddress = r.ValueTextEquals("$asset"u8);
            r.Read();
            if (isAddress && r.TokenType == JsonTokenType.String) address = r.GetString();
            else
            {
                extra = true;
                r.Skip();
            }
        }
        if (address is null || extra) return Fail(where, "an asset reference is {\"$asset\": \"address\"}");
        if (options.ResolveAsset is null) return Fail(where, $"asset \"{address}\" cannot be resolved: no asset resolver was given");
        object? asset;
        try
        {
            asset = options.ResolveAsset(address, t);
        }
        catch (Exception ex)
        {
            // The caller catches only JsonException, so without this an error from the resolver
            // would end the whole load instead of costing one field.
            return Fail(where, $"asset \"{address}\" could not be loaded: {ex.Message}");
        }
        if (asset is null) return Fail(where, $"asset \"{address}\" was not found");
        // Checked at load, because the setters cast without a message of their own and would throw
        // only when the template is built.
        if (!t.IsInstanceOfType(asset)) return Fail(where, $"asset \"{address}\" is a {asset.GetType().Name}, not a {t.Name}");
        return new ConstantNode(asset);
    }

    private ValueNode? ReadRef(ref Utf8JsonReader r, Type t, Where where)
    {
        string? path = null;
        var extra = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var isPath = r.ValueTextEquals("$ref"u8);
            r.Read();
            if (isPath && r.TokenType == JsonTokenType.String) path = r.GetString();
            else
            {
                extra = true;
                r.Skip();
            }
        }
        if (path is null || extra) return Fail(where, $"a {t.Name} field takes {{\"$ref\": \"path\"}} or null");
        // The target may stand further on in the text, so the node starts at -1. The field and the
        // queue hold the same node object, and so the index set later is seen by the field.
        var node = new ObjectRefNode(-1, t);
        refs.Add(new PendingRef(node, path, t, where));
        return node;
    }

    /// <summary>Points each reference at its node now that the whole tree is read; one that finds nothing stays null and is reported.</summary>
    private void ResolveRefs(TemplateNode root)
    {
        foreach (var pending in refs)
        {
            var target = Find(root, pending.Path);
            if (target is null)
            {
                Problem(pending.Where, $"no object at \"{pending.Path}\" in this template");
                continue;
            }
            var t = pending.Type;
            // Each built object has a Transform, so only other component types need to be looked
            // for.
            if (t != typeof(GameObject) && t != typeof(Transform) && !HasComponent(target, t))
            {
                Problem(pending.Where, $"the object at \"{pending.Path}\" has no {t.Name}");
                continue;
            }
            pending.Node.NodeIndex = target.Index;
        }
    }

    private static bool HasComponent(TemplateNode node, Type t)
    {
        // A reference typed as a base class accepts a derived component. Components dropped while
        // reading are not in this list, so a reference to one is reported as well.
        foreach (var c in node.Components)
            if (t.IsAssignableFrom(c.Type.Type)) return true;
        return false;
    }

    /// <summary>Walks names the way <see cref="Transform.Find"/> does (the first child of a name wins), so a path means the same before and after building.</summary>
    private TemplateNode? Find(TemplateNode root, string path)
    {
        // Paths start below the root and leave out its name: in a tree with root "Map",
        // "Tiles/Tile3" finds the object that problems call "Map/Tiles/Tile3". An empty path is
        // the root itself.
        var current = root;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // A map's tile list has thousands of children: look names up instead of scanning them per reference.
            if (!childIndex.TryGetValue(current, out var names))
            {
                names = new Dictionary<string, TemplateNode>(current.Children.Length, StringComparer.Ordinal);
                // TryAdd keeps the first child of a name; assigning by key would let the last one
                // win.
                foreach (var c in current.Children) names.TryAdd(c.Name, c);
                childIndex[current] = names;
            }
            if (!names.TryGetValue(segment, out var next)) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The registered type a "type" value names; the few types a template uses are matched in place, without a string each time.</summary>
    private ComponentTypeInfo? ResolveType(ref Utf8JsonReader r)
    {
        // A miss here costs a string and a registry lookup. The list stops at 16 types so that
        // this scan stays short; types met after that are looked up each time.
        foreach (var info in recentTypes)
            if (r.ValueTextEquals(info.Utf8Name)) return info;
        if (!registry.TryGet(r.GetString()!, out var found)) return null;
        if (recentTypes.Count < 16) recentTypes.Add(found);
        return found;
    }

    /// <summary>Tiles repeat the same few enum values, flags and small numbers: one shared node each keeps a large map's load light.</summary>
    private ConstantNode Constant(object? value)
    {
        if (value is null) return ConstantNode.Null;
        // Sharing is harmless because the node cannot change and builds only read it. Other
        // values, floats and strings among them, get a node each.
        if (value is not (bool or Enum or int)) return new ConstantNode(value);
        if (!constants.TryGetValue(value, out var node)) constants[value] = node = new ConstantNode(value);
        return node;
    }

    /// <summary>
    /// Has three outcomes: true with the value; false with handled true when the type is a scalar
    /// but the value was bad and has been reported; false with handled false when the type is not a
    /// scalar, in which case the cursor has not moved.
    /// </summary>
    private bool TryScalar(ref Utf8JsonReader r, Type u, Where where, out object? value, out bool handled)
    {
        value = null;
        handled = true;
        if (u == typeof(float) || u == typeof(double))
        {
            if (r.TokenType == JsonTokenType.Number)
            {
                // The cast to object keeps the float a float. Without it both branches would
                // become double, and the setter of a float field would fail to unbox the value.
                value = u == typeof(float) ? (object)r.GetSingle() : r.GetDouble();
                return true;
            }
            if (r.TokenType == JsonTokenType.String && NonFinite(ref r) is { } special)
            {
                value = u == typeof(float) ? (object)(float)special : special;
                return true;
            }
            Bad(ref r, where, "expected a number");
            return false;
        }
        if (u == typeof(int) || u == typeof(long) || u == typeof(short) || u == typeof(byte) || u == typeof(sbyte) || u == typeof(ushort) || u == typeof(uint) || u == typeof(ulong))
        {
            if (r.TokenType != JsonTokenType.Number)
            {
                Bad(ref r, where, "expected a whole number");
                return false;
            }
            try
            {
                // Only ulong needs the unsigned read, as its upper half does not fit a long. The
                // other types go through long and a checked conversion: 300 for a byte overflows
                // and is caught. With 1.5, or -1 for a ulong, no branch sets a value. Both ways
                // end at the report below.
                if (u == typeof(ulong) && r.TryGetUInt64(out var ul)) value = ul;
                else if (u == typeof(int) && r.TryGetInt32(out var i)) value = i;
                else if (u != typeof(ulong) && r.TryGetInt64(out var l)) value = Convert.ChangeType(l, u, CultureInfo.InvariantCulture);
                if (value is not null) return true;
            }
            catch (OverflowException)
            {
            }
            Problem(where, $"{Encoding.UTF8.GetString(r.ValueSpan)} does not fit a {u.Name}");
            return false;
        }
        if (u == typeof(bool))
        {
            if (r.TokenType is JsonTokenType.True or JsonTokenType.False)
            {
                value = r.GetBoolean();
                return true;
            }
            Bad(ref r, where, "expected true or false");
            return false;
        }
        if (u == typeof(string))
        {
            if (r.TokenType == JsonTokenType.String)
            {
                value = r.GetString();
                return true;
            }
            Bad(ref r, where, "expected a string");
            return false;
        }
        if (u.IsEnum)
        {
            if (r.TokenType == JsonTokenType.String)
            {
                // Names only: a number in a string ("7") is not a name, though the framework's parser would take it.
                var name = r.GetString()!;
                // Case matters. Enum.TryParse also takes names parted by commas, so "A, B" gives
                // both flags combined.
                if (name.Length > 0 && !char.IsDigit(name[0]) && name[0] != '-' && Enum.TryParse(u, name, ignoreCase: false, out var byName))
                {
                    value = byName;
                    return true;
                }
                Problem(where, $"\"{name}\" is not a {u.Name}");
                return false;
            }
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var raw))
            {
                // The number need not match a named value, so combined flags can be written as a
                // number.
                value = Enum.ToObject(u, raw);
                return true;
            }
            Bad(ref r, where, $"expected a {u.Name} name or number");
            return false;
        }
        if (u == typeof(Vector2) || u == typeof(Vector3) || u == typeof(Vector4) || u == typeof(Quaternion))
        {
            // The buffer's length sets how many numbers are required and picks the case below;
            // four numbers serve two types, so that case looks at the type again.
            var f = u == typeof(Vector2) ? two : u == typeof(Vector3) ? three : four;
            if (!Floats(ref r, f, where)) return false;
            value = f.Length switch
            {
                2 => new Vector2(f[0], f[1]),
                3 => new Vector3(f[0], f[1], f[2]),
                _ => u == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3]) : new Quaternion(f[0], f[1], f[2], f[3]),
            };
            return true;
        }
        if (u == typeof(Color))
        {
            if (r.TokenType == JsonTokenType.String)
            {
                if (Color.TryParseHex(r.GetString()!, out var hex))
                {
                    value = hex;
                    return true;
                }
                Problem(where, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or a list of 3 or 4 numbers");
                return false;
            }
            if (r.TokenType != JsonTokenType.StartArray)
            {
                Bad(ref r, where, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or a list of 3 or 4 numbers");
                return false;
            }
            var n = 0;
            var ok = true;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                // The bound on n protects the buffer: a fifth item is skipped and makes the list
                // bad, but reading goes on to the closing bracket.
                if (n < 4 && Number(ref r, out var x)) four[n] = x;
                else
                {
                    ok = false;
                    r.Skip();
                }
                n++;
            }
            if (!ok || n is not (3 or 4))
            {
                Problem(where, "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or a list of 3 or 4 numbers");
                return false;
            }
            // With three numbers the fourth place still holds whatever an earlier read left there,
            // so alpha has to be given as 1.
            value = new Color(four[0], four[1], four[2], n == 4 ? four[3] : 1f);
            return true;
        }
        handled = false;
        return false;
    }

    /// <summary>Reads a list of exactly <paramref name="into"/>.Length numbers into it.</summary>
    private bool Floats(ref Utf8JsonReader r, float[] into, Where where)
    {
        // On false the buffer may be partly overwritten, so callers use it only on true. For three
        // numbers, [1, 2] ends with i at 2 and [1, 2, 3, 4] fails at the fourth; both give one
        // problem for the list, not one per item.
        var n = into.Length;
        if (r.TokenType != JsonTokenType.StartArray)
        {
            Bad(ref r, where, $"expected a list of {n} numbers");
            return false;
        }
        var i = 0;
        var ok = true;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (i < n && Number(ref r, out var x)) into[i] = x;
            else
            {
                ok = false;
                r.Skip();
            }
            i++;
        }
        if (ok && i == n) return true;
        Problem(where, $"expected a list of {n} numbers");
        return false;
    }

    /// <summary>
    /// Neither reports nor moves the cursor; on false the caller skips the item and reports the
    /// list.
    /// </summary>
    private static bool Number(ref Utf8JsonReader r, out float value)
    {
        if (r.TokenType == JsonTokenType.Number) return r.TryGetSingle(out value);
        if (r.TokenType == JsonTokenType.String && NonFinite(ref r) is { } special)
        {
            value = (float)special;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// JSON has no numbers for these, so they are written as strings in exactly this spelling.
    /// Callers check for a string token first, because comparing text on a number token throws.
    /// </summary>
    private static double? NonFinite(ref Utf8JsonReader r) =>
        r.ValueTextEquals("NaN"u8) ? double.NaN
        : r.ValueTextEquals("Infinity"u8) ? double.PositiveInfinity
        : r.ValueTextEquals("-Infinity"u8) ? double.NegativeInfinity
        : null;

    /// <summary>Reports a problem with the value the reader stands on and skips it.</summary>
    private ValueNode? Bad(ref Utf8JsonReader r, Where where, string message)
    {
        Problem(where, message);
        // Skip jumps from an opening brace or bracket to its matching end and stays put on a
        // simple value, so the cursor ends on the value's last token either way.
        r.Skip();
        return null;
    }

    /// <summary>
    /// For problems found once the value has been read to its end; the null answer lets callers
    /// report and return in one statement.
    /// </summary>
    private ValueNode? Fail(Where where, string message)
    {
        Problem(where, message);
        return null;
    }

    private void Problem(Where where, string message) => problems.Add((where, message));

    /// <summary>
    /// Values of these types are objects of the tree itself, so a field can only point at them and
    /// never holds one built from its own data.
    /// </summary>
    internal static bool IsSceneRef(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>A plain record: a class with a parameterless constructor or a struct, holding its data in public fields.</summary>
    internal static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
        && TemplateField.RecordFieldsOf(t).Length > 0;

    /// <summary>
    /// Cuts the arity mark from generic names: a List&lt;int&gt; is shown as "List&lt;Int32&gt;".
    /// </summary>
    internal static string Describe(Type t) =>
        t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>" : t.Name;

    private readonly record struct PendingRef(ObjectRefNode Node, string Path, Type Type, Where Where);

    /// <summary>
    /// Where a value stands, kept in parts: the node (whose path is only known once its name has been read), the
    /// component, a chain of members below it and a list index. The text is put together when a problem is listed.
    /// </summary>
    private readonly struct Where
    {
        private readonly TemplateNode node;
        private readonly string? component;
        /// <summary>
        /// Members joined by dots, with the indexes of outer lists already written in, as in
        /// "cells[2]".
        /// </summary>
        private readonly string? chain;
        /// <summary>
        /// The position in the innermost list, or -1 for none; when slot is true it is the position
        /// in the object's component list instead.
        /// </summary>
        private readonly int index;
        private readonly bool slot;

        public Where(TemplateNode node, string? component = null, string? chain = null, int index = -1, bool slot = false)
        {
            this.node = node;
            this.component = component;
            this.chain = chain;
            this.index = index;
            this.slot = slot;
        }

        public static Where ComponentSlot(TemplateNode node, int index) => new(node, null, null, index, true);

        /// <summary>
        /// Replaces the chain and drops any index, whereas Field appends to them.
        /// </summary>
        public Where Member(string name) => new(node, component, name);

        /// <summary>
        /// From chain "targets" and index 2, the field "x" gives the chain "targets[2].x" and no
        /// index.
        /// </summary>
        public Where Field(string name) => new(node, component, Chain() is { } c ? c + "." + name : name);

        /// <summary>
        /// The index stays a number, so stepping through a plain list makes no strings. Only a list
        /// inside a list writes the outer index into the chain: item 0 of "cells[2]" becomes chain
        /// "cells[2]" with index 0, shown as "cells[2][0]".
        /// </summary>
        public Where Item(int i) => index < 0 ? new(node, component, chain, i) : new(node, component, Chain(), i);

        private string? Chain() => index < 0 ? chain : $"{chain}[{index}]";

        public override string ToString()
        {
            var path = NodePath(node);
            if (slot) return $"{path}:components[{index}]";
            var text = component is null ? path : path + ":" + component;
            var c = Chain();
            return c is null ? text : text + "." + c;
        }

        /// <summary>
        /// Climbs to the root through the parents, using the names as they are at the time of the
        /// call, which is why places are turned into text only after reading.
        /// </summary>
        private static string NodePath(TemplateNode n) => n.Parent is null ? n.Name : NodePath(n.Parent) + "/" + n.Name;
    }
}
