using Lumenfall.Content.Build;
using Lumenfall.Content.Songs;

namespace Lumenfall.Content.Tests.Build;

/// <summary>
/// One small content build shared by the tests that read built files: the guide song (slow, easy) and the shortest
/// expert song (fast, with every kind of stretch), both validated by the automatic player as the builder does.
/// </summary>
public sealed class BuiltContent : IDisposable
{
    public static readonly IReadOnlyList<string> Songs = [SongLibrary.GUIDE_SONG_ID, "MarbleTeeth"];

    public BuiltContent()
    {
        Folder = Path.Combine(Path.GetTempPath(), "lumenfall-content-tests-" + Guid.NewGuid().ToString("N"));
        Result = ContentBuilder.Build(Folder, new ContentBuildOptions { Songs = Songs, Validate = true });
    }

    public string Folder { get; }
    public ContentBuildResult Result { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
