namespace Lumenfall.Game.Gameplay;

/// <summary>Smooth 2D gradient noise in [0, 1], the same on every machine (a fixed permutation, no random state).</summary>
public static class GradientNoise
{
    private static readonly byte[] perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var basis = new byte[256];
        for (var i = 0; i < 256; i++) basis[i] = (byte)i;
        // A fixed shuffle from a small linear congruential sequence keeps the pattern identical across runs.
        uint s = 2463534242;
        for (var i = 255; i > 0; i--)
        {
            s = s * 1664525u + 1013904223u;
            var j = (int)(s % (uint)(i + 1));
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        for (var i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    public static float Sample(float x, float y)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var xf = x - xi;
        var yf = y - yi;
        var u = Fade(xf);
        var v = Fade(yf);
        var aa = perm[perm[xi & 255] + (yi & 255)];
        var ab = perm[perm[xi & 255] + ((yi + 1) & 255)];
        var ba = perm[perm[(xi + 1) & 255] + (yi & 255)];
        var bb = perm[perm[(xi + 1) & 255] + ((yi + 1) & 255)];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        var n = Lerp(x1, x2, v);
        // With these unnormalised gradients the noise stays within [−1, 1]; map it onto [0, 1].
        return Math.Clamp(n * 0.5f + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
