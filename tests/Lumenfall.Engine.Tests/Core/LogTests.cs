namespace Lumenfall.Engine.Tests.Core;

/// <summary>The log's level and sinks are process-wide: these tests run alone, after the parallel ones.</summary>
[CollectionDefinition(nameof(LogTests), DisableParallelization = true)]
public sealed class LogTestsCollection;

[Collection(nameof(LogTests))]
public class LogTests
{
    /// <summary>Counts how often it is turned into text: a line that nobody reads must not format its values.</summary>
    private sealed class Probe
    {
        public int Formatted;

        public override string ToString()
        {
            Formatted++;
            return "probe";
        }
    }

    private sealed class Sink : ILogSink
    {
        private readonly List<LogEntry> lines = new();

        // Other tests' threads may still write while this one reads.
        public LogEntry[] Lines
        {
            get
            {
                lock (lines) return lines.ToArray();
            }
        }

        public void Write(in LogEntry entry)
        {
            lock (lines) lines.Add(entry);
        }
    }

    [Fact]
    public void InterpolatedLine_BelowTheMinimumLevel_IsNotFormattedUnlessACaptureReadsIt()
    {
        var probe = new Probe();
        var sink = new Sink();
        var before = Log.MinimumLevel;
        Log.AddSink(sink);
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Log.Debug($"debug {probe}");
            Log.Info($"info {probe}");
            Assert.Equal(0, probe.Formatted);
            Log.Warning($"warning {probe}");
            Log.Error($"error {probe} {42,4:0.0}");
            Assert.Equal(2, probe.Formatted);
            Assert.Contains(sink.Lines, l => l is { Level: LogLevel.Error, Message: "error probe 42.0" });

            // A capture sees every line of its flow, so there the quiet levels are formatted too.
            using (var capture = Log.Capture())
            {
                Log.Debug($"debug {probe}");
                Assert.True(capture.Contains("debug probe", LogLevel.Debug));
            }
            Assert.Equal(3, probe.Formatted);
            Assert.DoesNotContain(sink.Lines, l => l.Level < LogLevel.Warning && l.Message.Contains("probe", StringComparison.Ordinal));
        }
        finally
        {
            Log.MinimumLevel = before;
            Log.RemoveSink(sink);
        }
    }
}
