using System.Diagnostics;

namespace Lumenfall.Engine.Tests.Assets;

public class CatalogueCrashTests
{
    private const int KILLS = 12;
    private const int FILES = 24;

    [Fact]
    public void KilledDuringAnUpdate_TheNextStartHasTheWholeOldOrTheWholeNewContent()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "Lumenfall.StoreProbe.dll");
        var random = new Random(77);
        var outcomes = new HashSet<long>();
        // One update left to finish tells how long an update takes here, so the kills can be spread over it.
        double fullMs;
        using (var measure = new ContentFixture())
        {
            WriteBigUpdate(measure.Production, random);
            fullMs = RunAndKill(probe, measure, killAfterMs: -1).Ms;
        }
        // A busy machine can bunch random kill times on one side; a few extra rounds at the two ends make sure both
        // outcomes are seen without making the random rounds any less random: a kill at once, and an update left to
        // finish however long it takes.
        for (var round = 0; round < KILLS || outcomes.Count < 2 && round < KILLS + 6; round++)
        {
            using var fx = new ContentFixture();
            var remote = WriteBigUpdate(fx.Production, random);
            var killAfter = round < KILLS ? (int)(random.NextDouble() * fullMs * 1.2) : round % 2 == 0 ? 0 : -1;
            var sawDone = RunAndKill(probe, fx, killAfterMs: killAfter).Done;

            var next = fx.Initialized(fx.RemoteRoot);
            outcomes.Add(next.ContentVersion);
            if (sawDone) Assert.Equal(2, next.ContentVersion);
            var folder = next.ContentVersion == 2 ? fx.Production : fx.BuiltIn;
            var catalogue = ContentCatalogue.Parse(File.ReadAllBytes(Path.Combine(folder, ContentCatalogue.FILE_NAME)), out _);
            Assert.True(next.ContentVersion == catalogue.ContentVersion, $"round {round}: version {next.ContentVersion}");
            // Every asset of the version in use loads, byte for byte the file that version shipped.
            foreach (var entry in catalogue.Entries)
            {
                var load = fx.Await(next.LoadAssetAsync<byte[]>(entry.Address));
                Assert.True(load.Status == AssetStatus.Succeeded, $"round {round}, {entry.Address}: {load.Error}");
                Assert.Equal(File.ReadAllBytes(Path.Combine(folder, entry.File)), load.Result);
                load.Release();
            }
            Assert.Equal(FILES + 3, remote.Entries.Count);
        }
        // The kill times spread over the update, so both outcomes should have turned up.
        Assert.Equal(2, outcomes.Count);
    }

    /// <summary>Version 2 with many files of 64 KiB, so that the update takes long enough to be killed in the middle.</summary>
    private static ContentCatalogue WriteBigUpdate(string folder, Random random)
    {
        return ContentFixture.WriteContent(folder, 2, f =>
        {
            Directory.CreateDirectory(Path.Combine(f, "Big"));
            for (var i = 0; i < FILES; i++)
            {
                var bytes = new byte[64 * 1024];
                random.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(f, "Big", $"f{i}.bin"), bytes);
            }
        }, Enumerable.Range(0, FILES).Select(i => ($"Assets/Big/f{i}.bin", $"Big/f{i}.bin")));
    }

    /// <summary>Runs an update in a child and kills it <paramref name="killAfterMs"/> after it starts (never, when negative).</summary>
    private static (bool Done, double Ms) RunAndKill(string probe, ContentFixture fx, int killAfterMs)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host, ["exec", probe, "update", fx.BuiltIn, fx.Cache, fx.RemoteRoot, Convert.ToHexString(ContentFixture.PublicKey)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info)!;
        _ = child.StandardError.ReadToEndAsync();
        Assert.Equal("updating", child.StandardOutput.ReadLine());
        var started = Stopwatch.StartNew();
        if (killAfterMs >= 0)
        {
            Thread.Sleep(killAfterMs);
            child.Kill();
        }
        child.WaitForExit(120_000);
        var done = child.StandardOutput.ReadToEnd().Contains("done");
        return (done, started.Elapsed.TotalMilliseconds);
    }
}
