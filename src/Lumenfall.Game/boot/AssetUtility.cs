namespace Lumenfall.Game.Boot;

/// <summary>Catalogue addresses of the game's assets.</summary>
public static partial class AssetUtility
{
    public static string GetDateTablePath(string name) => "Assets/_Data/Json/" + name + ".json";

    /// <summary>Where the app's own copy of a configuration table lives among the built-in resources.</summary>
    public static string GetBuiltInTablePath(string name) => "Json/" + name;
}
