namespace Lumenfall.Game.Config;

/// <summary>
/// One song of the level table. Field names are the keys of the table's text, so they keep the table's spelling.
/// Ids below 900 are ordinary songs, 900 to 9999 special songs, 10000 to 999999 event songs, and from a million on the
/// songs the player imported.
/// </summary>
#pragma warning disable IDE1006 // names follow the level table's keys
public sealed class datatable_level
{
    public int id;
    public int group;
    public string musicName = "";
    public string artName = "";

    /// <summary>The song id used everywhere: per-song preference keys, level map and preview clip names.</summary>
    public string musicPath = "";

    public string headSprite = "";
    public string scene = "";
    public float baseSpeed;
    public float variableSpeed;
    public float ConverCoinsPercent;
    public int difficultyType;
    public int gold;
    public int ad;
    public int musicUnlockType;
    public bool leadInTimeDisable;
    public bool builtin;
    public bool disable;
    public int labelType;
    public int newSortId;
    public int endOrder;

    /// <summary>Endless-mode speed steps indexed by completed endless passes; entry 0 is normal play.</summary>
    public float[] speedAdd = [];

    public const int SPECIAL_ID_MIN = 900;
    public const int EVENT_ID_MIN = 10000;
    public const int IMPORTED_ID_MIN = 1_000_000;

    public bool IsOrdinary => id < SPECIAL_ID_MIN;
    public bool IsSpecial => id >= SPECIAL_ID_MIN && id < EVENT_ID_MIN;
    public bool IsEvent => id >= EVENT_ID_MIN && id < IMPORTED_ID_MIN;
    public bool IsImported => id >= IMPORTED_ID_MIN;

    public override string ToString() => $"{id} {musicPath}";
}
#pragma warning restore IDE1006
