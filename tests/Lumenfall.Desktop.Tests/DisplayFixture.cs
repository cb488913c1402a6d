using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumenfall.Desktop.Tests;

/// <summary>
/// A display and a sound server for the window tests: the ones already running when there are, otherwise an Xvfb
/// on a free display and a PulseAudio with a null sink, both stopped (by their process ids) when the tests end.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;
    private readonly Process? pulse;

    public DisplayFixture()
    {
        Display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (Display.Length == 0 || !Run("xdpyinfo", "", Display).Ok)
        {
            var n = FreeDisplay();
            Display = $":{n}";
            xvfb = Start("Xvfb", $"{Display} -screen 0 1280x2000x24 -nolisten tcp");
            if (!WaitFor(() => File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(10)))
                throw new InvalidOperationException($"Xvfb did not come up on {Display}");
        }
        if (!Run("pactl", "info", Display).Ok)
        {
            pulse = Start("pulseaudio", "--daemonize=no --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=null\" --load=\"module-native-protocol-unix\"");
            WaitFor(() => Run("pactl", "info", Display).Ok, TimeSpan.FromSeconds(10));
        }
        GameBinary = Path.Combine(AppContext.BaseDirectory, "Lumenfall");
        Root = Path.Combine(Path.GetTempPath(), $"lumenfall-tests-{Environment.ProcessId}");
        Directory.CreateDirectory(Root);
    }

    public string Display { get; }
    public string GameBinary { get; }

    /// <summary>A folder for this test run; each test takes a subfolder.</summary>
    public string Root { get; }

    public bool HasXdotool => Run("xdotool", "version", Display).Ok;

    public string NewFolder(string name)
    {
        var path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Starts the game with a private data and log folder.</summary>
    public Process StartGame(string folder, string arguments, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(GameBinary, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["LP_NUM_THREADS"] = "4";
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        psi.Environment.Remove("LUMENFALL_DATA_DIR");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public static (bool Ok, string Output) Run(string file, string args, string display)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(15_000))
            {
                p.Kill();
                return (false, output);
            }
            return (p.ExitCode == 0, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (false, $"{file} is not installed");
        }
    }

    private static Process Start(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static int FreeDisplay()
    {
        for (var n = 140; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number");
    }

    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    public void Dispose()
    {
        foreach (var p in new[] { pulse, xvfb })
        {
            if (p is null) continue;
            try
            {
                if (!p.HasExited)
                {
                    kill(p.Id, 15);
                    if (!p.WaitForExit(5000)) p.Kill();
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Sends SIGTERM to one process.</summary>
    public static void Terminate(Process p) => kill(p.Id, 15);
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
}
