using System.Globalization;
using System.Text.Json.Nodes;

namespace Lumenfall.Game.Tests.Screens;

/// <summary>Skin lists for the sample content: every skin wears the sample's balls, and differs only in its record.</summary>
public static class SkinTables
{
    public static JsonObject Role(string name, string unlock, int gold = 0, string attribute = "None", int hp = 0, double coin = 0, int ads = 0, int settlement = 1) => new()
    {
        ["Name"] = name,
        ["Main"] = "Assets/_Resources/Role/1/Main.prefab",
        ["Sub"] = "Assets/_Resources/Role/1/Sub.prefab",
        ["UnlockType"] = unlock,
        ["GoldNumber"] = gold,
        ["RoleAttributeType"] = attribute,
        ["HP"] = hp,
        ["CoinPercent"] = coin,
        ["SettlementId"] = settlement,
        ["AdNumber"] = ads,
    };

    /// <summary>Replaces the sample's skins with <paramref name="roles"/>, in that order.</summary>
    public static Action<JsonObject> Roles(params JsonObject[] roles) => t =>
    {
        var list = (JsonArray)t["GameCacheDataSettings"]!["Roles"]!;
        list.Clear();
        foreach (var r in roles) list.Add(r.DeepClone());
    };

    /// <summary>Adds <paramref name="count"/> songs to the catalogue beside the sample's own, named "extra1" and on.</summary>
    public static Action<JsonObject> ExtraSongs(int count) => t =>
    {
        var levels = (JsonObject)t["datatable_level"]!;
        for (var i = 1; i <= count; i++)
        {
            var song = levels["1"]!.DeepClone();
            var id = (100 + i).ToString(CultureInfo.InvariantCulture);
            song["id"] = 100 + i;
            song["musicPath"] = "extra" + i;
            song["musicName"] = "Extra " + i;
            levels[id] = song;
        }
    };
}
