/*
 * Turns a saved picture into a managed RGB array so that tests can ask about its content. Load is
 * the way in, since the constructor is private; At reads one pixel, and Count and Mean go through
 * it for a box. Boxes include x0 and y0 but exclude x1 and y1.
 */
using Raylib_cs;

namespace Lumenfall.Desktop.Tests;

/// <summary>A saved PNG read back into RGB pixels for content checks.</summary>
internal sealed unsafe class Screenshot
{
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0, $"{path} is not a readable image");
        var colors = Raylib.LoadImageColors(img);
        // Three bytes per pixel, row by row from the top; alpha is dropped.
        var data = new byte[img.Width * img.Height * 3];
        for (var i = 0; i < img.Width * img.Height; i++)
        {
            data[i * 3] = colors[i].R;
            data[i * 3 + 1] = colors[i].G;
            data[i * 3 + 2] = colors[i].B;
        }
        // The pixels are copied by now, so both native buffers can be released and the result
        // needs no disposal.
        var shot = new Screenshot(img.Width, img.Height, data);
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return shot;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // x must stay below Width, or the index runs into the next row. At width 540, pixel (2, 1)
        // starts at byte 1626.
        var i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the three channels into one integer, so two pixels count as one colour when all
        // three match.
        for (var i = 0; i < rgb.Length; i += 3) set.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels in the box (screen pixels, top left origin) that satisfy <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (test(r, g, b)) n++;
            }
        return n;
    }

    public (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var c = At(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        // The box must hold at least one pixel: with n at 0 the division gives NaN.
        return (r / n, g / n, b / n);
    }
}
