namespace Lumenfall.Game.UI.Meta.Scratch;

/// <summary>
/// The foil of a scratch card: a magenta-to-violet sheen with a lattice of small diamonds and a bright rim, made
/// in code for each screen that needs it. The scratch surface samples it into its mask whenever a cover is renewed.
/// </summary>
public static class CoverArt
{
    public const int WIDTH = 172;
    public const int HEIGHT = 232;

    public static Texture2D Make()
    {
        var t = new Texture2D(WIDTH, HEIGHT) { Name = "scratch cover" };
        var top = new Color(1f, 0.3f, 0.8f, 1f);
        var bottom = new Color(0.42f, 0.24f, 0.95f, 1f);
        for (var y = 0; y < HEIGHT; y++)
            for (var x = 0; x < WIDTH; x++)
            {
                var u = x / (float)(WIDTH - 1);
                var v = y / (float)(HEIGHT - 1);
                var c = Color.Lerp(top, bottom, Math.Clamp(v * 0.8f + u * 0.2f, 0f, 1f));
                // A diagonal band of sheen, as if the foil caught the light.
                var band = MathF.Max(0f, 1f - MathF.Abs(u + v - 0.9f) * 5f);
                c = Color.Lerp(c, Color.White, band * 0.22f);
                // Small diamonds on a 16-pixel lattice.
                var dx = MathF.Abs((x % 16) - 7.5f);
                var dy = MathF.Abs((y % 16) - 7.5f);
                if (dx + dy < 3.2f) c = Color.Lerp(c, Color.White, 0.35f);
                // The rim: rounded corners cut away, a bright edge inside them.
                var edge = MathF.Min(MathF.Min(x, WIDTH - 1 - x), MathF.Min(y, HEIGHT - 1 - y));
                var corner = Corner(x, y);
                if (corner > 12f) c = Color.Clear;
                else if (edge < 4f || corner > 8f) c = Color.Lerp(c, new Color(1f, 0.85f, 1f, 1f), 0.6f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    // Distance from the centre of the nearest rounded corner (radius 12 pixels); 0 away from the corners.
    private static float Corner(int x, int y)
    {
        const float R = 12f;
        var cx = Math.Clamp(x, R, WIDTH - 1 - R);
        var cy = Math.Clamp(y, R, HEIGHT - 1 - R);
        return MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
    }
}
