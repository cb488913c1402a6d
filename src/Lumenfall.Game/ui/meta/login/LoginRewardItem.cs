using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Meta.Login;

#pragma warning disable IDE1006 // field names are the system's own
/// <summary>One day of the login track: its number, its prize, and whether it is claimed or today's.</summary>
public sealed class LoginRewardItem : Component
{
    public Text? dayNumber;
    public Image? headImage;
    public Text? number;
    public GameObject? goSelect;
    public GameObject? goComplete;
    public GameObject? goOne;
    public GameObject? goRole;

    [NonCloned] public LandReward? landReward;
    [NonCloned] public LoginRewardUIPanel? loginRewardUIPanel;

    /// <summary>Cell <paramref name="index"/> of a week of which <paramref name="value"/> days are claimed.</summary>
    public void Init(int index, LoginRewardUIPanel panel, int value, LandReward landReward)
    {
        loginRewardUIPanel = panel;
        this.landReward = landReward;
        if (dayNumber is not null) dayNumber.Value = "Day" + landReward.id.ToString(CultureInfo.InvariantCulture);
        if (headImage is not null) ShowHead(headImage, landReward);
        number?.GameObject.SetActive(false);
        goSelect?.SetActive(false);
        goComplete?.SetActive(false);
        goOne?.SetActive(false);
        goRole?.SetActive(false);
        if (landReward.landRweardType == LandRweardType.Role) goRole?.SetActive(true);
        else if (landReward.landRweardType == LandRweardType.Diamond && number is not null)
        {
            number.GameObject.SetActive(true);
            number.Value = "X" + landReward.diamondNumber.ToString(CultureInfo.InvariantCulture);
        }
        if (index < value) MarkClaimed();
        else if (index == value)
        {
            goSelect?.SetActive(panel.IsReward);
            panel.loginRewardItem = this;
        }
    }

    public void MarkClaimed()
    {
        goSelect?.SetActive(false);
        goComplete?.SetActive(true);
        goOne?.SetActive(true);
    }

    /// <summary>
    /// Crystals are drawn as the crystal icon; a skin or a song shows its portrait or cover from the catalogue, with
    /// an icon of its kind until that has loaded.
    /// </summary>
    public static void ShowHead(Image image, LandReward reward)
    {
        var slot = IconSlot.On(image);
        switch (reward.landRweardType)
        {
            case LandRweardType.Diamond:
                slot.Show(VectorShape.Crystal, UiFactory.GOLD);
                break;
            case LandRweardType.Role:
                var head = reward.head.Length > 0 ? reward.head : GameCacheData.Instance?.allRoleInfoDic.GetValueOrDefault(reward.roleIdName)?.Head;
                slot.Show(VectorShape.Circle, UiFactory.MAGENTA, head);
                break;
            case LandRweardType.Music:
                slot.Show(VectorShape.Music, UiFactory.CYAN, reward.head);
                break;
            default:
                slot.Show(VectorShape.Star, UiFactory.DIM);
                break;
        }
    }
}
#pragma warning restore IDE1006
