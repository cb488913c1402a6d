using Lumenfall.Game.Boot;

namespace Lumenfall.Content.Tables;

/// <summary>
/// The program's own copy of each configuration table, made by the same code that writes the content folder's
/// copy. It is the fallback when the catalogue refuses that copy: nothing on disk can stand in for it.
/// </summary>
public static class BuiltInTables
{
    /// <summary>The table at a built-in path ("Json/" + name, as the configuration loader asks), or null for an unknown name.</summary>
    public static string? Text(string path)
    {
        if (path == AssetUtility.GetBuiltInTablePath(LevelTable.NAME)) return LevelTable.ToJson(LevelTable.Records());
        if (path == AssetUtility.GetBuiltInTablePath(GameConstTable.NAME)) return GameConstTable.ToJson();
        if (path == AssetUtility.GetBuiltInTablePath(SettingsTable.NAME)) return SettingsTable.ToJson();
        return null;
    }
}
