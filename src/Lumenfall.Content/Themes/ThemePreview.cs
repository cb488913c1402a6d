using Lumenfall.Content.Levels;
using Lumenfall.Content.Tables;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;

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
        var ctrl = LevelValidator.Assemble(scene, folder, SongOf(theme), skin);
        scene.CreateObject("PostVolume").AddComponent<PostProcessVolume>();
        scene.CreateObject("Look1");
        scene.CreateObject("Look2");
        LevelDresser.Dress(scene, theme);
        ctrl.Look1 = scene.FindRoot("Look1");
        ctrl.Look2 = scene.FindRoot("Look2");
        // The preview keeps the window's own input underneath, for the keys the window head handles.
        if (world.Input.Source is not AutoPlayer) world.Input.Source = new AutoPlayer(world, world.Input.Source);
        scene.CreateObject("Starter").AddComponent<PreviewStarter>().Ctrl = ctrl;
        yield return 1f;
    }

    /// <summary>Starts the run on the first frame, once every component of the scene has started.</summary>
    public sealed class PreviewStarter : Component
    {
        public ValidationController? Ctrl;
        private bool started;

        protected override void Update()
        {
            if (started || Ctrl is null) return;
            started = true;
            Ctrl.StartRun();
        }
    }
}
