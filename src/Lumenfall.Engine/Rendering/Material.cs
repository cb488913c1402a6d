namespace Lumenfall.Engine;

public enum RenderMode
{
    Opaque,

    /// <summary>Blended over what is behind it, drawn after the opaque objects, far to near.</summary>
    Transparent,

    /// <summary>Added onto what is behind it (glows, beams); no depth write.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: base colour, emission, an optional texture and named float and colour properties that
/// shaders and effects read (for example "_Trans" for a fade). Materials are shared between renderers, as assets are.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private Dictionary<string, Texture?>? textures;
    private static readonly Lock idGate = new();
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static string[] idNames = new string[16];
    private Color color = Color.White;
    private Color emission = Color.Black;
    private Texture? mainTexture;
    private RenderMode renderMode;
    private string shaderName = "Lit";
    private float alpha;
    private int alphaVersion = -1;

    public Material(string name = "Material") => Name = name;

    public Material(Material source)
    {
        Name = source.Name;
        color = source.color;
        emission = source.emission;
        mainTexture = source.mainTexture;
        renderMode = source.renderMode;
        shaderName = source.shaderName;
        Lit = source.Lit;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        if (source.textures is not null) textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
    }

    /// <summary>
    /// A number for a property name, the same for the whole process, so that code setting a property every frame
    /// resolves its name once. Never -1.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (idGate)
        {
            if (ids.TryGetValue(name, out var id)) return id;
            id = ids.Count;
            if (id == idNames.Length) Array.Resize(ref idNames, id * 2);
            idNames[id] = name;
            ids[name] = id;
            return id;
        }
    }

    private static string NameOf(int id)
    {
        lock (idGate)
        {
            if ((uint)id >= (uint)ids.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "not a property id from PropertyToID");
            return idNames[id];
        }
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change; the backend's batches key on it.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>Light the surface gives off itself; bloom picks up bright emission.</summary>
    public Color EmissionColor
    {
        get => emission;
        set { emission = value; Version++; }
    }

    public Texture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    public RenderMode RenderMode
    {
        get => renderMode;
        set { renderMode = value; Version++; }
    }

    /// <summary>"Lit" (directional and ambient light, fog), "Unlit" (colour, emission and fog only), or a backend shader's name.</summary>
    public string ShaderName
    {
        get => shaderName;
        set { shaderName = value; Version++; }
    }

    /// <summary>False draws the colour as is, without the scene's lights.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Draw order among transparent materials (higher later); opaque ones ignore it.</summary>
    public int RenderQueue { get; set; }

    public bool IsTransparent => renderMode != RenderMode.Opaque;

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || (textures?.ContainsKey(name) ?? false);

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(int id) => GetFloat(NameOf(id));

    public void SetFloat(int id, float value) => SetFloat(NameOf(id), value);

    public Color GetColor(int id) => GetColor(NameOf(id));

    public void SetColor(int id, Color value) => SetColor(NameOf(id), value);

    /// <summary>A texture property ("_ReflectTex"); "_MainTex" is <see cref="MainTexture"/>.</summary>
    public Texture? GetTexture(string name)
    {
        if (name == "_MainTex") return mainTexture;
        return textures is not null && textures.TryGetValue(name, out var t) ? t : null;
    }

    public void SetTexture(string name, Texture? value)
    {
        if (name == "_MainTex")
        {
            MainTexture = value;
            return;
        }
        textures ??= new Dictionary<string, Texture?>(StringComparer.Ordinal);
        if (textures.TryGetValue(name, out var old) && ReferenceEquals(old, value)) return;
        textures[name] = value;
        Version++;
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" => color,
        "_EmissionColor" => emission,
        _ => colors.TryGetValue(name, out var c) ? c : Color.Clear,
    };

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; return;
            case "_EmissionColor": EmissionColor = value; return;
        }
        colors[name] = value;
        Version++;
    }

    /// <summary>
    /// The opacity the backend draws with: the colour's alpha times the "_Trans" property when the material has one,
    /// which is how content fades whole objects.
    /// </summary>
    public float EffectiveAlpha
    {
        get
        {
            // Read for every renderer every frame; worked out again only after a change.
            if (alphaVersion != Version)
            {
                alpha = floats.TryGetValue("_Trans", out var t) ? color.A * Math.Clamp(t, 0f, 1f) : color.A;
                alphaVersion = Version;
            }
            return alpha;
        }
    }

    public override string ToString() => Name;
}
