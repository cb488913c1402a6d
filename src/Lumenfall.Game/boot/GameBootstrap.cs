using Lumenfall.Engine;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;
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

    /// <summary>A remote content location (a folder or an http(s) address), or none.</summary>
    public string? RemoteLocation { get; init; }

    /// <summary>The player's preference store; a test passes a memory store.</summary>
    public required IPreferenceStore Store { get; init; }

    /// <summary>The data folder: the local stand-ins of the outside services keep their settings and files there.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The imported songs' folder with its own catalogue (the data folder's "mysongs"), or none.</summary>
    public string? AddedContentFolder { get; init; }

    /// <summary>What imports the player's sound files into that folder; none: the game offers no import.</summary>
    public ISongImportBackend? SongImporter { get; init; }

    public bool IsDebug { get; init; }
    public bool ShowFps { get; init; }

    /// <summary>Component types templates may name, beyond the engine's and the game's own.</summary>
    public Action<ComponentTypeRegistry>? RegisterTypes { get; init; }

    /// <summary>Adds a level scene's themed look (track art, lights, fog); called with the scene and its theme number.</summary>
    public Action<Scene, int>? DressLevelScene { get; init; }
}

/// <summary>Wires a world for the game: services, the asset catalogue with its decoders, and the scene factories.</summary>
public static class GameBootstrap
{
    public const string BOOT_SCENE = "Boot";
    public const int LEVEL_SCENE_COUNT = 11;

    /// <summary>The content folder's subfolder of built-in resources ("Json/" + table name and the like).</summary>
    public const string RESOURCES_FOLDER = "Resources";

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
        if (options.DataDirectory is not null)
        {
            var services = LocalServices.Install(world, options.DataDirectory, options.Store);
            world.Services.Set(services);
            world.Services.Set<IHaptics>(new HapticsBridge(services.Haptics));
        }
        var catalogue = new AssetCatalogue(new AssetCatalogueOptions
        {
            BuiltInFolder = options.ContentFolder,
            ResourcesFolder = Path.Combine(options.ContentFolder, RESOURCES_FOLDER),
            CacheFolder = options.CacheFolder,
            RemoteLocation = options.RemoteLocation,
            RemotePath = AAManager.RemotePath,
            Templates = CreateTypeRegistry(options.RegisterTypes),
            AddedFolder = options.AddedContentFolder,
        }, world);
        catalogue.RegisterLoader<BeatMap>((bytes, address) => BeatMapJson.Read(System.Text.Encoding.UTF8.GetString(bytes.Span), address));
        // An address names the asset, not its file: the song previews live at ".mp3" addresses whatever their files
        // hold, so the bytes decide the format and the name only labels the clip.
        catalogue.RegisterLoader<AudioClip>((bytes, address) => AudioDecoder.Decode(bytes.ToArray(), Path.ChangeExtension(address, null)));
        catalogue.RegisterLoader<Sprite>((bytes, address) =>
            Sprite.Create(Texture2D.FromPng(bytes.ToArray(), address) ?? throw new InvalidDataException(address + " is not a PNG image"), address));
        world.Services.Set(catalogue);
        ConfigLoader.Source = new CatalogueTextSource(catalogue);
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
        Configure(world, options);
        return world.Scenes.LoadSceneAsync(BOOT_SCENE, LoadSceneMode.Additive);
    }
}
