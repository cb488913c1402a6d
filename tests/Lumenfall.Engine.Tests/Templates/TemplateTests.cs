/*
 * Tests how GameObject trees are saved as JSON templates and built again. TemplateSerializer.Save
 * turns a tree into text, Load turns text into a template and a list of problems, and Build or
 * Instantiate makes objects from the template. A ComponentTypeRegistry supplies the component
 * types known by name. The probe types hold the kinds of field to be handled or refused, and the
 * tests take BuildTree or a piece of JSON through these steps, then compare values, references and
 * problem paths.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Templates;

public enum ProbeKind
{
    Plain,
    Jump,
    /// <summary>
    /// The gap makes the number differ from the position in the list, so a reader that mixed the
    /// two up would fail on 7.
    /// </summary>
    Enemy = 7,
}

/// <summary>
/// BuildTree sets A and B together, a value of 3 that has no single name to be saved under.
/// </summary>
[Flags]
public enum ProbeFlags
{
    None = 0,
    A = 1,
    B = 2,
}

/// <summary>
/// Stands for content that a template names by its address and does not contain. The options in
/// TemplateTests translate between object and address.
/// </summary>
public sealed class ProbeAsset
{
    public string Address = "";
}

/// <summary>
/// A class used as a list element. Its Marker is an object reference below the top level of a
/// component, so references have to be found inside nested values as well.
/// </summary>
public sealed class ProbeWaypoint
{
    public Vector3 At;
    public float Wait;
    public GameObject? Marker;
}

/// <summary>
/// The value-type counterpart to ProbeWaypoint: it lies inside the component itself, so a filled
/// copy has to be stored back into the field.
/// </summary>
public struct ProbeRange
{
    public float From;
    public float To;
}

/// <summary>
/// Carries the field kinds under test. The round-trip test goes through its public fields by
/// reflection, so a new field is compared there too, unless its type is one of those skipped.
/// </summary>
public sealed class ProbeTile : Component
{
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public bool Solid;
    public string Label = "";
    public string? Maybe;
    public ProbeKind Kind;
    public ProbeFlags Flags;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public Color Tint = Color.White;
    public List<int> Beats = new();
    public float[] Weights = [];
    public List<ProbeWaypoint> Route = new();
    public ProbeRange Range;
    public GameObject? Target;
    public Transform? Anchor;
    public ProbeTile? Next;
    public List<GameObject> Group = new();
    public ProbeAsset? Clip;
    /// <summary>
    /// Save reports a filled dictionary as a problem. BuildTree leaves this null, which lets its
    /// tree be saved without one.
    /// </summary>
    public Dictionary<string, int>? Lookup;
    /// <summary>
    /// Left out of templates by the attribute: BuildTree sets 99, and the copy must have 0.
    /// </summary>
    [NonSerialized] public int Runtime;
    /// <summary>
    /// Counts the calls of Awake, so a copy that was woken twice would show 2.
    /// </summary>
    public int Awakes;

    protected internal override void Awake() => Awakes++;
}

public sealed class ProbeMarker : Component
{
    public string Note = "";
}

public class TemplateTests
{
    /// <summary>
    /// A new registry for each call, so names added by one test cannot reach another.
    /// </summary>
    private static ComponentTypeRegistry Registry() => new ComponentTypeRegistry().Register<ProbeTile>().Register<ProbeMarker>();

    /// <summary>
    /// The key and the Address must be equal, since saving writes the Address and loading looks up
    /// the key. Both ways share these instances, so the test can ask for the very same object.
    /// </summary>
    private static readonly Dictionary<string, ProbeAsset> assets = new()
    {
        ["Assets/Clips/a.mp3"] = new ProbeAsset { Address = "Assets/Clips/a.mp3" },
    };

    private static readonly TemplateOptions options = new()
    {
        ResolveAsset = (address, _) => assets.GetValueOrDefault(address),
        AddressOf = o => o is ProbeAsset a ? a.Address : null,
    };

    /// <summary>A small map: a root with a tile that uses every kind of field, a second tile, and a switched-off child.</summary>
    private static GameObject BuildTree()
    {
        var root = new GameObject("Map") { Layer = 3, Tag = "Level" };
        var tiles = new GameObject("Tiles");
        tiles.Transform.SetParent(root.Transform, false);
        var t1 = new GameObject("T1");
        t1.Transform.SetParent(tiles.Transform, false);
        // A writer that rounded to a few decimals would turn 1e-7 into 0, and the exact comparison
        // after loading would show it.
        t1.Transform.LocalPosition = new Vector3(1.5f, -2f, 1e-7f);
        t1.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, -0.2f);
        t1.Transform.LocalScale = new Vector3(2f, 1f, 0.5f);
        var t2 = new GameObject("T2");
        t2.Transform.SetParent(tiles.Transform, false);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(t2.Transform, false);
        // Switched off but still part of the tree, so it must be saved, counted and reachable as a
        // target of references.
        hidden.SetActive(false);
        hidden.AddComponent<ProbeMarker>().Note = "under";

        // This component sits on T2, which comes after T1 in the tree. The tile on T1 points to
        // it, so its reference leads forward to something that is read later.
        var next = t2.AddComponent<ProbeTile>();
        next.Label = "second";
        next.Enabled = false;
        var tile = t1.AddComponent<ProbeTile>();
        tile.Count = -42;
        tile.Big = long.MaxValue;
        tile.Small = 255;
        // JSON has no number for NaN or the infinities, so such values need a form of their own in
        // the text. The string "NaN" is accepted for this field in a test further down.
        tile.Speed = float.NaN;
        // The sum is 0.30000000000000004 as a double, so it comes back exactly just when enough
        // digits are written.
        tile.Precise = 0.1 + 0.2;
        tile.Solid = true;
        // A quote, a backslash and a nul must be escaped in JSON, and the last character lies
        // outside ASCII.
        tile.Label = "quote \" slash \\ nul \0 note ♪";
        tile.Maybe = null;
        tile.Kind = ProbeKind.Enemy;
        tile.Flags = ProbeFlags.A | ProbeFlags.B;
        tile.V2 = new Vector2(float.PositiveInfinity, -0f);
        tile.V3 = new Vector3(1f / 3f, 2f, 3f);
        tile.V4 = new Vector4(1, 2, 3, float.NegativeInfinity);
        tile.Q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        tile.Tint = new Color(0.25f, 0.5f, 0.75f, 0.125f);
        tile.Beats = [1, 2, 3, int.MaxValue];
        tile.Weights = [0.5f, float.Epsilon];
        tile.Route = [new ProbeWaypoint { At = Vector3.UnitX, Wait = 1.25f, Marker = hidden }];
        tile.Range = new ProbeRange { From = -1f, To = 9.5f };
        // The root has no path below itself; in the JSON of the later tests an empty "$ref" stands
        // for it.
        tile.Target = root;
        tile.Anchor = tiles.Transform;
        tile.Next = next;
        // Three references in one list, which must keep their order in the copy.
        tile.Group = [t1, t2, hidden];
        tile.Clip = assets["Assets/Clips/a.mp3"];
        tile.Runtime = 99;
        return root;
    }

    [Fact]
    public void SaveLoadBuild_RoundTrips_FieldByField()
    {
        var registry = Registry();
        var original = BuildTree();
        var saved = TemplateSerializer.Save(original, registry, options);
        // An assertion with the problems as its message, so that a failure says which fields could
        // not be saved.
        Assert.True(saved.Ok, string.Join("\n", saved.Problems));

        var loaded = TemplateSerializer.Load(saved.Json, registry, options);
        Assert.True(loaded.Ok, string.Join("\n", loaded.Problems));
        var copy = loaded.Template!.Build();

        // Saving the copy gives the same text: nothing was lost or changed on the way.
        Assert.Equal(saved.Json, TemplateSerializer.Save(copy, registry, options).Json);

        Assert.Equal((3, "Level"), (copy.Layer, copy.Tag));
        var t1 = copy.Transform.Find("Tiles/T1")!;
        var src = original.Transform.Find("Tiles/T1")!;
        Assert.Equal(src.LocalPosition, t1.LocalPosition);
        Assert.Equal(src.LocalRotation, t1.LocalRotation);
        Assert.Equal(src.LocalScale, t1.LocalScale);
        var hidden = copy.Transform.Find("Tiles/T2/Hidden")!.GameObject;
        Assert.False(hidden.ActiveSelf);
        Assert.Equal("under", hidden.GetComponent<ProbeMarker>()!.Note);
        Assert.False(copy.Transform.Find("Tiles/T2")!.GameObject.GetComponent<ProbeTile>()!.Enabled);

        var a = src.GameObject.GetComponent<ProbeTile>()!;
        var b = t1.GameObject.GetComponent<ProbeTile>()!;
        foreach (var f in typeof(ProbeTile).GetFields())
        {
            // References are skipped because original and copy must point to different objects;
            // they are checked one by one below. Clip is no such case: both sides share the asset,
            // so plain equality holds.
            if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.FieldType == typeof(List<ProbeWaypoint>) || IsRef(f.FieldType) || f.FieldType == typeof(List<GameObject>)) continue;
            var x = f.GetValue(a);
            var y = f.GetValue(b);
            // Collections are compared element by element, since the copy has lists of its own. A
            // string is enumerable too but is compared as a whole.
            if (x is System.Collections.IEnumerable ex && x is not string) Assert.Equal(ex.Cast<object>(), ((System.Collections.IEnumerable)y!).Cast<object>());
            else Assert.Equal(x, y);
        }
        // -0 equals 0 in the loop above, so a lost sign shows in the bits alone.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(b.V2.Y));
        Assert.Equal(0, b.Runtime);

        // References land on the copies, never on the originals.
        Assert.Same(copy, b.Target);
        Assert.Same(copy.Transform.Find("Tiles"), b.Anchor);
        Assert.Same(copy.Transform.Find("Tiles/T2")!.GameObject.GetComponent<ProbeTile>(), b.Next);
        Assert.Equal([t1.GameObject, copy.Transform.Find("Tiles/T2")!.GameObject, hidden], b.Group);
        Assert.Same(hidden, b.Route[0].Marker);
        Assert.Equal((Vector3.UnitX, 1.25f), (b.Route[0].At, b.Route[0].Wait));
        Assert.Same(assets["Assets/Clips/a.mp3"], b.Clip);
    }

    /// <summary>
    /// True for types whose values point into the object tree, which includes Transform as well as
    /// the probe components.
    /// </summary>
    private static bool IsRef(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    [Fact]
    public void Instantiate_EachCopyOwnsItsCollections_AndComesAliveOnce()
    {
        var registry = Registry();
        // Saves and loads in one go. GetTemplateOrThrow stops the test here if loading reported a
        // problem.
        var template = TemplateSerializer.Load(TemplateSerializer.Save(BuildTree(), registry, options).Json, registry, options).GetTemplateOrThrow();
        var host = new HeadlessHost();
        var parent = host.World.CreateObject("Level");
        var first = template.Instantiate(host.World, parent.Transform);
        var second = template.Instantiate(host.World);
        // The step comes before the check of Awakes, so a second waking during the first frame
        // would be noticed.
        host.Step();

        var a = first.Transform.Find("Tiles/T1")!.GameObject.GetComponent<ProbeTile>()!;
        var b = second.Transform.Find("Tiles/T1")!.GameObject.GetComponent<ProbeTile>()!;
        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal(1, a.Awakes);
        // Three changes to the first copy that the second must not see. With a shared list it
        // would have 5 beats, not 4. The waypoint is a class, so copying just the list around it
        // would still share Wait.
        a.Beats.Add(5);
        a.Weights[0] = 9f;
        a.Route[0].Wait = 0f;
        Assert.Equal(4, b.Beats.Count);
        Assert.Equal(0.5f, b.Weights[0]);
        Assert.Equal(1.25f, b.Route[0].Wait);
        // Five nodes for this tree: Map, Tiles, T1, T2 and Hidden.
        Assert.Equal(template.NodeCount, CountNodes(second));
    }

    /// <summary>
    /// Counts the object itself and then each child in the same way, so a leaf gives 1.
    /// </summary>
    private static int CountNodes(GameObject go) => 1 + go.Transform.Children.Sum(c => CountNodes(c.GameObject));

    [Fact]
    public void Problems_AreReportedWithTheirPath_AndTheRestStillLoads()
    {
        // Mixes good and bad content at several depths. A problem path is the object's path, a
        // colon, then component and field, with an index for a list element. A component of
        // unknown type is named by its position, as in components[1].
        const string JSON = """
        { "format": 1, "root": { "name": "Map", "components": [ { "type": "ProbeTile", "fields": { "nope": 1, "Count": "ten", "Speed": 2.5 } } ],
          "children": [ { "name": "Tiles", "children": [
            { "name": "T1", "components": [ { "type": "ProbeMarker", "fields": { "Note": "ok" } }, { "type": "Bogus", "fields": { "x": 1 } } ] },
            { "name": "T2", "components": [ { "type": "ProbeTile", "fields": {
                "Kind": "Jumpp", "Beats": [1, "two", 3], "Next": { "$ref": "Tiles/T9" }, "Clip": { "$asset": "missing" },
                "Anchor": { "$ref": "Tiles" }, "Route": [ { "Wait": 1, "Speed": 3 } ] } } ] } ] } ] } }
        """;
        var result = TemplateSerializer.Load(JSON, Registry(), options);

        // ToDictionary throws on a repeated key, so this also proves that no two problems share a
        // path.
        var byPath = result.Problems.ToDictionary(p => p.Path, p => p.Message);
        Assert.Contains("Bogus", byPath["Map/Tiles/T1:components[1]"]);
        Assert.Contains("nope", byPath["Map:ProbeTile.nope"]);
        Assert.True(byPath.ContainsKey("Map:ProbeTile.Count"));
        Assert.Contains("Jumpp", byPath["Map/Tiles/T2:ProbeTile.Kind"]);
        Assert.True(byPath.ContainsKey("Map/Tiles/T2:ProbeTile.Beats[1]"));
        Assert.Contains("Tiles/T9", byPath["Map/Tiles/T2:ProbeTile.Next"]);
        Assert.Contains("missing", byPath["Map/Tiles/T2:ProbeTile.Clip"]);
        Assert.True(byPath.ContainsKey("Map/Tiles/T2:ProbeTile.Route[0].Speed"));
        // The count makes sure that nothing beyond the eight paths above was reported, for
        // instance for the good Anchor or Note.
        Assert.Equal(8, result.Problems.Count);
        Assert.False(result.Ok);
        // The strict way out: it throws as soon as there are problems, while Template below still
        // gives what could be read.
        Assert.Throws<TemplateFormatException>(() => result.GetTemplateOrThrow());

        // What could be read is there: the good fields of the same components, the known component beside the bad one.
        var built = result.Template!.Build();
        Assert.Equal(2.5f, built.GetComponent<ProbeTile>()!.Speed);
        Assert.Equal("ok", built.Transform.Find("Tiles/T1")!.GameObject.GetComponent<ProbeMarker>()!.Note);
        var t2 = built.Transform.Find("Tiles/T2")!.GameObject.GetComponent<ProbeTile>()!;
        Assert.Same(built.Transform.Find("Tiles"), t2.Anchor);
        // One bad element gives up the whole list: the field keeps its empty default and does not
        // become 1, 3.
        Assert.Empty(t2.Beats);
    }

    // the JSON of one field of ProbeTile, and whether it loads
    [Theory]
    [InlineData("\"Kind\": \"Jump\"", true)]
    [InlineData("\"Kind\": 7", true)]
    [InlineData("\"Kind\": \"7\"", false)]
    [InlineData("\"Small\": 256", false)]
    [InlineData("\"Small\": -1", false)]
    [InlineData("\"Count\": 2.5", false)]
    [InlineData("\"Speed\": \"NaN\"", true)]
    [InlineData("\"Speed\": \"fast\"", false)]
    [InlineData("\"Tint\": \"#FF8000\"", true)]
    [InlineData("\"Tint\": [1, 0.5, 0]", true)]
    [InlineData("\"Tint\": [1, 0.5]", false)]
    [InlineData("\"V3\": [1, 2]", false)]
    [InlineData("\"Solid\": 1", false)]
    [InlineData("\"Label\": null", true)]
    [InlineData("\"Count\": null", false)]
    [InlineData("\"Target\": { \"$ref\": \"\" }", true)]
    [InlineData("\"Target\": \"Map\"", false)]
    [InlineData("\"Next\": { \"$ref\": \"\" }", true)]
    [InlineData("\"Anchor\": { \"$ref\": \"Nowhere\" }", false)]
    public void FieldValues_AreCheckedAgainstTheFieldType(string field, bool loads)
    {
        // With two dollar signs a single brace is plain text and {{field}} is the place filled in.
        // There is no "format" member, and rows still load, so it may be left out.
        var json = $$"""{ "root": { "name": "R", "components": [ { "type": "ProbeTile", "fields": { {{field}} } } ] } }""";
        var result = TemplateSerializer.Load(json, Registry(), options);
        // The rows show how strict the types are. 256 and -1 do not fit a byte, an enum takes a
        // name or a number but not a number in quotes, a color needs more than two parts, and null
        // suits a string but not an int. An empty "$ref" on Next finds the ProbeTile on the root.
        Assert.True(loads == result.Ok, string.Join("\n", result.Problems));
    }

    [Fact]
    public void MembersInAnyOrder_ReadTheSame_AndProblemsNameTheRightObject()
    {
        // Hand-written text may give a component's fields before its type and an object's name after its components.
        const string JSON = """
        { "root": { "components": [ { "fields": { "Count": 4, "Bad": 1 }, "type": "ProbeTile" } ], "name": "Late",
          "children": [ { "components": [ { "fields": { "Target": { "$ref": "" } }, "type": "ProbeTile" } ], "name": "Kid" } ] },
          "format": 1 }
        """;
        var result = TemplateSerializer.Load(JSON, Registry());
        // The bad field comes before both the type and the name in the text, yet its path needs
        // both, so it can be completed just when the whole object is known.
        Assert.Equal("Late:ProbeTile.Bad", Assert.Single(result.Problems).Path);
        var built = result.Template!.Build();
        Assert.Equal(4, built.GetComponent<ProbeTile>()!.Count);
        // An empty "$ref" means the root of the template even when a child holds it, so the target
        // is not Kid.
        Assert.Same(built, built.Transform.Find("Kid")!.GameObject.GetComponent<ProbeTile>()!.Target);
    }

    /// <summary>
    /// Unlike a bad field, these faults reject the text as a whole: no JSON, text after the end, an
    /// array at the top, an unknown format, no root. Load reports them as problems and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{ \"root\": { } } trailing")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"format\": 99, \"root\": { } }")]
    [InlineData("{ \"nodes\": [] }")]
    public void Text_ThatIsNoTemplate_GivesNoTemplate(string text)
    {
        var result = TemplateSerializer.Load(text, Registry());
        Assert.Null(result.Template);
        Assert.NotEmpty(result.Problems);
    }

    [Fact]
    public void Save_ReportsWhatItCannotWrite()
    {
        var root = new GameObject("R");
        var outside = new GameObject("Elsewhere");
        var tile = root.AddComponent<ProbeTile>();
        // The target is not in the saved tree, so there is no path from the root that could name
        // it.
        tile.Target = outside;
        tile.Lookup = new() { ["a"] = 1 };
        var child = new GameObject("Twin");
        child.Transform.SetParent(root.Transform, false);
        var twin = new GameObject("Twin");
        twin.Transform.SetParent(root.Transform, false);
        // The second of two siblings with one name. The path "Twin" does not tell them apart, so
        // this reference cannot be written.
        tile.Group = [twin];
        root.AddComponent<UnregisteredComponent>();

        var saved = TemplateSerializer.Save(root, Registry());

        var paths = saved.Problems.Select(p => p.Path).ToList();
        Assert.True(paths.Count == 4, string.Join("\n", saved.Problems));
        Assert.Contains("R:ProbeTile.Target", paths);
        Assert.Contains("R:ProbeTile.Lookup", paths);
        Assert.Contains("R:ProbeTile.Group[0]", paths);
        // The index counts from 0 in the object's own component list, where an entry already
        // stands before the two components added here.
        Assert.Contains("R:components[2]", paths);
        Assert.Equal(4, paths.Count);
    }

    /// <summary>
    /// Registry() does not know this type, so Save has no registered name for it and reports it by
    /// position.
    /// </summary>
    public sealed class UnregisteredComponent : Component
    {
    }

    [Fact]
    public void Registry_RefusesClashingNames_AndFindsEngineTypes()
    {
        var registry = new ComponentTypeRegistry().RegisterAssembly(typeof(Component).Assembly).Register<ProbeTile>();
        Assert.True(registry.TryGet("BoxCollider", out var box));
        Assert.Equal(typeof(BoxCollider), box.Type);
        // The name already belongs to another type. If the later one replaced it, saved templates
        // would load as the wrong component.
        Assert.Throws<ArgumentException>(() => registry.Register<ProbeMarker>("ProbeTile"));
        Assert.True(registry.TryGet(typeof(ProbeTile), out var info));
        // A field marked NonSerialized is missing from the registry's own list, so the exclusion
        // holds for whoever works from that list.
        Assert.DoesNotContain(info.Fields, f => f.Name is "Runtime");
    }
}
