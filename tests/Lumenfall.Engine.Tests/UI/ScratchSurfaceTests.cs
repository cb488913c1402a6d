/*
 * Checks how much of a scratch card's cover is erased by brush strokes, both when Erase is called
 * directly and when a held pointer drags across the card. Surface builds a card of fixed size,
 * Stroke feeds it a polyline, and Reference works out the expected area independently by dense
 * sampling, so the mask's progress can be compared with geometry. Stroke points are relative to
 * the card's lower left corner, while pointer positions are canvas points turned into screen
 * pixels. The remaining tests cover partly transparent art, progress reports, reset and clear.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.UI;

public class ScratchSurfaceTests
{
    /// <summary>
    /// Card size in canvas units. With a 200 x 250 mask, one texel covers 2 x 2 units, and the 40
    /// unit brush radius spans 20 texels.
    /// </summary>
    private const float W = 400f;
    private const float H = 500f;
    private const float R = 40f;

    private static ScratchSurface Surface(UiFixture ui, float x = 100f, float y = 200f, Texture2D? cover = null)
    {
        var go = ui.World.CreateObject("Card", ui.Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(W, H);
        // Mask size, brush and cover are set before the component is attached, and one frame runs
        // before the surface is handed to the test.
        var s = new ScratchSurface { MaskWidth = 200, MaskHeight = 250, BrushRadius = R, Cover = cover };
        go.AddComponent(s);
        ui.Host.Step();
        return s;
    }

    /// <summary>The area within <see cref="R"/> of the polyline, inside the card and where <paramref name="counts"/> says the cover is, sampled 16 times finer than the mask.</summary>
    private static (double Covered, double Cover) Reference(Vector2[] path, Func<float, float, bool> counts)
    {
        // Samples per texel along each axis. The loops visit 800 x 1000 points, 0.5 units apart
        // and offset by half a step, against 50,000 mask texels.
        const int N = 4;
        double covered = 0, cover = 0;
        for (var j = 0; j < H * N / 2; j++)
            for (var i = 0; i < W * N / 2; i++)
            {
                var p = new Vector2((i + 0.5f) * 2f / N, (j + 0.5f) * 2f / N);
                // Points without cover are left out of both totals, so the fraction is relative to
                // the cover and not to the card.
                if (!counts(p.X, p.Y)) continue;
                cover++;
                for (var k = 0; k < path.Length; k++)
                {
                    var a = path[k];
                    // The last point is paired with itself. That makes a single-point path a disc,
                    // with the zero length handled by t = 0 below instead of a division by zero.
                    var b = path[Math.Min(k + 1, path.Length - 1)];
                    var ab = b - a;
                    // Clamping the projection to the segment gives each stroke round ends of
                    // radius R.
                    var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                    if (Vector2.Distance(p, a + ab * t) > R) continue;
                    covered++;
                    // A sample counts once however many segments reach it, so crossing or repeated
                    // strokes add no area.
                    break;
                }
            }
        return (covered, cover);
    }

    private static void Stroke(ScratchSurface s, Vector2[] path)
    {
        // A single point has no pair for the loop, so it is erased as a segment of zero length.
        if (path.Length == 1) s.Erase(path[0], path[0]);
        for (var k = 0; k + 1 < path.Length; k++) s.Erase(path[k], path[k + 1]);
    }

    /// <summary>
    /// The rows of the last stroke are 80 units apart, exactly the brush's width, so neighbouring
    /// passes meet and the whole card is covered. The edge stroke loses the half of the brush that
    /// falls outside the card.
    /// </summary>
    public static TheoryData<string, float[]> Strokes => new()
    {
        // name, the stroke's points as x, y pairs in canvas units from the card's lower left corner
        { "one straight pass", [60, 250, 340, 250] },
        { "a zigzag that crosses itself", [50, 50, 350, 200, 50, 300, 350, 450, 200, 50] },
        { "along the edge, half outside", [0, 0, 400, 0, 400, 500] },
        { "a pass over the same line twice", [80, 100, 320, 100, 80, 100] },
        { "a dab", [200, 250] },
        { "everywhere", [0, 0, 400, 0, 400, 80, 0, 80, 0, 160, 400, 160, 400, 240, 0, 240, 0, 320, 400, 320, 400, 400, 0, 400, 0, 480, 400, 480] },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void ErasedFraction_OfScriptedStrokes_MatchesTheCoveredAreaWithinOnePercent(string name, float[] xy)
    {
        var ui = new UiFixture();
        var path = Enumerable.Range(0, xy.Length / 2).Select(k => new Vector2(xy[2 * k], xy[2 * k + 1])).ToArray();
        var s = Surface(ui);
        Stroke(s, path);
        var (covered, cover) = Reference(path, (_, _) => true);
        var exact = covered / cover;
        // The tolerance is one percent of the expected value, not one percentage point, so it
        // tightens for small strokes such as the dab.
        Assert.True(Math.Abs(s.Progress - exact) <= 0.01 * exact, $"{name}: erased {s.Progress:F4}, covered {exact:F4}");
        if (path.Length == 2)
        {
            // The one straight pass inside the card: a rectangle with two half discs.
            var len = Vector2.Distance(path[0], path[1]);
            // Here 2 x 40 x 280 + π x 1600 is about 27,427 square units out of 200,000, a fraction
            // of about 0.137. This checks the surface against a formula as well as against the
            // sampling.
            Assert.Equal((2 * R * len + MathF.PI * R * R) / (W * H), s.Progress, 0.01 * exact);
        }
    }

    [Fact]
    public void CoverArt_WithHoles_CountsOnlyItsOpaquePart()
    {
        var ui = new UiFixture();
        // The left half of the art is see-through (below the cut-off), the right half opaque.
        var art = new Texture2D(20, 20);
        for (var y = 0; y < 20; y++)
            for (var x = 0; x < 20; x++) art.SetPixel(x, y, new Color(1f, 0.2f, 0.8f, x < 10 ? 0.2f : 1f));
        var s = Surface(ui, cover: art);
        Assert.Equal(200 * 250 / 2, s.CoverTexels);
        // Pixels holds four bytes per texel with alpha last, so index 3 is the first texel's
        // alpha. It lies in the see-through half and is zero before any stroke.
        Assert.Equal(0, s.Mask!.Pixels![3]);
        var path = new[] { new Vector2(20, 250), new Vector2(380, 250) };
        Stroke(s, path);
        // The stroke crosses both halves, but only x from 200 counts, above and below the fraction
        // line: about 15,900 of 100,000 square units, or 0.16.
        var (covered, cover) = Reference(path, (x, _) => x >= 200f);
        Assert.Equal(covered / cover, s.Progress, 0.01 * covered / cover);
    }

    [Fact]
    public void HeldPointer_ScratchesAlongItsPath_UntilReleased_AndOnlyWhenScratchable()
    {
        var ui = new UiFixture();
        var s = Surface(ui);
        var reported = new List<float>();
        s.OnProgress.AddListener(reported.Add);
        // The twin stands clear of the pointer's path and gets the same route through direct Erase
        // calls. Equal texel counts then show that the per-frame segments join up without gaps or
        // extra area.
        var twin = Surface(ui, x: 560f, y: 1300f);

        // Card points (from the lower left) 100,100 -> 300,100 -> 300,400 in steps, as the mouse moves frame by frame.
        ui.Host.Input.Press(ui.Screen(200f, 300f));
        ui.Host.Step();
        Assert.True(s.IsStroking);
        for (var k = 1; k <= 4; k++)
        {
            ui.Host.Input.MoveTo(ui.Screen(200f + 50f * k, 300f));
            ui.Host.Step();
        }
        for (var k = 1; k <= 6; k++)
        {
            ui.Host.Input.MoveTo(ui.Screen(400f, 300f + 50f * k));
            ui.Host.Step();
        }
        ui.Host.Input.Release();
        ui.Host.Step();
        Assert.False(s.IsStroking);
        Stroke(twin, [new Vector2(100, 100), new Vector2(300, 100), new Vector2(300, 400)]);
        Assert.Equal(twin.ErasedTexels, s.ErasedTexels);
        Assert.True(reported.Count >= 5);
        // Equality with the sorted copy means that reported progress never went down.
        Assert.Equal(reported.Order().ToList(), reported);
        Assert.Equal(s.Progress, reported[^1]);

        // Moving with the button up, a stroke begun beside the card, and a card switched off erase nothing.
        var erased = s.ErasedTexels;
        ui.Host.Input.MoveTo(ui.Screen(150f, 600f));
        ui.Host.Step();
        // The card begins at x 100, so this press at 50 misses it. The move to 450 then enters the
        // card with the button held, which must not start a stroke.
        ui.Host.Input.Press(ui.Screen(50f, 600f));
        ui.Host.Step();
        ui.Host.Input.MoveTo(ui.Screen(450f, 600f));
        ui.Host.Step();
        ui.Host.Input.Release();
        ui.Host.Step();
        s.Scratchable = false;
        ui.Host.Input.Press(ui.Screen(300f, 500f));
        ui.Host.Step();
        ui.Host.Input.MoveTo(ui.Screen(300f, 650f));
        ui.Host.Step();
        ui.Host.Input.Release();
        ui.Host.Step();
        Assert.Equal(erased, s.ErasedTexels);
    }

    [Fact]
    public void Reset_BringsTheWholeCoverBack_AndClear_ErasesWhatIsLeft()
    {
        var ui = new UiFixture();
        var s = Surface(ui);
        var reported = new List<float>();
        s.OnProgress.AddListener(reported.Add);
        Stroke(s, [new Vector2(0, 250), new Vector2(400, 250)]);
        // Taken after the stroke, so the later comparison shows that the reset itself raised the
        // version.
        var version = s.Mask!.Version;
        s.ResetSurface();
        Assert.Equal(0f, s.Progress);
        Assert.True(s.Mask.Version > version);
        // Checks the alpha byte of all 50,000 texels: 255 where the cover is whole, 0 once it is
        // erased.
        Assert.All(Enumerable.Range(0, 200 * 250), i => Assert.Equal(255, s.Mask.Pixels![i * 4 + 3]));

        // Follows the reset, so the entire cover is still there to erase, and the last report must
        // be the full 1.
        s.Clear();
        Assert.Equal(1f, s.Progress);
        Assert.Equal(1f, reported[^1]);
        Assert.All(Enumerable.Range(0, 200 * 250), i => Assert.Equal(0, s.Mask.Pixels![i * 4 + 3]));
    }
}
