namespace Lumenfall.Game.UI.Hud;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>A combo milestone: the count and the banner state it plays.</summary>
public sealed class NewComboCountData
{
    public int comboCount;
    public string animatorName = "";

    public NewComboCountData()
    {
    }

    public NewComboCountData(int comboCount, string animatorName)
    {
        this.comboCount = comboCount;
        this.animatorName = animatorName;
    }
}
#pragma warning restore IDE1006
