using System.Globalization;
using Lumenfall.Content.Build;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Tables;
using Lumenfall.Content.Themes;
using Lumenfall.Engine;
using Lumenfall.Game.Data;

namespace Lumenfall.Content.Import;

public enum ImportOutcome
{
    /// <summary>The song is new in My songs.</summary>
    Added,

    /// <summary>The same file was imported before: nothing was done again.</summary>
    AlreadyThere,

    /// <summary>The file gave no song; the message says why, and nothing changed.</summary>
    Refused,
}

/// <summary>How an import went: for the player, <see cref="Message"/> in one line.</summary>
public sealed record ImportResult(string File, ImportOutcome Outcome, string Message, ImportedSong? Song)
{
    public bool Succeeded => Outcome != ImportOutcome.Refused;
}

/// <summary>Where an import reads the game's content (the balls the automatic player rolls) and keeps its songs.</summary>
public sealed class ImportSettings
{
    /// <summary>The built content folder (the data folder's "content").</summary>
    public required string ContentFolder { get; init; }

    public required MySongsFolder Songs { get; init; }

    /// <summary>Layouts tried per difficulty before an easier one is tried.</summary>
    public int Variants { get; init; } = 3;
}

/// <summary>
/// Imports one sound file as a song of My songs: checks that it is a sound of a usable length with something in it,
/// reads its tags, finds its beats, makes a beat map and a level from them with the level generator and plays the
/// level with the automatic player in the normal run and the three endless passes (another layout, then an easier
/// one, when it cannot be finished), and keeps it
/// all under the file's SHA-256, so that the same file a second time is found at once. Every way a file can fail
/// ends in a <see cref="ImportOutcome.Refused"/> result with a message for the player, and leaves My songs as it was.
/// </summary>
/// <remarks>
/// The automatic player runs the game's gameplay, whose state is process-wide: an import runs in a process of its
/// own (the content tool's "import" command) or in a process where no game runs (the command line).
/// </remarks>
public sealed class SongImporter(ImportSettings settings)
{
    public const double MAX_SECONDS = 20 * 60;
    public const double MIN_SECONDS = 20;

    /// <summary>A file this large is no song of twenty minutes in any format the game reads.</summary>
    public const long MAX_BYTES = 1L << 30;

    /// <summary>Peak level below which a file counts as silent (−60 dBFS).</summary>
    public const float SILENCE = 0.001f;

    public const double PREVIEW_SECONDS = 20;

    /// <summary>Imports <paramref name="path"/>; <paramref name="progress"/> hears the fraction done and what is being done.</summary>
    public ImportResult Import(string path, Action<float, string>? progress = null)
    {
        var name = Path.GetFileName(path);
        void Report(float p, string stage) => progress?.Invoke(p, stage);
        Report(0f, "reading");

        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) return Refused(path, $"{name} is a folder, not a sound file");
            if (!info.Exists) return Refused(path, $"{name} is not there (it may have been moved or deleted)");
            if (info.Length > MAX_BYTES) return Refused(path, $"{name} is too large for a song of up to {MAX_SECONDS / 60:0} minutes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return Refused(path, $"{name} is not there (it may have been moved or deleted)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refused(path, $"{name} cannot be read: {ex.Message}");
        }
        var hash = ContentCatalogue.Hash(bytes);
        if (settings.Songs.Find(hash) is { } known)
        {
            Report(1f, "done");
            return new ImportResult(path, ImportOutcome.AlreadyThere, $"{Describe(known)} is already in My songs", known);
        }

        Report(0.05f, "decoding");
        var extension = WavCodec.LooksLikeWav(bytes) ? ".wav"
            : OggVorbisDecoder.LooksLikeOgg(bytes) ? ".ogg"
            : Mp3Decoder.LooksLikeMp3(bytes) ? ".mp3"
            : null;
        if (bytes.Length == 0) return Refused(path, $"{name} is empty");
        if (extension is null) return Refused(path, $"{name} is not a sound file the game can read (WAV, Ogg Vorbis or MP3)");
        // A file whose headers say it is too long is turned away before it is decoded: twenty minutes and more take
        // seconds to decode and a gigabyte to hold. The check after decoding stays for headers that say too little.
        if (AudioDecoder.DeclaredSeconds(bytes) is { } declared && declared > MAX_SECONDS)
            return Refused(path, $"{name} is longer than {MAX_SECONDS / 60:0} minutes ({Minutes(declared)})");
        AudioClip clip;
        try
        {
            // The bytes say what the file is; a wrong extension is no reason to turn a good song away.
            clip = AudioDecoder.Decode(bytes, "import" + extension);
        }
        catch (AudioFormatException ex)
        {
            return Refused(path, $"{name} is damaged: it {ex.Problem}");
        }
        var seconds = clip.LengthSeconds;
        if (seconds > MAX_SECONDS) return Refused(path, $"{name} is longer than {MAX_SECONDS / 60:0} minutes ({Minutes(seconds)})");
        if (Peak(clip.Data) < SILENCE) return Refused(path, $"{name} is silent");
        if (seconds < MIN_SECONDS) return Refused(path, $"{name} is too short for a level ({seconds:0} s; a song needs {MIN_SECONDS:0} s)");
        if (clip.SampleRate < 8000) return Refused(path, $"{name} is sampled too coarsely ({clip.SampleRate} Hz) to find its beats");

        var tags = AudioTags.Read(bytes);
        var fromName = AudioTags.FromFileName(path);
        var title = tags.Title.Length > 0 ? tags.Title : fromName.Title.Length > 0 ? fromName.Title : "Untitled";
        var artist = tags.Title.Length > 0 ? tags.Artist : tags.Artist.Length > 0 ? tags.Artist : fromName.Artist;

        Report(0.25f, "finding the beats");
        var analysis = BeatTracker.Analyze(clip.Data, clip.Channels, clip.SampleRate);
        if (!analysis.IsSteady)
            return Refused(path, $"No steady beat was found in {name}: a level on it would not feel right");

        var id = MySongs.SongId(hash);
        var song = new ImportedSong
        {
            Hash = hash,
            Id = id,
            Title = title,
            Artist = artist,
            SourceName = name,
            AudioExtension = extension,
            Seconds = seconds,
            Bpm = Math.Round(analysis.Bpm, 1),
            Confidence = Math.Round(analysis.Confidence, 3),
            Theme = 1 + (int)(uint.Parse(hash.AsSpan(0, 8), NumberStyles.HexNumber, CultureInfo.InvariantCulture) % LevelTable.SCENE_COUNT),
            ContentVersion = ContentBuilder.CONTENT_VERSION,
        };
        var map = ImportedBeatMap.Build(analysis, id, clip.SampleRate, MySongs.AudioAddress(id, extension));

        Report(0.45f, "laying the level");
        var difficulty = ChooseDifficulty(song.Bpm, analysis.Onsets.Length / Math.Max(1, seconds));
        var level = MakeLevel(song, map, difficulty, (p, stage) => Report(0.45f + 0.5f * p, stage));
        if (level is null)
            return Refused(path, $"No level of {name} could be made that the automatic player can finish");
        song = level.Value.Song;

        Report(0.96f, "keeping it");
        var preview = Preview(clip, map);
        var icon = IconArt.SongIcon(id, (int)Math.Round(song.Bpm), ThemeLibrary.Get(song.Theme));
        var beatsJson = BeatMapJson.Write(map, indented: false);
        ImportedSong placed;
        try
        {
            placed = settings.Songs.Add(song, folder =>
            {
                File.WriteAllBytes(Path.Combine(folder, ImportedSong.AUDIO_FILE + extension), bytes);
                File.WriteAllText(Path.Combine(folder, ImportedSong.BEATS_FILE), beatsJson);
                File.WriteAllText(Path.Combine(folder, ImportedSong.LEVEL_FILE), level.Value.Json);
                File.WriteAllBytes(Path.Combine(folder, ImportedSong.PREVIEW_FILE), WavCodec.Encode(preview));
                File.WriteAllBytes(Path.Combine(folder, ImportedSong.ICON_FILE), icon);
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refused(path, $"{name} could not be kept in My songs: {ex.Message}");
        }
        Report(1f, "done");
        return new ImportResult(path, ImportOutcome.Added, $"{Describe(placed)}: {placed.Bpm:0} bpm, {DifficultyName(placed.Difficulty)}", placed);
    }

    /// <summary>
    /// Makes the level of a kept song again from its beat map (after the game's content changed), proven like a new
    /// one. False when no level of it can be finished any more: the song stays with its old level.
    /// </summary>
    public bool Remake(ImportedSong song)
    {
        var folder = settings.Songs.SongFolder(song.Hash);
        BeatMap map;
        try
        {
            map = BeatMapJson.Read(File.ReadAllText(Path.Combine(folder, ImportedSong.BEATS_FILE)), song.Id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BeatMapFormatException)
        {
            Log.Warning($"My songs: the beat map of {song.Title} cannot be read: {ex.Message}");
            return false;
        }
        var level = MakeLevel(song, map, song.Difficulty, null);
        if (level is null) return false;
        settings.Songs.Update(level.Value.Song with { ContentVersion = ContentBuilder.CONTENT_VERSION },
            f => File.WriteAllText(Path.Combine(f, ImportedSong.LEVEL_FILE), level.Value.Json));
        return true;
    }

    /// <summary>
    /// Makes again, from their beat maps, the levels of the kept songs that were made for another content version (the
    /// game's content changed under them), and returns how many were. A song whose level cannot be made any more keeps
    /// its old one and says so in the log.
    /// </summary>
    public int RemakeStale()
    {
        var made = 0;
        foreach (var song in settings.Songs.All())
        {
            if (song.ContentVersion == ContentBuilder.CONTENT_VERSION) continue;
            if (Remake(song)) made++;
            else Log.Warning($"My songs: the level of {Describe(song)} could not be made for this version of the game");
        }
        return made;
    }

    /// <summary>
    /// The difficulty from the tempo and how busy the song is: slow or sparse songs are easy, fast and busy ones hard.
    /// </summary>
    public static int ChooseDifficulty(double bpm, double onsetsPerSecond) =>
        bpm < 95 || onsetsPerSecond < 1.5 ? 0
        : bpm >= 135 && onsetsPerSecond >= 3 ? 2
        : 1;

    /// <summary>Beats per tile: a fast song lays a tile every other beat, so the tiles are never closer than 0.4 s.</summary>
    public static int TileStep(double bpm) => bpm > 150 ? 2 : 1;

    /// <summary>A level of the song proven finishable: at difficulty <paramref name="first"/>, else an easier one; null when none is.</summary>
    private (ImportedSong Song, string Json)? MakeLevel(ImportedSong song, BeatMap map, int first, Action<float, string>? progress)
    {
        var laid = ImportedBeatMap.Thin(map, TileStep(song.Bpm));
        var theme = ThemeLibrary.Get(song.Theme);
        var attempts = (first + 1) * settings.Variants;
        var attempt = 0;
        var scratch = Path.Combine(Path.GetTempPath(), "lumenfall-import-" + Guid.NewGuid().ToString("N") + ".prefab");
        try
        {
            for (var difficulty = first; difficulty >= 0; difficulty--)
            {
                var speed = LevelTable.ForwardSpeed(difficulty);
                for (var variant = 0; variant < settings.Variants; variant++, attempt++)
                {
                    progress?.Invoke(attempt / (float)attempts, attempt == 0 ? "playing the level" : "playing another level");
                    var recipe = new LevelRecipe(song.Id, MySongs.BeatMapAddress(song.Id), difficulty, speed, theme, variant);
                    string json;
                    try
                    {
                        json = LevelGenerator.GenerateJson(laid, recipe);
                    }
                    catch (InvalidDataException ex)
                    {
                        Log.Warning($"My songs: no level of {song.Title}: {ex.Message}");
                        return null;
                    }
                    File.WriteAllText(scratch, json);
                    var candidate = song with { Difficulty = difficulty, Speed = speed };
                    // The normal run and the three endless passes, as a built-in level is proven: a pass between the
                    // slowest and the fastest can fail where they do not (a jump that lands short at one speed only).
                    var report = LevelValidator.Validate(settings.ContentFolder, song.Id, candidate.SpeedAdd, scratch);
                    if (report.Passed) return (candidate, json);
                    Log.Info($"My songs: level {variant + 1} of {song.Title} at difficulty {difficulty} failed ({report.Failure}), trying another");
                }
            }
            return null;
        }
        finally
        {
            File.Delete(scratch);
        }
    }

    /// <summary>Twenty seconds from the first chorus (else a quarter in), faded at both ends, for the song list.</summary>
    private static AudioClip Preview(AudioClip clip, BeatMap map)
    {
        var rate = clip.SampleRate;
        var channels = clip.Channels;
        long start = (long)(clip.Samples * 0.25);
        if (map.GetTrack("section") is { } sections)
            foreach (var e in sections.Events)
                if (e.Payload.TextValue == "chorus")
                {
                    start = e.StartSample;
                    break;
                }
        var frames = (int)Math.Min((long)(PREVIEW_SECONDS * rate), clip.Samples - start);
        if (frames <= rate)
        {
            start = 0;
            frames = (int)Math.Min((long)(PREVIEW_SECONDS * rate), clip.Samples);
        }
        var pcm = new float[frames * channels];
        clip.Data.Slice((int)start * channels, pcm.Length).CopyTo(pcm);
        var fade = rate / 2;
        for (var i = 0; i < frames; i++)
        {
            var g = Math.Min(1f, Math.Min(i, frames - 1 - i) / (float)fade);
            for (var c = 0; c < channels; c++) pcm[i * channels + c] *= g;
        }
        return new AudioClip(map.Name + "_preview", pcm, channels, rate);
    }

    private static float Peak(ReadOnlySpan<float> data)
    {
        var peak = 0f;
        foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    private static ImportResult Refused(string path, string message) => new(path, ImportOutcome.Refused, message, null);

    private static string Minutes(double seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";

    public static string Describe(ImportedSong song) => song.Artist.Length > 0 ? $"{song.Title} by {song.Artist}" : song.Title;

    public static string DifficultyName(int difficulty) => difficulty switch
    {
        0 => "normal",
        1 => "hard",
        _ => "expert",
    };
}
