using System.Runtime.InteropServices;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Input;

/// <summary>
/// Counts presses of the primary button on the X display from the input extension's raw events, on a display
/// connection of its own. A touchpad tap sends the press and the release in the same batch of window events, and
/// the window library, which compares the button's state from one frame to the next, sees no change and no click;
/// these counts are how the input source finds such taps. Only presses made while the pointer is over the game's
/// window (the rectangle the input source names, in screen pixels) count. On a display without the extension (or
/// not X at all) it does not open.
/// </summary>
internal sealed unsafe class X11TapWatcher : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int PRIMARY_BUTTON = 1;

    private readonly nint display;
    private readonly int opcode;
    private readonly nint root;
    private readonly byte* eventBuffer = (byte*)NativeMemory.AllocZeroed(192);
    private bool disposed;

    private X11TapWatcher(nint display, int opcode, nint root)
    {
        this.display = display;
        this.opcode = opcode;
        this.root = root;
    }

    /// <summary>Presses of the primary button over the window since the watcher opened.</summary>
    public long Presses { get; private set; }

    /// <summary>Where the last counted press was, in pixels from the window's top left.</summary>
    public System.Numerics.Vector2 LastPress { get; private set; }

    /// <summary>The last raw event of the primary button was a release (or there was none).</summary>
    public bool Released { get; private set; } = true;

    /// <summary>Watches the display the window is on; null (with a log line) where raw button events cannot be had.</summary>
    public static X11TapWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            int opcode, firstEvent, firstError;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0)
            {
                XCloseDisplay(display);
                Log.Info("the display has no input extension; a touchpad tap that is faster than a frame is not seen as a click");
                return null;
            }
            // From 2.1 on, raw events come during grabs too: the press grabs the pointer for the game's window, and
            // under 2.0 the release would never reach this connection.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = stackalloc byte[4];
            mask[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            mask[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
            var eventMask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLen = 4, Mask = mask };
            var root = XDefaultRootWindow(display);
            XISelectEvents(display, root, &eventMask, 1);
            XFlush(display);
            Log.Info("watching the display's raw button presses for touchpad taps");
            return new X11TapWatcher(display, opcode, root);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"raw button events are not available ({ex.Message}); a touchpad tap that is faster than a frame is not seen as a click");
            return null;
        }
    }

    /// <summary>Reads the raw events that arrived since the last call; a press counts when the pointer is inside <paramref name="window"/> (screen pixels).</summary>
    public void Pump(Rect window)
    {
        if (disposed) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (XGenericEventCookie*)eventBuffer;
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XI_RAW_BUTTON_PRESS or XI_RAW_BUTTON_RELEASE)) continue;
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail != PRIMARY_BUTTON) continue;
                if (cookie->EvType == XI_RAW_BUTTON_RELEASE)
                {
                    Released = true;
                    continue;
                }
                if (!PointerIn(window, out var at)) continue;
                LastPress = at;
                Presses++;
                Released = false;
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    private bool PointerIn(Rect window, out System.Numerics.Vector2 at)
    {
        nint r, child;
        int x, y, wx, wy;
        uint buttons;
        at = default;
        if (XQueryPointer(display, root, &r, &child, &x, &y, &wx, &wy, &buttons) == 0) return false;
        at = new System.Numerics.Vector2(x - window.X, y - window.Y);
        return x >= window.X && y >= window.Y && x < window.X + window.Width && y < window.Y + window.Height;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XCloseDisplay(display);
        NativeMemory.Free(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XPending(nint display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, byte* e);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(nint display, nint window, nint* root, nint* child, int* rootX, int* rootY, int* x, int* y, uint* mask);
    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
