/*
 * Damages a freshly built content folder and checks that the damage is reported, that a rebuild
 * brings back the same bytes, and that a file beside the folder is left alone. xUnit creates a new
 * instance for each test case, so the constructor builds a clean folder every time and Dispose
 * removes it. The theory follows the start-up path through FindDamage and EnsureBuilt; the other
 * test has a game already running over the folder, which repairs it through a callback.
 */
using Lumenfall.Content.Build;
using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Build;

/// <summary>A built content folder that was damaged or tampered with is found out at start-up and built again.</summary>
public sealed class ContentRepairTests : IDisposable
{
    /// <summary>
    /// One song and no validation keep the build short, as it is repeated for each case.
    /// EnsureBuilt must get these same options, or a sound folder would not count as current.
    /// </summary>
    private static readonly ContentBuildOptions options = new() { Songs = [Lumenfall.Content.Songs.SongLibrary.GUIDE_SONG_ID], Validate = false };
    private readonly string root = Directory.CreateTempSubdirectory("lumenfall-repair").FullName;
    private readonly string folder;
    private readonly string outside;

    public ContentRepairTests()
    {
        folder = Path.Combine(root, "content");
        ContentBuilder.Build(folder, options);
        // Sits directly beside the content folder, so the path "../outside.txt" in a catalogue
        // entry leads to it.
        outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(outside, "a file of the player's, outside the content");
    }

    private string Table => Path.Combine(folder, "Data", "GameConst.json");

    // damage done to the folder, words the finding contains
    public static TheoryData<string, string> Cases => new()
    {
        { "edit a table", "Data/GameConst.json does not match its hash" },
        { "cut the song", "has" },
        { "remove a level map", "is missing" },
        { "link a table out", "leads out of" },
        { "break the catalogue", "the catalogue cannot be read" },
        { "catalogue entry out of the folder", "leaves the content folder" },
    };

    /// <summary>
    /// The names must match those in Cases; an unknown one changes nothing, and the test then fails
    /// for want of a finding.
    /// </summary>
    private void Damage(string kind)
    {
        switch (kind)
        {
            case "edit a table":
                // One digit replaces another, so the length stays the same and the hash has to
                // give the edit away.
                File.WriteAllText(Table, File.ReadAllText(Table).Replace("3", "9", StringComparison.Ordinal));
                break;
            case "cut the song":
                var song = Directory.GetFiles(Path.Combine(folder, "Songs"), "*.song")[0];
                // The stream is closed at once, so that the check and the rebuild can open the
                // file.
                using (var f = new FileStream(song, FileMode.Open)) f.SetLength(f.Length / 2);
                break;
            case "remove a level map":
                File.Delete(Directory.GetFiles(Path.Combine(folder, "Level", "Map"))[0]);
                break;
            case "link a table out":
                // A link cannot be created over an existing file, so the table goes first.
                File.Delete(Table);
                File.CreateSymbolicLink(Table, outside);
                break;
            case "break the catalogue":
                File.WriteAllText(Path.Combine(folder, ContentCatalogue.FILE_NAME), "{ \"contentVersion\": ");
                break;
            case "catalogue entry out of the folder":
                var path = Path.Combine(folder, ContentCatalogue.FILE_NAME);
                // Only the catalogue is edited here; the table itself stays intact.
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"Data/GameConst.json\"", "\"../outside.txt\"", StringComparison.Ordinal));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damage_IsFoundAndTheFolderIsBuiltAgainWithoutTouchingWhatLiesOutside(string kind, string finding)
    {
        // Starts from a clean finding, so what is found later comes from the damage alone.
        Assert.Empty(ContentCheck.FindDamage(folder));
        var before = File.ReadAllBytes(Table);
        Damage(kind);

        var damage = ContentCheck.FindDamage(folder);
        Assert.Contains(damage, d => d.Contains(finding, StringComparison.Ordinal));

        var repairing = false;
        using var log = Log.Capture();
        Assert.True(ContentBuilder.EnsureBuilt(folder, null, () => repairing = true, out var found, options));
        Assert.True(repairing);
        Assert.Equal(damage, found);
        Assert.True(log.Contains("is damaged", LogLevel.Error));
        Assert.Empty(ContentCheck.FindDamage(folder));
        Assert.Equal(before, File.ReadAllBytes(Table));
        // Writing the table through the symbolic link would have changed this file, so the link
        // itself must have been replaced.
        Assert.Equal("a file of the player's, outside the content", File.ReadAllText(outside));
        // A sound folder is left as it is.
        Assert.False(ContentBuilder.EnsureBuilt(folder, null, () => repairing = false, out var none, options));
        Assert.Empty(none);
        // The second callback would have set this to false, so true means it was not called.
        Assert.True(repairing);
    }

    [Fact]
    public void FileAndItsEntryChangedWhileTheGameRuns_TheGameRebuildsWithStartUpsRepair_AndItsLevelStarts()
    {
        var song = Lumenfall.Content.Songs.SongLibrary.GUIDE_SONG_ID;
        var map = Path.Combine(folder, "Level", "Map", song + ".prefab");
        var catalogueFile = Path.Combine(folder, ContentCatalogue.FILE_NAME);
        var (goodMap, goodCatalogue) = (File.ReadAllBytes(map), File.ReadAllBytes(catalogueFile));
        using var game = Lumenfall.Testing.RunFixture.OverBuiltContent(folder,
            rebuild: (damage, progress) => ContentBuilder.Repair(folder, damage, progress, ContentBuilder.WhileRunning(options)));
        var ctrl = game.UntilReady();

        // Edited with its catalogue entry to match: the folder looks whole, but not to the game that read it at start.
        var edited = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(map).Replace("\"forwardSpeed\":", "\"forwardSpeed\":1", StringComparison.Ordinal));
        File.WriteAllBytes(map, edited);
        // The edit puts a 1 before each speed, so 6 would become 16 and the file grows; the
        // entry's size has to follow along with its hash.
        var text = File.ReadAllText(catalogueFile)
            .Replace(ContentCatalogue.Hash(goodMap), ContentCatalogue.Hash(edited), StringComparison.Ordinal)
            .Replace($"\"size\": {goodMap.Length},", $"\"size\": {edited.Length},", StringComparison.Ordinal);
        File.WriteAllText(catalogueFile, text);
        // FindDamage compares the folder with its own catalogue, and those two now agree.
        Assert.Empty(ContentCheck.FindDamage(folder));

        // Moving on makes the running game load a level again, which is when it meets the changed
        // map and calls the rebuild.
        ctrl.GoNextLevel();
        game.UntilReady();
        Assert.Equal(goodMap, File.ReadAllBytes(map));
        Assert.Equal(goodCatalogue, File.ReadAllBytes(catalogueFile));
        Assert.True(ContentBuilder.IsCurrent(folder, options));
        Assert.True(game.LogCapture.Contains("is damaged", LogLevel.Error));
        Assert.Equal("a file of the player's, outside the content", File.ReadAllText(outside));
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder may be left
        // behind.
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
