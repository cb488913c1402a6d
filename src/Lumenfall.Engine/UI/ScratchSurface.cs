using System.Numerics;

namespace Lumenfall.Engine;

/// <summary>
/// A cover the player scratches off with the held pointer. The cover lives in a mask texture laid over the
/// element's rectangle (its colour from <see cref="Cover"/>, its alpha what is left of it); a round brush of
/// <see cref="BrushRadius"/> erases it along the pointer's path from the press to the release, and the erased
/// fraction of the cover is reported through <see cref="OnProgress"/> while the player scratches.
/// </summary>
/// <remarks>
/// A texel counts as erased when its centre comes within the brush radius of the path, so the erased fraction of
/// a stroke is the covered area to within the texel size along its edge. Texels whose cover alpha is below
/// <see cref="CutOff"/> are holes in the cover's art: they are not drawn and do not count. The brush's outer
/// rim fades the cover over <see cref="Feather"/> without counting it, so the edge of a stroke is soft on screen.
/// Nothing is allocated while scratching: the mask and its bookkeeping are made by <see cref="ResetSurface"/>.
/// </remarks>
public sealed class ScratchSurface : Graphic, IPointerDownHandler
{
    // The mask and its bookkeeping belong to this surface alone: a copy makes its own (see OnCloned).
    [NonCloned] private byte[] erased = [];
    [NonCloned] private byte[] baseAlpha = [];
    [NonCloned] private Texture2D? mask;
    [NonCloned] private readonly UIEvent<float> onProgress = new();
    [NonCloned] private int coverable;
    [NonCloned] private int erasedCount;
    [NonCloned] private bool stroking;
    [NonCloned] private Vector2 last;

    /// <summary>Texels of the mask across and up; the mask is stretched over the rectangle.</summary>
    public int MaskWidth { get; set; } = 256;

    /// <inheritdoc cref="MaskWidth"/>
    public int MaskHeight { get; set; } = 256;

    /// <summary>The art of the cover, sampled over the mask when it is reset; none is a plain cover of <see cref="Graphic.Color"/>.</summary>
    public Texture2D? Cover { get; set; }

    /// <summary>Radius of the brush in canvas units.</summary>
    public float BrushRadius { get; set; } = 48f;

    /// <summary>Width of the brush's soft rim in canvas units: faded on screen, not counted as erased.</summary>
    public float Feather { get; set; } = 6f;

    /// <summary>Cover texels with less alpha than this are not part of the cover.</summary>
    public float CutOff { get; set; } = 0.33f;

    /// <summary>The pointer scratches only while this is set; a stroke under way stops when it is cleared.</summary>
    public bool Scratchable
    {
        get => scratchable;
        set
        {
            scratchable = value;
            if (!value) stroking = false;
        }
    }

    private bool scratchable = true;

    /// <summary>What the backend draws: the cover's colour, and in the alpha what is left of it. Null before the first reset.</summary>
    public Texture2D? Mask => mask;

    /// <summary>The erased fraction of the cover, 0 to 1.</summary>
    public float Progress => coverable == 0 ? 0f : (float)erasedCount / coverable;

    /// <summary>Texels that belong to the cover, and of them those erased.</summary>
    public int CoverTexels => coverable;

    /// <inheritdoc cref="CoverTexels"/>
    public int ErasedTexels => erasedCount;

    /// <summary>True from the press on the surface until the pointer is let go.</summary>
    public bool IsStroking => stroking;

    /// <summary>Called with <see cref="Progress"/> whenever a stroke (or <see cref="Clear"/>) erases more of the cover.</summary>
    public UIEvent<float> OnProgress => onProgress;

    protected internal override void Awake()
    {
        base.Awake();
        if (mask is null) ResetSurface();
    }

    protected internal override void OnCloned(Component source) => ResetSurface();

    /// <summary>A whole new cover: the mask is refilled from <see cref="Cover"/> and nothing is erased.</summary>
    public void ResetSurface()
    {
        var w = Math.Max(1, MaskWidth);
        var h = Math.Max(1, MaskHeight);
        if (mask is null || mask.Width != w || mask.Height != h || erased.Length != w * h)
        {
            mask = new Texture2D(w, h) { Name = GameObject.Name + " scratch mask" };
            erased = new byte[w * h];
            baseAlpha = new byte[w * h];
        }
        var px = mask.Pixels!;
        var cut = (byte)Math.Clamp(MathF.Round(CutOff * 255f), 0f, 255f);
        coverable = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = y * w + x;
                var c = Cover is { Pixels: not null } art ? art.GetPixel(x * art.Width / w, y * art.Height / h) : Color.White;
                var a = Cover is null ? (byte)255 : (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f);
                var counts = a >= cut && a > 0;
                px[i * 4] = ToByte(c.R);
                px[i * 4 + 1] = ToByte(c.G);
                px[i * 4 + 2] = ToByte(c.B);
                px[i * 4 + 3] = counts ? a : (byte)0;
                baseAlpha[i] = counts ? a : (byte)0;
                erased[i] = 0;
                if (counts) coverable++;
            }
        erasedCount = 0;
        stroking = false;
        mask.Apply();
    }

    /// <summary>Erases what is left of the cover at once (the player asked to reveal without scratching).</summary>
    public void Clear()
    {
        if (mask is null) ResetSurface();
        var px = mask!.Pixels!;
        for (var i = 0; i < erased.Length; i++)
        {
            px[i * 4 + 3] = 0;
            if (baseAlpha[i] == 0 || erased[i] != 0) continue;
            erased[i] = 1;
            erasedCount++;
        }
        stroking = false;
        mask.Apply();
        onProgress.Invoke(Progress);
    }

    /// <summary>
    /// Runs the brush along a straight line between two points of the rectangle, in canvas units from its lower
    /// left corner; a line of no length is a single dab. Parts outside the rectangle erase nothing.
    /// </summary>
    public void Erase(Vector2 from, Vector2 to)
    {
        if (mask is null) ResetSurface();
        var size = RectTransform.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var w = mask!.Width;
        var h = mask.Height;
        var r = MathF.Max(0f, BrushRadius);
        var outer = r + MathF.Max(0f, Feather);
        var sx = size.X / w;
        var sy = size.Y / h;
        var x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(from.X, to.X) - outer) / sx));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling((MathF.Max(from.X, to.X) + outer) / sx));
        // Texel rows run from the top of the texture; the rectangle's y runs up.
        var y0 = Math.Max(0, h - (int)MathF.Ceiling((MathF.Max(from.Y, to.Y) + outer) / sy));
        var y1 = Math.Min(h - 1, h - (int)MathF.Floor((MathF.Min(from.Y, to.Y) - outer) / sy));
        if (x0 > x1 || y0 > y1) return;
        var px = mask.Pixels!;
        var before = erasedCount;
        var dirty = false;
        var seg = to - from;
        var len2 = seg.LengthSquared();
        var r2 = r * r;
        var outer2 = outer * outer;
        for (var ty = y0; ty <= y1; ty++)
        {
            var cy = (h - ty - 0.5f) * sy;
            for (var tx = x0; tx <= x1; tx++)
            {
                var i = ty * w + tx;
                if (baseAlpha[i] == 0 || erased[i] != 0) continue;
                var p = new Vector2((tx + 0.5f) * sx, cy);
                var t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - from, seg) / len2, 0f, 1f) : 0f;
                var d2 = Vector2.DistanceSquared(p, from + seg * t);
                if (d2 > outer2) continue;
                if (d2 <= r2)
                {
                    erased[i] = 1;
                    erasedCount++;
                    px[i * 4 + 3] = 0;
                    dirty = true;
                    continue;
                }
                var keep = (MathF.Sqrt(d2) - r) / (outer - r);
                var a = (byte)MathF.Round(baseAlpha[i] * keep);
                if (a >= px[i * 4 + 3]) continue;
                px[i * 4 + 3] = a;
                dirty = true;
            }
        }
        if (dirty) mask.Apply();
        if (erasedCount != before) onProgress.Invoke(Progress);
    }

    /// <summary>A point of the screen (as input reports it) in canvas units from the rectangle's lower left corner.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = OwnerCanvas ?? GameObject.GetComponentInParent<Canvas>();
        if (canvas is null) return screen;
        // Through the element's own frame, so a scaled card (popping in) is scratched where it shows.
        var rt = RectTransform;
        return rt.CanvasToLocal(canvas.ScreenToCanvas(screen)) - rt.Rect.Min;
    }

    /// <inheritdoc/>
    public void OnPointerDown(PointerEventData e)
    {
        if (!scratchable || !IsActiveAndEnabled) return;
        stroking = true;
        last = ScreenToLocal(e.Position);
        Erase(last, last);
    }

    protected internal override void Update()
    {
        if (!stroking) return;
        var input = Input;
        if (!input.PointerHeld || !scratchable)
        {
            stroking = false;
            return;
        }
        var p = ScreenToLocal(input.PointerPosition);
        if (p == last) return;
        Erase(last, p);
        last = p;
    }

    protected internal override void OnDisable() => stroking = false;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
