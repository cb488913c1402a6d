/*
 * Holds the ordered list of ball skins and turns it, together with fixed reward tables, into a
 * GameCacheDataSettings. Build walks the list once to make a role record for each skin, then
 * assigns the reward, challenge, board and panel tables; ToJson serialises the result. Only the
 * naming, unlock and bonus values of a plan go into the settings: colours, shape, finish, crest
 * and streak are read from the same plan when the ball templates are made. Reward rows refer to a
 * skin by its Name as a plain string, and the asset addresses are composed from that string too,
 * so renaming a skin means changing those rows as well.
 */
using Lumenfall.Content.Songs;
using Lumenfall.Game.Data;

namespace Lumenfall.Content.Tables;

/// <summary>How a skin's shell is made.</summary>
public enum SkinFinish
{
    /// <summary>A lit surface in its own colour.</summary>
    Matte,

    /// <summary>Unlit and glowing: the bloom gives it a halo.</summary>
    Neon,

    /// <summary>A see-through shell around a bright core.</summary>
    Glass,

    /// <summary>A dark lit body whose accents glow hard.</summary>
    Metal,

    /// <summary>Lit, with the glow colour burning through from inside.</summary>
    Molten,
}

/// <summary>What a skin carries besides its shell.</summary>
public enum SkinCrest
{
    /// <summary>
    /// The zero value, so a plan that sets no crest has this one. The template code has no case for
    /// it and adds no parts.
    /// </summary>
    None,

    /// <summary>Six spikes on the shell, rolling with it.</summary>
    Spikes,

    /// <summary>Three small moons circling the ball, upright while it rolls.</summary>
    Satellites,

    /// <summary>A glowing ring floating above the ball.</summary>
    Halo,

    /// <summary>A ring of points on top of the ball.</summary>
    Crown,

    /// <summary>Two fins on the shell's sides, rolling with it.</summary>
    Fins,
}

/// <summary>One skin: its record, and what its balls are made of.</summary>
public sealed record SkinPlan
{
    /// <summary>
    /// Identifies the skin outside this record: it is the folder in the three asset addresses, the
    /// suffix of the template's root name and the string the reward rows use. Two plans with the
    /// same name would therefore share their prefab addresses.
    /// </summary>
    public required string Name { get; init; }
    public required string Title { get; init; }
    public required RoleUnlockType Unlock { get; init; }
    /// <summary>
    /// The price, set in the list only where Unlock is Gold; elsewhere it stays 0. AdNumber goes
    /// with Advertising in the same way.
    /// </summary>
    public int Gold { get; init; }
    /// <summary>
    /// Chooses which of the two bonus values belongs to the skin: in the list, Gold comes with a
    /// CoinPercent and Hp with an Hp value. Build copies all three as they are and does not check
    /// that they agree, so set them together.
    /// </summary>
    public AttributeType Attribute { get; init; }
    public int Hp { get; init; }
    /// <summary>
    /// A fraction, not a number out of a hundred: 0.1f on Ember is a tenth more gold, 0.25f on
    /// Comet a quarter.
    /// </summary>
    public float CoinPercent { get; init; }
    public int AdNumber { get; init; }
    /// <summary>
    /// The shell's base colour. The finish decides how much of it is seen: Metal darkens it to 70
    /// percent, Glass makes it see-through, and the twin ball takes a mix of it with Glow.
    /// </summary>
    public required Lumenfall.Engine.Color Body { get; init; }
    /// <summary>
    /// Colours more than the shell's light: the band, rings and crest, the landing burst, the start
    /// of the streak and the invincibility aura are all derived from it.
    /// </summary>
    public required Lumenfall.Engine.Color Glow { get; init; }
    /// <summary>
    /// Changes the look alone. The collider is a sphere of fixed radius for each skin, so a cube or
    /// a torus still rolls and hits as a ball.
    /// </summary>
    public Lumenfall.Engine.PrimitiveMesh Shape { get; init; } = Lumenfall.Engine.PrimitiveMesh.Sphere;
    /// <summary>
    /// Rings in addition to the band that each ball has, so 0 still leaves one stripe. Each further
    /// ring is larger and tilted differently.
    /// </summary>
    public int Rings { get; init; }
    public SkinFinish Finish { get; init; }
    public SkinCrest Crest { get; init; }

    /// <summary>Seconds the streak behind the ball lasts, and its width at the ball.</summary>
    public float TrailTime { get; init; } = 0.3f;
    public float TrailWidth { get; init; } = 0.42f;

    /// <summary>The colour the streak fades into; the glow colour when not set.</summary>
    public Lumenfall.Engine.Color? TrailEnd { get; init; }

    /// <summary>Sparks of the landing burst.</summary>
    public int Sparks { get; init; } = 40;
}

/// <summary>The player data settings: the skins and the reward tables of the meta features.</summary>
public static class SettingsTable
{
    public const string NAME = "GameCacheDataSettings";

    private static Lumenfall.Engine.Color C(float r, float g, float b) => new(r, g, b);

    /// <summary>
    /// The skins in shop order. Each looks different in play (shape, finish, what it carries, streak) and the bonuses
    /// are set to be felt: a heart or two more, or a tenth to a quarter more gold from every song.
    /// </summary>
    public static IReadOnlyList<SkinPlan> Skins { get; } =
    [
        new() { Name = "1", Title = "Pearl", Unlock = RoleUnlockType.None, Body = C(0.92f, 0.95f, 1f), Glow = C(0.3f, 0.85f, 1f) },
        new()
        {
            Name = "2", Title = "Ember", Unlock = RoleUnlockType.Gold, Gold = 300, Attribute = AttributeType.Gold, CoinPercent = 0.1f,
            Body = C(1f, 0.38f, 0.08f), Glow = C(1f, 0.3f, 0.05f), Rings = 1, Finish = SkinFinish.Molten,
            TrailTime = 0.45f, TrailWidth = 0.6f, TrailEnd = C(1f, 0.15f, 0.05f), Sparks = 70,
        },
        new()
        {
            Name = "3", Title = "Mint", Unlock = RoleUnlockType.Advertising, AdNumber = 1,
            Body = C(0.35f, 1f, 0.7f), Glow = C(0.1f, 0.9f, 0.5f), Shape = Lumenfall.Engine.PrimitiveMesh.RoundedBox, Crest = SkinCrest.Fins,
            TrailWidth = 0.3f,
        },
        new()
        {
            Name = "4", Title = "Amethyst", Unlock = RoleUnlockType.GameNumber, Attribute = AttributeType.Hp, Hp = 4,
            Body = C(0.6f, 0.3f, 1f), Glow = C(0.78f, 0.38f, 1f), Rings = 2, Finish = SkinFinish.Glass,
        },
        new()
        {
            Name = "5", Title = "Sovereign", Unlock = RoleUnlockType.Reward, Attribute = AttributeType.Gold, CoinPercent = 0.2f,
            Body = C(1f, 0.78f, 0.2f), Glow = C(1f, 0.62f, 0.1f), Shape = Lumenfall.Engine.PrimitiveMesh.Torus, Rings = 1,
            Finish = SkinFinish.Metal, Crest = SkinCrest.Crown,
        },
        new()
        {
            Name = "6", Title = "Rosewood", Unlock = RoleUnlockType.Lottery,
            Body = C(0.78f, 0.26f, 0.36f), Glow = C(1f, 0.42f, 0.58f), Shape = Lumenfall.Engine.PrimitiveMesh.Cylinder, Rings = 3,
            TrailEnd = C(0.6f, 0.2f, 1f),
        },
        new()
        {
            Name = "7", Title = "Glacier", Unlock = RoleUnlockType.Login, Attribute = AttributeType.Hp, Hp = 5,
            Body = C(0.65f, 0.85f, 1f), Glow = C(0.9f, 1f, 1f), Shape = Lumenfall.Engine.PrimitiveMesh.RoundedBox, Rings = 2,
            Finish = SkinFinish.Glass, Crest = SkinCrest.Spikes, TrailTime = 0.5f,
        },
        new()
        {
            Name = "8", Title = "Lime Circuit", Unlock = RoleUnlockType.Monopoly,
            Body = C(0.7f, 1f, 0.2f), Glow = C(0.4f, 1f, 0.1f), Shape = Lumenfall.Engine.PrimitiveMesh.Cube, Rings = 1, Finish = SkinFinish.Neon,
            TrailWidth = 0.25f, TrailTime = 0.5f,
        },
        new()
        {
            Name = "9", Title = "Magenta Dice", Unlock = RoleUnlockType.PlayDice, Attribute = AttributeType.Gold, CoinPercent = 0.15f,
            Body = C(1f, 0.2f, 0.85f), Glow = C(1f, 0.6f, 1f), Shape = Lumenfall.Engine.PrimitiveMesh.Cube, Crest = SkinCrest.Satellites,
        },
        new()
        {
            Name = "10", Title = "Obsidian", Unlock = RoleUnlockType.Advertising, AdNumber = 3, Attribute = AttributeType.Hp, Hp = 4,
            Body = C(0.12f, 0.12f, 0.16f), Glow = C(0.9f, 0.2f, 0.3f), Rings = 2, Finish = SkinFinish.Metal, Crest = SkinCrest.Spikes,
            TrailEnd = C(0.3f, 0f, 0.05f),
        },
        new()
        {
            Name = "11", Title = "Comet", Unlock = RoleUnlockType.Gold, Gold = 1500, Attribute = AttributeType.Gold, CoinPercent = 0.25f,
            Body = C(0.75f, 0.9f, 1f), Glow = C(0.35f, 0.7f, 1f), Finish = SkinFinish.Glass, Crest = SkinCrest.Satellites,
            TrailTime = 0.8f, TrailWidth = 0.55f, TrailEnd = C(0.6f, 0.3f, 1f), Sparks = 60,
        },
        new()
        {
            Name = "12", Title = "Nova", Unlock = RoleUnlockType.GameNumber, Attribute = AttributeType.Gold, CoinPercent = 0.2f,
            Body = C(1f, 0.95f, 0.6f), Glow = C(1f, 0.85f, 0.35f), Finish = SkinFinish.Neon, Crest = SkinCrest.Halo,
            TrailWidth = 0.5f, Sparks = 80,
        },
        new()
        {
            Name = "13", Title = "Aegis", Unlock = RoleUnlockType.Gold, Gold = 2500, Attribute = AttributeType.Hp, Hp = 6,
            Body = C(0.45f, 0.55f, 0.75f), Glow = C(0.3f, 1f, 0.9f), Shape = Lumenfall.Engine.PrimitiveMesh.RoundedBox, Rings = 1,
            Finish = SkinFinish.Metal, Crest = SkinCrest.Fins, TrailWidth = 0.3f,
        },
        new()
        {
            Name = "14", Title = "Prism", Unlock = RoleUnlockType.Advertising, AdNumber = 2, Attribute = AttributeType.Gold, CoinPercent = 0.15f,
            Body = C(0.5f, 1f, 1f), Glow = C(1f, 0.4f, 0.9f), Shape = Lumenfall.Engine.PrimitiveMesh.Cube, Finish = SkinFinish.Glass,
            TrailEnd = C(0.2f, 1f, 0.9f),
        },
    ];

    /// <summary>
    /// The three addresses differ only in the file inside the skin's folder. They are composed
    /// without looking the skin up in Skins, so the literals in the reward rows have to be kept
    /// equal to a plan's Name.
    /// </summary>
    public static string MainAddress(string skin) => "Assets/_Resources/Role/" + skin + "/Ball.prefab";
    public static string SubAddress(string skin) => "Assets/_Resources/Role/" + skin + "/SubBall.prefab";
    public static string HeadAddress(string skin) => "Assets/_Resources/Role/" + skin + "/Head.png";

    /// <summary>
    /// Makes a new settings object on each call. Roles are appended one by one in shop order, while
    /// the other tables are assigned whole.
    /// </summary>
    public static GameCacheDataSettings Build()
    {
        var s = new GameCacheDataSettings { GuideMusicName = SongLibrary.GUIDE_SONG_ID };
        // The index is needed for SettlementId, which counts from one: Pearl at index 0 gets 1,
        // Prism at index 13 gets 14. At present each id equals the number in the skin's Name, but
        // it comes from the position, so a skin inserted in the middle shifts the id of all that
        // follow. Append new skins to leave the existing ids alone.
        for (var i = 0; i < Skins.Count; i++)
        {
            var k = Skins[i];
            s.Roles.Add(new RoleAssets
            {
                Name = k.Name,
                Main = MainAddress(k.Name),
                Sub = SubAddress(k.Name),
                Head = HeadAddress(k.Name),
                Title = k.Title,
                UnlockType = k.Unlock,
                GoldNumber = k.Gold,
                RoleAttributeType = k.Attribute,
                HP = k.Hp,
                CoinPercent = k.CoinPercent,
                SettlementId = i + 1,
                AdNumber = k.AdNumber,
            });
        }
        s.comboCount = [5, 10, 20, 40];
        // Two sets of seven days. The first ends with skin "7", whose plan has the Login unlock;
        // the second gives 80 diamonds on that day instead, so the skin is not handed out twice.
        // The songs on day three differ for the same effect.
        s.landRewards =
        [
            new LoginBonus
            {
                // The ids run from 1 to 7 in both sets, so an id tells the day only within its own
                // set. Song and skin days pass 0 diamonds.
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
        // The probabilities add up to 100 (40 + 25 + 15 + 20); when one changes, adjust another to
        // keep that sum. The rows do not go through Land, so each icon is written out and must be
        // kept in step with its reward. Skin "6" is the one whose plan has the Lottery unlock, and
        // its title is repeated here in headName and cotent.
        s.guagualeRewards =
        [
            new GuagualeReward { id = 1, landRweardType = LandRweardType.Diamond, diamondNumber = 10, probability = 40, head = "Assets/_Resources/Icon/Diamond.png", cotent = "Diamonds x10" },
            new GuagualeReward { id = 2, landRweardType = LandRweardType.Diamond, diamondNumber = 30, probability = 25, head = "Assets/_Resources/Icon/Diamond.png", cotent = "Diamonds x30" },
            new GuagualeReward { id = 3, landRweardType = LandRweardType.Music, musicName = "MarbleTeeth", probability = 15, head = "Assets/_Resources/Icon/MarbleTeeth.png", cotent = "A new song" },
            new GuagualeReward { id = 4, landRweardType = LandRweardType.Role, roleIdName = "6", headName = "Rosewood", probability = 20, head = HeadAddress("6"), cotent = "The Rosewood skin" },
        ];
        // The probabilities add up to 100 here too (60 + 40). The amount of a Diamond row is in
        // goldNumber, not in diamondNumber as in the tables above.
        s.pushDatas =
        [
            new PushDatas { id = 1, landRweardType = LandRweardType.Diamond, goldNumber = 20, head = "Assets/_Resources/Icon/Diamond.png", probability = 60 },
            new PushDatas { id = 2, landRweardType = LandRweardType.Role, goldNumber = 0, head = HeadAddress("3"), probability = 40 },
        ];
        // These rows have no probability; the amount grows with the id instead, from 20 through 30
        // to 50, again in goldNumber.
        s.challengeLevelDatas =
        [
            new ChallengeLevelDatas { id = 1, landRweardType = LandRweardType.Diamond, goldNumber = 20 },
            new ChallengeLevelDatas { id = 2, landRweardType = LandRweardType.Diamond, goldNumber = 30 },
            new ChallengeLevelDatas { id = 3, landRweardType = LandRweardType.Diamond, goldNumber = 50 },
        ];
        // The boards are made by DiceBoardTable; these two lines decide which feature gets which,
        // so the calls must not be swapped.
        s.monopolyDatas = DiceBoardTable.First();
        s.playDiceDatas = DiceBoardTable.Second();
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

    /// <summary>
    /// Serialises a newly built object, so changes made to the result of an earlier Build do not
    /// show up in the text.
    /// </summary>
    public static string ToJson() => Build().ToJson();

    /// <summary>
    /// Makes one day's reward and picks its icon from what was passed: a role first, then a song,
    /// otherwise the diamond. So role "7" gives "Assets/_Resources/Role/7/Head.png", music
    /// "ChromeCircuit" gives "Assets/_Resources/Icon/ChromeCircuit.png", and a day with neither
    /// shows Diamond.png. If both are given, the role's icon wins. Neither may be null, because
    /// their lengths are read.
    /// </summary>
    private static LandReward Land(int id, LandRweardType type, int diamonds, string role = "", string music = "") => new()
    {
        id = id,
        landRweardType = type,
        diamondNumber = diamonds,
        roleIdName = role,
        musicName = music,
        head = role.Length > 0 ? HeadAddress(role) : music.Length > 0 ? "Assets/_Resources/Icon/" + music + ".png" : "Assets/_Resources/Icon/Diamond.png",
    };
}
