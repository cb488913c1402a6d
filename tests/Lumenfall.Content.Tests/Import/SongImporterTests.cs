/*
 * Feeds generated drum songs and spoilt files to the song importer and checks what it stores,
 * refuses and reports. ImportContent builds a content folder and a drum song, and xUnit makes one
 * per test class that takes it as a fixture, so the slow build is shared by that class's tests.
 * The data folder is fresh for each test, since xUnit makes a new test class instance per test.
 * Imports therefore start with no songs, and a test that needs an existing song imports it first.
 * The last class goes one step further and plays an imported song through the game's own
 * controller.
 */
using Lumenfall.Content.Build;
using Lumenfall.Content.Import;
using Lumenfall.Content.Levels;
using Lumenfall.Content.Songs;
using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Import;

/// <summary>A content folder for the automatic player (its balls), made once for the importer's tests.</summary>
public sealed class ImportContent : IDisposable
{
    /// <summary>
    /// The random name keeps the folders of the two test classes apart, as each class gets its own
    /// fixture and xUnit may run classes side by side.
    /// </summary>
    public ImportContent()
    {
        Folder = Path.Combine(Path.GetTempPath(), "lumenfall-import-content-" + Guid.NewGuid().ToString("N"));
        // The level validator plays over this folder, so it must exist before an import. Asking
        // for the guide song alone with validation off keeps the set-up short.
        ContentBuilder.Build(Folder, new ContentBuildOptions { Songs = [SongLibrary.GUIDE_SONG_ID], Validate = false });
        // At 120 bpm a beat falls every half second, so thirty seconds give the beat finder about
        // 60 beats.
        Song = DrumTrack.Wav(DrumTrack.Render(DrumTrack.Grid(120, 30), 30));
    }

    public string Folder { get; }

    /// <summary>Thirty seconds of drums at 120 bpm, as a WAV file's bytes.</summary>
    public byte[] Song { get; }

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is swallowed so
        // that cleaning up can't fail a test that passed.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class SongImporterTests(ImportContent content) : IClassFixture<ImportContent>, IDisposable
{
    /// <summary>
    /// This is just a path. The folder comes into being with the first Write, or when a test
    /// creates it itself.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "lumenfall-import-data-" + Guid.NewGuid().ToString("N"));

    private MySongsFolder Songs => MySongsFolder.InDataFolder(data);

    /// <summary>
    /// A new importer per call means that a second import can't lean on fields of the first one; it
    /// has to find the song through the data folder.
    /// </summary>
    private SongImporter Importer() => new(new ImportSettings { ContentFolder = content.Folder, Songs = Songs });

    /// <summary>
    /// Creating a folder that exists does nothing, so a test may call this several times. The same
    /// name twice overwrites the earlier file.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void DrumSong_IsAddedWithALevelTheAutomaticPlayerFinishes_AndSecondImportIsFoundByItsHash()
    {
        // The name is read as "artist - title": the part before the dash becomes Test Band and the
        // part after it, without the extension, Night Drive.
        var path = Write("Test Band - Night Drive.wav", content.Song);
        var stages = new List<string>();

        var first = Importer().Import(path, (_, stage) => stages.Add(stage));

        Assert.True(first.Outcome == ImportOutcome.Added, first.Message);
        var song = first.Song!;
        Assert.Equal(("Night Drive", "Test Band"), (song.Title, song.Artist));
        Assert.InRange(song.Bpm, 118, 122);
        // This stage shows that the automatic player ran during the import itself. The validation
        // further down plays the stored level file once more, from outside the importer.
        Assert.Contains("playing the level", stages);
        var folder = Songs.SongFolder(song.Hash);
        var map = BeatMapJson.Read(File.ReadAllText(Path.Combine(folder, ImportedSong.BEATS_FILE)), song.Id);
        foreach (var track in new[] { "beat", "bar", "section" }) Assert.True(map.GetTrack(track)?.Count > 0, track);
        var report = LevelValidator.Validate(content.Folder, song.Id, song.SpeedAdd, Path.Combine(folder, ImportedSong.LEVEL_FILE));
        Assert.True(report.Passed, report.Failure);

        // The same bytes under another name: nothing is analysed again.
        stages.Clear();
        // The list was cleared first, so it holds the second import's stages alone, and a missing
        // "finding the beats" means the analysis was skipped.
        var again = Importer().Import(Write("copy.wav", content.Song), (_, stage) => stages.Add(stage));
        Assert.Equal(ImportOutcome.AlreadyThere, again.Outcome);
        Assert.Equal(song.Id, again.Song!.Id);
        Assert.DoesNotContain("finding the beats", stages);
        Assert.Single(Songs.All());
    }

    // file bytes (made by the case's name) | what the player is told
    [Theory]
    [InlineData("text", "is not a sound file")]
    [InlineData("empty", "is empty")]
    [InlineData("truncated", "is damaged")]
    [InlineData("silence", "is silent")]
    [InlineData("short", "is too short")]
    [InlineData("long", "longer than 20 minutes")]
    [InlineData("noise", "No steady beat")]
    public void BadFile_IsRefusedWithAClearNotice_AndMySongsIsUntouched(string kind, string notice)
    {
        // Each case breaks one condition. The truncated file keeps a header announcing twice the
        // data that follows. The long one has 20 * 60 * 1000 + 5000 samples at 1000 Hz, which is
        // 20 minutes and 5 seconds, yet takes about 1.2 MB at one byte a sample. The last case has
        // no drum hits, just noise.
        var bytes = kind switch
        {
            "text" => "these are my lyrics, not a song"u8.ToArray(),
            "empty" => [],
            "truncated" => content.Song[..(content.Song.Length / 2)],
            "silence" => DrumTrack.Wav(new float[30 * DrumTrack.RATE]),
            "short" => DrumTrack.Wav(DrumTrack.Render(DrumTrack.Grid(120, 8), 8)),
            "long" => WavCodec.Encode(new AudioClip("long", new float[20 * 60 * 1000 + 5000], 1, 1000), WavSampleFormat.Pcm8),
            _ => DrumTrack.Wav(DrumTrack.Render([], 30, noise: 0.3)),
        };
        // All cases are named .mp3, even those holding WAV data, so the notices have to come from
        // the bytes and not from the extension.
        var result = Importer().Import(Write(kind + ".mp3", bytes));

        Assert.Equal(ImportOutcome.Refused, result.Outcome);
        Assert.Contains(notice, result.Message);
        // The songs folder may be absent, which the && handles before anything is listed. Folders
        // whose names start with a dot are allowed to remain; any other would count as an added
        // song.
        Assert.False(Directory.Exists(Songs.Root) && Directory.EnumerateDirectories(Songs.Root).Any(d => !Path.GetFileName(d).StartsWith('.')));
    }

    [Fact]
    public void FileThatIsGone_OrAFolder_IsRefusedByName()
    {
        // The data folder itself does not exist yet here, so both the file and its parent are
        // missing.
        var gone = Path.Combine(data, "gone.mp3");
        Assert.Contains("gone.mp3 is not there", Importer().Import(gone).Message);
        Directory.CreateDirectory(data);
        Assert.Contains("is a folder", Importer().Import(data).Message);
    }

    [Fact]
    public void ImportCommand_PrintsALinePerFile_AndFailsWhenOneWasRefused()
    {
        var good = Write("drums.wav", content.Song);
        var bad = Write("notes.txt", "not audio"u8.ToArray());
        var output = new StringWriter();

        // The refused files come after a good one and one after another, so three lines in
        // argument order show that a refusal does not stop the run. One refusal is enough for
        // status 1.
        var status = ImportCommand.Run(data, [good, bad, Path.Combine(data, "missing.ogg")], output, contentFolder: content.Folder);

        // The text ends with a line break, and dropping empty entries keeps that from counting as
        // a fourth line.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, status);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("added: drums", lines[0]);
        Assert.StartsWith("not imported: notes.txt", lines[1]);
        Assert.StartsWith("not imported: missing.ogg", lines[2]);
    }

    [Fact]
    public void StaleLevel_IsMadeAgainForThisContentVersion()
    {
        var added = Importer().Import(Write("drums.wav", content.Song)).Song!;
        var record = Path.Combine(Songs.SongFolder(added.Hash), ImportedSong.FILE_NAME);
        // The replacement works on the record's exact text, including the space after the colon.
        // Were the JSON written differently, nothing would be replaced, and the check on the next
        // line is there to notice it.
        File.WriteAllText(record, File.ReadAllText(record).Replace($"\"ContentVersion\": {ContentBuilder.CONTENT_VERSION}", "\"ContentVersion\": 1"));
        Assert.Equal(1, Songs.Find(added.Hash)!.ContentVersion);

        // The result is the number of levels remade. The second call returns 0 because the first
        // one stored the current version in the record.
        Assert.Equal(1, Importer().RemakeStale());

        Assert.Equal(ContentBuilder.CONTENT_VERSION, Songs.Find(added.Hash)!.ContentVersion);
        Assert.Equal(0, Importer().RemakeStale());
    }
}

/// <summary>An imported song in a game started afresh: found through the catalogue and the song table, played to the end.</summary>
public sealed class ImportedSongGameTests(ImportContent content) : IClassFixture<ImportContent>, IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "lumenfall-import-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void ImportedSong_AfterARestart_OpensItsLevelAndIsPlayedToTheSettlement()
    {
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "drums.wav");
        File.WriteAllBytes(file, content.Song);
        var songs = MySongsFolder.InDataFolder(data);
        // This importer is used once and dropped. What the validator gets is the song's id and the
        // folder on disk, much as a restarted game would.
        var song = new SongImporter(new ImportSettings { ContentFolder = content.Folder, Songs = songs }).Import(file).Song!;

        // A game booted over the content and the data folder's songs, with the imported song as the current one:
        // the song table must hold it before the current song is checked, or the game falls back to the guide song.
        var report = ControllerValidator.Validate(content.Folder, song.Id, addedFolder: songs.Root);

        Assert.True(report.Passed, report.Failure);
        // A pass in normal mode must reach the finish; the overall verdict is checked separately
        // above.
        Assert.Contains(report.Passes, p => p.Mode == "normal mode" && p.Finished);
    }
}
