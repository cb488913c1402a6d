using System.Numerics;
using Lumenfall.Content.Build;
using Lumenfall.Content.Import;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Data;
using Lumenfall.Game.UI.Loading;
using Lumenfall.Game.UI.Toolkit;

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
                BuildPanel(FIRST_CAPTION);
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

        private const string FIRST_CAPTION = "Composing the songs for the first start";
        private const string REPAIR_CAPTION = "Some game files were damaged: rebuilding them";
        private volatile bool repairing;
        private IReadOnlyList<string> damage = [];

        protected override void Update()
        {
            if (build is null || started) return;
            if (repairing && fill is null) BuildPanel(REPAIR_CAPTION);
            var p = Volatile.Read(ref progress);
            if (fill is not null) fill.FillAmount = p;
            if (label is not null) label.Value = LoadingUIPanel.ProgressLabel(p);
            if (!build.IsCompleted) return;
            if (build.IsFaulted)
            {
                var error = build.Exception?.GetBaseException().Message ?? "unknown error";
                Log.Error("The content could not be built: " + build.Exception);
                if (fill is null) BuildPanel(REPAIR_CAPTION);
                if (label is not null) label.Value = "The songs could not be prepared: " + error;
                started = true;
                return;
            }
            if (damage.Count > 0)
                PlayerNotices.Of(World!).Post("Some of the game's files were damaged or changed, so they were rebuilt. Your progress is untouched.");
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
            var canvas = UiFactory.CreateCanvas(GameObject.Scene!, "PrepareCanvas", 100);
            var root = UiFactory.Fill(canvas.Transform, "Prepare");
            UiFactory.Image(root, UiFactory.NIGHT, VectorShape.None);
            UiFactory.Image(UiFactory.Centered(root, "Ring", new Vector2(0, 260), new Vector2(480, 480)), UiFactory.CYAN, VectorShape.Ring);
            UiFactory.Image(UiFactory.Centered(root, "Note", new Vector2(0, 260), new Vector2(220, 220)), UiFactory.TEXT, VectorShape.Music);
            UiFactory.Label(root, "Title", "LUMENFALL", 120, UiFactory.CYAN, new Vector2(0, -180), new Vector2(1000, 160));
            UiFactory.Label(root, "Caption", caption, 42, UiFactory.DIM, new Vector2(0, -520), new Vector2(1000, 70));
            var track = UiFactory.Centered(root, "Track", new Vector2(0, -600), new Vector2(760, 36));
            UiFactory.Image(track, new Color(1, 1, 1, 0.12f), VectorShape.RoundedRect, 18);
            fill = UiFactory.Image(UiFactory.Fill(track, "Fill"), UiFactory.MAGENTA, VectorShape.RoundedRect, 18);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            label = UiFactory.Label(root, "Percent", "0%", 56, UiFactory.TEXT, new Vector2(0, -680), new Vector2(900, 90));
        }
    }

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
