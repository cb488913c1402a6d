/*
 * Checks the song list in two layers. The first tests call MultipleCellTypes, RowData and
 * SoundWaveUI directly on hand-made songs, with no host running. The others run the game in a
 * RunFixture: the store and table edits are prepared first, UntilStartScreen brings the start
 * screen up, OpenList taps its way into the list, and Row fetches a song's view so that its
 * buttons can be tapped. Results are read from the panels, from f.Data and, after Record, from the
 * telemetry events. Start and List read static instances, so a test needs its screen up before it
 * uses them.
 */
using System.Text.Json.Nodes;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.SongList;
using Lumenfall.Game.UI.Start;
using Lumenfall.Testing;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;
using ListItem = Lumenfall.Game.UI.SongList.Data;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The song list: what each tab lists and in which order, unlocking, picking, the preview and the start screen's song dot.</summary>
public class SongListTests
{
    private static InternalStartPlayUIPanel Start => InternalStartPlayUIPanel.Instance!;
    private static NewMusicListUIPanel List => NewMusicListUIPanel.Instance!;

    // ---- The tabs (a pure rule over a small catalogue) ----------------------------------------------------------

    private static datatable_level Song(string path, int id, LabelType label = LabelType.None, int sort = 0, int gold = 0, bool disable = false) =>
        new() { musicPath = path, id = id, labelType = (int)label, newSortId = sort, gold = gold, disable = disable, musicName = path, headSprite = path };

    /// <summary>
    /// The recommended tab puts unlocked bonus songs first, then the regular ones by id: 1, 3, 4, 5
    /// gives a, b, c, priced. The new and hot tabs also start with the bonus song and then go by
    /// newSortId, so c (10) comes before b (30). The disabled song, the locked bonus songs and the
    /// hot-labelled event song appear in none of the four lists.
    /// </summary>
    [Fact]
    public void EachTab_ListsItsSongs_InItsOrder()
    {
        // Two groups, walked in order; "bonusLocked" and "hotLocked" are bonus songs the player has not unlocked.
        var groups = new List<List<datatable_level>>
        {
            new()
            {
                Song("b", 3, LabelType.Hot, sort: 30),
                Song("a", 1, LabelType.New, sort: 50),
                Song("gone", 2, LabelType.New, sort: 1, disable: true),
                Song("priced", 5, gold: 300),
            },
            new()
            {
                Song("bonus", 902, LabelType.New, sort: 60),
                Song("bonusLocked", 901, LabelType.New, sort: 10),
                Song("hotBonus", 905, LabelType.Hot, sort: 99),
                Song("hotLocked", 904, LabelType.Hot, sort: 5),
                Song("event", 10002, sort: 2),
                Song("eventHot", 10001, LabelType.Hot, sort: 1),
                Song("c", 4, LabelType.Hot, sort: 10),
            },
        };
        var unlocked = new HashSet<string> { "bonus", "hotBonus" };
        List<ListItem> recommend = [], activity = [], hot = [], fresh = [];
        // The set decides which bonus songs count as unlocked; regular songs are listed without
        // being in it. Each song gets two stars, which the last check finds again on the rows.
        MultipleCellTypes.Build(groups, unlocked.Contains, _ => 2, recommend, activity, hot, fresh);

        // Cast throws on a row that is not a RowData, so these checks also hold the four tabs to
        // song rows.
        static string[] Ids(List<ListItem> rows) => rows.Cast<RowData>().Select(r => r.id).ToArray();
        Assert.Equal(["bonus", "hotBonus", "a", "b", "c", "priced"], Ids(recommend));
        Assert.Equal(["bonus", "a"], Ids(fresh));
        Assert.Equal(["hotBonus", "c", "b"], Ids(hot));
        Assert.Equal(["priced", "event"], Ids(activity));
        // Unlocked bonus rows of the new and hot tabs are built as settlement rows, the regular ones as home rows.
        Assert.Equal([InitMusicItemType.Settlement, InitMusicItemType.Home], fresh.Cast<RowData>().Select(r => r.initMusicItemType));
        Assert.All(recommend.Cast<RowData>(), r => Assert.Equal(InitMusicItemType.Settlement, r.initMusicItemType));
        Assert.All(recommend.Cast<RowData>(), r => Assert.Equal(2, r.starNumber));
    }

    /// <summary>
    /// Imported songs are told by ids from IMPORTED_ID_MIN up, and newest first means highest id
    /// first: + 7 comes before the minimum itself, and the disabled + 3 is dropped.
    /// </summary>
    [Fact]
    public void MySongs_ListsTheImportedSongsNewestFirst_UnderAddSongs_AndNoOtherTabDoes()
    {
        var groups = new List<List<datatable_level>>
        {
            new() { Song("a", 1), Song("event", 10002) },
            new()
            {
                Song("mineOld", datatable_level.IMPORTED_ID_MIN),
                Song("mineNew", datatable_level.IMPORTED_ID_MIN + 7),
                Song("mineGone", datatable_level.IMPORTED_ID_MIN + 3, disable: true),
            },
        };
        List<ListItem> recommend = [], activity = [], hot = [], fresh = [], mine = [];
        // Every song counts as unlocked here, so an imported song missing from these four tabs is
        // left out for being imported, not for being locked.
        MultipleCellTypes.Build(groups, _ => true, _ => 0, recommend, activity, hot, fresh);
        MultipleCellTypes.Mine(groups, _ => 0, canAdd: true, mine);

        Assert.IsType<AddSongsData>(mine[0]);
        Assert.Equal(["mineNew", "mineOld"], mine.Skip(1).Cast<RowData>().Select(r => r.id));
        foreach (var tab in new[] { recommend, activity, hot, fresh })
            Assert.DoesNotContain(tab.OfType<RowData>(), r => r.id.StartsWith("mine", StringComparison.Ordinal));
        // Where the game cannot import, the tab holds the songs alone.
        MultipleCellTypes.Mine(groups, _ => 0, canAdd: false, mine);
        // Mine is handed the list it filled before, so this also requires it to drop the earlier
        // AddSongsData row.
        Assert.All(mine, r => Assert.IsType<RowData>(r));
    }

    // The price a row shows and its currency, by the song's unlock way (the table's price is 700).
    [Theory]
    [InlineData(MusicUnlockType.None, 0, true)]
    [InlineData(MusicUnlockType.Advertising, 0, true)]
    [InlineData(MusicUnlockType.Gold, 700, true)]
    [InlineData(MusicUnlockType.GoldOrAdvertising, 700, true)]
    [InlineData(MusicUnlockType.Diamond, 700, false)]
    [InlineData(MusicUnlockType.DiamondOrAdvertising, 700, false)]
    public void Row_IsPriced_ByItsUnlockWay(MusicUnlockType way, int price, bool gold)
    {
        // The table price is 700 for every unlock way, so the 0 expected for free and video songs
        // must come from From itself. Gold gives 700 with isGold true, Diamond the same number
        // with isGold false.
        var row = RowData.From(new datatable_level { musicPath = "s", gold = 700, musicUnlockType = (int)way }, 0, InitMusicItemType.Home);
        Assert.Equal(price, row.tokenNumber);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), row.tokenText);
        if (price > 0) Assert.Equal(gold, row.isGold);
    }

    // Bar heights with the default intensity 50, phase 3, length 0 and max 3.5: halfway to the target, capped at 5.5.
    [Theory]
    [InlineData(0f, 0.02f, 1.5f)]
    [InlineData(3f, 0.02f, 3f)]
    [InlineData(5.5f, 1f, 5.5f)]
    [InlineData(4f, 0f, 2f)]
    public void SpectrumBars_MoveHalfwayToTheirTarget_AndNeverPastTheCap(float current, float v, float next) =>
        Assert.Equal(next, SoundWaveUI.NextHeight(current, v, 50f, 3f, 0f, 3.5f), 4);

    // ---- On the headless host ---------------------------------------------------------------------------------

    /// <summary>Songs under other ids, copies of the test song with the given unlock way and price.</summary>
    private static Action<JsonObject> Songs(params (int Id, string Path, MusicUnlockType Way, int Price, int Ad, LabelType Label)[] songs) => t =>
    {
        var levels = (JsonObject)t["datatable_level"]!;
        foreach (var (id, path, way, price, ad, label) in songs)
        {
            // A JSON node can have only one parent, so the test song is cloned before it goes in
            // under another key. The clone keeps the fields not set below. An id of 1 would
            // replace the template that later copies are taken from.
            var copy = levels["1"]!.DeepClone();
            copy["id"] = id;
            copy["musicPath"] = path;
            copy["musicName"] = "Song " + path;
            copy["musicUnlockType"] = (int)way;
            copy["gold"] = price;
            copy["ad"] = ad;
            copy["labelType"] = (int)label;
            copy["newSortId"] = id;
            levels[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = copy;
        }
    };

    /// <summary>The guide song sold for 2,500 gold (it has a level to reload into), and copies sold in the other ways.</summary>
    private static readonly Action<JsonObject> shop = t =>
    {
        Songs((4, "gemsong", MusicUnlockType.Diamond, 40, 0, LabelType.None),
            (5, "videosong", MusicUnlockType.Advertising, 0, 1, LabelType.New),
            (6, "freesong", MusicUnlockType.None, 0, 0, LabelType.None))(t);
        var guide = t["datatable_level"]!["2"]!;
        guide["musicUnlockType"] = (int)MusicUnlockType.GoldOrAdvertising;
        guide["gold"] = 2500;
        guide["ad"] = 1;
        guide["labelType"] = (int)LabelType.Hot;
    };

    private const string GOLD_SONG = SampleContent.GUIDE;

    /// <summary>
    /// Needs the start screen up. An open panel is not enough, because Row needs cells to find, so
    /// this also waits for live cells and then lets the opening time run out before a test taps a
    /// row.
    /// </summary>
    private static void OpenList(RunFixture f)
    {
        Tap(f, Start.musicButton!);
        f.StepUntil(() => NewMusicListUIPanel.Instance is { IsOpen: true } l && l.multipleCellTypes!.scroller!.LiveCellCount > 0, "the song list never opened", 200);
        f.Host.StepSeconds(NewMusicListUIPanel.OPEN_SECONDS);
    }

    /// <summary>
    /// Looks the song up in the tab shown now and scrolls to it before asking for its cell, so that
    /// a row further down can be tapped too. An id that the tab lacks fails with its name in the
    /// message.
    /// </summary>
    private static CellViewRow Row(string id)
    {
        var cells = List.multipleCellTypes!;
        var index = cells.IndexOf(id);
        Assert.True(index >= 0, id + " is not in the tab shown");
        cells.scroller!.EnsureVisible(index);
        return cells.scroller.CellAt(index)!.GetComponent<CellViewRow>()!;
    }

    /// <summary>
    /// Sink is static and gets a fresh recorder, so only events sent after this call are seen.
    /// Calling it after OpenList keeps the start-up and opening events out of the list a test
    /// searches.
    /// </summary>
    private static RecordingTelemetry Record()
    {
        var t = new RecordingTelemetry();
        AnalyticsUtility.Sink = t;
        return t;
    }

    [Fact]
    public void SongDoor_OpensTheList_AFreeSongIsUnlockedOnSightAndTheTabsSwitchByTapAndKey()
    {
        var store = Veteran();
        using var f = new RunFixture(store: store, tables: shop);
        UntilStartScreen(f);
        Assert.True(Start.musicButton!.GameObject.ActiveSelf);
        // Read before the list opens: the same call gives 1 afterwards with no tap on the song, so
        // opening the list is what unlocks it.
        Assert.Equal(0, f.Data.GetMusicUnlock("freesong"));
        OpenList(f);
        Assert.Equal(0, List.UIToggleIndex);
        Assert.Equal([SampleContent.SONG, GOLD_SONG, "gemsong", "videosong", "freesong"],
            List.multipleCellTypes!._data.Cast<RowData>().Select(r => r.id));
        Assert.Equal(1, f.Data.GetMusicUnlock("freesong"));
        var gold = Row(GOLD_SONG);
        Assert.True(gold.goLcok!.ActiveSelf);
        Assert.True(gold.tokenUnlockButton!.GameObject.ActiveSelf);
        Assert.Equal("2500", gold.tokenUnlockText!.Value);
        Assert.True(Row("videosong").videoUnlockButton!.GameObject.ActiveSelf);
        Assert.True(Row("freesong").goUnlock!.ActiveSelf);

        Tap(f, List.uIToggleRootMusicList!.m_Toggles[MultipleCellTypes.TAB_HOT]);
        Assert.Equal(MultipleCellTypes.TAB_HOT, List.UIToggleIndex);
        Assert.Equal([GOLD_SONG], List.multipleCellTypes._data.Cast<RowData>().Select(r => r.id));
        // Down and up fall in separate frames, so the game sees one whole press. Right moves from
        // the hot tab to the new one, and the toggle must follow the key just as the rows do.
        f.Host.Input.KeyDown(Key.Right);
        f.Host.Step();
        f.Host.Input.KeyUp(Key.Right);
        f.Host.Step();
        Assert.Equal(MultipleCellTypes.TAB_NEW, List.UIToggleIndex);
        Assert.Equal(["videosong"], List.multipleCellTypes._data.Cast<RowData>().Select(r => r.id));
        Assert.True(List.uIToggleRootMusicList.m_Toggles[MultipleCellTypes.TAB_NEW].IsOn);

        f.Host.Input.KeyDown(Key.Escape);
        f.Host.Step();
        f.Host.Input.KeyUp(Key.Escape);
        f.Host.StepSeconds(0.3f);
        Assert.False(List.IsShown);
    }

    /// <summary>
    /// One purchase is tried twice. With 2,000 gold the price of 2,500 is not met: nothing is
    /// spent, the song stays locked and the gold offer opens. Adding 1,000 makes 3,000, so the
    /// second tap buys the song, leaves 500, closes the list and starts a reload.
    /// </summary>
    [Fact]
    public void Gold_UnlocksOnlyWithEnough_OpensTheGoldOfferOtherwiseAndReloadsTheLevelWithTheSong()
    {
        var store = Veteran();
        store.SetInt("PlayerGold", 2000);
        using var f = new RunFixture(store: store, tables: shop);
        var ctrl = UntilStartScreen(f);
        OpenList(f);
        var events = Record();
        Tap(f, Row(GOLD_SONG).tokenUnlockButton!);
        Assert.True(Row(GOLD_SONG).goGoldTips!.ActiveSelf);
        Assert.True(InternalUIRootUIPanel.Instance!.GetGoldUIPanel().GameObject.ActiveSelf, "not enough gold opens the gold offer");
        Assert.Equal(2000, f.Data.PlayerGold);
        Assert.Equal(0, f.Data.GetMusicUnlock(GOLD_SONG));
        Assert.Contains(events.Events, e => e.Name == "Unclock_Fail" && (string?)e.Properties["CType"] == "Coins");
        InternalUIRootUIPanel.Instance.GetGoldUIPanel().Hide();

        f.Data.PlayerGoldUpdate(IncreaseOrDecrease.Increase, 1000);
        Tap(f, Row(GOLD_SONG).tokenUnlockButton!);
        Assert.Equal(500, f.Data.PlayerGold);
        Assert.Equal(1, f.Data.GetMusicUnlock(GOLD_SONG));
        Assert.Equal(GOLD_SONG, f.Data.PlayerPlayMusicID);
        Assert.Equal(SampleContent.SONG, f.Data.SpecialNextMusicID);
        Assert.False(List.IsOpen);
        Assert.Contains(events.Events, e => e.Name == "Unclock_Suc" && (string?)e.Properties["CType"] == "Coins");
        // The old controller may still be ready while the reload runs, so a different object is
        // demanded, and its path shows that it came up with the bought song.
        f.UntilLoaded(() => f.Ctrl is { ready: true } c && !ReferenceEquals(c, ctrl) && c.musicInfo?.musicPath == GOLD_SONG,
            "the level never reloaded with the bought song");
    }

    /// <summary>
    /// The price is 40. With 39 the tap is refused, no offer opens and the failure is reported; one
    /// more diamond makes exactly 40, which is enough and leaves 0.
    /// </summary>
    [Fact]
    public void Diamonds_UnlockWithEnough_AndOnlyReportWithout()
    {
        var store = Veteran();
        store.SetInt("PlayerDiamond", 39);
        using var f = new RunFixture(store: store, tables: shop);
        UntilStartScreen(f);
        OpenList(f);
        var events = Record();
        Tap(f, Row("gemsong").tokenUnlockButton!);
        Assert.Equal(39, f.Data.PlayerDiamond);
        Assert.Equal(0, f.Data.GetMusicUnlock("gemsong"));
        Assert.True(List.IsOpen);
        Assert.False(InternalUIRootUIPanel.Instance!.GetGoldUIPanel().GameObject.ActiveSelf, "not enough diamonds opens nothing");
        Assert.Contains(events.Events, e => e.Name == "Unclock_Fail" && (string?)e.Properties["CType"] == "Diamond");

        f.Data.PlayerDiamondUpdate(IncreaseOrDecrease.Increase, 1);
        Tap(f, Row("gemsong").tokenUnlockButton!);
        Assert.Equal(0, f.Data.PlayerDiamond);
        Assert.Equal(1, f.Data.GetMusicUnlock("gemsong"));
        Assert.Equal("gemsong", f.Data.PlayerPlayMusicID);
        Assert.Contains(events.Events, e => e.Name == "Diamond_Use");
    }

    [Fact]
    public void Video_UnlocksTheSong_OnceItPays()
    {
        using var f = new RunFixture(store: Veteran(), tables: shop, dataDirectory: HouseAds());
        UntilStartScreen(f);
        OpenList(f);
        f.StepUntil(() => Lumenfall.Game.Services.Ads.ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
        Tap(f, Row("videosong").videoUnlockButton!);
        var network = f.Host.World.Services.Get<Lumenfall.Game.Services.Ads.HouseAdNetwork>();
        Assert.NotNull(network.CurrentShow);
        // The condition also acts: once the reward is earned it closes the card, and && keeps
        // Close from being called any earlier. The wait ends when Close succeeds or no card is
        // showing.
        f.StepUntil(() => network.CurrentShow is not { } card || card.RewardEarned && card.Close(), "the video never paid", 300);
        f.UntilLoaded(() => f.Data.PlayerPlayMusicID == "videosong", "the video's reward never picked the song");
        Assert.Equal(1, f.Data.GetMusicUnlock("videosong"));
    }

    /// <summary>
    /// Handle counts show that what the list loaded is given back. With H live handles once both
    /// icons are in, a playing preview makes H + 1, switching songs stays at H + 1 because the
    /// first clip is released, and hiding the list leaves H - 2: the clip and both icons are gone.
    /// </summary>
    [Fact]
    public void Preview_StartsMovesWithTheNextRowAndStops_AndIsReleasedWithTheList()
    {
        using var f = new RunFixture(store: Veteran());
        UntilStartScreen(f);
        var catalogue = f.Host.World.Services.Get<AssetCatalogue>();
        OpenList(f);
        // The baseline has to wait for both icons; one arriving later would raise the count and
        // pass for a preview clip.
        f.UntilLoaded(() => List.Icons.Count == 2 && Row(SampleContent.SONG).iconImage!.Sprite?.Texture is Texture2D, "the icons never came");
        var handles = catalogue.LiveHandleCount;
        var source = List.mainAudioSource!;

        Tap(f, Row(SampleContent.SONG).musicPlayButton!);
        Assert.True(Row(SampleContent.SONG).goLoadAniamtor!.ActiveSelf);
        f.UntilLoaded(() => source.IsPlaying, "the preview never played");
        Assert.Contains(SampleContent.SONG, source.Clip!.Name);
        Assert.True(source.Loop);
        var first = Row(SampleContent.SONG);
        Assert.True(first.goSelect!.ActiveSelf);
        Assert.False(first.goLoadAniamtor!.ActiveSelf);
        Assert.Same(List.texture2D, first.PlayMusicRawImage!.Texture);
        // Two nulls would also count as the same object, so the texture must be shown to exist.
        Assert.NotNull(List.texture2D);
        Assert.True(List.SoundWave!.GameObject.ActiveSelf);
        Assert.Equal(64, List.SoundWave.allSoundWaveItemLeft.Count + List.SoundWave.allSoundWaveItemRigth.Count);
        Assert.Equal(handles + 1, catalogue.LiveHandleCount);

        Tap(f, Row(SampleContent.GUIDE).musicPlayButton!);
        // The source is already playing the first song, so IsPlaying alone would pass at once; the
        // clip's name tells that the switch has happened.
        f.UntilLoaded(() => source.Clip?.Name.Contains(SampleContent.GUIDE) == true && source.IsPlaying, "the preview never switched");
        Assert.False(Row(SampleContent.SONG).goSelect!.ActiveSelf);
        Assert.Null(Row(SampleContent.SONG).PlayMusicRawImage!.Texture);
        Assert.True(Row(SampleContent.GUIDE).goSelect!.ActiveSelf);
        Assert.Same(List.texture2D, Row(SampleContent.GUIDE).PlayMusicRawImage!.Texture);
        Assert.Equal(handles + 1, catalogue.LiveHandleCount);
        Assert.Equal(SampleContent.GUIDE, f.Data.selectedMusicItmeID);
        // The bars follow the music.
        f.Host.StepSeconds(0.2f);
        Assert.Contains(List.SoundWave.allSoundWaveItemRigth, b => b.LocalScale.Y > 0.01f);

        Tap(f, List.hideButton!);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Equal("", f.Data.selectedMusicItmeID);
        Assert.False(List.SoundWave.GameObject.ActiveSelf);
        Assert.Equal(handles - 2, catalogue.LiveHandleCount);
        f.Host.StepSeconds(0.3f);
        Assert.False(List.IsShown);
    }

    /// <summary>
    /// Each key is held for one frame and up for the next, so the two Downs count as two presses
    /// and not as one held key. Enter then picks the lit song, closes the list and reloads the
    /// level.
    /// </summary>
    [Fact]
    public void Keyboard_WalksTheRows_AndEnterPlaysTheLitOne()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = UntilStartScreen(f);
        OpenList(f);
        foreach (var key in new[] { Key.Down, Key.Down, Key.Enter })
        {
            f.Host.Input.KeyDown(key);
            f.Host.Step();
            f.Host.Input.KeyUp(key);
            f.Host.Step();
        }
        Assert.Equal(SampleContent.GUIDE, f.Data.PlayerPlayMusicID);
        Assert.False(List.IsOpen);
        f.UntilLoaded(() => f.Ctrl is { ready: true } c && !ReferenceEquals(c, ctrl), "the level never reloaded");
    }

    [Fact]
    public void Preview_FadesTheLevelSongOut_AndClosingTheListFadesItBack()
    {
        using var f = new RunFixture(store: Veteran());
        UntilStartScreen(f);
        var level = AudioUtility.Source!;
        // The tone loops so that it cannot run out during the fades. The volume is set to 0.8 and
        // not 1, so the last check can tell a return to the earlier volume from a reset to full.
        level.Clip = AudioClip.Create("level", 48_000 * 4, 1, 48_000, (i, _) => 0.1f * MathF.Sin(i * 0.05f));
        level.Loop = true;
        level.Volume = 0.8f;
        level.Play();
        OpenList(f);
        Tap(f, Row(SampleContent.SONG).musicPlayButton!);
        f.UntilLoaded(() => List.mainAudioSource!.IsPlaying, "the preview never played");
        f.Host.StepSeconds(NewMusicListUIPanel.DUCK_OUT + 0.05f);
        Assert.Equal(0f, level.Volume, 3);
        List.HideButtonClick(true);
        // Halfway through the fade the volume must lie between silence and 0.8, which a sudden
        // jump would fail; a straight fade would stand near 0.4. The further DUCK_IN below then
        // carries it past the end.
        f.Host.StepSeconds(NewMusicListUIPanel.DUCK_IN / 2f);
        Assert.InRange(level.Volume, 0.05f, 0.75f);
        f.Host.StepSeconds(NewMusicListUIPanel.DUCK_IN);
        Assert.Equal(0.8f, level.Volume, 3);
    }

    /// <summary>
    /// The test never taps the music button: the start screen opens the list by itself for a
    /// withdrawn song. By then the isMusicDisable flag is off and the guide song is the chosen one.
    /// </summary>
    [Fact]
    public void WithdrawnSong_OnTheStartScreen_OpensTheList()
    {
        var store = Veteran("withdrawn");
        using var f = new RunFixture(store: store);
        UntilStartScreen(f);
        Assert.True(NewMusicListUIPanel.Instance is { IsOpen: true });
        Assert.False(f.Data.isMusicDisable);
        Assert.Equal(SampleContent.GUIDE, f.Data.PlayerPlayMusicID);
    }

    /// <summary>
    /// The counter and the dot change at different times. Opening the list sets the counter to 0
    /// and puts out both dots. MusicAnimator raises the counter to 1 at once but leaves the dot
    /// dark until the disc is done, which 1.6 seconds covers.
    /// </summary>
    [Fact]
    public void SongDot_LightsForAnAwardedSong_AndGoesOutWhenTheListIsOpened()
    {
        var store = Veteran();
        store.SetInt("MusicUnlockRedPoint_", 1);
        using var f = new RunFixture(store: store);
        UntilStartScreen(f);
        Assert.True(Start.goMusicRedPoint!.ActiveSelf);
        OpenList(f);
        Assert.Equal(0, f.Data.MusicUnlockRedPoint);
        Assert.False(Start.goMusicRedPoint.ActiveSelf);
        Assert.False(List.goRedPoint!.ActiveSelf);
        List.HideButtonClick(true);

        Start.MusicAnimator();
        Assert.Equal(1, f.Data.MusicUnlockRedPoint);
        Assert.False(Start.goMusicRedPoint.ActiveSelf, "the dot waits for the disc");
        f.Host.StepSeconds(1.6f);
        Assert.True(Start.goMusicRedPoint.ActiveSelf);
    }
}
