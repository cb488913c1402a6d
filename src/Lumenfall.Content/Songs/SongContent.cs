using Lumenfall.Engine;

namespace Lumenfall.Content.Songs;

/// <summary>One written song: its audio file and beat map, relative to the content folder.</summary>
public sealed record WrittenSong(string Id, string AudioFile, string BeatMapFile, double Seconds);

/// <summary>Writes songs as WAV audio plus beat-map JSON into a content folder.</summary>
public static class SongContent
{
    public const string FOLDER = "Songs";

    /// <summary>The audio address a beat map names unless the caller gives its own: the file beside it.</summary>
    public static string DefaultAudioAddress(string id) => FOLDER + "/" + id + ".wav";

    /// <summary>
    /// Renders and writes every song of <paramref name="songs"/> (all of the library when null), several at a
    /// time; a song's samples do not depend on how its render is split across threads, so the output does not
    /// depend on the machine's core count.
    /// <paramref name="audioAddress"/> maps a song id to the address its beat map records for the audio.
    /// </summary>
    public static IReadOnlyList<WrittenSong> WriteAll(string contentDir, IReadOnlyList<SongDescription>? songs = null, int maxParallel = 0,
        Func<string, string>? audioAddress = null)
    {
        audioAddress ??= DefaultAudioAddress;
        songs ??= SongLibrary.All;
        var folder = Path.Combine(contentDir, FOLDER);
        Directory.CreateDirectory(folder);
        var written = new WrittenSong[songs.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = maxParallel > 0 ? maxParallel : Environment.ProcessorCount };
        Parallel.For(0, songs.Count, options, i => written[i] = Write(folder, songs[i], audioAddress(songs[i].Id)));
        return written;
    }

    private static WrittenSong Write(string folder, SongDescription song, string address)
    {
        var rendered = SongRenderer.Render(song);
        var audio = song.Id + ".wav";
        var beats = song.Id + ".beats.json";
        rendered.BeatMap.AudioAddress = address;
        WavCodec.WriteFile(Path.Combine(folder, audio), rendered.ToClip());
        File.WriteAllText(Path.Combine(folder, beats), BeatMapJson.Write(rendered.BeatMap, indented: false));
        return new WrittenSong(song.Id, FOLDER + "/" + audio, FOLDER + "/" + beats, rendered.Seconds);
    }
}
