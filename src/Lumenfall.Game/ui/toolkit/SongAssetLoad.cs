using Lumenfall.Game.Config;
using Lumenfall.Game.Services;

namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// A song's icon or preview clip on its way from the catalogue, the way every screen loads them: the download size
/// first, a download reported before it starts and when it ends or fails, then the asset, held until
/// <see cref="Release"/>. A release before the end drops the answer, so a screen that moved on is not called back.
/// </summary>
public sealed class SongAssetLoad<T> where T : class
{
    private readonly AssetCatalogue catalogue;
    private readonly int kind;
    private readonly Action<SongAssetLoad<T>> done;
    private AssetOperation<long>? sizeOp;
    private AssetOperation<T>? loadOp;
    private long size;
    private bool released;

    private SongAssetLoad(AssetCatalogue catalogue, string address, int kind, Action<SongAssetLoad<T>> done)
    {
        this.catalogue = catalogue;
        Address = address;
        this.kind = kind;
        this.done = done;
    }

    public string Address { get; }

    /// <summary>The asset once loaded; null while loading, after a failure and after release.</summary>
    public T? Result => released ? null : loadOp?.Result;

    public bool IsDone { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Starts the load; <paramref name="done"/> runs on the main thread once it succeeded or failed (see <see cref="Result"/>).</summary>
    public static SongAssetLoad<T> Start(World? world, string address, int kind, Action<SongAssetLoad<T>> done)
    {
        if (world is null || !world.Services.TryGet<AssetCatalogue>(out var catalogue))
            throw new InvalidOperationException("no asset catalogue is registered with the world");
        var load = new SongAssetLoad<T>(catalogue, address, kind, done);
        load.Begin();
        return load;
    }

    private void Begin()
    {
        sizeOp = catalogue.GetDownloadSizeAsync(Address);
        sizeOp.Completed += OnSize;
    }

    private void OnSize(AssetOperation<long> op)
    {
        if (released) return;
        size = op.Status == AssetStatus.Succeeded ? op.Result : 0;
        op.Release();
        sizeOp = null;
        if (size > 0) AnalyticsUtility.Track_Resource_Update(AnalyticsUtility.RESOURCE_STATE_START, kind, Address, size);
        loadOp = catalogue.LoadAssetAsync<T>(Address);
        loadOp.Completed += OnLoaded;
    }

    private void OnLoaded(AssetOperation<T> op)
    {
        if (released) return;
        IsDone = true;
        if (op.Status == AssetStatus.Succeeded && op.Result is not null)
        {
            if (size > 0) AnalyticsUtility.Track_Resource_Update(AnalyticsUtility.RESOURCE_STATE_DONE, kind, Address, size);
        }
        else
        {
            Error = op.Error ?? "unknown error";
            if (size > 0) AnalyticsUtility.Track_Resource_Update(AnalyticsUtility.RESOURCE_STATE_FAILED, kind, Address, size, new ResourceError(Error));
            Log.Warning(Address + " could not be loaded: " + Error);
        }
        done(this);
    }

    /// <summary>Gives the asset back to the catalogue; a load still under way ends without calling back.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        sizeOp?.Release();
        loadOp?.Release();
    }
}
