using Lumenfall.Content.Songs;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;

namespace Lumenfall.Content.Build;

/// <summary>Generated art: a song's cover from its theme and tempo, a skin's portrait from its colours.</summary>
public static class IconArt
{
    public const int ICON_SIZE = 256;
    public const int HEAD_SIZE = 128;

    public static byte[] SongIcon(SongDescription song, Theme theme) => SongIcon(song.Id, song.Bpm, theme);

    /// <summary>The cover of the song with id <paramref name="id"/> at <paramref name="bpm"/> (an imported song has no description).</summary>
    public static byte[] SongIcon(string id, int bpm, Theme theme)
    {
        var n = ICON_SIZE;
        var px = new byte[n * n * 4];
        var seed = Levels.LevelGenerator.StableHash(id);
        // Each song has its own hue, ring count (its tempo), ray count and tilt; the theme gives the sky behind.
        var hue = (seed % 360) / 360f;
        var own = Hsv(hue, 0.75f, 1f);
        var other = Hsv(hue + 0.45f, 0.6f, 0.9f);
        var rings = 3 + bpm / 30;
        var rays = 3 + (seed / 7) % 6;
        var tilt = (seed % 628) / 100f;
        var a = theme.One.Sky;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)(n - 1) - 0.5f;
                var v = y / (float)(n - 1) - 0.5f;
                var r = MathF.Sqrt(u * u + v * v);
                var angle = MathF.Atan2(v, u);
                var along = (u * MathF.Cos(tilt) + v * MathF.Sin(tilt)) + 0.5f;
                var c = Lerp(a, Lerp(theme.One.Fog, own, 0.35f), Math.Clamp(along, 0f, 1f));
                var ray = MathF.Pow(0.5f + 0.5f * MathF.Cos(angle * rays + tilt), 8f);
                c = Lerp(c, other, ray * Math.Clamp(r * 2.4f - 0.3f, 0f, 1f) * 0.45f);
                var ring = 0.5f + 0.5f * MathF.Cos(r * rings * 2f * MathF.PI);
                c = Lerp(c, own, ring * ring * ring * Math.Clamp(1.2f - r * 2f, 0f, 1f) * 0.7f);
                if (r < 0.15f) c = Lerp(Color.White, own, r / 0.15f);
                var edge = Math.Clamp((0.5f - MathF.Max(MathF.Abs(u), MathF.Abs(v))) * 40f, 0f, 1f);
                Put(px, (y * n + x) * 4, c, edge);
            }
        return Png.Encode(n, n, px);
    }

    private static Color Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        var i = (int)(h * 6f);
        var f = h * 6f - i;
        var p = v * (1f - s);
        var q = v * (1f - f * s);
        var t = v * (1f - (1f - f) * s);
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// A skin's portrait: its shell seen from the front, round or square by its shape, lit from the upper left with
    /// the rim in the glow colour, the band across it, a glass shell's core shining through, and its crest's outline.
    /// </summary>
    public static byte[] SkinHead(SkinPlan skin)
    {
        var n = HEAD_SIZE;
        var px = new byte[n * n * 4];
        var square = skin.Shape is PrimitiveMesh.Cube or PrimitiveMesh.RoundedBox or PrimitiveMesh.Cylinder;
        var corner = skin.Shape == PrimitiveMesh.Cube ? 0.08f : 0.3f;
        // The shell leaves room round it for what the skin carries.
        var scale = skin.Crest == SkinCrest.None ? 1f : 1.3f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var u = (x / (float)(n - 1) * 2f - 1f) * scale;
                var v = (y / (float)(n - 1) * 2f - 1f) * scale;
                var i = (y * n + x) * 4;
                // Distance to the shell's outline, negative inside, in units of its half size.
                var d = square ? Box(u, v, 0.86f, corner) : MathF.Sqrt(u * u + v * v) - 1f;
                if (skin.Shape == PrimitiveMesh.Torus) d = MathF.Max(d, 0.38f - MathF.Sqrt(u * u + v * v));
                var crest = CrestMask(skin.Crest, u, v);
                if (d > 0f && crest <= 0f) { Put(px, i, Color.Clear, 0f); continue; }
                if (d > 0f)
                {
                    Put(px, i, skin.Glow, Math.Clamp(crest * n * 0.25f, 0f, 1f));
                    continue;
                }
                var r = Math.Clamp(1f + d, 0f, 1f);
                var z = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
                var light = Math.Clamp(-0.5f * u - 0.5f * v + 0.7f * z, 0f, 1f);
                var body = skin.Finish == SkinFinish.Metal ? skin.Body * 0.7f : skin.Body;
                var c = Lerp(body * 0.35f, body, light);
                c = Lerp(c, skin.Glow, MathF.Pow(r, 6f));
                if (skin.Finish == SkinFinish.Glass) c = Lerp(c * 0.5f, skin.Glow, Math.Clamp(1f - MathF.Sqrt(u * u + v * v) / 0.55f, 0f, 1f));
                if (skin.Finish is SkinFinish.Neon or SkinFinish.Molten) c = Lerp(c, skin.Glow, 0.35f * (1f - light));
                var band = MathF.Abs(v) < 0.08f ? 1f : 0f;
                c = Lerp(c, skin.Glow, band * 0.8f);
                Put(px, i, c, Math.Clamp(-d * n * 0.5f, 0f, 1f));
            }
        return Png.Encode(n, n, px);
    }

    private static float Box(float u, float v, float half, float corner)
    {
        var qx = MathF.Abs(u) - half + corner;
        var qy = MathF.Abs(v) - half + corner;
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return (outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner) / half;
    }

    /// <summary>How far inside the crest's outline a point lies (above 0 inside), in the portrait's units; v runs down the picture.</summary>
    private static float CrestMask(SkinCrest crest, float u, float v)
    {
        switch (crest)
        {
            case SkinCrest.Spikes:
            {
                var a = MathF.Atan2(v, u);
                var spike = MathF.Pow(MathF.Abs(MathF.Cos(a * 2f)), 12f);
                return 1f + 0.28f * spike - MathF.Sqrt(u * u + v * v);
            }
            case SkinCrest.Fins:
                return MathF.Min(0.12f - MathF.Abs(MathF.Abs(u) - 1.05f), 0.6f - MathF.Abs(v));
            case SkinCrest.Halo:
            {
                var du = u / 0.9f;
                var dv = (v + 1.12f) / 0.18f;
                return 0.07f - MathF.Abs(MathF.Sqrt(du * du + dv * dv) - 1f) * 0.2f;
            }
            case SkinCrest.Crown:
            {
                if (v > -0.8f || v < -1.25f || MathF.Abs(u) > 0.55f) return -1f;
                var teeth = -0.95f - 0.3f * MathF.Abs(MathF.Cos(u * MathF.PI * 2.5f));
                return v - teeth;
            }
            case SkinCrest.Satellites:
            {
                var best = -1f;
                for (var k = 0; k < 3; k++)
                {
                    var a = k * MathF.Tau / 3f + 0.5f;
                    var du = u - MathF.Cos(a) * 1.12f;
                    var dv = v - MathF.Sin(a) * 1.12f;
                    best = MathF.Max(best, 0.16f - MathF.Sqrt(du * du + dv * dv));
                }
                return best;
            }
            default:
                return -1f;
        }
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static void Put(byte[] px, int i, Color c, float alpha)
    {
        px[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f);
        px[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f);
        px[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f);
        px[i + 3] = (byte)(alpha * 255f + 0.5f);
    }
}
