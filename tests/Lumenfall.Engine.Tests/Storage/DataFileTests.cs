/*
 * Tests two operations of DataFile on real files: ReadBounded, which refuses oversized files,
 * folders and paths that lead out of the given folder, and KeepAside, which renames a bad file.
 * The first test sets up one situation per row, using one temporary folder as the data folder and
 * another as the place outside it. The second calls KeepAside three times while its clock stands
 * still.
 */
namespace Lumenfall.Engine.Tests.Storage;

/// <summary>The bounded reader of the data folder's own files: what it reads, and what it refuses without reading it.</summary>
public class DataFileTests
{
    // what stands at the path, whether it is read (else refused with these words)
    [Theory]
    [InlineData("a file at the limit", null)]
    [InlineData("a file one byte over", "more than the 1024")]
    [InlineData("an endless device", "more than 1024")]
    [InlineData("a link inside the folder", null)]
    [InlineData("a link out of the folder", "leads out of")]
    [InlineData("a link to a link out", "leads out of")]
    [InlineData("a folder inside linked out", "leads out of")]
    [InlineData("a folder", "is a folder")]
    public void Reader_ReadsOnlyWhatItMay(string kind, string? refusal)
    {
        using var dir = new TempFolder();
        using var outside = new TempFolder();
        // Ten bytes are far below the limit, so a refusal of this file can come just from where it
        // lies.
        File.WriteAllBytes(outside.File("secret"), new byte[10]);
        var path = dir.File("settings.json");
        switch (kind)
        {
            // The limit is inclusive: 1024 bytes are read, 1025 are refused.
            case "a file at the limit": File.WriteAllBytes(path, new byte[1024]); break;
            case "a file one byte over": File.WriteAllBytes(path, new byte[1025]); break;
            // The device never reaches an end, so the limit has to be enforced while reading.
            case "an endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link inside the folder":
                File.WriteAllBytes(dir.File("real.json"), new byte[5]);
                // A relative target is resolved from the folder of the link, so this one stays
                // inside.
                File.CreateSymbolicLink(path, "real.json");
                break;
            case "a link out of the folder": File.CreateSymbolicLink(path, outside.File("secret")); break;
            case "a link to a link out":
                File.CreateSymbolicLink(dir.File("hop"), outside.File("secret"));
                // The first hop lies inside the folder, so looking one link ahead is not enough:
                // the chain must be followed to its end.
                File.CreateSymbolicLink(path, dir.File("hop"));
                break;
            case "a folder inside linked out":
                // Here the file itself is no link. The way out is in a parent folder, so the whole
                // path has to be resolved.
                Directory.CreateSymbolicLink(dir.File("sub"), outside.Path);
                path = Path.Combine(dir.File("sub"), "secret");
                break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
        if (kind == "an endless device")
        {
            // A device is not of the folder either; read without a folder, it is cut at the limit.
            Assert.Contains(refusal!, Assert.Throws<DataFileException>(() => DataFile.ReadBounded(path, 1024)).Message);
            return;
        }
        if (refusal is null) Assert.NotEmpty(DataFile.ReadBounded(path, 1024, dir.Path));
        else Assert.Contains(refusal, Assert.Throws<DataFileException>(() => DataFile.ReadBounded(path, 1024, dir.Path)).Message);
    }

    [Fact]
    public void BadFile_IsKeptAsideUnderADatedNameAndASecondOneInTheSameSecondUnderItsOwn()
    {
        using var dir = new TempFolder();
        // One-digit parts are padded with zeros: 9:05:07 becomes 090507.
        var clock = new ManualClock(new DateTime(2026, 3, 14, 9, 5, 7));
        var path = dir.File("notifications.json");
        File.WriteAllText(path, "first");
        Assert.Equal(path + ".broken-20260314-090507", DataFile.KeepAside(path, clock, "test"));
        File.WriteAllText(path, "second");
        Assert.Equal(path + ".broken-20260314-090507-2", DataFile.KeepAside(path, clock, "test"));
        Assert.Equal("second", File.ReadAllText(path + ".broken-20260314-090507-2"));
        // The second call moved the file away, and a missing file gives null, not an exception.
        Assert.Null(DataFile.KeepAside(path, clock, "nothing there any more"));
    }
}
