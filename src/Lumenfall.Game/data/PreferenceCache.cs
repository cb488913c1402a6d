namespace Lumenfall.Game.Data;

/// <summary>
/// A read-through cache of one per-id key family ("MusicUnlock_" + id, ...). The song list reads these for every
/// row, so after the first read of a key the preference store is not asked again while the app runs.
/// </summary>
public sealed class PreferenceIntCache
{
    private readonly string prefix;
    private readonly Func<IPreferenceStore> store;
    // Keyed by the id alone: within one family the id decides the full key, and a hit then costs no string building.
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public PreferenceIntCache(string prefix, Func<IPreferenceStore> store)
    {
        this.prefix = prefix;
        this.store = store;
    }

    public string Prefix => prefix;

    public int Get(string id)
    {
        if (values.TryGetValue(id, out var value)) return value;
        value = store().GetInt(prefix + id, 0);
        values[id] = value;
        return value;
    }

    public void Set(string id, int value)
    {
        values[id] = value;
        store().SetInt(prefix + id, value);
    }

    public void Clear() => values.Clear();
}
