using Lumenfall.Desktop.Rendering;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class FadingOverlayTests
{
    [Theory]
    // group alpha, the fading group's graphics come last, a group inside it holds the last graphic, plain graphics
    // above the fade, start and end of the overlay (-1: none)
    [InlineData(0.5f, true, false, 0, 1, 3)]
    [InlineData(1f, true, false, 0, -1, -1)]
    [InlineData(0f, true, false, 0, -1, -1)]
    [InlineData(0.5f, false, false, 0, 0, 2)]
    [InlineData(0.5f, true, true, 0, 3, 4)]
    [InlineData(0.5f, true, false, 3, 1, 3)]
    [InlineData(0.5f, true, false, UiRenderer.MAX_ABOVE_FADE + 1, -1, -1)]
    public void FadingTail_TakesTheTopmostGraphicsOfOneFadingGroup(float groupAlpha, bool groupOnTop, bool innerGroup, int above, int start, int end)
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
        // Coins in flight to their counter, over the wash.
        for (var i = 0; i < above; i++) host.World.CreateObject("Coin", canvas.Transform).AddComponent<Image>();
        canvas.Layout(540, 960);
        Assert.Equal(start, UiRenderer.FadingTail(canvas.DrawList, 0, out var found));
        if (start < 0) return;
        Assert.Equal(end, found);
        Assert.All(canvas.DrawList.Take(end).Skip(start), g => Assert.Equal(groupAlpha, g.GroupAlpha));
        Assert.All(canvas.DrawList.Skip(end), g => Assert.Equal(1f, g.GroupAlpha));
    }

    [Fact]
    public void FadingTail_StopsAtTheFirstGraphicThatIsDrawn_AndLeavesClippedGraphicsAboveItInTheLayer()
    {
        // A screen-filling image inside the fade hides what is under it; the overlay starts no lower than it.
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var mask = host.World.CreateObject("Mask", canvas.Transform);
        mask.AddComponent<CanvasGroup>().Alpha = 0.3f;
        mask.AddComponent<Image>();
        host.World.CreateObject("Circle", mask.Transform).AddComponent<Image>();
        canvas.Layout(540, 960);
        Assert.Equal(1, UiRenderer.FadingTail(canvas.DrawList, 1, out _));
        Assert.Equal(-1, UiRenderer.FadingTail(canvas.DrawList, 2, out _));
        // Drawn straight onto the picture a graphic is not clipped: a masked one above the fade keeps it in the layer.
        var list = host.World.CreateObject("List", canvas.Transform);
        list.AddComponent<Image>();
        list.AddComponent<RectMask>();
        host.World.CreateObject("Row", list.Transform).AddComponent<Image>();
        canvas.Layout(540, 960);
        Assert.Equal(-1, UiRenderer.FadingTail(canvas.DrawList, 0, out _));
    }
}
