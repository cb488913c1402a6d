/*
 * Loads a regular and a bold face into glyph atlases and measures text from the same glyph data.
 * Callers pick a face with Get, then pass it to Advance or MeasureWidth; Measure does both steps
 * for layout code. Construction uploads textures, so the window's graphics context must already
 * exist, and Dispose must run while it still does.
 */
using System.Numerics;
using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// The interface's typefaces, rasterised once at a large size with mipmaps so small labels stay smooth and large
/// ones sharp. Also the engine's font metrics, so layout code measures with the font that draws.
/// </summary>
internal sealed unsafe class FontSet : IFontMetrics, IDisposable
{
    public const int BASE_SIZE = 96;
    private readonly Font regular;
    private readonly Font bold;

    public FontSet(string fontFolder)
    {
        var codepoints = Codepoints();
        regular = Load(Path.Combine(fontFolder, "DejaVuSans.ttf"), codepoints);
        bold = Load(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"), codepoints);
    }

    public bool Loaded => regular.Texture.Id != 0;

    /// <summary>
    /// Bold falls back to the regular face when it has no texture.
    /// </summary>
    public Font Get(Engine.FontStyle style) => style == Engine.FontStyle.Bold && bold.Texture.Id != 0 ? bold : regular;

    private static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Engine.Log.Error($"font file missing: {path}");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, BASE_SIZE, codepoints, codepoints.Length);
        var tex = font.Texture;
        // Mipmaps come before the filter, since trilinear filtering blends between levels. The
        // call updates the level count in the local copy, so the struct is written back to the
        // font.
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Only these characters get a glyph in the atlas; text in a new script needs its range added
    /// here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        for (var c = 0x391; c <= 0x3C9; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2665, 0x266A, 0x00D7]);
        return list.ToArray();
    }

    /// <summary>Horizontal advance of one character at <paramref name="size"/> pixels.</summary>
    public float Advance(Font font, int codepoint, float size)
    {
        var i = Raylib.GetGlyphIndex(font, codepoint);
        var scale = size / font.BaseSize;
        var g = font.Glyphs[i];
        // A glyph with no advance of its own uses its atlas rectangle's width. At size 24 with
        // base size 96 the scale is 0.25, so an advance of 56 becomes 14.
        return (g.AdvanceX == 0 ? font.Recs[i].Width : g.AdvanceX) * scale;
    }

    public float MeasureWidth(Font font, ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += Advance(font, ch, size);
        return w;
    }

    /// <summary>
    /// Height is the font size whatever the text, so the result describes a single line; empty text
    /// has width 0.
    /// </summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, Engine.FontStyle style) =>
        new(MeasureWidth(Get(style), text, fontSize), fontSize);

    public void Dispose()
    {
        if (regular.Texture.Id != 0) Raylib.UnloadFont(regular);
        if (bold.Texture.Id != 0) Raylib.UnloadFont(bold);
    }
}
