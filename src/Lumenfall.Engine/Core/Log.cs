using System.Runtime.CompilerServices;

namespace Lumenfall.Engine;

public enum LogLevel
{
    /// <summary>What happens every moment (each haptic pulse): off unless asked for, so a frame formats no such line.</summary>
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

    /// <summary>
    /// Whether a line of <paramref name="level"/> would reach anyone: a global sink at or above the minimum level, or
    /// a capture of this flow (which sees everything).
    /// </summary>
    public static bool IsOn(LogLevel level) => level >= MinimumLevel || capture.Value is not null;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // An interpolated line is formatted only when its level is on: a line nobody reads costs nothing, in a frame or anywhere.
    public static void Debug(ref DebugLine line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.Text());
    }

    public static void Info(ref InfoLine line)
    {
        if (line.Enabled) Write(LogLevel.Info, line.Text());
    }

    public static void Warning(ref WarningLine line)
    {
        if (line.Enabled) Write(LogLevel.Warning, line.Text());
    }

    public static void Error(ref ErrorLine line)
    {
        if (line.Enabled) Write(LogLevel.Error, line.Text());
    }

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

/// <summary>An interpolated debug line, formatted only when the level is on (see <see cref="Log.IsOn"/>).</summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    private DefaultInterpolatedStringHandler inner;

    public DebugLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.IsOn(LogLevel.Debug);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string Text() => inner.ToStringAndClear();
}

/// <summary>An interpolated info line, formatted only when the level is on (see <see cref="Log.IsOn"/>).</summary>
[InterpolatedStringHandler]
public ref struct InfoLine
{
    private DefaultInterpolatedStringHandler inner;

    public InfoLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.IsOn(LogLevel.Info);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string Text() => inner.ToStringAndClear();
}

/// <summary>An interpolated warning line, formatted only when the level is on (see <see cref="Log.IsOn"/>).</summary>
[InterpolatedStringHandler]
public ref struct WarningLine
{
    private DefaultInterpolatedStringHandler inner;

    public WarningLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.IsOn(LogLevel.Warning);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string Text() => inner.ToStringAndClear();
}

/// <summary>An interpolated error line, formatted only when the level is on (see <see cref="Log.IsOn"/>).</summary>
[InterpolatedStringHandler]
public ref struct ErrorLine
{
    private DefaultInterpolatedStringHandler inner;

    public ErrorLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.IsOn(LogLevel.Error);
        inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public bool Enabled { get; }

    public void AppendLiteral(string value) => inner.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => inner.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => inner.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => inner.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => inner.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => inner.AppendFormatted(value);
    public void AppendFormatted(string? value) => inner.AppendFormatted(value);

    internal string Text() => inner.ToStringAndClear();
}
