using System.Globalization;
using System.Text;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Platform;

/// <summary>
/// The log folder: "$XDG_STATE_HOME/lumenfall/logs", else "~/.local/state/lumenfall/logs". Each start rotates the
/// previous logs (keeping <see cref="KEEP_FILES"/>); a log stops growing at <see cref="MAX_BYTES"/> with a last line saying so.
/// </summary>
internal sealed class LogFiles : ILogSink, IDisposable
{
    public const int KEEP_FILES = 5;
    public const long MAX_BYTES = 4 * 1024 * 1024;
    public const int KEEP_CRASH_LOGS = 10;
    public const string LOG_NAME = "lumenfall.log";

    /// <summary>The longest line written whole; a longer one (a file's whole text in an error) is cut to this.</summary>
    public const int MAX_LINE_CHARS = 16 * 1024;

    private readonly Lock gate = new();
    private readonly StreamWriter? writer;
    private long written;
    private bool capped;

    public LogFiles(string folder)
    {
        Folder = folder;
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder);
            var stream = new FileStream(Path.Combine(folder, LOG_NAME), FileMode.Create, FileAccess.Write, FileShare.Read);
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write logs to {folder}: {ex.Message}");
        }
    }

    public string Folder { get; }
    public string CurrentFile => Path.Combine(Folder, LOG_NAME);

    public static string DefaultFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var state = environment("XDG_STATE_HOME");
        if (string.IsNullOrWhiteSpace(state) || !Path.IsPathRooted(state))
            state = Path.Combine(environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "lumenfall", "logs");
    }

    private static void Rotate(string folder)
    {
        var oldest = Path.Combine(folder, $"lumenfall.{KEEP_FILES}.log");
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = KEEP_FILES - 1; i >= 1; i--)
        {
            var from = Path.Combine(folder, $"lumenfall.{i}.log");
            if (File.Exists(from)) File.Move(from, Path.Combine(folder, $"lumenfall.{i + 1}.log"), true);
        }
        var current = Path.Combine(folder, LOG_NAME);
        if (File.Exists(current)) File.Move(current, Path.Combine(folder, "lumenfall.1.log"), true);
    }

    public void Write(in LogEntry entry)
    {
        if (writer is null) return;
        var line = Cut(string.Create(CultureInfo.InvariantCulture, $"{MonotonicClock.Seconds,10:0.000} [{entry.Level}] {entry.Message}"));
        lock (gate)
        {
            if (capped) return;
            if (written + line.Length + 1 > MAX_BYTES)
            {
                writer.WriteLine("[Warning] log size limit reached; further lines are dropped");
                capped = true;
                return;
            }
            writer.WriteLine(line);
            written += line.Length + 1;
        }
    }

    /// <summary>The line as written: one that would fill the log on its own is cut, and says how much was left out.</summary>
    public static string Cut(string line) => line.Length <= MAX_LINE_CHARS
        ? line
        : string.Create(CultureInfo.InvariantCulture, $"{line.AsSpan(0, MAX_LINE_CHARS)} ... [{line.Length - MAX_LINE_CHARS} more characters cut]");

    /// <summary>Writes a crash report next to the logs and returns its path (null if even that failed).</summary>
    public static string? WriteCrash(string folder, Exception ex, IClock clock)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"crash-{stamp}-{Environment.ProcessId}.log");
            var info = DeviceInfo.Current;
            File.WriteAllText(path, $"Lumenfall {info.AppVersion} crashed at {clock.Now:O}\n{info.OperatingSystem}\n\n{ex}\n");
            var crashes = Directory.GetFiles(folder, "crash-*.log");
            Array.Sort(crashes, StringComparer.Ordinal);
            for (var i = 0; i < crashes.Length - KEEP_CRASH_LOGS; i++) File.Delete(crashes[i]);
            return path;
        }
        catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not write the crash log: {inner.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
