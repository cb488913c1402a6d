using Lumenfall.Game.Config;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.Boot;

public sealed class GameBootstrapOptions
{
    /// <summary>The content folder the content builder wrote (catalogue, templates, songs, tables).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Where downloaded content and the catalogue cache live; the data folder's "content" by default.</summary>
    public required string CacheFolder { get; init; }

    /// <summary>A remote content location (a folder or an https address); null takes the one in the service settings, if any.</summary>
    public string? RemoteLocation { get; init; }

    /// <summary>The key remote catalogues must be signed with; null takes the program's own (<see cref="ContentSigning"/>).</summary>
    public byte[]? CataloguePublicKey { get; init; }

    /// <summary>The player's preference store; a test passes a memory store.</summary>
    public required IPreferenceStore Store { get; init; }

    /// <summary>The data folder: the local stand-ins of the outside services keep their settings and files there.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The imported songs' folder with its own catalogue (the data folder's "mysongs"), or none.</summary>
    public string? AddedContentFolder { get; init; }

    /// <summary>What imports the player's sound files into that folder; none: the game offers no import.</summary>
    public ISongImportBackend? SongImporter { get; init; }

    public bool IsDebug { get; init; }

    /// <summary>The build offers the first dice board; without it the second board's event comes at once.</summary>
    public bool ShowMonopoly { get; init; } = true;
    public bool ShowFps { get; init; }

    /// <summary>The command line chose the window for this run: the stored display settings leave it as it is.</summary>
    public bool WindowFromCommandLine { get; init; }

    /// <summary>Component types templates may name, beyond the engine's and the game's own.</summary>
    public Action<ComponentTypeRegistry>? RegisterTypes { get; init; }

    /// <summary>Adds a level scene's themed look (track art, lights, fog); called with the scene and its theme number.</summary>
    public Action<Scene, int>? DressLevelScene { get; init; }

    /// <summary>
    /// The program's own copy of a configuration table by its built-in path ("Json/" + name), the fallback when the
    /// catalogue's checked copy cannot be had; null ships none.
    /// </summary>
    public Func<string, string?>? BuiltInTables { get; init; }

    /// <summary>Writes a crash report for an exception that stopped start-up and answers its path; null writes none.</summary>
    public Func<Exception, string?>? WriteCrashReport { get; init; }

    /// <summary>Leaves the game (the start-up failure's QUIT); null when the host offers no way out.</summary>
    public Action? Quit { get; init; }

    /// <summary>
    /// Makes the content folder again from code when a file of it is found damaged or gone while the game runs (the
    /// same rebuild as at start-up), with what was found and a progress for the screen; throws when it cannot. Null:
    /// a damaged file fails its load.
    /// </summary>
    public Action<string, IProgress<float>>? RebuildContent { get; init; }
}

/// <summary>Wires a world for the game: services, the asset catalogue with its decoders, and the scene factories.</summary>
public static class GameBootstrap
{
    public const string BOOT_SCENE = "Boot";
    public const int LEVEL_SCENE_COUNT = 11;

    private sealed class HapticsBridge(HapticsService service) : IHaptics
    {
        public void SoftImpact() => service.SoftImpact();
    }

    public static string LevelSceneName(int theme) => "Lumenfall" + theme.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The component types level maps and ball templates may use.</summary>
    public static ComponentTypeRegistry CreateTypeRegistry(Action<ComponentTypeRegistry>? extra = null)
    {
        var registry = GameplayTemplateTypes.Register(new ComponentTypeRegistry().RegisterAssembly(typeof(Component).Assembly));
        extra?.Invoke(registry);
        return registry;
    }

    public static AssetCatalogue Configure(World world, GameBootstrapOptions options)
    {
        // A game booted after another in the same process (tests, the content validator) sees a first start.
        GameStatics.ResetAll();
        world.Services.Set(options.Store);
        GameLayers.Define(world.Physics.Layers);
        var remote = options.RemoteLocation;
        if (options.DataDirectory is not null)
        {
            var services = LocalServices.Install(world, options.DataDirectory, options.Store);
            if (remote is null && services.Settings.ContentLocation.Length > 0) remote = services.Settings.ContentLocation;
            world.Services.Set(services);
            world.Services.Set<IHaptics>(new HapticsBridge(services.Haptics));
        }
        var catalogue = new AssetCatalogue(new AssetCatalogueOptions
        {
            BuiltInFolder = options.ContentFolder,
            CacheFolder = options.CacheFolder,
            RemoteLocation = remote,
            CataloguePublicKey = options.CataloguePublicKey ?? ContentSigning.PublicKey,
            RemotePath = AAManager.RemotePath,
            Templates = CreateTypeRegistry(options.RegisterTypes),
            AddedFolder = options.AddedContentFolder,
            Clock = world.Clock,
            Notify = PlayerNotices.Of(world).Post,
            RebuildBuiltIn = options.RebuildContent,
        }, world);
        catalogue.RegisterLoader<BeatMap>((bytes, address) => BeatMapJson.Read(System.Text.Encoding.UTF8.GetString(bytes.Span), address));
        // An address names the asset, not its file: the song previews live at ".mp3" addresses whatever their files
        // hold, so the bytes decide the format and the name only labels the clip.
        catalogue.RegisterLoader<AudioClip>((bytes, address) => AudioDecoder.Decode(bytes.ToArray(), Path.ChangeExtension(address, null)));
        catalogue.RegisterLoader<Sprite>((bytes, address) =>
            Sprite.Create(Texture2D.FromPng(bytes.ToArray(), address) ?? throw new InvalidDataException(address + " is not a PNG image"), address));
        world.Services.Set(catalogue);
        ConfigLoader.Source = new CatalogueTextSource(catalogue, options.BuiltInTables);
        if (options.SongImporter is { } importer) world.Services.Set(new SongImports(importer));

        var registry = BeatMapRegistry.Of(world);
        registry.AudioResolver = (address, done) =>
        {
            var op = catalogue.LoadAssetAsync<AudioClip>(address);
            op.Completed += o => done(o.Result, o.Error);
        };

        world.Scenes.Register(BOOT_SCENE, 0, scene => GameScenes.BuildBoot(scene, options));
        for (var theme = 1; theme <= LEVEL_SCENE_COUNT; theme++)
        {
            var t = theme;
            world.Scenes.Register(LevelSceneName(t), t, scene => GameScenes.BuildLevel(scene, t, options.DressLevelScene));
        }
        return catalogue;
    }

    /// <summary>Configures the world and loads the boot scene: start-up then runs on its own, frame by frame.</summary>
    public static SceneOperation Start(World world, GameBootstrapOptions options)
    {
        // The board and the guard come first: whatever fails below still has a face the player can see.
        var board = UI.Notices.NoticeBoard.Install(world, options.Quit);
        UI.Loading.ContentRepairScreen.Install(world);
        var guard = StartupGuard.Install(world, board, options.WriteCrashReport);
        try
        {
            Configure(world, options);
        }
        catch (Exception ex)
        {
            // Nothing of the game can run without its catalogue and services; the guard says so and offers the way out.
            Log.Error("The game could not be set up: " + ex);
            guard.Fail(ex, "setting up the game");
            return world.Scenes.UnloadSceneAsync(BOOT_SCENE);
        }
        return world.Scenes.LoadSceneAsync(BOOT_SCENE, LoadSceneMode.Additive);
    }
}
