using Lumenfall.Engine;

namespace Lumenfall.Content.Tests.Build;

/// <summary>The publisher's keygen and sign: the catalogue comes out stamped with when it runs out, and signed over that.</summary>
public sealed class SignCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lumenfall-sign").FullName;

    private (string Key, string Folder, byte[] PublicKey) Publisher()
    {
        var key = Path.Combine(root, "publisher.key");
        Assert.Equal(0, Program.Main(["keygen", key]));
        // Only its owner may read the private half, and a key is never overwritten.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(1, Program.Main(["keygen", key]));
        var folder = Directory.CreateDirectory(Path.Combine(root, "production")).FullName;
        File.WriteAllText(Path.Combine(folder, "a.json"), "a");
        ContentCatalogue.Build(folder, 5, [("Assets/a.json", "a.json")]).Save(folder);
        return (key, folder, CatalogueSignature.PublicKeyOf(Convert.FromHexString(File.ReadAllText(key).Trim())));
    }

    // the command's options after KEY_FILE FOLDER, days until it runs out (null: refused with status 2)
    [Theory]
    [InlineData(new string[0], 30)]
    [InlineData(new[] { "--days", "7" }, 7)]
    [InlineData(new[] { "--days", "365" }, 365)]
    [InlineData(new[] { "--days", "0" }, null)]
    [InlineData(new[] { "--days", "366" }, null)]
    [InlineData(new[] { "--days", "x" }, null)]
    [InlineData(new[] { "--days" }, null)]
    public void Sign_StampsTheExpiryInsideTheSignedBytes(string[] options, int? days)
    {
        var (key, folder, publicKey) = Publisher();
        var path = Path.Combine(folder, ContentCatalogue.FILE_NAME);
        var before = File.ReadAllBytes(path);
        var status = Program.Main(["sign", key, folder, .. options]);
        if (days is null)
        {
            Assert.Equal(2, status);
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.False(File.Exists(Path.Combine(folder, CatalogueSignature.FILE_NAME)));
            return;
        }
        Assert.Equal(0, status);
        var signed = File.ReadAllBytes(path);
        Assert.True(CatalogueSignature.Verify(signed, File.ReadAllBytes(Path.Combine(folder, CatalogueSignature.FILE_NAME)), publicKey));
        var catalogue = ContentCatalogue.Parse(signed, out _);
        Assert.InRange(catalogue.Expires!.Value, DateTimeOffset.UtcNow.AddDays(days.Value).AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(days.Value));
        // The content is the same as before signing: only the expiry was added.
        Assert.Equal(ContentCatalogue.Parse(before, out _).ContentsHash(), catalogue.ContentsHash());
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
