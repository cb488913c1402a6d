using Lumenfall.Game.UI.Hud;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Dice;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>
/// One cell of a dice board: its prize while it waits (crystals with their amount, a skin's portrait, or the free-roll
/// mark) and, once the token has been on it, the collected look.
/// </summary>
public abstract class DiceCellItem : Component
{
    /// <summary>Crystal cells below this amount fly their crystals into the currency bar as the token lands; bigger ones have a pop-up.</summary>
    public const int FLY_BELOW = 500;

    public Image? goldHead;
    public Image? roleHead;
    public Text? goldText;
    public GameObject? goFree;
    public GameObject? goNormal;
    public GameObject? goGet;
    public Animator? getAnimator;

    [NonCloned] public DiceBoardPanel? panel;
    [NonCloned] private IDiceCell? cell;

    public IDiceCell? Cell => cell;

    public void Show(IDiceCell record)
    {
        cell = record;
        goNormal?.SetActive(true);
        goGet?.SetActive(false);
        HideMarks();
        switch (record.Kind)
        {
            case LandRweardType.Free:
                goFree?.SetActive(true);
                break;
            case LandRweardType.Role:
                if (roleHead is null) break;
                roleHead.GameObject.SetActive(true);
                IconSlot.On(roleHead).Show(VectorShape.Circle, UiFactory.MAGENTA, DiceBoardPanel.HeadOf(record));
                break;
            case LandRweardType.Diamond:
                if (goldHead is not null)
                {
                    goldHead.GameObject.SetActive(true);
                    IconSlot.On(goldHead).Show(VectorShape.Coin, UiFactory.GOLD, record.GoldHead.Length > 0 ? record.GoldHead : null);
                }
                if (goldText is not null)
                {
                    goldText.GameObject.SetActive(true);
                    goldText.Value = "X" + record.Gold.ToString(CultureInfo.InvariantCulture);
                }
                break;
        }
    }

    /// <summary>The collected look: the prize is gone and the cell is ticked.</summary>
    public void GetInit()
    {
        goNormal?.SetActive(false);
        goGet?.SetActive(true);
        HideMarks();
    }

    /// <summary>The token has landed here: the cell pops, turns collected, and small crystal amounts fly into the bar.</summary>
    public void GoldAnimator()
    {
        getAnimator?.Play("In");
        GetInit();
        if (cell is { Kind: LandRweardType.Diamond } c && c.Gold < FLY_BELOW && panel is not null)
        {
            var from = ScreenHud.FromCentre(Transform as RectTransform);
            panel.SetAnimator(from.X, from.Y, 0f, c.Gold);
        }
    }

    private void HideMarks()
    {
        goldHead?.GameObject.SetActive(false);
        roleHead?.GameObject.SetActive(false);
        goldText?.GameObject.SetActive(false);
        goFree?.SetActive(false);
    }
}
#pragma warning restore IDE1006
