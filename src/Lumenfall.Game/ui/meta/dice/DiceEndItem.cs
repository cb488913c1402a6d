using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Dice;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>The end cell of a dice board: the skin and the crystals it pays together.</summary>
public abstract class DiceEndItem : Component
{
    public Image? goHead;
    public Text? goldText;

    [NonCloned] public DiceBoardPanel? panel;

    /// <summary>Shows the end cell's prize.</summary>
    public void Display(IDiceCell record)
    {
        if (goHead is not null) IconSlot.On(goHead).Show(VectorShape.Crown, UiFactory.MAGENTA, DiceBoardPanel.HeadOf(record));
        if (goldText is not null) goldText.Value = record.Gold > 0 ? "+" + record.Gold.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>The token has reached the end: the skin pop-up, then the crystal pop-up.</summary>
    public void Show(IDiceCell record) => panel?.ShowRoleUI(record);
}
#pragma warning restore IDE1006
