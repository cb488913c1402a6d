using Lumenfall.Desktop.Platform;
using Lumenfall.Engine;

namespace Lumenfall.Desktop.Tests;

public class PlatformTests
{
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
    public void Window_sizes(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, LaunchOptions.TryParseSize(text, out var width, out var height));
        if (ok) Assert.Equal((w, h), (width, height));
    }

    [Theory]
    // LC_ALL, LC_MESSAGES, LANG, expected language
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData("fr_FR.UTF-8", null, "de_DE.UTF-8", "fr")]
    [InlineData("C", "pt_BR", "de_DE.UTF-8", "pt")]
    [InlineData("C.UTF-8", null, "ja_JP.UTF-8", "ja")]
    [InlineData(null, null, "zh-Hans", "zh")]
    public void System_language_follows_the_locale_variables(string? all, string? messages, string? lang, string expected)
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
            Assert.Equal(first, DeviceIdentity.LoadOrCreateId(dir));
            File.WriteAllText(Path.Combine(dir, DeviceIdentity.ID_FILE), "not an id");
            using var log = Log.Capture();
            var second = DeviceIdentity.LoadOrCreateId(dir);
            Assert.NotEqual(first, second);
            Assert.True(File.Exists(Path.Combine(dir, DeviceIdentity.ID_FILE + ".bad")));
            Assert.True(log.Contains("is unreadable", LogLevel.Warning));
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
                for (var i = 0; i < LogFiles.MAX_BYTES / 1000 + 50; i++) big.Write(new LogEntry(LogLevel.Info, line));
            }
            var size = new FileInfo(Path.Combine(dir, LogFiles.LOG_NAME)).Length;
            Assert.InRange(size, LogFiles.MAX_BYTES - 2000, LogFiles.MAX_BYTES + 200);
            Assert.EndsWith("further lines are dropped\n", File.ReadAllText(Path.Combine(dir, LogFiles.LOG_NAME)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    // XDG_STATE_HOME, HOME, expected folder
    [InlineData("/var/state", "/home/a", "/var/state/lumenfall/logs")]
    [InlineData(null, "/home/a", "/home/a/.local/state/lumenfall/logs")]
    [InlineData("relative/path", "/home/a", "/home/a/.local/state/lumenfall/logs")]
    public void Log_folder_follows_the_state_directory(string? state, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["HOME"] = home };
        Assert.Equal(expected, LogFiles.DefaultFolder(n => env.GetValueOrDefault(n)));
    }
}
