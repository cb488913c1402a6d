using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumenfall.Desktop.Tests.Services;

/// <summary>
/// A display for window tests: the desktop's own when there is one, otherwise a private Xvfb server started for
/// this process. The display name is set in the C library's environment, which is where the window library reads it.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lock gate = new();
    private static Process? server;

#pragma warning disable SYSLIB1054 // a plain import keeps the test project free of unsafe code
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);
#pragma warning restore SYSLIB1054

    /// <summary>Makes sure a display is there; answers why not when none can be had.</summary>
    public static string? Ensure()
    {
        lock (gate)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            try
            {
                server = Process.Start(info);
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                return "Xvfb could not be started: " + ex.Message;
            }
            var number = server?.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(number)) return "Xvfb did not report a display";
            var display = ":" + number.Trim();
            SetEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    server?.Kill();
                }
                catch (InvalidOperationException)
                {
                }
            };
            return null;
        }
    }
}
