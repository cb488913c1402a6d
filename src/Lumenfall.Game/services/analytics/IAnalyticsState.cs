namespace Lumenfall.Game.Services.Analytics;

/// <summary>
/// The player data the analytics reports read and the few values they write back (entry counts, the per-song
/// first-entry flag, the quit value). The player data store provides it; <see cref="MemoryAnalyticsState"/>
/// keeps the same values in memory for a game without a store and for tests.
/// </summary>
public interface IAnalyticsState
{
    /// <summary>The player data store and the boot flow exist, so start-up reports may be sent.</summary>
    bool IsReady { get; }

    /// <summary>Songs with three stars.</summary>
    int LevelWin { get; }

    /// <summary>The selected role's name.</summary>
    string SkinUse { get; }

    int TotalLevelEntries { get; }

    /// <summary>Adds one to the persisted total of level entries and answers the new total.</summary>
    int IncrementLevelEntries();

    /// <summary>Records the entry type and the current music name of the level being entered.</summary>
    void SetEntry(string inType, string name);

    /// <summary>Answers whether this is the first entry ever into the song, and marks it entered.</summary>
    bool MarkFirstEntry(string name);

    string LastNameID { get; }
    int RetryNumber { get; }
    bool IsDailyFirstEntry { get; }
    int StartCount(string name);

    /// <summary>Whole seconds since the level was entered.</summary>
    int SecondsSinceLevelEntry { get; }

    void SetLevelQuit(int type);

    /// <summary>3, 2, 1 or 0 as the run's progress has reached the third, second, first star threshold or none.</summary>
    int ProgressStars { get; }

    /// <summary>Non-zero in endless mode.</summary>
    int GamePattern { get; }

    bool ChallengeLevel { get; }

    /// <summary>The HUD's hearts left, 0 without a HUD.</summary>
    int HudEnergy { get; }

    /// <summary>Completed passes of the endless continuation in the current run.</summary>
    int CompletedEndlessPasses { get; }

    int UnlockedRoleCount { get; }

    /// <summary>The step of a dice-board event, already limited to its board length.</summary>
    int DiceStep(bool secondEvent);
}

/// <summary>The analytics state held in memory.</summary>
public sealed class MemoryAnalyticsState : IAnalyticsState
{
    private readonly HashSet<string> entered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> starts = new(StringComparer.Ordinal);

    public bool IsReady { get; set; } = true;
    public int LevelWin { get; set; }
    public string SkinUse { get; set; } = "";
    public int TotalLevelEntries { get; set; }
    public string EntryType { get; private set; } = "";
    public string CurrentMusicName { get; private set; } = "";
    public string LastNameID { get; set; } = "None";
    public int RetryNumber { get; set; }
    public bool IsDailyFirstEntry { get; set; }
    public int SecondsSinceLevelEntry { get; set; }
    public int LevelQuit { get; private set; }
    public int ProgressStars { get; set; }
    public int GamePattern { get; set; }
    public bool ChallengeLevel { get; set; }
    public int HudEnergy { get; set; }
    public int CompletedEndlessPasses { get; set; }
    public int UnlockedRoleCount { get; set; }
    public int ChrisStep { get; set; }
    public int EventsStep { get; set; }

    public int IncrementLevelEntries() => ++TotalLevelEntries;

    public void SetEntry(string inType, string name)
    {
        EntryType = inType;
        CurrentMusicName = name;
    }

    public bool MarkFirstEntry(string name) => entered.Add(name);
    public int StartCount(string name) => starts.GetValueOrDefault(name);
    public void SetStartCount(string name, int count) => starts[name] = count;
    public void SetLevelQuit(int type) => LevelQuit = type;
    public int DiceStep(bool secondEvent) => secondEvent ? EventsStep : ChrisStep;
}
