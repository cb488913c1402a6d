using System.Text.Json.Nodes;
using Lumenfall.Game.Boot;
using Lumenfall.Game.UI.Meta.Dice;
using Lumenfall.Testing;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>
/// What the dice-board tests share: a ten-cell board (both boards get it, so their differences show on the same
/// cells), two skins to win, and a die that throws the faces a test lists.
/// </summary>
public static class DiceKit
{
    /// <summary>The crystal-bonus skin of the skin cell, and the health skin of the end cell.</summary>
    public const string CELL_SKIN = "2";
    public const string END_SKIN = "3";
    public const int END_GOLD = 2000;

    /// <summary>
    /// The board, cell by cell: 100, 200, 1200 crystals, a free roll, the skin cell, 600 crystals (the first big cell),
    /// three of 50, and the end.
    /// </summary>
    public static readonly (string Kind, int Gold, string Role)[] Cells =
    [
        ("Diamond", 100, ""), ("Diamond", 200, ""), ("Diamond", 1200, ""), ("Free", 0, ""), ("Role", 0, CELL_SKIN),
        ("Diamond", 600, ""), ("Diamond", 50, ""), ("Diamond", 50, ""), ("Diamond", 50, ""), ("DiamondAndRole", END_GOLD, END_SKIN),
    ];

    public static Action<JsonObject> Tables(AllAutoUIPanel[] order) => t =>
    {
        var settings = (JsonObject)t["GameCacheDataSettings"]!;
        var roles = (JsonArray)settings["Roles"]!;
        var bonus = roles[0]!.DeepClone();
        bonus["Name"] = CELL_SKIN;
        bonus["UnlockType"] = "Monopoly";
        bonus["RoleAttributeType"] = "Gold";
        bonus["CoinPercent"] = 0.15;
        roles.Add(bonus);
        var health = roles[0]!.DeepClone();
        health["Name"] = END_SKIN;
        health["UnlockType"] = "PlayDice";
        health["RoleAttributeType"] = "Hp";
        health["HP"] = 5;
        roles.Add(health);
        settings["monopolyDatas"] = Board();
        settings["playDiceDatas"] = Board();
        var slots = new JsonArray();
        foreach (var slot in order) slots.Add(new JsonObject { ["allAutoUIPanel"] = slot.ToString() });
        settings["atuoUIPanel"] = slots;
    };

    private static JsonArray Board()
    {
        var board = new JsonArray();
        foreach (var (kind, gold, role) in Cells) board.Add(new JsonObject { ["landRweardType"] = kind, ["goldNumber"] = gold, ["RoleName"] = role });
        return board;
    }

    /// <summary>A veteran's game on the 14th of March at noon (or <paramref name="start"/>), up to its start screen.</summary>
    public static RunFixture StartGame(AllAutoUIPanel[]? order = null, MemoryPreferenceStore? store = null, string? dataDirectory = null, DateTime? start = null, bool debug = true)
    {
        var f = new RunFixture(store: store ?? Veteran(), tables: Tables(order ?? []), dataDirectory: dataDirectory, start: start);
        f.UntilReady();
        // The developer switch grants an advertisement's reward at once; tests of the real advertisement turn it off.
        Launch.Instance!.isDebug = debug;
        UntilStartScreen(f);
        return f;
    }

    public static MonopolyUIPanel First => MetaKit.Root.GetMonopolyUIPanel();
    public static PlayDiceUIPanel Second => MetaKit.Root.GetPlayDiceUIPanel();

    /// <summary>Opens <paramref name="board"/> as its door does and waits for it to be set up.</summary>
    public static void Open(RunFixture f, DiceBoardPanel board, ScriptedDice dice)
    {
        board.Dice = dice;
        board.OpenFromStartDoor();
        f.Host.Step(2);
    }

    /// <summary>Presses a roll button and waits until the throw has been walked or stops for a pop-up.</summary>
    public static void Roll(RunFixture f, DiceBoardPanel board, Button button)
    {
        Tap(f, button);
        Walk(f, board);
    }

    /// <summary>Waits until the token rests or a pop-up stops it.</summary>
    public static void Walk(RunFixture f, DiceBoardPanel board) =>
        f.StepUntil(() => board.isSieveOver || board.goRoleUI!.ActiveSelf || board.goGoldUI!.ActiveSelf, "the throw was never walked", 1_200);

    /// <summary>Which of the roll buttons and the no-more-rolls line show.</summary>
    public static (bool Free, bool Ad, bool Over) Buttons(DiceBoardPanel board) =>
        (board.freeButton!.GameObject.ActiveSelf, board.adButton!.GameObject.ActiveSelf, board.goOverText!.ActiveSelf);
}

/// <summary>A die that throws the listed faces in turn and remembers the ranges it was asked for (both ends included).</summary>
public sealed class ScriptedDice(params int[] faces) : Random
{
    private int next;

    public List<(int Min, int Max)> Asked { get; } = new();

    public override int Next(int minValue, int maxValue)
    {
        Asked.Add((minValue, maxValue - 1));
        Assert.True(next < faces.Length, "the die was thrown more often than the test planned");
        var face = faces[next++];
        Assert.InRange(face, minValue, maxValue - 1);
        return face;
    }
}
