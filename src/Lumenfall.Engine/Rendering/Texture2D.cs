using System.Buffers.Binary;

namespace Lumenfall.Engine;

/// <summary>
/// An image: either RGBA pixels that code writes (32 bits a pixel, rows from the top), or the bytes of an encoded
/// PNG that the backend decodes when it first draws it.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int width;
    private readonly int height;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    private Texture2D(byte[] encoded, int width, int height)
    {
        Encoded = encoded;
        this.width = width;
        this.height = height;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>RGBA bytes, row by row from the top; null for an encoded image.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The PNG bytes of an image loaded from a file; null for pixel textures.</summary>
    public byte[]? Encoded { get; }

    /// <summary>Wraps PNG bytes, reading the size from the header; null (and a log line) when they are not a PNG.</summary>
    public static Texture2D? FromPng(byte[] data, string name = "")
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(signature) || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            Log.Error($"texture '{name}' is not a PNG image");
            return null;
        }
        var w = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20, 4));
        if (w <= 0 || h <= 0)
        {
            Log.Error($"texture '{name}' has no pixels");
            return null;
        }
        return new Texture2D(data, w, h) { Name = name };
    }

    public Color GetPixel(int x, int y)
    {
        if (Pixels is null) return Color.Clear;
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels is null) return;
        var i = Index(x, y);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Publishes pixel changes to the backend.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y) => (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
