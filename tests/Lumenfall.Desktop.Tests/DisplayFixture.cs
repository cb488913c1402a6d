using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Lumenfall.Desktop.Tests;

/// <summary>
/// A display and a sound server for the window tests: the desktop session's when there is one, otherwise an Xvfb
/// on a free display and a PulseAudio with a null sink on a private socket, both stopped (by their process ids) when
/// the tests end. It also carries the window tests' progress to the runner's output.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly IMessageSink progress;
    private readonly Process? xvfb;
    private readonly Process? pulse;
    private string? previousDisplay;
    private bool displaySet;

    public DisplayFixture(IMessageSink progress)
    {
        this.progress = progress;
        GameBinary = Path.Combine(AppContext.BaseDirectory, "Lumenfall");
        Root = Path.Combine(Path.GetTempPath(), $"lumenfall-tests-{Environment.ProcessId}");
        Directory.CreateDirectory(Root);
        Display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (Display.Length == 0 || !Run("xdpyinfo", "", Display).Ok) (xvfb, Display) = StartXvfb();
        // Without a desktop session the sound server is this run's own too, on a socket of its own: a shared one
        // would go away with whichever run started it, under the games of the others.
        if (xvfb is not null || !Run("pactl", "info", Display).Ok)
        {
            // A server that does not answer leaves the games on the silent device, which they handle.
            pulse = StartSoundServer("run", out var server, mustAnswer: false);
            PulseServer = server;
        }
        Report($"display {Display}, sound server {PulseServer ?? "of the desktop session"}", "window tests");
    }

    /// <summary>
    /// Says what a window test is doing while it does it. These tests run real games for minutes, and the runner
    /// shows a test only when it has ended; its diagnostic messages (turned on in xunit.runner.json) reach the
    /// output of the plain test command as they are sent.
    /// </summary>
    public void Report(string what, [CallerMemberName] string test = "") => progress.OnMessage(new DiagnosticMessage(test + ": " + what));

    /// <summary>A null-sink sound server on a socket of its own (a further one for a test that takes it away under a game).</summary>
    public Process StartSoundServer(string name, out string server, bool mustAnswer = true)
    {
        var runtime = Path.Combine(Root, "pulse-" + name);
        Directory.CreateDirectory(runtime);
        var socket = Path.Combine(runtime, "native");
        var p = Start("pulseaudio", $"--daemonize=no --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=null\" --load=\"module-native-protocol-unix socket={socket}\"",
            new Dictionary<string, string> { ["PULSE_RUNTIME_PATH"] = runtime, ["PULSE_STATE_PATH"] = runtime });
        server = "unix:" + socket;
        var address = server;
        if (!WaitFor(() => Run("pactl", "info", Display, address).Ok, TimeSpan.FromSeconds(mustAnswer ? 20 : 10)) && mustAnswer)
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException($"the sound server {address} never answered");
        }
        return p;
    }

    /// <summary>The sound server the games are sent to; null for the session's own.</summary>
    public string? PulseServer { get; }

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

    /// <summary>Starts the game (this build's, or <paramref name="binary"/>) in <paramref name="folder"/>, with a private data and log folder under it.</summary>
    public Process StartGame(string folder, string arguments, IDictionary<string, string>? environment = null, string? binary = null)
    {
        var psi = new ProcessStartInfo(binary ?? GameBinary, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // Whatever the game leaves in its current folder shows up in the test's own.
            WorkingDirectory = folder,
        };
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["LP_NUM_THREADS"] = "4";
        if (PulseServer is not null) psi.Environment["PULSE_SERVER"] = PulseServer;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        psi.Environment.Remove("LUMENFALL_DATA_DIR");
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public static (bool Ok, string Output) Run(string file, string args, string display, string? pulseServer = null)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = display;
            if (pulseServer is not null) psi.Environment["PULSE_SERVER"] = pulseServer;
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

    private static Process Start(string file, string args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        var p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// An Xvfb of this run's own. Another run on the machine may take the same free number a moment earlier; our
    /// server then leaves at once, and the next number is tried rather than sharing a display that goes away with the
    /// other run.
    /// </summary>
    private static (Process Server, string Display) StartXvfb()
    {
        var from = 140;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var n = FreeDisplay(from);
            var display = $":{n}";
            // Without -noreset the server resets whenever its last client leaves and refuses the next one meanwhile.
            var server = Start("Xvfb", $"{display} -screen 0 1280x2000x24 -nolisten tcp -noreset");
            WaitFor(() => server.HasExited || (File.Exists($"/tmp/.X11-unix/X{n}") && Run("xdpyinfo", "", display).Ok), TimeSpan.FromSeconds(10));
            if (!server.HasExited) server.WaitForExit(300);
            if (!server.HasExited && Run("xdpyinfo", "", display).Ok) return (server, display);
            if (!server.HasExited) server.Kill();
            server.Dispose();
            from = n + 1;
        }
        throw new InvalidOperationException("Xvfb did not come up on any free display");
    }

    private static int FreeDisplay(int from)
    {
        for (var n = from; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        throw new InvalidOperationException("no free X display number");
    }

    /// <summary>
    /// Points windows opened in this test process at the display, until the tests of the display are over: the
    /// window library reads the C library's environment, so that is where it is set, and the value it had comes back
    /// when the display goes.
    /// </summary>
    public void UseInThisProcess()
    {
        if (displaySet) return;
        previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        setenv("DISPLAY", Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        displaySet = true;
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
        if (displaySet)
        {
            if (string.IsNullOrEmpty(previousDisplay)) unsetenv("DISPLAY");
            else setenv("DISPLAY", previousDisplay, 1);
            Environment.SetEnvironmentVariable("DISPLAY", previousDisplay);
        }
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

#pragma warning disable SYSLIB1054 // a plain import keeps the test project free of unsafe code
    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);
#pragma warning restore SYSLIB1054

    /// <summary>Sends SIGTERM to one process.</summary>
    public static void Terminate(Process p) => kill(p.Id, 15);

    /// <summary>The lines a started game prints, on both of its streams, as they come.</summary>
    public static ConcurrentQueue<string> Collect(Process p)
    {
        var lines = new ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return lines;
    }

    /// <summary>Ends a helper process however the test leaves.</summary>
    public sealed class Stopper(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
        }
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
}
