/*
 * Drives AssetCatalogue through whole updates against temporary folders or a loopback server, and
 * checks after each success or failure which content version is in use. The tests share one
 * pattern: the fixture provides built-in version 1, WriteContent publishes a signed version 2
 * remotely, Initialized opens a catalogue, and Await steps frames until an operation is done. A
 * restart is played by opening a second catalogue over the same cache folder, so what it reports
 * comes from disk and not from memory. Failure cases must leave version 1 loadable, and
 * interrupted updates must end on one whole version.
 */
namespace Lumenfall.Engine.Tests.Assets;

public class CatalogueUpdateTests
{
    /// <summary>
    /// Expects a catalogue still on built-in version 1 with version 2 published in production. The
    /// second catalogue reads the remote as a folder even when the first used HTTP, so it adds
    /// nothing to a server's request list.
    /// </summary>
    private static void UpdateAndCheck(ContentFixture fx, AssetCatalogue catalogue)
    {
        var check = fx.Await(catalogue.CheckForCatalogUpdates());
        Assert.True(check.Status == AssetStatus.Succeeded, check.Error);
        Assert.Equal([AssetCatalogue.UPDATE_CATALOGUE_NAME], check.Result);
        var update = fx.Await(catalogue.UpdateCatalogs());
        Assert.True(update.Status == AssetStatus.Succeeded, update.Error);
        Assert.Equal(2, catalogue.ContentVersion);
        Assert.False(catalogue.UsingBuiltIn);
        Assert.Equal(ContentFixture.TextA(2), fx.LoadText(catalogue, ContentFixture.A));
        // The fixture writes c.bin only from version 2 on, so loading its 200,000 bytes shows that
        // an address new to the update resolves, not just a changed one.
        Assert.Equal(200_000, fx.Await(catalogue.LoadAssetAsync<byte[]>("Assets/c.bin")).Result!.Length);

        // The next start finds the update in place, and there is nothing more to fetch.
        var next = fx.Initialized(fx.RemoteRoot);
        Assert.Equal(2, next.ContentVersion);
        Assert.Equal(ContentFixture.TextA(2), fx.LoadText(next, ContentFixture.A));
        Assert.Empty(fx.Await(next.CheckForCatalogUpdates()).Result!);
    }

    [Fact]
    public void Update_FromAFolder_BecomesActiveAndStays()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        UpdateAndCheck(fx, fx.Initialized(fx.RemoteRoot));
    }

    /// <summary>
    /// The expected order shows the update going straight from the check's catalogue and signature
    /// to the changed files, without asking for the catalogue again.
    /// </summary>
    [Fact]
    public void Update_OverHttp_FetchesOnlyWhatChanged()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        using var server = new LoopbackContentServer(fx.RemoteRoot);
        UpdateAndCheck(fx, fx.Initialized(server.Address));
        // "b" is the same in both versions: its built-in copy serves and it is never downloaded.
        Assert.Equal(["production/catalog.json", "production/catalog.json.sig", "production/Json/a.json", "production/Json/c.bin"], server.Requests.Take(4).ToList());
        Assert.DoesNotContain("production/Json/b.json", server.Requests);
    }

    [Fact]
    public void RemotePath_ChoosesTheTestFolder()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Test, 2);
        ContentFixture.WriteContent(fx.Production, 1);
        // Production holds version 1, the same as the built-in content, so the default path offers
        // nothing. Only the test folder has version 2, so the update below can have come from
        // nowhere else.
        Assert.Empty(fx.Await(fx.Initialized(fx.RemoteRoot).CheckForCatalogUpdates()).Result!);
        var test = fx.Initialized(fx.RemoteRoot, remotePath: "test");
        Assert.True(fx.Await(test.UpdateCatalogs()).Result);
        Assert.Equal(ContentFixture.TextA(2), fx.LoadText(test, ContentFixture.A));
    }

    // the path served badly, how, and what the error says
    public static TheoryData<string, Serve, string> BadDownloads => new()
    {
        { "production/Json/a.json", Serve.Truncated, "connection failed" },
        { "production/Json/c.bin", Serve.Dropped, "connection failed" },
        { "production/Json/c.bin", Serve.Stalled, "stalled" },
        { "production/Json/a.json", Serve.Oversized, "bytes" },
        { "production/Json/c.bin", Serve.Tampered, "SHA-256" },
        { "production/Json/a.json", Serve.Html, "HTML page" },
        { "production/Json/c.bin", Serve.NotFound, "404" },
        { "production/catalog.json", Serve.Html, "HTML page" },
        { "production/catalog.json", Serve.Truncated, "connection failed" },
        { "production/catalog.json", Serve.NotFound, "404" },
    };

    /// <summary>
    /// Each row spoils one path and leaves the others served properly. Rows on c.bin matter because
    /// a.json may already have been fetched well by then, and that partial success must not show.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void BadDownload_LeavesTheOldContentInUse(string path, Serve how, string error)
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        using var server = new LoopbackContentServer(fx.RemoteRoot);
        server.Behaviour[path] = how;
        // Only the stalled case waits out the stall limit; the others get a generous one so a busy machine cannot turn them into stalls.
        var catalogue = fx.Initialized(server.Address, stallSeconds: how == Serve.Stalled ? 0.4 : 10);
        // Capturing starts before the update runs, so the error logged during it is seen.
        using var capture = Log.Capture();

        var update = fx.Await(catalogue.UpdateCatalogs());

        Assert.Equal(AssetStatus.Failed, update.Status);
        Assert.Contains(error, update.Error);
        Assert.True(capture.Contains("Asset catalogue:", LogLevel.Error));
        Assert.Equal(1, catalogue.ContentVersion);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
        // This address exists only in version 2, so its absence shows that no entry of the new
        // catalogue leaked into the one in use.
        Assert.False(catalogue.Contains("Assets/c.bin"));
        // Nothing half-fetched is taken up at the next start either.
        var restarted = fx.Initialized(server.Address);
        Assert.Equal(1, restarted.ContentVersion);
        // The tmp folder may not exist, which counts as empty. GetFiles alone would throw then.
        Assert.Empty(Directory.Exists(Path.Combine(fx.Cache, "tmp")) ? Directory.GetFiles(Path.Combine(fx.Cache, "tmp")) : []);
    }

    // how the remote catalogue itself is bad
    [Theory]
    [InlineData("escaping path")]
    [InlineData("not json")]
    [InlineData("size lies")]
    public void BadRemoteCatalogue_IsNotApplied(string kind)
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        var catalogFile = Path.Combine(fx.Production, ContentCatalogue.FILE_NAME);
        var text = File.ReadAllText(catalogFile);
        // From remote/production the escaping path leads to the fixture's own builtin/Json/a.json,
        // a file that really exists, so a missing file cannot explain the failure. The last arm
        // serves "size lies": c.bin has 200,000 bytes but is listed with 100.
        File.WriteAllText(catalogFile, kind switch
        {
            "escaping path" => text.Replace("\"Json/a.json\"", "\"../../builtin/Json/a.json\""),
            "not json" => "<html>",
            _ => text.Replace("\"size\": 200000", "\"size\": 100"),
        });
        var catalogue = fx.Initialized(fx.RemoteRoot);
        var update = fx.Await(catalogue.UpdateCatalogs());
        Assert.Equal(AssetStatus.Failed, update.Status);
        Assert.Equal(1, catalogue.ContentVersion);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
    }

    [Fact]
    public void PlainHttp_ToAnotherMachine_IsRefusedWithoutAsking()
    {
        using var fx = new ContentFixture();
        var catalogue = fx.Initialized("http://content.example.invalid/lumenfall");
        var check = fx.Await(catalogue.CheckForCatalogUpdates());
        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains("https", check.Error);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
    }

    [Fact]
    public void NewerBuiltInContent_WinsOverAnOlderDownload()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        // Puts version 2 in the cache first, so the next start has to choose between downloaded 2
        // and built-in 3.
        Assert.True(fx.Await(fx.Initialized(fx.RemoteRoot).UpdateCatalogs()).Result);
        // The app is updated with content version 3 built in.
        ContentFixture.WriteContent(fx.BuiltIn, 3);
        var catalogue = fx.Initialized(fx.RemoteRoot);
        Assert.Equal(3, catalogue.ContentVersion);
        Assert.True(catalogue.UsingBuiltIn);
        // Starting on the newer built-in content also clears the superseded downloads. The files
        // folder itself must remain, since GetFiles throws on a missing one.
        Assert.Empty(Directory.GetFiles(Path.Combine(fx.Cache, "files")));
    }

    [Fact]
    public void DyingAtAnyStepOfAnUpdate_LeavesTheWholeOldOrTheWholeNewContent()
    {
        // The names are those UpdateStepHook is called with, in the order the update reaches them.
        // There is no step for b.json because it is unchanged and not downloaded.
        var steps = new[] { "stored:Json/a.json", "stored:Json/c.bin", "before-activate", "activated" };
        foreach (var step in steps)
        {
            using var fx = new ContentFixture();
            ContentFixture.WriteContent(fx.Production, 2);
            var dying = fx.Initialized(fx.RemoteRoot);
            // Throwing from the hook stops the update at that point and surfaces as a Failed
            // operation, so the test process lives on while the disk is left as it was at that
            // step.
            dying.UpdateStepHook = s =>
            {
                if (s == step)
                {
                    // A half-written download is what a killed process leaves behind.
                    File.WriteAllText(Path.Combine(fx.Cache, "tmp", "half.part"), "partial");
                    throw new InvalidOperationException("the process died here");
                }
            };
            Assert.Equal(AssetStatus.Failed, fx.Await(dying.UpdateCatalogs()).Status);

            var next = fx.Initialized(fx.RemoteRoot);
            // Only "activated" comes after the switch. A death at "before-activate" has every new
            // file stored and still restarts on version 1.
            var expected = step == "activated" ? 2 : 1;
            // The step is named in the message because one test runs them all in a loop.
            Assert.True(expected == next.ContentVersion, $"died at {step}: version {next.ContentVersion}");
            Assert.Equal(ContentFixture.TextA(expected), fx.LoadText(next, ContentFixture.A));
            Assert.Equal("b, never changes", fx.LoadText(next, ContentFixture.B));
            Assert.Equal(expected == 2, next.Contains("Assets/c.bin"));
            // The half-written half.part is gone, so initializing cleans up tmp.
            Assert.Empty(Directory.GetFiles(Path.Combine(fx.Cache, "tmp")));
            if (expected == 1)
            {
                // The interrupted update can be finished later.
                Assert.True(fx.Await(next.UpdateCatalogs()).Result);
                Assert.Equal(ContentFixture.TextA(2), fx.LoadText(next, ContentFixture.A));
            }
        }
    }
}
