namespace Lumenfall.Game.UI.Skins;

#pragma warning disable IDE1006 // the field name is the system's own
/// <summary>The materials of one reveal preview, the ones its "_Lerp" blend is written to.</summary>
public sealed class NewSkinMaterial
{
    public List<Material> allMaterial = new();
}
#pragma warning restore IDE1006
