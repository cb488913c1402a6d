using System.Numerics;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Content.Build;

/// <summary>
/// The game's own icon, for the desktop's menu and the window: a glowing ball on a lane of neon tiles running to
/// the horizon, on the night-blue tile the start screen uses. It is drawn from shapes at each size rather than
/// scaled down from a large picture, so a 16-pixel icon keeps a round ball and sharp tile gaps; small sizes show
/// fewer, bigger tiles, as a scaled copy would have blurred them into one stripe.
/// </summary>
public static class AppIcon
{
    /// <summary>The icon's name in the desktop's icon theme, which the menu entry names.</summary>
    public const string NAME = "lumenfall";

    /// <summary>The sizes the hicolor theme of a desktop looks for.</summary>
    public static readonly IReadOnlyList<int> THEME_SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public const int MIN_SIZE = 8;
    public const int MAX_SIZE = 1024;

    private const float HORIZON = 0.34f;
    private const float LANE_HALF_WIDTH = 0.47f;
    private const float BALL_Y = 0.655f;
    private static readonly Vector3 violet = new(0.45f, 0.3f, 1f);
    private static readonly Vector3 deep = new(0.13f, 0.05f, 0.3f);

    /// <summary>The icon as 8-bit RGBA rows, top row first, colour not premultiplied.</summary>
    public static byte[] Pixels(int size)
    {
        if (size is < MIN_SIZE or > MAX_SIZE) throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MIN_SIZE} to {MAX_SIZE} pixels wide");
        var look = new Look(size);
        // Every pixel is the mean of a grid of samples: the edges of the shapes are smooth at any size.
        var grid = size <= 64 ? 6 : 4;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var sum = Vector3.Zero;
                var cover = 0f;
                for (var j = 0; j < grid; j++)
                    for (var i = 0; i < grid; i++)
                    {
                        var u = (x + (i + 0.5f) / grid) / size;
                        var v = (y + (j + 0.5f) / grid) / size;
                        var a = look.Coverage(u, v);
                        if (a <= 0f) continue;
                        sum += look.Shade(u, v) * a;
                        cover += a;
                    }
                var k = (y * size + x) * 4;
                if (cover <= 0f) continue;
                var c = sum / cover;
                px[k] = ToByte(c.X);
                px[k + 1] = ToByte(c.Y);
                px[k + 2] = ToByte(c.Z);
                px[k + 3] = ToByte(cover / (grid * grid));
            }
        return px;
    }

    public static byte[] EncodePng(int size) => Png.Encode(size, size, Pixels(size));

    /// <summary>Where an icon of <paramref name="size"/> goes in an icon theme folder such as usr/share/icons/hicolor.</summary>
    public static string ThemePath(string themeFolder, int size) => Path.Combine(themeFolder, $"{size}x{size}", "apps", NAME + ".png");

    /// <summary>Writes one PNG per size into the theme folder's layout; the files written, smallest first.</summary>
    public static IReadOnlyList<string> WriteTheme(string themeFolder, IEnumerable<int>? sizes = null)
    {
        var written = new List<string>();
        foreach (var size in (sizes ?? THEME_SIZES).Distinct().Order())
        {
            var path = ThemePath(themeFolder, size);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, EncodePng(size));
            written.Add(path);
        }
        return written;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>The shapes at one size: what changes with the size is how much detail a pixel can carry.</summary>
    private readonly struct Look
    {
        private readonly float pixel;
        private readonly float margin;
        private readonly float corner;
        private readonly float rim;
        private readonly int columns;
        private readonly float tileLength;
        private readonly float gap;
        private readonly float ballRadius;
        private readonly bool pillars;

        public Look(int size)
        {
            pixel = 1f / size;
            // The theme's large icons leave a little air around the tile; a 16-pixel one cannot spare it.
            margin = size >= 48 ? 1f / 32f : 0f;
            corner = 0.21f;
            rim = MathF.Max(0.012f, 0.8f * pixel);
            columns = size >= 32 ? 3 : 2;
            tileLength = size >= 48 ? 0.55f : size >= 24 ? 0.9f : 1.4f;
            gap = MathF.Max(0.07f, 1.1f * pixel / LANE_HALF_WIDTH);
            ballRadius = size >= 32 ? 0.15f : 0.19f;
            pillars = size >= 48;
        }

        /// <summary>How much of the point is inside the rounded tile: 1 inside, 0 outside.</summary>
        public float Coverage(float u, float v) => RoundedBox(u, v) <= 0f ? 1f : 0f;

        public Vector3 Shade(float u, float v)
        {
            // The sky: night blue at the top into deep violet, with a magenta glow along the horizon.
            var c = Vector3.Lerp(Rgb(UiFactory.NIGHT), deep, Math.Clamp(v * 1.1f, 0f, 1f));
            var horizon = MathF.Exp(-MathF.Pow((v - HORIZON) / 0.05f, 2f));
            c += Rgb(UiFactory.MAGENTA) * (0.35f * horizon);
            if (pillars) c = Pillars(c, u, v);
            c = Lane(c, u, v);
            c = Ball(c, u, v);
            // A thin cyan rim where the tile ends, as the game's panels have.
            var d = -RoundedBox(u, v);
            if (d < rim) c = Vector3.Lerp(c, Rgb(UiFactory.CYAN), 0.75f * (1f - d / rim));
            return c;
        }

        private Vector3 Lane(Vector3 c, float u, float v)
        {
            if (v <= HORIZON + 0.01f) return c;
            // Seen in perspective: the depth of a screen row grows as it nears the horizon, and so does a tile's width.
            var depth = (1f - HORIZON) / (v - HORIZON);
            var across = (u - 0.5f) / (LANE_HALF_WIDTH * (v - HORIZON) / (1f - HORIZON));
            if (MathF.Abs(across) > 1f) return c;
            var far = MathF.Exp(-(depth - 1f) * 0.22f);
            var lane = (across + 1f) * 0.5f * columns;
            var column = Math.Min(columns - 1, (int)lane);
            var row = (int)MathF.Floor((depth - 1f) / tileLength + 0.35f);
            var inColumn = lane - column;
            var inRow = (depth - 1f) / tileLength + 0.35f - row;
            // The gaps are set in screen space across the lane and in depth along it, so they stay a pixel or more.
            var rowGap = gap * tileLength * 1.4f / depth;
            if (inColumn < gap * 0.5f || inColumn > 1f - gap * 0.5f || inRow < rowGap || inRow > 1f - rowGap * 0.2f)
                return Vector3.Lerp(c, deep * 0.6f, far);
            var tint = ((row + column * 2) % 3) switch
            {
                0 => Rgb(UiFactory.CYAN),
                1 => Rgb(UiFactory.MAGENTA),
                _ => violet,
            };
            // Each tile glows brighter towards its edges, like the lit tiles of the track.
            var edge = MathF.Max(MathF.Abs(inColumn - 0.5f), MathF.Abs(inRow - 0.5f)) * 2f;
            var tile = tint * (0.55f + 0.45f * edge * edge);
            return Vector3.Lerp(c, tile, 0.95f * far);
        }

        /// <summary>Columns of light on both sides of the lane, as the scenes of the game stand them.</summary>
        private static Vector3 Pillars(Vector3 c, float u, float v)
        {
            if (v > HORIZON + 0.2f) return c;
            var side = MathF.Abs(u - 0.5f);
            for (var i = 0; i < 3; i++)
            {
                var x = 0.17f + i * 0.065f;
                var top = 0.12f + i * 0.06f;
                var width = 0.022f - i * 0.005f;
                if (MathF.Abs(side - (0.5f - x)) > width || v < top) continue;
                var fade = Math.Clamp((HORIZON + 0.2f - v) / 0.2f, 0f, 1f) * Math.Clamp((v - top) / 0.05f, 0f, 1f);
                c = Vector3.Lerp(c, i == 1 ? Rgb(UiFactory.CYAN) : violet, 0.6f * fade);
            }
            return c;
        }

        private Vector3 Ball(Vector3 c, float u, float v)
        {
            var dx = u - 0.5f;
            var dy = v - BALL_Y;
            // Its light on the tiles below it first, then the halo, then the ball itself.
            var pool = MathF.Exp(-(dx * dx / 0.02f + MathF.Pow(v - (BALL_Y + ballRadius * 0.9f), 2f) / 0.0016f));
            c += Rgb(UiFactory.TEXT) * (0.35f * pool);
            var r = MathF.Sqrt(dx * dx + dy * dy) / ballRadius;
            if (r > 1f)
            {
                var halo = MathF.Exp(-MathF.Pow((r - 1f) / 0.32f, 2f));
                return c + Rgb(UiFactory.CYAN) * (0.55f * halo);
            }
            // A lit sphere: light from the upper left, a white core and a cyan rim.
            var z = MathF.Sqrt(MathF.Max(0f, 1f - r * r));
            var nx = dx / ballRadius;
            var ny = dy / ballRadius;
            var light = Math.Clamp(-0.45f * nx - 0.55f * ny + 0.75f * z, 0f, 1f);
            var body = Vector3.Lerp(Rgb(UiFactory.CYAN) * 0.55f, Vector3.One, MathF.Sqrt(light));
            return Vector3.Lerp(body, Rgb(UiFactory.CYAN), MathF.Pow(r, 8f) * 0.8f);
        }

        /// <summary>Signed distance to the rounded tile the icon is drawn on: negative inside.</summary>
        private float RoundedBox(float u, float v)
        {
            var half = 0.5f - margin;
            var qx = MathF.Abs(u - 0.5f) - (half - corner);
            var qy = MathF.Abs(v - 0.5f) - (half - corner);
            var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
        }
    }
}
