using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.SongList;

/// <summary>
/// The song icons of one opening of the list: each address is loaded from the catalogue once, when its first row
/// comes into sight, and every row of that song scrolled in later takes the same sprite without a new load; all of
/// them go back to the catalogue when the list closes.
/// </summary>
public sealed class SongIconCache
{
    // Keyed by the row's own icon name, so that a row scrolled into sight looks its icon up without making a string.
    private readonly Dictionary<string, SongAssetLoad<Sprite>> loads = new();
    private readonly Action<string> loaded;

    /// <param name="loaded">Told the icon name once its sprite is in, so the rows in sight can take it.</param>
    public SongIconCache(Action<string> loaded) => this.loaded = loaded;

    /// <summary>Icons asked for in this opening, loaded or still on their way.</summary>
    public int Count => loads.Count;

    /// <summary>The icon of song icon <paramref name="iconSprite"/> when it is in; otherwise its load is started (once) and null comes back.</summary>
    public Sprite? Get(World? world, string iconSprite)
    {
        if (iconSprite.Length == 0) return null;
        if (loads.TryGetValue(iconSprite, out var op)) return op.Result;
        if (world is null || !world.Services.TryGet<AssetCatalogue>(out _)) return null;
        Load(world, iconSprite);
        return null;
    }

    // Apart from Get: a lambda capturing Get's argument would make its closure on every call, hit or miss.
    private void Load(World world, string iconSprite) =>
        loads[iconSprite] = SongAssetLoad<Sprite>.Start(world, AssetUtility.GetMusicIconPath(iconSprite), AnalyticsUtility.RESOURCE_TYPE_ICON, done =>
        {
            if (done.Result is not null) loaded(iconSprite);
        });

    public void ReleaseAll()
    {
        foreach (var op in loads.Values) op.Release();
        loads.Clear();
    }
}
