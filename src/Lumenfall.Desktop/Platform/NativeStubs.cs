using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lumenfall.Desktop.Platform;

/// <summary>
/// The runtime makes the stub of a native call the first time it is called, and the stub's making allocates. Some
/// calls come first in the middle of a run (the first particle drawn, the first window event the tap watcher reads),
/// so every stub the window may call is made ahead, off the main thread, once the start screen is up.
/// </summary>
internal static class NativeStubs
{
    public static Task PrelinkInBackground() => Task.Run(static () =>
    {
        Prelink(typeof(Rlgl));
        Prelink(typeof(Raylib));
        foreach (var type in typeof(NativeStubs).Assembly.GetTypes()) Prelink(type);
    });

    private static void Prelink(Type type)
    {
        const BindingFlags ALL = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(ALL))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try
            {
                Marshal.Prelink(m);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                // A library this machine lacks (no X11 under another display server): the call is never made.
            }
        }
    }
}
