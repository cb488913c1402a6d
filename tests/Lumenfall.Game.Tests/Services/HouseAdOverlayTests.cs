/*
 * Drives the advertisement overlay on a headless world by simulated taps, and checks both what it
 * draws and what it reports back. A test starts with BootWithOverlay, which sets the overlay field
 * that Tap needs for its canvas. It then raises an advertisement or dialog through the services,
 * steps the host so the overlay can react, and reads texts by object name through Label. Frames
 * last 0.1 s, so the waits end a little past the settings made in Boot: a 5 s reward countdown and
 * a 3 s close delay.
 */
using Lumenfall.Game.Config;
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;
using Lumenfall.Game.UI.Ads;

namespace Lumenfall.Game.Tests.Services;

public sealed class HouseAdOverlayTests : ServiceTestBase
{
    private HouseAdOverlay overlay = null!;

    /// <summary>
    /// The language decides whether consent is asked: with "en" the consent test finds the dialog
    /// open, while the tests that pass "ru" go on to advertisements without answering one.
    /// </summary>
    private void BootWithOverlay(string language = "en")
    {
        Boot(language);
        Host.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        overlay = Host.World.CreateObject("Overlay").AddComponent<HouseAdOverlay>();
        Host.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the button sees a full click. A frame has also
    /// run after the release, which lets callers assert the outcome at once.
    /// </summary>
    private void Tap(Component widget)
    {
        var rect = ((RectTransform)widget.Transform).CanvasRect;
        var screen = overlay.Canvas.CanvasToScreen(rect.Center);
        Host.Input.Press(screen);
        Host.Step();
        Host.Input.Release();
        Host.Step();
    }

    /// <summary>
    /// The name may be a path such as "Card/Inner/Title". A missing child or text throws here,
    /// which fails the test.
    /// </summary>
    private string Label(GameObject root, string name) => root.Transform.Find(name)!.GameObject.GetComponent<Text>()!.Value;

    [Fact]
    public void ConsentDialog_IsAnsweredByThePlayer_AndTheAnswerStarts_TheOpenAdService()
    {
        BootWithOverlay();
        var dialog = overlay.ConsentPanel!;
        Assert.NotNull(dialog);

        Tap(dialog.Transform.Find("Card/Inner/Agree")!.GameObject.GetComponent<Button>()!);

        Assert.Null(overlay.ConsentPanel);
        Assert.Equal(LocalConsentService.GRANTED, Store.GetInt(LocalConsentService.STATUS_KEY));
        // Loading takes 0.5 s at a fill rate of 1 in these tests, so 3 s is ample once consent has
        // been granted.
        Assert.True(RunUntil(() => Ads.IsOpenAdAvailable, 3));
    }

    [Fact]
    public void RewardedCard_CountsDown_Pays_AndClosesFromItsButton()
    {
        BootWithOverlay("ru");
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow()));
        Ads.ShowBanner();
        Host.Step();
        Assert.True(overlay.Banner!.ActiveSelf);
        var calls = new List<string>();
        // Both callbacks write to one list, so the asserts below check their order as well as
        // their number.
        Front.PlayAdvertising(RewardADScene.Death_Resurrection, () => calls.Add("rewards"), null, null, () => calls.Add("hide"));
        Host.Step();

        var card = overlay.Card!;
        // The banner would lie over the card's status line.
        Assert.False(overlay.Banner!.ActiveSelf);
        Assert.Equal("5", Label(card, "CountdownNumber"));
        // The card promotes one of the game's own songs (by its id when it has no name), not the one being played.
        Assert.Contains(Label(card, "Card/Inner/Title"), DataCfg.datatable_levels.Values.SelectMany(l => new[] { l.musicName, l.musicPath }));
        // 2.5 s of the 5 s are left, and the countdown rounds up to 3. The close button is already
        // there although the reward is not yet earned.
        Host.StepSeconds(2.5f);
        Assert.Equal("3", Label(card, "CountdownNumber"));
        Assert.Equal("Reward in 3 s", Label(card, "Status"));
        Assert.True(overlay.CloseButton!.GameObject.ActiveSelf);

        // 5.1 s have now passed in all. The reward is paid while the card is still open; "hide"
        // waits for the close button.
        Host.StepSeconds(2.6f);
        Assert.Equal(["rewards"], calls);
        Assert.Equal("Reward earned!", Label(card, "Status"));
        Assert.Equal("", Label(card, "CountdownNumber"));

        Tap(overlay.CloseButton);
        Assert.Equal(["rewards", "hide"], calls);
        Assert.Null(overlay.Card);
        Host.Step();
        Assert.True(overlay.Banner!.ActiveSelf);
    }

    [Fact]
    public void InterstitialCard_OffersNoWayOut_UntilItsWaitIsOver()
    {
        BootWithOverlay("ru");
        AllowInterstitials();
        Assert.True(RunUntil(() => Ads.IsInterstitialCanShow()));
        var continued = 0;
        Front.PlayInsetScreenAdvertising(InterstitialADScene.Stop_Return_Settle, "AdBack", () => continued++);
        Host.Step();

        Assert.False(overlay.CloseButton!.GameObject.ActiveSelf);
        Assert.Equal("You can close this in 3 s", Label(overlay.Card!, "Status"));
        // 3.1 s is one frame past the 3 s close delay, enough to bring up the button that was
        // hidden until now.
        Host.StepSeconds(3.1f);
        Assert.True(overlay.CloseButton.GameObject.ActiveSelf);
        Tap(overlay.CloseButton);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void Banner_AndMediumRectangle_AreDrawnWhileShown()
    {
        BootWithOverlay("ru");
        Ads.ShowBanner();
        Host.Step();
        // The current song is "Two", so the round opens with the other named song in the
        // catalogue.
        Assert.Equal("Coffin Dance", Label(overlay.Banner!, "Title"));
        Ads.HideBanner();
        Host.Step();
        // Hiding the banner removes its object, whereas a card lying over it leaves the object in
        // place but inactive.
        Assert.Null(overlay.Banner);

        Assert.True(RunUntil(() => Network.IsAdReady(AdFormat.MRec, Ads.mrecAdUnitId)));
        Ads.ShowMRec();
        Host.Step();
        Assert.NotNull(overlay.MRec);
        Ads.HideMRec();
        Host.Step();
        Assert.Null(overlay.MRec);
    }

    [Fact]
    public void ReviewDialog_RecordsTheChosenRating()
    {
        BootWithOverlay("ru");
        // Null means the callback has not run, which keeps that case apart from the result code 0.
        int? result = null;
        Services.Review.RequestReviewFlow((info, error) => Services.Review.LaunchReviewFlow(info!, code => result = code));
        Host.Step();
        var inner = overlay.ReviewPanel!.Transform.Find("Card/Inner")!;

        Tap(inner.Find("Star4")!.GameObject.GetComponent<Button>()!);
        Tap(inner.Find("Submit")!.GameObject.GetComponent<Button>()!);

        Assert.Equal(0, result);
        Assert.Equal(4, Services.Review.LastRating);
        Assert.Null(overlay.ReviewPanel);
    }

    [Fact]
    public void MediationDebugger_ListsEachUnitWithItsStateAndLastError()
    {
        BootWithOverlay("ru");
        Assert.True(RunUntil(() => Ads.IsRewardeAdCanShow()));
        // The rewarded unit is loaded by now and stays ready; loads that start after this get no
        // fill.
        Services.Settings.Ads.FillRate = 0f;
        Network.ShowAd(AdFormat.Interstitial, Ads.interstitialUnitId, "test");
        Network.CurrentShow!.Close();
        Host.StepSeconds(3.1f);
        // The first Close came before the 3 s delay was over, this one after it. The null check
        // accepts a show that has already ended.
        Network.CurrentShow?.Close();
        // One second outlasts the 0.5 s load latency, so the interstitial's next load has failed
        // before the panel is read.
        Host.StepSeconds(1);

        Ads.ShowMediationDebugger();
        var card = overlay.DebugPanel!.Transform.Find("Card/Inner")!;
        var lines = Enumerable.Range(0, 16).Select(i => card.Find("Line" + i)?.GameObject.GetComponent<Text>()?.Value).Where(v => v is not null).ToList();

        Assert.Contains(lines, l => l!.StartsWith("Rewarded house-rewarded: ready", StringComparison.Ordinal));
        Assert.Contains(lines, l => l!.StartsWith("Interstitial house-interstitial: idle", StringComparison.Ordinal) && l.EndsWith("last error: No fill", StringComparison.Ordinal));
        Host.Step();
        Tap(card.Find("Close")!.GameObject.GetComponent<Button>()!);
        Assert.Null(overlay.DebugPanel);
    }
}
