using System.CommandLine;
using System.Diagnostics;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Notifications;
using Raylib_cs;

namespace Lumenfall.Desktop;

/// <summary>
/// The command-line options of the local services: <c>--analytics-tail</c> prints every analytics, attribution
/// and app-analytics line as it is written; <c>--notification ID</c> says which reminder opened the game.
/// </summary>
internal sealed record ServiceOptions
{
    public static readonly Option<bool> AnalyticsTailOption = new("--analytics-tail")
    {
        Description = "Print every analytics event, user property and attribution event as a JSON line as it happens",
    };

    public static readonly Option<int?> NotificationOption = CreateNotificationOption();

    /// <summary>What this process's command line asked for.</summary>
    public static ServiceOptions Current { get; set; } = new();

    public bool AnalyticsTail { get; init; }
    public int? NotificationId { get; init; }

    public static void AddTo(RootCommand root)
    {
        root.Options.Add(AnalyticsTailOption);
        root.Options.Add(NotificationOption);
    }

    public static ServiceOptions From(ParseResult result) => new()
    {
        AnalyticsTail = result.GetValue(AnalyticsTailOption),
        NotificationId = result.GetValue(NotificationOption),
    };

    /// <summary>
    /// Makes these the process's options: whenever the game installs its local services, they get these options,
    /// the desktop's notification service, and the window's focus at the start of every frame (reminders are
    /// scheduled while the window is in the background).
    /// </summary>
    public static void Activate(ServiceOptions options)
    {
        Current = options;
        LocalServices.Installed += services =>
        {
            Current.Apply(services);
            services.World.FrameStarted += _ =>
            {
                if (Raylib.IsWindowReady()) services.AppState.SetFocus(Raylib.IsWindowFocused());
            };
        };
    }

    /// <summary>Hooks the options and the desktop's notification service into the installed services.</summary>
    public void Apply(LocalServices services, TextWriter? tailOut = null)
    {
        services.Notifications.LastNotificationIntent = NotificationId;
        GameManager.LaunchNotificationId = NotificationId;
        services.Notifications.Notifier = DesktopNotifier.Find(Environment.GetEnvironmentVariable("PATH"));
        if (!AnalyticsTail) return;
        var output = tailOut ?? Console.Out;
        services.Telemetry.Writer.LineWritten += line => output.WriteLine(line);
        services.Attribution.Writer.LineWritten += line => output.WriteLine("attribution " + line);
        services.AppAnalytics.Writer.LineWritten += line =>
        {
            lock (output) output.WriteLine("app-analytics " + line);
        };
    }

    private static Option<int?> CreateNotificationOption() =>
        CommandLineNumbers.Optional("--notification", 1, int.MaxValue, "The id of the reminder notification that opened the game");
}

/// <summary>
/// Shows reminders through the desktop's notification service with <c>notify-send</c>. The texts go as separate
/// arguments to the program itself (no shell), so nothing in them can become a command.
/// </summary>
internal sealed class DesktopNotifier(string program) : IDesktopNotifier
{
    public const string APP_NAME = "Lumenfall";

    public string Program { get; } = program;

    /// <summary>The notifier when <c>notify-send</c> is on the search path, otherwise null (reminders are then logged).</summary>
    public static DesktopNotifier? Find(string? searchPath)
    {
        if (string.IsNullOrEmpty(searchPath)) return null;
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, "notify-send");
            if (File.Exists(candidate)) return new DesktopNotifier(candidate);
        }
        return null;
    }

    public ProcessStartInfo StartInfo(string title, string text)
    {
        var info = new ProcessStartInfo(Program) { UseShellExecute = false };
        info.ArgumentList.Add("--app-name=" + APP_NAME);
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        return info;
    }

    public bool Show(string title, string text, string icon)
    {
        try
        {
            using var process = Process.Start(StartInfo(title, text));
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The desktop notification could not be shown ({ex.Message})");
            return false;
        }
    }
}
