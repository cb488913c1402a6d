namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// An image that shows a vector icon at once and swaps in a sprite from the asset catalogue when it has loaded;
/// when it cannot be loaded the icon stays. Each load releases the previous sprite, and so does the slot's end.
/// </summary>
public sealed class IconSlot : Component
{
    [NonCloned] private Image? image;
    [NonCloned] private AssetOperation<Sprite>? handle;

    public string Address { get; private set; } = "";

    public static IconSlot On(Image image) => image.GameObject.GetComponent<IconSlot>() ?? image.GameObject.AddComponent<IconSlot>();

    public void Show(VectorShape shape, Color color, string? address = null)
    {
        image ??= GameObject.GetComponent<Image>();
        Release();
        if (image is null) return;
        image.Sprite = Sprite.FromShape(shape);
        image.Color = color;
        if (string.IsNullOrEmpty(address) || World is null || !World.Services.TryGet<AssetCatalogue>(out var catalogue)) return;
        Address = address;
        var op = catalogue.LoadAssetAsync<Sprite>(address);
        handle = op;
        op.Completed += done =>
        {
            if (!ReferenceEquals(done, handle) || IsDestroyed || image is null) return;
            if (done.Result is null)
            {
                Log.Warning("Icon " + address + " could not be loaded: " + done.Error);
                return;
            }
            image.Sprite = done.Result;
            image.Color = Color.White;
        };
    }

    public void Release()
    {
        handle?.Release();
        handle = null;
        Address = "";
    }

    protected override void OnDestroy() => Release();
}
