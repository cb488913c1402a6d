using System.Text.Json;
using Lumenfall.Content.Build;
using Lumenfall.Content.Tables;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Data;

namespace Lumenfall.Content.Import;

/// <summary>What is kept of one imported song besides its files.</summary>
public sealed record ImportedSong
{
    public required string Hash { get; init; }
    public required string Id { get; init; }

    /// <summary>Its record's id in the level table, from <see cref="datatable_level.IMPORTED_ID_MIN"/> on.</summary>
    public int LevelId { get; init; }

    public required string Title { get; init; }
    public string Artist { get; init; } = "";

    /// <summary>The name of the file it came from, for the player's messages.</summary>
    public string SourceName { get; init; } = "";

    /// <summary>The imported file's own extension (".mp3"): the file is kept as it came.</summary>
    public required string AudioExtension { get; init; }

    public double Seconds { get; init; }
    public double Bpm { get; init; }
    public double Confidence { get; init; }
    public int Difficulty { get; init; }
    public int Theme { get; init; } = 1;
    public float Speed { get; init; }

    /// <summary>The content version its level was made for: a level of another version is made again from its beat map.</summary>
    public long ContentVersion { get; init; }

    public const string FILE_NAME = "song.json";
    public const string AUDIO_FILE = "audio";
    public const string BEATS_FILE = "beats.json";
    public const string LEVEL_FILE = "level.prefab";
    public const string PREVIEW_FILE = "preview.wav";
    public const string ICON_FILE = "icon.png";

    public float[] SpeedAdd => Difficulty >= 2 ? [0f, 0.08f, 0.15f] : [0f, 0.1f, 0.2f];

    /// <summary>The song's record in the level table, as the game reads it.</summary>
    public datatable_level ToLevel() => new()
    {
        id = LevelId,
        group = MySongs.GROUP,
        musicName = Title,
        artName = Artist,
        musicPath = Id,
        headSprite = Id,
        scene = GameBootstrap.LevelSceneName(Theme),
        baseSpeed = Speed,
        variableSpeed = 0f,
        ConverCoinsPercent = Difficulty >= 2 ? 0.4f : 0.3f,
        difficultyType = Difficulty,
        musicUnlockType = (int)MusicUnlockType.None,
        builtin = false,
        disable = false,
        labelType = (int)LabelType.None,
        newSortId = LevelId,
        endOrder = LevelId,
        speedAdd = SpeedAdd,
    };
}

/// <summary>
/// The imported songs in the data folder: one folder per song named by the SHA-256 of the imported file, holding the
/// file as it came, its beat map, level, preview and icon and a <see cref="ImportedSong.FILE_NAME"/>; beside them the
/// catalogue and the table the game reads. A song's folder is written under another name and renamed into place
/// whole, and the catalogue and table are rewritten under a lock by one rename each, so an import cut short at any
/// moment leaves the songs that were there, and two imports at once both land.
/// </summary>
public sealed class MySongsFolder(string root)
{
    private const string INCOMING = ".incoming";
    private const string LOCK_FILE = ".lock";
    private const string TABLE_FILE = "table.json";

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true };

    public string Root { get; } = root;

    public static MySongsFolder InDataFolder(string dataFolder) => new(Path.Combine(dataFolder, MySongs.FOLDER));

    public string SongFolder(string hash) => Path.Combine(Root, hash);

    /// <summary>The song kept under <paramref name="hash"/>, or null when there is none (or its record does not read).</summary>
    public ImportedSong? Find(string hash)
    {
        var path = Path.Combine(SongFolder(hash), ImportedSong.FILE_NAME);
        try
        {
            if (!File.Exists(path)) return null;
            var song = JsonSerializer.Deserialize<ImportedSong>(File.ReadAllText(path), json);
            return song is not null && song.Hash == hash && File.Exists(Path.Combine(SongFolder(hash), ImportedSong.LEVEL_FILE)) ? song : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"My songs: the record of {hash} cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Every song kept here, by level id.</summary>
    public IReadOnlyList<ImportedSong> All()
    {
        var list = new List<ImportedSong>();
        if (!Directory.Exists(Root)) return list;
        foreach (var dir in Directory.EnumerateDirectories(Root))
        {
            var name = Path.GetFileName(dir);
            if (name.Length != 64 || !name.All(char.IsAsciiHexDigitLower)) continue;
            if (Find(name) is { } song) list.Add(song);
        }
        list.Sort((a, b) => a.LevelId.CompareTo(b.LevelId));
        return list;
    }

    /// <summary>
    /// Puts a song in: <paramref name="write"/> fills a fresh folder with its files, then the song gets its level id
    /// (the next free one) and its record, its folder is renamed into place and the catalogue and table are made
    /// anew. When the same file was put in meanwhile, that one stays and is returned.
    /// </summary>
    public ImportedSong Add(ImportedSong song, Action<string> write)
    {
        var incoming = Path.Combine(Root, INCOMING, song.Hash + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(incoming);
        try
        {
            write(incoming);
            using var held = Lock();
            if (Find(song.Hash) is { } there) return there;
            var next = datatable_level.IMPORTED_ID_MIN;
            foreach (var s in All()) next = Math.Max(next, s.LevelId + 1);
            var placed = song with { LevelId = next };
            File.WriteAllText(Path.Combine(incoming, ImportedSong.FILE_NAME), JsonSerializer.Serialize(placed, json));
            var target = SongFolder(song.Hash);
            // A folder left from a song whose record went bad is in the way of its new copy.
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(incoming, target);
            WriteIndex();
            return placed;
        }
        finally
        {
            if (Directory.Exists(incoming)) TryDelete(incoming);
        }
    }

    /// <summary>Rewrites a kept song's record and files in place (a level made again), then the index.</summary>
    public void Update(ImportedSong song, Action<string> write)
    {
        using var held = Lock();
        var folder = SongFolder(song.Hash);
        write(folder);
        File.WriteAllText(Path.Combine(folder, ImportedSong.FILE_NAME), JsonSerializer.Serialize(song, json));
        WriteIndex();
    }

    /// <summary>The catalogue and the table over every song kept here, each replaced by one rename.</summary>
    public void WriteIndex()
    {
        var songs = All();
        var assets = new List<(string Address, string File)>();
        foreach (var s in songs)
        {
            assets.Add((AssetUtility.GetLevelMapPath(s.Id), s.Hash + "/" + ImportedSong.LEVEL_FILE));
            assets.Add((MySongs.BeatMapAddress(s.Id), s.Hash + "/" + ImportedSong.BEATS_FILE));
            assets.Add((MySongs.AudioAddress(s.Id, s.AudioExtension), s.Hash + "/" + ImportedSong.AUDIO_FILE + s.AudioExtension));
            assets.Add((AssetUtility.GetMusicClipPath(s.Id), s.Hash + "/" + ImportedSong.PREVIEW_FILE));
            assets.Add((AssetUtility.GetMusicIconPath(s.Id), s.Hash + "/" + ImportedSong.ICON_FILE));
        }
        ReplaceFile(TABLE_FILE, System.Text.Encoding.UTF8.GetBytes(LevelTable.ToJson(songs.Select(s => s.ToLevel()).ToArray())));
        assets.Add((MySongs.TableAddress, TABLE_FILE));
        ReplaceFile(ContentCatalogue.FILE_NAME, ContentCatalogue.Build(Root, ContentBuilder.CONTENT_VERSION, assets).ToJson());
    }

    private void ReplaceFile(string name, byte[] bytes)
    {
        var temp = Path.Combine(Root, name + "." + Guid.NewGuid().ToString("N") + ".part");
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, Path.Combine(Root, name), overwrite: true);
    }

    /// <summary>Holds the folder's lock file; imports in other processes wait for it (up to half a minute).</summary>
    private FileStream Lock()
    {
        Directory.CreateDirectory(Root);
        var path = Path.Combine(Root, LOCK_FILE);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 600)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"My songs: {folder} could not be removed: {ex.Message}");
        }
    }
}
