/*
 * Plays a rewarded house ad twice in a real game window and checks the countdown, the reward and
 * the saved screenshots. Play builds a fresh host, services and scene for each run, then blocks in
 * host.Run while a driver component acts from inside the frame loop. The driver asks for the ad,
 * records each countdown number, and ends the run through its Stop callback. The first run stops
 * at 2, before the reward; the second goes on until the ad has paid.
 */
using Lumenfall.Desktop.Window;
using Lumenfall.Engine;
using Lumenfall.Game.Boot;
using Lumenfall.Game.Config;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Ads;

namespace Lumenfall.Desktop.Tests.Services;

/// <summary>The rewarded house ad in the real window: it appears, counts down, pays, and is captured on screen.</summary>
[Collection("window")]
public sealed class HouseAdWindowTests(DisplayFixture display) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lumenfall-house-ad-" + Guid.NewGuid().ToString("N"));

    /// <summary>Drives the scene: asks for a rewarded ad once one is loaded, watches the card, stops after the reward.</summary>
    private sealed class RewardedAdDriver : Component
    {
        /// <summary>
        /// Does nothing until Play assigns the host's stop request. It must be set before the ad is
        /// asked for, because its value at that moment is handed to PlayAdvertising.
        /// </summary>
        public Action Stop = static () => { };

        /// <summary>Stop while the card still counts down, at this number, instead of after the reward.</summary>
        public int StopAtCountdown = -1;
        /// <summary>
        /// Each number is added once, when it first differs from the last one seen, so a 3 second
        /// countdown gives 3, 2, 1, 0 however many frames each lasts.
        /// </summary>
        public readonly List<int> Countdown = new();
        public bool Paid;
        public bool Hidden;
        private bool asked;
        /// <summary>
        /// Unscaled time of the reward; negative while none has been paid.
        /// </summary>
        private double paidAt = -1;

        protected override void Start() => ADUtility.Instance!.InitAD();

        protected override void Update()
        {
            var network = World!.Services.Get<HouseAdNetwork>();
            // Loading takes time, so this asks again every frame until an ad is ready; the flag
            // then keeps the request to a single one.
            if (!asked && ADUtility.Instance!.IsRewardeAdCanShow())
            {
                asked = true;
                AdvertisingVideoController.Instance!.PlayAdvertisingDataTrack("AdRevive", "NeonSkyline");
                AdvertisingVideoController.Instance.PlayAdvertising(RewardADScene.Death_Resurrection, () =>
                {
                    Paid = true;
                    paidAt = Time.UnscaledTimeAsDouble;
                }, Stop, null, () => Hidden = true);
            }
            if (network.CurrentShow is { } show && (Countdown.Count == 0 || Countdown[^1] != show.CountdownSeconds))
            {
                Countdown.Add(show.CountdownSeconds);
                // The default of -1 matches no number the countdown reaches, so such a run goes on
                // to the reward.
                if (show.CountdownSeconds == StopAtCountdown) Stop();
            }
            // A moment after the reward the card shows its paid state; the host captures that frame on the way out.
            if (paidAt >= 0 && Time.UnscaledTimeAsDouble - paidAt > 0.5) Stop();
            // Gives up after 30 seconds so that an ad that does not load or pay fails the
            // assertions instead of hanging the test.
            if (Time.UnscaledTimeAsDouble > 30) Stop();
        }
    }

    [Fact]
    public void RewardedHouseAd_ShowsCountsDownAndPays_InTheWindow()
    {
        display.UseInThisProcess();
        Directory.CreateDirectory(dir);
        // Game state is static and outlives a test, so it is reset before the run and again in
        // Dispose.
        GameStatics.ResetAll();
        // The musicPath equals the track name the driver passes when it asks for the ad.
        DataCfg.datatable_levels = new Dictionary<int, datatable_level>
        {
            [7] = new() { id = 7, musicPath = "NeonSkyline", musicName = "Neon Skyline", artName = "Lumen Choir" },
        };

        var counting = Play("counting", stopAtCountdown: 2);
        Assert.False(counting.Driver.Paid);
        // The stop request at 2 ends the run before 1 is recorded.
        Assert.Equal([3, 2], counting.Driver.Countdown);

        var paid = Play("paid", stopAtCountdown: -1);
        Assert.True(paid.Driver.Paid, "the reward was not paid");
        Assert.False(paid.Driver.Hidden);
        Assert.Equal([3, 2, 1, 0], paid.Driver.Countdown);

        // Keep the pictures where a reviewer can look at them.
        var keep = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(keep);
        foreach (var shot in new[] { counting.Shot, paid.Shot })
        {
            // The host writes the picture while it shuts down, so it is checked after Play has
            // returned.
            Assert.True(new FileInfo(shot).Length > 10_000, $"the screenshot {shot} is missing or empty");
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), true);
        }
    }

    private (RewardedAdDriver Driver, string Shot) Play(string name, int stopAtCountdown)
    {
        display.Report(stopAtCountdown >= 0 ? $"showing a rewarded ad until its countdown reads {stopAtCountdown}" : "showing a rewarded ad until it pays",
            nameof(RewardedHouseAd_ShowsCountsDownAndPays_InTheWindow));
        var shot = Path.Combine(dir, $"rewarded-house-ad-{name}.png");
        // Each run gets its own preferences with consent already granted, and its own folder, so
        // the first run leaves nothing for the second.
        var store = new MemoryPreferenceStore();
        store.SetInt(LocalConsentService.STATUS_KEY, LocalConsentService.GRANTED);
        var settings = new ServiceSettings { DeviceLanguage = "en" };
        settings.Ads.LoadLatencySeconds = 0.3f;
        settings.Ads.FillRate = 1f;
        settings.Ads.RewardedCountdownSeconds = 3f;

        RewardedAdDriver? driver = null;
        var options = new LaunchOptions { Scene = "house-ad", Width = 540, Height = 960, Mute = true, Screenshot = shot };
        using (var host = new GameHost(options, Path.Combine(dir, name)))
        {
            using var services = LocalServices.Install(host.World, Path.Combine(dir, name), settings, store);
            // The callback builds the scene and hands the driver out through the captured local,
            // which the null check after the run relies on.
            host.World.Scenes.Register("house-ad", 1, scene =>
            {
                var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
                cam.BackgroundColor = new Color(0.02f, 0.01f, 0.07f);
                scene.CreateObject("EventSystem").AddComponent<EventSystem>();
                services.CreateBootObject();
                scene.CreateObject("HouseAdOverlay").AddComponent<HouseAdOverlay>();
                driver = scene.CreateObject("Driver").AddComponent<RewardedAdDriver>();
                driver.Stop = () => host.RequestStop("the rewarded ad test is done");
                driver.StopAtCountdown = stopAtCountdown;
                return null;
            });
            // Blocks until the driver requests a stop. The services are then disposed before the
            // host, as they were created after it.
            Assert.Equal(0, host.Run());
        }
        Assert.NotNull(driver);
        return (driver, shot);
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
