/*
 * Builds the level records from a fixed list of plans and writes them as JSON. A plan holds what
 * belongs to the level, such as its id, group, price and theme, while ToRecord takes the title and
 * artist from the song library and derives speeds and coin share from the difficulty. Records
 * converts the whole list, Record finds one song in it, and ToJson writes either that list or one
 * the caller supplies. The list's order carries through to the records and the JSON.
 */
using System.Text.Json;
using Lumenfall.Content.Songs;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;

namespace Lumenfall.Content.Tables;

/// <summary>The level table: one record per song of the library, in catalogue order.</summary>
public static class LevelTable
{
    public const string NAME = "datatable_level";
    /// <summary>
    /// The themes in the plans run from 1 to this number and then start again: HalcyonRun has 11
    /// and MarbleTeeth after it has 1.
    /// </summary>
    public const int SCENE_COUNT = 11;

    /// <summary>
    /// Id becomes the record's key in the JSON, so it must be unique. Theme is the number appended
    /// to "Lumenfall" to form the scene name.
    /// </summary>
    private sealed record Plan(string Song, int Id, int Group, DifficultyType Difficulty, MusicUnlockType Unlock, int Gold, int Ad, LabelType Label, int Theme);

    // Which song sits where: the guide song opens the first group, the specials and events close the table. The
    // price is in gold for the gold ways and in diamonds for the diamond ways.
    private static readonly Plan[] plans =
    [
        new(SongLibrary.GUIDE_SONG_ID, 1, 1, DifficultyType.None, MusicUnlockType.None, 0, 0, LabelType.None, 1),
        new("NeonCauseway", 2, 1, DifficultyType.None, MusicUnlockType.None, 0, 0, LabelType.Hot, 2),
        new("SundayPressure", 3, 1, DifficultyType.None, MusicUnlockType.None, 0, 1, LabelType.None, 3),
        new("RainOnTheBalcony", 4, 1, DifficultyType.None, MusicUnlockType.Advertising, 0, 1, LabelType.New, 4),
        new("PaperLanterns", 5, 1, DifficultyType.None, MusicUnlockType.Gold, 300, 0, LabelType.None, 5),
        new("CopperStrut", 6, 2, DifficultyType.None, MusicUnlockType.GoldOrAdvertising, 500, 1, LabelType.Hot, 6),
        new("CalleLuminosa", 7, 2, DifficultyType.Difficulty, MusicUnlockType.None, 0, 1, LabelType.None, 7),
        new("ChromeCircuit", 8, 2, DifficultyType.None, MusicUnlockType.Advertising, 0, 2, LabelType.New, 8),
        new("TinSoldiersOfByteHill", 9, 2, DifficultyType.Difficulty, MusicUnlockType.DiamondOrAdvertising, 20, 1, LabelType.None, 9),
        new("LooseGravel", 10, 3, DifficultyType.None, MusicUnlockType.Diamond, 30, 0, LabelType.Hot, 10),
        new("HalcyonRun", 11, 3, DifficultyType.Difficulty, MusicUnlockType.GoldOrAdvertising, 800, 1, LabelType.None, 11),
        new("MarbleTeeth", 12, 3, DifficultyType.Expert, MusicUnlockType.Advertising, 0, 1, LabelType.New, 1),
        new("TectonicLullaby", 13, 3, DifficultyType.Expert, MusicUnlockType.GoldOrAdvertising, 1200, 0, LabelType.None, 2),
        new("PixelHarbor", 901, 90, DifficultyType.Difficulty, MusicUnlockType.Advertising, 0, 1, LabelType.Hot, 3),
        new("CandyStatic", 902, 90, DifficultyType.Expert, MusicUnlockType.GoldOrAdvertising, 1500, 1, LabelType.None, 4),
        new("GlassTunnel", 10001, 100, DifficultyType.Expert, MusicUnlockType.Advertising, 0, 1, LabelType.New, 5),
        new("IronChoir", 10002, 100, DifficultyType.Difficulty, MusicUnlockType.Gold, 2000, 0, LabelType.Hot, 6),
    ];

    /// <summary>Forward speed of a level's track, in world units per second of song time.</summary>
    public static float ForwardSpeed(int difficultyType) => difficultyType switch
    {
        0 => 9f,
        1 => 10.5f,
        _ => 12f,
    };

    /// <summary>
    /// Each call builds new records, so changing a returned one leaves the plans and later calls
    /// untouched.
    /// </summary>
    public static IReadOnlyList<datatable_level> Records() => plans.Select(ToRecord).ToArray();

    /// <summary>
    /// The path is the song's library id and is compared exactly, case included. The table is
    /// rebuilt on each call, so keep the result when looking up in a loop.
    /// </summary>
    public static datatable_level Record(string musicPath) =>
        Records().FirstOrDefault(r => r.musicPath == musicPath) ?? throw new KeyNotFoundException($"no level for song '{musicPath}'");

    private static datatable_level ToRecord(Plan p)
    {
        var song = SongLibrary.Get(p.Song);
        // The speed goes by the number behind the enum, so renumbering DifficultyType would change
        // it: 0 gives 9, 1 gives 10.5 and other values 12.
        var speed = ForwardSpeed((int)p.Difficulty);
        // Expert levels turn a larger share into coins (0.4 against 0.3) and gain speed in smaller
        // steps, up to 0.15 instead of 0.2. Ids below SPECIAL_ID_MIN count as built in. The
        // new-sort id is the level's own id when it has a label and 0 otherwise: NeonCauseway gets
        // 2, SundayPressure 0.
        return new datatable_level
        {
            id = p.Id,
            group = p.Group,
            musicName = song.Title,
            artName = song.Artist,
            musicPath = song.Id,
            headSprite = song.Id,
            scene = "Lumenfall" + p.Theme,
            baseSpeed = speed,
            variableSpeed = 0f,
            ConverCoinsPercent = p.Difficulty == DifficultyType.Expert ? 0.4f : 0.3f,
            difficultyType = (int)p.Difficulty,
            gold = p.Gold,
            ad = p.Ad,
            musicUnlockType = (int)p.Unlock,
            leadInTimeDisable = false,
            builtin = p.Id < datatable_level.SPECIAL_ID_MIN,
            disable = false,
            labelType = (int)p.Label,
            newSortId = p.Label == LabelType.None ? 0 : p.Id,
            endOrder = p.Id,
            speedAdd = p.Difficulty == DifficultyType.Expert ? [0f, 0.08f, 0.15f] : [0f, 0.1f, 0.2f],
        };
    }

    /// <summary>
    /// Null means the full table; an empty list gives an empty JSON object.
    /// </summary>
    public static string ToJson(IReadOnlyList<datatable_level>? records = null)
    {
        records ??= Records();
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, and flush it, before the
        // stream is read below. Reading inside the block could lose the tail of the text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var r in records)
            {
                // The table is an object keyed by id, not an array. The writer doesn't check for
                // repeated names, so two records with one id would both be written under the same
                // key. The invariant culture keeps the key's format independent of the machine's
                // settings.
                w.WriteStartObject(r.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteNumber("id", r.id);
                w.WriteNumber("group", r.group);
                // The default encoder escapes letters outside ASCII, so an accented title appears
                // as an escape sequence and reads back unchanged.
                w.WriteString("musicName", r.musicName);
                w.WriteString("artName", r.artName);
                w.WriteString("musicPath", r.musicPath);
                w.WriteString("headSprite", r.headSprite);
                w.WriteString("scene", r.scene);
                w.WriteNumber("baseSpeed", r.baseSpeed);
                w.WriteNumber("variableSpeed", r.variableSpeed);
                w.WriteNumber("ConverCoinsPercent", r.ConverCoinsPercent);
                w.WriteNumber("difficultyType", r.difficultyType);
                w.WriteNumber("gold", r.gold);
                w.WriteNumber("ad", r.ad);
                w.WriteNumber("musicUnlockType", r.musicUnlockType);
                w.WriteBoolean("leadInTimeDisable", r.leadInTimeDisable);
                w.WriteBoolean("builtin", r.builtin);
                w.WriteBoolean("disable", r.disable);
                w.WriteNumber("labelType", r.labelType);
                w.WriteNumber("newSortId", r.newSortId);
                w.WriteNumber("endOrder", r.endOrder);
                w.WriteStartArray("speedAdd");
                // The array takes its length from the record, and floats are written in their
                // shortest form, so 0.08f appears as 0.08.
                foreach (var s in r.speedAdd) w.WriteNumberValue(s);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
