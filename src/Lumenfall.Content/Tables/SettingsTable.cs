using Lumenfall.Content.Songs;
using Lumenfall.Game.Data;

namespace Lumenfall.Content.Tables;

/// <summary>One skin: its record and the colours its balls are made of.</summary>
public sealed record SkinPlan(
    string Name,
    string Title,
    RoleUnlockType Unlock,
    int Gold,
    AttributeType Attribute,
    int Hp,
    float CoinPercent,
    int AdNumber,
    Lumenfall.Engine.Color Body,
    Lumenfall.Engine.Color Glow,
    Lumenfall.Engine.PrimitiveMesh Shape,
    int Rings);

/// <summary>The player data settings: the skins and the reward tables of the meta features.</summary>
public static class SettingsTable
{
    public const string NAME = "GameCacheDataSettings";

    private static Lumenfall.Engine.Color C(float r, float g, float b) => new(r, g, b);

    public static IReadOnlyList<SkinPlan> Skins { get; } =
    [
        new("1", "Pearl", RoleUnlockType.None, 0, AttributeType.None, 0, 0f, 0, C(0.92f, 0.95f, 1f), C(0.3f, 0.85f, 1f), Lumenfall.Engine.PrimitiveMesh.Sphere, 0),
        new("2", "Ember", RoleUnlockType.Gold, 1200, AttributeType.Gold, 0, 0.1f, 0, C(1f, 0.45f, 0.12f), C(1f, 0.8f, 0.2f), Lumenfall.Engine.PrimitiveMesh.Sphere, 1),
        new("3", "Mint", RoleUnlockType.Advertising, 0, AttributeType.None, 0, 0f, 1, C(0.35f, 1f, 0.7f), C(0.1f, 0.9f, 0.5f), Lumenfall.Engine.PrimitiveMesh.RoundedBox, 0),
        new("4", "Amethyst", RoleUnlockType.GameNumber, 0, AttributeType.Hp, 4, 0f, 0, C(0.6f, 0.3f, 1f), C(0.78f, 0.38f, 1f), Lumenfall.Engine.PrimitiveMesh.Sphere, 2),
        new("5", "Sovereign", RoleUnlockType.Reward, 0, AttributeType.Gold, 0, 0.2f, 0, C(1f, 0.78f, 0.2f), C(1f, 0.62f, 0.1f), Lumenfall.Engine.PrimitiveMesh.Torus, 1),
        new("6", "Rosewood", RoleUnlockType.Lottery, 0, AttributeType.None, 0, 0f, 0, C(0.78f, 0.26f, 0.36f), C(1f, 0.42f, 0.58f), Lumenfall.Engine.PrimitiveMesh.Sphere, 3),
        new("7", "Glacier", RoleUnlockType.Login, 0, AttributeType.Hp, 5, 0f, 0, C(0.65f, 0.85f, 1f), C(0.9f, 1f, 1f), Lumenfall.Engine.PrimitiveMesh.RoundedBox, 2),
        new("8", "Lime Circuit", RoleUnlockType.Monopoly, 0, AttributeType.None, 0, 0f, 0, C(0.7f, 1f, 0.2f), C(0.4f, 1f, 0.1f), Lumenfall.Engine.PrimitiveMesh.Cube, 1),
        new("9", "Magenta Dice", RoleUnlockType.PlayDice, 0, AttributeType.Gold, 0, 0.15f, 0, C(1f, 0.2f, 0.85f), C(1f, 0.6f, 1f), Lumenfall.Engine.PrimitiveMesh.Cube, 0),
        new("10", "Obsidian", RoleUnlockType.Advertising, 0, AttributeType.Hp, 4, 0f, 3, C(0.12f, 0.12f, 0.16f), C(0.9f, 0.2f, 0.3f), Lumenfall.Engine.PrimitiveMesh.Sphere, 2),
    ];

    public static string MainAddress(string skin) => "Assets/_Resources/Role/" + skin + "/Ball.prefab";
    public static string SubAddress(string skin) => "Assets/_Resources/Role/" + skin + "/SubBall.prefab";
    public static string HeadAddress(string skin) => "Assets/_Resources/Role/" + skin + "/Head.png";

    public static GameCacheDataSettings Build()
    {
        var s = new GameCacheDataSettings { GuideMusicName = SongLibrary.GUIDE_SONG_ID };
        for (var i = 0; i < Skins.Count; i++)
        {
            var k = Skins[i];
            s.Roles.Add(new RoleAssets
            {
                Name = k.Name,
                Main = MainAddress(k.Name),
                Sub = SubAddress(k.Name),
                Head = HeadAddress(k.Name),
                UnlockType = k.Unlock,
                GoldNumber = k.Gold,
                RoleAttributeType = k.Attribute,
                HP = k.Hp,
                CoinPercent = k.CoinPercent,
                SettlementId = i % 3,
                AdNumber = k.AdNumber,
            });
        }
        s.comboCount = [5, 10, 20, 40];
        s.landRewards =
        [
            new LoginBonus
            {
                OneDay = Land(1, LandRweardType.Diamond, 10),
                TwoDay = Land(2, LandRweardType.Diamond, 15),
                ThreeDay = Land(3, LandRweardType.Music, 0, music: "RainOnTheBalcony"),
                FourDay = Land(4, LandRweardType.Diamond, 20),
                FiveDay = Land(5, LandRweardType.Diamond, 25),
                SixDay = Land(6, LandRweardType.Diamond, 30),
                SevenDay = Land(7, LandRweardType.Role, 0, role: "7"),
            },
            new LoginBonus
            {
                OneDay = Land(1, LandRweardType.Diamond, 15),
                TwoDay = Land(2, LandRweardType.Diamond, 20),
                ThreeDay = Land(3, LandRweardType.Music, 0, music: "ChromeCircuit"),
                FourDay = Land(4, LandRweardType.Diamond, 25),
                FiveDay = Land(5, LandRweardType.Diamond, 30),
                SixDay = Land(6, LandRweardType.Diamond, 40),
                SevenDay = Land(7, LandRweardType.Diamond, 80),
            },
        ];
        // The scratch card's prizes. Skin and song rows are filled with a locked Lottery skin and a locked special
        // song when a visit begins; a card pays on average a little less than the deal's 2500 crystals in
        // crystals, the rest is in the rare prizes and the free deals.
        s.guagualeRewards =
        [
            new GuagualeReward { id = 1, landRweardType = LandRweardType.None, probability = 12 },
            new GuagualeReward { id = 2, landRweardType = LandRweardType.Diamond, diamondNumber = 300, probability = 26 },
            new GuagualeReward { id = 3, landRweardType = LandRweardType.Diamond, diamondNumber = 800, probability = 20 },
            new GuagualeReward { id = 4, landRweardType = LandRweardType.Diamond, diamondNumber = 1500, probability = 12 },
            new GuagualeReward { id = 5, landRweardType = LandRweardType.Diamond, diamondNumber = 3000, probability = 7 },
            new GuagualeReward { id = 6, landRweardType = LandRweardType.Diamond, diamondNumber = 5000, probability = 4 },
            new GuagualeReward { id = 7, landRweardType = LandRweardType.Diamond, diamondNumber = 10000, probability = 1 },
            new GuagualeReward { id = 8, landRweardType = LandRweardType.Role, probability = 6 },
            new GuagualeReward { id = 9, landRweardType = LandRweardType.Music, probability = 6 },
            new GuagualeReward { id = 10, landRweardType = LandRweardType.Free, probability = 6 },
        ];
        s.pushDatas =
        [
            new PushDatas { id = 1, landRweardType = LandRweardType.Diamond, goldNumber = 20, head = "Assets/_Resources/Icon/Diamond.png", probability = 60 },
            new PushDatas { id = 2, landRweardType = LandRweardType.Role, goldNumber = 0, head = HeadAddress("3"), probability = 40 },
        ];
        s.challengeLevelDatas =
        [
            new ChallengeLevelDatas { id = 1, landRweardType = LandRweardType.Diamond, goldNumber = 20 },
            new ChallengeLevelDatas { id = 2, landRweardType = LandRweardType.Diamond, goldNumber = 30 },
            new ChallengeLevelDatas { id = 3, landRweardType = LandRweardType.Diamond, goldNumber = 50 },
        ];
        s.monopolyDatas = Board(role: "8", size: 12);
        s.playDiceDatas = DiceBoard(role: "9", size: 12);
        s.atuoUIPanel =
        [
            new AtuoUIPanel { allAutoUIPanel = AllAutoUIPanel.LoginUIPanel },
            new AtuoUIPanel { allAutoUIPanel = AllAutoUIPanel.MonopolyUIPanel },
            new AtuoUIPanel { allAutoUIPanel = AllAutoUIPanel.PlayDiceUIPanel },
            new AtuoUIPanel { allAutoUIPanel = AllAutoUIPanel.LotteryUIPanel },
            new AtuoUIPanel { allAutoUIPanel = AllAutoUIPanel.PushOrChallengeUIPanel },
            new AtuoUIPanel { allAutoUIPanel = AllAutoUIPanel.RateUIPanel },
        ];
        return s;
    }

    public static string ToJson() => Build().ToJson();

    private static LandReward Land(int id, LandRweardType type, int diamonds, string role = "", string music = "") => new()
    {
        id = id,
        landRweardType = type,
        diamondNumber = diamonds,
        roleIdName = role,
        musicName = music,
        head = role.Length > 0 ? HeadAddress(role) : music.Length > 0 ? "Assets/_Resources/Icon/" + music + ".png" : "Assets/_Resources/Icon/Diamond.png",
    };

    // Gold squares with a skin at the far corner; the amounts climb so that going round pays more late.
    private static List<MonopolyDatas> Board(string role, int size)
    {
        var list = new List<MonopolyDatas>();
        for (var i = 0; i < size; i++)
            list.Add(i == size - 1
                ? new MonopolyDatas { landRweardType = LandRweardType.Role, RoleName = role, roleHead = HeadAddress(role) }
                : new MonopolyDatas { landRweardType = LandRweardType.Diamond, goldNumber = 10 + 5 * i, goldHead = "Assets/_Resources/Icon/Diamond.png" });
        return list;
    }

    private static List<PlayDiceDatas> DiceBoard(string role, int size)
    {
        var list = new List<PlayDiceDatas>();
        for (var i = 0; i < size; i++)
            list.Add(i == size / 2
                ? new PlayDiceDatas { landRweardType = LandRweardType.Role, RoleName = role, roleHead = HeadAddress(role) }
                : new PlayDiceDatas { landRweardType = LandRweardType.Diamond, goldNumber = 15 + 10 * (i % 4), goldHead = "Assets/_Resources/Icon/Diamond.png" });
        return list;
    }
}
