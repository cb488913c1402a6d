/*
 * Plays complete runs by booting the game in a RunFixture and stepping its headless host until a
 * condition holds. A test usually seeds a preference store through Veteran, shapes the track with
 * a SampleLevelPlan, waits in UntilReady for the level controller, then calls StartRun and
 * HoldCentre. From there StepUntil advances the frames, with a message for the case that the
 * condition is not met. Results are read from the controller and from the static Instance of each
 * panel, which belong to the running game, so each fixture is disposed before the next one is
 * built.
 */
using System.Numerics;
using Lumenfall.Testing;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Settlement;

namespace Lumenfall.Game.Tests.Run;

/// <summary>Whole runs through the real boot flow and level controller, frame by frame on the headless host.</summary>
public class RunTests
{
    /// <summary>A player who has finished the guide and picked the test song.</summary>
    private static MemoryPreferenceStore Veteran(string song = SampleContent.SONG)
    {
        // These keys must match what the game reads at start-up. A login count of 3 makes this a
        // returning player, and the stored song id decides which level loads first.
        var store = new MemoryPreferenceStore();
        store.SetInt("ExternalGuide", 4);
        store.SetString("PlayerPlayMusicID_", song);
        store.SetInt("KEY_LOGIN_TIME", 3);
        return store;
    }

    /// <summary>
    /// Follows one undisturbed run: load, start, half way, finish, settlement. It also pins which
    /// state flags change at the end.
    /// </summary>
    [Fact]
    public void WholeRun_FromStartUp_EndsInTheSettlementRecord()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = f.UntilReady();
        Assert.Equal(SampleContent.SONG, ctrl.musicInfo!.musicPath);
        Assert.Equal("Lumenfall1", f.Host.World.Scenes.ActiveScene.Name);
        Assert.Equal(SampleContent.SONG, f.Store.GetString(GameControllerForRuntime.LAST_LEVEL_KEY));
        // The sample level holds 6 notes on a track 60 long, and the later expectations for score
        // and song time rest on these numbers.
        Assert.Equal(6, ctrl.currentGameData.MaxScoreNoConver);
        Assert.Equal(60f, ctrl.currentGameData.MaxLength);
        Assert.Equal(3, ctrl.hp);

        ctrl.StartRun();
        Assert.True(ctrl.Playing && ctrl.Running);
        Assert.True(ctrl.maudioSource!.IsPlaying);
        f.HoldCentre();
        f.StepUntil(() => ctrl.currentGameData.Progress >= 0.5f, "the run never got half way");
        // Half of the 60 long track is z = 30, which at speed 10 is 3 seconds of song. The range
        // leaves room for whole frames.
        Assert.InRange(ctrl.maudioSource.TimeSeconds, 2.8f, 3.2f);
        f.StepUntil(() => SettlementUIPanel.Instance is { IsShown: true }, "the settlement never opened");

        // The settlement works on its own record: success is set there while currentGameData still
        // says false, so read the outcome of a finished run from the record.
        var record = SettlementUIPanel.Instance!.Record;
        Assert.True(record.IsSuccess);
        Assert.False(ctrl.currentGameData.IsSuccess);
        Assert.Equal(6, record.Score);
        // A note converted in happy time moves from ScoreNoConver to Coin, so the two together
        // must still make the 6 notes collected.
        Assert.Equal(6, record.ScoreNoConver + record.Coin);
        Assert.True(record.Coin > 0, "happy time turned no note into a coin");
        Assert.True(record.Progress >= 1f);
        Assert.False(ctrl.Running);
        // A win stops Running but leaves Playing set, unlike a fall, which clears both.
        Assert.True(ctrl.Playing);
        Assert.False(ctrl.maudioSource.IsPlaying);
    }

    /// <summary>
    /// Guards against objects being created during play by comparing child counts before and after
    /// the run, and against the twin's tile list growing along the track.
    /// </summary>
    [Fact]
    public void TwinRun_MakesNothingNewAsItPlays_AndTheTwinKeepsOnlyTheTilesUnderIt()
    {
        using var f = new RunFixture(new SampleLevelPlan { GatesAt = [10f] }, Veteran());
        var ctrl = f.UntilReady();
        // The notes' flights and bursts are made while the level loads.
        var flights = InternalUIRootUIPanel.Instance!.GetSkillEffectAnimator();
        var hud = InternalUIController.Instance!;
        Assert.Equal(SkillEffectAnimator.RESTING_GROUPS, flights.goPool.Count);
        Assert.Equal(InternalUIController.RESTING_BURSTS, hud.goSkillPool.Count);
        // Taken before StartRun, so a flight or burst added later under either parent changes the
        // pair and fails the comparison after the run.
        var made = (flights.Transform.ChildCount, hud.skillItemParent!.ChildCount);

        ctrl.StartRun();
        f.HoldCentre();
        var most = 0;
        f.StepUntil(() =>
        {
            // The twin's list is looked at once oneball is false, and the largest size seen is
            // kept. This sits in the stepping condition because the list changes from frame to
            // frame.
            if (!ctrl.oneball) most = Math.Max(most, ctrl.subBall!.collideTileList.Count);
            return SettlementUIPanel.Instance is { IsShown: true };
        }, "the settlement never opened");
        Assert.True(ctrl.currentGameData.ScoreNoConver + ctrl.currentGameData.Coin > 0, "no note was collected");
        Assert.Equal(made, (flights.Transform.ChildCount, hud.skillItemParent.ChildCount));
        // At least 1 proves that the twin really touched tiles, so the upper bound is not met by
        // an empty list. At most 3 shows that tiles it has left are dropped again.
        Assert.InRange(most, 1, 3);
    }

    [Fact]
    public void HappyTime_NotesTurnIntoCoins_PlaysTheCameraAnimation()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = f.UntilReady();
        var happy = ctrl.camera!.Happy!;
        var lens = happy.Transform;
        Assert.True(happy.IsInState("Idle"));
        ctrl.StartRun();
        f.HoldCentre();
        var notesBefore = 0;
        // The condition also records the note count at each check before the animation starts,
        // because the conversion empties the counter in the same frame and the earlier value could
        // not be read afterwards.
        f.StepUntil(() =>
        {
            if (happy.IsInState("Happy")) return true;
            notesBefore = ctrl.currentGameData.ScoreNoConver;
            return false;
        }, "happy time never played the camera animation");
        // It starts in the frame of the conversion: the counter is back at zero and the bar with it.
        Assert.Equal(0, ctrl.happyCounter);
        Assert.True(notesBefore > 0);
        f.Host.StepSeconds(0.2f);
        Assert.True(lens.LocalPosition.Z < -1f, "the lens did not pull back");
        // Together with the 0.2 seconds already stepped this goes past the end of the animation,
        // so the lens must be back at its resting position and rotation, within a small tolerance.
        f.Host.StepSeconds(LevelRig.HAPPY_LENGTH);
        Assert.True(happy.IsInState("Idle"));
        Assert.True(lens.LocalPosition.Length() < 1e-3f);
        Assert.True(Mathx.Angle(lens.LocalRotation, Quaternion.Identity) < 0.1f);
    }

    /// <summary>
    /// The single enemy at z = 30 takes the first of three hearts. The run must go on, and the
    /// invincible time is measured on the world's clock.
    /// </summary>
    [Fact]
    public void Crash_WithHeartsLeft_CostsOneAndGivesInvincibilityForItsTime()
    {
        using var f = new RunFixture(new SampleLevelPlan { EnemyZ = 30f }, Veteran());
        var ctrl = f.UntilReady();
        ctrl.StartRun();
        f.HoldCentre();
        f.StepUntil(() => ctrl.hp == 2, "the enemy was never hit");
        Assert.True(ctrl.Invincible);
        Assert.True(ctrl.Playing);
        Assert.Equal(2, InternalUIController.Instance!.Hearts);
        var hitAt = f.Host.World.Time.Time;
        // A second crash during invincibility must cost nothing, so hp stays at 2.
        ctrl.OnCrash();
        Assert.Equal(2, ctrl.hp);
        f.StepUntil(() => !ctrl.Invincible, "invincibility never ended");
        // The hit and the end are both noticed on whole frames, hence the margin of 0.05 seconds
        // on either side.
        Assert.InRange(f.Host.World.Time.Time - hitAt, GameConst.InvincibleTime - 0.05f, GameConst.InvincibleTime + 0.05f);
    }

    /// <summary>
    /// Coming back takes two calls: Revive puts the ball, the railway and the hp back, and
    /// ReviveStart then resumes play and the song. The test checks the state after each.
    /// </summary>
    [Fact]
    public void Fall_PutsTheRunDown_AndTheReviveResumesTheSongAtTheRevivePoint()
    {
        using var f = new RunFixture(new SampleLevelPlan { GapFrom = 44f, GapTo = 50f }, Veteran());
        var ctrl = f.UntilReady();
        ctrl.StartRun();
        f.HoldCentre();
        f.StepUntil(() => DeathUIPanel.Instance is { IsShown: true }, "the fall never opened the crash screen");
        // Type 1 is the fall; a crash into an enemy opens the same screen with type 2.
        Assert.Equal(1, DeathUIPanel.Instance!.TypeNumber);
        Assert.False(ctrl.Playing);
        Assert.False(ctrl.Running);
        // The gap starts at 44, so the revive point at 40 is the last one passed.
        Assert.Equal(new Vector3(0f, 0f, 40f), ctrl.revivePos);
        Assert.Equal(3, ctrl.hp); // a fall shows every heart lost but leaves the count alone
        Assert.Equal(0, InternalUIController.Instance!.Hearts);

        ctrl.Revive();
        Assert.Equal(1, ctrl.FuHuoCiShuAD);
        Assert.Equal(1, ctrl.currentGameData.ReviveTime);
        Assert.Equal(GameConst.ReviveHP, ctrl.hp);
        // The ball is placed 0.25 above the revive point, while the railway takes over its z.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.25f, 40f), ctrl.mainBall!.Transform.Position) < 1e-3f, ctrl.mainBall.Transform.Position.ToString());
        Assert.Equal(40f, ctrl.railway!.Transform.Position.Z, 3);
        Assert.False(ctrl.Running);

        ctrl.ReviveStart();
        Assert.True(ctrl.Playing);
        // Playing is set at once but Running is not yet, so code that needs a moving ball must not
        // go by Playing.
        Assert.False(ctrl.Running);
        Assert.True(ctrl.Invincible);
        // t = z × (1 + speedAdd[0]) / speed = 40 × 1 / 10
        Assert.Equal(4f, ctrl.maudioSource!.TimeSeconds, 2);
    }

    /// <summary>
    /// The order on the track matters: revive point at 4, gate at 10, gap from 30. The ball falls
    /// as a twin but comes back to a place where the gate has not been passed.
    /// </summary>
    [Fact]
    public void Revive_BehindATwinGate_PutsBackTheSingleBall_SoPassingTheGateAgainBringsTheTwin()
    {
        using var f = new RunFixture(new SampleLevelPlan { RevivesAt = [4f], GatesAt = [10f], GapFrom = 30f, GapTo = 36f }, Veteran());
        var ctrl = f.UntilReady();
        ctrl.StartRun();
        f.HoldCentre();
        f.StepUntil(() => !ctrl.oneball, "the gate never brought the twin");
        f.StepUntil(() => DeathUIPanel.Instance is { IsShown: true }, "the fall never opened the crash screen");
        Assert.Equal(4f, ctrl.revivePos.Z);

        ctrl.Revive();
        Assert.True(ctrl.oneball, "the revive point lies before the gate, where one ball rolls");
        Assert.False(ctrl.subBall!.GameObject.ActiveSelf);
        Assert.Equal(1, ctrl.ThemeIdx);
        ctrl.ReviveStart();
        // 14 lies beyond the gate at 10, so by then the gate must have brought the twin a second
        // time.
        f.StepUntil(() => f.Z > 14f, "the revived ball never passed the gate");
        Assert.False(ctrl.oneball);
        Assert.True(ctrl.subBall.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both halves use the same player and the same enemy and differ in the song, which decides
    /// whether the number of revives already used matters.
    /// </summary>
    [Fact]
    public void SixthDeath_ResetsAtOnce_ButTheUnfinishedGuideSongAlwaysOffersTheRevive()
    {
        using (var f = new RunFixture(new SampleLevelPlan { EnemyZ = 30f }, Veteran()))
        {
            var ctrl = f.UntilReady();
            // Five revives count as used, so the next death is the sixth. With hp at 1, the one
            // enemy is enough to cause it.
            ctrl.FuHuoCiShuAD = 5;
            ctrl.StartRun();
            f.HoldCentre();
            ctrl.hp = 1;
            var resets = 0;
            ctrl.ReadyForStart += () => resets++;
            f.StepUntil(() => resets > 0, "the sixth death did not reset the level");
            Assert.False(DeathUIPanel.Instance!.IsShown);
            // The reset also clears the revive count, so the next run starts with its revives
            // unspent.
            Assert.Equal(0, ctrl.FuHuoCiShuAD);
            Assert.True(ctrl.ready);
        }
        using (var f = new RunFixture(new SampleLevelPlan { EnemyZ = 30f }, Veteran(SampleContent.GUIDE)))
        {
            var ctrl = f.UntilReady();
            Assert.Equal(SampleContent.GUIDE, ctrl.musicInfo!.musicPath);
            // Nine is well past the count that reset the other song, and the guide song must still
            // open the crash screen.
            ctrl.FuHuoCiShuAD = 9;
            ctrl.StartRun();
            f.HoldCentre();
            ctrl.hp = 1;
            f.StepUntil(() => DeathUIPanel.Instance is { IsShown: true }, "the guide song did not offer the revive");
            Assert.Equal(2, DeathUIPanel.Instance!.TypeNumber);
        }
    }

    /// <summary>
    /// An endless run is three passes over the same level, at speeds 10, 12 and 14. Between passes
    /// temp is true, and the test waits for it to clear before checking the new speed.
    /// </summary>
    [Fact]
    public void EndlessMode_PlaysThreeFasterPasses_AndIgnoresAFallInThePause()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = f.UntilReady();
        ctrl.SetIfiniteMode(true);
        ctrl.StartRun();
        f.HoldCentre();
        f.StepUntil(() => ctrl.currentGameData.IfiniteCount == 1, "the first pass never finished");
        Assert.True(ctrl.temp);
        // During the pause a drop must not end the run, so Playing stays set.
        ctrl.OnDrop();
        Assert.True(ctrl.Playing);
        f.StepUntil(() => !ctrl.temp, "the second pass never began");
        Assert.Equal(12f, ctrl.railway!.SpeedForward, 3);
        // The song keeps up with the railway: 12 / 10 = 1.2.
        Assert.Equal(1.2f, ctrl.maudioSource!.Pitch, 3);
        Assert.Equal(0.0f, ctrl.maudioSource.TimeSeconds, 1);
        Assert.False(ctrl.IfiniteFinish);
        f.StepUntil(() => ctrl.currentGameData.IfiniteCount == 2, "the second pass never finished");
        f.StepUntil(() => !ctrl.temp, "the third pass never began");
        Assert.Equal(14f, ctrl.railway.SpeedForward, 3);
        // Set as the last pass begins, so the next finish ends the run instead of starting a
        // fourth.
        Assert.True(ctrl.IfiniteFinish);
        f.StepUntil(() => SettlementUIPanel.Instance is { IsShown: true }, "the third pass did not end the run");
        Assert.Equal(3, SettlementUIPanel.Instance!.Record.IfiniteCount);
        // The score adds up over the passes: 3 × 6 notes = 18.
        Assert.Equal(18, SettlementUIPanel.Instance.Record.Score);
    }

    [Fact]
    public void BothBallsReachingTheFinish_WinOnce_AndCountOneEndlessPass()
    {
        using var f = new RunFixture(store: Veteran());
        var ctrl = f.UntilReady();
        ctrl.SetIfiniteMode(true);
        ctrl.StartRun();
        // The main ball and the twin each send the finish's call in the same step.
        ctrl.WinFinish();
        ctrl.WinFinish();
        Assert.Equal(1, ctrl.currentGameData.IfiniteCount);
        f.StepUntil(() => !ctrl.temp, "the second pass never began");

        // Outside endless mode no pass is counted, so the number of running tweens shows the
        // effect: the first call must add some and the second must add none.
        ctrl.SetIfiniteMode(false);
        var tweens = f.Host.World.Tweens.Count;
        ctrl.WinFinish();
        var afterFirst = f.Host.World.Tweens.Count;
        ctrl.WinFinish();
        Assert.Equal(afterFirst, f.Host.World.Tweens.Count);
        Assert.True(afterFirst > tweens);
        Assert.False(ctrl.Running);
    }

    [Fact]
    public void NextLevel_ReloadsInTheSameScene_OrSwitchesScenes()
    {
        using var f = new RunFixture(store: Veteran(), tables: t =>
        {
            // A third song shares the test song's scene.
            var levels = (System.Text.Json.Nodes.JsonObject)t["datatable_level"]!;
            // A JSON node can have one parent at a time, so the row has to be cloned before it is
            // put under a new key.
            var copy = levels["1"]!.DeepClone();
            copy["id"] = 3;
            copy["musicPath"] = SampleContent.SONG;
            levels["3"] = copy;
        });
        var ctrl = f.UntilReady();
        var firstMap = ctrl.map;
        f.Data.SetPlayMusic(SampleContent.SONG);
        ctrl.GoNextLevel();
        // The old map and its registered entries must be gone as soon as the reload starts, before
        // the new map exists, or the two levels would mix.
        Assert.True(ctrl.IsLoadingSong);
        Assert.Null(ctrl.map);
        Assert.Equal(0, BeatMapRegistry.Of(f.Host.World).Count);
        f.UntilLoaded(() => ctrl.ready, "the same-scene reload never finished");
        Assert.Same(ctrl, BaseGameController.theCtrl);
        Assert.NotSame(firstMap, ctrl.map);
        // Destruction may still be waiting for the end of a frame, so a pending destroy counts
        // too.
        Assert.True(firstMap!.IsDestroyed || firstMap.GameObject.IsDestroyPending);

        f.Data.SetPlayMusic(SampleContent.GUIDE);
        ctrl.GoNextLevel();
        // A scene switch brings a new controller. The old variable still points to the previous
        // one, so the condition asks for a ready controller that is a different object.
        f.UntilLoaded(() => f.Ctrl is { ready: true } c && !ReferenceEquals(c, ctrl), "the other scene never became ready");
        Assert.Equal("Lumenfall2", f.Host.World.Scenes.ActiveScene.Name);
        Assert.Null(f.Host.World.Scenes.GetSceneByName("Lumenfall1"));
        // The boot scene stays loaded while the level scenes are exchanged.
        Assert.NotNull(f.Host.World.Scenes.GetSceneByName(GameBootstrap.BOOT_SCENE));
    }

    /// <summary>
    /// The chosen song has a row in the level table but fails to load, so the failure comes from
    /// the song and not from the table.
    /// </summary>
    [Fact]
    public void FailedLoad_OffersARetry_ThatFallsBackToTheLastLevelThenTheGuide()
    {
        var store = Veteran("missing");
        using var f = new RunFixture(store: store, tables: t =>
        {
            var levels = (System.Text.Json.Nodes.JsonObject)t["datatable_level"]!;
            var copy = levels["1"]!.DeepClone();
            copy["id"] = 4;
            copy["musicPath"] = "missing";
            levels["4"] = copy;
        });
        var loading = () => LoadingUIPanel.Instance!;
        f.UntilLoaded(() => LoadingUIPanel.Instance is { IsFailureShown: true }, "the failure box never showed");
        Assert.True(f.Ctrl!.IsLoadingSong);
        Assert.Null(f.Ctrl.map);
        // Set to 1 so that the check after the retry can show that it was put back to 0.
        store.SetInt("ChallengeLevelPattern_", 1);

        // The retry does not ask for the same song again: it ends on the guide song, which then
        // becomes the recorded last level.
        loading().FailClick();
        var ctrl = f.UntilReady();
        Assert.Equal(SampleContent.GUIDE, ctrl.musicInfo!.musicPath);
        Assert.Equal(0, store.GetInt("ChallengeLevelPattern_", 0));
        Assert.Equal(SampleContent.GUIDE, store.GetString(GameControllerForRuntime.LAST_LEVEL_KEY));
    }
}
