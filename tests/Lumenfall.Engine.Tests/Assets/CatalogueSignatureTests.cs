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
        { "expiry pushed back after signing", "is not signed by the key" },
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
            case "expiry pushed back after signing":
                var expires = ContentCatalogue.Parse(File.ReadAllBytes(catalogue), out _).Expires!.Value.UtcDateTime.ToString(ContentCatalogue.EXPIRES_FORMAT, System.Globalization.CultureInfo.InvariantCulture);
                File.WriteAllText(catalogue, File.ReadAllText(catalogue).Replace(expires, "2099-01-01T00:00:00Z", StringComparison.Ordinal));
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

    private static readonly DateTimeOffset now = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    private static AssetCatalogue Checked(ContentFixture fx, string remote, List<string> notices)
    {
        var catalogue = new AssetCatalogue(new AssetCatalogueOptions
        {
            BuiltInFolder = fx.BuiltIn,
            CacheFolder = fx.Cache,
            RemoteLocation = remote,
            CataloguePublicKey = ContentFixture.PublicKey,
            Clock = new ManualClock(now.UtcDateTime.ToLocalTime()),
            Notify = notices.Add,
        }, fx.Host.World);
        fx.Await(catalogue.Initialize());
        return catalogue;
    }

    // minutes from now the served catalogue runs out at (null: it carries no expiry), taken, what the refusal says
    public static TheoryData<int?, bool, string?> Expiries => new()
    {
        { 30 * 24 * 60, true, null },
        { -59, true, null },
        { -61, false, "expired at 2026-03-14T10:59:00Z" },
        { -60 * 24 * 400, false, "expired at 2025-02-07T12:00:00Z" },
        { null, false, "carries no expiry time" },
    };

    [Theory]
    [MemberData(nameof(Expiries))]
    public void RemoteCatalogue_IsTakenOnlyBeforeItRunsOut_WithAnHourForTheClock(int? minutes, bool taken, string? refusal)
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        if (minutes is { } m) ContentFixture.Sign(fx.Production, expires: now.AddMinutes(m));
        else
        {
            // Signed as catalogues were before they ran out: the whole file, with no expiry in it.
            var path = Path.Combine(fx.Production, ContentCatalogue.FILE_NAME);
            var bare = ContentCatalogue.Parse(File.ReadAllBytes(path), out _).WithExpiry(null).ToJson();
            File.WriteAllBytes(path, bare);
            File.WriteAllBytes(Path.Combine(fx.Production, CatalogueSignature.FILE_NAME), CatalogueSignature.Sign(bare, ContentFixture.Key.Private));
        }
        using var server = new LoopbackContentServer(fx.RemoteRoot);
        var notices = new List<string>();
        var catalogue = Checked(fx, server.Address, notices);

        var check = fx.Await(catalogue.CheckForCatalogUpdates());
        var update = fx.Await(catalogue.UpdateCatalogs());
        if (taken)
        {
            Assert.Equal(AssetStatus.Succeeded, check.Status);
            Assert.True(update.Result);
            Assert.Equal(2, catalogue.ContentVersion);
            Assert.Empty(notices);
            return;
        }
        Assert.Contains(refusal!, check.Error);
        Assert.Equal(AssetStatus.Failed, update.Status);
        // The content in use stays, nothing the catalogue lists was asked for, and the player is told.
        Assert.Equal(1, catalogue.ContentVersion);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
        Assert.All(server.Requests, r => Assert.StartsWith("production/catalog.json", r));
        Assert.Contains("no update was taken", notices[0]);
        Assert.Contains(minutes is null ? "without an expiry time" : "ran out on", notices[0]);
        // Refused before the version floor: version 2 may still come, signed afresh.
        ContentFixture.Sign(fx.Production, expires: now.AddDays(30));
        Assert.True(fx.Await(Checked(fx, server.Address, notices).UpdateCatalogs()).Result);
    }

    [Fact]
    public void ServerThatKeepsServingTheCatalogueInUse_IsFoundOutWhenItRunsOut_AndASigningAfreshIsTheSameContent()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        ContentFixture.Sign(fx.Production, expires: now.AddDays(1));
        var notices = new List<string>();
        Assert.True(fx.Await(Checked(fx, fx.RemoteRoot, notices).UpdateCatalogs()).Result);

        // The publisher signs the same content again with a later expiry: not "the same version with other contents".
        ContentFixture.Sign(fx.Production, expires: now.AddDays(30));
        var resigned = fx.Await(Checked(fx, fx.RemoteRoot, notices).CheckForCatalogUpdates());
        Assert.Equal(AssetStatus.Succeeded, resigned.Status);
        Assert.Empty(resigned.Result!);

        // Then the server holds everyone on it: once it has run out, it is refused and said, and version 2 stays in use.
        ContentFixture.Sign(fx.Production, expires: now.AddDays(-2));
        var frozen = Checked(fx, fx.RemoteRoot, notices);
        Assert.Contains("expired at", fx.Await(frozen.CheckForCatalogUpdates()).Error);
        Assert.Equal(2, frozen.ContentVersion);
        Assert.Equal(ContentFixture.TextA(2), fx.LoadText(frozen, ContentFixture.A));
        Assert.Contains("ran out on 2026-03-12", Assert.Single(notices));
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
