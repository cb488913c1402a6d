using Lumenfall.Content.Build;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Tables;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Content.Themes;

/// <summary>
/// Scenes "preview1" to "preview11": the first level of each theme, dressed and played by the automatic player
/// without the screens around it, for looking at a world (and taking its picture) straight from the window.
/// The ball is skin "1" there; "preview3-skin7" plays the same level with skin "7".
/// </summary>
public static class ThemePreview
{
    public const string PREFIX = "preview";
    public const string SKIN_SUFFIX = "-skin";

    public static void Register(World world, string contentFolder)
    {
        for (var theme = 1; theme <= LevelTable.SCENE_COUNT; theme++)
        {
            var t = theme;
            world.Scenes.Register(PREFIX + t, 100 + t, scene => Build(scene, contentFolder, t, SettingsTable.Skins[0].Name));
            for (var k = 0; k < SettingsTable.Skins.Count; k++)
            {
                var skin = SettingsTable.Skins[k].Name;
                world.Scenes.Register(PREFIX + t + SKIN_SUFFIX + skin, 1000 + 100 * t + k, scene => Build(scene, contentFolder, t, skin));
            }
        }
    }

    public static string SongOf(int theme) =>
        LevelTable.Records().First(r => ThemeLibrary.IndexOfScene(r.scene) == theme).musicPath;

    private static IEnumerable<float>? Build(Scene scene, string folder, int theme, string skin)
    {
        var world = scene.World;
        var song = SongOf(theme);
        var ctrl = LevelValidator.Assemble(scene, folder, song, skin);
        // The song plays along, so the world's pulse can be seen (and heard) as in the game.
        var music = scene.CreateObject("Music").AddComponent<AudioSource>();
        var audioPath = Path.Combine(folder, ContentBuilder.SongAudioAddress(song));
        // The song is stored as its recipe; a preview that cannot make it plays silent rather than not at all.
        if (File.Exists(audioPath)) music.Clip = Songs.SongRecipe.TryMake(File.ReadAllBytes(audioPath), song);
        scene.CreateObject("PostVolume").AddComponent<PostProcessVolume>();
        scene.CreateObject("Look1");
        scene.CreateObject("Look2");
        LevelDresser.Dress(scene, theme);
        ctrl.Look1 = scene.FindRoot("Look1");
        ctrl.Look2 = scene.FindRoot("Look2");
        // The preview keeps the window's own input underneath, for the keys the window head handles.
        if (world.Input.Source is not AutoPlayer) world.Input.Source = new AutoPlayer(world, world.Input.Source);
        TitlePlate(scene, theme);
        var starter = scene.CreateObject("Starter").AddComponent<PreviewStarter>();
        starter.Ctrl = ctrl;
        starter.Music = music;
        yield return 1f;
    }

    /// <summary>The world's name on a plate at the top, with the shine the game's buttons have.</summary>
    private static void TitlePlate(Scene scene, int theme)
    {
        var canvas = UiFactory.CreateCanvas(scene, "PreviewUi", 5);
        var plate = UiFactory.Centered(canvas.Transform, "Title", new System.Numerics.Vector2(0f, 820f), new System.Numerics.Vector2(620f, 110f));
        var back = UiFactory.Image(plate, UiFactory.PANEL, VectorShape.RoundedRect, 0.5f);
        back.RaycastTarget = false;
        NeonUi.Shine(back, 0.4f);
        UiFactory.Label(plate, "Name", theme + "  " + ThemeLibrary.Get(theme).Title.ToUpperInvariant(), 46f, NeonUi.Accent(theme), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(600f, 100f));
    }

    /// <summary>Starts the run on the first frame, once every component of the scene has started.</summary>
    public sealed class PreviewStarter : Component
    {
        public ValidationController? Ctrl;
        public AudioSource? Music;
        private bool started;

        protected override void Update()
        {
            if (started || Ctrl is null) return;
            started = true;
            Ctrl.StartRun();
            if (Music?.Clip is not null) Music.Play();
        }
    }
}
