/*
 * Reports what happens around the levels: currency gained and spent, skins, the daily challenge,
 * scratch cards, rating and the two dice activities. Where an event names a song the caller does
 * not pass, CurrentSong is read once into a local, so that Name and Levelid describe the same
 * song. ScratchEvent and DiceEvent hold the property lists their events share, and StarBucket
 * coarsens the star counts of the challenge reports. Each call builds its event from the
 * arguments, State and the service hooks, and hands it to Track.
 */
namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    /// <summary>
    /// Indexed by unlock type, so the order is the mapping: 1 gives "Gold", 2 and 3 both give "AD",
    /// 5 gives "Ticket". Index 0 is a filler because types start at 1. SkinGetType takes its upper
    /// bound from the length, so a type added at the end is picked up without further change.
    /// </summary>
    private static readonly string[] skinGetTypes = ["", "Gold", "AD", "AD", "Loginfree", "Ticket", "Loginfree", "Chris", "Chris"];

    /// <summary>Gold (or diamonds from a ticket) granted; <paramref name="coinAll"/> is the total after.</summary>
    public static void Track_Coins_Get(int coinAll, int coinNum, string cType, string name, bool isDouble) =>
        Track("Coins_Get",
            P("CoinAll", coinAll),
            P("CoinNum", coinNum),
            P("CType", cType),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsDouble", isDouble),
            P("IsNew", IsNew));

    /// <summary>
    /// CoinAll and CoinNum go out as given. No balance or sign is worked out here, so the caller
    /// decides what the total stands for.
    /// </summary>
    public static void Track_Coins_Use(int coinAll, int scene, int coinNum, string cType, string name) =>
        Track("Coins_Use",
            P("CoinAll", coinAll),
            P("CoinNum", coinNum),
            P("Scene", scene),
            P("CType", cType),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", IsNew));

    /// <summary>
    /// Shares the CoinAll and CoinNum keys with the gold events, so the event name alone tells that
    /// diamonds were spent.
    /// </summary>
    public static void Diamond_Use(int coinAll, int coinNum, int scene, string cType, string name) =>
        Track("Diamond_Use",
            P("CoinAll", coinAll),
            P("CoinNum", coinNum),
            P("Scene", scene),
            P("CType", cType),
            P("Name", name),
            P("IsNew", IsNew));

    /// <summary>
    /// Takes the new-player flag from the caller, while the gold and diamond events read it from
    /// the service hooks.
    /// </summary>
    public static void Star_Get(int coinAll, int coinNum, string cType, bool isNew, string name) =>
        Track("Star_Get",
            P("CoinAll", coinAll),
            P("CoinNum", coinNum),
            P("CType", cType),
            P("IsNew", isNew),
            P("Name", name),
            P("Levelid", FindLevelId(name)));

    /// <summary>
    /// Sends the same keys as Track_Unclock_Suc, so failed and successful unlocks can be compared
    /// property by property.
    /// </summary>
    public static void Unclock_Fail(string name, string cType, int scene, bool isNew) =>
        Track("Unclock_Fail",
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("CType", cType),
            P("Scene", scene),
            P("IsNew", isNew));

    /// <summary>The "Skin_Get" CType of a role's unlock type 1 to 8; empty for any other.</summary>
    public static string SkinGetType(int roleUnlockType) =>
        roleUnlockType >= 1 && roleUnlockType < skinGetTypes.Length ? skinGetTypes[roleUnlockType] : "";

    /// <summary>
    /// The cast ties the numeric values of UnlockType to the positions in skinGetTypes; renumbering
    /// one without the other changes the reported CType.
    /// </summary>
    public static void Track_Skin_Get(RoleAssets role, string page) => Track_Skin_Get(role.Name, (int)role.UnlockType, page);

    public static void Track_Skin_Use(RoleAssets role, string page) => Track_Skin_Use(role.Name, page);

    /// <summary>
    /// SkinNum is the unlocked count at the moment of the call, so the new skin is included only if
    /// State already counts it. An unlock type outside the table does not stop the event; it goes
    /// out with an empty CType.
    /// </summary>
    public static void Track_Skin_Get(string skin, int roleUnlockType, string page)
    {
        var name = CurrentSong;
        Track("Skin_Get",
            P("SkinNum", State.UnlockedRoleCount),
            P("CType", SkinGetType(roleUnlockType)),
            P("Skin", skin),
            P("Page", page),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", IsNew));
    }

    /// <summary>
    /// Reports only the analytics event. Attribution_Skin is not called from here, so the
    /// attribution report of a worn skin needs its own call.
    /// </summary>
    public static void Track_Skin_Use(string skin, string page)
    {
        var name = CurrentSong;
        Track("Skin_Use",
            P("SkinNum", State.UnlockedRoleCount),
            P("Skin", skin),
            P("Page", page),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", IsNew));
    }

    public static void Track_Home_Click(string button)
    {
        var name = CurrentSong;
        Track("Home_Click",
            P("Button", button),
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("IsNew", IsNew));
    }

    /// <summary>
    /// The key is "Ctype" here and in Login_Bonus but "CType" in the other events of this group.
    /// Keys are passed on as written, so changing the case sends a different key.
    /// </summary>
    public static void Track_LoginUI(int bonus, string cType) =>
        Track("LoginUI", P("Bonus", bonus), P("Ctype", cType), P("IsNew", IsNew));

    public static void Track_Login_Bonus(int bonus, string cType) =>
        Track("Login_Bonus", P("Bonus", bonus), P("Ctype", cType), P("IsNew", IsNew));

    public static void Track_Scratch_Open(int num) => ScratchEvent("Scratch_Open", num);
    public static void Track_Scratch_UI(int num) => ScratchEvent("Scratch_UI", num);

    public static void Track_Scratch_Reward(int num, string cType)
    {
        var name = CurrentSong;
        Track("Scratch_Reward",
            P("Num", num),
            P("Levelid", FindLevelId(name)),
            P("Name", name),
            P("CType", cType),
            P("IsNew", IsNew));
    }

    public static void Track_Rate_Us_Open()
    {
        var name = CurrentSong;
        Track("Rate_Us_Open", P("Levelid", FindLevelId(name)), P("Name", name), P("IsNew", IsNew));
    }

    /// <summary><paramref name="starNum"/> is 0 when the player declined.</summary>
    public static void Track_Rate_Us_Close(int starNum)
    {
        var name = CurrentSong;
        Track("Rate_Us_Close", P("StarNum", starNum), P("Levelid", FindLevelId(name)), P("Name", name), P("IsNew", IsNew));
    }

    /// <summary>CType "settle", "pop" or "start".</summary>
    public static void Track_DailyChallenge_Open(string cType)
    {
        var name = CurrentSong;
        Track("DailyChallenge_Open", P("CType", cType), P("Levelid", FindLevelId(name)), P("Name", name), P("IsNew", IsNew));
    }

    /// <summary>CType "Quit", "Fail", "Start", "Double" or "Get"; the stars are sent bucketed.</summary>
    public static void Track_DailyChallenge_Close(int starNum, string cType)
    {
        var name = CurrentSong;
        // StarNum carries the bucket and not the count: 2 stars give 0, 5 give 1, 8 give 2 and 9
        // give 3.
        Track("DailyChallenge_Close",
            P("StarNum", StarBucket(starNum)),
            P("Levelid", FindLevelId(name)),
            P("Name", name),
            P("CType", cType),
            P("IsNew", IsNew));
    }

    public static void Track_DailyChallenge_End(int starNum, int maxStar)
    {
        var name = CurrentSong;
        // Both figures are bucketed alike, so 6 stars against a best of 8 arrive as 2 and 2.
        Track("DailyChallenge_End",
            P("StarNum", StarBucket(starNum)),
            P("Levelid", FindLevelId(name)),
            P("Name", name),
            P("MaxStar", StarBucket(maxStar)),
            P("IsNew", IsNew));
    }

    /// <summary>CType "click" or "Login".</summary>
    public static void Track_ChrisActivity_In(string cType) => DiceEvent("ChrisActivity_In", cType, false);

    /// <summary>CType "Left", or "Kill" when the app loses focus there.</summary>
    public static void Track_ChrisActivity_Quit(string cType) => DiceEvent("ChrisActivity_Quit", cType, false);

    /// <summary>
    /// The null type makes DiceEvent leave CType out, as a roll is neither an entry nor an exit.
    /// </summary>
    public static void Track_ChrisDice_Roll() => DiceEvent("ChrisDice_Roll", null, false);

    public static void Track_EventsActivity_In(string cType) => DiceEvent("EventsActivity_In", cType, true);
    public static void Track_EventsActivity_Quit(string cType) => DiceEvent("EventsActivity_Quit", cType, true);
    public static void Track_EventsDice_Roll() => DiceEvent("EventsDice_Roll", null, true);

    private static void ScratchEvent(string eventName, int num)
    {
        var name = CurrentSong;
        Track(eventName, P("Num", num), P("Levelid", FindLevelId(name)), P("Name", name), P("IsNew", IsNew));
    }

    /// <summary>
    /// The flag only picks which activity's step State returns. The event name is passed
    /// separately, so the two have to be kept in agreement by the callers above.
    /// </summary>
    private static void DiceEvent(string eventName, string? cType, bool secondEvent)
    {
        var name = CurrentSong;
        // A null type omits the key altogether instead of sending CType with a null value.
        if (cType is null)
            Track(eventName, P("Levelid", FindLevelId(name)), P("Name", name), P("Step", State.DiceStep(secondEvent)), P("IsNew", IsNew));
        else
            Track(eventName, P("CType", cType), P("Levelid", FindLevelId(name)), P("Name", name), P("Step", State.DiceStep(secondEvent)), P("IsNew", IsNew));
    }
}
