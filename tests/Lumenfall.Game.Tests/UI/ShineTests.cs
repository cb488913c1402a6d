/*
 * Checks how ImageShineMaterialAnimation gives an image a material copy of its own and writes its
 * values into it, and how ShineSweep moves the shine by changing Percent. Each test builds its
 * objects in a HeadlessHost and steps it, because the copy and the values take effect when frames
 * run. The image needs its material before that first frame; without one, the component only logs
 * warnings.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Tests.UI;

/// <summary>The moving shine of interface images: a material of each image's own, driven from the component's values.</summary>
public class ShineTests
{
    [Fact]
    public void Shine_TwoImagesSharingAMaterial_EachDrivesACopyOfItsOwnEveryFrame()
    {
        var host = new HeadlessHost();
        var shared = new Material("Shine") { ShaderName = ShaderNames.SHINE };
        var shines = new List<ImageShineMaterialAnimation>();
        var images = new List<Image>();
        for (var i = 0; i < 2; i++)
        {
            var go = host.World.CreateObject("Button" + i);
            var image = go.AddComponent<Image>();
            image.Material = shared;
            images.Add(image);
            shines.Add(go.AddComponent<ImageShineMaterialAnimation>());
        }
        // The first frame replaces the shared material on both images with separate copies that
        // keep the shader.
        host.Step();
        Assert.NotSame(shared, images[0].Material);
        Assert.NotSame(images[0].Material, images[1].Material);
        Assert.Equal(ShaderNames.SHINE, images[0].Material!.ShaderName);

        shines[0].Percent = 0.25f;
        shines[0].Angle = 45f;
        shines[0].Width = 12f;
        shines[0].ShineColor = new Color(1f, 0.5f, 0f, 0.8f);
        host.Step();
        var m = images[0].Material!;
        Assert.Equal((0.25f, 45f, 12f), (m.GetFloat(ShaderNames.PERCENT), m.GetFloat(ShaderNames.ANGLE), m.GetFloat(ShaderNames.WIDTH)));
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.8f), m.GetColor(ShaderNames.SHINE_COLOR));
        // The second image still has 1 although the first was set to 0.25, and the shared material
        // has no such property at all: nothing was written to it.
        Assert.Equal(1f, images[1].Material!.GetFloat(ShaderNames.PERCENT));
        Assert.False(shared.HasProperty(ShaderNames.PERCENT));
    }

    [Fact]
    public void Shine_ImageWithoutAMaterial_LogsTheWarningAndKeepsItsLook()
    {
        var host = new HeadlessHost();
        // Capturing has to begin before the component exists, or its warnings could be missed.
        using var log = Log.Capture();
        var go = host.World.CreateObject("Plain");
        var image = go.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        var shine = go.AddComponent<ImageShineMaterialAnimation>();
        host.Step(2);
        Assert.True(log.Contains(ImageShineMaterialAnimation.NO_GRAPHIC_MATERIAL, LogLevel.Warning));
        Assert.True(log.Contains(ImageShineMaterialAnimation.MISSING_MATERIALS, LogLevel.Warning));
        // No material is made up for the image: it stays null, there is nothing to drive, and the
        // image keeps its colour.
        Assert.Null(image.Material);
        Assert.Null(shine.DrivenMaterial);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), image.Color);
    }

    [Fact]
    public void Sweep_OverTwoPeriods_CrossesTheImageThenRestsPastItsEdge()
    {
        // At 0.1 seconds a frame the 30 frames below cover 3 seconds: one second of crossing, one
        // second of rest with Percent at 1, and then another crossing.
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.1f });
        var go = host.World.CreateObject("Button");
        go.AddComponent<Image>().Material = new Material("Shine") { ShaderName = ShaderNames.SHINE };
        var shine = go.AddComponent<ImageShineMaterialAnimation>();
        var sweep = go.AddComponent<ShineSweep>();
        sweep.SweepTime = 1f;
        sweep.Period = 2f;
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            seen.Add(shine.Percent);
        }
        // Values in the middle show that the band really travels over the image; a jump from 0 to
        // 1 would leave this range empty.
        Assert.Contains(seen, p => p is > 0.3f and < 0.7f);
        Assert.Contains(seen, p => p == 1f);
        // Two periods: the band comes round again.
        Assert.True(seen.Count(p => p < 0.15f) >= 2);
    }
}
