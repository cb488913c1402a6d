namespace Lumenfall.Content.Songs;

/// <summary>
/// SplitMix64: the composer's own generator, so a song's notes depend on its seed alone and never on the
/// runtime's choice of algorithm.
/// </summary>
public struct SongRandom
{
    private ulong state;

    public SongRandom(ulong seed) => state = seed;

    public static SongRandom From(int seed, string salt)
    {
        // FNV-1a of the salt: string.GetHashCode differs from run to run.
        var h = 1469598103934665603UL;
        foreach (var c in salt)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new SongRandom(h ^ ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL));
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [0, max).</summary>
    public int Next(int max) => (int)(NextULong() % (ulong)max);

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
