namespace Lumenfall.Engine;

/// <summary>
/// The shaders a material can name beyond "Lit" and "Unlit" (<see cref="Material.ShaderName"/>), and the
/// properties each reads. Content sets them; the backend draws them.
/// </summary>
public static class ShaderNames
{
    /// <summary>
    /// A lit surface that also shows a planar reflection: "_ReflectTex" (the reflection camera's picture, sampled
    /// where each pixel lies on the screen) added with the strength "_Reflectivity" (0 to 1), stronger at grazing angles.
    /// </summary>
    public const string MIRROR = "Lumenfall/Mirror";

    /// <summary>
    /// A lit surface that pulses with the music: "_Scale" scales the mesh about its origin (1 is its own size),
    /// "_Emission" adds that many times the emission colour again, and "_Blend" (clamped to 0..1) blends the
    /// base colour towards "_BlendColor". All three at 0 (or unset, "_Scale" then counting as 1) leave it as "Lit".
    /// </summary>
    public const string PULSE = "Lumenfall/Pulse";

    /// <summary>
    /// An interface image with a band of light across it: "_Percent" (0 the band before the left edge, 1 past the
    /// right), "_Angle" (degrees the band leans from upright), "_Width" (its width in canvas units) and "_ShineColor"
    /// (added in, its alpha the strength). Only the image's own pixels light up.
    /// </summary>
    public const string SHINE = "UI/Shine";

    public const string REFLECT_TEX = "_ReflectTex";
    public const string REFLECTIVITY = "_Reflectivity";
    public const string SCALE = "_Scale";
    public const string EMISSION = "_Emission";
    public const string BLEND = "_Blend";
    public const string BLEND_COLOR = "_BlendColor";
    public const string PERCENT = "_Percent";
    public const string ANGLE = "_Angle";
    public const string WIDTH = "_Width";
    public const string SHINE_COLOR = "_ShineColor";
}
