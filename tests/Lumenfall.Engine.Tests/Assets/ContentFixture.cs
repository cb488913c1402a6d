using System.Text;
using Lumenfall.Engine.Tests.Storage;
using Lumenfall.Testing;

namespace Lumenfall.Engine.Tests.Assets;

/// <summary>
/// Folders for one catalogue test: the built-in content, the download cache, a remote location with "test" and
/// "production" folders, and the built-in resources; plus a headless world whose frames deliver completions.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string A = "Assets/_Data/Json/a.json";
    public const string B = "Assets/_Data/Json/b.json";

    /// <summary>The publisher's key of these tests: every catalogue <see cref="WriteContent"/> writes is signed with it.</summary>
    public static readonly (byte[] Private, byte[] Public) Key = CatalogueSignature.NewKeyPair();

    public static byte[] PublicKey => Key.Public;

    /// <summary>
    /// Signs the catalogue file in <paramref name="folder"/> as the publisher would, with <paramref name="privateKey"/>,
    /// running out at <paramref name="expires"/> (thirty days from now unless given).
    /// </summary>
    public static void Sign(string folder, byte[]? privateKey = null, DateTimeOffset? expires = null)
    {
        var path = Path.Combine(folder, ContentCatalogue.FILE_NAME);
        var (catalogue, signature) = CatalogueSignature.Publish(File.ReadAllBytes(path), expires ?? DateTimeOffset.UtcNow.AddDays(30), privateKey ?? Key.Private);
        File.WriteAllBytes(path, catalogue);
        File.WriteAllBytes(Path.Combine(folder, CatalogueSignature.FILE_NAME), signature);
    }

    private readonly TempFolder temp = new();

    public ContentFixture()
    {
        foreach (var d in new[] { BuiltIn, Cache, Production, Test, Resources }) Directory.CreateDirectory(d);
        WriteContent(BuiltIn, 1);
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(Resources, "Json")).FullName, "a.json"), "a from resources");
    }

    public HeadlessHost Host { get; } = new();
    public string BuiltIn => Path.Combine(temp.Path, "builtin");
    public string Cache => Path.Combine(temp.Path, "cache");
    public string RemoteRoot => Path.Combine(temp.Path, "remote");
    public string Production => Path.Combine(RemoteRoot, "production");
    public string Test => Path.Combine(RemoteRoot, "test");
    public string Resources => Path.Combine(temp.Path, "resources");
    public string Added => Path.Combine(temp.Path, "added");

    public static string TextA(long version) => $"a, version {version}";

    /// <summary>Content of one version: "a" changes with every version, "b" never does, "c" appears in version 2.</summary>
    public static ContentCatalogue WriteContent(string folder, long version, Action<string>? tweak = null, IEnumerable<(string, string)>? extra = null)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Json"));
        File.WriteAllText(Path.Combine(folder, "Json", "a.json"), TextA(version));
        File.WriteAllText(Path.Combine(folder, "Json", "b.json"), "b, never changes");
        var assets = new List<(string, string)> { (A, "Json/a.json"), (B, "Json/b.json") };
        if (version >= 2)
        {
            File.WriteAllBytes(Path.Combine(folder, "Json", "c.bin"), Enumerable.Range(0, 200_000).Select(i => (byte)(i * 31)).ToArray());
            assets.Add(("Assets/c.bin", "Json/c.bin"));
        }
        tweak?.Invoke(folder);
        if (extra is not null) assets.AddRange(extra);
        var catalogue = ContentCatalogue.Build(folder, version, assets);
        catalogue.Save(folder);
        Sign(folder);
        return catalogue;
    }

    public AssetCatalogue Catalogue(string? remote = null, string remotePath = "production", ComponentTypeRegistry? templates = null, double stallSeconds = 5,
        string? added = null) =>
        new(new AssetCatalogueOptions
        {
            AddedFolder = added,
            BuiltInFolder = BuiltIn,
            CacheFolder = Cache,
            ResourcesFolder = Resources,
            RemoteLocation = remote,
            RemotePath = remotePath,
            StallTimeout = TimeSpan.FromSeconds(stallSeconds),
            Templates = templates,
            CataloguePublicKey = PublicKey,
        }, Host.World);

    /// <summary>Steps frames until the operation is done.</summary>
    public T Await<T>(T op) where T : AssetOperation
    {
        Assert.True(LoadWait.Until(Host, () => op.IsDone), $"{op.Name} did not finish within {LoadWait.Limit.TotalSeconds} s");
        return op;
    }

    public AssetCatalogue Initialized(string? remote = null, string remotePath = "production", ComponentTypeRegistry? templates = null, double stallSeconds = 5)
    {
        var catalogue = Catalogue(remote, remotePath, templates, stallSeconds);
        var init = Await(catalogue.Initialize());
        Assert.True(init.Status == AssetStatus.Succeeded, init.Error);
        return catalogue;
    }

    public string LoadText(AssetCatalogue catalogue, string address)
    {
        var op = Await(catalogue.LoadAssetAsync<string>(address));
        Assert.True(op.Status == AssetStatus.Succeeded, op.Error);
        var text = op.Result!;
        op.Release();
        return text;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public void Dispose() => temp.Dispose();
}
