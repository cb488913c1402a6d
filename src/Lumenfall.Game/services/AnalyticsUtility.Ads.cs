/*
 * Sends the advertisement events through Track to the active back end. AdEvent takes the song name
 * from its caller, while AdSourceEvent reads CurrentSong and adds AdFrom; the interstitial
 * pre-event builds its own list from CurrentSong. Levelid is looked up from the reported song name
 * in each case, so it is 0 for a song the level table lacks.
 */
namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    /// <summary>An app-open advertisement is shown: "AdSplashLogin" or "AdSplashBack", with the service's label.</summary>
    public static void Track_Ads_Splash(string adsType, string adFrom) => AdSourceEvent("Ads_Splash", adsType, adFrom);

    /// <summary>A native or medium-rectangle advertisement is displayed.</summary>
    public static void Track_Ads_Native(string adFrom) => AdSourceEvent("Ads_Native", "AdSuc", adFrom);

    /// <summary>
    /// IsNew is read at the moment of the call here, while the click, success and return events
    /// report the flag their caller passes in.
    /// </summary>
    public static void Track_Ads_Show(string adsType, string name) => AdEvent("Ads_Show", adsType, name, IsNew);
    public static void Track_Ads_Click(string adsType, string name, bool isNew) => AdEvent("Ads_Click", adsType, name, isNew);

    /// <summary>A rewarded advertisement is about to be shown; flushed at once so it survives a crash inside the ad.</summary>
    public static void Track_Ads_Suc(string adsType, string name, bool isNew)
    {
        AdEvent("Ads_Suc", adsType, name, isNew);
        // Has to come after the event, because a flush ahead of it could not cover it.
        Sink.Flush();
    }

    public static void Track_Ads_Return(string adsType, string name, bool isNew) => AdEvent("Ads_Return", adsType, name, isNew);

    public static void Track_Ads_Interstitial_Pre(string adsType)
    {
        // Read once so that Name and Levelid describe the same song.
        var name = CurrentSong;
        Track("Ads_Interstitial_Pre",
            P("AdsType", adsType),
            P("Levelid", FindLevelId(name)),
            P("Name", name),
            P("IsNew", IsNew));
    }

    public static void Track_Ads_Interstitial(string adsType, string name, bool isNew) => AdEvent("Ads_Interstitial", adsType, name, isNew);

    private static void AdEvent(string eventName, string adsType, string name, bool isNew) =>
        Track(eventName,
            P("AdsType", adsType),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", isNew));

    private static void AdSourceEvent(string eventName, string adsType, string adFrom)
    {
        var name = CurrentSong;
        Track(eventName,
            P("AdsType", adsType),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", IsNew),
            P("AdFrom", adFrom));
    }
}
