/*
 * Checks when the renderer may treat an interface image as hiding the whole screen. The test
 * builds a canvas with one stretched panel in a headless world, lays it out at 540x960 and asks
 * UiRenderer.Covers. Each row after the first two spoils one condition: size, image alpha, group
 * alpha or sprite shape.
 */
using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class ScreenCoverTests
{
    [Theory]
    // inset in canvas units, image alpha, group alpha, rounded sprite, fills the screen so the 3D picture may be skipped
    [InlineData(0f, 1f, 1f, false, true)]
    [InlineData(-20f, 1f, 1f, false, true)]
    [InlineData(10f, 1f, 1f, false, false)]
    [InlineData(0f, 0.9f, 1f, false, false)]
    [InlineData(0f, 1f, 0.5f, false, false)]
    [InlineData(0f, 1f, 1f, true, false)]
    public void ScreenCover_OnlyAPlainOpaqueImageOverTheWholeScreen_HidesWhatIsUnderIt(float inset, float alpha, float groupAlpha, bool rounded, bool covers)
    {
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var panel = host.World.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<CanvasGroup>().Alpha = groupAlpha;
        var image = panel.AddComponent<Image>();
        image.Color = Color.Black.WithAlpha(alpha);
        if (rounded) image.Sprite = Sprite.FromShape(VectorShape.RoundedRect, 0.1f);
        ((RectTransform)panel.Transform).Stretch(inset, inset, inset, inset);
        canvas.Layout(540, 960);
        Assert.Equal(covers, UiRenderer.Covers(image, canvas.ScaleFactor, 540, 960));
    }
}
