namespace Lumenfall.Game.Data;

// The reward tables the meta features read. Sprites are catalogue addresses.
#pragma warning disable IDE1006 // field names are the tables' own

/// <summary>One day's login reward.</summary>
public sealed class LandReward
{
    public int id;
    public LandRweardType landRweardType;
    public int diamondNumber;
    public string roleIdName = "";
    public string musicName = "";
    public string head = "";
}

/// <summary>One week of login rewards, addressed by day index 0 to 6.</summary>
public sealed class LoginBonus
{
    public LandReward OneDay = new();
    public LandReward TwoDay = new();
    public LandReward ThreeDay = new();
    public LandReward FourDay = new();
    public LandReward FiveDay = new();
    public LandReward SixDay = new();
    public LandReward SevenDay = new();

    public LandReward this[int day] => day switch
    {
        0 => OneDay,
        1 => TwoDay,
        2 => ThreeDay,
        3 => FourDay,
        4 => FiveDay,
        5 => SixDay,
        6 => SevenDay,
        _ => throw new ArgumentOutOfRangeException(nameof(day), day, "a week has days 0 to 6"),
    };
}

/// <summary>One scratch-card prize.</summary>
public sealed class GuagualeReward
{
    public int id;
    public LandRweardType landRweardType;
    public int diamondNumber;
    public string roleIdName = "";
    public string musicName = "";
    public string headName = "";
    public string head = "";
    public int probability;
    public string cotent = "";
}

/// <summary>One challenge reward tier.</summary>
public sealed class ChallengeLevelDatas
{
    public int id;
    public LandRweardType landRweardType;
    public int goldNumber;
}

/// <summary>One cell of a dice board, whichever board's record it is.</summary>
public interface IDiceCell
{
    LandRweardType Kind { get; }
    int Gold { get; }
    string Role { get; }
    string RoleHead { get; }
    string GoldHead { get; }
}

/// <summary>One cell of the first dice board.</summary>
public sealed class MonopolyDatas : IDiceCell
{
    public LandRweardType landRweardType;
    public int goldNumber;
    public string RoleName = "";
    public string roleHead = "";
    public string goldHead = "";

    LandRweardType IDiceCell.Kind => landRweardType;
    int IDiceCell.Gold => goldNumber;
    string IDiceCell.Role => RoleName;
    string IDiceCell.RoleHead => roleHead;
    string IDiceCell.GoldHead => goldHead;
}

/// <summary>One cell of the second dice board.</summary>
public sealed class PlayDiceDatas : IDiceCell
{
    public LandRweardType landRweardType;
    public int goldNumber;
    public string RoleName = "";
    public string roleHead = "";
    public string goldHead = "";

    LandRweardType IDiceCell.Kind => landRweardType;
    int IDiceCell.Gold => goldNumber;
    string IDiceCell.Role => RoleName;
    string IDiceCell.RoleHead => roleHead;
    string IDiceCell.GoldHead => goldHead;
}

/// <summary>One slot in the order of the automatic pop-ups.</summary>
public sealed class AtuoUIPanel
{
    public AllAutoUIPanel allAutoUIPanel;
}

/// <summary>One package of the offer pop-up.</summary>
public sealed class PushDatas
{
    public int id;
    public LandRweardType landRweardType;
    public int goldNumber;
    public string head = "";
    public int probability;
}
#pragma warning restore IDE1006
