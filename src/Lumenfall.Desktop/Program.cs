using System.CommandLine;
using System.Runtime.InteropServices;
using Lumenfall.Desktop.Platform;
using Lumenfall.Desktop.Window;
using Lumenfall.Engine;

namespace Lumenfall.Desktop;

public static class Program
{
    /// <summary>Exit code after an unhandled exception (a crash log is left in the log folder).</summary>
    public const int CRASH_EXIT_CODE = 70;

    /// <summary>Exit code of a command line that was refused, as the shell's own tools answer a usage error.</summary>
    public const int USAGE_EXIT_CODE = 2;

    /// <summary>The whole command line: the launch, service and automatic-player options.</summary>
    internal static RootCommand CreateCommand(Func<LaunchOptions, int> run)
    {
        var command = LaunchOptions.CreateCommand(run);
        ServiceOptions.AddTo(command);
        AutoplayOptions.AddTo(command);
        return command;
    }

    /// <summary>Says what was wrong with the command line and answers <see cref="USAGE_EXIT_CODE"/>; nothing starts.</summary>
    internal static int Refuse(ParseResult parsed, TextWriter error)
    {
        foreach (var e in parsed.Errors) error.WriteLine("lumenfall: " + e.Message);
        error.WriteLine("Try 'lumenfall --help' for the options.");
        return USAGE_EXIT_CODE;
    }

    public static int Main(string[] args)
    {
        var parsed = CreateCommand(Run).Parse(args);
        if (parsed.Errors.Count > 0 && !LaunchOptions.AsksForVersionOrHelp(parsed)) return Refuse(parsed, Console.Error);
        ServiceOptions.Activate(ServiceOptions.From(parsed));
        AutoplayOptions.Current = AutoplayOptions.From(parsed);
        return parsed.Invoke();
    }

    private static int Run(LaunchOptions options)
    {
        var logFolder = LogFiles.DefaultFolder();
        using var logs = new LogFiles(logFolder);
        Log.AddSink(logs);
        Log.AddSink(new ConsoleSink());
        Log.MinimumLevel = options.LogLevel;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Another thread died: leave the report and go, as continuing would run a half-broken game.
            if (e.ExceptionObject is Exception ex) Crash(logFolder, ex);
            Environment.Exit(CRASH_EXIT_CODE);
        };
        string dataDir;
        try
        {
            dataDir = DataDirectory.Ensure(options.DataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"the data folder cannot be used: {ex.Message}");
            return 2;
        }
        DeviceInfo.Current = DeviceIdentity.Describe(dataDir);
        Log.Info($"Lumenfall {DeviceInfo.Current.AppVersion} ({(DeviceInfo.Current.IsDevelopmentBuild ? "development" : "release")}), data in {dataDir}, language {DeviceInfo.Current.SystemLanguage}");

        try
        {
            // Support can ask a player to run this to check that crash reports reach the log folder.
            if (Environment.GetEnvironmentVariable("LUMENFALL_CRASH_TEST") == "1")
                throw new InvalidOperationException("crash requested by LUMENFALL_CRASH_TEST");
            using var host = new GameHost(options, dataDir);
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => StopBySignal(host, c));
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => StopBySignal(host, c));
            return AutoplayOptions.Current.Run(host);
        }
        catch (Exception ex)
        {
            Crash(logFolder, ex);
            return CRASH_EXIT_CODE;
        }
    }

    private static void StopBySignal(GameHost host, PosixSignalContext context)
    {
        // The loop leaves after the frame in progress, so the player data and the service files are closed as usual.
        context.Cancel = true;
        host.RequestStop($"stopped by signal {context.Signal}");
    }

    private static void Crash(string logFolder, Exception ex)
    {
        Log.Error($"closing after an unhandled exception: {ex}");
        var path = LogFiles.WriteCrash(logFolder, ex, SystemClock.Instance);
        Console.Error.WriteLine(path is null ? $"Lumenfall crashed: {ex.Message}" : $"Lumenfall crashed; the report is in {path}");
    }

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(in LogEntry entry) => Console.WriteLine($"[{entry.Level}] {entry.Message}");
    }
}
