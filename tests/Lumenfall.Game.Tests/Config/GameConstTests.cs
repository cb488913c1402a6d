/*
 * Covers how the members of the constants text are written into the static fields of GameConst.
 * LoadFromCatalogue scripts the text and runs GameConst.Init, which completes before it returns
 * because the source is not deferred. One bad member is logged and skipped while the rest still
 * apply, but a text that is not a JSON object fails the whole load and can be retried. Tests set
 * fields to 9 beforehand to see whether a load touched them.
 */
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Tests.Config;

public sealed class GameConstTests : ConfigTestBase
{
    private const string KEY = "Assets/_Data/Json/GameConst.json";

    private void LoadFromCatalogue(string text)
    {
        Source.Loads[KEY] = ConfigTextResult.Loaded(text);
        GameConst.Init();
    }

    // member text as it stands in the constants text | field | value read back
    public static TheoryData<string, string, object> Conversions => new()
    {
        { "\"IntHP\": 3", "IntHP", 3 },
        { "\"IntHP\": 3.0", "IntHP", 3 },
        { "\"IntHP\": 2.5", "IntHP", 2 },
        { "\"IntHP\": 3.5", "IntHP", 4 },
        { "\"IntHP\": -2.5", "IntHP", -2 },
        { "\"IntHP\": \"7\"", "IntHP", 7 },
        { "\"ReviveHP\": \"4.5\"", "ReviveHP", 4 },
        { "\"ConverTimeForward\": 0.25", "ConverTimeForward", 0.25f },
        { "\"InputScale\": 2", "InputScale", 2f },
        { "\"SlideSpeed\": \"1.5\"", "SlideSpeed", 1.5f },
        { "\"InvincibleTime\": 1e1", "InvincibleTime", 10f },
    };

    /// <summary>
    /// Halves round to the even neighbour when the field is an integer: 2.5 gives 2, 3.5 gives 4,
    /// -2.5 gives -2 and the quoted "4.5" gives 4. Numbers in quotes are converted like bare ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Conversions))]
    public void Member_IsConvertedToItsFieldType(string member, string field, object expected)
    {
        LoadFromCatalogue("{" + member + "}");

        // The field is read by reflection as a boxed value, so its type counts too: 2 for
        // InputScale must come back as the float 2, not an integer.
        Assert.Equal(expected, typeof(GameConst).GetField(field)!.GetValue(null));
        Assert.True(GameConst.hasInit);
    }

    [Fact]
    public void Arrays_AreReadElementByElement()
    {
        // Elements follow the same conversions as single members, so a fraction form and a quoted
        // number may stand in one array.
        LoadFromCatalogue("""{"NextPriority": [1, 2.0, "3"]}""");

        Assert.Equal([1, 2, 3], GameConst.NextPriority);
    }

    // member that cannot be assigned | the log line it leaves
    [Theory]
    [InlineData("\"IntHP\": \"abc\"", "error: info:IntHP value: abc")]
    [InlineData("\"IntHP\": true", "error: info:IntHP value: true")]
    [InlineData("\"IntHP\": 1e12", "error: info:IntHP value: 1e12")]
    [InlineData("\"IntHP\": [1]", "error: info:IntHP value: [1]")]
    [InlineData("\"NextPriority\": 5", "error: info:NextPriority value: 5")]
    [InlineData("\"NextPriority\": [1, \"x\"]", "error: info:NextPriority value: [1, \"x\"]")]
    [InlineData("\"InputScale\": {\"a\": 1}", "error: info:InputScale value: {\"a\": 1}")]
    [InlineData("\"hasInit\": 1", "error: info:hasInit value: 1")]
    public void UnassignableMember_IsLoggedAndTheRestStillApplies(string badMember, string logLine)
    {
        // The 9s differ from the zero defaults, so a bad member that reset its field instead of
        // leaving it alone would be noticed.
        GameConst.IntHP = 9;
        GameConst.NextPriority = [9];
        GameConst.InputScale = 9f;
        using var log = Log.Capture();

        // The bad member sits between two good ones, which shows that reading goes on after it.
        LoadFromCatalogue("{\"ReviveHP\": 2, " + badMember + ", \"ScoreSingle\": 5}");

        // The log line quotes the value as it was written: 1e12, too large for an integer, is not
        // expanded. An array with one bad element is rejected as a whole.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == logLine);
        Assert.Equal(2, GameConst.ReviveHP);
        Assert.Equal(5f, GameConst.ScoreSingle);
        Assert.Equal(9, GameConst.IntHP);
        Assert.Equal([9], GameConst.NextPriority);
        Assert.Equal(9f, GameConst.InputScale);
        Assert.True(GameConst.hasInit);
    }

    [Fact]
    public void MissingAndUnknownMembers_LeaveZeroValuesAndStillInitialise()
    {
        // Names match by exact case, so "intHP": 8 does not overwrite the 3. The false for hasInit
        // does not keep the load from ending as initialised.
        LoadFromCatalogue("""{"IntHP": 3, "Unknown": 1, "intHP": 8, "hasInit": false}""");

        Assert.Equal(3, GameConst.IntHP);
        Assert.Equal(0f, GameConst.InvincibleTime);
        // An array missing from the text is empty rather than null, so callers can loop over it.
        Assert.Empty(GameConst.NextPriority);
        Assert.True(GameConst.hasInit);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"IntHP\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void TextThatIsNotAnObject_IsAFailedLoadThatCanBeRetried(string text)
    {
        GameConst.IntHP = 9;
        LoadFromCatalogue(text);

        Assert.False(GameConst.hasInit);
        // The cut-off text does hold "IntHP": 3, yet the field keeps 9: nothing is applied until
        // the whole text has been read.
        Assert.Equal(9, GameConst.IntHP);
        var failure = Assert.Single(ConfigLoader.Failures);
        Assert.Equal("GameConst", failure.TableName);

        // Retry asks the source again, so replacing the scripted answer is enough for the second
        // attempt to succeed.
        Source.Loads[KEY] = ConfigTextResult.Loaded("""{"IntHP": 4}""");
        ConfigLoader.Retry();

        Assert.False(ConfigLoader.HasFailed);
        Assert.True(GameConst.hasInit);
        Assert.Equal(4, GameConst.IntHP);
    }
}
