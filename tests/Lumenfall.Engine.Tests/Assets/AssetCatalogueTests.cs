/*
 * Tests AssetCatalogue from start-up to release: loading by address, updating from a server,
 * falling back to built-in content and resolving assets inside templates. Each test gets its own
 * ContentFixture, which supplies the folders, the host and a catalogue. Operations finish only as
 * the host is stepped, which fx.Await and LoadWait.Until do, so a test that reads a result without
 * waiting sees an unfinished operation. The last test checks the parsing of catalogue entries by
 * itself.
 */
using System.Numerics;
using Lumenfall.Testing;

namespace Lumenfall.Engine.Tests.Assets;

/// <summary>
/// An asset type that has no loader until a test registers one, so it serves both the
/// missing-loader case and the template case.
/// </summary>
public sealed class ProbeSprite
{
    public int Width;
}

/// <summary>
/// The target of the holder template, whose JSON fills these fields by name: one from another
/// asset, one from plain numbers.
/// </summary>
public sealed class SpriteHolder : Component
{
    public ProbeSprite? Icon;
    public Vector3 Offset;
}

public class AssetCatalogueTests
{
    [Fact]
    public void Load_CompletesOnTheMainThread_AndHoldsItsAssetUntilReleased()
    {
        using var fx = new ContentFixture();
        var catalogue = fx.Initialized();
        var mainThread = Environment.CurrentManagedThreadId;
        var completions = new List<(int Thread, AssetStatus Status, int Frame)>();

        var op = catalogue.LoadAssetAsync<string>(ContentFixture.A);
        op.Completed += o => completions.Add((Environment.CurrentManagedThreadId, o.Status, fx.Host.FrameCount));
        // The handle counts as live from the request on, not from completion.
        Assert.Equal(1, catalogue.LiveHandleCount);
        fx.Await(op);

        Assert.Equal(AssetStatus.Succeeded, op.Status);
        Assert.Equal(ContentFixture.TextA(1), op.Result);
        Assert.Equal(1f, op.PercentComplete);
        // A single entry proves that the handler ran once, on the thread that steps the host, and
        // in the very frame in which the wait ended.
        Assert.Equal([(mainThread, AssetStatus.Succeeded, fx.Host.FrameCount)], completions);
        // A handler added after completion runs at once.
        var late = 0;
        op.Completed += _ => late++;
        Assert.Equal(1, late);

        op.Release();
        Assert.False(op.IsValid);
        Assert.Null(op.Result);
        Assert.Equal(0, catalogue.LiveHandleCount);
    }

    [Fact]
    public void ReleasedBeforeCompletion_NeverCompletes()
    {
        using var fx = new ContentFixture();
        var catalogue = fx.Initialized();
        var op = catalogue.LoadAssetAsync<string>(ContentFixture.A);
        var fired = false;
        op.Completed += _ => fired = true;
        op.Release();
        // Loading a second asset to its end, and then stepping three more frames, gives the
        // released load ample time to complete if it wrongly still could.
        var other = fx.Await(catalogue.LoadAssetAsync<string>(ContentFixture.B));
        fx.Host.Step(3);
        Assert.False(fired);
        Assert.False(op.IsDone);
        Assert.Null(op.Result);
        other.Release();
        Assert.Equal(0, catalogue.LiveHandleCount);
    }

    // what is asked for, and the error expected to mention
    [Theory]
    [InlineData("Assets/nowhere.json", "no asset has the address")]
    [InlineData("wrong type", "no loader is registered")]
    [InlineData("tampered built-in", "SHA-256")]
    [InlineData("not initialised", "not initialised")]
    public void Load_Fails_WithAReason(string what, string error)
    {
        using var fx = new ContentFixture();
        // The file changes but the built-in catalogue does not, so the recorded hash no longer
        // matches. This is done before the catalogue is created.
        if (what == "tampered built-in") File.WriteAllText(Path.Combine(fx.BuiltIn, "Json", "a.json"), ContentFixture.TextA(9));
        var catalogue = what == "not initialised" ? fx.Catalogue() : fx.Initialized();
        // The last arm serves both the tampered and the uninitialised case: the request is an
        // ordinary one, and only the state prepared above makes it fail.
        AssetOperation op = what switch
        {
            "wrong type" => fx.Await(catalogue.LoadAssetAsync<ProbeSprite>(ContentFixture.A)),
            "Assets/nowhere.json" => fx.Await(catalogue.LoadAssetAsync<string>(what)),
            _ => fx.Await(catalogue.LoadAssetAsync<string>(ContentFixture.A)),
        };
        Assert.Equal(AssetStatus.Failed, op.Status);
        Assert.Contains(error, op.Error);
        op.Release();
    }

    [Fact]
    public void Progress_MovesWithTheDownload()
    {
        using var fx = new ContentFixture();
        ContentFixture.WriteContent(fx.Production, 2);
        using var server = new LoopbackContentServer(fx.RemoteRoot);
        var catalogue = fx.Initialized(server.Address);
        var update = catalogue.UpdateCatalogs();
        var seen = new List<float>();
        // The condition is polled while the host is stepped, and progress is recorded only while
        // the update is unfinished, so the final value of 1 never enters the list.
        Assert.True(LoadWait.Until(fx.Host, () =>
        {
            if (update.IsDone) return true;
            seen.Add(update.PercentComplete);
            return false;
        }));
        Assert.Equal(AssetStatus.Succeeded, update.Status);
        // Comparing the list with its sorted self proves that progress never went backwards;
        // repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        // Progress stays below 1 until the operation is done, so a caller may take 1 to mean
        // finished.
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.999f));
        Assert.Equal(1f, update.PercentComplete);
    }

    [Fact]
    public void DownloadSize_IsZeroForVerifiedFiles_AndTheSizeForMissingOnes()
    {
        using var fx = new ContentFixture();
        var remote = ContentFixture.WriteContent(fx.Production, 2);
        var catalogue = fx.Initialized(fx.RemoteRoot);
        Assert.Equal(0, fx.Await(catalogue.GetDownloadSizeAsync(ContentFixture.A)).Result);
        // An unknown address fails instead of reporting zero, which would read as "nothing to
        // download".
        Assert.Equal(AssetStatus.Failed, fx.Await(catalogue.GetDownloadSizeAsync("Assets/none")).Status);
        Assert.True(fx.Await(catalogue.UpdateCatalogs()).Result);

        // A downloaded file that goes missing is fetched again on its next load.
        remote.TryGet("Assets/c.bin", out var c);
        // Downloaded files lie in the cache under their hash, so the catalogue entry is needed to
        // find the one to delete.
        File.Delete(Path.Combine(fx.Cache, "files", c.Sha256));
        // A second catalogue over the same cache stands for the next start of the game: it still
        // knows version 2 but finds one of its files gone.
        var again = fx.Initialized(fx.RemoteRoot);
        Assert.Equal(200_000, fx.Await(again.GetDownloadSizeAsync("Assets/c.bin")).Result);
        var load = fx.Await(again.LoadAssetAsync<byte[]>("Assets/c.bin"));
        Assert.Equal(AssetStatus.Succeeded, load.Status);
        Assert.Equal(0, fx.Await(again.GetDownloadSizeAsync("Assets/c.bin")).Result);
    }

    [Fact]
    public void Offline_StartsWithTheBuiltInCopy()
    {
        using var fx = new ContentFixture();
        // Nothing listens on this port once the server is gone.
        string address;
        using (var gone = new LoopbackContentServer(fx.RemoteRoot)) address = gone.Address;
        using var capture = Log.Capture();
        var catalogue = fx.Initialized(address, stallSeconds: 2);
        var check = fx.Await(catalogue.CheckForCatalogUpdates());
        Assert.Equal(AssetStatus.Failed, check.Status);
        // A failed check still has a result, an empty list, so callers can loop over it without
        // testing for null.
        Assert.Empty(check.Result!);
        Assert.NotNull(check.Error);
        Assert.True(capture.Contains("could not be fetched", LogLevel.Error));
        Assert.True(catalogue.UsingBuiltIn);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
        // Built-in text is looked up by a name without folder prefix or extension, and yields
        // other text than the address ending in Json/a.json does.
        Assert.True(catalogue.TryLoadBuiltInText("Json/a", out var resource));
        Assert.Equal("a from resources", resource);
        Assert.False(catalogue.TryLoadBuiltInText("Json/none", out _));
        Assert.False(catalogue.TryLoadBuiltInText("../builtin/Json/a.json", out _));
    }

    [Fact]
    public void Initialize_WithNoCatalogueAnywhere_Fails()
    {
        using var fx = new ContentFixture();
        // No server is given and nothing was downloaded, so the built-in catalogue is the only one
        // that Initialize could have used.
        File.Delete(Path.Combine(fx.BuiltIn, ContentCatalogue.FILE_NAME));
        var init = fx.Await(fx.Catalogue().Initialize());
        Assert.Equal(AssetStatus.Failed, init.Status);
        Assert.Contains("no catalogue", init.Error);
    }

    [Fact]
    public void Templates_LoadByAddress_WithTheirAssetsResolvedThroughTheCatalogue()
    {
        using var fx = new ContentFixture();
        File.WriteAllText(Path.Combine(fx.BuiltIn, "icon.spr"), "64");
        File.WriteAllText(Path.Combine(fx.BuiltIn, "holder.prefab"), """
            { "format": 1, "root": { "name": "Holder", "components": [ { "type": "SpriteHolder", "fields": { "Icon": { "$asset": "Assets/icon.spr" }, "Offset": [1, 2, 3] } } ] } }
            """);
        File.WriteAllText(Path.Combine(fx.BuiltIn, "broken.prefab"), """{ "root": { "name": "B", "components": [ { "type": "Nope" } ] } }""");
        // Saving replaces the fixture's built-in catalogue, so it must come before Initialized
        // reads it. From here on only these three addresses exist.
        ContentCatalogue.Build(fx.BuiltIn, 1, [("Assets/icon.spr", "icon.spr"), ("Assets/holder.prefab", "holder.prefab"), ("Assets/broken.prefab", "broken.prefab")]).Save(fx.BuiltIn);
        var catalogue = fx.Initialized(templates: new ComponentTypeRegistry().Register<SpriteHolder>());
        // The loader turns the file's text "64" into a sprite of width 64. It must be registered
        // before the template is loaded, because loading the template loads its Icon too.
        catalogue.RegisterLoader((bytes, _) => new ProbeSprite { Width = int.Parse(System.Text.Encoding.UTF8.GetString(bytes.Span)) });

        var op = fx.Await(catalogue.LoadAssetAsync<ObjectTemplate>("Assets/holder.prefab"));
        Assert.True(op.Status == AssetStatus.Succeeded, op.Error);
        var go = op.Result!.Instantiate(fx.Host.World);
        var holder = go.GetComponent<SpriteHolder>()!;
        Assert.Equal(64, holder.Icon!.Width);
        Assert.Equal(new Vector3(1, 2, 3), holder.Offset);

        var broken = fx.Await(catalogue.LoadAssetAsync<ObjectTemplate>("Assets/broken.prefab"));
        Assert.Equal(AssetStatus.Failed, broken.Status);
        // The error gives the object's name and the component's index, so the faulty spot in a
        // template can be found from the message.
        Assert.Contains("B:components[0]", broken.Error);
        Assert.Contains("Nope", broken.Error);
    }

    // an entry's file, and whether the catalogue keeps it
    [Theory]
    [InlineData("Json/a.json", true)]
    [InlineData("deep/er/file.bin", true)]
    [InlineData("../outside.json", false)]
    [InlineData("Json/../../outside.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("Json\\..\\..\\x", false)]
    [InlineData("./Json/a.json", false)]
    [InlineData("Json//a.json", false)]
    [InlineData("", false)]
    public void CatalogueEntries_ThatLeaveTheContentFolder_AreRefused(string file, bool kept)
    {
        // Serialising the path escapes its backslashes, so the parser receives the path exactly as
        // listed. Everything else in the entry is the same for each case, which leaves the path
        // alone to decide.
        var json = $$"""{ "contentVersion": 1, "entries": [ { "address": "x", "file": {{System.Text.Json.JsonSerializer.Serialize(file)}}, "size": 1, "sha256": "{{new string('0', 64)}}" } ] }""";
        var catalogue = ContentCatalogue.Parse(ContentFixture.Utf8(json), out var refused);
        Assert.Equal(kept, catalogue.TryGet("x", out _));
        // A bad entry is dropped and reported in the refused list; the parse itself goes on and
        // does not throw.
        Assert.Equal(kept ? 0 : 1, refused.Count);
    }
}
