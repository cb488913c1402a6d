/*
 * Decodes an image file once into a packed byte array that the pixel queries then read. Load is
 * the way in, since the constructor is private, and it fails the test if the file is absent or
 * undecodable. Count and Mean go through At, while DistinctColours walks the array directly.
 */
using StbImageSharp;

namespace Lumenfall.Testing;

/// <summary>A saved PNG read back into RGB pixels for content checks.</summary>
public sealed class Screenshot
{
    /// <summary>
    /// Row by row from the top, three bytes per pixel with no row padding.
    /// </summary>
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
        Assert.True(File.Exists(path), $"{path} was not written");
        ImageResult image;
        try
        {
            // Forcing three channels drops any alpha, which the stride of 3 elsewhere relies on.
            image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        }
        catch (InvalidOperationException ex)
        {
            throw new Xunit.Sdk.XunitException($"{path} is not a readable image: {ex.Message}");
        }
        return new Screenshot(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // With Width 4, pixel (1, 2) starts at (2 * 4 + 1) * 3 = 27. Keep x below Width, or the
        // index runs into the next row.
        var i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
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

    /// <summary>
    /// The x1 and y1 edges are exclusive; an empty box yields NaN.
    /// </summary>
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
        return (r / n, g / n, b / n);
    }
}
