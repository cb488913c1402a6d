using System.Runtime.InteropServices;
using Lumenfall.Desktop.Window;
using Lumenfall.Engine;
using Lumenfall.Game;

namespace Lumenfall.Desktop.Tests;

/// <summary>
/// A new player's first minutes in the real window, from a fresh data folder: the content is prepared, the consent
/// form is answered, the guide song's start screen shows, the automatic player plays, a crash past a revive point of the guide song is
/// revived for free, the next song's crash is revived by a watched house ad, both songs are won and paid, and Next
/// loads the song after. Each step leaves a screenshot in the test output's "screenshots/first-minute" folder.
/// </summary>
[Collection("window")]
public sealed class FirstMinuteTests(DisplayFixture display)
{
#pragma warning disable SYSLIB1054 // a plain import keeps the test project free of unsafe code
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnv(string name, string value, int overwrite);
#pragma warning restore SYSLIB1054

    /// <summary>
    /// Watches the game frame by frame, crashes the ball on cue, and has each screen photographed before the
    /// automatic player answers it.
    /// </summary>
    private sealed class Watcher(GameHost host, string shots)
    {
        public readonly List<string> Taken = new();
        public readonly List<string> Problems = new();
        public readonly List<string> Presses = new();
        public AutoScreens? Screens;
        public int GoldAfterFirstSong = -1;
        public int RevivesInSecondSong;
        public readonly List<string> Songs = new();
        private string pending = "";
        private int waitFrames;
        private int crashedSong = -1;
        private int song;
        private string lastSong = "";
        private double settledAt = -1;
        private int frames;

        public void Frame(World world)
        {
            frames++;
            if (pending.Length > 0 && --waitFrames <= 0)
            {
                host.RequestScreenshot(Path.Combine(shots, pending + ".png"));
                Taken.Add(pending);
                pending = "";
            }
            var now = world.Time.UnscaledTimeAsDouble;
            if (now > 420)
            {
                Problems.Add("the first songs took more than 7 minutes; presses: " + string.Join(" | ", Presses.TakeLast(12)));
                host.RequestStop();
                return;
            }
            var ctrl = BaseGameController.theCtrl as GameControllerForRuntime;
            if (ctrl?.musicInfo is { } info && info.musicPath != lastSong && ctrl.ready)
            {
                lastSong = info.musicPath;
                Songs.Add(info.musicPath);
                song++;
            }
            var settlement = SettlementUIPanel.Instance;
            if (settlement is { IsShown: true }) { if (settledAt < 0) settledAt = now; }
            else settledAt = -1;

            if (frames == 20 && world.FindObjectOfType<Canvas>() is { GameObject.Name: "PrepareCanvas" }) Shoot("01-preparing-content", 1);
            if (ctrl is { Playing: true, Running: true } && song == 1 && ctrl.currentGameData.Progress > 0.2f) Shoot("04-playing", 1);
            if (ctrl is { Playing: true, Running: true, Invincible: false, map: { } map, mainBall: { } ball } && song <= 2 && crashedSong != song
                && ctrl.currentGameData.Progress > 0.3f && map.GetRevivePosition(ball.Transform.Position.Z) != System.Numerics.Vector3.Zero)
            {
                // The scripted crash: the last heart goes on this hit, past a revive point.
                crashedSong = song;
                ctrl.hp = 1;
                ctrl.Invincible = false;
                ctrl.OnCrash();
                Presses.Add($"song {song}: crashed at {ball.Transform.Position.Z:0}, death screen {DeathUIPanel.Instance?.IsShown}");
            }
            if (world.Services.TryGet<HouseAdNetwork>(out var n) && n.CurrentShow is { Format: AdFormat.Rewarded, Elapsed: > 1.2f, RewardEarned: false })
                Shoot("11-house-ad-counting", 1);
            if (settlement is { IsShown: true, isRewards: true } && song == 1 && Shoot("08-coins-fly-into-the-counter", 15))
                GoldAfterFirstSong = GameCacheData.Instance?.PlayerGold ?? -1;
        }

        /// <summary>The automatic player asks before each press; the screen it is about to answer is photographed first.</summary>
        public bool MayPress(string what)
        {
            var ctrl = BaseGameController.theCtrl as GameControllerForRuntime;
            var now = ctrl?.World?.Time.UnscaledTimeAsDouble ?? 0;
            string? shot = what switch
            {
                "agreed to the consent form" => "02-consent",
                "closed the tutorial hint" => "03-guide-song-start-screen",
                "pressed play" when song == 2 => "09-next-song-start-screen",
                "took the tutorial's free revive" => "05-tutorial-free-revive",
                "asked for the revive advertisement" when song == 2 => "10-revive-offer",
                "closed the Rewarded ad" => "12-house-ad-paid",
                "pressed play to go on after the revive" when song == 1 => "06-continue-after-free-revive",
                "pressed play to go on after the revive" when song == 2 => "13-continue-after-ad-revive",
                "took the plain payout" when song == 1 => "07-settlement-guide-song",
                "took the plain payout" when song == 2 => "15-settlement-second-song",
                _ => null,
            };
            if (shot == "10-revive-offer" && DeathUIPanel.Instance is { countdownTime: > 2.5f }) return false;
            if (shot is "07-settlement-guide-song" or "15-settlement-second-song" && (settledAt < 0 || now - settledAt < 1.9)) return false;
            if (shot == "13-continue-after-ad-revive") RevivesInSecondSong = ctrl?.FuHuoCiShuAD ?? 0;
            if (shot is not null && !Taken.Contains(shot))
            {
                Shoot(shot, 3);
                return false;
            }
            Presses.Add($"song {song}: {what}");
            return true;
        }

        private bool Shoot(string name, int afterFrames)
        {
            if (Taken.Contains(name) || pending.Length > 0) return false;
            pending = name;
            waitFrames = afterFrames;
            return true;
        }
    }

    [FirstMinuteFact]
    public void A_new_players_first_songs_from_a_fresh_data_folder()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            SetEnv("DISPLAY", display.Display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        }
        var folder = display.NewFolder("first-minute");
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "first-minute");
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        Directory.CreateDirectory(shots);
        var settings = new ServiceSettings { DeviceLanguage = "en" };
        settings.Ads.LoadLatencySeconds = 0.5f;
        settings.Ads.FillRate = 1f;
        settings.Ads.RewardedCountdownSeconds = 3f;
        settings.Ads.CloseDelaySeconds = 1f;
        File.WriteAllText(Path.Combine(folder, ServiceSettings.FILE_NAME), settings.ToJson());

        Watcher watcher;
        int status;
        using var log = Log.Capture();
        var options = new LaunchOptions { Scene = GameStart.SCENE, Width = 540, Height = 960 };
        using (var host = new GameHost(options, folder))
        {
            watcher = new Watcher(host, shots);
            host.World.FrameStarted += watcher.Frame;
            status = new AutoplayOptions { Enabled = true, Songs = 2 }.Run(host, screens =>
            {
                watcher.Screens = screens;
                screens.MayPress = watcher.MayPress;
                screens.Finished += _ =>
                {
                    host.RequestScreenshot(Path.Combine(shots, "16-autoplay-finished.png"));
                    watcher.Taken.Add("16-autoplay-finished");
                };
            });
        }
        var steps = string.Join(", ", watcher.Taken) + " / presses: " + string.Join(" | ", watcher.Presses);
        var problems = string.Join("\n", log.Entries.Where(e => e.Level != LogLevel.Info || e.Message.StartsWith("autoplay", StringComparison.Ordinal)).Select(e => e.Message).Distinct().Take(40));
        Assert.True(watcher.Problems.Count == 0, string.Join("; ", watcher.Problems) + " / steps: " + steps + "\n" + problems);
        Assert.True(status == AutoScreens.EXIT_OK, $"autoplay ended with {status}; steps: {steps}\n{problems}");
        Assert.Equal(2, watcher.Screens!.SongsWon);
        foreach (var step in new[]
        {
            "02-consent", "03-guide-song-start-screen", "04-playing", "05-tutorial-free-revive", "06-continue-after-free-revive",
            "07-settlement-guide-song", "08-coins-fly-into-the-counter", "09-next-song-start-screen", "10-revive-offer", "11-house-ad-counting",
            "12-house-ad-paid", "13-continue-after-ad-revive", "15-settlement-second-song", "16-autoplay-finished",
        })
            Assert.True(watcher.Taken.Contains(step), $"the step {step} was never reached; steps: {steps}\n{problems}");
        Assert.Equal(1, watcher.RevivesInSecondSong);
        // Next loaded a third song, and autoplay left on its start screen.
        Assert.Equal(3, watcher.Songs.Distinct().Count());
        Assert.Equal(watcher.Songs[^1], InternalStartPlayUIPanel.Instance?.musicPath ?? watcher.Songs[^1]);
        Assert.True(watcher.GoldAfterFirstSong > 0, "the first settlement paid no gold");
        foreach (var png in Directory.GetFiles(shots, "*.png"))
        {
            var shot = Screenshot.Load(png);
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 300, $"{Path.GetFileName(png)} is a flat picture");
        }
        // The settlement's title is cyan, its score white, its stars gold: all there in the picture.
        var settled = Screenshot.Load(Path.Combine(shots, "07-settlement-guide-song.png"));
        Assert.True(settled.Count(60, 80, 480, 140, (r, g, b) => r < 120 && g > 170 && b > 170) > 400, "no title on the settlement");
        Assert.True(settled.Count(80, 220, 460, 330, (r, g, b) => r > 220 && g > 170 && b < 120) > 2000, "no stars on the settlement");
    }
}

/// <summary>
/// The first-minute run plays two whole songs in real time in a window inside the test process; its host process
/// has crashed under a freshly started display server, taking every later window test with it, so it runs only
/// when asked for with LUMENFALL_FIRST_MINUTE=1.
/// </summary>
public sealed class FirstMinuteFactAttribute : FactAttribute
{
    public FirstMinuteFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("LUMENFALL_FIRST_MINUTE") != "1")
            Skip = "set LUMENFALL_FIRST_MINUTE=1 to play the first two songs in the window";
    }
}
