using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Settlement;

namespace Lumenfall.Content.Levels;

/// <summary>
/// Plays a built level the way a player gets it: the whole game boots over the content folder on a headless host,
/// the song's level scene is dressed with its theme, and the automatic player plays a normal run and then an
/// endless run through the real level controller, whose own rules count the hearts, the laps and their speeds.
/// </summary>
public static class ControllerValidator
{
    public const float FRAME_TIME = 1f / 60f;

    private const int LOAD_FRAMES = 20_000;

    /// <param name="addedFolder">The imported songs' folder (the data folder's "mysongs"), for an imported <paramref name="song"/>.</param>
    public static LevelReport Validate(string folder, string song, string skin = "1", string? addedFolder = null)
    {
        using var game = new BootedGame(folder, song, skin, addedFolder);
        var ctrl = game.UntilReady();
        var passes = new List<PassReport>();
        var seconds = ctrl.currentGameData.MaxLength / Math.Max(0.1f, ctrl.map?.forwardSpeed ?? 1f);
        var normal = game.Play(ctrl, endless: false, FramesFor(seconds));
        passes.AddRange(normal);
        if (normal.All(p => p.Finished && p.HeartsLost == 0))
        {
            game.Restart(ctrl);
            // The endless laps speed up, but each is no longer than a normal run, so three of them fit the budget.
            passes.AddRange(game.Play(ctrl, endless: true, 3 * FramesFor(seconds)));
        }
        return new LevelReport(song, passes);
    }

    /// <summary>The run's length in frames, with room for the finish and the settlement to come up.</summary>
    private static int FramesFor(float seconds) => (int)((seconds + 15f) / FRAME_TIME);

    private sealed class BootedGame : IDisposable
    {
        private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = FRAME_TIME });
        private readonly Log.CaptureScope log = Log.Capture();
        private readonly string cache = Path.Combine(Path.GetTempPath(), "lumenfall-validate-" + Guid.NewGuid().ToString("N"));
        private readonly string song;

        public BootedGame(string folder, string song, string skin, string? addedFolder)
        {
            this.song = song;
            GameStatics.ResetAll();
            var store = new MemoryPreferenceStore();
            // Past the first-start guide, straight into this song's level with the skin asked for.
            store.SetInt("ExternalGuide", 4);
            store.SetInt("GuideInternalStart", 1);
            store.SetInt("KEY_LOGIN_TIME", 3);
            store.SetString("PlayerPlayMusicID_", song);
            store.SetString("SetSelectedRole_id", skin);
            host.World.Input.Source = new AutoPlayer(host.World, host.Input);
            GameBootstrap.Start(host.World, new GameBootstrapOptions
            {
                ContentFolder = folder,
                CacheFolder = cache,
                AddedContentFolder = addedFolder,
                Store = store,
                RegisterTypes = r => ContentTypes.Register(r),
                DressLevelScene = LevelDresser.Dress,
            });
        }

        public GameControllerForRuntime UntilReady()
        {
            // The catalogue's loads finish on worker threads in real time while the host's clock is scripted, so
            // each frame of the wait gives them a moment.
            for (var i = 0; i < LOAD_FRAMES && Ctrl is not { ready: true }; i++)
            {
                // A load that failed has said so, and nothing comes after it.
                if (log.Entries.Any(e => e.Level == LogLevel.Error)) break;
                host.Step();
                Thread.Sleep(1);
            }
            if (Ctrl is not { ready: true } ctrl)
                throw new Build.ContentBuildException($"level {song} never became ready to play: {Problems()}");
            if (ctrl.musicInfo?.musicPath != song)
                throw new Build.ContentBuildException($"level {song}: the game opened {ctrl.musicInfo?.musicPath ?? "no level"} instead");
            return ctrl;
        }

        /// <summary>
        /// One run from its start to the settlement. The run fails on the first heart it loses or when it ends
        /// short of the settlement (a fall, or a run that never reaches the finish); an endless run reports each lap.
        /// </summary>
        public List<PassReport> Play(GameControllerForRuntime ctrl, bool endless, int maxFrames)
        {
            ctrl.SetIfiniteMode(endless);
            ctrl.StartRun();
            var hearts = ctrl.hp;
            var passes = new List<PassReport>();
            var lap = 0;
            var frames = 0;
            var lapFrames = 0;
            var z = 0f;
            string Mode() => endless ? $"endless pass {lap + 1}" : "normal mode";
            while (frames < maxFrames && ctrl.Playing && ctrl.Running)
            {
                // Where the ball was before the frame: a fall ends the run by setting the level up again.
                z = ctrl.mainBall?.Transform.Position.Z ?? z;
                host.Step();
                frames++;
                lapFrames++;
                if (ctrl.hp < hearts)
                {
                    z = ctrl.mainBall?.Transform.Position.Z ?? z;
                    passes.Add(new PassReport(Mode(), false, hearts - ctrl.hp, Picked(ctrl), Notes(ctrl), lapFrames, z, "hit an enemy"));
                    return passes;
                }
                if (endless && ctrl.currentGameData.IfiniteCount > lap && lap < 2)
                {
                    passes.Add(new PassReport(Mode(), true, 0, Picked(ctrl), Notes(ctrl), lapFrames, 0f, ""));
                    lap = ctrl.currentGameData.IfiniteCount;
                    lapFrames = 0;
                }
            }
            var ended = !ctrl.Running && ctrl.Playing;
            if (!ended)
            {
                var kind = ctrl.Running ? "stopped short of the finish" : "fell off the track";
                passes.Add(new PassReport(Mode(), false, 0, Picked(ctrl), Notes(ctrl), lapFrames, z, kind));
                return passes;
            }
            var picked = Picked(ctrl);
            for (var i = 0; i < 600 && SettlementUIPanel.Instance is not { IsShown: true }; i++) host.Step();
            var record = SettlementUIPanel.Instance is { IsShown: true } panel ? panel.Record : default;
            var finished = record.IsSuccess && (!endless || record.IfiniteCount >= 3);
            passes.Add(new PassReport(Mode(), finished, 0, picked, Notes(ctrl), lapFrames, finished ? 0f : z,
                finished ? "" : "never reached the settlement"));
            return passes;
        }

        /// <summary>Leaves the settlement and sets the level up again, as a player starting the song over.</summary>
        public void Restart(GameControllerForRuntime ctrl)
        {
            SettlementUIPanel.Instance?.Hide();
            ctrl.ResetLevel();
            host.Step();
        }

        private static GameControllerForRuntime? Ctrl => BaseGameController.theCtrl as GameControllerForRuntime;

        /// <summary>Notes taken, counted on the notes themselves: the pickup callbacks can come twice for one note.</summary>
        private static int Picked(GameControllerForRuntime ctrl)
        {
            var picked = 0;
            if (ctrl.map is not null)
                foreach (var p in ctrl.map.picks)
                    if (p.collider is { Enabled: false }) picked++;
            return picked;
        }

        private static int Notes(GameControllerForRuntime ctrl) => ctrl.map?.PackableCount ?? 0;

        private string Problems() => string.Join("; ", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Distinct().Take(5));

        public void Dispose()
        {
            foreach (var scene in host.World.Scenes.LoadedScenes.ToList())
                foreach (var root in scene.RootObjects.ToList())
                    host.World.DestroyImmediate(root);
            GameStatics.ResetAll();
            log.Dispose();
            try
            {
                Directory.Delete(cache, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
