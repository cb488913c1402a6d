namespace Lumenfall.Engine;

/// <summary>Turns a song's audio address into a clip and calls <paramref name="completed"/> with it, or with null and the reason.</summary>
public delegate void SongAudioResolver(string address, Action<AudioClip?, string?> completed);

/// <summary>
/// The beat maps a world has loaded, by name, and the resolver that finds their songs' audio. One per world,
/// kept in <see cref="World.Services"/>; music players fall back to its resolver when they have none of their own.
/// </summary>
public sealed class BeatMapRegistry
{
    private readonly Dictionary<string, BeatMap> maps = new(StringComparer.Ordinal);

    /// <summary>The world's registry, made on first use.</summary>
    public static BeatMapRegistry Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.TryGet<BeatMapRegistry>(out var registry)) return registry;
        registry = new BeatMapRegistry();
        world.Services.Set(registry);
        return registry;
    }

    /// <summary>Finds song audio for every music player of the world that has no resolver of its own.</summary>
    public SongAudioResolver? AudioResolver { get; set; }

    public int Count => maps.Count;

    public IReadOnlyCollection<BeatMap> All => maps.Values;

    /// <summary>Adds a map under its name. A different map of the same name is replaced, with a warning.</summary>
    public void Register(BeatMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (maps.TryGetValue(map.Name, out var held))
        {
            if (ReferenceEquals(held, map)) return;
            Log.Warning($"Beat map '{map.Name}' replaces another map of the same name");
        }
        maps[map.Name] = map;
    }

    /// <summary>Removes this map; false when it is not the one registered under its name.</summary>
    public bool Unregister(BeatMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        return maps.TryGetValue(map.Name, out var held) && ReferenceEquals(held, map) && maps.Remove(map.Name);
    }

    public bool Unregister(string name) => maps.Remove(name);

    public void UnregisterAll() => maps.Clear();

    public BeatMap? Get(string name) => maps.GetValueOrDefault(name);

    public bool TryGet(string name, out BeatMap map) => maps.TryGetValue(name, out map!);

    public bool Contains(string name) => maps.ContainsKey(name);

    /// <summary>Appends every registered map to <paramref name="results"/>, ordered by name.</summary>
    public void GetAll(List<BeatMap> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var start = results.Count;
        results.AddRange(maps.Values);
        results.Sort(start, results.Count - start, Comparer<BeatMap>.Create(static (a, b) => string.CompareOrdinal(a.Name, b.Name)));
    }
}
