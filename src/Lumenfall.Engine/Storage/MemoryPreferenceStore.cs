/*
 * Boxes each value into one dictionary, where the box's runtime type is the only record of its
 * kind. A set replaces the entry whatever its type, and typed gets go through Read, which counts
 * first.
 */
namespace Lumenfall.Engine;

/// <summary>A preference store in memory, for tests; counts reads so tests can check caching.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Reads per key since the store was made (any typed get counts).</summary>
    public Dictionary<string, int> ReadCounts { get; } = new(StringComparer.Ordinal);

    public int TotalReads { get; private set; }

    /// <summary>
    /// The box must hold exactly this type, with no conversion: after SetInt("a", 1), GetFloat("a",
    /// 5f) answers 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => Read(key) is int v ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Read(key) is float v ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Read(key) is string v ? v : defaultValue;

    public void SetInt(string key, int value) => values[Check(key)] = value;
    public void SetFloat(string key, float value) => values[Check(key)] = value;
    /// <summary>
    /// A null value throws before the assignment, so the key keeps its old entry.
    /// </summary>
    public void SetString(string key, string value) => values[Check(key)] = value ?? throw new ArgumentNullException(nameof(value));
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }

    private object? Read(string key)
    {
        TotalReads++;
        // An uncounted key starts from 0, so its first read stores 1, even when no value exists.
        ReadCounts[key] = ReadCounts.GetValueOrDefault(key) + 1;
        return values.GetValueOrDefault(key);
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
