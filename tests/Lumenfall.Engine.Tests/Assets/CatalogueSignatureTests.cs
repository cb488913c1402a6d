namespace Lumenfall.Engine.Tests.Assets;

/// <summary>
/// A remote catalogue is applied only when the program's key signed exactly its bytes, and never when it is older
/// than one already seen; redirects stay on the content host. All served from 127.0.0.1 or a local folder.
/// </summary>
public class CatalogueSignatureTests
{
    // what is done to the remote folder after version 2 is written and signed, and what the refusal says
    public static TheoryData<string, string> Refusals => new()
    {
        { "catalogue edited after signing", "is not signed by the key" },
        { "signed by another key", "is not signed by the key" },
        { "no signature", "could not be fetched" },
        { "signature cut short", "is not signed by the key" },
        { "signature oversized", "more than the 64" },
    };

    private static void Spoil(string folder, string kind)
    {
        var catalogue = Path.Combine(folder, ContentCatalogue.FILE_NAME);
        var signature = Path.Combine(folder, CatalogueSignature.FILE_NAME);
        switch (kind)
        {
            case "catalogue edited after signing":
                // Points "a" at a file of the attacker's with its true hash: only the signature stands in the way.
                File.WriteAllText(Path.Combine(folder, "Json", "evil.json"), "evil");
                var text = File.ReadAllText(catalogue).Replace("Json/a.json", "Json/evil.json", StringComparison.Ordinal);
                var a = ContentCatalogue.Hash(ContentFixture.Utf8(ContentFixture.TextA(2)));
                File.WriteAllText(catalogue, text.Replace(a, ContentCatalogue.Hash("evil"u8), StringComparison.Ordinal)
                    .Replace($"\"size\": {ContentFixture.TextA(2).Length}", "\"size\": 4", StringComparison.Ordinal));
                break;
            case "signed by another key":
                ContentFixture.Sign(folder, CatalogueSignature.NewKeyPair().PrivateKey);
                break;
            case "no signature":
                File.Delete(signature);
                break;
            case "signature cut short":
                File.WriteAllBytes(signature, File.ReadAllBytes(signature)[..63]);
                break;
            case "signature oversized":
                File.WriteAllBytes(signature, [.. File.ReadAllBytes(signature), 0]);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UnsignedOrBadlySignedCatalogue_IsRefusedAndTheContentInUseStays(string kind, string refusal)
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        Spoil(fx.Production, kind);
        using var server = new LoopbackContentServer(fx.RemoteRoot);
        var catalogue = fx.Initialized(server.Address);

        var check = fx.Await(catalogue.CheckForCatalogUpdates());
        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains(refusal, check.Error);
        var update = fx.Await(catalogue.UpdateCatalogs());
        Assert.Equal(AssetStatus.Failed, update.Status);
        Assert.Equal(1, catalogue.ContentVersion);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
        // Not one file the catalogue lists was asked for.
        Assert.All(server.Requests, r => Assert.StartsWith("production/catalog.json", r));
    }

    [Fact]
    public void RemoteCatalogue_WithoutAKey_IsNotTrusted()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        using var catalogue = new AssetCatalogue(new AssetCatalogueOptions { BuiltInFolder = fx.BuiltIn, CacheFolder = fx.Cache, RemoteLocation = fx.RemoteRoot }, fx.Host.World);
        fx.Await(catalogue.Initialize());
        var check = fx.Await(catalogue.CheckForCatalogUpdates());
        Assert.Contains("no key", check.Error);
        Assert.Equal(1, catalogue.ContentVersion);
    }

    [Fact]
    public void OlderSignedCatalogue_IsRefusedAfterANewerOneWasSeenAndSoIsTheSameVersionWithOtherBytes()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 3);
        var catalogue = fx.Initialized(fx.RemoteRoot);
        Assert.True(fx.Await(catalogue.UpdateCatalogs()).Result);
        Assert.Equal(3, catalogue.ContentVersion);

        // The server is rolled back to a properly signed version 2: replaying it would undo version 3.
        Directory.Delete(fx.Production, recursive: true);
        ContentFixture.WriteContent(fx.Production, 2);
        var rolledBack = fx.Initialized(fx.RemoteRoot);
        var check = fx.Await(rolledBack.CheckForCatalogUpdates());
        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains("older than version 3", check.Error);

        // Version 3 again with other contents, signed: the same version cannot mean two things.
        Directory.Delete(fx.Production, recursive: true);
        ContentFixture.WriteContent(fx.Production, 3, f => File.WriteAllText(Path.Combine(f, "Json", "b.json"), "b, changed"));
        Assert.Contains("already seen with other contents", fx.Await(fx.Initialized(fx.RemoteRoot).CheckForCatalogUpdates()).Error);

        // Even with the cache wiped of its update, the record of what was seen holds (only the record was kept).
        File.Delete(Path.Combine(fx.Cache, ContentCatalogue.FILE_NAME));
        Directory.Delete(fx.Production, recursive: true);
        ContentFixture.WriteContent(fx.Production, 2);
        var fresh = fx.Initialized(fx.RemoteRoot);
        Assert.Equal(1, fresh.ContentVersion);
        Assert.Contains("older than version 3", fx.Await(fresh.CheckForCatalogUpdates()).Error);
    }

    [Fact]
    public void CachedCatalogueEditedOnDisk_IsKeptAsideAndTheBuiltInContentIsUsed()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        Assert.True(fx.Await(fx.Initialized(fx.RemoteRoot).UpdateCatalogs()).Result);
        var cached = Path.Combine(fx.Cache, ContentCatalogue.FILE_NAME);
        File.WriteAllText(cached, File.ReadAllText(cached).Replace("\"contentVersion\": 2", "\"contentVersion\": 9", StringComparison.Ordinal));

        var notices = new List<string>();
        using var catalogue = new AssetCatalogue(new AssetCatalogueOptions
        {
            BuiltInFolder = fx.BuiltIn,
            CacheFolder = fx.Cache,
            CataloguePublicKey = ContentFixture.PublicKey,
            Clock = new ManualClock(new DateTime(2026, 3, 14, 8, 0, 0)),
            Notify = notices.Add,
        }, fx.Host.World);
        fx.Await(catalogue.Initialize());

        Assert.Equal(1, catalogue.ContentVersion);
        Assert.True(File.Exists(cached + ".broken-20260314-080000"));
        Assert.Contains("catalog.json.broken-20260314-080000", Assert.Single(notices));
    }

    [Fact]
    public void Redirects_AreFollowedOnTheContentHostOnly()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        using var server = new LoopbackContentServer(fx.RemoteRoot);
        using var elsewhere = new LoopbackContentServer(fx.RemoteRoot);
        // On the same host and port: followed.
        Directory.CreateDirectory(Path.Combine(fx.RemoteRoot, "moved"));
        File.Copy(Path.Combine(fx.Production, "Json", "a.json"), Path.Combine(fx.RemoteRoot, "moved", "a.json"));
        server.Redirects["production/Json/a.json"] = "/moved/a.json";
        var catalogue = fx.Initialized(server.Address);
        Assert.True(fx.Await(catalogue.UpdateCatalogs()).Result);
        Assert.Contains("moved/a.json", server.Requests);

        // To another port of the same machine (another server): refused, and nothing is asked of it.
        using var fx2 = new ContentFixture();
        ContentFixture.WriteContent(fx2.Production, 2);
        using var server2 = new LoopbackContentServer(fx2.RemoteRoot);
        server2.Redirects["production/catalog.json"] = elsewhere.Address + "production/catalog.json";
        var refused = fx2.Initialized(server2.Address);
        var check = fx2.Await(refused.CheckForCatalogUpdates());
        Assert.Contains("off the content host", check.Error);
        Assert.Empty(elsewhere.Requests);
    }
}
