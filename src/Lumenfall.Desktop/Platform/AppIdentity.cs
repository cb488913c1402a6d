using System.Runtime.InteropServices;
using Lumenfall.Content.Build;
using Lumenfall.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Lumenfall.Desktop.Platform;

/// <summary>
/// How the desktop knows the game: the application id its menu entry is filed under, the window's X11 class that
/// entry claims, the window's icon and the version line.
/// </summary>
internal static partial class AppIdentity
{
    /// <summary>The application id: the menu entry is ID.desktop, its icon is ID in the icon theme, the window's X11 instance name is ID.</summary>
    public const string ID = AppIcon.NAME;

    /// <summary>
    /// The window's X11 class, which the menu entry names as StartupWMClass so the desktop groups the window under
    /// the entry. raylib gives the window library no class hint, so the class is the window title.
    /// </summary>
    public const string WM_CLASS = Window.GameHost.TITLE;

    /// <summary>The window icon's sizes: a taskbar or a window switcher picks the nearest.</summary>
    public static readonly IReadOnlyList<int> WINDOW_ICON_SIZES = [16, 32, 48, 64, 128];

    /// <summary>The X11 instance name the window library reads when it makes the window; a player's own value stays.</summary>
    private const string INSTANCE_VARIABLE = "RESOURCE_NAME";

    public static string VersionText() => $"Lumenfall {DeviceInfo.FromProcess().AppVersion}, content version {ContentBuilder.CONTENT_VERSION}";

    /// <summary>
    /// Makes the window that <paramref name="open"/> opens carry the instance name ID. The window library reads it
    /// from the C library's environment, not .NET's, and only while the window is made, so it is set for that moment
    /// and taken away again: the game's own child processes have no use for it.
    /// </summary>
    public static void WithInstanceName(Action open)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(INSTANCE_VARIABLE)))
        {
            open();
            return;
        }
        _ = setenv(INSTANCE_VARIABLE, ID, 1);
        try
        {
            open();
        }
        finally
        {
            _ = unsetenv(INSTANCE_VARIABLE);
        }
    }

    /// <summary>The window icon's pixels at each of its sizes, drawn by the content tools' icon art (about 50 ms).</summary>
    public static byte[][] DrawWindowIcons() => WINDOW_ICON_SIZES.Select(AppIcon.Pixels).ToArray();

    /// <summary>Gives the open window the icons of <see cref="DrawWindowIcons"/>.</summary>
    public static unsafe void SetWindowIcon(byte[][] pixels)
    {
        var handles = new GCHandle[pixels.Length];
        var images = stackalloc Image[pixels.Length];
        try
        {
            for (var i = 0; i < pixels.Length; i++)
            {
                handles[i] = GCHandle.Alloc(pixels[i], GCHandleType.Pinned);
                var n = WINDOW_ICON_SIZES[i];
                images[i] = new Image { Data = (void*)handles[i].AddrOfPinnedObject(), Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            // The window library copies the pixels into the window's property before it returns.
            Raylib.SetWindowIcons(images, pixels.Length);
        }
        finally
        {
            foreach (var h in handles)
                if (h.IsAllocated) h.Free();
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
