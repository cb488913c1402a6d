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
/// Makes the content folder: songs, previews, icons, level maps, ball templates, sounds, tables and their built-in
/// copies, and the catalogue with its version. Everything is a pure function of the code, so two builds agree byte
/// for byte.
/// </summary>
public static class ContentBuilder
{
    /// <summary>Raised whenever what the builder makes changes, so that an older folder is rebuilt.</summary>
    public const long CONTENT_VERSION = 5;

    public const string STAMP_FILE = "content.stamp";
    public const string RESOURCES_FOLDER = "Resources";

    public static string LevelMapAddress(string song) => "Assets/_Resources/Level/Map/" + song + ".prefab";
    public static string MusicClipAddress(string song) => "Assets/_Resources/MusicClip/" + song + ".mp3";
    public static string MusicIconAddress(string song) => "Assets/_Resources/Icon/" + song + ".png";
    public static string BeatMapAddress(string song) => SongContent.FOLDER + "/" + song + ".beats.json";
    public static string SongAudioAddress(string song) => SongContent.FOLDER + "/" + song + ".wav";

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

    /// <summary>Builds the folder unless it already holds this version's content. True when it built.</summary>
    public static bool EnsureBuilt(string folder, IProgress<float>? progress = null)
    {
        if (IsCurrent(folder))
        {
            progress?.Report(1f);
            return false;
        }
        Build(folder, new ContentBuildOptions { Progress = progress });
        return true;
    }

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
            assets.Add((MusicClipAddress(l.Song), "MusicClip/" + l.Song + ".wav"));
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
            Write(folder, RESOURCES_FOLDER + "/Json/" + name + ".json", text);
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
            var workers = options.Workers > 0 ? options.Workers : Math.Max(1, Environment.ProcessorCount - 1);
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

    private sealed record BuiltLevel(string Song);

    private static BuiltLevel BuildSong(string folder, datatable_level record)
    {
        var song = SongLibrary.Get(record.musicPath);
        var rendered = SongRenderer.Render(song);
        rendered.BeatMap.AudioAddress = SongAudioAddress(song.Id);
        WriteBytes(folder, SongAudioAddress(song.Id), WavCodec.Encode(rendered.ToClip()));
        Write(folder, BeatMapAddress(song.Id), BeatMapJson.Write(rendered.BeatMap, indented: false));
        WriteBytes(folder, "MusicClip/" + song.Id + ".wav", WavCodec.Encode(Preview(rendered)));
        var theme = ThemeLibrary.Get(ThemeLibrary.IndexOfScene(record.scene));
        WriteBytes(folder, "Icon/" + song.Id + ".png", IconArt.SongIcon(song, theme));
        var recipe = new LevelRecipe(song.Id, BeatMapAddress(song.Id), record.difficultyType, LevelTable.ForwardSpeed(record.difficultyType), theme);
        Write(folder, "Level/Map/" + song.Id + ".prefab", LevelGenerator.GenerateJson(rendered.BeatMap, recipe));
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
        File.WriteAllBytes(path, bytes);
    }
}
