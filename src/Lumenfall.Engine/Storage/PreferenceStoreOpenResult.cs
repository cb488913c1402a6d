namespace Lumenfall.Engine;

/// <summary>What was wrong with the preference file found at start-up.</summary>
public enum StoreProblem
{
    None = 0,

    /// <summary>The file had no bytes at all.</summary>
    EmptyFile,

    /// <summary>The file is not an SQLite database (garbage header, another kind of file).</summary>
    NotADatabase,

    /// <summary>The file is an SQLite database but fails its integrity check or is cut short.</summary>
    Damaged,

    /// <summary>A write-ahead log that does not belong to the database lay next to it.</summary>
    StrayJournal,

    /// <summary>A folder stood where the file belongs.</summary>
    FolderInPlace,

    /// <summary>The file could be read but not written.</summary>
    ReadOnly,

    /// <summary>The file was written by a newer version of the game; it is kept as it was, never overwritten.</summary>
    NewerSchema,

    /// <summary>No file could be created in the data folder; the store lives in memory for this run.</summary>
    Unopenable,

    /// <summary>The file is another program's SQLite database; it is kept aside untouched, never written into.</summary>
    ForeignDatabase,

    /// <summary>The file's <c>prefs</c> table has columns this store does not write.</summary>
    WrongShape,
}

/// <summary>
/// The outcome of opening the preference store: the store to use (always usable), and when the file on disk
/// was bad, what was wrong, where the bad file was kept and a notice the boot flow can show the player.
/// </summary>
public sealed class PreferenceStoreOpenResult
{
    internal PreferenceStoreOpenResult(SqlitePreferenceStore store, StoreProblem problem, string? detail, IReadOnlyList<string> keptAside)
    {
        Store = store;
        Problem = problem;
        Detail = detail;
        KeptAside = keptAside;
        Notice = problem switch
        {
            StoreProblem.None => null,
            StoreProblem.Unopenable => "Your progress cannot be saved on this device right now: the data folder could not be written. The game runs, but what you do will not be kept.",
            StoreProblem.NewerSchema => $"Your saved progress was made by a newer version of the game. It was kept unchanged as {Names(keptAside)} and this version started with fresh data.",
            StoreProblem.ForeignDatabase => $"The file where your progress belongs was another program's database. It was kept unchanged as {Names(keptAside)} and the game started with fresh data.",
            StoreProblem.StrayJournal => $"A leftover journal file next to your saved progress did not belong to it. It was moved to {Names(keptAside)}; your progress was kept.",
            _ => $"Your saved progress could not be read, so the game started with fresh data. The old file was kept as {Names(keptAside)} for recovery.",
        };
    }

    public SqlitePreferenceStore Store { get; }
    public StoreProblem Problem { get; }

    /// <summary>The technical reason (the database error), for the log and bug reports.</summary>
    public string? Detail { get; }

    /// <summary>Full paths of the files or folders moved aside, in the order they were moved.</summary>
    public IReadOnlyList<string> KeptAside { get; }

    /// <summary>A sentence for the player, or null when the store opened cleanly.</summary>
    public string? Notice { get; }

    public bool IsClean => Problem == StoreProblem.None;

    private static string Names(IReadOnlyList<string> paths) =>
        paths.Count == 0 ? "(nothing)" : string.Join(", ", paths.Select(Path.GetFileName));
}
