using Lumenfall.Game.Services.Analytics;

namespace Lumenfall.Game.Services;

#pragma warning disable IDE1006 // the system's own names
public static partial class AnalyticsUtility
{
    /// <summary>The "IsNew" super property, refreshed at every start.</summary>
    public static void SetDynamicIsNew(bool isNew) => SetDynamicProp("IsNew", isNew);

    /// <summary>Start-up of the event analytics service: the customer id for attribution and the service's own events.</summary>
    public static void StartServices(string customerUserId)
    {
        AttributionUtility.Service?.SetCustomerUserId(customerUserId);
        Sink.EnableAutoTrack();
    }

    public static void UserSetOnce_FirstLogin(DateTime now, string version)
    {
        Sink.SetUserPropertyOnce("First_LoginTime", now);
        Sink.SetUserPropertyOnce("FirstVersion", version);
    }

    public static void UserAdd_PlayDays(int days) => Sink.AddUserProperty("PlayDays", days);

    public static void UserSet_Device(string model, string osVersion, string version, DateTime startTime)
    {
        Sink.SetUserProperty("PhoneModel", model);
        Sink.SetUserProperty("OSVersion", osVersion);
        Sink.SetUserProperty("NowVersion", version);
        Sink.SetUserProperty("last_game_start_time", startTime);
    }

    public static void UserAdd_AppOpen(int times) => Sink.AddUserProperty("OpenNum", times);

    /// <summary>The page the player left from; tracked for new players only.</summary>
    public static void UserSet_LastPage(string page, bool isDayNew)
    {
        if (isDayNew) Sink.SetUserProperty("NewLastPage", page);
    }

    /// <summary>Seconds played before leaving; tracked for new players only.</summary>
    public static void UserAdd_PlayTime(int seconds, bool isDayNew)
    {
        if (isDayNew) Sink.AddUserProperty("NewUserPlayTime", seconds);
    }
}
