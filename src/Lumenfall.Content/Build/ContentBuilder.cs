using System.Text;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Songs;
using Lumenfall.Content.Sounds;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Templates;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;

namespace Lumenfall.Content.Build;

public sealed class ContentBuildOptions
{
    /// <summary>The songs to build; the whole table when null. Tests build a few short ones.</summary>
    public IReadOnlyList<string>? Songs { get; init; }

    /// <summary>
    /// Play every level through the whole game with the automatic player, a normal run and an endless run, and fail
    /// the build on the first level it cannot finish without losing a heart.
    /// </summary>
    public bool Validate { get; init; } = true;

    public IProgress<float>? Progress { get; init; }

    /// <summary>Processes that play levels side by side; one fewer than the cores when 0, and 1 plays them all in this one.</summary>
    public int Workers { get; init; }
}

/// <summary>A level the automatic player could not finish, or content that does not hold together.</summary>
public sealed class ContentBuildException(string message) : Exception(message);

public sealed record ContentBuildResult(string Folder, long ContentVersion, int Assets, IReadOnlyList<LevelReport> Levels, double MakeSeconds, double ValidateSeconds);

/// <summary>
/// Makes the content folder: songs, previews, icons, level maps, ball templates, sounds and tables, and the catalogue
/// with its version (the tables' fallback copies are <see cref="Tables.BuiltInTables"/>, inside the program). Everything is a pure function of the code, so two builds agree byte
/// for byte.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Raised whenever what the builder makes changes, so that an older folder is rebuilt.</summary>
    public const long CONTENT_VERSION = 8;

    public const string STAMP_FILE = "content.stamp";

    public static string LevelMapAddress(string song) => "Assets/_Resources/Level/Map/" + song + ".prefab";
    public static string MusicClipAddress(string song) => "Assets/_Resources/MusicClip/" + song + ".mp3";
    public static string MusicIconAddress(string song) => "Assets/_Resources/Icon/" + song + ".png";
    public static string BeatMapAddress(string song) => SongContent.FOLDER + "/" + song + ".beats.json";
    public static string SongAudioAddress(string song) => SongContent.FOLDER + "/" + song + ".song";

    /// <summary>The file of a song's preview: a recipe, as the song's own audio is (see <see cref="SongRecipe"/>).</summary>
    public static string MusicClipFile(string song) => "MusicClip/" + song + ".song";

    /// <summary>The text a folder's stamp holds when it was built by this code with these options.</summary>
    public static string Stamp(ContentBuildOptions? options = null)
    {
        var songs = options?.Songs is { } list ? string.Join(",", list) : "all";
        return $"lumenfall-content {CONTENT_VERSION} {songs}";
    }

    public static bool IsCurrent(string folder, ContentBuildOptions? options = null)
    {
        var stamp = Path.Combine(folder, STAMP_FILE);
        return File.Exists(stamp) && File.Exists(Path.Combine(folder, ContentCatalogue.FILE_NAME))
            && File.ReadAllText(stamp).Trim() == Stamp(options);
    }

    /// <summary>Builds the folder unless it already holds this version's content, whole and unchanged. True when it built.</summary>
    public static bool EnsureBuilt(string folder, IProgress<float>? progress = null) => EnsureBuilt(folder, progress, null, out _);

    /// <summary>
    /// Checks the folder against its catalogue and builds it when it is stale or damaged. A damaged folder is
    /// removed first: everything in it is made from code, and a file replaced by a link must not be written through.
    /// </summary>
    /// <param name="repairing">Called (on this thread) when damage was found and the rebuild starts.</param>
    /// <param name="damage">What was wrong with a folder that was current but damaged; empty otherwise.</param>
    /// <param name="options">What to build (all songs, validated, unless given); its progress is <paramref name="progress"/>.</param>
    public static bool EnsureBuilt(string folder, IProgress<float>? progress, Action? repairing, out IReadOnlyList<string> damage, ContentBuildOptions? options = null)
    {
        damage = [];
        if (IsCurrent(folder, options))
        {
            damage = ContentCheck.FindDamage(folder);
            if (damage.Count == 0)
            {
                progress?.Report(1f);
                return false;
            }
            repairing?.Invoke();
            Repair(folder, string.Join("; ", damage), progress, options);
            return true;
        }
        Build(folder, new ContentBuildOptions { Progress = progress, Songs = options?.Songs, Validate = options?.Validate ?? true, Workers = options?.Workers ?? 0 });
        return true;
    }

    /// <summary>
    /// Builds a damaged folder again from nothing, whatever its own catalogue says: a file and its catalogue entry
    /// changed together look whole to the folder, but not to a program that read the catalogue before. The folder is
    /// removed first (links in it are removed, never followed).
    /// </summary>
    /// <param name="damage">What was found wrong, for the log.</param>
    public static void Repair(string folder, string damage, IProgress<float>? progress, ContentBuildOptions? options = null)
    {
        Log.Error($"The content in {folder} is damaged ({damage}); it is built again");
        ContentCheck.Remove(folder);
        Build(folder, new ContentBuildOptions { Progress = progress, Songs = options?.Songs, Validate = options?.Validate ?? true, Workers = options?.Workers ?? 0 });
    }

    /// <summary>
    /// What a running game rebuilds with. Its levels are not played again: the automatic player needs the game's
    /// singletons, which the running game holds, and the levels are a function of this code, whose build of them
    /// was played to the end before this folder got its stamp.
    /// </summary>
    public static ContentBuildOptions WhileRunning(ContentBuildOptions? options = null) =>
        new() { Songs = options?.Songs, Validate = false, Workers = options?.Workers ?? 0 };

    public static ContentBuildResult Build(string folder, ContentBuildOptions? options = null)
    {
        options ??= new ContentBuildOptions();
        Directory.CreateDirectory(folder);
        // The stamp goes first and last: a build cut short leaves no stamp, and the next start builds again.
        File.Delete(Path.Combine(folder, STAMP_FILE));
        var records = LevelTable.Records();
        if (options.Songs is { } only) records = records.Where(r => only.Contains(r.musicPath)).ToArray();
        if (records.Count == 0) throw new ContentBuildException("no songs to build");
        var assets = new List<(string Address, string File)>();
        var progress = options.Progress;
        var steps = records.Count * 2 + 4;
        var done = 0;
        void Step() => progress?.Report(Math.Min(1f, ++done / (float)steps));

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var levels = new BuiltLevel[records.Count];
        Parallel.For(0, records.Count, i =>
        {
            levels[i] = BuildSong(folder, records[i]);
            lock (levels) Step();
        });
        foreach (var l in levels)
        {
            assets.Add((SongAudioAddress(l.Song), SongAudioAddress(l.Song)));
            assets.Add((BeatMapAddress(l.Song), BeatMapAddress(l.Song)));
            assets.Add((MusicClipAddress(l.Song), MusicClipFile(l.Song)));
            assets.Add((MusicIconAddress(l.Song), "Icon/" + l.Song + ".png"));
            assets.Add((LevelMapAddress(l.Song), "Level/Map/" + l.Song + ".prefab"));
        }

        foreach (var file in SoundEffects.WriteAll(folder)) assets.Add((file, file));
        Step();

        foreach (var skin in SettingsTable.Skins)
        {
            var dir = "Role/" + skin.Name + "/";
            Write(folder, dir + "Ball.prefab", BallTemplates.Main(skin).ToJson(indented: true));
            Write(folder, dir + "SubBall.prefab", BallTemplates.Sub(skin).ToJson(indented: true));
            WriteBytes(folder, dir + "Head.png", IconArt.SkinHead(skin));
            assets.Add((SettingsTable.MainAddress(skin.Name), dir + "Ball.prefab"));
            assets.Add((SettingsTable.SubAddress(skin.Name), dir + "SubBall.prefab"));
            assets.Add((SettingsTable.HeadAddress(skin.Name), dir + "Head.png"));
        }
        Step();

        var tables = new (string Name, string Text)[]
        {
            (LevelTable.NAME, LevelTable.ToJson(records)),
            (GameConstTable.NAME, GameConstTable.ToJson()),
            (SettingsTable.NAME, SettingsTable.ToJson()),
        };
        foreach (var (name, text) in tables)
        {
            Write(folder, "Data/" + name + ".json", text);
            assets.Add((AssetUtility.GetDateTablePath(name), "Data/" + name + ".json"));
        }
        Step();

        var made = watch.Elapsed.TotalSeconds;
        // The levels are played by the game itself, which finds everything through the catalogue; without the
        // stamp, a folder whose levels fail is still stale and is built again.
        assets.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
        ContentCatalogue.Build(folder, CONTENT_VERSION, assets).Save(folder);
        var reports = new List<LevelReport>();
        if (options.Validate)
        {
            var plan = records.Select(r => (r.musicPath, SongLibrary.Get(r.musicPath).MusicSeconds)).ToArray();
            var workers = options.Workers > 0 ? options.Workers : DefaultWorkers(records.Count);
            foreach (var report in ParallelValidation.Run(folder, plan, workers, () => { lock (levels) Step(); }))
            {
                if (!report.Passed) throw new ContentBuildException($"level {report.Song} cannot be finished: {report.Failure}");
                reports.Add(report);
            }
        }
        File.WriteAllText(Path.Combine(folder, STAMP_FILE), Stamp(options));
        progress?.Report(1f);
        return new ContentBuildResult(folder, CONTENT_VERSION, assets.Count, reports, made, watch.Elapsed.TotalSeconds - made);
    }

    /// <summary>A validation worker's peak resident memory, measured over the four or five levels one plays: the runtime and the game with a level, its song a silent clip of the song's length.</summary>
    public const long WORKER_BYTES = 120L << 20;

    /// <summary>
    /// What the workers may hold together. A first start with as many workers as cores took 1.4 GB for no gain in
    /// time: most of a worker's time is its start and its first level's compilation, which four workers playing
    /// four or five levels each pay less often than fourteen playing one or two.
    /// </summary>
    public const long WORKERS_BYTES = 480L << 20;

    /// <summary>
    /// Workers to play the levels with: one fewer than the cores, within <see cref="WORKERS_BYTES"/>, and no more
    /// than a quarter of the memory the runtime may use holds, so that a small machine's first start is slower
    /// rather than out of memory.
    /// </summary>
    public static int DefaultWorkers(int levels)
    {
        var byMemory = (int)Math.Min(WORKERS_BYTES / WORKER_BYTES, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 4 / WORKER_BYTES);
        return Math.Clamp(Math.Min(Environment.ProcessorCount - 1, byMemory), 1, Math.Max(1, levels));
    }

    private sealed record BuiltLevel(string Song);

    private static BuiltLevel BuildSong(string folder, datatable_level record)
    {
        var song = SongLibrary.Get(record.musicPath);
        // The beat map comes from the composition alone; the audio is made from its recipe when it is loaded.
        var beatMap = Composer.Compose(song).BeatMap;
        beatMap.AudioAddress = SongAudioAddress(song.Id);
        WriteBytes(folder, SongAudioAddress(song.Id), SongRecipe.Write(song.Id, preview: false));
        Write(folder, BeatMapAddress(song.Id), BeatMapJson.Write(beatMap, indented: false));
        WriteBytes(folder, MusicClipFile(song.Id), SongRecipe.Write(song.Id, preview: true));
        var theme = ThemeLibrary.Get(ThemeLibrary.IndexOfScene(record.scene));
        WriteBytes(folder, "Icon/" + song.Id + ".png", IconArt.SongIcon(song, theme));
        var recipe = new LevelRecipe(song.Id, BeatMapAddress(song.Id), record.difficultyType, LevelTable.ForwardSpeed(record.difficultyType), theme);
        Write(folder, "Level/Map/" + song.Id + ".prefab", LevelGenerator.GenerateJson(beatMap, recipe));
        return new BuiltLevel(song.Id);
    }

    public const double PREVIEW_SECONDS = 20;

    /// <summary>Twenty seconds from the song's first chorus (or a quarter in), faded at both ends.</summary>
    public static AudioClip Preview(RenderedSong song)
    {
        var rate = song.SampleRate;
        var start = (long)(song.Frames * 0.25);
        if (song.BeatMap.GetTrack("section") is { } sections)
            foreach (var e in sections.Events)
                if (e.Payload.TextValue is { } name && (name.Contains("chorus") || name.Contains("drop") || name.Contains("theme")))
                {
                    start = e.StartSample;
                    break;
                }
        var frames = (int)Math.Min((long)(PREVIEW_SECONDS * rate), song.Frames - start);
        if (frames <= rate) { start = 0; frames = (int)Math.Min((long)(PREVIEW_SECONDS * rate), song.Frames); }
        var pcm = new float[frames * 2];
        Array.Copy(song.Samples, start * 2, pcm, 0, pcm.Length);
        var fade = rate / 2;
        for (var i = 0; i < frames; i++)
        {
            var g = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade);
            pcm[2 * i] *= g;
            pcm[2 * i + 1] *= g;
        }
        return new AudioClip(song.Description.Id + "_preview", pcm, 2, rate);
    }

    private static void Write(string folder, string file, string text) => WriteBytes(folder, file, new UTF8Encoding(false).GetBytes(text));

    private static void WriteBytes(string folder, string file, byte[] bytes)
    {
        var path = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A link standing at the path is replaced, never written through to wherever it points.
        if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
        File.WriteAllBytes(path, bytes);
    }
}
