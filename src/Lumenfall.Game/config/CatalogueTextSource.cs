using Lumenfall.Engine;

namespace Lumenfall.Game.Config;

/// <summary>Configuration texts from the asset catalogue, with the app's built-in resources as the fallback.</summary>
public sealed class CatalogueTextSource(AssetCatalogue catalogue) : IConfigTextSource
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

    public string? LoadBuiltInText(string path) => catalogue.TryLoadBuiltInText(path, out var text) ? text : null;
}
