/*
 * Drives the designer's test scene in a headless world, through taps, keys and direct calls on its
 * controller. Open registers and loads the scene and waits for the controller, Playing also
 * presses PLAY, and PlayAgain goes through REPLAY, which puts a new controller in place of the old
 * one. Input and state changes take effect when the host steps, so tests step before they look.
 * The game keeps its balls, controller and tuning values in statics, which Dispose resets after
 * each test.
 */
using System.Numerics;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Tests.Build;
using Lumenfall.Engine;
using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Gameplay.Editor;

namespace Lumenfall.Content.Tests.Levels;

/// <summary>The test scene a designer plays a built level in, driven through the window's pointer and keys.</summary>
public sealed class EditorSceneTests(BuiltContent built) : IClassFixture<BuiltContent>, IDisposable
{
    // The PLAY/REPLAY button: 440 x 256 at (width / 2 - 220, height / 3 * 2) of the 1080 x 1920 test screen.
    private static readonly Vector2 button = new(540f, 1280f + 128f);

    private readonly HeadlessHost host = new();

    /// <summary>
    /// The wait ends on a load error as well as on readiness, so a broken level comes back to the
    /// caller instead of running into the limit. Callers that need a working scene check LoadError
    /// themselves.
    /// </summary>
    private GameControllerForEditor Open(string? folder = null)
    {
        EditorScene.Register(host.World, folder ?? built.Folder, BuiltContent.Songs[0]);
        host.World.Scenes.LoadSceneAsync(GameControllerForEditor.SCENE_NAME, LoadSceneMode.Single);
        Assert.True(host.RunUntil(() => Controller() is { } c && (c.Ready || c.LoadError is not null), 120));
        return Controller()!;
    }

    /// <summary>
    /// Looked up afresh on each call, because REPLAY loads the scene again and a kept reference
    /// would point at the old controller.
    /// </summary>
    private GameControllerForEditor? Controller() => host.World.FindObjectOfType<GameControllerForEditor>();

    /// <summary>
    /// The tap is just queued input; the step after it lets the button see it.
    /// </summary>
    private void Press(Vector2 at)
    {
        host.Input.Tap(at);
        host.Step();
    }

    private GameControllerForEditor Playing()
    {
        var ctrl = Open();
        Press(button);
        Assert.Equal(GameControllerForEditor.STATE_PLAYING, ctrl.state);
        return ctrl;
    }

    [Fact]
    public void StartUp_SetsTheLevelUp_WithTheTuningFieldsShowingTheGamesValues()
    {
        var ctrl = Open();
        // One step more, so that the interface has been drawn and its commands can be inspected.
        host.Step();

        Assert.Null(ctrl.LoadError);
        Assert.Same(ctrl, BaseGameController.theCtrl);
        Assert.Equal(GameControllerForEditor.STATE_WAITING, ctrl.state);
        Assert.Equal(1f, ctrl.dropTime);
        Assert.True(ctrl.oneball);
        Assert.Equal(1, ctrl.ThemeIdx);
        Assert.Equal("0.6", ctrl.ip1);
        Assert.Equal("8", ctrl.ip2);
        Assert.Equal(GameConst.SlideSpeed, ctrl.mainBall!.SlideSpeed);
        Assert.Equal(0.01f, ctrl.jumpMaterial!.GetFloat("_Trans"));
        Assert.Equal(ctrl.c1, ctrl.SceneCamera!.BackgroundColor);
        Assert.Equal(70f, ctrl.fontStyle.FontSize);
        // The rectangle follows from the 1080 x 1920 screen: 1080 / 2 - 220 = 320 and 1920 / 3 * 2
        // = 1280.
        Assert.Contains(host.World.Gui.Commands, c => c is { Kind: GuiCommandKind.Button, Text: "PLAY" } && c.Rect == new Rect(320f, 1280f, 440f, 256f));
        // Nothing moves before PLAY.
        host.Step(30);
        Assert.Equal(0f, ctrl.railway!.Transform.Position.Z);
        Assert.False(ctrl.mplayer!.IsPlaying);
    }

    [Fact]
    public void Play_StartsTheSongTheRailwayAndTheBalls_Together()
    {
        var ctrl = Playing();
        // Sixty steps make a second, so this is two seconds of play.
        host.Step(120);

        Assert.True(ctrl.mplayer!.IsPlaying);
        Assert.Equal(RailwayState.Move, ctrl.railway!.CurrentState);
        Assert.Equal(BaseBall.BallState.Move, ctrl.mainBall!.CurrentState);
        Assert.True(ctrl.railway.Transform.Position.Z > 10f);
        // Song and railway run on separate clocks, which may differ by 50 ms at most before notes
        // and tiles would drift apart.
        Assert.InRange(ctrl.SongTime - ctrl.RailwayTime, -0.05f, 0.05f);
        Assert.DoesNotContain(host.World.Gui.Commands, c => c.Text == "PLAY");
    }

    [Fact]
    public void TuningFields_TakeANumber_AndKeepTheirValueOnAnythingElse()
    {
        var ctrl = Open();

        // Valid values first, so that the bad ones below have something to leave unchanged. The
        // first field goes to the drag input, the second to both balls.
        ctrl.set1("0.8");
        ctrl.set2("12");
        Assert.Equal(0.8f, GameConst.InputScale);
        Assert.Equal(0.8f, ctrl.DragInput!.inputScale);
        Assert.Equal(12f, ctrl.mainBall!.SlideSpeed);
        Assert.Equal(12f, ctrl.subBall!.SlideSpeed);

        // Not numbers, or no speed at all: nothing changes and the designer is told.
        foreach (var bad in new[] { "abc", "", "-3", "NaN" })
        {
            ctrl.set1(bad);
            ctrl.set2(bad);
            Assert.Equal(0.8f, GameConst.InputScale);
            Assert.Equal(12f, ctrl.mainBall.SlideSpeed);
            Assert.Contains("is not a number", ctrl.Notice);
            Assert.Equal("0.8", ctrl.ip1);
            Assert.Equal("12", ctrl.ip2);
        }
    }

    [Fact]
    public void SlideSpeedField_TypedIntoWhilePlaying_TakesEffectOnEnter_AndKeepsKeysFromTheGame()
    {
        var ctrl = Playing();
        // Text fields are found by drawing order: index 1 is the second one, the slide speed.
        // Tapping inside it gives it the keyboard.
        var field = host.World.Gui.Commands.Where(c => c.Kind == GuiCommandKind.TextField).ElementAt(1).Rect;
        Press(new Vector2(field.X + 20f, field.Y + 10f));
        // The field starts as "8". Backspace empties it, typing makes it "5c", the second
        // Backspace leaves "5", and Enter hands that over. Each key is released before it is
        // pressed again, so that the second press counts as a new one.
        host.Input.KeyDown(Key.Backspace);
        host.Step();
        host.Input.KeyUp(Key.Backspace);
        // C would convert the notes, were the field not holding the keyboard.
        host.Input.Type("5c");
        host.Step();
        host.Input.KeyDown(Key.Backspace);
        host.Step();
        host.Input.KeyUp(Key.Backspace).KeyDown(Key.Enter);
        host.Step();
        host.Input.KeyUp(Key.Enter);
        host.Step();

        Assert.Equal("5", ctrl.ip2);
        Assert.Equal(5f, ctrl.mainBall!.SlideSpeed);
        Assert.Equal(5f, ctrl.subBall!.SlideSpeed);
        // Enter must also let go of the keyboard, or later game keys would keep landing in the
        // field.
        Assert.False(host.World.Gui.HasKeyboardFocus);
    }

    [Fact]
    public void CrashAndFall_EndTheRun_WithReplayOffered()
    {
        var ctrl = Playing();
        // Set before the crash, so that the value has to survive the scene being loaded again.
        ctrl.set2("5");
        host.Step(10);
        ctrl.OnCrash();
        host.Step();
        Assert.Equal(GameControllerForEditor.STATE_OVER, ctrl.state);
        Assert.Contains(host.World.Gui.Commands, c => c.Text == "REPLAY");

        // A fall gives the ball a second of falling before the run is over; what was tuned stays through REPLAY.
        var ctrl2 = PlayAgain(ctrl);
        Assert.Equal("5", ctrl2.ip2);
        Assert.Equal(5f, ctrl2.mainBall!.SlideSpeed);
        // The fall is forced through the ball's state. After one step the drop is noted but the
        // run goes on; 1.05 seconds is just past the one-second delay.
        ctrl2.mainBall!.ChangeStateTo(BaseBall.BallState.DropDie);
        host.Step();
        Assert.True(ctrl2.drop);
        Assert.Equal(GameControllerForEditor.STATE_PLAYING, ctrl2.state);
        host.StepSeconds(1.05f);
        Assert.Equal(GameControllerForEditor.STATE_OVER, ctrl2.state);
    }

    /// <summary>
    /// The same spot is pressed twice: first as REPLAY, then as PLAY on the new scene. Waiting for
    /// a different, ready controller keeps the second press from reaching the old one.
    /// </summary>
    private GameControllerForEditor PlayAgain(GameControllerForEditor over)
    {
        Press(button);
        Assert.True(host.RunUntil(() => Controller() is { Ready: true } c && !ReferenceEquals(c, over), 120));
        var ctrl = Controller()!;
        Press(button);
        Assert.Equal(GameControllerForEditor.STATE_PLAYING, ctrl.state);
        return ctrl;
    }

    [Fact]
    public void Win_HoldsTheWonState_ThenEndsAfterASecond_WithTheSongStopped()
    {
        var ctrl = Playing();
        host.Step(10);
        ctrl.WinFinish();
        host.Step();
        Assert.Equal(GameControllerForEditor.STATE_WON, ctrl.state);
        // The camera has been taken off its parent, so it no longer moves along with it.
        Assert.Null(ctrl.camera!.Transform.Parent);
        // The two waits bracket the one-second hold: still won after 0.9 seconds, over after 1.1.
        host.StepSeconds(0.9f);
        Assert.Equal(GameControllerForEditor.STATE_WON, ctrl.state);
        host.StepSeconds(0.2f);
        Assert.Equal(GameControllerForEditor.STATE_OVER, ctrl.state);
        Assert.False(ctrl.mplayer!.IsPlaying);
    }

    [Fact]
    public void ConvertKey_PlaysTheHappyCamera_AndTurnsTheNotesAheadToCoins()
    {
        var ctrl = Playing();
        host.Step(30);
        // The key is held for one step and released, then two seconds pass for the change to reach
        // the notes. A converted note shows by a disabled collider or an inactive object.
        host.Input.KeyDown(Key.C);
        host.Step();
        host.Input.KeyUp(Key.C);
        host.StepSeconds(2f);
        Assert.Contains(ctrl.map!.picks, p => p.collider is { Enabled: false } || !p.GameObject.ActiveSelf);
    }

    [Fact]
    public void SeekAndRate_MoveTheSongTheRailwayAndTheBallsTogether()
    {
        var ctrl = Playing();
        host.Step(30);

        ctrl.Seek(20f);
        host.Step();
        Assert.InRange(ctrl.SongTime, 19.95f, 20.1f);
        Assert.InRange(ctrl.RailwayTime, 19.95f, 20.1f);
        // Seeking must leave the ball a child of the railway, or it would stay behind when the
        // railway moves on.
        Assert.Equal(ctrl.railway!.Transform, ctrl.mainBall!.Transform.Parent);

        // The argument divides the speed: 2 gives a pitch of 1 / 2 = 0.5.
        ctrl.SetRate(2);
        Assert.Equal(0.5f, ctrl.mplayer!.Pitch);
        var z = ctrl.railway.Transform.Position.Z;
        host.Step(60);
        // A second at half the rate: half a second of the song, and of the railway's way.
        Assert.InRange(ctrl.railway.Transform.Position.Z - z, ctrl.map!.forwardSpeed * 0.45f, ctrl.map.forwardSpeed * 0.55f);
        Assert.InRange(ctrl.SongTime - ctrl.RailwayTime, -0.05f, 0.05f);

        // Now backwards, from past 20 seconds to 5, and still at half rate. The clocks must agree
        // again and the ball path must not be empty.
        ctrl.Seek(5f);
        host.Step(30);
        Assert.InRange(ctrl.SongTime - ctrl.RailwayTime, -0.05f, 0.05f);
        Assert.True(ctrl.BallPath!.Segments.Count > 0);
    }

    [Fact]
    public void Replay_ReadsTheLevelFileAgain_AndABadFileIsReportedWithTheSceneLeftOpen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumenfall-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test spoils a level file, so it works on a copy; the built folder is shared by
            // the whole class.
            CopyFolder(built.Folder, folder);
            var ctrl = Open(folder);
            Assert.Null(ctrl.LoadError);
            Press(button);
            // Ends the run, so that the button in the same place offers REPLAY.
            ctrl.OnCrash();
            host.Step();

            // Written after the first load succeeded. The error can appear only if REPLAY reads
            // the file from disk again.
            File.WriteAllText(Path.Combine(folder, "Level", "Map", BuiltContent.Songs[0] + ".prefab"), "{ not a level");
            Press(button);
            Assert.True(host.RunUntil(() => Controller() is { } c && !ReferenceEquals(c, ctrl) && c.LoadError is not null, 120));

            var again = Controller()!;
            Assert.Contains(BuiltContent.Songs[0] + ".prefab", again.LoadError);
            host.Step(5);
            Assert.Contains(host.World.Scenes.LoadedScenes, s => s.Name == GameControllerForEditor.SCENE_NAME);
            Assert.Contains(host.World.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == again.LoadError);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Subfolders are made before the files, as File.Copy does not create them. Paths are mapped by
    /// text replacement, so the source path must not occur a second time within a file's path.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    /// <summary>
    /// These statics outlive the test, and a leftover ball or controller would be seen by the next
    /// one that runs in this process.
    /// </summary>
    public void Dispose()
    {
        BaseBall.theBall = null;
        BaseBall.theSubBall = null;
        BaseGameController.theCtrl = null;
        InputController.instance = null;
        GameConst.InputScale = 0f;
        GameConst.SlideSpeed = 0f;
    }
}
