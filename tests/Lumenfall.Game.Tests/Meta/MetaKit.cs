using System.Text.Json.Nodes;
using Lumenfall.Game.Services;
using Lumenfall.Testing;
using Lumenfall.Game.UI;
using Lumenfall.Game.UI.Meta.Login;
using Lumenfall.Game.UI.Meta.Offer;
using Lumenfall.Game.UI.Meta.Rating;
using Lumenfall.Game.UI.Start;
using static Lumenfall.Game.Tests.Screens.ScreenTestKit;

namespace Lumenfall.Game.Tests.Meta;

/// <summary>
/// What the pop-up tests share: a catalogue with a locked song and a second skin, two weeks of login prizes told
/// apart by their amounts, a package table, and the start screen shown again as on a later visit.
/// </summary>
public static class MetaKit
{
    public const string SKIN = "2";
    public const string LOCKED_SONG = "lockedsong";

    /// <summary>The crystals of each day of the two weeks; 0 marks the song (day 3) and the skin (day 7) of the first.</summary>
    public static readonly int[][] Weeks = [[10, 15, 0, 20, 25, 30, 0], [100, 200, 300, 400, 500, 600, 700]];

    private static readonly string[] days = ["OneDay", "TwoDay", "ThreeDay", "FourDay", "FiveDay", "SixDay", "SevenDay"];

    /// <summary>The tables with the pop-ups in <paramref name="order"/>, and <paramref name="push"/> as the package table (a gold row of 20 by default).</summary>
    public static Action<JsonObject> Tables(AllAutoUIPanel[] order, JsonArray? push = null) => t =>
    {
        var levels = (JsonObject)t["datatable_level"]!;
        var locked = levels["1"]!.DeepClone();
        locked["id"] = 3;
        locked["musicPath"] = LOCKED_SONG;
        locked["musicName"] = "Locked Song";
        locked["musicUnlockType"] = 1;
        levels["3"] = locked;

        var settings = (JsonObject)t["GameCacheDataSettings"]!;
        var roles = (JsonArray)settings["Roles"]!;
        var skin = roles[0]!.DeepClone();
        skin["Name"] = SKIN;
        skin["UnlockType"] = "Advertising";
        skin["AdNumber"] = 1;
        roles.Add(skin);

        var weeks = new JsonArray();
        for (var w = 0; w < Weeks.Length; w++)
        {
            var week = new JsonObject();
            for (var d = 0; d < 7; d++)
            {
                var n = Weeks[w][d];
                week[days[d]] = n > 0 ? Day(d + 1, "Diamond", n)
                    : d == 2 ? Day(d + 1, "Music", music: LOCKED_SONG)
                    : Day(d + 1, "Role", role: SKIN);
            }
            weeks.Add(week);
        }
        settings["landRewards"] = weeks;
        settings["pushDatas"] = push ?? new JsonArray(Push(1, "Diamond", 20, 1));
        var slots = new JsonArray();
        foreach (var slot in order) slots.Add(new JsonObject { ["allAutoUIPanel"] = slot.ToString() });
        settings["atuoUIPanel"] = slots;
    };

    public static JsonObject Push(int id, string type, int gold, int probability) =>
        new() { ["id"] = id, ["landRweardType"] = type, ["goldNumber"] = gold, ["probability"] = probability };

    private static JsonObject Day(int id, string type, int diamonds = 0, string role = "", string music = "") => new()
    {
        ["id"] = id, ["landRweardType"] = type, ["diamondNumber"] = diamonds, ["roleIdName"] = role, ["musicName"] = music,
    };

    public static InternalUIRootUIPanel Root => InternalUIRootUIPanel.Instance!;
    public static LoginRewardUIPanel Login => Root.GetLoginRewardUIPanel();
    public static PushUIPanel Offer => Root.GetPushUIPanel();
    public static RateUsUIPanel Rate => Root.GetRateUsUIPanel();

    /// <summary>A game over <paramref name="store"/> (a veteran's by default) with these pop-ups, up to its start screen.</summary>
    public static RunFixture StartGame(AllAutoUIPanel[] order, MemoryPreferenceStore? store = null, JsonArray? push = null, string? dataDirectory = null, DateTime? start = null)
    {
        var f = new RunFixture(store: store ?? Veteran(), tables: Tables(order, push), dataDirectory: dataDirectory, start: start);
        UntilStartScreen(f);
        return f;
    }

    /// <summary>The start screen comes up again, as after the level was loaded once more on a later visit.</summary>
    public static void ShowStartAgain(RunFixture f)
    {
        InternalStartPlayUIPanel.Instance!.Init(f.Ctrl!.musicInfo, false);
        f.Host.Step();
    }

    /// <summary>A key pressed and let go, a frame each.</summary>
    public static void Press(RunFixture f, Key key)
    {
        f.Host.Input.KeyDown(key);
        f.Host.Step();
        f.Host.Input.KeyUp(key);
        f.Host.Step();
    }

    public static void NextDay(RunFixture f, int days = 1) => f.Host.Clock.Now = f.Host.Clock.Now.AddDays(days);

    /// <summary>Presses claim and waits for the crystals to land and the panel to go.</summary>
    public static void Claim(RunFixture f)
    {
        Tap(f, Login.rewardButton!);
        f.StepUntil(() => !Login.IsShown, "the login reward never closed after its claim", 600);
    }

    /// <summary>A data folder with house ads that fill at once (<see cref="HouseAds"/>), removed at the end of the test.</summary>
    public sealed class AdsFolder : IDisposable
    {
        public string Path { get; } = HouseAds();

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, true);
            }
            catch (IOException)
            {
            }
        }
    }

    public static RecordingTelemetry Record()
    {
        var telemetry = new RecordingTelemetry();
        AnalyticsUtility.Sink = telemetry;
        return telemetry;
    }

    public static int Count(this RecordingTelemetry t, string name) => t.Events.Count(e => e.Name == name);
}
