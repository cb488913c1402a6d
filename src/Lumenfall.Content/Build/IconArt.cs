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

    public static byte[] SkinHead(SkinPlan skin)
    {
        var n = HEAD_SIZE;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var u = x / (float)(n - 1) * 2f - 1f;
                var v = y / (float)(n - 1) * 2f - 1f;
                var r = MathF.Sqrt(u * u + v * v);
                var i = (y * n + x) * 4;
                if (r > 1f) { Put(px, i, Color.Clear, 0f); continue; }
                // A lit sphere: the light comes from the upper left, the rim glows in the skin's colour.
                var z = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
                var light = Math.Clamp(-0.5f * u - 0.5f * v + 0.7f * z, 0f, 1f);
                var c = Lerp(skin.Body * 0.35f, skin.Body, light);
                c = Lerp(c, skin.Glow, MathF.Pow(r, 6f));
                var band = MathF.Abs(v) < 0.08f ? 1f : 0f;
                c = Lerp(c, skin.Glow, band * 0.8f);
                Put(px, i, c, Math.Clamp((1f - r) * n * 0.5f, 0f, 1f));
            }
        return Png.Encode(n, n, px);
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
