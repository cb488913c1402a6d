using System.Runtime.InteropServices;

namespace Lumenfall.Desktop.Rendering;

/// <summary>
/// Hands the commands drawn so far to the rasterizer without waiting for them. The software rasterizer starts on a
/// target's work only when it is flushed, so flushing before a stretch of work on the main thread lets its threads
/// draw the pixels meanwhile instead of afterwards.
/// </summary>
internal static partial class GlFlush
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();

    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Flush();
    }
}
