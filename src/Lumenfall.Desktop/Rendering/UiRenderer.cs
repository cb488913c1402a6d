using System.Numerics;
using System.Runtime.CompilerServices;
using Lumenfall.Engine;
using Raylib_cs;
using Color = Lumenfall.Engine.Color;
using Image = Lumenfall.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;
using Texture2D = Raylib_cs.Texture2D;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Draws the canvases over the 3D picture in sorting order: plain rectangles, textured and sliced sprites, vector
/// shapes through a distance-field shader (anti-aliased at any size), raw images of render textures and labels
/// with colour spans, each clipped by the masks above it.
/// </summary>
/// <remarks>
/// The interface is drawn into a layer of its own, with premultiplied colour and coverage in alpha, and only where
/// it changed: each graphic's look is compared with the last frame's, and the regions of those that changed, came
/// or went are cleared and drawn again. The layer goes onto the screen in the pass that composites the 3D picture,
/// at the price of one texture read a pixel; drawing the whole interface every frame touched every pixel it covers
/// with its shape programs (1.1 ms of a 540 x 960 frame on the software renderer, 4 ms at 1080 x 1920).
/// <para>
/// The topmost graphics, when they share a canvas group that is fading, are kept out of the layer: they are drawn
/// once at the group's full alpha into an overlay of their own, and the overlay is laid over the finished picture at
/// the group's alpha (<see cref="PresentOverlay"/>). A fade changes every pixel it covers in every frame, and the
/// screen-wide wash of a theme change redrawn with its circles cost 5 ms a frame at 1080 x 1920. The group then fades
/// as one picture, so where its own graphics overlap they no longer show through each other in between.
/// </para>
/// </remarks>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly GpuCache cache;
    private readonly FontSet fonts;
    private readonly Shader shape;
    private readonly Shader rounded;
    private readonly int locShape, locSize, locRadius, locThickness, locFill;
    private readonly int locRoundSize, locRoundRadius, locRoundFill;
    private readonly Shader shine;
    private readonly int locShineSize, locShineRadius, locShine, locShineColor;
    private Shader? activeShader;
    private readonly List<Canvas> sorted = new(8);
    // The tables are made with room for the busiest screens (the song list, a long level's HUD): one that grows
    // does it in the frame that first needs the room, in the middle of a song as often as not.
    private readonly Dictionary<Text, TextLayout> layouts = new(512, ReferenceEqualityComparer.Instance);
    private readonly List<Text> staleLayouts = new(256);
    private readonly Stack<TextLayout> spareLayouts = new(256);
    private bool shapeMode;
    private bool scissor;
    private float scale;
    private float textScale = 1f;
    private int screenHeight;
    private int frame;
    private int coverCanvas;
    private int coverIndex;
    private int width;
    private RenderTexture2D layer;
    private RenderTexture2D overlay;
    private int overlayCanvas = -1;
    private int overlayStart;
    private int overlayEnd;
    // While true, graphics go straight onto the picture, unclipped: those above a fade.
    private bool direct;

    /// <summary>Plain graphics above a fade (coins in flight, a counter) that are drawn straight onto the picture each frame.</summary>
    public const int MAX_ABOVE_FADE = 16;
    private int overlayLook;
    private bool overlayDrawn;
    private PixelRect overlayBox;
    private float overlayAlpha;
    // While true, graphics are measured and drawn without their group's alpha: the overlay's picture.
    private bool unfaded;
    private readonly Dictionary<Graphic, Drawn> drawn = new(1024, ReferenceEqualityComparer.Instance);
    private readonly List<Graphic> gone = new(128);
    private readonly List<PixelRect> dirty = new(MAX_REGIONS * 4);
    private bool redrawAll;
    private PixelRect region;
    private PixelRect scissorPixels;

    /// <summary>Regions redrawn separately in a frame; more are merged, and a frame that changes most of the screen is redrawn whole.</summary>
    private const int MAX_REGIONS = 4;

    // Blend factors and equations of GL: colour blended as usual, alpha accumulated as coverage.
    private const int GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_FUNC_ADD = 0x8006;

    public UiRenderer(GpuCache cache, FontSet fonts)
    {
        this.cache = cache;
        this.fonts = fonts;
        shape = Raylib.LoadShaderFromMemory(null, ShaderSources.SHAPE_FRAGMENT);
        locShape = Raylib.GetShaderLocation(shape, "uShape");
        locSize = Raylib.GetShaderLocation(shape, "uSize");
        locRadius = Raylib.GetShaderLocation(shape, "uRadius");
        locThickness = Raylib.GetShaderLocation(shape, "uThickness");
        locFill = Raylib.GetShaderLocation(shape, "uFill");
        rounded = Raylib.LoadShaderFromMemory(null, ShaderSources.ROUNDED_FRAGMENT);
        locRoundSize = Raylib.GetShaderLocation(rounded, "uSize");
        locRoundRadius = Raylib.GetShaderLocation(rounded, "uRadius");
        locRoundFill = Raylib.GetShaderLocation(rounded, "uFill");
        shine = Raylib.LoadShaderFromMemory(null, ShaderSources.SHINE_FRAGMENT);
        locShineSize = Raylib.GetShaderLocation(shine, "uSize");
        locShineRadius = Raylib.GetShaderLocation(shine, "uRadius");
        locShine = Raylib.GetShaderLocation(shine, "uShine");
        locShineColor = Raylib.GetShaderLocation(shine, "uShineColor");
        for (var i = 0; i < 64; i++) spareLayouts.Push(new TextLayout());
    }

    public int DrawCalls { get; private set; }

    /// <summary>The interface as the last <see cref="Refresh"/> left it: premultiplied colour, coverage in alpha.</summary>
    public Texture2D Layer => layer.Texture;

    /// <summary>Pixels the last <see cref="Refresh"/> drew again.</summary>
    public long RedrawnPixels { get; private set; }

    /// <summary>
    /// Lays the canvases out for this frame and finds the topmost plain opaque image that fills the screen (a loading
    /// screen, a full-screen menu); true when there is one, so nothing under it, the 3D picture included, need be drawn.
    /// </summary>
    public bool Prepare(RenderRegistry registry, int width, int height)
    {
        if (width != this.width || height != screenHeight || layer.Id == 0)
        {
            if (layer.Id != 0) Raylib.UnloadRenderTexture(layer);
            if (overlay.Id != 0) Raylib.UnloadRenderTexture(overlay);
            layer = Raylib.LoadRenderTexture(width, height);
            // Made with the layer, not with the first fade: a target made in the middle of a song holds up its frame.
            overlay = Raylib.LoadRenderTexture(width, height);
            overlayDrawn = false;
            redrawAll = true;
        }
        this.width = width;
        screenHeight = height;
        sorted.Clear();
        var canvases = registry.Canvases;
        for (var k = 0; k < canvases.Count; k++)
        {
            var c = canvases[k];
            if (!c.IsRootCanvas) continue;
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder) at--;
            sorted.Insert(at, c);
        }
        coverCanvas = 0;
        coverIndex = 0;
        for (var k = 0; k < sorted.Count; k++) sorted[k].Layout(width, height);
        for (var k = sorted.Count - 1; k >= 0; k--)
        {
            var list = sorted[k].DrawList;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (!Covers(list[i], sorted[k].ScaleFactor, width, height)) continue;
                coverCanvas = k;
                coverIndex = i;
                return true;
            }
        }
        return false;
    }

    internal static bool Covers(Graphic g, float canvasScale, int width, int height)
    {
        if (g is not Image { Sprite: null, Type: ImageType.Simple or ImageType.Sliced } || g.TryGetClip(out _) || g.DrawColor.A < 0.999f) return false;
        var r = g.RectTransform.CanvasRect;
        return r.X * canvasScale <= 0.5f && r.Y * canvasScale <= 0.5f && r.XMax * canvasScale >= width - 0.5f && r.YMax * canvasScale >= height - 0.5f;
    }

    /// <summary>True when a graphic drawn this frame shows <paramref name="texture"/> (call after <see cref="Prepare"/>).</summary>
    public bool Shows(Engine.Texture texture)
    {
        for (var k = coverCanvas; k < sorted.Count; k++)
        {
            var list = sorted[k].DrawList;
            for (var i = k == coverCanvas ? coverIndex : 0; i < list.Count; i++)
                if (list[i] is RawImage raw && ReferenceEquals(raw.Texture, texture) && raw.DrawColor.A > 0.001f) return true;
        }
        return false;
    }

    /// <summary>
    /// Brings the layer up to date with the canvases laid out by <see cref="Prepare"/>, from the screen-filling image
    /// up when there is one: the regions of graphics that changed, came or went are drawn again. Call outside any
    /// other target, after the cameras that draw into textures the interface shows.
    /// </summary>
    public void Refresh()
    {
        DrawCalls = 0;
        RedrawnPixels = 0;
        frame++;
        FindOverlay();
        FindChanges();
        if (dirty.Count > 0)
        {
            BeginRedraw(layer);
            for (var d = 0; d < dirty.Count; d++)
            {
                ClearRegion(dirty[d]);
                for (var k = coverCanvas; k < sorted.Count; k++)
                {
                    var canvas = sorted[k];
                    UseCanvas(canvas);
                    var list = canvas.DrawList;
                    for (var i = k == coverCanvas ? coverIndex : 0; i < list.Count; i++)
                        if (drawn.TryGetValue(list[i], out var at) && at.Frame == frame && at.Bounds.Overlaps(region)) DrawGraphic(list[i]);
                }
                FlushRegion();
            }
            EndRedraw();
        }
        RefreshOverlay();
        if (frame % 300 == 0) SweepLayouts();
    }

    /// <summary>Starts drawing into <paramref name="target"/>, the layer or the overlay, a region at a time.</summary>
    private void BeginRedraw(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        // Colour blends as it would onto the picture, premultiplied; alpha gathers how much of the picture is covered.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Clears <paramref name="r"/> and clips what follows to it.</summary>
    private void ClearRegion(PixelRect r)
    {
        region = r;
        RedrawnPixels += r.Area;
        scissor = false;
        SetScissor(false, default);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
    }

    private void FlushRegion()
    {
        SetShapeMode(false);
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    private void EndRedraw()
    {
        Raylib.EndScissorMode();
        scissor = false;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
    }

    /// <summary>Measures and draws in the units of <paramref name="canvas"/>.</summary>
    private void UseCanvas(Canvas canvas)
    {
        scale = canvas.ScaleFactor;
        textScale = canvas.TextScale > 0f ? canvas.TextScale : 1f;
    }

    /// <summary>
    /// The first of the graphics near the end of <paramref name="list"/> (from <paramref name="from"/> on) that share
    /// one canvas group in the middle of a fade, and in <paramref name="end"/> the one after its last; -1 when there is
    /// none. A few unclipped graphics may lie above the fade (<see cref="MAX_ABOVE_FADE"/>): coins fly over a theme's
    /// wash to their counter.
    /// </summary>
    internal static int FadingTail(IReadOnlyList<Graphic> list, int from, out int end)
    {
        end = -1;
        var i = list.Count - 1;
        var above = 0;
        while (i >= from && !Fading(list[i]))
        {
            if (++above > MAX_ABOVE_FADE || list[i].TryGetClip(out _)) return -1;
            i--;
        }
        if (i < from) return -1;
        var group = list[i].Group;
        end = i + 1;
        while (i > from && ReferenceEquals(list[i - 1].Group, group)) i--;
        return i;
    }

    private static bool Fading(Graphic g) => g.Group is not null && g.GroupAlpha > 0.001f && g.GroupAlpha < 0.999f;

    /// <summary>Finds the fading graphics on top of everything, which go to the overlay instead of the layer.</summary>
    private void FindOverlay()
    {
        overlayCanvas = -1;
        for (var k = sorted.Count - 1; k >= coverCanvas; k--)
        {
            var list = sorted[k].DrawList;
            var first = k == coverCanvas ? coverIndex : 0;
            if (list.Count <= first) continue;
            var start = FadingTail(list, first, out var end);
            if (start < 0) return;
            overlayCanvas = k;
            overlayStart = start;
            overlayEnd = end;
            overlayAlpha = list[start].GroupAlpha;
            return;
        }
    }

    /// <summary>Draws the overlay's picture again when a graphic in it changed other than by the fade.</summary>
    private void RefreshOverlay()
    {
        if (overlayCanvas < 0) return;
        var canvas = sorted[overlayCanvas];
        var list = canvas.DrawList;
        UseCanvas(canvas);
        unfaded = true;
        var h = new HashCode();
        var any = false;
        var box = default(PixelRect);
        for (var i = overlayStart; i < overlayEnd; i++)
        {
            if (!Bounds(list[i], out var b)) continue;
            h.Add(Look(list[i], i, ColorOf(list[i])));
            box = any ? box.Union(b) : b;
            any = true;
        }
        overlayBox = any ? box.Intersect(new PixelRect(0, 0, width, screenHeight)) : default;
        var look = h.ToHashCode();
        if (any && (!overlayDrawn || look != overlayLook))
        {
            overlayLook = look;
            overlayDrawn = true;
            BeginRedraw(overlay);
            // Only the box is ever laid over the picture, so only the box need be cleared and drawn.
            ClearRegion(overlayBox);
            for (var i = overlayStart; i < overlayEnd; i++) DrawGraphic(list[i]);
            FlushRegion();
            EndRedraw();
        }
        unfaded = false;
        if (any) return;
        overlayBox = default;
        // Nothing of the fade shows, but what lies above it is still drawn the direct way this frame.
        if (overlayEnd >= list.Count) overlayCanvas = -1;
    }

    /// <summary>Lays the fading graphics on top over the current target, at their group's alpha; nothing when there are none.</summary>
    public void PresentOverlay()
    {
        if (overlayCanvas < 0) return;
        if (overlayBox.Area > 0) LayOver(overlay, overlayBox, (byte)Math.Clamp(overlayAlpha * 255f + 0.5f, 0f, 255f));
        var canvas = sorted[overlayCanvas];
        var list = canvas.DrawList;
        if (overlayEnd >= list.Count) return;
        UseCanvas(canvas);
        direct = true;
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (var i = overlayEnd; i < list.Count; i++)
            if (Bounds(list[i], out _)) DrawGraphic(list[i]);
        FlushRegion();
        direct = false;
    }

    /// <summary>The colour a graphic is drawn in: without its group's fade while the overlay is drawn.</summary>
    private Color ColorOf(Graphic g) => unfaded ? g.Color * g.TransitionTint : g.DrawColor;

    /// <summary>Horizontal bands of the screen, <see cref="BANDS"/> of them from the top, that the interface draws in.</summary>
    public const int BANDS = 64;

    /// <summary>
    /// The bands (bit i for band i from the top) that hold any graphic the last <see cref="Refresh"/> drew: the rest
    /// of the layer is clear, and the composite lays nothing of it over the picture there.
    /// </summary>
    public ulong Bands { get; private set; }

    /// <summary>The bands <paramref name="box"/> reaches into on a screen <paramref name="height"/> high, with a few pixels to spare either way.</summary>
    internal static ulong BandsOf(PixelRect box, int height)
    {
        if (height <= 0 || box.H <= 0) return 0;
        const int SPARE = 4;
        var top = Math.Clamp((long)(box.Y - SPARE) * BANDS / height, 0, BANDS - 1);
        var bottom = Math.Clamp((long)(box.Y + box.H + SPARE - 1) * BANDS / height, 0, BANDS - 1);
        if (box.Y + box.H + SPARE <= 0 || box.Y - SPARE >= height) return 0;
        var count = (int)(bottom - top + 1);
        var run = count >= 64 ? ulong.MaxValue : (1UL << count) - 1;
        return run << (int)top;
    }

    /// <summary>Draws the layer over the current target (when no composite pass takes it along).</summary>
    public void Present() => LayOver(layer, new PixelRect(0, 0, width, screenHeight), 255);

    /// <summary>
    /// Lays <paramref name="box"/> of a premultiplied target over the same pixels of the current one, scaled by
    /// <paramref name="alpha"/> (colour and coverage alike).
    /// </summary>
    private void LayOver(RenderTexture2D target, PixelRect box, byte alpha)
    {
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        // Render targets are stored upside down: the screen's top rows are the target's last ones, read flipped.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(box.X, screenHeight - (box.Y + box.H), box.W, -box.H), new Rectangle(box.X, box.Y, box.W, box.H), Vector2.Zero, 0f, new Raylib_cs.Color(alpha, alpha, alpha, alpha));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
    }

    /// <summary>
    /// Compares each graphic to be drawn with what it was in the last frame, and gathers the regions to draw again:
    /// the old and new boxes of a graphic whose look, box or place in the order changed, and the box of one gone.
    /// </summary>
    private void FindChanges()
    {
        dirty.Clear();
        Bands = 0;
        var order = 0;
        for (var k = coverCanvas; k < sorted.Count; k++)
        {
            var canvas = sorted[k];
            UseCanvas(canvas);
            var list = canvas.DrawList;
            var end = k == overlayCanvas ? overlayStart : list.Count;
            for (var i = k == coverCanvas ? coverIndex : 0; i < end; i++)
            {
                var g = list[i];
                if (!Bounds(g, out var box)) continue;
                Bands |= BandsOf(box, screenHeight);
                var look = Look(g, order++, g.DrawColor);
                if (drawn.TryGetValue(g, out var was))
                {
                    if (was.Look != look || was.Bounds != box)
                    {
                        MarkDirty(was.Bounds);
                        MarkDirty(box);
                    }
                }
                else MarkDirty(box);
                drawn[g] = new Drawn(look, box, frame);
            }
        }
        gone.Clear();
        foreach (var (g, d) in drawn)
            if (d.Frame != frame) gone.Add(g);
        for (var i = 0; i < gone.Count; i++)
        {
            MarkDirty(drawn[gone[i]].Bounds);
            drawn.Remove(gone[i]);
        }
        var whole = new PixelRect(0, 0, width, screenHeight);
        if (redrawAll)
        {
            redrawAll = false;
            dirty.Clear();
            dirty.Add(whole);
            return;
        }
        MergeRegions(whole);
    }

    private void MarkDirty(PixelRect r)
    {
        r = r.Intersect(new PixelRect(0, 0, width, screenHeight));
        if (r.W > 0 && r.H > 0) dirty.Add(r);
    }

    /// <summary>Joins overlapping regions, then the pair whose union wastes least until few are left; most of the screen is redrawn whole.</summary>
    private void MergeRegions(PixelRect whole)
    {
        var merged = true;
        while (merged)
        {
            merged = false;
            for (var a = 0; a < dirty.Count && !merged; a++)
                for (var b = a + 1; b < dirty.Count; b++)
                {
                    if (!dirty[a].Overlaps(dirty[b])) continue;
                    dirty[a] = dirty[a].Union(dirty[b]);
                    dirty.RemoveAt(b);
                    merged = true;
                    break;
                }
        }
        while (dirty.Count > MAX_REGIONS)
        {
            var best = (A: 0, B: 1, Waste: long.MaxValue);
            for (var a = 0; a < dirty.Count; a++)
                for (var b = a + 1; b < dirty.Count; b++)
                {
                    var waste = dirty[a].Union(dirty[b]).Area - dirty[a].Area - dirty[b].Area;
                    if (waste < best.Waste) best = (a, b, waste);
                }
            dirty[best.A] = dirty[best.A].Union(dirty[best.B]);
            dirty.RemoveAt(best.B);
        }
        long area = 0;
        for (var i = 0; i < dirty.Count; i++) area += dirty[i].Area;
        if (area > whole.Area / 2)
        {
            dirty.Clear();
            dirty.Add(whole);
        }
    }

    /// <summary>The pixels a graphic may touch this frame, clipped by its mask; false when it draws nothing.</summary>
    private bool Bounds(Graphic g, out PixelRect box)
    {
        box = default;
        if (ColorOf(g).A <= 0.001f) return false;
        var rect = g.RectTransform.CanvasRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        var clipped = g.TryGetClip(out var clip);
        if (clipped && !clip.Overlaps(rect)) return false;
        var dst = ToScreen(rect);
        if (g is Text text)
        {
            if (text.Value.Length == 0 || !fonts.Loaded) return false;
            // Labels may run past their box (overflow), and glyphs past their advance.
            var layout = Layout(text, dst.Width / scale, dst.Height / scale);
            var size = layout.FontSize * scale;
            var lineHeight = size * text.LineSpacing;
            var total = layout.Lines.Count * lineHeight - (lineHeight - size);
            var widest = 0f;
            for (var i = 0; i < layout.Lines.Count; i++) widest = MathF.Max(widest, layout.Lines[i].Width * scale);
            // Alignment may put lines that overflow the box past either side of it: the box grows by the overflow both ways.
            var overX = MathF.Max(0f, widest - dst.Width);
            var overY = MathF.Max(0f, total - dst.Height);
            var pad = size * 0.5f;
            dst = new Rectangle(dst.X - overX - pad, dst.Y - overY - pad, dst.Width + 2 * (overX + pad), dst.Height + 2 * (overY + pad));
        }
        box = PixelRect.Around(dst, 2);
        if (clipped) box = box.Intersect(PixelRect.Around(ToScreen(clip), 1));
        return box.W > 0 && box.H > 0;
    }

    /// <summary>Everything of a graphic that changes its pixels, and its place in the drawing order, folded into one value.</summary>
    private static int Look(Graphic g, int order, Color color)
    {
        var h = new HashCode();
        h.Add(order);
        h.Add(color);
        h.Add(g.RectTransform.CanvasRect);
        if (g.TryGetClip(out var clip)) h.Add(clip);
        switch (g)
        {
            case Image img:
                h.Add(RuntimeHelpers.GetHashCode(img.Sprite));
                h.Add(img.Sprite?.Texture?.Version ?? 0);
                h.Add(img.Type);
                h.Add(img.FillMethod);
                h.Add(img.FillAmount);
                h.Add(img.FillOrigin);
                h.Add(img.FillClockwise);
                h.Add(img.PreserveAspect);
                break;
            case RawImage raw:
                h.Add(raw.Texture is null ? 0 : RuntimeHelpers.GetHashCode(raw.Texture));
                h.Add(raw.Texture?.Version ?? 0);
                // A camera's picture changes every time it is drawn.
                h.Add(raw.Texture is Engine.RenderTexture rt ? rt.RenderedFrames : 0);
                h.Add(raw.UvRect);
                break;
            case Text text:
                h.Add(string.GetHashCode(text.Value.AsSpan()));
                h.Add(text.Value.Length);
                h.Add(text.FontSize);
                h.Add(text.FontStyle);
                h.Add(text.Alignment);
                h.Add(text.HorizontalOverflow);
                h.Add(text.VerticalOverflow);
                h.Add(text.LineSpacing);
                h.Add(text.RichText);
                h.Add(text.BestFit);
                h.Add(text.MinFontSize);
                break;
        }
        return h.ToHashCode();
    }

    private void DrawGraphic(Graphic g)
    {
        var color = ColorOf(g);
        if (color.A <= 0.001f) return;
        var rect = g.RectTransform.CanvasRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var clipped = g.TryGetClip(out var clip);
        if (clipped && !clip.Overlaps(rect)) return;
        SetScissor(clipped, clip);
        var dst = ToScreen(rect);
        switch (g)
        {
            case Image img:
                DrawImage(img, dst, color);
                if (img.Material is { } m && m.ShaderName == ShaderNames.SHINE) DrawShine(img, m, dst, color);
                break;
            case RawImage raw: DrawRaw(raw, dst, color); break;
            case ScratchSurface scratch: DrawMask(scratch.Mask, dst, color); break;
            case Text text: DrawText(text, dst, color); break;
        }
    }

    private Rectangle ToScreen(Rect r) => new(r.X * scale, screenHeight - r.YMax * scale, r.Width * scale, r.Height * scale);

    private void DrawImage(Image img, Rectangle dst, Color color)
    {
        var sprite = img.Sprite;
        var c = SceneRenderer.ToRl(color);
        if (sprite is null || sprite.IsShape)
        {
            var kind = sprite?.Shape ?? VectorShape.None;
            var fill = FillOf(img);
            if (kind == VectorShape.None && fill.Y == 0f)
            {
                SetShapeMode(false);
                Raylib.DrawRectangleRec(dst, c);
                return;
            }
            if (kind == VectorShape.None && fill.Y < 3f)
            {
                // A straight fill of a plain rectangle is just a shorter rectangle.
                SetShapeMode(false);
                Raylib.DrawRectangleRec(Cut(dst, img), c);
                return;
            }
            var preserved = img.PreserveAspect ? Square(dst) : dst;
            var radius = sprite is null ? 0f
                : img.Type == ImageType.Sliced ? sprite.Border.X * scale
                : sprite.CornerRadius * MathF.Min(preserved.Width, preserved.Height);
            DrawShape(kind, preserved, c, radius, (sprite?.Thickness ?? 0.12f) * MathF.Min(preserved.Width, preserved.Height) * 0.5f, fill);
            return;
        }
        var tex = cache.Get(sprite.Texture);
        var src = new Rectangle(sprite.TextureRect.X, sprite.TextureRect.Y, sprite.TextureRect.Width, sprite.TextureRect.Height);
        SetShapeMode(false);
        if (img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            var b = sprite.Border;
            var info = new NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(tex, info, dst, Vector2.Zero, 0f, c);
            return;
        }
        if (img.Type == ImageType.Filled && img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var cut = Cut(dst, img);
            var fx = cut.Width / dst.Width;
            var fy = cut.Height / dst.Height;
            var s = src;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                s.Width *= fx;
                if (img.FillOrigin == 1) s.X += src.Width - s.Width;
            }
            else
            {
                s.Height *= fy;
                if (img.FillOrigin == 0) s.Y += src.Height - s.Height;
            }
            dst = cut;
            src = s;
        }
        if (img.PreserveAspect) dst = Fit(dst, src.Width / src.Height);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
    }

    /// <summary>The shine of an image whose material asks for one, added over what was just drawn; nothing while the band is off the image.</summary>
    private void DrawShine(Image img, Engine.Material m, Rectangle dst, Color color)
    {
        var place = m.GetFloat(ShaderNames.PERCENT);
        var shineColor = m.GetColor(ShaderNames.SHINE_COLOR);
        if (place <= 0f || place >= 1f || shineColor.A <= 0f) return;
        var sprite = img.Sprite;
        var textured = sprite is { IsShape: false };
        var rect = !textured && img.PreserveAspect ? Square(dst) : dst;
        var radius = sprite is null ? 0f
            : img.Type == ImageType.Sliced ? sprite.Border.X * scale
            : sprite.Shape == VectorShape.Circle ? MathF.Min(rect.Width, rect.Height) * 0.5f
            : sprite.CornerRadius * MathF.Min(rect.Width, rect.Height);
        SetShapeMode(true, shine);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Raylib.SetShaderValue(shine, locShineSize, new Vector2(rect.Width, rect.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shine, locShineRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shine, locShine, new Vector4(place, m.GetFloat(ShaderNames.ANGLE) * MathF.PI / 180f,
            m.GetFloat(ShaderNames.WIDTH) * scale, textured ? 1f : 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shine, locShineColor, shineColor.ToVector4(), ShaderUniformDataType.Vec4);
        var white = Raylib_cs.Color.White;
        white.A = (byte)Math.Clamp(color.A * 255f + 0.5f, 0f, 255f);
        if (textured)
        {
            var r = sprite!.TextureRect;
            Raylib.DrawTexturePro(cache.Get(sprite.Texture), new Rectangle(r.X, r.Y, r.Width, r.Height), rect, Vector2.Zero, 0f, white);
        }
        else
        {
            var w = cache.White;
            Raylib.DrawTexturePro(w, new Rectangle(0, 0, w.Width, w.Height), rect, Vector2.Zero, 0f, white);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawCalls++;
    }

    private static Vector4 FillOf(Image img)
    {
        if (img.Type != ImageType.Filled) return Vector4.Zero;
        var method = img.FillMethod switch
        {
            FillMethod.Horizontal => 1f,
            FillMethod.Vertical => 2f,
            _ => 3f,
        };
        return new Vector4(img.FillAmount, method, img.FillOrigin, img.FillClockwise ? 1f : 0f);
    }

    private static Rectangle Cut(Rectangle dst, Image img)
    {
        var a = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            var w = dst.Width * a;
            return new Rectangle(img.FillOrigin == 1 ? dst.X + dst.Width - w : dst.X, dst.Y, w, dst.Height);
        }
        var h = dst.Height * a;
        // Screen y runs down: a fill from the bottom keeps the lower part.
        return new Rectangle(dst.X, img.FillOrigin == 1 ? dst.Y : dst.Y + dst.Height - h, dst.Width, h);
    }

    private static Rectangle Square(Rectangle r) => Fit(r, 1f);

    private static Rectangle Fit(Rectangle r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void DrawShape(VectorShape kind, Rectangle dst, Raylib_cs.Color c, float radius, float thickness, Vector4 fill)
    {
        var w = cache.White;
        if (kind is VectorShape.RoundedRect or VectorShape.None && fill.Y < 3f)
        {
            SetShapeMode(true, rounded);
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(rounded, locRoundSize, new Vector2(dst.Width, dst.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(rounded, locRoundRadius, radius, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(rounded, locRoundFill, fill, ShaderUniformDataType.Vec4);
            Raylib.DrawTexturePro(w, new Rectangle(0, 0, w.Width, w.Height), dst, Vector2.Zero, 0f, c);
            DrawCalls++;
            return;
        }
        SetShapeMode(true, shape);
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(shape, locShape, (int)kind, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shape, locSize, new Vector2(dst.Width, dst.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shape, locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shape, locThickness, thickness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shape, locFill, fill, ShaderUniformDataType.Vec4);
        Raylib.DrawTexturePro(w, new Rectangle(0, 0, w.Width, w.Height), dst, Vector2.Zero, 0f, c);
        DrawCalls++;
    }

    private void DrawRaw(RawImage raw, Rectangle dst, Color color)
    {
        if (raw.Texture is null) return;
        if (raw.Texture is Engine.RenderTexture { RenderedFrames: 0 }) return;
        SetShapeMode(false);
        var tex = cache.Get(raw.Texture);
        var uv = raw.UvRect;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        // Render targets are stored upside down.
        if (raw.Texture is Engine.RenderTexture) src.Height = -src.Height;
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, SceneRenderer.ToRl(color));
    }

    /// <summary>A scratch card's cover: what is left of it is in the mask's alpha.</summary>
    private void DrawMask(Engine.Texture2D? mask, Rectangle dst, Color color)
    {
        if (mask is null) return;
        SetShapeMode(false);
        var tex = cache.Get(mask);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0f, SceneRenderer.ToRl(color));
    }

    private void DrawText(Text text, Rectangle dst, Color color)
    {
        if (text.Value.Length == 0 || !fonts.Loaded) return;
        SetShapeMode(false);
        var layout = Layout(text, dst.Width / scale, dst.Height / scale);
        var font = fonts.Get(text.FontStyle);
        var size = layout.FontSize * scale;
        var lineHeight = size * text.LineSpacing;
        var total = layout.Lines.Count * lineHeight - (lineHeight - size);
        var row = (int)text.Alignment / 3;
        var col = (int)text.Alignment % 3;
        var y = row == 0 ? dst.Y : row == 1 ? dst.Y + (dst.Height - total) * 0.5f : dst.Y + dst.Height - total;
        var plain = layout.Plain;
        for (var li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            if (text.VerticalOverflow == VerticalWrapMode.Truncate && y + size > dst.Y + dst.Height + 0.5f && li > 0) break;
            var width = line.Width * scale;
            var x = col == 0 ? dst.X : col == 1 ? dst.X + (dst.Width - width) * 0.5f : dst.X + dst.Width - width;
            var run = 0;
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                while (run < layout.Runs.Count - 1 && i >= layout.Runs[run].Start + layout.Runs[run].Length) run++;
                var ch = plain[i];
                var glyphColor = layout.Runs.Count > 0 && layout.Runs[run].HasColor ? layout.Runs[run].Color.WithAlpha(layout.Runs[run].Color.A * color.A) : color;
                if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(y)), size, SceneRenderer.ToRl(glyphColor));
                x += fonts.Advance(font, ch, size);
            }
            y += lineHeight;
        }
    }

    /// <summary>Line breaks of a label, worked out again only when its text, size or box changes.</summary>
    private TextLayout Layout(Text text, float boxWidth, float boxHeight)
    {
        if (!layouts.TryGetValue(text, out var layout))
        {
            // Labels come and go in a run (a combo, a bonus): their layouts come from those made at the start.
            layout = spareLayouts.Count > 0 ? spareLayouts.Pop() : new TextLayout();
            layout.Source = null;
            layouts[text] = layout;
        }
        layout.LastFrame = frame;
        if (ReferenceEquals(layout.Source, text.Value) && layout.BoxWidth == boxWidth && layout.BoxHeight == boxHeight
            && layout.RequestedSize == text.FontSize * textScale && layout.Style == text.FontStyle && layout.Wrap == text.HorizontalOverflow
            && layout.BestFit == text.BestFit && layout.Rich == text.RichText)
            return layout;
        layout.Source = text.Value;
        layout.BoxWidth = boxWidth;
        layout.BoxHeight = boxHeight;
        layout.RequestedSize = text.FontSize * textScale;
        layout.Style = text.FontStyle;
        layout.Wrap = text.HorizontalOverflow;
        layout.BestFit = text.BestFit;
        layout.Rich = text.RichText;
        if (text.RichText) layout.Plain = RichTextParser.Parse(text.Value, layout.Runs);
        else
        {
            layout.Plain = text.Value;
            layout.Runs.Clear();
            layout.Runs.Add(new TextRun(0, text.Value.Length, Color.White, false));
        }
        var font = fonts.Get(text.FontStyle);
        var size = layout.RequestedSize;
        while (true)
        {
            Break(layout, font, size, text.HorizontalOverflow == HorizontalWrapMode.Wrap ? boxWidth : float.MaxValue);
            var height = layout.Lines.Count * size * text.LineSpacing;
            var widest = 0f;
            foreach (var l in layout.Lines) widest = MathF.Max(widest, l.Width);
            if (!text.BestFit || size <= text.MinFontSize || (height <= boxHeight + 0.5f && widest <= boxWidth + 0.5f)) break;
            size = MathF.Max(text.MinFontSize, size - 2f);
        }
        layout.FontSize = size;
        return layout;
    }

    private void Break(TextLayout layout, Font font, float size, float maxWidth) =>
        BreakLines(layout.Plain, new FontAdvance(fonts, font, size), maxWidth, layout.Lines);

    /// <summary>How far one character moves the pen.</summary>
    internal interface IAdvance
    {
        float Of(char ch);
    }

    private readonly struct FontAdvance(FontSet fonts, Font font, float size) : IAdvance
    {
        public float Of(char ch) => fonts.Advance(font, ch, size);
    }

    /// <summary>
    /// Splits <paramref name="s"/> into lines no wider than <paramref name="maxWidth"/>, at the last space that fits,
    /// or inside a word that alone is wider; a line always takes at least one character.
    /// </summary>
    internal static void BreakLines<T>(string s, T advance, float maxWidth, List<TextLine> lines) where T : struct, IAdvance
    {
        lines.Clear();
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (ch == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            var adv = advance.Of(ch);
            // The overflow is checked before this character counts as a space: a space that itself overflows ends the
            // line there; counted first, it made the next line start past the character being read.
            if (lineWidth + adv > maxWidth && i > lineStart)
            {
                if (ch == ' ')
                {
                    // The space that overflows ends the line and is not carried to the next.
                    lines.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                    lineStart = i + 1;
                    lineWidth = 0f;
                    lastSpace = -1;
                    continue;
                }
                if (lastSpace > lineStart)
                {
                    lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    lineWidth = 0f;
                    for (var k = lineStart; k < i; k++) lineWidth += advance.Of(s[k]);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                    lineStart = i;
                    lineWidth = 0f;
                }
                lastSpace = -1;
            }
            if (ch == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            lineWidth += adv;
        }
        lines.Add(new TextLine(lineStart, s.Length - lineStart, lineWidth));
    }

    private void SweepLayouts()
    {
        staleLayouts.Clear();
        foreach (var (t, l) in layouts)
            if (t.IsDestroyed || frame - l.LastFrame > 600) staleLayouts.Add(t);
        foreach (var t in staleLayouts)
        {
            spareLayouts.Push(layouts[t]);
            layouts.Remove(t);
        }
    }

    private void SetShapeMode(bool on, Shader? program = null)
    {
        if (on == shapeMode && (!on || activeShader?.Id == program?.Id)) return;
        if (on) Raylib.BeginShaderMode(program!.Value);
        else Raylib.EndShaderMode();
        shapeMode = on;
        activeShader = on ? program : null;
    }

    /// <summary>Clips drawing to the region being redrawn, and within it to <paramref name="clip"/> when <paramref name="on"/>.</summary>
    private void SetScissor(bool on, Rect clip)
    {
        // Straight onto the picture only unclipped graphics are drawn, and the picture's own area bounds them.
        if (direct) return;
        var r = on ? region.Intersect(PixelRect.Around(ToScreen(clip), 0)) : region;
        if (scissor && r == scissorPixels) return;
        scissor = true;
        scissorPixels = r;
        Raylib.BeginScissorMode(r.X, r.Y, Math.Max(0, r.W), Math.Max(0, r.H));
        DrawCalls++;
    }

    public void Dispose()
    {
        if (layer.Id != 0) Raylib.UnloadRenderTexture(layer);
        if (overlay.Id != 0) Raylib.UnloadRenderTexture(overlay);
        Raylib.UnloadShader(shape);
        Raylib.UnloadShader(rounded);
        Raylib.UnloadShader(shine);
    }

    internal readonly record struct TextLine(int Start, int Length, float Width);

    private readonly record struct Drawn(int Look, PixelRect Bounds, int Frame);

    private sealed class TextLayout
    {
        public string? Source;
        public string Plain = "";
        public float BoxWidth, BoxHeight, RequestedSize, FontSize;
        public Engine.FontStyle Style;
        public HorizontalWrapMode Wrap;
        public bool BestFit, Rich;
        public int LastFrame;
        // Room for the labels a run shows (a combo, a bonus, a few lines of a notice): a layout taken from the
        // spares in the middle of a run must not grow its lists for its first text.
        public readonly List<TextLine> Lines = new(8);
        public readonly List<TextRun> Runs = new(8);
    }
}
