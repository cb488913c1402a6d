using System.Numerics;
using Lumenfall.Engine;
using Raylib_cs;

namespace Lumenfall.Desktop.Rendering;

/// <summary>Draws the controls the immediate-mode interface asked for in the last pass, over everything else.</summary>
internal sealed class GuiRenderer(FontSet fonts)
{
    private const float ROUNDNESS = 0.18f;
    private const int SEGMENTS = 8;

    public int DrawCalls { get; private set; }

    public void Draw(ImmediateGui gui, int offsetX)
    {
        DrawCalls = 0;
        var commands = gui.Commands;
        if (commands.Count == 0) return;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var r = new Rectangle(c.Rect.X + offsetX, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            var style = c.Style;
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    Raylib.DrawRectangleRounded(r, ROUNDNESS, SEGMENTS, SceneRenderer.ToRl(style.Fill));
                    break;
                case GuiCommandKind.Label:
                    Text(c.Text, r, style, 0f);
                    break;
                case GuiCommandKind.Button:
                    Raylib.DrawRectangleRounded(r, ROUNDNESS, SEGMENTS, SceneRenderer.ToRl(c.Hot ? style.HotFill : style.Fill));
                    Raylib.DrawRectangleRoundedLinesEx(r, ROUNDNESS, SEGMENTS, 3f, SceneRenderer.ToRl(style.Edge));
                    Text(c.Text, r, style, 0f);
                    break;
                case GuiCommandKind.TextField:
                    Raylib.DrawRectangleRounded(r, ROUNDNESS, SEGMENTS, SceneRenderer.ToRl(c.Hot ? style.HotFill : style.Fill));
                    Raylib.DrawRectangleRoundedLinesEx(r, ROUNDNESS, SEGMENTS, c.Hot ? 3f : 1.5f, SceneRenderer.ToRl(style.Edge));
                    var end = Text(c.Text, r, style, 12f);
                    // The caret blinks twice a second while the field has the keyboard.
                    if (c.Hot && (int)(Raylib.GetTime() * 2) % 2 == 0)
                        Raylib.DrawRectangle((int)end + 2, (int)(r.Y + r.Height * 0.2f), 2, (int)(r.Height * 0.6f), SceneRenderer.ToRl(style.TextColor));
                    break;
            }
            DrawCalls++;
        }
        // A screenshot reads the screen before the frame ends: what is still batched would be missing from it.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the text in the rectangle as the style aligns it; returns where the text ends on the x axis.</summary>
    private float Text(string text, Rectangle r, GuiStyle style, float padding)
    {
        var font = fonts.Get(style.FontStyle);
        var size = style.FontSize;
        var width = fonts.MeasureWidth(font, text, size);
        var x = style.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X + padding,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Width - padding - width,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        var y = r.Y + (r.Height - size) * 0.5f;
        if (text.Length > 0) Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, SceneRenderer.ToRl(style.TextColor));
        return x + width;
    }
}
