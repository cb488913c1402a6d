/*
 * Kills a writing process again and again and checks that no acknowledged write is lost. Each
 * round starts the probe on the same folder, takes the numbers it prints as acknowledgements,
 * kills it and then opens the store here to check the file and the pairs written so far. The next
 * round continues after the last acknowledged number, so the data grows over the rounds.
 */
using System.Diagnostics;

namespace Lumenfall.Engine.Tests.Storage;

public class StoreCrashTests
{
    private const int KILLS = 30;

    [Fact]
    public void KilledWriter_LosesNoAcknowledgedWrite_AndLeavesASoundFile()
    {
        using var dir = new TempFolder();
        var probe = Path.Combine(AppContext.BaseDirectory, "Lumenfall.StoreProbe.dll");
        Assert.True(File.Exists(probe), probe);
        // The fixed seed gives the same kill counts and spins on each run, though the exact moment
        // of a kill still depends on the machine.
        var random = new Random(20260314);
        var next = 0;
        var killedMidRun = 0;
        for (var round = 0; round < KILLS; round++)
        {
            var acked = RunAndKill(probe, dir.Path, next, killAfterAcks: random.Next(0, 60), spin: random.Next(0, 20_000), out var stderr);
            if (acked.Count > 0) killedMidRun++;
            // Without an acknowledgement the earlier end still holds: if next is 12, last is 11,
            // and the following round starts at 12 again.
            var last = acked.Count > 0 ? acked[^1] : next - 1;

            var result = SqlitePreferenceStore.Open(dir.Path, new ManualClock());
            // Disposed at the end of each round, so the store is closed before the next child
            // opens the file.
            using var store = result.Store;
            Assert.True(result.IsClean, $"round {round}: {result.Problem} {result.Detail} {stderr}");
            Assert.Equal("ok", store.IntegrityCheck());
            // Every write acknowledged in this or an earlier round is there, with both keys of the pair.
            for (var i = 0; i <= last; i++)
            {
                Assert.Equal(i, store.GetInt("n" + i, -1));
                Assert.Equal("value " + i, store.GetString("s" + i));
            }
            next = last + 1;
        }
        // Guards against an empty success: if children were mostly killed before writing, the
        // checks above would prove little. At least 16 of the 30 rounds must have an
        // acknowledgement.
        Assert.True(killedMidRun > KILLS / 2, $"only {killedMidRun} of {KILLS} children got to write before the kill");
    }

    private static List<int> RunAndKill(string probe, string folder, int start, int killAfterAcks, int spin, out string stderr)
    {
        // Uses the dotnet host that runs the tests, if there is one, and otherwise leaves it to
        // the system to find "dotnet".
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host, ["exec", probe, "write", folder, start.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info)!;
        var acked = new List<int>();
        // Read in the background, because a child that fills the error pipe would stall while this
        // thread waits for its standard output.
        var stderrTask = child.StandardError.ReadToEndAsync();
        // With killAfterAcks at 0 the loop is skipped, so the child may be killed before its first
        // write.
        while (acked.Count < killAfterAcks)
        {
            var line = child.StandardOutput.ReadLine();
            // The output has ended, which means that the child stopped by itself before reaching
            // the count.
            if (line is null) break;
            acked.Add(int.Parse(line));
        }
        // A short random spin so that the kill lands anywhere inside a write, not just after an acknowledgement.
        for (var s = 0; s < spin; s++) Thread.SpinWait(10);
        child.Kill();
        child.WaitForExit(10_000);
        // Lines already written before the kill were acknowledged too.
        string? rest;
        // These numbers count for the caller too: the last of them sets how far the store is
        // checked.
        while ((rest = child.StandardOutput.ReadLine()) is not null)
            if (int.TryParse(rest, out var n)) acked.Add(n);
        stderr = stderrTask.Result;
        return acked;
    }
}
