using System.Numerics;

namespace Lumenfall.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>Measures text for layout; the backend registers one with the font it draws with.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height in canvas units of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, FontStyle style);
}

/// <summary>
/// A label. With <see cref="RichText"/> on, spans such as <c>&lt;color=#FF0000&gt;red&lt;/color&gt;</c> colour parts of it.
/// Sizes are in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";

    public Text() => RaycastTarget = false;

    /// <summary>What the label says.</summary>
    public string Value
    {
        get => value;
        set => this.value = value ?? "";
    }

    public float FontSize { get; set; } = 40f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;
    public bool RichText { get; set; } = true;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    /// <summary>Width of the text on one line at its font size, from the registered font metrics or an estimate.</summary>
    public float PreferredWidth
    {
        get
        {
            var plain = RichText ? RichTextParser.Strip(value) : value;
            if (World is { } w && w.Services.TryGet<IFontMetrics>(out var metrics)) return metrics.Measure(plain, FontSize, FontStyle).X;
            return plain.Length * FontSize * 0.55f;
        }
    }
}
