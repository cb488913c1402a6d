/*
 * Checks the player's saved state: first-start defaults, limits on balances and counters, best
 * results that do not fall, settings read from content text, and the cache in front of the store.
 * StoreTests plants raw keys in Store or calls setters on Data, then compares getters, keys and
 * Telemetry totals. Restart supplies another instance, which has to find the values in the store
 * again. CacheTests puts a read counter on the store before it restarts, since its subject is how
 * often a key is fetched.
 */
namespace Lumenfall.Game.Tests.Data;

public sealed class StoreTests : DataTestBase
{
    [Fact]
    public void FirstStart_ReadsTheDefaults()
    {
        Assert.Equal(GUIDE, Data.PlayerPlayMusicID);
        Assert.Equal((0, 0), (Data.PlayerGold, Data.PlayerDiamond));
        Assert.All(Data.allMusicInfoItmes, l => Assert.Equal(0, Data.GetMusicUnlock(l.musicPath)));
        // Defaults differ from key to key: some of these ids start as "-1" or the text "null", so
        // callers cannot test them all for "no value" in the same way.
        Assert.Equal(("-1", "null", "null", "", ""), (Data.GetNextOrdinaryMusic, Data.SpecialNextMusicID, Data.SpecialNextMusicNone, Data.LastNameID, Data.GetGuideNextMusic));
        Assert.Equal((1, 0, 0, 0), (Data.InternalGuide, Data.ExternalGuide, Data.ExternalResurrectionGuide, Data.GuideInternalStart));
        Assert.Equal((0f, -999f), (Data.RhythmLineHeight, Data.RhythmLineHeightInit));
        Assert.Equal(("-1", 0, 0), (Data.GoldAdUpDataTime, Data.PushNumber, Data.LoginDayNumber));
        Assert.True(Data.SoundSwitch());
        Assert.Equal(0.65f, Data.GetStarCrownPercentage(1));
        Assert.Equal(Clock.Now, Data.levelInTime);
    }

    [Fact]
    public void DebugSwitch_ReadsTheTutorialsAsDone_WithoutWritingThem()
    {
        Data.DebugSwitch = true;
        Assert.Equal((1, 4, 1, 1), (Data.InternalGuide, Data.ExternalGuide, Data.ExternalResurrectionGuide, Data.GuideInternalStart));
        Data.DebugSwitch = false;
        // The default of InternalGuide is 1, the same as its debug reading, so a 0 is stored to
        // tell the two apart. ExternalGuide reading 0 below shows that the 4 seen in debug mode
        // was never saved.
        Data.InternalGuide = 0;
        Assert.Equal((0, 0), (Data.InternalGuide, Data.ExternalGuide));
    }

    // balance | change | amount | new balance | added to the user property
    [Theory]
    [InlineData(30, IncreaseOrDecrease.Decrease, 50, 0, -50)]
    [InlineData(80, IncreaseOrDecrease.Decrease, 50, 30, -50)]
    [InlineData(30, IncreaseOrDecrease.Increase, 50, 80, 50)]
    [InlineData(30, (IncreaseOrDecrease)7, 50, 30, 0)]
    // A full purse stays full instead of wrapping into the negative; a negative one from the save counts as empty.
    [InlineData(int.MaxValue, IncreaseOrDecrease.Increase, 270, int.MaxValue, 270)]
    [InlineData(int.MaxValue - 1, IncreaseOrDecrease.Increase, 1, int.MaxValue, 1)]
    [InlineData(-500, IncreaseOrDecrease.Increase, 50, 50, 50)]
    [InlineData(-500, IncreaseOrDecrease.Decrease, 50, 0, -50)]
    [InlineData(-500, (IncreaseOrDecrease)7, 50, 0, 0)]
    [InlineData(10, IncreaseOrDecrease.Decrease, int.MinValue + 1, int.MaxValue, -(int.MinValue + 1))]
    public void BalanceChange_GivesTheNewBalance_AndReportsTheChange(int balance, IncreaseOrDecrease iod, int amount, int expected, int reported)
    {
        // The raw keys are written directly because the setters would not leave a negative balance
        // behind. Gold and diamonds get the same start, as both must follow the same rules.
        Store.SetInt("PlayerGold", balance);
        Store.SetInt("PlayerDiamond", balance);

        Assert.Equal(expected, Data.PlayerGoldUpdate(iod, amount));
        Assert.Equal(expected, Data.PlayerDiamondUpdate(iod, amount));

        // The stored balance is clamped to 0..int.MaxValue: 30 - 50 is kept as 0, and 10 minus a
        // huge negative amount stops at int.MaxValue instead of wrapping.
        Assert.Equal((expected, expected), (Store.GetInt("PlayerGold"), Store.GetInt("PlayerDiamond")));
        // Telemetry receives the requested change, not the clamped one: 30 - 50 moves the balance
        // by 30 but reports -50. An undefined enum value reports 0. The last row uses int.MinValue
        // + 1 because the negation of int.MinValue does not fit in an int.
        Assert.Equal((double)reported, Telemetry.UserPropertyTotals.GetValueOrDefault("Coins"));
        Assert.Equal((double)reported, Telemetry.UserPropertyTotals.GetValueOrDefault("Diamonds"));
    }

    [Fact]
    public void Counters_ReadFromTheSaveAreKeptInRange()
    {
        Store.SetInt("PlayerGold", -7);
        Store.SetInt("PlayerDiamond", int.MinValue);
        Store.SetInt("PlayLevelNumber_", -3);
        Store.SetInt("PlayGameStarSum", int.MaxValue);
        Store.SetInt("LevelStartSum_Two", int.MaxValue);
        // Negative saved values read as 0, even int.MinValue, which has no positive counterpart.
        Assert.Equal((0, 0, 0), (Data.PlayerGold, Data.PlayerDiamond, Data.PlayLevelNumber));
        // Adding to a full counter leaves it at int.MaxValue, both through Counter.Add and through
        // the step of one inside SetLevelStartSum.
        Data.PlayGameStarSum = Counter.Add(Data.PlayGameStarSum, 3);
        Data.SetLevelStartSum("Two");
        Assert.Equal((int.MaxValue, int.MaxValue), (Data.PlayGameStarSum, Data.GetLevelStartSum("Two")));
    }

    [Fact]
    public void BestResults_OnlyGrow()
    {
        // The result says whether the score is a new best. An equal score is not one, so the
        // second call gives false.
        Assert.True(Data.SetMaxScore("Two", 100));
        Assert.False(Data.SetMaxScore("Two", 100));
        Assert.False(Data.SetMaxScore("Two", 99));
        Data.SetNormalPatternStar("Two", 2);
        Data.SetNormalPatternStar("Two", 1);
        Data.SetEndlessPatternStar("Two", 7);
        // Repeating 7 must leave 7 and not 14: the value is a best result, not a running sum.
        Data.SetEndlessPatternStar("Two", 7);
        Data.SetEndlessPatternScore("Two", 50);
        Data.SetEndlessPatternScore("Two", 40);

        var restarted = Restart();
        Assert.Equal((100, 2, 7, 50), (restarted.GetMaxScore("Two"), restarted.GetNormalPatternStar("Two"), restarted.GetEndlessPatternStar("Two"), restarted.GetEndlessPatternScore("Two")));
        // The comparison after a restart is made against the saved 100, so 101 is a new best.
        Assert.True(restarted.SetMaxScore("Two", 101));
    }

    // stored stars | new count | stored after | stars added to the player's total
    [Theory]
    [InlineData(3, 2, 3, 0)]
    [InlineData(1, 2, 2, 1)]
    [InlineData(0, 9, 9, 9)]
    [InlineData(2, 2, 2, 0)]
    public void StarCrownCount_KeepsTheBestAndReportsTheRise(int stored, int value, int after, int added)
    {
        // The old count is planted in the store and read by a new instance, so a count already
        // cached by Data cannot hide it.
        Store.SetInt("MusicStarCrownCount_Two", stored);
        var data = Restart();

        data.SetMusicStarCrownCount("Two", value);

        Assert.Equal(after, data.GetMusicStarCrownCount("Two"));
        // Only the rise is added to the total: going from 1 to 2 stars reports 1, while 3 followed
        // by 2 reports 0 and keeps the 3.
        Assert.Equal((double)added, Telemetry.UserPropertyTotals.GetValueOrDefault("Stars"));
    }

    [Fact]
    public void Restart_ReadsBackEveryKindOfValue()
    {
        Data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 1200);
        Data.PlayerDiamondUpdate(IncreaseOrDecrease.Increase, 7);
        Data.PlayLevelNumber = 12;
        Data.PlayGameStarSum = 30;
        Data.MusicUnlockRedPoint = 1;
        Data.SetMusicUnlock("Two", true);
        Data.SetMusicStarCrownCount("Two", 3);
        Data.SetMaxScore("Two", 4567);
        Data.SetMusicCollectionItem("Two", true);
        Data.SetLevelStartSum("Two");
        // The setter takes no count; two calls are what make the 2 expected after the restart.
        Data.SetLevelStartSum("Two");
        Data.SetFristIn("Two");
        Data.SetPlayLevel("Two", 1);
        Data.SetLevelsIn("Two", 1);
        Data.SetLevelsWin("Two", 1);
        Data.SetNewUserLevelsWin("Two", 1);
        // Changing the song also moves the former one, here GUIDE, into LastNameID, which is
        // checked below.
        Data.SetPlayMusic("Five");
        Data.GetNextOrdinaryMusic = "Five";
        Data.SpecialNextMusicID = "Two";
        Data.ExternalGuide = 4;
        Data.SetVoice = 1;
        Data.RhythmLineHeight = 0.375f;
        // Infinity is a legal float that a text or range conversion could lose, so it is sent
        // through the store as well.
        Data.RhythmLineHeightInit = float.NegativeInfinity;
        // Called for its side effect: despite its name, it writes the current day under
        // PushNumberTime_, with no zero padding in the month.
        Data.GetPushNumberTime();
        Data.RateUsNumber = 1;
        Data.InsertionADsNumber = 21;
        // Wearing skin 3 also counts its first use, which is where the expected GetUseSkinNumber
        // of 1 comes from.
        Data.SetSelectedRole("3");
        Data.SetRoleUnlock("3", 1);
        Data.RoleUnlockRedPoint = 1;

        var r = Restart();

        Assert.Equal((1200, 7, 12, 30, 1), (r.PlayerGold, r.PlayerDiamond, r.PlayLevelNumber, r.PlayGameStarSum, r.MusicUnlockRedPoint));
        Assert.Equal((1, 3, 4567, 1, 2, 1), (r.GetMusicUnlock("Two"), r.GetMusicStarCrownCount("Two"), r.GetMaxScore("Two"), r.GetMusicCollectionItem("Two"), r.GetLevelStartSum("Two"), r.GetFristIn("Two")));
        Assert.Equal((1, 1, 1, 1), (r.GetPlayLevel("Two"), r.GetLevelsIn("Two"), r.GetLevelsWin("Two"), r.GetNewUserLevelsWin("Two")));
        Assert.Equal(("Five", GUIDE, "Five", "Two"), (r.PlayerPlayMusicID, r.LastNameID, r.GetNextOrdinaryMusic, r.SpecialNextMusicID));
        Assert.Equal((4, 1, 0.375f, float.NegativeInfinity), (r.ExternalGuide, r.SetVoice, r.RhythmLineHeight, r.RhythmLineHeightInit));
        // SetVoice holds 1 here, and that value means the sound is off.
        Assert.False(r.SoundSwitch());
        Assert.Equal(("2026_3_14", 1, 21), (Store.GetString("PushNumberTime_"), r.RateUsNumber, r.InsertionADsNumber));
        Assert.Equal(("3", 1, 1, 1), (r.GetSelectedRole(), r.GetRoleUnlock("3"), r.GetUseSkinNumber("3"), r.RoleUnlockRedPoint));
    }

    [Fact]
    public void SecondStoreComponent_StandsDown()
    {
        var other = Host.World.CreateObject("Another");
        var second = other.AddComponent<GameCacheData>();

        // The first component stays the shared instance; the later one must not replace it and
        // switches off its own game object.
        Assert.Same(Data, GameCacheData.Instance);
        Assert.NotSame(second, GameCacheData.Instance);
        Assert.False(other.ActiveSelf);
    }

    [Fact]
    public void Settings_ReadFromContentText_EnumsByNameOrValue()
    {
        // Enums appear both as names ("GameNumber") and as numbers (2 for Hp, 0 for LoginUIPanel).
        // Several settings are left out to see their defaults, and an unknown key is included that
        // must not fail the parse.
        const string TEXT = """
            {
              "GuideMusicName": "Intro", "multiple": 4, "comboCount": [10, 30, 60],
              "Roles": [{"Name": "1", "Main": "Assets/_Resources/Ball/1.prefab", "UnlockType": "GameNumber", "RoleAttributeType": 2, "HP": 4}],
              "landRewards": [{"OneDay": {"id": 1, "landRweardType": "Diamond", "diamondNumber": 200}}],
              "atuoUIPanel": [{"allAutoUIPanel": "RateUIPanel"}, {"allAutoUIPanel": 0}],
              "somethingElse": true
            }
            """;

        Assert.True(GameCacheDataSettings.TryParse(TEXT, out var settings, out var error), error);
        // Settings are applied before InitData runs, and the role lookup by name is read after
        // both.
        Data.ApplySettings(settings);
        Data.InitData();

        // The first two values come from the text; 3 and 3000 are defaults for keys it does not
        // have.
        Assert.Equal(("Intro", 4, 3, 3000), (Data.GuideMusicName, Data.multiple, Data.resurrectionTime, Data.goldUINumber));
        Assert.Equal([10, 30, 60], Data.comboCount);
        var role = Data.allRoleInfoDic["1"];
        Assert.Equal((RoleUnlockType.GameNumber, AttributeType.Hp, 4, "Assets/_Resources/Ball/1.prefab"), (role.UnlockType, role.RoleAttributeType, role.HP, role.Main));
        Assert.Equal((LandRweardType.Diamond, 200), (Data.landRewards[0][0].landRweardType, Data.landRewards[0][0].diamondNumber));
        // The text fills in the first day alone, yet the seventh can still be indexed and reads as
        // None.
        Assert.Equal(LandRweardType.None, Data.landRewards[0][6].landRweardType);
        Assert.Equal([AllAutoUIPanel.RateUIPanel, AllAutoUIPanel.LoginUIPanel], Data.atuoUIPanel.Select(p => p.allAutoUIPanel));
        Assert.Empty(Data.pushDatas);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("""{"Roles": [{"UnlockType": "Sometimes"}]}""")]
    [InlineData("""{"multiple": "five"}""")]
    public void Settings_BadText_IsAnErrorAndLeavesDefaults(string text)
    {
        Assert.False(GameCacheDataSettings.TryParse(text, out var settings, out var error));
        Assert.NotEmpty(error);
        // A failed parse still hands out a usable settings object with the default guide song, so
        // a caller can go on with it.
        Assert.Equal("CoffinDanceMeme", settings.GuideMusicName);
    }
}

/// <summary>
/// Guards the cache in GameCacheData: a key is fetched from the store once at most, however often
/// its value is asked for or changed.
/// </summary>
public sealed class CacheTests : DataTestBase
{
    [Fact]
    public void CachedFamilies_ReadEachKeyAtMostOnce()
    {
        // Counting has to start before Restart, so that the new instance makes its first reads
        // through the counter.
        var counting = Stores.CountReads();
        var data = Restart();
        // A write before the first read must fill the cache by itself; these two keys are expected
        // to show no read at all.
        data.SetMusicUnlock("Five", 1);
        data.SetRoleUnlock("2", 1);

        for (var pass = 0; pass < 3; pass++)
        {
            foreach (var level in data.allMusicInfoItmes)
            {
                var id = level.musicPath;
                data.GetMusicUnlock(id);
                data.GetMusicStarCrownCount(id);
                data.GetNormalPatternStar(id);
                data.GetEndlessPatternStar(id);
                data.GetMaxScore(id);
                data.GetEndlessPatternScore(id);
                data.GetMusicCollectionItem(id);
                data.GetPlayLevel(id);
                data.GetLevelsIn(id);
                data.GetLevelsWin(id);
                data.GetNewUserLevelsWin(id);
                // The score rises with each pass, so passes 1 and 2 really write. A write that
                // dropped the cached value would show up as a second read.
                data.SetMaxScore(id, pass);
                data.SetMusicStarCrownCount(id, pass);
            }
            foreach (var role in data.Roles)
            {
                data.GetRoleUnlock(role.Name);
                data.GetAdUnlockRoleNumber(role.Name);
                data.SetAdUnlockRoleNumber(role.Name);
            }
            data.GetThreeStarNumber();
            data.InterstitialInCD();
        }

        Assert.All(counting.ReadCounts, pair => Assert.True(pair.Value <= 1, pair.Key + " read " + pair.Value + " times"));
        // Written before the reads began, these two were never read from the store at all.
        Assert.Equal(0, counting.ReadCounts.GetValueOrDefault("MusicUnlock_Five"));
        Assert.Equal(0, counting.ReadCounts.GetValueOrDefault("RoleUnlock_2"));
        // Nine levels with eleven cached values and six roles with two make 99 + 12 = 111 keys,
        // less the two written first: 109. A new level, role or cached family changes this sum,
        // and the two calls at the end of each pass may add no key of their own.
        Assert.Equal(9 * 11 + 6 * 2 - 2, counting.ReadCounts.Count);
        Assert.Equal(1, data.GetMusicUnlock("Five"));
    }
}
