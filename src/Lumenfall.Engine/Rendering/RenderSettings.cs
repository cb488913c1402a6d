namespace Lumenfall.Engine;

public enum FogMode
{
    Linear,
    Exponential,
}

/// <summary>A scene's fog and ambient light. Each scene theme carries one; the last enabled one is in force.</summary>
public sealed class RenderSettings : Component
{
    public bool Fog { get; set; } = true;
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public Color FogColor { get; set; } = new(0.05f, 0.02f, 0.12f);

    /// <summary>Distance from the camera where linear fog starts and where it hides everything.</summary>
    public float FogStartDistance { get; set; } = 20f;
    public float FogEndDistance { get; set; } = 90f;

    /// <summary>Density of exponential fog.</summary>
    public float FogDensity { get; set; } = 0.02f;

    public Color AmbientLight { get; set; } = new(0.25f, 0.22f, 0.35f);

    /// <summary>How much fog covers a point <paramref name="distance"/> from the camera, 0 (clear) to 1 (hidden).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        if (FogMode == FogMode.Exponential) return 1f - MathF.Exp(-FogDensity * MathF.Max(distance, 0f));
        if (FogEndDistance <= FogStartDistance) return distance >= FogEndDistance ? 1f : 0f;
        return Math.Clamp((distance - FogStartDistance) / (FogEndDistance - FogStartDistance), 0f, 1f);
    }

    protected internal override void OnEnable()
    {
        if (World is { } w) RenderRegistry.Of(w).SettingsList.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (World is { } w) RenderRegistry.Of(w).SettingsList.Remove(this);
    }
}
