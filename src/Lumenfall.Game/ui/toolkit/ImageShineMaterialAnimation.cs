namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// Drives the shine shader of an interface image: the band's place, lean, width and colour, written into a material
/// of the image's own so that every shining image moves on its own. Its values are there to be animated from outside
/// (a <see cref="ShineSweep"/>, an animation); this component only hands them to the material after the frame's updates.
/// </summary>
public sealed class ImageShineMaterialAnimation : Component
{
    public const string NO_GRAPHIC_MATERIAL = "ImageShineMaterialAnimation graphic.materialForRendering == null.";
    public const string NO_RENDERER_MATERIAL = "ImageShineMaterialAnimation renderer.sharedMaterial == null.";
    public const string MISSING_MATERIALS = "Missing materials for ImageShineMaterialAnimation.";

    public float Percent = 1f;
    public float Angle = 30f;
    public float Width = 30f;
    public Color ShineColor = Color.White;

#pragma warning disable IDE1006
    [NonCloned] private Material? m_Material;
#pragma warning restore IDE1006
    [NonCloned] private int percentId = -1;
    [NonCloned] private int angleId = -1;
    [NonCloned] private int widthId = -1;
    [NonCloned] private int colorId = -1;

    /// <summary>The private material being driven; null when the object had none to copy.</summary>
    public Material? DrivenMaterial => m_Material;

    protected override void Start()
    {
        percentId = Material.PropertyToID(ShaderNames.PERCENT);
        angleId = Material.PropertyToID(ShaderNames.ANGLE);
        widthId = Material.PropertyToID(ShaderNames.WIDTH);
        colorId = Material.PropertyToID(ShaderNames.SHINE_COLOR);

        var graphic = GetComponent<Graphic>();
        Material? source;
        Renderer? renderer = null;
        if (graphic is not null)
        {
            source = graphic.MaterialForRendering;
            if (source is null) Log.Warning(NO_GRAPHIC_MATERIAL);
        }
        else
        {
            renderer = GetComponent<Renderer>();
            source = renderer?.SharedMaterial;
            if (source is null) Log.Warning(NO_RENDERER_MATERIAL);
        }
        if (source is null)
        {
            Log.Warning(MISSING_MATERIALS);
            return;
        }
        m_Material = new Material(source) { Name = source.Name + " (Shine)" };
        if (graphic is not null) graphic.Material = m_Material;
        else if (renderer is not null) renderer.SharedMaterial = m_Material;
        Write();
    }

    protected override void LateUpdate()
    {
        if (m_Material is not null) Write();
    }

    private void Write()
    {
        var m = m_Material!;
        m.SetFloat(percentId, Percent);
        m.SetFloat(angleId, Angle);
        m.SetFloat(widthId, Width);
        m.SetColor(colorId, ShineColor);
    }
}
