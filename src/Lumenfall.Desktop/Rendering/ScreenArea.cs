using Raylib_cs;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// The part of the window the game is drawn in. The game is laid out for a portrait screen, so a window wider than
/// 9:16 (a landscape monitor in fullscreen, a window dragged wide) shows it as a centred 9:16 column between black
/// bars; a narrower one is used whole.
/// </summary>
internal readonly record struct ScreenArea(int X, int Width, int Height, int WindowWidth)
{
    public static ScreenArea Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if ((long)windowWidth * 16 <= (long)windowHeight * 9) return new ScreenArea(0, windowWidth, windowHeight, windowWidth);
        var width = Math.Max(1, (int)MathF.Round(windowHeight * 9f / 16f));
        return new ScreenArea((windowWidth - width) / 2, width, windowHeight, windowWidth);
    }

    public bool Pillarboxed => Width < WindowWidth;

    /// <summary>Points 2D drawing and the viewport at this area: (0, 0) is its top-left corner.</summary>
    public void Apply() => Set(X, Width, Height);

    /// <summary>Paints the bars beside the area black, then gives the whole window back to drawing.</summary>
    public void FinishBars()
    {
        if (!Pillarboxed) return;
        Set(0, WindowWidth, Height);
        Raylib.DrawRectangle(0, 0, X, Height, Color.Black);
        Raylib.DrawRectangle(X + Width, 0, WindowWidth - X - Width, Height, Color.Black);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Set(int x, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
