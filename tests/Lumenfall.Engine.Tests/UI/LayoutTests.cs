/*
 * Checks the arithmetic of UI layout against worked rectangles: canvas scaling, anchors and
 * pivots, insets, inherited scale and camera projection, plus how rich text is split into coloured
 * runs. Layout tests build a UiFixture, set RectTransform values, run a layout pass and then read
 * the resulting rectangles, since these are only checked after that pass. Canvas rectangles are in
 * canvas units with y upwards from the lower left corner, whatever the pixel size of the screen.
 * The scale factor and rich text tests call their functions directly and need no fixture.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The blend is geometric, not linear. A 1080 x 960 screen against the 1080 x 1920 reference
    /// has ratios 1 and 0.5; match 0 takes the width's 1, match 1 the height's 0.5, and match 0.5
    /// gives the square root of 1 x 0.5, 0.70711, rather than 0.75.
    /// </summary>
    [Theory]
    // screen width, height, match, expected pixels per canvas unit
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70711f)]
    public void ScaleFactor_BlendsWidthAndHeight_ByMatch(int w, int h, float match, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(w, h), new Vector2(1080, 1920), match), 4);

    /// <summary>
    /// In the second row the pivot is the top left corner, placed 20 right of and 30 below the
    /// parent's: the top is at 1920 - 30 = 1890 and the lower edge at 1790. In the fourth the
    /// anchors stretch, so the size delta is added to the parent's size: 1080 - 40 = 1040 wide and
    /// 1920 - 100 = 1820 high.
    /// </summary>
    [Theory]
    // anchor min x/y, anchor max x/y, pivot x/y, anchored x/y, size delta x/y -> canvas rect x, y, w, h (parent 1080 x 1920)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 200f, 100f, 20f, 1790f, 200f, 100f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 100f, 50f, 970f, 10f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -100f, 20f, 50f, 1040f, 1820f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 100f, 0f, 80f, 0f, 1060f, 1080f, 80f)]
    public void AnchorsPivotAndSize_PlaceTheRectangle(float amx, float amy, float axx, float axy, float px, float py,
        float x, float y, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        var ui = new UiFixture();
        var rt = ui.World.CreateObject("Panel", ui.Canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(amx, amy);
        rt.AnchorMax = new Vector2(axx, axy);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(sx, sy);
        ui.Canvas.Layout(1080, 1920);
        Assert.Equal(new Rect(ex, ey, ew, eh), rt.CanvasRect);
        Assert.Equal(new Vector2(ew, eh), rt.Rect.Size);
    }

    [Fact]
    public void Insets_StretchAPanel_AndScaleAppliesAboutThePivotDownTheTree()
    {
        // Half the reference size gives scale 0.5, yet the canvas still measures 1080 x 1920
        // units, so the expected values below are not halved by the screen.
        var ui = new UiFixture(540, 960);
        var panel = ui.World.CreateObject("Panel", ui.Canvas.Transform).AddComponent<RectTransform>();
        panel.Stretch(left: 40, bottom: 100, right: 60, top: 200);
        Assert.Equal(new Vector2(40, 100), panel.OffsetMin);
        // OffsetMax is measured from the upper right anchor, so insets from the right and top come
        // out negative.
        Assert.Equal(new Vector2(-60, -200), panel.OffsetMax);
        var child = ui.World.CreateObject("Child", panel).AddComponent<RectTransform>();
        child.SizeDelta = new Vector2(100, 100);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ui.Canvas.RefreshLayout(force: true);
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        // The with expression overwrites the origin, so only the size counts here: 1080 - 40 - 60
        // = 980 and 1920 - 100 - 200 = 1620. The panel's own scale does not alter Rect.
        Assert.Equal(new Rect(40, 100, 980, 1620), panel.Rect with { X = 40, Y = 100 });
        // The panel's centre stays put; it and its child shrink to half around it.
        Assert.Equal(new Rect(285, 505, 490, 810), panel.CanvasRect);
        // The panel's centre is (40 + 490, 100 + 810) = (530, 910). The child sits there at half
        // size, so it reaches 25 units each way, and that centre maps to its local zero.
        Assert.Equal(new Rect(505, 885, 50, 50), child.CanvasRect);
        Assert.Equal(new Vector2(0, 0), child.CanvasToLocal(new Vector2(530, 910)));
    }

    [Fact]
    public void AddingARectTransform_KeepsTheObjectInItsPlaceInTheTree()
    {
        var ui = new UiFixture();
        var parent = ui.World.CreateObject("Parent", ui.Canvas.Transform);
        var a = ui.World.CreateObject("A", parent.Transform);
        var b = ui.World.CreateObject("B", parent.Transform);
        b.Transform.LocalPosition = new Vector3(5, 6, 0);
        // The new RectTransform takes over the plain transform's slot among the siblings and
        // carries its local position across as the anchored position.
        var rt = b.AddComponent<RectTransform>();
        Assert.Same(rt, parent.Transform.GetChild(1));
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Assert.Same(a.Transform, parent.Transform.GetChild(0));
    }

    [Fact]
    public void WorldPoint_MapsToTheCanvasThroughTheCamera()
    {
        var ui = new UiFixture(540, 960);
        var cam = ui.World.CreateObject("Camera").AddComponent<Camera>();
        ui.Canvas.RefreshLayout(force: true);
        // The expected centre is in canvas units, (540, 960), although the screen's pixel centre
        // is (270, 480).
        var centre = ui.Canvas.WorldToCanvasPoint(cam, new Vector3(0, 0, 10), out var inFront);
        Assert.True(inFront);
        Assert.Equal(540f, centre.X, 2);
        Assert.Equal(960f, centre.Y, 2);
        var up = ui.Canvas.WorldToCanvasPoint(cam, new Vector3(0, 1, 10), out _);
        Assert.True(up.Y > 960f);
        // A point behind the camera is told apart by the flag, not by its coordinates.
        ui.Canvas.WorldToCanvasPoint(cam, new Vector3(0, 0, -10), out inFront);
        Assert.False(inFront);
    }

    /// <summary>
    /// A closing tag returns to the enclosing colour and starts a new run, so the nested row yields
    /// x, y, z and w as four runs. Unknown tags, bad colours and unmatched closing tags stay in the
    /// text as written.
    /// </summary>
    [Theory]
    // source, plain text, run count, colour of the second run (hex, or "" when there is none)
    [InlineData("plain", "plain", 1, "")]
    [InlineData("a<color=#FF0000>b</color>c", "abc", 3, "#FF0000")]
    [InlineData("x<color=#00FF0080>y<color=#0000FF>z</color>w</color>", "xyzw", 4, "#00FF0080")]
    [InlineData("<b>bold</b>", "<b>bold</b>", 1, "")]
    [InlineData("a<color=nope>b", "a<color=nope>b", 1, "")]
    [InlineData("a</color>b", "a</color>b", 1, "")]
    public void RichText_ColourSpans_SplitTheText(string source, string plain, int runs, string second)
    {
        var list = new List<TextRun>();
        Assert.Equal(plain, RichTextParser.Parse(source, list));
        Assert.Equal(runs, list.Count);
        if (second.Length > 0)
        {
            Color.TryParseHex(second, out var c);
            Assert.Equal(c, list[1].Color);
        }
        // The run lengths must add up to the plain text's length, whatever the number of runs.
        var covered = 0;
        foreach (var r in list) covered += r.Length;
        Assert.Equal(plain.Length, covered);
    }
}
