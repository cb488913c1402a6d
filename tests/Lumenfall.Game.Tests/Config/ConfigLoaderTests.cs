/*
 * Checks how the loader picks between the catalogue's text and the built-in copy, and which
 * telemetry it sends on the way. A test fills the scripted source with a size, a load result and
 * perhaps a built-in text, then calls DataCfg.Init. The source answers at once, so the outcome can
 * be asserted on the next line without waiting. The base class supplies the source and the
 * recording telemetry, and resets the static tables around each test.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Tests.Config;

public sealed class ConfigLoaderTests : ConfigTestBase
{
    private const string KEY = "Assets/_Data/Json/datatable_level.json";
    /// <summary>
    /// The two texts differ only in the song path, which therefore names the source that was used.
    /// </summary>
    private const string CATALOGUE_TEXT = """{"1": {"id": 1, "musicPath": "FromCatalogue"}}""";
    private const string BUILT_IN_TEXT = """{"1": {"id": 1, "musicPath": "BuiltIn"}}""";

    private static readonly ResourceError webError = new("download failed", "HTTP 404", 404, "Not Found", "http://127.0.0.1/c/datatable_level.json");

    [Fact]
    public void TableAddress_IsUnderTheDataFolder()
    {
        Assert.Equal("Assets/_Data/Json/GameConst.json", AssetUtility.GetDateTablePath("GameConst"));
    }

    // download size | catalogue load succeeds | built-in copy ships | reported states | song read (null: failure)
    [Theory]
    [InlineData(0L, true, true, new int[0], "FromCatalogue")]
    [InlineData(0L, false, true, new int[0], "BuiltIn")]
    [InlineData(2048L, true, true, new[] { 1, 2 }, "FromCatalogue")]
    [InlineData(2048L, false, true, new[] { 1, 3 }, "BuiltIn")]
    [InlineData(2048L, false, false, new[] { 1, 3 }, null)]
    [InlineData(0L, false, false, new int[0], null)]
    public void LoadOutcome_AndDownloadReports(long size, bool catalogueOk, bool builtIn, int[] states, string? song)
    {
        // The size decides whether anything is reported. With 0 there are no events even when the
        // load fails; with 2048 state 1 comes first, then 2 on success or 3 on failure.
        Source.Sizes[KEY] = size;
        Source.Loads[KEY] = catalogueOk ? ConfigTextResult.Loaded(CATALOGUE_TEXT) : ConfigTextResult.Failed(webError);
        // Built-in copies are looked up by a short path without extension, not by the catalogue
        // address in KEY.
        if (builtIn) Source.BuiltIn["Json/datatable_level"] = BUILT_IN_TEXT;

        DataCfg.Init();

        // State 3 is expected even where the built-in copy saves the load, because it reports the
        // download and not the table.
        Assert.Equal(states, Telemetry.Events.Select(e => (int)e.Properties["State"]!).ToArray());
        foreach (var (name, props) in Telemetry.Events)
        {
            Assert.Equal("Resource_Update", name);
            Assert.Equal(1, props["Type"]);
            Assert.Equal(KEY, props["Name"]);
            Assert.Equal(size, props["Size"]);
        }
        if (song is null)
        {
            // With neither text available the table stays uninitialised and is listed once under
            // its bare name, not its address.
            Assert.False(DataCfg.hasInit);
            Assert.Equal("datatable_level", Assert.Single(ConfigLoader.Failures).TableName);
        }
        else
        {
            Assert.True(DataCfg.hasInit);
            Assert.Equal(song, DataCfg.datatable_levels[1].musicPath);
            Assert.False(ConfigLoader.HasFailed);
        }
    }

    // error of the failed load | ErrorCode | ErrorMessage | ErrorUrl
    public static TheoryData<ResourceError, long, string, string> ErrorDetails => new()
    {
        { webError, 404L, "Not Found", "http://127.0.0.1/c/datatable_level.json" },
        { new ResourceError("load failed", "System.IO.IOException: disk gone"), -1L, "System.IO.IOException: disk gone", "" },
        { new ResourceError("load failed"), -1L, "", "" },
    };

    /// <summary>
    /// The first row has an HTTP answer, so its code 404 and its short message are reported. The
    /// second has none: the code becomes -1 and the detail text serves as the message. The third
    /// has no detail either, so message and address are empty strings, not null.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorDetails))]
    public void FailedDownload_ReportsTheErrorDetails(ResourceError error, long code, string message, string url)
    {
        // A size above 0 is needed here, since a failed load with nothing to download sends no
        // event.
        Source.Sizes[KEY] = 10;
        Source.Loads[KEY] = ConfigTextResult.Failed(error);
        Source.BuiltIn["Json/datatable_level"] = BUILT_IN_TEXT;

        DataCfg.Init();

        // The last event is the failure; the one before it reports the start and is not examined
        // here.
        var props = Telemetry.Events[^1].Properties;
        // This compares the order of the properties as well as their names.
        Assert.Equal(new[] { "State", "Type", "Name", "Size", "ErrorCode", "ErrorMessage", "ErrorUrl" }, props.Keys);
        Assert.Equal(3, props["State"]);
        Assert.Equal(code, props["ErrorCode"]);
        Assert.Equal(message, props["ErrorMessage"]);
        Assert.Equal(url, props["ErrorUrl"]);
    }

    [Fact]
    public void NoSource_IsAFailureThatRetriesOnceOneIsThere()
    {
        ConfigLoader.Source = null;
        DataCfg.Init();
        Assert.True(ConfigLoader.HasFailed);

        ConfigLoader.Source = Source;
        Source.Loads[KEY] = ConfigTextResult.Loaded(CATALOGUE_TEXT);
        // Retry loads the failed table again by itself. DataCfg.Init is not called a second time,
        // as that would be refused as a repeated registration.
        ConfigLoader.Retry();

        Assert.True(DataCfg.hasInit);
        Assert.False(ConfigLoader.HasFailed);
    }
}
