/*
 * Maps a phase or progress value to a wave or an eased value, without keeping state.
 */
namespace Lumenfall.Game.Gameplay;

/// <summary>The pure wave and easing curves the track animations are built from.</summary>
public static class ElementWaves
{
    public static float Wave11(float v) => MathF.Sin(2f * MathF.PI * v);

    public static float Wave01(float u) => (1f - MathF.Cos(2f * MathF.PI * u)) / 2f;

    /// <summary>
    /// Climbs in equal steps, each eased by half a Wave01 cycle. With 4 steps, v 0.3125 gives x
    /// 1.25, one whole step plus an eased quarter: 0.25 + 0.146 / 4, about 0.287.
    /// </summary>
    public static float SteppedWave01(float v, int steps)
    {
        if (steps <= 1) return Wave01(v / 2f);
        var x = steps * v;
        var r = x % 1f;
        var n = x - r;
        return n / steps + Wave01(r / 2f) / steps;
    }

    public static float PowerSmooth(float v, bool start, bool end, float power)
    {
        if (power <= 1f) return v;
        // Each half is eased separately and scaled to half height. With power 2, 0.25 gives 0.125
        // and 0.75 gives 0.875.
        if (start && end)
            return v < 0.5f ? PowerSmooth(2f * v, true, false, power) / 2f : (PowerSmooth(2f * v - 1f, false, true, power) + 1f) / 2f;
        if (start) return MathF.Pow(v, power);
        if (end) return 1f - MathF.Pow(1f - v, power);
        return v;
    }

    /// <summary>
    /// Bends the result of PowerSmooth once more with a sine arc chosen by the same two flags.
    /// </summary>
    public static float Smooth(float v, bool start, bool end, float power)
    {
        var p = PowerSmooth(v, start, end, power);
        if (start && end) return (MathF.Sin((p - 0.5f) * MathF.PI) + 1f) / 2f;
        if (start) return MathF.Sin((p - 1f) * MathF.PI / 2f) + 1f;
        if (end) return MathF.Sin(p * MathF.PI / 2f);
        return p;
    }
}
