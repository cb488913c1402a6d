namespace Lumenfall.Engine;

/// <summary>
/// The 32 named layers shared by physics and cameras, and which layer pairs may touch. Layers 0 to 7 have
/// fixed names; the game names the rest at start-up.
/// </summary>
public sealed class PhysicsLayers
{
    private readonly string?[] names = new string?[32];
    private readonly uint[] collides = new uint[32];

    public PhysicsLayers()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        Array.Fill(collides, uint.MaxValue);
    }

    /// <summary>The layer index of a name, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(names, name);

    public string LayerToName(int layer) => names[layer] ?? "";

    public void SetName(int layer, string name) => names[layer] = name;

    /// <summary>The index of <paramref name="name"/>, naming the first free user layer (8 and up) if it has none yet.</summary>
    public int Define(string name)
    {
        var i = NameToLayer(name);
        if (i >= 0) return i;
        for (var l = 8; l < 32; l++)
            if (names[l] is null) { names[l] = name; return l; }
        throw new InvalidOperationException("all 32 layers are named");
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (ignore)
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
        else
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
    }

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> may touch; a layer outside 0 to 31 touches nothing.</summary>
    public bool Collide(int a, int b) => (uint)a < 32u && (uint)b < 32u && (collides[a] & (1u << b)) != 0;

    /// <summary>A mask of the named layers, for camera culling.</summary>
    public int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
