/*
 * Decides what picks, crashes, falls, revives and the finish do to a run. A crash costs a heart
 * and a fall takes them all; with none left, play stops and GoDown either shows the revive panel
 * or schedules ResetLevel. A revive has two halves: Revive places everything at revivePos while
 * play is stopped, and ReviveStart sets the song, railway and balls going from there. The finish
 * leads to the settlement or, in endless mode, to NextEndlessPass, which scales speed and pitch
 * together and calls StartRun.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Settlement;

namespace Lumenfall.Game.Gameplay;

public partial class GameControllerForRuntime
{
    /// <summary>
    /// The guide song can be revived without limit while its best score is still 0. Otherwise
    /// Revive's counter has to be below 5, so a sixth revive in a run is refused.
    /// </summary>
    public bool KeYiFuHuo
    {
        get
        {
            var guide = Data.GuideMusicName;
            if (musicInfo is not null && musicInfo.musicPath == guide && Data.GetMaxScore(guide) == 0) return true;
            return FuHuoCiShuAD < 5;
        }
    }

    /// <summary>The happy-time threshold: floor of the level's fraction × the notes the map holds.</summary>
    public static int HappyThreshold(float converCoinsPercent, int maxScoreNoConver) =>
        (int)MathF.Floor(converCoinsPercent * maxScoreNoConver);

    /// <summary>
    /// The speed step of an endless pass. A level record with fewer steps than passes reads the missing ones as 0
    /// (the map's own speed) instead of failing in the middle of a run.
    /// </summary>
    public float SpeedStep(int pass)
    {
        var steps = musicInfo?.speedAdd;
        if (steps is null || pass < 0 || pass >= steps.Length) return 0f;
        return steps[pass];
    }

    /// <summary>The song time that matches a revive point: the railway's travel time at the pass's speed and pitch.</summary>
    public static float ReviveSongTime(float reviveZ, float speedStep, float speedForward) =>
        speedForward <= 0f ? 0f : reviveZ * (1f + speedStep) / speedForward;

    /// <summary>
    /// Adds score for any pick, but notes alone (isConvr false) fill the happy-time meter;
    /// converted coins would otherwise feed the next conversion.
    /// </summary>
    public override void OnPick(BaseBall ball, bool isConvr)
    {
        var hud = InternalUIController.Instance;
        currentGameData.Score += (int)GameConst.ScoreSingle;
        hud?.SetScoresUI(currentGameData.Score, false);
        if (!isConvr)
        {
            currentGameData.ScoreNoConver += 1;
            happyCounter += 1;
            // The fraction is rounded down: 0.25 of 50 notes is 12.5, so the twelfth note starts
            // the conversion.
            var threshold = HappyThreshold(musicInfo?.ConverCoinsPercent ?? 0f, currentGameData.MaxScoreNoConver);
            // A threshold of 0 shows a full meter instead of dividing by zero.
            hud?.SkillUiUpdate(threshold == 0 ? 1f : happyCounter / (float)threshold);
            hud?.ComboDataUpdate(ComboType.Prefect, false);
            if (happyCounter >= threshold) ConverCoins();
        }
        GameplayFx.Haptic(World);
    }

    public override void OnPickCoin(BaseBall ball)
    {
        currentGameData.Coin += 1;
        GameplayFx.Haptic(World);
    }

    public override void ConverCoins()
    {
        camera?.PlayHappy();
        // The converted stretch begins one unit behind the ball and is as long as the map's base
        // speed covers in ConverTimeForward.
        var from = BaseBall.BallPosition.Z - 1f;
        if (map is not null) map.ConverCoins(from, map.forwardSpeed * GameConst.ConverTimeForward, ConverSpeed);
        happyCounter = 0;
        InternalUIController.Instance?.SkillUiUpdate(0f);
    }

    /// <summary>
    /// Ignored while invincible. With hearts left, the hit animation plays and a spell of
    /// invincibility begins; the last heart stops play and hands over to GoDown.
    /// </summary>
    public override void OnCrash()
    {
        if (Invincible) return;
        var hud = InternalUIController.Instance;
        hp -= 1;
        hud?.SetPlayerHPUI(-1, hp, 2);
        if (hp < 1)
        {
            Playing = false;
            Running = false;
            mainBall?.CrashBall();
            AudioUtility.PauseAudio();
            GoDown(2);
            GameplayFx.Haptic(World);
            return;
        }
        var hit = mainBall?.Transform.Find("Hit/Animation")?.GameObject.GetComponent<Animator>();
        hit?.Play(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Hit_{0}", ThemeIdx), 0, 0f);
        StartInvincibility();
    }

    public void OnDrop()
    {
        // The wait between two endless passes is no time to fail, so a fall is ignored then.
        if (temp) return;
        InternalUIController.Instance?.SetPlayerHPUI(-hp, 0, 1);
        // Update looks for a fall only while Playing is set, so clearing it also keeps this from
        // running again on the next frame.
        Playing = false;
        Running = false;
        AudioUtility.PauseAudio();
        GoDown(1);
        GameplayFx.Haptic(World);
    }

    /// <summary>The run is down: offer the revive when there is a point to revive at, else start over at once.</summary>
    private void GoDown(int cause)
    {
        var z = mainBall?.Transform.Position.Z ?? 0f;
        // Vector3.Zero doubles as "no revive point", both when the map is missing and when it
        // returns that value.
        revivePos = map?.GetRevivePosition(z) ?? Vector3.Zero;
        if (revivePos != Vector3.Zero && KeYiFuHuo)
        {
            InternalUIController.Instance?.ComboDataUpdate(ComboType.None, true);
            DeathUIPanel.Instance?.Show(GetGameData(false), cause);
            return;
        }
        // No revive on offer: the fall or the crash plays out under a notice of what ended the run, then the song starts over.
        InternalUIController.Instance?.ShowRunOver(cause);
        runOver?.Kill();
        runOver = World!.Tweens.DelayedCall(RUN_OVER_SECONDS, () =>
        {
            // Cleared before ResetLevel, which would otherwise kill the very tween that is running
            // this callback.
            runOver = null;
            ResetLevel();
        }).SetTarget(this);
    }

    /// <summary>Seconds a run that is not offered a revive shows how it ended before the song starts over.</summary>
    public const float RUN_OVER_SECONDS = 1.8f;

    [NonCloned] private Tween? runOver;

    private void StartInvincibility()
    {
        Invincible = true;
        InternalUIController.Instance?.ShowInvincibleTime(GameConst.InvincibleTime);
        mainBall?.SetInvincible(true);
        World!.Tweens.DelayedCall(GameConst.InvincibleTime, EndInvincibility).SetTarget(this);
    }

    private void EndInvincibility()
    {
        Invincible = false;
        mainBall?.SetInvincible(false);
    }

    /// <summary>
    /// Places the run at revivePos but starts neither song nor motion; ReviveStart does that. The
    /// balls are moved with their colliders off, and these come back on after the map and the ball
    /// mode match the new place.
    /// </summary>
    public override void Revive()
    {
        Running = false;
        railway?.ResetRailway();
        mainBall?.ResetBall();
        subBall?.ResetBall();
        SetBallColliders(false);
        if (railway is not null)
        {
            var p = railway.Transform.Position;
            railway.Transform.Position = new Vector3(p.X, p.Y, revivePos.Z);
        }
        if (mainBall is not null) mainBall.Transform.Position = revivePos + LevelRig.ROLE_START;
        // The twin mirrors the main ball across the centre line: a revive X of 2 puts it at -2.
        if (subBall is not null) subBall.Transform.Position = new Vector3(-revivePos.X, revivePos.Y + LevelRig.ROLE_START.Y, revivePos.Z);
        // A teleport, not a move: the balls must not sweep through every element between the crash and the revive point.
        railway?.ResetChildMotion();
        mainBall?.Transform.Find("Model/Node/Ball01/Ball")?.GameObject.SetActive(true);
        // Turns height following off and returns to view 1. The later OnRevive takes its target
        // height from the ball, so the ball must already be in place.
        if (mainBall is not null) camera?.Initialize(mainBall.Transform);
        FuHuoCiShuAD += 1;
        currentGameData.ReviveTime += 1;
        AnalyticsUtility.Track_Level_Revive(musicInfo?.musicPath ?? "", "Ads", GameManager.Instance?.isDayNew ?? false);
        hp = GameConst.ReviveHP;
        InternalUIController.Instance?.SetPlayerHPUI(GameConst.ReviveHP, hp, 0);
        mainBall?.SetInvincible(true);
        camera?.OnRevive();
        map?.OnRevive();
        // Brings the elements to where they belong at the revive point before the balls can touch
        // them.
        if (map is not null && mainBall is not null) map.UpdateMap(mainBall.Transform.Position.Z);
        RestoreBallModeAt(revivePos.Z);
        SetBallColliders(true);
    }

    private void SetBallColliders(bool on)
    {
        SetColliders(mainBall, on);
        SetColliders(subBall, on);
    }

    private static void SetColliders(BaseBall? ball, bool on)
    {
        if (ball is null) return;
        foreach (var c in ball.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = on;
    }

    public override void ReviveStart()
    {
        var input = InputController.instance;
        if (input is not null)
        {
            input.Reset();
            input.inputScale = GameConst.InputScale;
        }
        var speed = railway?.SpeedForward ?? 0f;
        // SpeedForward already holds the pass's step, so the factor cancels it and leaves the
        // position in the unpitched song. At Z 120, base speed 10 and step 0.2: 120 * 1.2 / 12 =
        // 12 seconds, the same as 120 / 10.
        AudioUtility.SetTimeAndPlay(ReviveSongTime(revivePos.Z, SpeedStep(currentGameData.IfiniteCount), speed));
        railway?.StartRailway();
        mainBall?.StartBall(false);
        subBall?.StartBall(false);
        GameplayFx.Haptic(World);
        Playing = true;
        Running = false;
        temp = false;
        StartInvincibility();
    }

    public override void WinFinish()
    {
        // Both balls call in when the twin reaches the finish too; the second call must not win the run twice
        // (a second settlement, records and payout) or count an endless pass twice.
        if (winPending || temp) return;
        if (IfiniteMode) OnIfiniteLevelFinish();
        else OnNormalLevelFinish();
    }

    /// <summary>
    /// Playing stays on, so the frame loop and the song carry on for the two seconds before the
    /// settlement. winPending blocks another finish until a run starts, the level resets or a song
    /// loads.
    /// </summary>
    public void OnNormalLevelFinish()
    {
        winPending = true;
        Running = false;
        var cameraRig = camera?.Transform;
        // Detached from its parent so that the glide below alone moves it forward.
        cameraRig?.SetParent(null, true);
        InternalUIController.Instance?.StopButtonHide(false);
        var forward = Transform.Forward;
        var speed = railway?.SpeedForward ?? 0f;
        World!.Tweens.Value(1f, 0f, 1f, v =>
        {
            // Adds a shrinking share of the railway's speed each frame, so the camera slows to
            // rest within a second. The rig may be destroyed while the tween still runs.
            if (cameraRig is not null && !cameraRig.IsDestroyed) cameraRig.Position += forward * speed * Time.DeltaTime * v;
        }).SetEase(Ease.InSine).SetTarget(this);
        mainBall?.ChangeToWin(Vector3.Zero);
        subBall?.ChangeToWin(Vector3.Zero);
        World.Tweens.DelayedCall(2f, () =>
        {
            mplayer?.Stop();
            AudioUtility.StopAudio();
            SettlementUIPanel.Instance?.Show(GetGameData(true));
            AdvertisingVideoController.Instance?.PlayInsetScreenAdvertising(InterstitialADScene.Game_Success_Return_Settle, "AdSettle", null);
            camera?.ResetCamera();
        }).SetTarget(this);
    }

    public void OnIfiniteLevelFinish()
    {
        camera?.ResetCamera();
        // Counted before the test: the first two finishes leave 1 and 2 and lead to another pass,
        // and the third reaches 3 and ends the run normally.
        currentGameData.IfiniteCount += 1;
        if (currentGameData.IfiniteCount >= 3)
        {
            OnNormalLevelFinish();
            return;
        }
        // Makes WinFinish and OnDrop ignore calls during the second before the next pass.
        temp = true;
        if (mainBall is not null) mainBall.IsInvincible = true;
        BaseBall.theSubBall?.Hide();
        oneball = true;
        World!.Tweens.DelayedCall(1f, NextEndlessPass).SetTarget(this);
    }

    private void NextEndlessPass()
    {
        temp = false;
        InternalUIController.Instance?.InitEndlessMode(currentGameData.IfiniteCount + 1);
        map?.ResetMap();
        ThemeIdx = 1;
        foreach (var o in t1) o.SetActive(true);
        foreach (var o in t2) o.SetActive(false);
        var step = SpeedStep(currentGameData.IfiniteCount);
        if (railway is not null)
        {
            // Worked out from the map's own speed, not the current one, so steps do not compound:
            // base 10 with step 0.2 gives 12, whatever the last pass ran at.
            railway.SpeedForward = (map?.forwardSpeed ?? railway.SpeedForward) * (1f + step);
            railway.ResetRailway();
        }
        // The same factor as the speed, which keeps the notes on the beat.
        AudioUtility.SetPitch(1f + step);
        if (mainBall is not null)
        {
            mainBall.IsInvincible = false;
            mainBall.Transform.LocalPosition = LevelRig.ROLE_START;
        }
        // Restarts the song, railway and balls from the beginning; score and pass count carry over
        // because StartRun does not clear the record.
        StartRun();
    }
}
