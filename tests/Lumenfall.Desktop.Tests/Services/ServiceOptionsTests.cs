/*
 * Covers the desktop service options from command line to effect, and the notifier that starts an
 * outside program. Parsing runs on a bare root command, and applying them runs on services
 * installed in a headless world. Each test gets its own temporary folder, and static game state is
 * reset before and after it.
 */
using System.CommandLine;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;

namespace Lumenfall.Desktop.Tests.Services;

public sealed class ServiceOptionsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumenfall-desktop-services-" + Guid.NewGuid().ToString("N"));

    public ServiceOptionsTests()
    {
        GameStatics.ResetAll();
        Directory.CreateDirectory(dir);
    }

    private static ParseResult Parse(params string[] args)
    {
        var root = new RootCommand();
        ServiceOptions.AddTo(root);
        return root.Parse(args);
    }

    [Fact]
    public void Options_AreRead_AndABadNotificationIdIsRefused()
    {
        var options = ServiceOptions.From(Parse("--analytics-tail", "--notification", "2"));
        Assert.True(options.AnalyticsTail);
        Assert.Equal(2, options.NotificationId);

        // A missing option reads as null, which keeps "not given" apart from an id.
        Assert.Null(ServiceOptions.From(Parse()).NotificationId);
        // Zero is a number but is refused; "soon" is not a number at all. Both show up as parse
        // errors.
        Assert.NotEmpty(Parse("--notification", "0").Errors);
        Assert.NotEmpty(Parse("--notification", "soon").Errors);
    }

    [Fact]
    public void AnalyticsTail_PrintsEachLineAsItIsWritten_AndTheNotificationIdReachesTheService()
    {
        var host = new HeadlessHost();
        using var services = LocalServices.Install(host.World, dir, new ServiceSettings(), new MemoryPreferenceStore());
        var output = new StringWriter();
        // The tail has to be attached before the events are tracked, since it prints lines as they
        // are written.
        new ServiceOptions { AnalyticsTail = true, NotificationId = 3 }.Apply(services, output);

        AnalyticsUtility.Track_Home_Click("Skin");
        AnalyticsUtility.Attribution_LevelWin();

        Assert.Equal(3, services.Notifications.LastNotificationIntent);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Both texts must be in the same line, so the event carries its "super" part with it.
        Assert.Contains(lines, l => l.Contains("\"event\":\"Home_Click\"", StringComparison.Ordinal) && l.Contains("\"super\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("af_levelwin", StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void DesktopNotifier_PassesTheTextsAsArguments_NeverThroughAShell()
    {
        var script = Path.Combine(dir, "notify-send");
        var record = Path.Combine(dir, "args.txt");
        // Stands in for the real program and writes each argument it receives on a line of its
        // own, which makes the argument boundaries visible.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$@\" > \"" + record + "\"\n");
        // A newly written file has no execute permission, and without it the script could not be
        // started.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Null(DesktopNotifier.Find(Path.Combine(dir, "nowhere")));
        // The first entry holds no such program, so the search must move on to the second.
        var notifier = DesktopNotifier.Find("relative/bin" + Path.PathSeparator + dir)!;
        Assert.Equal(script, notifier.Program);

        // A shell would expand the $( ) and backticks and split at the semicolon; arriving
        // unchanged as one argument shows that none took part.
        const string HOSTILE = "Daily $(touch pwned) `id`; rm -rf ~";
        Assert.True(notifier.Show(HOSTILE, "🔥Relax🔥", "icon_2"));
        // The notifier does not wait for its program: the record is whole once its fourth line has ended.
        DisplayFixture.WaitFor(() => File.Exists(record) && File.ReadAllText(record).Count(c => c == '\n') >= 4, TimeSpan.FromSeconds(60));

        // The "--" ends the options, so a title starting with a dash is still read as text. The
        // icon name is not among the arguments.
        Assert.Equal(["--app-name=Lumenfall", "--", HOSTILE, "🔥Relax🔥"], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(dir, "pwned")));
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
