using Raylib_cs;

namespace Lumenfall.Desktop.Rendering;

/// <summary>A box of whole pixels, top-left origin, as scissor boxes and redrawn regions are.</summary>
internal readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public long Area => (long)Math.Max(0, W) * Math.Max(0, H);

    /// <summary>The pixels <paramref name="r"/> touches, and <paramref name="pad"/> more on each side.</summary>
    public static PixelRect Around(Rectangle r, int pad)
    {
        var x0 = (int)MathF.Floor(r.X) - pad;
        var y0 = (int)MathF.Floor(r.Y) - pad;
        var x1 = (int)MathF.Ceiling(r.X + r.Width) + pad;
        var y1 = (int)MathF.Ceiling(r.Y + r.Height) + pad;
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Overlaps(PixelRect o) => X < o.X + o.W && o.X < X + W && Y < o.Y + o.H && o.Y < Y + H;

    public PixelRect Intersect(PixelRect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(X + W, o.X + o.W);
        var y1 = Math.Min(Y + H, o.Y + o.H);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Union(PixelRect o)
    {
        var x0 = Math.Min(X, o.X);
        var y0 = Math.Min(Y, o.Y);
        var x1 = Math.Max(X + W, o.X + o.W);
        var y1 = Math.Max(Y + H, o.Y + o.H);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
