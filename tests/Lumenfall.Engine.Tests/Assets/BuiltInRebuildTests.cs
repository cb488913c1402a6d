/*
 * Follows a damaged built-in file from the load that finds it, through the rebuild callback given
 * in the options, back to the waiting load. The tests damage files after the catalogue is
 * initialised, then check how often the callback ran, what the loads returned and what the
 * catalogue reports about the rebuild.
 */
namespace Lumenfall.Engine.Tests.Assets;

/// <summary>Built-in content found damaged by a load is made again once, and the loads waiting on it go on.</summary>
public class BuiltInRebuildTests
{
    private static AssetCatalogue Catalogue(ContentFixture fx, Action<string, IProgress<float>>? rebuild)
    {
        var catalogue = new AssetCatalogue(new AssetCatalogueOptions { BuiltInFolder = fx.BuiltIn, CacheFolder = fx.Cache, RebuildBuiltIn = rebuild }, fx.Host.World);
        fx.Await(catalogue.Initialize());
        return catalogue;
    }

    [Fact]
    public void DamagedFilesLoadedSideBySide_AreMadeAgainOnce_AndEveryLoadSucceeds()
    {
        using var fx = new ContentFixture();
        var rebuilds = 0;
        // Holds the rebuild open so that the test can look at the loads while it is under way.
        using var gate = new ManualResetEventSlim(false);
        var catalogue = Catalogue(fx, (damage, progress) =>
        {
            // The callback blocks on the gate while the test goes on stepping the host, so it runs
            // on another thread and the count needs an atomic increment.
            Interlocked.Increment(ref rebuilds);
            // The wait has a limit, so a test that fails before opening the gate does not leave
            // this thread blocked for good.
            gate.Wait(Lumenfall.Testing.LoadWait.Limit);
            ContentFixture.WriteContent(fx.BuiltIn, 1);
        });
        File.WriteAllText(Path.Combine(fx.BuiltIn, "Json", "a.json"), "a, edited");
        // The two kinds of damage, an edited file and a missing one, must share a single rebuild.
        File.Delete(Path.Combine(fx.BuiltIn, "Json", "b.json"));

        var a = catalogue.LoadAssetAsync<string>(ContentFixture.A);
        var b = catalogue.LoadAssetAsync<string>(ContentFixture.B);
        Assert.True(Lumenfall.Testing.LoadWait.Until(fx.Host, () => catalogue.IsRebuilding), "no rebuild started");
        // Five frames pass with the gate closed: both loads must wait for the rebuild and not fail
        // on the damage they found.
        fx.Host.Step(5);
        Assert.False(a.IsDone || b.IsDone);
        gate.Set();
        fx.Await(a);
        fx.Await(b);

        Assert.Equal((ContentFixture.TextA(1), "b, never changes"), (a.Result, b.Result));
        Assert.Equal(1, rebuilds);
        Assert.Equal(1, catalogue.RebuildsEnded);
        Assert.Null(catalogue.RebuildError);
        Assert.False(catalogue.IsRebuilding);
    }

    [Fact]
    public void FailedRebuild_FailsTheLoadAsDamaged_AndAWholeFileThatDoesNotDecodeAsksForNone()
    {
        using var fx = new ContentFixture();
        var rebuilds = 0;
        var fail = true;
        var catalogue = Catalogue(fx, (_, _) =>
        {
            rebuilds++;
            if (fail) throw new IOException("No space left on device");
            ContentFixture.WriteContent(fx.BuiltIn, 1);
        });
        // Whole, but not a template: nothing a rebuild would change.
        var wrongType = fx.Await(catalogue.LoadAssetAsync<ObjectTemplate>(ContentFixture.A));
        Assert.Equal(AssetStatus.Failed, wrongType.Status);
        // Damaged refers to the bytes on disk, not to the outcome of the load. These match the
        // catalogue, so the load fails without calling for a rebuild.
        Assert.False(wrongType.Damaged);
        Assert.Equal(0, rebuilds);

        File.Delete(Path.Combine(fx.BuiltIn, "Json", "a.json"));
        var failed = fx.Await(catalogue.LoadAssetAsync<string>(ContentFixture.A));
        Assert.True(failed.Damaged);
        // The exception thrown by the callback ends up in the error of the load that was waiting.
        Assert.Contains("No space left on device", failed.Error);
        Assert.Equal("No space left on device", catalogue.RebuildError);

        fail = false;
        // A failed rebuild does not bar another: one asked for directly runs the callback again
        // and repairs the file.
        Assert.True(fx.Await(catalogue.RebuildBuiltIn("try again")).Result);
        Assert.Equal(ContentFixture.TextA(1), fx.LoadText(catalogue, ContentFixture.A));
        // RebuildsEnded counts the failed attempt as well as the successful one.
        Assert.Equal((2, 2), (rebuilds, catalogue.RebuildsEnded));

        // Without a way to make it again, a damaged file fails its load, marked as such.
        File.Delete(Path.Combine(fx.BuiltIn, "Json", "b.json"));
        var alone = fx.Await(Catalogue(fx, null).LoadAssetAsync<string>(ContentFixture.B));
        Assert.True(alone.Damaged);
        Assert.Contains("missing", alone.Error);
    }
}
