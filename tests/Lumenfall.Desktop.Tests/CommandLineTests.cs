using System.Diagnostics;

namespace Lumenfall.Desktop.Tests;

/// <summary>What the command line refuses, asked of the real program: a message and status 2, never an abort.</summary>
public class CommandLineTests
{
    [Theory]
    // arguments, words the refusal must contain
    [InlineData("--frames abc", "--frames expects a whole number")]
    [InlineData("--frames 0", "--frames expects a whole number from 1")]
    [InlineData("--frames 99999999999", "--frames expects a whole number")]
    [InlineData("--autoplay abc", "--autoplay expects a whole number")]
    [InlineData("--autoplay 0", "--autoplay expects a whole number from 1")]
    [InlineData("--tiles abc --scene showcase", "--tiles expects a whole number")]
    [InlineData("--tiles 20001 --scene showcase", "--tiles expects a whole number from 1 to 20000")]
    [InlineData("--tiles 500", "add --scene showcase")]
    [InlineData("--notification 99999999999", "--notification expects a whole number")]
    [InlineData("--notification -1", "--notification expects a whole number from 1")]
    [InlineData("--window abc", "--window expects WIDTHxHEIGHT")]
    [InlineData("--log-level loud", "--log-level")]
    [InlineData("--autoplay-shots x", "--autoplay-shots needs --autoplay")]
    [InlineData("--no-such-option", "--no-such-option")]
    public async Task BadValue_IsRefusedWithAMessageAndStatus2(string arguments, string message)
    {
        var folder = Directory.CreateTempSubdirectory("lumenfall-cli").FullName;
        try
        {
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Lumenfall"), "--data-dir " + Path.Combine(folder, "data") + " " + arguments)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
            // No display: a line that got past the parser would fail on the window instead, with another status.
            psi.Environment.Remove("DISPLAY");
            using var p = Process.Start(psi)!;
            var errorsRead = p.StandardError.ReadToEndAsync();
            var output = await p.StandardOutput.ReadToEndAsync();
            var errors = await errorsRead;
            Assert.True(p.WaitForExit(30_000), "the program did not leave");
            Assert.Equal(Program.USAGE_EXIT_CODE, p.ExitCode);
            Assert.Contains(message, errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", errors + output, StringComparison.Ordinal);
            // Nothing started: no log was opened and no data folder made.
            Assert.False(Directory.Exists(Path.Combine(folder, "data")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("--frames 600 --autoplay 3 --notification 2147483647")]
    [InlineData("--autoplay --autoplay-crash")]
    [InlineData("--scene showcase --tiles 20000")]
    public void GoodLines_ParseWithoutErrors(string arguments)
    {
        var parsed = Program.CreateCommand(_ => 0).Parse(arguments.Split(' '));
        Assert.Empty(parsed.Errors);
    }

    [Theory]
    // A launcher adds its own options; the version and the help still answer, whatever else the line holds.
    [InlineData("--version --mute")]
    [InlineData("--help --frames abc")]
    public void VersionAndTheHelp_AnswerBesideOtherOptions(string arguments)
    {
        var parsed = Program.CreateCommand(_ => 0).Parse(arguments.Split(' '));
        Assert.True(LaunchOptions.AsksForVersionOrHelp(parsed));
        Assert.Equal(0, parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = new StringWriter(), Error = new StringWriter() }));
    }
}
