/*
 * Drives a run for tests that assign the parts they need to its fields and then call StartRun.
 * Rail and MainBall must both be set for a run to advance, while the other parts are skipped when
 * null. Outcomes are kept in Calls, in the order they happened, and in plain flags and counters
 * for tests to read.
 */
using System.Numerics;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>
/// A level controller for the gameplay tests: it runs a run's per-frame order (input, railway, balls, map
/// window, fixed step, fall check, camera) and records every call the track elements make on it.
/// </summary>
public sealed class RecordingController : BaseGameController
{
    /// <summary>
    /// Entries are the method name with its arguments, such as "OnPick(main,False)", so tests
    /// compare exact text.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<string> Picked = new();
    public Railway? Rail;
    public Ball? MainBall;
    public SubBall? Twin;
    public GameMap? Map;
    public CameraUtility? Cam;
    public InputController? InputCtrl;
    public bool Fell;
    public bool Won;
    public int Crashes;

    /// <summary>When set, a crash ends the run the way the last heart does.</summary>
    public bool CrashKills;
    public bool Invincible;
    public bool OneBall = true;

    public override void Initialize() => theCtrl = this;

    public override void StartRun()
    {
        Calls.Add("StartRun");
        InputCtrl?.Reset();
        // The scale is set after Reset, so the reset cannot replace it.
        if (InputCtrl is not null) InputCtrl.inputScale = GameConst.InputScale;
        Rail?.StartRailway();
        MainBall?.StartBall(true);
        Twin?.StartBall(true);
        Playing = true;
        Running = true;
    }

    protected override void Update()
    {
        if (Playing && Rail is not null && MainBall is not null)
        {
            InputCtrl?.InputUpdate();
            Rail.UpdateRailway();
            MainBall.UpdateRole();
            Twin?.UpdateRole();
            // The map window uses the ball's position after this frame's movement, so this has to
            // follow the railway and ball updates.
            Map?.UpdateMap(MainBall.Transform.Position.Z);
            // Runs once per frame here, so its rate is that of Update.
            MainBall.FixedUpdateBall();
            // The ball stays in the falling state over many frames; Fell keeps the entry to one.
            if (MainBall.CurrentState == BaseBall.BallState.DropDie && !Fell)
            {
                Fell = true;
                Calls.Add("Fall");
            }
        }
        // Stands outside the condition, so the camera also moves before a run starts.
        Cam?.UpdateCamera();
    }

    public override void OnPick(BaseBall ball, bool isConvr)
    {
        Calls.Add($"OnPick({(ball.main ? "main" : "twin")},{isConvr})");
        Picked.Add(ball.main ? "main" : "twin");
    }

    public override void OnPickCoin(BaseBall ball) => Calls.Add($"OnPickCoin({(ball.main ? "main" : "twin")})");

    public override void OnCrash()
    {
        // An invincible crash leaves no trace, neither in the count nor in the list.
        if (Invincible) return;
        Crashes++;
        Calls.Add("OnCrash");
        if (CrashKills) MainBall?.CrashBall();
    }

    public override void WinFinish()
    {
        Won = true;
        Calls.Add("WinFinish");
    }

    public override void BallSwitch()
    {
        Calls.Add("BallSwitch");
        // The first switch sets OneBall to false, which selects theme 2 and shows the twin; the
        // next one goes back to theme 1 and hides it.
        OneBall = !OneBall;
        ThemeIdx = OneBall ? 1 : 2;
        if (OneBall) Twin?.Hide();
        else Twin?.Show();
    }

    /// <summary>
    /// MainBall must be assigned before this is read.
    /// </summary>
    public Vector3 BallPos => MainBall!.Transform.Position;
}
