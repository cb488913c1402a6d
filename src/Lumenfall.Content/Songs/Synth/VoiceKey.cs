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
