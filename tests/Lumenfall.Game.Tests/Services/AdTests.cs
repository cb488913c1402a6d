/*
 * Exercises the ad facades end to end over a simulated ad network: loading and retry, rewarded and
 * interstitial shows, app-open, native and banner ads, consent, and revenue reports. A test calls
 * Boot first, which may adjust settings or the device language. It then moves time by stepping
 * Host or advancing its clock, and reads the outcome from Network, the Veil history, callback
 * lists and recorded events. Front takes the offers made by game code, Ads answers availability
 * and shows the other formats, and Network.CurrentShow is the card on screen. Tests that check
 * events call Record after Boot, because it works on the booted Services.
 */
using Lumenfall.Game.Boot;
using Lumenfall.Game.Services;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Analytics;
using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.Tests.Services;

public sealed class AdTests : ServiceTestBase
{
    private readonly RecordingTelemetry telemetry = new();

    /// <summary>
    /// Built afresh from the recorder at every read, so an assertion sees the events sent up to
    /// that moment, in sending order.
    /// </summary>
    private List<string> EventNames => telemetry.Events.Select(e => e.Name).ToList();

    /// <summary>
    /// Routes AnalyticsUtility to the recorder and detaches attribution from the booted telemetry.
    /// Anything reported during Boot is therefore absent from the recorded events, which lets tests
    /// compare whole event lists.
    /// </summary>
    private void Record()
    {
        AnalyticsUtility.Install(telemetry);
        Services.Telemetry.Attribution = null;
    }

    [Fact]
    public void FailedLoads_AreRetriedAfter_2_4_8_16_32_64_64_Seconds_AndALoadResetsTheCount()
    {
        // A fill rate of zero makes every load fail, and zero latency keeps the answer time out of
        // the measured gaps.
        Boot(settings: s =>
        {
            s.Ads.FillRate = 0f;
            s.Ads.LoadLatencySeconds = 0f;
        });

        // The seven delays add up to 190 seconds, so 200 leaves room for the eighth request and
        // for the frame slack on each gap.
        Host.StepSeconds(200);

        // Pairs each request time with the next one and subtracts. Requests at about 0, 2 and 6
        // seconds give gaps of 2 and 4; eight requests are needed for seven gaps.
        var times = Network.LoadRequests.Where(r => r.Format == AdFormat.Rewarded).Select(r => r.Time).ToList();
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).Take(7).ToList();
        // A load answers on the frame after it is asked for, so each gap is the delay plus at most two frames.
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        Assert.Equal(expected.Length, gaps.Count);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i], expected[i] + 0.21);
        // Each format keeps its own failure count. It goes on rising after the delay has stopped
        // growing at 64 seconds.
        Assert.True(Ads.rewardedRetryAttempt >= 7);
        Assert.True(Ads.interstitialRetryAttempt >= 7);

        // The retry already scheduled may still be up to 64 seconds away, so the wait allows 70
        // before the successful load sets the count back to zero.
        Services.Settings.Ads.FillRate = 1f;
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow(), 70));
        Assert.Equal(0, Ads.rewardedRetryAttempt);
    }

    [Fact]
    public void LoadsThatFallDueInARun_WaitForItsEnd_ThenAnswer()
    {
        var inPlay = false;
        // The hook is static and outlives this test, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        var before = ServiceHooks.IsRunInPlay;
        ServiceHooks.IsRunInPlay = () => inPlay;
        try
        {
            Boot(settings: s =>
            {
                s.Ads.FillRate = 1f;
                s.Ads.LoadLatencySeconds = 1f;
            });
            Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow(), 10));
            // Uses up the loaded ad directly through the network, bypassing Front. Closing the
            // card is what makes the facade ask for a replacement.
            Network.ShowAd(AdFormat.Rewarded, Network.LoadRequests.Last(r => r.Format == AdFormat.Rewarded).UnitId, "test");
            Network.CurrentShow!.Close();
            // The run starts before the replacement's one second of latency has passed. Five
            // seconds later the load is long due, yet the ad must still be unavailable.
            inPlay = true;
            Host.StepSeconds(5);
            Assert.False(Ads.IsRewardeAdCanShow());
            // The first request was made at the start, so a rewarded request later than one second
            // is the replacement: it was asked for, and only its answer is held back.
            Assert.Contains(Network.LoadRequests, r => r.Format == AdFormat.Rewarded && r.Time > 1);

            inPlay = false;
            // Half a second is shorter than the one-second latency, so this passes only if the
            // held answer is released rather than the load started again.
            Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow(), 0.5f));
        }
        finally
        {
            ServiceHooks.IsRunInPlay = before;
        }
    }

    [Fact]
    public void RewardedAd_CountsDown_ThenPays_AndReportsItsPath()
    {
        Boot();
        Record();
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow()));
        var inAd = false;
        ServiceHooks.SetInAD = v => inAd = v;
        var calls = new List<string>();

        // Names the ad type and song that the following PlayAdvertising call reports, so it has to
        // come first.
        Front.PlayAdvertisingDataTrack("AdRevive", SONG, SceneType.Internal);
        // The callbacks are, in order: reward earned, nothing to show, card displayed, card
        // hidden, display failed. Each writes its own word, so the list shows both which ran and
        // in what order.
        Front.PlayAdvertising(RewardADScene.Death_Resurrection, () => calls.Add("rewards"), () => calls.Add("filail"),
            () => calls.Add("display"), () => calls.Add("hide"), () => calls.Add("displayFilail"));

        var show = Network.CurrentShow!;
        Assert.True(inAd);
        Assert.Equal("Death_Resurrection", show.Placement);
        Assert.Equal(["display"], calls);
        Assert.Equal(5, show.CountdownSeconds);
        Host.StepSeconds(2.5f);
        // With 2.5 of the 5 seconds left the card reads 3, not 2.
        Assert.Equal(3, show.CountdownSeconds);
        Assert.DoesNotContain("rewards", calls);

        // Brings the total to 5.1 seconds, just past the countdown. The reward is paid here, while
        // the card is still open, and not when it closes.
        Host.StepSeconds(2.6f);
        Assert.True(show.RewardEarned);
        Assert.Equal(["display", "rewards"], calls);
        Assert.Equal("", Front.adsType);
        Assert.True(show.Close());

        Assert.Equal(["display", "rewards", "hide"], calls);
        // The veil goes up once and is lowered twice on the paid path. A card closed before its
        // reward lowers it only once.
        Assert.Equal([true, false, false], Veil);
        Assert.Equal(["Ads_Click", "Ads_Suc", "Ads_Return"], EventNames);
        Assert.Equal(1, telemetry.Flushes);
        Assert.Equal(1, telemetry.UserPropertyTotals["RvAdsNum"]);
        Assert.Equal(1, Data.AdRewardADNumber);
        // The hidden card reloads the unit for the next offer.
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow(), 2));
    }

    [Fact]
    public void RewardedAd_ClosedEarly_RunsHide_NotRewards_AndKeepsTheAdType()
    {
        Boot();
        Record();
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow()));
        var calls = new List<string>();

        Front.PlayAdvertisingDataTrack("AdRevive", SONG);
        Front.PlayAdvertising(RewardADScene.Death_Resurrection, () => calls.Add("rewards"), null, null, () => calls.Add("hide"));
        // Stops half a second short of the 5-second reward. A rewarded card may be closed at that
        // point, but closing it forfeits the payment.
        Host.StepSeconds(4.5f);
        Assert.True(Network.CurrentShow!.Close());
        // Runs past the moment the countdown would have ended, to show that a closed card doesn't
        // pay late.
        Host.StepSeconds(3);

        Assert.Equal(["hide"], calls);
        Assert.Equal([true, false], Veil);
        // The ad type is cleared when the reward is paid, so an unpaid show leaves it in place.
        Assert.Equal("AdRevive", Front.adsType);
        Assert.DoesNotContain("Ads_Return", EventNames);
        Assert.False(telemetry.UserPropertyTotals.ContainsKey("RvAdsNum"));
    }

    [Fact]
    public void RewardedOffer_WithNothingLoaded_RunsFilail_AndHidesTheVeil_WhileADisplayFailureRunsDisplayFilail()
    {
        Boot(settings: s => s.Ads.FillRate = 0f);
        var calls = new List<string>();

        Front.PlayAdvertising(RewardADScene.Unlock_Main_Level, () => calls.Add("rewards"), () => calls.Add("filail"));
        // The failure callback runs inside the call itself, with no frame stepped, and the veil
        // raised for the offer is already down again.
        Assert.Equal(["filail"], calls);
        Assert.Equal([true, false], Veil);
        Assert.Null(Network.CurrentShow);

        Services.Settings.Ads.FillRate = 1f;
        // Loads now succeed but every display fails, which separates an ad that was never there
        // from one that could not be shown.
        Services.Settings.Ads.DisplayFailRate = 1f;
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow(), 70));
        calls.Clear();
        Front.PlayAdvertising(RewardADScene.Unlock_Main_Level, () => calls.Add("rewards"), () => calls.Add("filail"),
            null, null, () => calls.Add("displayFilail"));
        Assert.Equal(["displayFilail"], calls);
        // Only the last entry matters here, since the list still holds the entries of the first
        // offer.
        Assert.False(Veil[^1]);
    }

    [Fact]
    public void DebugSwitch_PaysAtOnce_AndCountsEveryInterstitialAsShown()
    {
        Boot();
        Record();
        // With the debug hook on, the reward is paid and the continuation runs within the calls,
        // with no ad loaded or shown.
        ServiceHooks.IsDebug = () => true;
        var calls = new List<string>();

        Front.PlayAdvertisingDataTrack("AdRevive", SONG);
        Front.PlayAdvertising(RewardADScene.Death_Resurrection, () => calls.Add("rewards"), () => calls.Add("filail"));
        Front.PlayInsetScreenAdvertising(InterstitialADScene.Death_Return_Settle, "AdBack", () => calls.Add("continue"));

        Assert.Equal(["rewards", "continue"], calls);
        Assert.Null(Network.CurrentShow);
        // The veil is only lowered, because the debug path doesn't raise it.
        Assert.Equal([false], Veil);
        // The rewarded offer sends no event in debug mode, so the single event belongs to the
        // interstitial. It reports AdSettle although the caller passed AdBack.
        var e = Assert.Single(telemetry.Events);
        Assert.Equal("Ads_Interstitial", e.Name);
        Assert.Equal("AdSettle", e.Properties["AdsType"]);
        Assert.Equal(SONG, e.Properties["Name"]);
        Assert.Equal(1, telemetry.UserPropertyTotals["InterAdsNum"]);
        Assert.NotNull(Data.lastInterstitialTime);
    }

    [Fact]
    public void SecondInterstitialWithin30Seconds_IsSkipped_AndItsContinuationRunsAtOnce()
    {
        Boot();
        Record();
        AllowInterstitials();
        Assert.True(RunUntil(() => Ads.IsInterstitialCanShow()));
        var insert = new List<bool>();
        ServiceHooks.SetInsertScreen = insert.Add;
        var continued = 0;

        Front.PlayInsetScreenAdvertising(InterstitialADScene.Game_Success_Return_Settle, "AdSettle", () => continued++);
        var card = Network.CurrentShow!;
        Assert.Equal("Game_Success_Return_Settle", card.Placement);
        // An interstitial refuses to close at first. The refused attempt must not run the
        // continuation, which waits for the real close after 3.1 seconds.
        Assert.False(card.Close());
        Assert.Equal(0, continued);
        Host.StepSeconds(3.1f);
        Assert.True(card.Close());
        Assert.Equal(1, continued);
        Assert.Equal([true, false], insert);

        Assert.True(RunUntil(() => Ads.IsInterstitialCanShow(), 2));
        // At most 25.1 seconds have passed since the first card was shown (3.1 open, up to 2
        // reloading, 20 here), so the 30-second limit still applies although an ad is loaded.
        Host.StepSeconds(20);
        Front.PlayInsetScreenAdvertising(InterstitialADScene.Death_Return_Settle, "AdBack", () => continued++);
        Assert.Equal(2, continued);
        Assert.Null(Network.CurrentShow);

        // Moves the clock alone, without stepping frames. Thirty-one seconds clears the limit on
        // its own.
        Host.Clock.Advance(TimeSpan.FromSeconds(31));
        Front.PlayInsetScreenAdvertising(InterstitialADScene.Death_Return_Settle, "AdBack", () => continued++);
        Assert.NotNull(Network.CurrentShow);
        // Still 2, because the new card is open and its continuation waits for the close.
        Assert.Equal(2, continued);
        // Three calls leave two pairs of events: the skipped one reports neither the attempt nor a
        // show.
        Assert.Equal(["Ads_Interstitial_Pre", "Ads_Interstitial", "Ads_Interstitial_Pre", "Ads_Interstitial"], EventNames);
        Assert.Equal(2, Data.InsertionADsNumber);
    }

    [Fact]
    public void EnglishDevice_AsksConsentOnce_ThenServesAppOpenAndNativeAdsFromTheOpenAdService()
    {
        Boot("en");
        Record();
        var request = Services.Consent.Pending;
        Assert.NotNull(request);
        Assert.False(Ads.IsOpenAdAvailable);

        // Until this answer the open ad service has nothing to offer. The answer is saved in the
        // store, which is what keeps later sessions from asking again.
        request.Answer(true);
        Assert.Equal(LocalConsentService.GRANTED, Store.GetInt(LocalConsentService.STATUS_KEY));
        Assert.True(RunUntil(() => Ads.IsOpenAdAvailable, 3));
        // Becoming available doesn't put a card on screen; that takes an explicit show.
        Assert.Null(Network.CurrentShow);

        var dismissed = 0;
        using (var paid = Log.Capture())
        {
            Ads.ShowAppOpenAd(() => dismissed++);
            // The revenue is told in dollars, a fraction of a cent to a few cents an impression.
            var line = paid.Entries.Single(e => e.Message.StartsWith("App open ad paid ", StringComparison.Ordinal)).Message;
            Assert.EndsWith(" USD.", line);
            // Cuts the fixed text off both ends, so "App open ad paid 0.0123 USD." leaves 0.0123.
            // The invariant culture keeps the decimal point readable on any machine.
            var amount = decimal.Parse(line["App open ad paid ".Length..^" USD.".Length], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(amount, 0.0001m, 0.1m);
        }
        var card = Network.CurrentShow!;
        Assert.Equal(AdFormat.AppOpen, card.Format);
        Host.StepSeconds(3.1f);
        card.Close();
        Assert.Equal(1, dismissed);
        // A closed app-open advertisement is replaced by a fresh one.
        Assert.True(RunUntil(() => Ads.IsOpenAdAvailable, 3));

        var view = CreateNativeView();
        view.ShowNativeAD();
        Assert.True(RunUntil(() => view.GameObject.ActiveSelf, 3));
        Assert.NotNull(view.BodyImage);
        // The native ad fills the view's own body image, so the mediation network's medium
        // rectangle must stay unused.
        Assert.Null(Network.VisibleMRec);
        Assert.Equal(ADUtility.OPEN_AD_LABEL, telemetry.Events.Single(e => e.Name == "Ads_Native").Properties["AdFrom"]);
        view.HideNativeAD();
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void RefusedConsent_LeavesTheOpenAdServiceUnstarted_AndTheAnswerIsNotAskedAgain()
    {
        Boot("en");
        Services.Consent.Pending!.Answer(false);
        Host.StepSeconds(3);
        Assert.False(Services.OpenAds.IsInitialized);
        Assert.False(Ads.IsOpenAdAvailable);

        // A second service over the same store stands for the next launch: it knows the refusal
        // only from what was saved.
        var again = new LocalConsentService(Store);
        // The starting text tells a callback that ran with null, meaning no error, from one that
        // never ran.
        string? result = "not called";
        again.RequestConsentInfoUpdate(false, _ => { });
        again.LoadAndShowConsentFormIfRequired(e => result = e);
        Assert.Null(result);
        Assert.Null(again.Pending);
    }

    [Fact]
    public void RussianDevice_AsksNoConsent_TakesAppOpenFromMediation_AndShowsAMediumRectangle()
    {
        Boot("ru");
        Record();
        Assert.True(Utilitys.IsRu);
        Assert.Null(Services.Consent.Pending);
        Assert.True(RunUntil(() => Ads.IsOpenAdAvailable, 3));
        Assert.False(Services.OpenAds.IsInitialized);

        var closed = 0;
        ServiceHooks.OpenAdClosed = () => closed++;
        Ads.ShowMediationOpenAd();
        var card = Network.CurrentShow!;
        Assert.Equal(AdFormat.AppOpen, card.Format);
        Host.StepSeconds(3.1f);
        card.Close();
        Assert.Equal(1, closed);

        // Coming back to the foreground shows the next one, reported as a splash from the mediation service.
        Assert.True(RunUntil(() => Ads.IsOpenAdAvailable, 3));
        // Losing and regaining focus is enough to trigger the show; the test makes no show call
        // for this card.
        Services.AppState.SetFocus(false);
        Services.AppState.SetFocus(true);
        Assert.NotNull(Network.CurrentShow);
        var splash = telemetry.Events.Single(e => e.Name == "Ads_Splash");
        Assert.Equal("AdSplashBack", splash.Properties["AdsType"]);
        Assert.Equal(ADUtility.MEDIATION_LABEL, splash.Properties["AdFrom"]);
        // A card may refuse to close in its first seconds, so it is closed again after 3.1
        // seconds. The null check covers a card that has already gone.
        Network.CurrentShow!.Close();
        Host.StepSeconds(3.1f);
        Network.CurrentShow?.Close();

        var view = CreateNativeView();
        view.ShowNativeAD();
        Assert.NotNull(Network.VisibleMRec);
        // The network draws the rectangle itself, so the view's object stays inactive, the reverse
        // of the open ad service case.
        Assert.False(view.GameObject.ActiveSelf);
        view.HideNativeAD();
        Assert.Null(Network.VisibleMRec);
    }

    [Fact]
    public void AppOpenAd_OlderThanFourHours_IsNotShown()
    {
        Boot("en");
        Services.Consent.Pending!.Answer(true);
        Assert.True(RunUntil(() => Ads.IsOpenAdAvailable, 3));

        // The ad was loaded before this jump, so its age is now at least four hours. No frame is
        // stepped, which leaves no chance for a fresh load to hide the expiry.
        Host.Clock.Advance(TimeSpan.FromHours(4));
        using var log = Log.Capture();
        Assert.False(Ads.IsOpenAdAvailable);
        // Showing an expired ad logs an error and returns without a card; it doesn't throw.
        Ads.ShowAppOpenAd();
        Assert.Null(Network.CurrentShow);
        Assert.True(log.Contains("App open ad is not ready yet.", LogLevel.Error));
    }

    // product name | banner placement
    [Theory]
    [InlineData("Lumenfall", "Lumenfall_Banner_Placement")]
    [InlineData("Neon Lumen", "Neon_Lumen_Banner_Placement")]
    public void Banner_IsCreatedAtEveryShow_WithThePlacementFromTheProductName(string productName, string placement)
    {
        Boot(settings: s => s.ProductName = productName);
        // The refresh parameter is already set by Boot, before any banner has been shown.
        Assert.Equal("true", Network.BannerParameters[(Ads.bannerUnitId, "allow_pause_auto_refresh_immediately")]);

        Ads.ShowBanner();
        var banner = Network.Banners[Ads.bannerUnitId];
        // Spaces in the product name become underscores before the suffix is added, so "Neon
        // Lumen" gives "Neon_Lumen_Banner_Placement".
        Assert.Equal(placement, banner.Placement);
        Assert.Equal(Color.Black, banner.Background);
        Assert.True(banner.Visible);
        Assert.True(banner.AutoRefresh);

        Ads.HideBanner();
        Assert.Empty(Network.Banners);
        Ads.ShowBanner();
        // Hiding destroys the banner, so showing again must build another object. A reference kept
        // from an earlier show is stale.
        Assert.NotSame(banner, Network.Banners[Ads.bannerUnitId]);
    }

    [Fact]
    public void StoreBannerGate_DrivesTheFacadesBanner()
    {
        Boot();
        Data.ShowBanner("AdStart", SONG);
        Assert.Empty(Network.Banners);

        // The store holds banners back until the guide song has a star or crown count; one is
        // enough to open the gate.
        Data.SetMusicStarCrownCount(Data.GuideMusicName, 1);
        Data.ShowBanner("AdStart", SONG);
        Assert.True(Network.Banners[Ads.bannerUnitId].Visible);
        Data.HideBanner();
        Assert.Empty(Network.Banners);
    }

    [Fact]
    public void EveryImpression_ReportsItsRevenue_ToAppAnalyticsAndAttribution()
    {
        Boot();
        // The analytics app is set up on a worker, so the test waits for it before causing
        // impressions that it must record.
        WaitForWorker(() => AppAnalyticsUtility.App is not null);
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow(), 3));
        Front.PlayAdvertising(RewardADScene.Skin_Store, null);
        Ads.ShowBanner();
        // Pushes pending records out before the event files are read below.
        Services.Flush();

        var impressions = File.ReadAllLines(Path.Combine(DataDir, LocalAppAnalyticsService.EVENTS_FILE))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "ad_impression").ToList();
        // The rewarded ad was shown before the banner, and the file keeps that order, so index 0
        // is the rewarded impression.
        Assert.Equal(2, impressions.Count);
        var p = impressions[0].GetProperty("params");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], p.EnumerateObject().Select(x => x.Name));
        Assert.Equal(Network.VendorName, p.GetProperty("ad_platform").GetString());
        Assert.Equal(HouseAdNetwork.NETWORK_NAME, p.GetProperty("ad_source").GetString());
        Assert.Equal(Ads.rewardedUnitId, p.GetProperty("ad_unit_name").GetString());
        Assert.Equal("REWARDED", p.GetProperty("ad_format").GetString());
        Assert.InRange(p.GetProperty("value").GetDouble(), Services.Settings.Ads.RevenueMin, Services.Settings.Ads.RevenueMax);
        Assert.Equal("USD", p.GetProperty("currency").GetString());
        Assert.Equal("BANNER", impressions[1].GetProperty("params").GetProperty("ad_format").GetString());

        var revenue = File.ReadAllLines(Path.Combine(DataDir, LocalAttributionService.EVENTS_FILE))
            .Where(l => l.Contains("\"ad_revenue\"", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, revenue.Count);
        // Matches raw text, so this check depends on the JSON being written without spaces around
        // the colon.
        Assert.Contains("\"mediation_network\":\"HouseMediation\"", revenue[0], StringComparison.Ordinal);
    }

    private NativeAdView CreateNativeView()
    {
        // Gives the view a child object for its body, since the view only fills and shows an
        // object that the caller supplies.
        var go = Host.World.CreateObject("NativeAd");
        var body = Host.World.CreateObject("Body", go.Transform);
        var view = go.AddComponent<NativeAdView>();
        view.BodyImageObject = body;
        return view;
    }
}
