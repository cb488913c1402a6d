namespace Lumenfall.Content.Songs.Synth;

/// <summary>What makes two notes sound the same: the part, its pitch or chord, its gate, its energy and its take.</summary>
internal readonly record struct VoiceKey(Part Part, int Pitch, string? Chord, int Gate, float Energy, int Take)
{
    /// <summary>A seed for the note's noise and phases; string.GetHashCode changes from run to run, so FNV-1a.</summary>
    public int GetStableHash()
    {
        var h = 2166136261u;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 16777619u;
        }
        Mix((int)Part);
        Mix(Pitch);
        Mix(Gate);
        Mix(BitConverter.SingleToInt32Bits(Energy));
        Mix(Take);
        if (Chord is not null)
            foreach (var c in Chord) Mix(c);
        return (int)(h & 0x7FFFFFFF);
    }
}

/// <summary>Rendered notes kept for reuse within one song, up to a fixed budget of samples.</summary>
internal sealed class VoiceCache
{
    private const long BUDGET_SAMPLES = 24_000_000;

    public readonly record struct Take(float[] Left, float[] Right, int Count);

    private readonly Dictionary<VoiceKey, Take> takes = new();
    private long used;

    public bool TryGet(VoiceKey key, out Take take) => takes.TryGetValue(key, out take);

    /// <summary>Keeps a copy of the scratch buffers when the budget allows; returns the take to mix either way.</summary>
    public Take Add(VoiceKey key, float[] left, float[] right, int count)
    {
        if (used + 2L * count > BUDGET_SAMPLES) return new Take(left, right, count);
        var take = new Take(left[..count], right[..count], count);
        takes[key] = take;
        used += 2L * count;
        return take;
    }
}
