/*
 * Runs the config loader against a real asset catalogue in a temp folder instead of the scripted
 * source the base class installs. The Catalogue helper writes the content, saves its catalogue,
 * optionally damages a file, initialises the catalogue and then puts a CatalogueTextSource into
 * ConfigLoader.Source. Each test calls it before any Init, then steps the headless host until
 * loading ends, because the answers do not come back within the Init call. The copies of GameConst
 * hold different IntHP values, so the value read back tells which copy was used.
 */
using Lumenfall.Game.Config;
using Lumenfall.Testing;

namespace Lumenfall.Game.Tests.Config;

/// <summary>The loader on the real asset catalogue: a content folder with its catalogue, and the program's own copies.</summary>
public sealed class CatalogueTextSourceTests : ConfigTestBase
{
    /// <summary>
    /// The random part gives each test instance its own folder, so files left by one run cannot be
    /// met by another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumenfall-tables-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    /// <summary>
    /// IntHP is 2 here, 3 in the content folder, 7 in the loose disk copy and 9 after tampering.
    /// ReviveHP is left out on purpose: a 0 read back also points to this copy.
    /// </summary>
    private static readonly Dictionary<string, string> programCopies = new()
    {
        ["Json/GameConst"] = """{"IntHP": 2}""",
        ["Json/datatable_level"] = """{"1": {"id": 1, "musicPath": "CoffinDanceMeme"}}""",
    };

    private AssetCatalogue Catalogue(Action<string>? spoil = null, bool programCopy = true)
    {
        var content = Directory.CreateDirectory(Path.Combine(root, "content")).FullName;
        // Copies on disk beside the content, where the unchecked fallback used to be read from: never read now.
        var resources = Directory.CreateDirectory(Path.Combine(root, "resources", "Json")).FullName;
        File.WriteAllText(Path.Combine(content, "GameConst.json"), """{"IntHP": 3.0, "ReviveHP": 1}""");
        File.WriteAllText(Path.Combine(resources, "GameConst.json"), """{"IntHP": 7}""");
        // The catalogue must be saved before spoil runs, so that it still describes the untouched
        // file and the change shows up as a mismatch.
        ContentCatalogue.Build(content, 1, [("Assets/_Data/Json/GameConst.json", "GameConst.json")]).Save(content);
        spoil?.Invoke(content);

        var catalogue = new AssetCatalogue(new AssetCatalogueOptions
        {
            BuiltInFolder = content,
            CacheFolder = Path.Combine(root, "cache"),
        }, host.World);
        var init = catalogue.Initialize();
        Assert.True(LoadWait.Until(host, () => init.IsDone));
        // Replaces the scripted source set by the base constructor. A null lookup stands for a
        // program that carries no copies of its own.
        ConfigLoader.Source = new CatalogueTextSource(catalogue, programCopy ? programCopies.GetValueOrDefault : null);
        return catalogue;
    }

    [Fact]
    public void TablesLoad_FromTheCatalogue_OrFromTheProgramsCopyWhenItHasNone()
    {
        using var catalogue = Catalogue();

        GameConst.Init();
        DataCfg.Init();
        Assert.True(LoadWait.Until(host, () => GameConst.hasInit && DataCfg.hasInit));

        // Both values exist together only in the content file. The level table is not in the
        // catalogue, so its song below can only come from the program's copy.
        Assert.Equal((3, 1), (GameConst.IntHP, GameConst.ReviveHP));
        Assert.Equal("CoffinDanceMeme", DataCfg.datatable_levels[1].musicPath);
        Assert.Empty(Telemetry.Events);
        // The text is kept but the asset handle is not: a loader that held on to it would leave a
        // count above 0.
        Assert.Equal(0, catalogue.LiveHandleCount);
    }

    [Fact]
    public void TamperedContentFile_FallsBackToTheProgramsCopy()
    {
        using var catalogue = Catalogue(content => File.WriteAllText(Path.Combine(content, "GameConst.json"), """{"IntHP": 9, "ReviveHP": 1}"""));

        GameConst.Init();
        // Waiting for either outcome lets a failed load end the wait too, and the asserts below
        // then tell which one it was.
        Assert.True(LoadWait.Until(host, () => GameConst.hasInit || ConfigLoader.HasFailed));

        // The 0 shows that nothing of the tampered text was applied, since that text sets ReviveHP
        // to 1.
        Assert.Equal((2, 0), (GameConst.IntHP, GameConst.ReviveHP));
        Assert.False(ConfigLoader.HasFailed);
        // The catalogue cannot use its copy, so the file counts as one to download, and that download fails.
        Assert.Equal([1, 3], Telemetry.Events.Select(e => (int)e.Properties["State"]!));
        Assert.NotEqual("", Telemetry.Events[1].Properties["ErrorMessage"]);
    }

    [Fact]
    public void TamperedContentFile_WithoutAProgramCopy_FailsInsteadOfReadingAFileOnDisk()
    {
        using var catalogue = Catalogue(content => File.WriteAllText(Path.Combine(content, "GameConst.json"), """{"IntHP": 9, "ReviveHP": 1}"""), programCopy: false);

        GameConst.Init();
        Assert.True(LoadWait.Until(host, () => GameConst.hasInit || ConfigLoader.HasFailed));

        Assert.True(ConfigLoader.HasFailed);
        Assert.False(GameConst.hasInit);
        // 7 would mean the loose file on disk was read, 9 that the tampered content was accepted.
        Assert.NotEqual(7, GameConst.IntHP);
        Assert.NotEqual(9, GameConst.IntHP);
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder does no harm.
        }
    }
}
