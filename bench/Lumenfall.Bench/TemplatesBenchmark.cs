using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumenfall.Engine;

namespace Lumenfall.Bench;

public enum BenchTileKind
{
    Plain,
    Jump,
    Note,
    Enemy,
}

/// <summary>A stand-in for a level element: the kinds of fields a map's tiles carry.</summary>
public sealed class BenchTile : Component
{
    public BenchTileKind Kind;
    public float Beat;
    public float Width = 1f;
    public int Lane;
    public bool Collected;
    public Vector3 JumpTarget;
    public Color Tint = Color.White;
    public BenchTile? Next;
    public GameObject? Model;
    public List<float> Marks = new();
}

/// <summary>
/// The template load kernels on a level-sized map of 3,000 tiles, read from UTF-8 bytes as the asset catalogue reads
/// a level file: reading the JSON into a template, and building the template's objects in a fresh world.
/// </summary>
[MemoryDiagnoser]
public class TemplateKernel
{
    private ComponentTypeRegistry? registry;
    private byte[] utf8 = [];
    private ObjectTemplate? template;

    [GlobalSetup]
    public void Setup()
    {
        registry = TemplatesBenchmark.Registry();
        utf8 = System.Text.Encoding.UTF8.GetBytes(TemplatesBenchmark.MapJson(3_000, registry));
        template = TemplateSerializer.Load(utf8, registry).GetTemplateOrThrow();
    }

    [Benchmark]
    public ObjectTemplate Load() => TemplateSerializer.Load(utf8, registry!).GetTemplateOrThrow();

    /// <summary>Each build goes into a world of its own, as a level goes into the scene made for it.</summary>
    [Benchmark]
    public GameObject Instantiate() => template!.Instantiate(new HeadlessHost().World);
}

/// <summary>Reading and building a level-sized template: 3,000 tile objects with a collider, fields and references.</summary>
public static class TemplatesBenchmark
{
    public static ComponentTypeRegistry Registry() =>
        new ComponentTypeRegistry().RegisterAssembly(typeof(Component).Assembly).Register<BenchTile>();

    /// <summary>The JSON of a map of <paramref name="count"/> tiles, as the content builder writes level maps.</summary>
    public static string MapJson(int count, ComponentTypeRegistry registry) => TemplateSerializer.Save(MakeMap(count), registry).Json;

    [QuickBenchmark("template-3000")]
    public static int LoadAndInstantiate(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 3_000;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 15;
        var registry = Registry();
        var json = MapJson(count, registry);

        var loads = new List<double>();
        var builds = new List<double>();
        var totals = new List<double>();
        var parses = new List<double>();
        var cpus = new List<double>();
        var nodes = 0;
        for (var round = 0; round <= rounds; round++)
        {
            var host = new HeadlessHost();
            var parseStart = Stopwatch.GetTimestamp();
            using (System.Text.Json.JsonDocument.Parse(System.Text.Encoding.UTF8.GetBytes(json))) { }
            if (round > 0) parses.Add(Stopwatch.GetElapsedTime(parseStart).TotalMilliseconds);
            // The game collects garbage when it switches scenes, just before a level map loads; so does each round.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var cpuStart = ThreadCpu.Seconds();
            var start = Stopwatch.GetTimestamp();
            var template = TemplateSerializer.Load(json, registry).GetTemplateOrThrow();
            var loaded = Stopwatch.GetTimestamp();
            var map = template.Instantiate(host.World);
            var end = Stopwatch.GetTimestamp();
            var cpu = (ThreadCpu.Seconds() - cpuStart) * 1000;
            nodes = template.NodeCount;
            if (map.Transform.Find("Tiles/Tile2999") is null && count >= 3000) throw new InvalidOperationException("the map was not built whole");
            // Round 0 warms the JIT and compiles the setters.
            if (round == 0) continue;
            loads.Add(Stopwatch.GetElapsedTime(start, loaded).TotalMilliseconds);
            builds.Add(Stopwatch.GetElapsedTime(loaded, end).TotalMilliseconds);
            totals.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            if (cpu >= 0) cpus.Add(cpu);
        }
        static double Median(List<double> v)
        {
            v.Sort();
            return v[v.Count / 2];
        }
        var total = Median(totals);
        Console.WriteLine($"template-{count}: {nodes} objects, {json.Length / 1024} KiB of JSON; load {Median(loads):0.0} ms + instantiate {Median(builds):0.0} ms = {total:0.0} ms median of {rounds}, best {totals.Min():0.0} ms, worst {totals.Max():0.0} ms (the JSON parse alone: {Median(parses):0.0} ms; {(cpus.Count > 0 ? $"{Median(cpus):0.0} ms" : "n/a")} of this thread's CPU, which a busy machine inflates less); target under 50 ms");
        return total < 50 ? 0 : 1;
    }

    private static GameObject MakeMap(int count)
    {
        var root = new GameObject("Map");
        var tiles = new GameObject("Tiles");
        tiles.Transform.SetParent(root.Transform, false);
        BenchTile? previous = null;
        for (var i = 0; i < count; i++)
        {
            // Each tile is one object: the level's element with its trigger; models come from the theme.
            var go = new GameObject("Tile" + i) { Layer = 8 };
            go.Transform.SetParent(tiles.Transform, false);
            go.Transform.LocalPosition = new Vector3((i % 5 - 2) * 1.5f, 0, i * 2.25f);
            if (i % 7 == 0) go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f * i, 0, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 0.2f, 2f);
            var tile = go.AddComponent<BenchTile>();
            tile.Kind = (BenchTileKind)(i % 4);
            tile.Beat = i * 0.5f;
            tile.Lane = i % 5;
            tile.JumpTarget = new Vector3(0, 1, i * 2.25f + 4);
            tile.Tint = new Color(i % 3 / 2f, 0.5f, 1f, 1f);
            tile.Model = i > 0 ? tiles.Transform.GetChild(i - 1).GameObject : null;
            if (i % 10 == 0) tile.Marks = [0.25f, 0.5f, 0.75f];
            if (previous is not null) previous.Next = tile;
            previous = tile;
        }
        return root;
    }
}

/// <summary>CPU time of the calling thread, where the system offers it; -1 elsewhere.</summary>
internal static class ThreadCpu
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : -1;
    }
}
