/*
 * Reports a player's way through the levels, from login and loading to start, win, loss, revive
 * and leaving. The methods combine the caller's arguments with values read from State and look
 * Levelid up from the song name. Track_Level_In is the hinge: it records the entry in State,
 * refreshes the super properties and sets inTypes, which Track_Level_Start then reports, so an
 * entry has to be tracked before its start. Start, quit, victory and fail take Mode from
 * CurrentMode and not from the super property of that name.
 */
using System.Diagnostics.CodeAnalysis;

namespace Lumenfall.Game.Services;

public static partial class AnalyticsUtility
{
    /// <summary>
    /// Fills Mode, levelwin and levelin before the event goes out, so the super properties already
    /// hold this start's values when Login is tracked.
    /// </summary>
    public static void Track_Login(bool isNew, bool isFirstLogin, string logType, int pushId, int loginDay)
    {
        dynamicPops.props["Mode"] = "Normal";
        dynamicPops.props["levelwin"] = State.LevelWin;
        dynamicPops.props["levelin"] = State.TotalLevelEntries;
        // One registration after the three writes covers them all; SetDynamicProp would register
        // after each.
        RegisterDynamicProps();
        Track("Login",
            P("IsNew", isNew),
            P("Isfirstlogin", isFirstLogin),
            P("LogType", logType),
            P("PushID", pushId),
            P("LoginDay", loginDay));
    }

    public static void Track_Level_In(string name, bool isNew, string inType, string mode)
    {
        // Called once per entry and kept in a local, since it marks the song as well as answering.
        var isFirst = State.MarkFirstEntry(name);
        var levelId = FindLevelId(name);
        // LastName, Times and IsDailyFirst are read before SetEntry and IncrementLevelEntries run,
        // so the event describes where the player came from. Sent after them, it could report the
        // very entry it announces as the last one.
        Track("Level_In",
            P("Name", name),
            P("Levelid", levelId),
            P("IsNew", isNew),
            P("InType", inType),
            P("LastName", State.LastNameID),
            P("Times", State.RetryNumber),
            P("LevelWin", State.LevelWin),
            P("SkinUse", State.SkinUse),
            P("IsDailyFirst", State.IsDailyFirstEntry),
            P("IsFirst", isFirst));
        State.SetEntry(inType, name);
        var total = State.IncrementLevelEntries();
        // The super properties move to the new level only now; Level_In itself has already gone
        // out with its own Name and Levelid.
        dynamicPops.props["Levelid"] = levelId;
        dynamicPops.props["Name"] = name;
        dynamicPops.props["levelin"] = total;
        dynamicPops.props["Mode"] = mode;
        RegisterDynamicProps();
        // Kept for Track_Level_Start, which has no entry type parameter.
        inTypes = inType;
        // Level 25 sends "af_Level" and "af_Level_25"; level 26 is neither early nor a milestone
        // and sends "af_Level" alone.
        Attribution_Level(levelId);
    }

    /// <summary>
    /// InType is what the latest Track_Level_In left behind, or empty if no level has been entered
    /// yet. Times is the song's StartCount here, whereas Level_In and Level_Quit send RetryNumber
    /// under the same key.
    /// </summary>
    public static void Track_Level_Start(string name, bool isNew) =>
        Track("Level_Start",
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("InType", inTypes),
            P("Times", State.StartCount(name)),
            P("Mode", CurrentMode()),
            P("IsNew", isNew));

    /// <summary>Type: 1 quit from pause, 2 next from settlement, 3 another level chosen, 4 app left during play.</summary>
    public static void Track_Level_Quit(string name, int type, string inType)
    {
        // Energy, Duration and Star are read from State at this moment, so the call has to come
        // while the values of the run being left still stand.
        Track("Level_Quit",
            P("Name", name),
            P("Type", type),
            P("IsNew", IsNew),
            P("InType", inType),
            P("Times", State.RetryNumber),
            P("Energy", State.HudEnergy),
            P("Duration", State.SecondsSinceLevelEntry),
            P("Mode", CurrentMode()),
            P("Levelid", FindLevelId(name)),
            P("Star", State.ProgressStars));
        // Stored after the event, so that the properties above are read before the quit changes
        // State.
        State.SetLevelQuit(type);
    }

    /// <summary>
    /// LevelWin is the count State holds at the time of the call, so a win is included only if it
    /// was recorded there first.
    /// </summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The screens hand over the whole run; the event reports only the fields of its schema, so the coins, misses and bought health go unreported.")]
    public static void Track_Level_Victory(string name, int star, int times, int scores, int coins, IReadOnlyList<int>? missList,
        int revive, bool isNew, string inType, int energy, bool isEnergy, int duration, int missTimes, int missDouble, bool isFirst)
    {
        // Read once so that the super property and the event's own LevelWin carry the same number.
        var levelWin = State.LevelWin;
        SetDynamicProp("levelwin", levelWin);
        Track("Level_Victory",
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("Star", star),
            P("Times", times),
            P("Scores", scores),
            P("Revive", revive),
            P("IsNew", isNew),
            P("InType", inType),
            P("Duration", duration),
            P("Energy", energy),
            P("LevelWin", levelWin),
            P("SkinUse", State.SkinUse),
            P("IsFirst", isFirst),
            P("Mode", CurrentMode()));
    }

    /// <summary>Star is the passed stars plus three for every completed endless pass.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The screens hand over the whole run; the event reports only the fields of its schema, so the coins, misses and bought health go unreported.")]
    public static void Track_Level_Fail(string name, int times, float rate, int type, int scores, int coins, IReadOnlyList<int>? missList,
        int revive, bool isNew, string inType, int star, int energy, bool isEnergy, int duration, int missTimes, int missDouble) =>
        Track("Level_Fail",
            P("Name", name),
            P("Times", times),
            P("Rate", rate),
            P("Type", type),
            P("Scores", scores),
            P("Revive", revive),
            P("IsNew", isNew),
            P("InType", inType),
            P("Star", star + 3 * State.CompletedEndlessPasses),
            P("Levelid", FindLevelId(name)),
            P("Energy", energy),
            P("Duration", duration),
            P("LevelWin", State.LevelWin),
            P("SkinUse", State.SkinUse),
            P("Mode", CurrentMode()));

    /// <summary>
    /// Passes on each argument as given and adds only IsNew. It has no Levelid or Mode of its own,
    /// so those can come only from the super properties.
    /// </summary>
    public static void Track_Level_MIss(string name, int star, int times, int energy, bool isEnergy, int duration, int rate,
        int type, bool isDouble, int missTimes, string inType) =>
        Track("Level_MIss",
            P("Name", name),
            P("Star", star),
            P("Times", times),
            P("Energy", energy),
            P("IsEnergy", isEnergy),
            P("Duration", duration),
            P("Rate", rate),
            P("Type", type),
            P("IsDouble", isDouble),
            P("MissTimes", missTimes),
            P("InType", inType),
            P("IsNew", IsNew));

    public static void Track_Level_Revive(string name, string reviveType, bool isNew) =>
        Track("Level_Revive",
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("ReviveType", reviveType),
            P("IsNew", isNew));

    public static void Track_Settle_Quit(string name, string sqType, string inType, bool isNew) =>
        Track("Settle_Quit",
            P("Name", name),
            P("Levelid", FindLevelId(name)),
            P("SqType", sqType),
            P("InType", inType),
            P("IsNew", isNew));

    /// <summary>The app is paused or quit; <paramref name="inLevel"/> tells the boot flow's own bookkeeping, not the report.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The boot flow passes where the player was; the report leaves it out.")]
    public static void Track_Leave_Game(bool inLevel, int duration, string name, int type, string leavePage, bool isNew, bool isFirstLeave) =>
        Track("Leave_Game",
            P("Duration", duration),
            P("Name", name),
            P("Type", type),
            P("Levelid", FindLevelId(name)),
            P("IsFirstLeave", isFirstLeave),
            P("Leave_Page", leavePage),
            P("IsNew", isNew));

    /// <summary>Ctype "Login", "LevelIn" or "Waiting"; only "LevelIn" names the current song.</summary>
    public static void Track_Loading(int duration, string cType)
    {
        // Drops the event while State is not ready, so a loading step that ends before then goes
        // unreported.
        if (!State.IsReady) return;
        var levelIn = cType == "LevelIn";
        // "Login" and "Waiting" both report the name "Login" with Levelid 0. "LevelIn" with the
        // song of level 12 reports that song and 12.
        var name = levelIn ? CurrentSong : "Login";
        Track("Loading",
            P("duration", duration),
            P("Ctype", cType),
            P("Name", name),
            P("Levelid", levelIn ? FindLevelId(name) : 0),
            P("IsNew", IsNew));
    }
}
