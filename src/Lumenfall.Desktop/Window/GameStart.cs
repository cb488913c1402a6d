using Lumenfall.Content.Build;
using Lumenfall.Content.Import;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Data;
using Lumenfall.Game.UI.Loading;

namespace Lumenfall.Desktop.Window;

/// <summary>
/// The game's own start: makes sure the content folder holds this version's content (building it with progress
/// on screen the first time), opens the player's preference store, then hands over to the boot flow.
/// </summary>
internal static class GameStart
{
    public const string SCENE = "game";
    private const int BUILD_INDEX = 90;

    /// <param name="quit">Leaves the game, with the reason the log gives.</param>
    /// <param name="developer">The developer switch, handed to the boot component.</param>
    /// <param name="windowFromCommandLine">The window's size was given on the command line, so the stored size is not applied.</param>
    public static void Register(World world, string dataDir, Action<string> quit, bool developer = false, bool windowFromCommandLine = false) =>
        world.Scenes.Register(SCENE, BUILD_INDEX, scene =>
        {
            var preparer = scene.CreateObject("GamePreparer").AddComponent<GamePreparer>();
            preparer.DataDir = dataDir;
            preparer.Quit = quit;
            preparer.Developer = developer;
            preparer.WindowFromCommandLine = windowFromCommandLine;
            return null;
        });

    /// <summary>Watches the content build on a worker thread and starts the game once it is done.</summary>
    private sealed class GamePreparer : Component
    {
        public string DataDir = "";
        public Action<string>? Quit;
        public bool Developer;
        public bool WindowFromCommandLine;
        private Task? build;
        private float progress;
        private Image? fill;
        private Text? label;
        private bool started;

        private string ContentFolder => Path.Combine(DataDir, "content");

        protected override void Start()
        {
            var first = !ContentBuilder.IsCurrent(ContentFolder);
            // Every start checks the content against its catalogue (a quarter of a second); the panel comes up
            // at once on the first start and as soon as a check finds damage to repair.
            if (first)
            {
                BuildPanel(ContentProgressPanel.FIRST_CAPTION);
                Log.Info("building the game's content into " + ContentFolder);
            }
            var reporter = new Progress(p => Volatile.Write(ref progress, p));
            build = Task.Run(() =>
            {
                ContentBuilder.EnsureBuilt(ContentFolder, reporter, () => repairing = true, out var found);
                damage = found;
                RemakeImportedLevels();
            });
        }

        private volatile bool repairing;
        private IReadOnlyList<string> damage = [];

        protected override void Update()
        {
            if (build is null || started) return;
            if (repairing && fill is null) BuildPanel(ContentProgressPanel.REPAIR_CAPTION);
            var p = Volatile.Read(ref progress);
            if (fill is not null) fill.FillAmount = p;
            if (label is not null) label.Value = LoadingUIPanel.ProgressLabel(p);
            if (!build.IsCompleted) return;
            if (build.IsFaulted)
            {
                var error = build.Exception?.GetBaseException().Message ?? "unknown error";
                Log.Error("The content could not be built: " + build.Exception);
                if (fill is null) BuildPanel(ContentProgressPanel.REPAIR_CAPTION);
                if (label is not null) label.Value = "The songs could not be prepared: " + error;
                started = true;
                return;
            }
            if (damage.Count > 0) PlayerNotices.Of(World!).Post(ContentRepairScreen.REPAIRED_NOTICE);
            Launch();
        }

        private MySongsFolder Songs => MySongsFolder.InDataFolder(DataDir);

        private bool ImportedLevelsStale() => Songs.All().Any(s => s.ContentVersion != ContentBuilder.CONTENT_VERSION);

        /// <summary>
        /// The imported songs' levels were made by an older game: they are made again from their beat maps before the
        /// game starts (no game runs yet, so the automatic player may prove them here).
        /// </summary>
        private void RemakeImportedLevels()
        {
            if (!ImportedLevelsStale()) return;
            var made = new SongImporter(new ImportSettings { ContentFolder = ContentFolder, Songs = Songs }).RemakeStale();
            Log.Info($"My songs: {made} levels made again for this version of the game");
        }

        private void Launch()
        {
            started = true;
            var world = World!;
            var opened = SqlitePreferenceStore.Open(DataDir, world.Clock);
            if (opened.Notice is { } notice) PlayerNotices.Of(world).Post(notice);
            var quit = Quit;
            GameBootstrap.Start(world, new GameBootstrapOptions
            {
                BuiltInTables = Content.Tables.BuiltInTables.Text,
                WriteCrashReport = ex => Platform.LogFiles.WriteCrash(Platform.LogFiles.DefaultFolder(), ex, SystemClock.Instance),
                Quit = quit is null ? null : () => quit("the player left after start-up failed"),
                ContentFolder = ContentFolder,
                // The rebuild of start-up, for a file damaged or removed while the game runs.
                RebuildContent = (damage, progress) => ContentBuilder.Repair(ContentFolder, damage, progress, ContentBuilder.WhileRunning()),
                CacheFolder = Path.Combine(DataDir, "cache"),
                Store = opened.Store,
                DataDirectory = DataDir,
                IsDebug = Developer,
                WindowFromCommandLine = WindowFromCommandLine,
                AddedContentFolder = Path.Combine(DataDir, MySongs.FOLDER),
                SongImporter = new Import.WorkerSongImport(DataDir),
                RegisterTypes = r => ContentTypes.Register(r),
                DressLevelScene = LevelDresser.Dress,
            });
            world.Scenes.UnloadSceneAsync(GameObject.Scene!);
        }

        private void BuildPanel(string caption)
        {
            var panel = ContentProgressPanel.Build(GameObject.Scene!, "PrepareCanvas", caption, 100);
            fill = panel.Fill;
            label = panel.Percent;
        }
    }

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
