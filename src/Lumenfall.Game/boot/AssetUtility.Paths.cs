namespace Lumenfall.Game.Boot;

public static partial class AssetUtility
{
    /// <summary>The file extension of object templates in the catalogue.</summary>
    public const string TEMPLATE_EXTENSION = ".prefab";

    public static string GetLevelMapPath(string name) => "Assets/_Resources/Level/Map/" + name + TEMPLATE_EXTENSION;
    public static string GetMusicClipPath(string name) => "Assets/_Resources/MusicClip/" + name + ".mp3";
    public static string GetMusicIconPath(string name) => "Assets/_Resources/Icon/" + name + ".png";

    /// <summary>The world's asset catalogue; the boot flow registers it before any scene loads.</summary>
    public static AssetCatalogue Catalog(World? world)
    {
        if (world is not null && world.Services.TryGet<AssetCatalogue>(out var catalogue)) return catalogue;
        throw new InvalidOperationException("no asset catalogue is registered with the world");
    }

    /// <summary>Lets the catalogue drop what no handle holds any more, after a level or a scene was replaced.</summary>
    public static void ReleaseUnused(World? world)
    {
        if (world is null || !world.Services.TryGet<AssetCatalogue>(out _)) return;
        GC.Collect(0, GCCollectionMode.Optimized, false);
    }
}
