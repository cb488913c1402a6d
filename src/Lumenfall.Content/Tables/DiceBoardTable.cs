using Lumenfall.Game.Data;

namespace Lumenfall.Content.Tables;

/// <summary>
/// The cells of the two dice boards, in board order. Every sixth cell is drawn big and holds a bigger prize; free
/// cells come every few steps so a day's throws can go on; the crystal amounts climb along the path, and the end
/// cell pays the event's own skin with a heap of crystals.
/// </summary>
public static class DiceBoardTable
{
    // Letters of a board: D crystals, F free roll, R skin; the numbers are the crystal amounts.
    private static readonly (char Kind, int Gold)[] first =
    [
        ('D', 50), ('D', 80), ('F', 0), ('D', 100), ('D', 150), ('D', 1000),
        ('D', 120), ('D', 200), ('F', 0), ('D', 150), ('D', 250), ('R', 0),
        ('D', 200), ('D', 300), ('F', 0), ('D', 600), ('D', 300), ('D', 1500),
        ('D', 400), ('F', 0), ('D', 500), ('D', 350), ('D', 600),
    ];

    private static readonly (char Kind, int Gold)[] second =
    [
        ('D', 60), ('D', 90), ('F', 0), ('D', 120), ('D', 150), ('D', 800),
        ('D', 150), ('F', 0), ('D', 200), ('D', 250), ('D', 300), ('R', 0),
        ('D', 200), ('F', 0), ('D', 300), ('D', 350), ('D', 400), ('D', 1200),
        ('D', 300), ('F', 0), ('D', 400), ('D', 450), ('D', 500), ('D', 1500),
        ('D', 400), ('F', 0), ('D', 500), ('D', 550), ('D', 600),
    ];

    /// <summary>The skin of the first board's skin cell, the one its end cell pays, and the end cell's crystals.</summary>
    public const string FIRST_CELL_SKIN = "5";
    public const string FIRST_END_SKIN = "8";
    public const int FIRST_END_GOLD = 3000;

    public const string SECOND_CELL_SKIN = "10";
    public const string SECOND_END_SKIN = "9";
    public const int SECOND_END_GOLD = 4000;

    public static List<MonopolyDatas> First() => Board(first, FIRST_CELL_SKIN, FIRST_END_SKIN, FIRST_END_GOLD,
        static (kind, gold, role) => new MonopolyDatas { landRweardType = kind, goldNumber = gold, RoleName = role, roleHead = Head(role) });

    public static List<PlayDiceDatas> Second() => Board(second, SECOND_CELL_SKIN, SECOND_END_SKIN, SECOND_END_GOLD,
        static (kind, gold, role) => new PlayDiceDatas { landRweardType = kind, goldNumber = gold, RoleName = role, roleHead = Head(role) });

    private static List<T> Board<T>((char Kind, int Gold)[] cells, string cellSkin, string endSkin, int endGold, Func<LandRweardType, int, string, T> make)
    {
        var list = new List<T>();
        foreach (var (kind, gold) in cells) list.Add(make(Kind(kind), gold, kind == 'R' ? cellSkin : ""));
        list.Add(make(LandRweardType.DiamondAndRole, endGold, endSkin));
        return list;
    }

    private static string Head(string role) => role.Length > 0 ? SettingsTable.HeadAddress(role) : "";

    private static LandRweardType Kind(char kind) => kind switch
    {
        'D' => LandRweardType.Diamond,
        'F' => LandRweardType.Free,
        'R' => LandRweardType.Role,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a board cell is D, F or R"),
    };
}
