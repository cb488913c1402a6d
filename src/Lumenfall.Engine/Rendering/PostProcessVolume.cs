namespace Lumenfall.Engine;

/// <summary>Glow around bright pixels.</summary>
public sealed class BloomSettings
{
    public bool Enabled { get; set; } = true;
    public float Intensity { get; set; } = 1f;

    /// <summary>Brightness (0 to 1 of the drawn colour) above which pixels glow.</summary>
    public float Threshold { get; set; } = 0.6f;

    /// <summary>Blur spread as a fraction of the screen height.</summary>
    public float Radius { get; set; } = 0.02f;
    public Color Tint { get; set; } = Color.White;
}

public sealed class ColorGradingSettings
{
    public bool Enabled { get; set; }

    /// <summary>Exposure change in stops.</summary>
    public float PostExposure { get; set; }

    /// <summary>-1 (flat) to 1 (twice the contrast).</summary>
    public float Contrast { get; set; }

    /// <summary>-1 (grey) to 1 (twice the saturation).</summary>
    public float Saturation { get; set; }
    public Color ColorFilter { get; set; } = Color.White;
}

public sealed class VignetteSettings
{
    public bool Enabled { get; set; }
    public float Intensity { get; set; } = 0.35f;
    public float Smoothness { get; set; } = 0.4f;
    public Color Color { get; set; } = Color.Black;
}

/// <summary>
/// Screen effects (bloom, colour grading, vignette) that apply while the object holding this volume is active;
/// the player's post-processing setting switches that object on and off. With several, the highest priority wins.
/// </summary>
public sealed class PostProcessVolume : Component
{
    public BloomSettings Bloom { get; set; } = new();
    public ColorGradingSettings ColorGrading { get; set; } = new();
    public VignetteSettings Vignette { get; set; } = new();

    /// <summary>0 (no effect) to 1 (full effect).</summary>
    public float Weight { get; set; } = 1f;
    public float Priority { get; set; }

    protected internal override void OnEnable()
    {
        if (World is { } w) RenderRegistry.Of(w).VolumeList.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is { } w) RenderRegistry.Of(w).VolumeList.Remove(this);
    }
}
