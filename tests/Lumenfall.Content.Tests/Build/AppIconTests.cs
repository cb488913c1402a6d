using Lumenfall.Content.Build;

namespace Lumenfall.Content.Tests.Build;

public sealed class AppIconTests
{
    [Theory]
    // size: the smallest and largest the theme asks for and the two sizes where the detail changes
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(512)]
    public void AppIcon_AtEachSize_ShowsTheBallAboveTheLitLaneOnARoundedDarkTile(int size)
    {
        var px = AppIcon.Pixels(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            var i = ((int)(v * (size - 1)) * size + (int)(u * (size - 1))) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }

        // The corners are cut round; the sky inside is opaque night blue.
        Assert.Equal(0, At(0f, 0f).A);
        Assert.Equal(0, At(1f, 1f).A);
        var sky = At(0.5f, 0.12f);
        Assert.Equal(255, sky.A);
        Assert.True(sky.R + sky.G + sky.B < 120, $"sky {sky}");

        // The ball's lit side is near white, below the middle where the lane runs.
        var ball = At(0.47f, 0.62f);
        Assert.True(ball.R > 200 && ball.G > 220 && ball.B > 220, $"ball {ball}");

        // A near tile, left of the ball, glows in one of the neon colours: one channel high, one well below it.
        var tile = At(0.2f, 0.95f);
        var high = Math.Max(tile.R, Math.Max(tile.G, tile.B));
        var low = Math.Min(tile.R, Math.Min(tile.G, tile.B));
        Assert.True(high > 110 && high - low > 80, $"tile {tile}");
    }

    [Fact]
    public void ThemeFolder_GetsOnePngOfEachSize_AndASizeOutOfRangeIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("lumenfall-icons").FullName;
        try
        {
            var written = AppIcon.WriteTheme(dir, [64, 16, 64]);
            Assert.Equal([AppIcon.ThemePath(dir, 16), AppIcon.ThemePath(dir, 64)], written);
            Assert.EndsWith(Path.Combine("16x16", "apps", "lumenfall.png"), written[0]);
            foreach (var (path, size) in written.Zip([16, 64]))
            {
                var png = File.ReadAllBytes(path);
                // The PNG header's width and height, big-endian after the signature and the IHDR chunk's length and type.
                Assert.Equal((size, size), (BigEndian(png, 16), BigEndian(png, 20)));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Pixels(AppIcon.MIN_SIZE - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIcon.Pixels(AppIcon.MAX_SIZE + 1));
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
