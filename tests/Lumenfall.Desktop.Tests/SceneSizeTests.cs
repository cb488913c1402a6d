/*
 * Pins three renderer helpers by calling them with plain values. They decide how large the scene
 * is drawn for a screen and a pixel limit, whether a renderer name means software rendering, and
 * which horizontal bands an interface box reaches. Each table row is one case, and no state passes
 * between them.
 */
using Lumenfall.Desktop.Rendering;

namespace Lumenfall.Desktop.Tests;

public class SceneSizeTests
{
    /// <summary>
    /// A limit of 0 leaves the size alone. 1080x1920 is 2,073,600 pixels, so a limit of 1,300,000
    /// shrinks both sides by about 0.79 to 855x1520.
    /// </summary>
    [Theory]
    // screen, limit, expected scene size
    [InlineData(540, 960, 1_300_000, 540, 960)]
    [InlineData(1080, 1920, 0, 1080, 1920)]
    [InlineData(1080, 1920, 1_300_000, 855, 1520)]
    [InlineData(1920, 1080, 1_300_000, 1520, 855)]
    [InlineData(0, 0, 1_300_000, 1, 1)]
    public void SceneTarget_StaysWithinItsPixels_AtTheScreensShape(int w, int h, int limit, int ew, int eh)
    {
        var (sw, sh) = PostEffects.SceneSize(w, h, limit);
        Assert.Equal((ew, eh), (sw, sh));
        if (limit > 0) Assert.True((long)sw * sh <= Math.Max(limit, 1));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void SoftwareRasterizers_AreToldFromGraphicsCards(string renderer, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(renderer));
}

public class InterfaceBandTests
{
    [Theory]
    // box y, box height, screen height, first band, last band (-1: none)
    [InlineData(0, 10, 960, 0, 0)]
    [InlineData(100, 50, 960, 6, 10)]
    [InlineData(950, 100, 960, 63, 63)]
    [InlineData(-50, 20, 960, -1, -1)]
    [InlineData(970, 20, 960, -1, -1)]
    [InlineData(0, 960, 960, 0, 63)]
    [InlineData(0, 5000, 1920, 0, 63)]
    public void ABox_MarksTheBandsItReaches_WithAFewPixelsToSpare(int y, int h, int height, int first, int last)
    {
        // Bit b of the mask stands for band b. A 960 high screen has 64 bands of 15 rows, so rows
        // 100 to 150 set bits 6 to 10.
        var bands = UiRenderer.BandsOf(new PixelRect(10, y, 100, h), height);
        for (var b = 0; b < UiRenderer.BANDS; b++)
            Assert.Equal(first >= 0 && b >= first && b <= last, (bands >> b & 1) != 0);
    }
}
