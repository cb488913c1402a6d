/*
 * Tests the desktop platform layer: command-line options, the shifted clock, the system language,
 * the device id and the log files. Environment variables and the time are handed in as lookups and
 * a manual clock, so the results don't depend on the machine. The id and log tests work on real
 * files in a temporary folder, which they delete in a finally block.
 */
using Lumenfall.Desktop.Platform;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class PlatformTests
{
    /// <summary>
    /// The rows sit at the limits: 160 is accepted and 159 refused, and 7681 is too large. Either
    /// case of the x separates the numbers, and exactly two numbers are needed.
    /// </summary>
    [Theory]
    // text, accepted, width, height
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData("160x160", true, 160, 160)]
    [InlineData("159x960", false, 0, 0)]
    [InlineData("540x7681", false, 0, 0)]
    [InlineData("540", false, 0, 0)]
    [InlineData("540x960x2", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void WindowSize_Parses_WithinItsBounds(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, LaunchOptions.TryParseSize(text, out var width, out var height));
        if (ok) Assert.Equal((w, h), (width, height));
    }

    [Theory]
    // command line | the day the game starts on (empty: the device's) | the error it is refused with (empty: accepted)
    [InlineData("--developer --today 2027-01-05", "2027-01-05", "")]
    [InlineData("--developer", "", "")]
    [InlineData("--today 2027-01-05", "", "--today is a developer option: it needs --developer")]
    [InlineData("--developer --today 2027-13-01", "", "--today expects a calendar day as YYYY-MM-DD, not '2027-13-01'")]
    [InlineData("--developer --today 5.1.2027", "", "--today expects a calendar day as YYYY-MM-DD, not '5.1.2027'")]
    public void StartDay_IsADeveloperOption_AndTakesACalendarDate(string args, string day, string error)
    {
        // Filled by the command's handler, which runs on Invoke and not on Parse, so it stays null
        // for a refused command line.
        LaunchOptions? options = null;
        var parsed = LaunchOptions.CreateCommand(o =>
        {
            options = o;
            return 0;
        }).Parse(args.Split(' '));
        if (error.Length > 0)
        {
            // Looks for the message among all errors, since the parser may report more than one.
            Assert.Contains(parsed.Errors, e => e.Message == error);
            return;
        }
        Assert.Empty(parsed.Errors);
        parsed.Invoke();
        Assert.True(options!.Developer);
        Assert.Equal(day.Length == 0 ? null : DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), options.Today);
    }

    [Fact]
    public void ShiftedClock_StartsOnItsDayAtTheTimeOfDay_AndCrossesMidnightWithTheDevice()
    {
        // The device's 14 March 2026 maps to 5 January 2027, 297 days later, with the time of day
        // kept. Two minutes after 23:59 the shifted date moves on as well, to 00:01 on 6 January.
        var device = new ManualClock(new DateTime(2026, 3, 14, 23, 59, 0, DateTimeKind.Local));
        var clock = new ShiftedClock(device, new DateOnly(2027, 1, 5));
        Assert.Equal(new DateTime(2027, 1, 5, 23, 59, 0), clock.Now);
        device.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(new DateTime(2027, 1, 6, 0, 1, 0), clock.Now);
    }

    /// <summary>
    /// The first variable that names a language wins, in the order of the parameters. C and C.UTF-8
    /// name none and are passed over, so the third row falls through to pt_BR. The language is the
    /// part before the underscore, dot or hyphen.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG, expected language
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData("fr_FR.UTF-8", null, "de_DE.UTF-8", "fr")]
    [InlineData("C", "pt_BR", "de_DE.UTF-8", "pt")]
    [InlineData("C.UTF-8", null, "ja_JP.UTF-8", "ja")]
    [InlineData(null, null, "zh-Hans", "zh")]
    public void SystemLanguage_FollowsTheLocaleVariables(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceIdentity.SystemLanguage(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void DeviceId_IsKept_AndADamagedFileIsSetAside()
    {
        var dir = Directory.CreateTempSubdirectory("lumenfall-id").FullName;
        try
        {
            var first = DeviceIdentity.LoadOrCreateId(dir);
            Assert.Equal(32, first.Length);
            // The second call must read the stored id back, as a newly made one would differ.
            Assert.Equal(first, DeviceIdentity.LoadOrCreateId(dir));
            File.WriteAllText(Path.Combine(dir, DeviceIdentity.ID_FILE), "not an id");
            // Capturing starts before the damaged file is loaded, because the error is logged
            // during that call.
            using var log = Log.Capture();
            var second = DeviceIdentity.LoadOrCreateId(dir);
            Assert.NotEqual(first, second);
            Assert.Single(Directory.GetFiles(dir, DeviceIdentity.ID_FILE + ".broken-*"));
            Assert.True(log.Contains("is unreadable", LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Logs_RotateOnEachStart_KeepFiveAndStopAtTheSizeCap()
    {
        var dir = Directory.CreateTempSubdirectory("lumenfall-logs").FullName;
        try
        {
            for (var run = 1; run <= 8; run++)
            {
                // Creating a LogFiles rotates the folder, and it is closed at the end of each pass
                // before the next one opens. After eight runs the current log holds run 8, files 1
                // to 5 hold runs 7 down to 3, and runs 1 and 2 are gone.
                using var logs = new LogFiles(dir);
                logs.Write(new LogEntry(LogLevel.Info, $"run {run}"));
            }
            Assert.Contains("run 8", File.ReadAllText(Path.Combine(dir, LogFiles.LOG_NAME)));
            Assert.Contains("run 7", File.ReadAllText(Path.Combine(dir, "lumenfall.1.log")));
            Assert.Contains("run 3", File.ReadAllText(Path.Combine(dir, "lumenfall.5.log")));
            Assert.False(File.Exists(Path.Combine(dir, "lumenfall.6.log")));

            using (var big = new LogFiles(dir))
            {
                var line = new string('x', 1000);
                // Fifty lines more than the cap divided by the line length, so the cap is
                // certainly passed, even without counting what is added to each line.
                for (var i = 0; i < LogFiles.MAX_BYTES / 1000 + 50; i++) big.Write(new LogEntry(LogLevel.Info, line));
            }
            var size = new FileInfo(Path.Combine(dir, LogFiles.LOG_NAME)).Length;
            // The lower margin allows for a last line that no longer fitted, the upper one for the
            // closing notice.
            Assert.InRange(size, LogFiles.MAX_BYTES - 2000, LogFiles.MAX_BYTES + 200);
            Assert.EndsWith("further lines are dropped\n", File.ReadAllText(Path.Combine(dir, LogFiles.LOG_NAME)));

            // One line as long as the whole cap is cut, and the lines after it are still written.
            using (var cut = new LogFiles(dir))
            {
                cut.Write(new LogEntry(LogLevel.Error, new string('y', (int)LogFiles.MAX_BYTES)));
                cut.Write(new LogEntry(LogLevel.Info, "after the long line"));
            }
            var text = File.ReadAllText(Path.Combine(dir, LogFiles.LOG_NAME));
            Assert.Contains("more characters cut]", text);
            Assert.EndsWith("after the long line\n", text);
            // The 200 characters above the line limit leave room for the prefixes, the note about
            // the cut and the short second line.
            Assert.InRange(text.Length, LogFiles.MAX_LINE_CHARS, LogFiles.MAX_LINE_CHARS + 200);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A relative XDG_STATE_HOME is treated like a missing one, and both fall back to .local/state
    /// under HOME.
    /// </summary>
    [Theory]
    // XDG_STATE_HOME, HOME, expected folder
    [InlineData("/var/state", "/home/a", "/var/state/lumenfall/logs")]
    [InlineData(null, "/home/a", "/home/a/.local/state/lumenfall/logs")]
    [InlineData("relative/path", "/home/a", "/home/a/.local/state/lumenfall/logs")]
    public void LogFolder_FollowsTheStateDirectory(string? state, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["HOME"] = home };
        Assert.Equal(expected, LogFiles.DefaultFolder(n => env.GetValueOrDefault(n)));
    }
}
