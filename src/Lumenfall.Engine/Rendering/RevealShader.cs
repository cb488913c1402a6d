namespace Lumenfall.Engine;

/// <summary>
/// The silhouette reveal: a material whose <see cref="Material.ShaderName"/> is <see cref="NAME"/> is drawn as a dark
/// silhouette with a lit rim, filled with its real look from the bottom up to the height <see cref="LERP"/> gives
/// (0 all silhouette, 1 all skin), with a glowing seam where the two meet. The height runs from <see cref="LOW"/> to
/// <see cref="HIGH"/> in world units, so that every part of a model fills along the same line.
/// </summary>
public static class RevealShader
{
    public const string NAME = "SilhouetteReveal";

    /// <summary>How much of the model shows its real look, 0 to 1.</summary>
    public const string LERP = "_Lerp";

    /// <summary>World height at which the fill starts.</summary>
    public const string LOW = "_RevealLow";

    /// <summary>World height at which the fill is complete.</summary>
    public const string HIGH = "_RevealHigh";

    /// <summary>The colour of the unrevealed part.</summary>
    public const string SILHOUETTE = "_SilhouetteColor";

    /// <summary>The colour of the seam's glow.</summary>
    public const string EDGE = "_EdgeColor";

    public static readonly Color DEFAULT_SILHOUETTE = new(0.22f, 0.18f, 0.45f, 1f);
    public static readonly Color DEFAULT_EDGE = new(0.55f, 0.95f, 1f, 1f);

    /// <summary>A copy of <paramref name="source"/> that draws with the reveal, starting as a full silhouette.</summary>
    public static Material Copy(Material source, float low, float high)
    {
        var m = new Material(source) { Name = source.Name + " (Reveal)", ShaderName = NAME };
        m.SetFloat(LERP, 0f);
        m.SetFloat(LOW, low);
        m.SetFloat(HIGH, high);
        if (!m.HasProperty(SILHOUETTE)) m.SetColor(SILHOUETTE, DEFAULT_SILHOUETTE);
        if (!m.HasProperty(EDGE)) m.SetColor(EDGE, DEFAULT_EDGE);
        return m;
    }
}
