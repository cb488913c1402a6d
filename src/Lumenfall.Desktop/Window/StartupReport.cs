using System.Diagnostics;
using Lumenfall.Engine;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Desktop.Window;

/// <summary>
/// How long a start takes: from the process's start to the first drawn frame of the start screen, with the moment
/// the window was open, printed and logged once.
/// </summary>
internal sealed class StartupReport
{
    private readonly DateTime processStart = ProcessStart();
    private double windowMs = -1;
    private bool done;

    public void WindowOpen() => windowMs = SinceStart();

    /// <summary>True once the start screen has been drawn.</summary>
    public bool Done => done;

    /// <summary>Call after each drawn frame.</summary>
    public void Frame()
    {
        if (done || InternalStartPlayUIPanel.Instance is not { IsDestroyed: false, GameObject.ActiveInHierarchy: true }) return;
        done = true;
        var line = $"start-up: the start screen was first drawn {SinceStart():0} ms after the process started (the window was open at {windowMs:0} ms)";
        Log.Info(line);
    }

    private double SinceStart() => (DateTime.Now - processStart).TotalMilliseconds;

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
}
