using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;

namespace Lumenfall.Game.Data;

/// <summary>
/// The songs the player imported. Their files live in the data folder's <see cref="FOLDER"/> under a catalogue of
/// their own, which the asset catalogue reads after its own; their records are a table of that catalogue, merged
/// into the level table under ids from <see cref="datatable_level.IMPORTED_ID_MIN"/>, so that they play, score and
/// keep records like the songs that ship with the game.
/// </summary>
public static class MySongs
{
    public const string TABLE = "datatable_mysongs";

    /// <summary>The data folder's subfolder that holds the imported songs.</summary>
    public const string FOLDER = "mysongs";

    /// <summary>The group of the level table that holds them.</summary>
    public const int GROUP = 500;

    private static Dictionary<int, datatable_level> levels = new();

    public static string TableAddress => AssetUtility.GetDateTablePath(TABLE);

    public static string BeatMapAddress(string id) => "Assets/_Resources/MySongs/" + id + ".beats.json";

    /// <summary>The imported file itself, kept as it came: <paramref name="extension"/> is its own (".mp3").</summary>
    public static string AudioAddress(string id, string extension) => "Assets/_Resources/MySongs/" + id + extension;

    /// <summary>The song id of a file with SHA-256 <paramref name="hash"/> (lower-case hex).</summary>
    public static string SongId(string hash) => "My" + hash[..16];

    /// <summary>True once the table has been read (or found absent) since start-up.</summary>
    public static bool Loaded { get; private set; }

    public static IReadOnlyCollection<datatable_level> Levels => levels.Values;

    /// <summary>
    /// Reads the table from the catalogue of <paramref name="world"/> and merges it into the level table; with no
    /// catalogue or no table there are no imported songs. A table that cannot be read is reported and the songs read
    /// before stay. <paramref name="done"/> runs on the main thread once it is over.
    /// </summary>
    public static void Load(World? world, Action? done = null)
    {
        if (world is null || !world.Services.TryGet<AssetCatalogue>(out var catalogue) || !catalogue.Contains(TableAddress))
        {
            Set(new Dictionary<int, datatable_level>());
            done?.Invoke();
            return;
        }
        catalogue.LoadAssetAsync<string>(TableAddress).Completed += op =>
        {
            var text = op.Status == AssetStatus.Succeeded ? op.Result : null;
            var error = op.Error;
            op.Release();
            var parseError = "";
            if (text is not null && DataCfg.TryParseLevels(text, out var read, out parseError))
            {
                var mine = new Dictionary<int, datatable_level>();
                foreach (var (id, level) in read)
                {
                    // The table is the player's own file: it may add songs, never stand in for the game's.
                    if (id < datatable_level.IMPORTED_ID_MIN || level.id != id || string.IsNullOrEmpty(level.musicPath)) continue;
                    level.group = GROUP;
                    mine[id] = level;
                }
                Set(mine);
            }
            else
            {
                Log.Warning("My songs could not be read, the songs read before stay: " + (error ?? parseError));
                Loaded = true;
            }
            done?.Invoke();
        };
    }

    /// <summary>Adds the imported songs to <paramref name="table"/>, where no song of the game holds the id or the song id.</summary>
    public static void MergeInto(Dictionary<int, datatable_level> table)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in table.Values)
            if (!level.IsImported) ids.Add(level.musicPath);
        foreach (var key in table.Keys.ToArray())
            if (key >= datatable_level.IMPORTED_ID_MIN) table.Remove(key);
        foreach (var (id, level) in levels)
            if (ids.Add(level.musicPath)) table[id] = level;
    }

    private static void Set(Dictionary<int, datatable_level> mine)
    {
        levels = mine;
        Loaded = true;
        MergeInto(DataCfg.datatable_levels);
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void Reset()
    {
        levels = new Dictionary<int, datatable_level>();
        Loaded = false;
    }
}
