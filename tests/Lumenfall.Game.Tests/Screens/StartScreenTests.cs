/*
 * Runs the start screen in a RunFixture and checks what it shows and what its buttons, toggles and
 * keys do. Saved progress goes into the store, and extra songs into the tables, before the fixture
 * is built; UntilStartScreen then brings the screen up and returns the level's controller. Taps
 * and keys go in through the host's input, and the controller's Playing tells whether a run began.
 */
using System.Text.Json.Nodes;
using Lumenfall.Testing;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>The start screen over a freshly loaded level.</summary>
public class StartScreenTests
{
    /// <summary>
    /// Looked up on each use, so after a scene switch it gives the new scene's panel and not the
    /// old one.
    /// </summary>
    private static InternalStartPlayUIPanel Start => InternalStartPlayUIPanel.Instance!;

    /// <summary>More songs in the catalogue, copies of the test song under other ids.</summary>
    private static Action<JsonObject> MoreSongs(params (int Id, string Path)[] songs) => t =>
    {
        var levels = (JsonObject)t["datatable_level"]!;
        foreach (var (id, path) in songs)
        {
            // The copy keeps the rest of the test song's record, so songs differ by id, path and
            // name alone. The id matters: 10001 is offered as an event song, 3 is not.
            var copy = levels["1"]!.DeepClone();
            copy["id"] = id;
            copy["musicPath"] = path;
            copy["musicName"] = "Song " + path;
            levels[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = copy;
        }
    };

    [Fact]
    public void SongCard_ShowsTheBestScoreBothModesStarsAndTheLevelStrip()
    {
        var store = Veteran();
        var song = SampleContent.SONG;
        store.SetInt("NormalPatternStar_" + song, 2);
        store.SetInt("EndlessPatternStar_" + song, 5);
        store.SetInt("EndlessPatternScore_" + song, 99);
        store.SetInt("MaxScore_" + song, 42);
        store.SetInt("PlayLevelNumber_", 7);
        using var f = new RunFixture(store: store);
        UntilStartScreen(f);
        Assert.Equal(f.Data.GetMusicInfo(song)!.musicName, Start.musicNameText!.Value);
        Assert.Equal("42", Start.maxText!.Value);
        Assert.Equal(2, f.Data.GetNormalPatternStar(song));
        Assert.Equal([true, true, false], Start.allNormalStar.Select(s => s.ActiveSelf));
        Assert.Equal([false, true, false], Start.allEndlessList.Select(g => g.ActiveSelf));
        // Endless stars come in groups of three: 5 is 3 + 2, so the second group shows, with its
        // first two stars lit at indices 3 and 4.
        Assert.Equal([3, 4], Start.allEndlessStar.Select((s, i) => (s, i)).Where(p => p.s.ActiveSelf).Select(p => p.i));
        Assert.True(Start.goScoreText!.ActiveSelf);
        Assert.Equal("99", Start.scoreText!.Value);
        // The strip goes by fives. Level 7 falls in the block from 6 to 10, and 6 and 7 are two of
        // its five levels, which gives the fill of 0.4.
        Assert.Equal(["6", "7", "8", "9", "10"], Start.levelText.Select(t => t.Value));
        Assert.Equal(0.4f, Start.progressImage!.FillAmount, 4);
        Assert.Equal("Lv.7", Start.lvText!.Value);
        Assert.True(Start.goStart!.ActiveSelf);
        Assert.False(Start.goGuide!.ActiveSelf);
        Assert.False(Start.goPattern!.ActiveSelf, "the mode switch needs three songs with three stars");
        Assert.False(Start.activitesButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TutorialHint_HoldsPlayUntilItIsClosed_AndPlayWaitsHalfASecondAfterShowing()
    {
        var store = Veteran(SampleContent.GUIDE);
        store.SetInt("ExternalGuide", 0);
        store.SetInt("GuideInternalStart", 0);
        using var f = new RunFixture(store: store);
        var ctrl = UntilStartScreen(f);
        Assert.True(Start.goGuide!.ActiveSelf);
        Assert.False(Start.goLevelProgress!.ActiveSelf);
        Assert.False(InternalUIRootUIPanel.Instance!.GetTokensUIPanel().GameObject.ActiveSelf);
        // A tap anywhere lands on the hint, which closes it; the run does not start.
        Tap(f, Start.playButton!);
        Assert.False(ctrl.Playing);
        Assert.False(Start.goGuide.ActiveSelf);
        // Clearing this flag lets Init bring the hint back, so that its own button can be tried as
        // well. The next Init runs without clearing it, and the hint stays away.
        f.Data.isGuideUI = false;
        Start.Init(ctrl.musicInfo, false);
        f.Host.StepSeconds(0.5f);
        Tap(f, Start.guideButton!);
        Assert.False(Start.goGuide.ActiveSelf);
        Assert.False(ctrl.Playing);

        Start.Init(ctrl.musicInfo, false);
        Assert.False(Start.goGuide.ActiveSelf, "the hint shows once per start-up");
        // Init has just shown the screen again, so this tap comes too early; the same tap 0.5
        // seconds later starts the run.
        Tap(f, Start.playButton!);
        Assert.False(ctrl.Playing, "play worked within half a second of showing");
        f.Host.StepSeconds(0.5f);
        Tap(f, Start.playButton!);
        Assert.True(ctrl.Playing);
        Assert.False(Start.IsShown);
        // The earlier taps that did not start the run must not have been counted as starts either.
        Assert.Equal(1, f.Data.GetLevelStartSum(SampleContent.GUIDE));
    }

    /// <summary>
    /// The same key is pressed twice for the same number of frames, and only the login reward on
    /// top differs. Space must be released in between, or the second KeyDown would not be a new
    /// press.
    /// </summary>
    [Fact]
    public void Keyboard_SpaceWithAPopUpOverPlayThenWithout_StartsTheRunOnlyWhenPlayIsOnTop()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = UntilStartScreen(f);
        var login = InternalUIRootUIPanel.Instance!.GetLoginRewardUIPanel();
        login.OpenFromStartDoor();
        f.Host.Step();
        f.Host.Input.KeyDown(Key.Space);
        f.Host.Step(2);
        f.Host.Input.KeyUp(Key.Space);
        Assert.False(ctrl.Playing, "space started the run under the login reward");
        login.Hide();
        f.Host.Step(2);
        f.Host.Input.KeyDown(Key.Space);
        f.Host.Step(2);
        f.Host.Input.KeyUp(Key.Space);
        Assert.True(ctrl.Playing);
        Assert.False(Start.IsShown);
    }

    [Fact]
    public void ModeSwitch_ChoosingEndless_SetsThePatternBeforeTheRun()
    {
        var store = Veteran();
        // The mode switch appears from three songs with three stars. The two sample songs are not
        // enough, so a third is added to the catalogue and given its stars here.
        foreach (var song in new[] { SampleContent.SONG, SampleContent.GUIDE, "third" }) store.SetInt("MusicStarCrownCount_" + song, 3);
        using var f = new RunFixture(store: store, tables: MoreSongs((3, "third")));
        var ctrl = UntilStartScreen(f);
        Assert.Equal(3, f.Data.GetThreeStarNumber());
        Assert.True(Start.goPattern!.ActiveSelf);
        var toggles = Start.patternUIToggleRoot!.m_Toggles;
        Assert.True(toggles[0].IsOn);
        // Only the chosen pill is lit, before and after the switch.
        Assert.Equal((true, false), (toggles[0].Graphic!.Enabled, toggles[1].Graphic!.Enabled));
        Tap(f, toggles[1]);
        Assert.Equal((false, true), (toggles[0].Graphic!.Enabled, toggles[1].Graphic!.Enabled));
        Assert.Equal(1, f.Data.GamePattern);
        Assert.True(ctrl.IfiniteMode);
        Tap(f, Start.playButton!);
        Assert.True(ctrl.Playing);
        // The choice is first set on the controller; this checks that the run's own data took it
        // over when play was tapped.
        Assert.True(ctrl.currentGameData.IsIfiniteMode);
    }

    [Fact]
    public void LockedEventSong_IsOffered_AndAMissingAdvertisementShowsTheNotice()
    {
        // No data directory with advertisements is given, so the tap finds none to show: the
        // notice appears, the song stays locked and the chosen song does not change.
        using var f = new RunFixture(store: Veteran(), tables: MoreSongs((10001, "eventsong")));
        UntilStartScreen(f);
        Assert.True(Start.activitesButton!.GameObject.ActiveSelf);
        Assert.Equal("Song eventsong", Start.activitesMusicName!.Value);
        Tap(f, Start.activitesButton);
        Assert.True(Start.goActivitesTips!.ActiveSelf);
        Assert.Equal(0, f.Data.GetMusicUnlock("eventsong"));
        Assert.Equal(SampleContent.SONG, f.Data.PlayerPlayMusicID);
    }

    [Fact]
    public void EventSong_AdvertisementShown_ShowsTheSongItUnlocks()
    {
        using var f = new RunFixture(store: Veteran(), tables: MoreSongs((10001, "eventsong")), dataDirectory: HouseAds());
        UntilStartScreen(f);
        var network = f.Host.World.Services.Get<HouseAdNetwork>();
        f.StepUntil(() => ADUtility.Instance!.IsRewardeAdCanShow(), "no rewarded ad was loaded", 600);
        // The cards go round; left to the round, the next one would be another song.
        for (var i = 0; i < 10 && network.NextCreative().Id != "eventsong"; i++) { }
        Tap(f, Start.activitesButton!);
        var card = network.CurrentShow!;
        Assert.Equal(AdFormat.Rewarded, card.Format);
        Assert.Equal("eventsong", card.Creative.Id);
        // The test does not close the card itself; stepping the host until the advertisement has
        // been watched is enough to unlock and pick the song.
        f.StepUntil(() => f.Data.GetMusicUnlock("eventsong") == 1, "watching the advertisement did not unlock the song", 600);
        Assert.Equal("eventsong", f.Data.PlayerPlayMusicID);
    }

    [Fact]
    public void Buttons_EveryButtonAndToggle_ClickAndADoorWithoutItsScreenStaysHidden()
    {
        var store = Veteran();
        foreach (var song in new[] { SampleContent.SONG, SampleContent.GUIDE, "third" }) store.SetInt("MusicStarCrownCount_" + song, 3);
        using var f = new RunFixture(store: store, tables: MoreSongs((3, "third")));
        var ctrl = UntilStartScreen(f);
        var clicks = ButtonClickSound.Of(f.Host.World)!;
        var before = clicks.Clicks;
        Tap(f, Start.patternUIToggleRoot!.m_Toggles[1]);
        Assert.Equal(before + 1, clicks.Clicks);
        // A button that cannot be used must stay silent as well as do nothing, so the count holds
        // at one more than before and reaches two more only with the working tap.
        Start.playButton!.Interactable = false;
        Tap(f, Start.playButton);
        Assert.Equal(before + 1, clicks.Clicks);
        Start.playButton.Interactable = true;
        Tap(f, Start.playButton);
        Assert.True(ctrl.Playing);
        Assert.Equal(before + 2, clicks.Clicks);

        // A door shows when its screen exists and has something on offer (the challenge needs a song of some difficulty,
        // Add songs an importer, which the headless game has not).
        var root = InternalUIRootUIPanel.Instance!;
        for (var i = 0; i < StartDoors.All.Length; i++)
        {
            var slot = StartDoors.All[i];
            // HasScreen is asked first, so Panel is not called for a slot without a screen. The
            // pattern is false for null and for a panel that is no IStartDoor, and such a door
            // must be hidden. Slots and doors are matched by index.
            var offered = slot.HasScreen && slot.Panel(root) is IStartDoor { DoorShown: true };
            Assert.Equal(offered, Start.doorRow!.Doors[i].GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Screens_AfterASceneSwitch_AreTheNewScenes()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = UntilStartScreen(f);
        f.Data.SetPlayMusic(SampleContent.GUIDE);
        ctrl.GoNextLevel();
        // The old controller may still report ready, so the wait asks for a different one.
        f.UntilLoaded(() => f.Ctrl is { ready: true } c && !ReferenceEquals(c, ctrl), "the other scene never became ready");
        var scene = f.Host.World.Scenes.ActiveScene;
        Assert.Equal("Lumenfall2", scene.Name);
        foreach (var screen in new Component?[] { InternalStartPlayUIPanel.Instance, DeathUIPanel.Instance, SettlementUIPanel.Instance })
        {
            Assert.NotNull(screen);
            // A reference can outlive its destroyed component, so being non-null does not prove
            // that a screen is alive; the scene check then rules out one left from the old scene.
            Assert.False(screen.IsDestroyed);
            Assert.Same(scene, screen.GameObject.Scene);
        }
        var next = UntilStartScreen(f);
        Assert.Equal(SampleContent.GUIDE, Start.musicPath);
        Tap(f, Start.playButton!);
        Assert.True(next.Playing, "the new scene's play button did not take the tap");
    }
}
