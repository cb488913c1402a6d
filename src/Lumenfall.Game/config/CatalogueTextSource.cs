namespace Lumenfall.Game.Config;

/// <summary>
/// Configuration texts from the asset catalogue, whose every byte is checked against its hash, with the program's
/// own copy of each table as the fallback. A copy lying in a folder beside the content would be read unchecked, so
/// there is none: what the catalogue refuses is answered from inside the program or not at all.
/// </summary>
/// <param name="builtIn">The program's copy of a table by its built-in path ("Json/" + name); null when it ships none.</param>
public sealed class CatalogueTextSource(AssetCatalogue catalogue, Func<string, string?>? builtIn = null) : IConfigTextSource
{
    // A size that cannot be found out (an address the catalogue does not list) means nothing is downloaded.
    public void GetDownloadSize(string address, Action<long> onDone) =>
        catalogue.GetDownloadSizeAsync(address).Completed += op => onDone(op.Status == AssetStatus.Succeeded ? op.Result : 0);

    public void LoadText(string address, Action<ConfigTextResult> onDone) =>
        catalogue.LoadAssetAsync<string>(address).Completed += op =>
        {
            var text = op.Status == AssetStatus.Succeeded ? op.Result : null;
            var error = op.Error ?? "the load gave no text";
            // The text is kept by the table; the handle has nothing more to hold.
            op.Release();
            onDone(text is not null ? ConfigTextResult.Loaded(text) : ConfigTextResult.Failed(new ResourceError(error, error)));
        };

    public string? LoadBuiltInText(string path) => builtIn?.Invoke(path);
}
