using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Lumenfall.Desktop.Window;
using Lumenfall.Engine;
using Lumenfall.Game.Autoplay;
using Lumenfall.Game.Data;
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.UI.Crash;
using Lumenfall.Game.UI.Settlement;
using Lumenfall.Game.UI.Start;

namespace Lumenfall.Desktop;

/// <summary>
/// Looks over the automatic player's shoulder for unattended runs. With <c>--autoplay-crash</c> it crashes the
/// ball once in each song past a revive point, so the revive offer is answered as well. With
/// <c>--autoplay-shots DIR</c> it photographs each screen before the automatic player answers it, and a few moments
/// of a run besides (the content being prepared or rebuilt, playing, an ad counting down, the coins flying), and writes one JSON
/// line per step to <see cref="STEP_LOG"/> in DIR: what happened, in which song (counted from 1 as each level
/// becomes ready, 0 before the first), the gold, the revives of this run, and the picture's file name.
/// </summary>
internal sealed class AutoplayWatch : IDisposable
{
    public const string STEP_LOG = "steps.jsonl";

    /// <summary>Progress of a run past which the scripted crash may come, so it lands past a revive point.</summary>
    public const float CRASH_PROGRESS = 0.3f;

    /// <summary>Seconds a screen is left to settle before it is photographed: the revive offer's countdown has begun, the settlement's stars are out.</summary>
    private const double DEATH_SETTLE = 0.5;
    private const double SETTLEMENT_SETTLE = 1.9;

    /// <summary>Share of the content prepared when its progress bar is photographed.</summary>
    private const float PREPARED_SHOT = 0.3f;

    /// <summary>Frames after the payout starts the coins at which they are photographed in flight.</summary>
    private const int COINS_FRAME = 15;

    private readonly GameHost host;
    private readonly AutoScreens screens;
    private readonly bool crash;
    private readonly string? shots;
    private readonly StreamWriter? log;
    private readonly HashSet<string> pressShots = new();
    private int frames;
    private int shotFrame = -1;
    private string heldFor = "";
    private string heldShot = "";
    private int sequence;
    private int song;
    private string lastSong = "";
    private int crashedSong;
    private int playingShotSong;
    private int adShotSong;
    private int rebuildShots;
    private double deathSince = -1;
    private double settlementSince = -1;
    private int coinsAt = -1;
    private bool preparingShot;
    private Canvas? prepareCanvas;

    public AutoplayWatch(GameHost host, AutoScreens screens, bool crash, string? shots)
    {
        this.host = host;
        this.screens = screens;
        this.crash = crash;
        this.shots = shots;
        if (shots is not null)
        {
            log = new StreamWriter(Path.Combine(shots, STEP_LOG), false, new UTF8Encoding(false)) { AutoFlush = true };
            screens.MayPress = MayPress;
        }
        host.World.FrameStarted += Frame;
        screens.Finished += OnFinished;
    }

    private void Frame(World world)
    {
        frames++;
        var now = world.Time.UnscaledTimeAsDouble;
        var ctrl = BaseGameController.theCtrl as GameControllerForRuntime;
        if (ctrl is { ready: true, musicInfo: { } info } && info.musicPath != lastSong)
        {
            lastSong = info.musicPath;
            song++;
            Write("song started", null);
        }
        if (crash && ctrl is { Playing: true, Running: true, Invincible: false, map: { } map, mainBall: { } ball } && crashedSong != song
            && ctrl.currentGameData.Progress > CRASH_PROGRESS && map.GetRevivePosition(ball.Transform.Position.Z) != Vector3.Zero)
        {
            // The last heart goes on this hit.
            crashedSong = song;
            ctrl.hp = 1;
            ctrl.OnCrash();
            Log.Info($"autoplay: crashed the ball in song {song} ({lastSong}) at z {ball.Transform.Position.Z:0}");
            Write("crashed", null);
        }
        if (shots is null) return;

        deathSince = DeathUIPanel.Instance is { IsShown: true } ? (deathSince < 0 ? now : deathSince) : -1;
        var settlement = SettlementUIPanel.Instance;
        settlementSince = settlement is { IsShown: true } ? (settlementSince < 0 ? now : settlementSince) : -1;

        if (!preparingShot && frames >= 20) PhotographPreparing(world);
        // Once per rebuild of damaged content, a good way along and faded in.
        if (world.FindObjectOfType<Game.UI.Loading.ContentRepairScreen>(true) is { IsShown: true, Shown: >= PREPARED_SHOT }
            && world.Services.TryGet<AssetCatalogue>(out var catalogue) && catalogue.IsRebuilding && rebuildShots <= catalogue.RebuildsEnded
            && Shoot("rebuilding damaged content", true)) rebuildShots = catalogue.RebuildsEnded + 1;
        if (playingShotSong != song && ctrl is { Playing: true, Running: true } && ctrl.currentGameData.Progress > 0.2f && Shoot("playing", true))
            playingShotSong = song;
        if (adShotSong != song && world.Services.TryGet<HouseAdNetwork>(out var network)
            && network.CurrentShow is { Format: AdFormat.Rewarded, Elapsed: > 1.2f, RewardEarned: false } && Shoot("rewarded ad counting down", true))
            adShotSong = song;
        if (settlement is { IsShown: true, isRewards: true })
        {
            if (coinsAt < 0) coinsAt = frames;
            else if (frames - coinsAt == COINS_FRAME) Shoot("coins fly into the counter", true);
        }
        else coinsAt = -1;
    }

    /// <summary>
    /// The first start prepares the content with a progress bar: photographed a good way along, and looked for
    /// only until the game has started.
    /// </summary>
    private void PhotographPreparing(World world)
    {
        if (song > 0)
        {
            preparingShot = true;
            return;
        }
        prepareCanvas ??= world.FindObjectOfType<Canvas>() is { GameObject.Name: "PrepareCanvas" } canvas ? canvas : null;
        if (prepareCanvas is null || prepareCanvas.IsDestroyed) return;
        var fill = prepareCanvas.Transform.Find("Prepare/Track/Fill")?.GameObject.GetComponent<Image>();
        if (fill is { FillAmount: >= PREPARED_SHOT } && Shoot("preparing content", true)) preparingShot = true;
    }

    /// <summary>
    /// Holds a press until its screen has settled and been photographed, once per song and press; the press goes in
    /// a later frame than the picture, so the picture shows the screen as it was answered.
    /// </summary>
    private bool MayPress(string what)
    {
        var key = Key(what);
        if (heldFor == key)
        {
            if (frames <= shotFrame) return false;
            Write(what, heldShot);
            heldFor = heldShot = "";
            return true;
        }
        if (pressShots.Contains(key))
        {
            Write(what, null);
            return true;
        }
        var now = host.World.Time.UnscaledTimeAsDouble;
        if (DeathUIPanel.Instance is { IsShown: true } && (deathSince < 0 || now - deathSince < DEATH_SETTLE)) return false;
        if (SettlementUIPanel.Instance is { IsShown: true } && (settlementSince < 0 || now - settlementSince < SETTLEMENT_SETTLE)) return false;
        if (!Shoot(what, false)) return false;
        pressShots.Add(key);
        heldFor = key;
        return false;
    }

    private void OnFinished(int status)
    {
        var extra = $"\"status\":{status},\"songsWon\":{screens.SongsWon},\"startScreenSong\":{JsonSerializer.Serialize(InternalStartPlayUIPanel.Instance?.musicPath ?? "")}";
        // The loop stops after this frame, which is drawn and saved first.
        if (shots is null || !Shoot("autoplay finished", true, extra)) Write("autoplay finished", null, extra);
    }

    private string Key(string what) => song.ToString(CultureInfo.InvariantCulture) + ":" + what;

    /// <summary>
    /// Saves the frame being made; one picture a frame. A moment is written to the step log with its picture, a
    /// press only when it is made.
    /// </summary>
    private bool Shoot(string what, bool moment, string? extra = null)
    {
        if (shots is null || shotFrame == frames) return false;
        sequence++;
        var name = $"{sequence:00}-song{song}-{Slug(what)}.png";
        host.RequestScreenshot(Path.Combine(shots, name));
        shotFrame = frames;
        if (moment) Write(what, name, extra);
        else heldShot = name;
        return true;
    }

    private static string Slug(string what)
    {
        var b = new StringBuilder(what.Length);
        foreach (var c in what.ToLowerInvariant())
            b.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        return b.ToString();
    }

    private void Write(string step, string? shot, string? extra = null)
    {
        if (log is null) return;
        var ctrl = BaseGameController.theCtrl as GameControllerForRuntime;
        var line = new StringBuilder(200);
        line.Append("{\"step\":").Append(JsonSerializer.Serialize(step))
            .Append(",\"song\":").Append(song)
            .Append(",\"music\":").Append(JsonSerializer.Serialize(lastSong))
            .Append(",\"t\":").Append(host.World.Time.UnscaledTimeAsDouble.ToString("0.000", CultureInfo.InvariantCulture))
            .Append(",\"gold\":").Append(GameCacheData.Instance?.PlayerGold ?? -1)
            .Append(",\"adRevives\":").Append(ctrl?.FuHuoCiShuAD ?? 0);
        if (shot is not null) line.Append(",\"shot\":").Append(JsonSerializer.Serialize(shot));
        if (extra is not null) line.Append(',').Append(extra);
        line.Append('}');
        log.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        host.World.FrameStarted -= Frame;
        screens.Finished -= OnFinished;
        log?.Dispose();
    }
}
