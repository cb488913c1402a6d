/*
 * Checks the song import path from browsing to queueing: where MusicFolders starts, what it lists,
 * and how SongImports turns a folder into jobs. Each test works on real files under a home folder
 * of its own, made in the constructor and deleted in Dispose. The queue is only filled here, so
 * its jobs stay in the state Enqueue gave them, and the job's own rules are tested by calling
 * Report and Finish directly.
 */
using Lumenfall.Game.UI.Imports;

namespace Lumenfall.Game.Tests.Data;

/// <summary>Where the file browser starts and what it lists, and how dropped folders become imports.</summary>
public sealed class SongImportTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "lumenfall-home-" + Guid.NewGuid().ToString("N"));

    public SongImportTests() => Directory.CreateDirectory(home);

    public void Dispose()
    {
        // A file still held open makes the delete throw; that is swallowed so that cleanup cannot
        // fail a test which has passed.
        try { Directory.Delete(home, recursive: true); }
        catch (IOException) { }
    }

    private string Folder(string name)
    {
        var path = Path.Combine(home, name);
        Directory.CreateDirectory(path);
        return path;
    }

    private static void Touch(string path) => File.WriteAllBytes(path, [1, 2, 3]);

    // which of XDG_MUSIC_DIR, the user-dirs.dirs line and ~/Music exist | where the browser starts
    [Theory]
    [InlineData(true, true, true, "FromEnvironment")]
    [InlineData(false, true, true, "Tunes")]
    [InlineData(false, false, true, "Music")]
    [InlineData(false, false, false, "")]
    public void Start_IsTheFirstMusicFolderThatExists(bool environment, bool userDirs, bool music, string expected)
    {
        if (environment) Folder("FromEnvironment");
        if (userDirs)
        {
            Folder("Tunes");
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            // The value holds a literal $HOME, so the reader has to put the home folder in its
            // place before Tunes can be found; the comment line above it has to be skipped.
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_MUSIC_DIR=\"$HOME/Tunes\"\n");
        }
        if (music) Folder("Music");
        // An environment that names a folder only when the case has one, and never a config home of its own.
        string? Env(string name) => name == "XDG_MUSIC_DIR" ? Path.Combine(home, environment ? "FromEnvironment" : "Missing") : null;

        // Without the environment folder the variable still names "Missing", so a set variable is
        // not enough: the folder must exist. Trailing slashes are trimmed on both sides because
        // they do not change which folder is meant.
        Assert.Equal(Path.Combine(home, expected).TrimEnd('/'), MusicFolders.Start(Env, home).TrimEnd('/'));
    }

    [Fact]
    public void TryList_GivesFoldersThenSoundFiles_ByName_AndSaysWhenAFolderCannotBeRead()
    {
        var music = Folder("Music");
        Directory.CreateDirectory(Path.Combine(music, "b-album"));
        Directory.CreateDirectory(Path.Combine(music, "A-album"));
        Directory.CreateDirectory(Path.Combine(music, ".hidden"));
        foreach (var name in new[] { "song.MP3", "cover.jpg", "another.ogg", "take.wav", ".partial.mp3" }) Touch(Path.Combine(music, name));

        Assert.True(MusicFolders.TryList(music, out var entries, out _));
        // The upper-case extension of song.MP3 still counts as sound, while cover.jpg and both dot
        // names are left out. Folders come before files even where their names would sort later.
        Assert.Equal(["A-album", "b-album", "another.ogg", "song.MP3", "take.wav"], entries.Select(e => e.Name));
        Assert.Equal([true, true, false, false, false], entries.Select(e => e.IsFolder));

        // A path that is a file fails like a missing one: false, an empty list and a message, with
        // no exception.
        Assert.False(MusicFolders.TryList(Path.Combine(music, "take.wav"), out var none, out var error));
        Assert.Empty(none);
        Assert.NotEmpty(error);
        Assert.False(MusicFolders.TryList(Path.Combine(music, "gone"), out _, out var gone));
        Assert.Contains("not there", gone);
    }

    [Fact]
    public void Enqueue_AFolder_QueuesItsSoundFiles_AndAFolderWithoutOneSaysSo()
    {
        var album = Folder("album");
        Directory.CreateDirectory(Path.Combine(album, "disc2"));
        Touch(Path.Combine(album, "02.mp3"));
        Touch(Path.Combine(album, "01.wav"));
        Touch(Path.Combine(album, "notes.txt"));
        Touch(Path.Combine(album, "disc2", "03.ogg"));
        var imports = new SongImports(new RefusingBackend());

        var jobs = imports.Enqueue(album);

        // The subfolder disc2 is searched too, and the order is by name although 02.mp3 was
        // created first.
        Assert.Equal(["01.wav", "02.mp3", "03.ogg"], jobs.Select(j => j.Name));
        Assert.All(jobs, j => Assert.Equal(SongImportState.Waiting, j.State));
        var empty = Assert.Single(imports.Enqueue(Folder("empty")));
        Assert.Equal(SongImportState.Refused, empty.State);
        Assert.Contains("holds no sound files", empty.Message);
        // Three waiting jobs and the refused one: a refusal stays in the list, where its message
        // can be read.
        Assert.Equal(4, imports.Jobs.Count);
    }

    [Fact]
    public void Job_ProgressNeverGoesBack_AndFinishesOnce()
    {
        var job = new SongImportJob("/music/a.mp3");
        job.Report(0.4f, "finding the beats");
        job.Report(0.2f, "late news");
        // The late report of 0.2 cannot pull progress below 0.4.
        Assert.Equal((0.4f, SongImportState.Running), (job.Progress, job.State));
        job.Finish(SongImportState.Added, "A: 120 bpm", "MyA");
        job.Finish(SongImportState.Refused, "too late");
        job.Report(0.9f, "after the end");
        // The first Finish decides state, message and song id and sets progress to 1; the later
        // Finish and Report change nothing.
        Assert.Equal((SongImportState.Added, "A: 120 bpm", "MyA", 1f), (job.State, job.Message, job.SongId, job.Progress));
    }

    /// <summary>Queued jobs are not run in these tests; a backend is there because the queue needs one.</summary>
    private sealed class RefusingBackend : ISongImportBackend
    {
        public void Run(SongImportJob job) => job.Finish(SongImportState.Refused, "not run here");
    }
}
