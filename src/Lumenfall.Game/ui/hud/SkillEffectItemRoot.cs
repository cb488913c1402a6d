namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>One sprite group: three variants (notes left of, on and right of the screen's middle) and the theme colours.</summary>
public sealed class SkillEffectItemRoot : Component
{
    public List<SkillEffectItem> goAll = new();
    public List<SkillEffectColor> skillEffectColors = new();
    public Ease easeType = Ease.InOutSine;

    [NonCloned] public int LastVariant = -1;

    public void Show(int variant, Vector2 start, Vector2 end, int themeType)
    {
        GameObject.SetActive(true);
        foreach (var item in goAll) item.GameObject.SetActive(false);
        if (variant < 0 || variant >= goAll.Count) return;
        LastVariant = variant;
        goAll[variant].Move(start, end, themeType, this);
    }
}
#pragma warning restore IDE1006
