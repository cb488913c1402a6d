using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class FadingOverlayTests
{
    [Theory]
    // group alpha, the fading group's graphics come last, a group inside it holds the last graphic, start of the overlay (-1: none)
    [InlineData(0.5f, true, false, 1)]
    [InlineData(1f, true, false, -1)]
    [InlineData(0f, true, false, -1)]
    [InlineData(0.5f, false, false, -1)]
    [InlineData(0.5f, true, true, 3)]
    public void FadingTail_TakesTheTopmostGraphicsOfOneFadingGroup(float groupAlpha, bool groupOnTop, bool innerGroup, int start)
    {
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        // 0: a HUD label under the fade; 1, 2: the wash and its circle; 3: a glow in a group of its own inside the fade.
        var hud = host.World.CreateObject("Hud", canvas.Transform);
        hud.AddComponent<Image>();
        var mask = host.World.CreateObject("Mask", canvas.Transform);
        mask.AddComponent<CanvasGroup>().Alpha = groupAlpha;
        mask.AddComponent<Image>();
        host.World.CreateObject("Circle", mask.Transform).AddComponent<Image>();
        if (innerGroup)
        {
            var glow = host.World.CreateObject("Glow", mask.Transform);
            glow.AddComponent<CanvasGroup>();
            glow.AddComponent<Image>();
        }
        if (!groupOnTop) hud.Transform.SetAsLastSibling();
        canvas.Layout(540, 960);
        Assert.Equal(start, UiRenderer.FadingTail(canvas.DrawList, 0));
        if (start >= 0) Assert.All(canvas.DrawList.Skip(start), g => Assert.Equal(groupAlpha, g.GroupAlpha));
    }

    [Fact]
    public void FadingTail_StopsAtTheFirstGraphicThatIsDrawn()
    {
        // A screen-filling image inside the fade hides what is under it; the overlay starts no lower than it.
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var mask = host.World.CreateObject("Mask", canvas.Transform);
        mask.AddComponent<CanvasGroup>().Alpha = 0.3f;
        mask.AddComponent<Image>();
        host.World.CreateObject("Circle", mask.Transform).AddComponent<Image>();
        canvas.Layout(540, 960);
        Assert.Equal(1, UiRenderer.FadingTail(canvas.DrawList, 1));
        Assert.Equal(-1, UiRenderer.FadingTail(canvas.DrawList, 2));
    }
}
