using Lumenfall.Game.Config;

namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    public static void UserAdd_Coins(int num) => Sink.AddUserProperty("Coins", num);

    public static void UserAdd_Diamonds(int num) => Sink.AddUserProperty("Diamonds", num);

    public static void UserAdd_Stars(int num) => Sink.AddUserProperty("Stars", num);

    /// <summary>A song was unlocked; <paramref name="cType"/> says how ("WinNext", "Ad", ...), <paramref name="scene"/> where.</summary>
    public static void Track_Unclock_Suc(string name, string cType, int scene, bool isNew) =>
        Track("Unclock_Suc",
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("CType", cType),
            P("Scene", scene),
            P("IsNew", isNew));

    public static void Track_Ads_Banner(string adsType, string name, bool isNew) =>
        Track("Ads_Banner",
            P("AdsType", adsType),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", isNew));

    /// <summary>The attribution report of a skin being put on; the first wear of a skin is reported as such too.</summary>
    public static void Attribution_Skin(string roleName, bool firstUse)
    {
        Sink.TrackAttribution("af_skin" + roleName);
        if (firstUse) Sink.TrackAttribution("af_skinuse");
    }

    /// <summary>The level id of the song <paramref name="name"/> in the level table, 0 when no record has that song.</summary>
    public static int FindLevelId(string? name)
    {
        if (name is null) return 0;
        foreach (var level in DataCfg.datatable_levels.Values)
            if (level.musicPath == name) return level.id;
        return 0;
    }
}
