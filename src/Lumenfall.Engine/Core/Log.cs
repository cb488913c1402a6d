namespace Lumenfall.Engine;

public enum LogLevel
{
    /// <summary>Routine lines (every haptic pulse, say): left out of the console and the log file unless asked for.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Receives log lines; sinks may be called from any thread and must be cheap.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Keeps every line it receives, for tests and for the in-game notice of the last error.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();
    private readonly Lock gate = new();

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var e in entries)
                if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}

/// <summary>
/// The engine log. Global sinks (console, file) see every line; a capture started with <see cref="Capture"/>
/// sees only the lines logged on its own asynchronous flow, so tests running side by side read their own lines.
/// </summary>
public static class Log
{
    private static readonly Lock sinkGate = new();
    private static ILogSink[] sinks = [];
    private static readonly AsyncLocal<MemoryLogSink?> capture = new();

    /// <summary>Lines below this level reach no global sink (captures still see everything).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (sinkGate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkGate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Starts recording the lines of the current asynchronous flow until the returned scope is disposed.</summary>
    public static CaptureScope Capture()
    {
        var previous = capture.Value;
        var sink = new MemoryLogSink();
        capture.Value = sink;
        return new CaptureScope(sink, previous);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        capture.Value?.Write(entry);
        if (level < MinimumLevel) return;
        var current = sinks;
        for (var i = 0; i < current.Length; i++) current[i].Write(entry);
    }

    public sealed class CaptureScope : IDisposable
    {
        private readonly MemoryLogSink? previous;

        internal CaptureScope(MemoryLogSink sink, MemoryLogSink? previous)
        {
            Sink = sink;
            this.previous = previous;
        }

        public MemoryLogSink Sink { get; }
        public IReadOnlyList<LogEntry> Entries => Sink.Entries;
        public bool Contains(string fragment, LogLevel? level = null) => Sink.Contains(fragment, level);

        public void Dispose() => capture.Value = previous;
    }
}
