/*
 * Covers the level table from its JSON text to the DataCfg.datatable_levels dictionary, and the
 * hasInit flag that tells when it is usable. Each test gives the scripted source a text for the
 * table's address and calls DataCfg.Init, which finishes before it returns unless the source is
 * deferred. Init is meant to run once per fresh start; the base class resets the static state so
 * that each test can call it again.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Tests.Config;

public sealed class DataCfgTests : ConfigTestBase
{
    private const string KEY = "Assets/_Data/Json/datatable_level.json";

    /// <summary>
    /// Row 3 sets each field the test reads, plus a "comment" member that no field takes. Row 10001
    /// is sparse, to show the defaults, and writes its id as 10001.0, which must still read as a
    /// whole number.
    /// </summary>
    private const string TABLE = """
        {
          "3": {"id": 3, "group": 1, "musicName": "Coffin Dance", "artName": "Vicetone", "musicPath": "CoffinDanceMeme",
                "headSprite": "coffin", "scene": "Lumenfall2", "baseSpeed": 10.5, "variableSpeed": 0, "ConverCoinsPercent": 0.6,
                "difficultyType": 1, "gold": 300, "ad": 1, "musicUnlockType": 3, "leadInTimeDisable": true, "builtin": true,
                "disable": false, "labelType": 2, "newSortId": 7, "endOrder": 4, "speedAdd": [0, 0.1, 0.25], "comment": "ignored"},
          "10001": {"id": 10001.0, "musicPath": "Event", "speedAdd": [0]}
        }
        """;

    [Fact]
    public void HasInit_IsTrueWithNothingRegistered_AndFalseWhileTheTableLoads()
    {
        // With no table registered there is nothing to wait for, so the flag is already true. Code
        // that checks it before Init would take an empty catalogue for a loaded one.
        Assert.True(DataCfg.hasInit);
        // Must be set before Init, or the answers arrive within that call and the loading state
        // cannot be seen.
        Source.Deferred = true;
        Source.Loads[KEY] = ConfigTextResult.Loaded(TABLE);

        DataCfg.Init();
        Assert.False(DataCfg.hasInit);
        Assert.Empty(DataCfg.datatable_levels);

        Source.CompleteAll();
        Assert.True(DataCfg.hasInit);
        Assert.Equal(2, DataCfg.datatable_levels.Count);
    }

    [Fact]
    public void LevelTable_ReadsEveryField()
    {
        Source.Loads[KEY] = ConfigTextResult.Loaded(TABLE);
        DataCfg.Init();

        var level = DataCfg.datatable_levels[3];
        Assert.Equal((3, 1, "Coffin Dance", "Vicetone", "CoffinDanceMeme", "coffin", "Lumenfall2"),
            (level.id, level.group, level.musicName, level.artName, level.musicPath, level.headSprite, level.scene));
        Assert.Equal((10.5f, 0f, 0.6f), (level.baseSpeed, level.variableSpeed, level.ConverCoinsPercent));
        Assert.Equal((1, 300, 1, 3, 2, 7, 4), (level.difficultyType, level.gold, level.ad, level.musicUnlockType, level.labelType, level.newSortId, level.endOrder));
        Assert.Equal((true, true, false), (level.leadInTimeDisable, level.builtin, level.disable));
        Assert.Equal([0f, 0.1f, 0.25f], level.speedAdd);

        var sparse = DataCfg.datatable_levels[10001];
        Assert.Equal(10001, sparse.id);
        // A missing text member reads as an empty string, not null, and a missing number as 0.
        Assert.Equal("", sparse.artName);
        Assert.Equal(0, sparse.gold);
    }

    // level table text that cannot become a catalogue
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"one": {"id": 1}}""")]
    [InlineData("""{"1": 5}""")]
    [InlineData("""{"1": {"id": "x"}}""")]
    [InlineData("""{"1": {"speedAdd": 0.5}}""")]
    [InlineData("""{"1": {"disable": 1}}""")]
    public void BadLevelTable_FailsWithTheTableNameAndLeavesTheCatalogueEmpty(string text)
    {
        // The load itself succeeds, so the failure comes from reading the text: broken JSON, a
        // root that is not an object, a key that is not a number, a row that is not an object, or
        // a member of the wrong kind, such as 1 for a true/false field.
        Source.Loads[KEY] = ConfigTextResult.Loaded(text);
        using var log = Log.Capture();

        DataCfg.Init();

        Assert.False(DataCfg.hasInit);
        // A bad row must not leave a half-filled catalogue behind.
        Assert.Empty(DataCfg.datatable_levels);
        Assert.Equal("datatable_level", Assert.Single(ConfigLoader.Failures).TableName);
        Assert.True(log.Contains("datatable_level", LogLevel.Error));
    }

    [Fact]
    public void SecondInit_IsReportedAndLoadsNothingMore()
    {
        Source.Loads[KEY] = ConfigTextResult.Loaded(TABLE);
        DataCfg.Init();
        // Capture starts after the first Init, so the logged error can only belong to the second.
        using var log = Log.Capture();

        DataCfg.Init();

        // One request in total shows that the repeated call never reached the source, and the
        // table loaded first stays usable.
        Assert.Single(Source.Requests);
        Assert.True(log.Contains("already registered", LogLevel.Error));
        Assert.True(DataCfg.hasInit);
    }
}
