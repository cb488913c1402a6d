using Lumenfall.Game.UI.Meta.Auto;
using Lumenfall.Game.UI.Meta.Dice;

namespace Lumenfall.Game.Tests.Data;

/// <summary>The dice events' calendar: the keys they keep, the door's countdown, which board is on, the throw's range and when a board pops up.</summary>
public sealed class DiceEventTests : DataTestBase
{
    private const int CELLS = 10;

    public DiceEventTests()
    {
        var cells = Enumerable.Range(0, CELLS).Select(_ => new MonopolyDatas { landRweardType = LandRweardType.Diamond, goldNumber = 10 }).ToList();
        var second = Enumerable.Range(0, CELLS).Select(_ => new PlayDiceDatas { landRweardType = LandRweardType.Diamond, goldNumber = 10 }).ToList();
        Data.ApplySettings(new GameCacheDataSettings { Roles = Roles(), monopolyDatas = cells, playDiceDatas = second });
    }

    // key | what writes it through the store | the value then stored
    public static TheoryData<string, Action<GameCacheData>, object> Keys => new()
    {
        { "SieveNumber_", d => d.SieveNumber = 4, 4 },
        { "SieveNumberTime_", d => d.SieveNumberTime = "2026_3_1", "2026_3_1" },
        { "SieveNumberFreeDay_", d => d.MonopolyBoard.FreeDay = 2, 2 },
        { "SieveNumberAdDay_", d => d.MonopolyBoard.AdDay = 3, 3 },
        { "AutoMonopolyUIPaneTimer_", d => d.MonopolyBoard.AutoTimer = "2026_3_2", "2026_3_2" },
        { "SievePlayDiceNumber_", d => d.SievePlayDiceNumber = 5, 5 },
        { "SievePlayDiceNumberTime_", d => d.SievePlayDiceNumberTime = "2026_3_4", "2026_3_4" },
        { "SievePlayDiceNumberFreeDay_", d => d.PlayDiceBoard.FreeDay = 6, 6 },
        { "SievePlayDiceNumberAdDay_", d => d.PlayDiceBoard.AdDay = 7, 7 },
        { "AutoPlayDiceUIPaneTimer_", d => d.PlayDiceBoard.AutoTimer = "2026_3_5", "2026_3_5" },
        { "MonopolyPlayDiceNumber_", d => d.MonopolyPlayDiceNumber = 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Key_WrittenThroughTheStore_IsSpelledAsTheSaveHasIt(string key, Action<GameCacheData> write, object stored)
    {
        write(Data);
        object actual = stored is int ? Store.GetInt(key, -999) : Store.GetString(key, "absent");
        Assert.Equal(stored, actual);
    }

    [Fact]
    public void Keys_OfAFreshSave_ReadAsNeverStarted()
    {
        foreach (var b in new[] { Data.MonopolyBoard, Data.PlayDiceBoard })
            Assert.Equal((0, DayStamp.NEVER, -1, -1, DayStamp.NEVER, false), (b.Position, b.StartDay, b.FreeDay, b.AdDay, b.AutoTimer, b.Started));
        Assert.Equal(0, Data.MonopolyPlayDiceNumber);
    }

    // minutes left | the door reads: the first week counts to its own end, the second to the event's
    [Theory]
    [InlineData(10 * 1440 + 14 * 60, "3Day 14:00")]
    [InlineData(8 * 1440 + 5 * 60 + 3, "1Day 05:03")]
    [InlineData(7 * 1440 + 30, "00:30")]
    [InlineData(10080, "00:00")]
    [InlineData(10079, "6Day 23:59")]
    [InlineData(6 * 1440 + 23 * 60, "6Day 23:00")]
    [InlineData(1440, "1Day 00:00")]
    [InlineData(1439, "23:59")]
    [InlineData(1, "00:01")]
    public void Countdown_MinutesLeft_ReadsAsTheDoorShowsIt(int minutes, string text) => Assert.Equal(text, DiceEvent.Countdown(minutes));

    [Fact]
    public void MinutesLeft_ThreeDaysInAtTen_IsTenDaysAndFourteenHours()
    {
        var start = new DateTime(2026, 3, 11, 0, 0, 0, DateTimeKind.Local);
        Assert.Equal(10 * 1440 + 14 * 60, DiceEvent.MinutesLeft(start, new DateTime(2026, 3, 14, 10, 0, 0, DateTimeKind.Local)));
        // Seconds do not count: with 30 s past a whole minute the same minutes are left.
        Assert.Equal(1, DiceEvent.MinutesLeft(start, start.AddMinutes(20159.5)));
        Assert.Equal(0, DiceEvent.MinutesLeft(start, start.AddDays(14)));
    }

    // a short roll granted by a free cell | position | lowest and highest face
    [Theory]
    [InlineData(false, 0, 3, 5)]
    [InlineData(false, 1, 1, 6)]
    [InlineData(true, 0, 1, 3)]
    [InlineData(true, 7, 1, 3)]
    public void RollRange_ShortRollAndPosition_GiveTheFaces(bool shortRoll, int position, int min, int max) =>
        Assert.Equal((min, max), DiceEvent.RollRange(shortRoll, position));

    // the build offers the first board | first board started days ago (-1 never) | its position | stored choice | choice after
    [Theory]
    [InlineData(true, -1, 0, 0, 0)]
    [InlineData(false, -1, 0, 0, 1)]
    [InlineData(false, 2, 0, 0, 0)]
    [InlineData(true, 13, 0, 0, 0)]
    [InlineData(true, 14, 0, 0, 1)]
    [InlineData(true, 2, CELLS - 1, 0, 0)]
    [InlineData(true, 2, CELLS, 0, 1)]
    [InlineData(true, -1, 0, 1, 1)]
    public void CurrentBoard_FirstBoardsState_DecidesTheChoiceOnceForGood(bool offered, int daysAgo, int position, int stored, int expected)
    {
        if (daysAgo >= 0) Data.SieveNumberTime = DayStamp.Format(Clock.Now.AddDays(-daysAgo));
        Data.SieveNumber = position;
        Data.MonopolyPlayDiceNumber = stored;
        Assert.Equal(expected, DiceEvent.CurrentBoard(Data, offered));
        Assert.Equal(expected, Data.MonopolyPlayDiceNumber);
        // Once the second board is on, nothing brings the first back.
        Data.SieveNumberTime = DayStamp.NEVER;
        Data.SieveNumber = 0;
        if (expected == 1) Assert.Equal(1, DiceEvent.CurrentBoard(Data, true));
    }

    [Fact]
    public void Door_NeverStartedThenFinishedThenOver_StartsTodayAndHides()
    {
        var board = Data.MonopolyBoard;
        Assert.Equal((true, "6Day 12:00"), DiceEvent.Door(Data, board, CELLS));
        Assert.Equal("2026_3_14", board.StartDay);

        board.Position = CELLS;
        Assert.False(DiceEvent.Door(Data, board, CELLS).Shown);
        board.Position = CELLS - 1;
        Clock.Now = new DateTime(2026, 3, 27, 23, 59, 0, DateTimeKind.Local);
        Assert.Equal((true, "00:01"), DiceEvent.Door(Data, board, CELLS));
        Clock.Now = new DateTime(2026, 3, 28, 0, 0, 0, DateTimeKind.Local);
        Assert.False(DiceEvent.Door(Data, board, CELLS).Shown);
        // A board with no cells is never on offer.
        Assert.False(DiceEvent.Door(Data, Data.PlayDiceBoard, 0).Shown);
    }

    // board on (0 first, 1 second) | the board's event day (-1 not started) | its position | opened by itself today | due
    [Theory]
    [InlineData(0, -1, 0, false, true)]
    [InlineData(0, 0, 3, false, true)]
    [InlineData(0, 0, 3, true, false)]
    [InlineData(0, 14, 3, false, true)]
    [InlineData(0, 15, 3, false, false)]
    [InlineData(0, 2, CELLS, false, false)]
    [InlineData(1, 2, 3, false, true)]
    public void DueTest_BoardsState_OpensItOnceADayWhileItRuns(int on, int day, int position, bool openedToday, bool due)
    {
        var board = on == 0 ? Data.MonopolyBoard : Data.PlayDiceBoard;
        Data.MonopolyPlayDiceNumber = on;
        if (day >= 0) board.StartDay = DayStamp.Format(Clock.Now.AddDays(-day));
        board.Position = position;
        if (openedToday) board.AutoTimer = DayStamp.Today(Clock);
        var scheduler = AutoUIPanelController.Instance;
        Assert.Equal(due, on == 0 ? scheduler.GetMonopolyUIPanelAuto() : scheduler.GetPlayDiceUIPanelAuto());
        // The board that is not on is never due.
        Assert.False(on == 0 ? scheduler.GetPlayDiceUIPanelAuto() : scheduler.GetMonopolyUIPanelAuto());
    }
}
