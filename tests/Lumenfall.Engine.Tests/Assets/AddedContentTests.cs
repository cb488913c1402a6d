/*
 * Covers content that lies in a separate added folder with its own catalogue. WriteAdded puts the
 * files and their catalogue there, and an asset catalogue given that folder picks them up in
 * Initialize or, later, in ReloadAddedContent. The tests check which side wins for a shared
 * address, that changed files are refused, and that a failed reload leaves the earlier entries in
 * place.
 */
namespace Lumenfall.Engine.Tests.Assets;

/// <summary>Content made on this machine (imported songs) is found after the game's own and checked like it.</summary>
public class AddedContentTests
{
    private const string MINE = "Assets/_Resources/MySongs/x.beats.json";

    /// <summary>
    /// The files are written before Build runs, because the catalogue it makes describes them as
    /// they are on disk and later loads are checked against it.
    /// </summary>
    private static void WriteAdded(ContentFixture fx, params (string Address, string File, string Text)[] files)
    {
        Directory.CreateDirectory(fx.Added);
        foreach (var (_, file, text) in files) File.WriteAllText(Path.Combine(fx.Added, file), text);
        ContentCatalogue.Build(fx.Added, 1, files.Select(f => (f.Address, f.File))).Save(fx.Added);
    }

    [Fact]
    public void AddedAddress_LoadsAfterTheGamesOwn_WhichItCannotReplace()
    {
        using var fx = new ContentFixture();
        // The second entry claims an address the built-in content already has, so loading it shows
        // which of the two catalogues is asked first.
        WriteAdded(fx, (MINE, "mine.json", "my beats"), (ContentFixture.A, "fake-a.json", "not the game's a"));
        var catalogue = fx.Catalogue(added: fx.Added);
        fx.Await(catalogue.Initialize());

        Assert.True(catalogue.Contains(MINE));
        Assert.Equal("my beats", fx.Await(catalogue.LoadAssetAsync<string>(MINE)).Result);
        Assert.Equal(ContentFixture.TextA(1), fx.Await(catalogue.LoadAssetAsync<string>(ContentFixture.A)).Result);
        Assert.Equal(0, fx.Await(catalogue.GetDownloadSizeAsync(MINE)).Result);
    }

    [Fact]
    public void AddedFileChangedAfterItsCatalogue_FailsItsLoad()
    {
        using var fx = new ContentFixture();
        WriteAdded(fx, (MINE, "mine.json", "my beats"));
        var catalogue = fx.Catalogue(added: fx.Added);
        fx.Await(catalogue.Initialize());
        // The new text is as long as the old one, 8 bytes, so a comparison of sizes would not
        // notice the change; only the hash can.
        File.WriteAllText(Path.Combine(fx.Added, "mine.json"), "tampered");

        var op = fx.Await(catalogue.LoadAssetAsync<string>(MINE));

        Assert.Equal(AssetStatus.Failed, op.Status);
        Assert.Contains("SHA-256", op.Error);
    }

    [Fact]
    public void Reload_FindsWhatWasAddedSinceStartUp_AndKeepsTheOldOnesWhenTheNewCatalogueIsBroken()
    {
        using var fx = new ContentFixture();
        var catalogue = fx.Catalogue(added: fx.Added);
        fx.Await(catalogue.Initialize());
        Assert.False(catalogue.Contains(MINE));

        WriteAdded(fx, (MINE, "mine.json", "my beats"));
        Assert.True(catalogue.ReloadAddedContent());
        Assert.Equal("my beats", fx.Await(catalogue.LoadAssetAsync<string>(MINE)).Result);

        // Only the catalogue is damaged, and the reload must fail as a whole: it returns false,
        // logs an error and goes on with the entries it read before.
        File.WriteAllText(Path.Combine(fx.Added, ContentCatalogue.FILE_NAME), "{ broken");
        using var log = Log.Capture();
        Assert.False(catalogue.ReloadAddedContent());
        Assert.True(catalogue.Contains(MINE));
        Assert.True(log.Contains("added content", LogLevel.Error));
    }
}
