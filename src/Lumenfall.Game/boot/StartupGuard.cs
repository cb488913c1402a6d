using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Notices;

namespace Lumenfall.Game.Boot;

/// <summary>
/// Watches start-up, from the boot scene's first build to the first level being ready. An exception that
/// escapes a component in that time leaves start-up stuck wherever it was, so instead of a black window the
/// player gets the failure on screen with where its crash report went, and a way out.
/// </summary>
public sealed class StartupGuard
{
    private readonly World world;
    private readonly Func<Exception, string?>? writeReport;
    private readonly NoticeBoard board;

    private StartupGuard(World world, NoticeBoard board, Func<Exception, string?>? writeReport)
    {
        this.world = world;
        this.board = board;
        this.writeReport = writeReport;
        world.Failed += OnFailed;
        world.FrameEnded += OnFrameEnded;
    }

    /// <summary>True until the first level is ready or start-up has failed.</summary>
    public bool Watching { get; private set; } = true;

    /// <summary>The failure that stopped start-up, or null.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Where the crash report was written, when one was.</summary>
    public string? ReportPath { get; private set; }

    public static StartupGuard Install(World world, NoticeBoard board, Func<Exception, string?>? writeReport)
    {
        var guard = new StartupGuard(world, board, writeReport);
        world.Services.Set(guard);
        return guard;
    }

    private void OnFrameEnded(World w)
    {
        if (BaseGameController.theCtrl is GameControllerForRuntime { ready: true }) Stop();
    }

    /// <summary>Reports a failure that happened outside any component, such as setting up the world.</summary>
    public void Fail(Exception ex, string where) => OnFailed(ex, where);

    private void OnFailed(Exception ex, string where)
    {
        if (!Watching) return;
        Stop();
        Failure = ex;
        try
        {
            ReportPath = writeReport?.Invoke(ex);
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            Log.Error("The crash report could not be written: " + inner.Message);
        }
        Log.Error($"Start-up stopped: {where} threw {ex.GetType().Name}: {ex.Message}" + (ReportPath is null ? "" : $"; crash report in {ReportPath}"));
        board.ShowFailure(Message(ex, ReportPath));
    }

    /// <summary>What the player reads: what broke in plain words, and where the report is for a bug report.</summary>
    public static string Message(Exception ex, string? reportPath)
    {
        var what = ex.Message.Length > 160 ? ex.Message[..160] + "..." : ex.Message;
        var report = reportPath is null ? "The details are in the log." : "A crash report was saved as " + reportPath + ".";
        return "Something went wrong while the game was starting (" + what + "). " + report + " Please send it with a bug report.";
    }

    private void Stop()
    {
        if (!Watching) return;
        Watching = false;
        world.Failed -= OnFailed;
        world.FrameEnded -= OnFrameEnded;
    }
}
