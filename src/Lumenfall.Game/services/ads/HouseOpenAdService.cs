/*
 * Answers app-open and native ad requests from the local house-ad network. Initialize and both
 * load methods queue their work through screen.After and report by callback. A filled app-open
 * load hands out a single-use ad whose Show builds a HouseAdShow, presents it on the shared screen
 * and forwards the card's click and close as its own events. A native load hands out a data card
 * that the caller draws itself.
 */
namespace Lumenfall.Game.Services.Ads;

/// <summary>
/// The local app-open and native ad service. Its app-open cards appear on the same screen as the mediation
/// service's house ads; its native advertisement is a song or skin card with a picture for the settlement screen.
/// Loads take the configured latency and fill at the configured rate.
/// </summary>
public sealed class HouseOpenAdService(HouseAdNetwork screen, AdSettings settings) : IAppOpenAdService
{
    public bool IsInitialized { get; private set; }

    public void Initialize(Action onComplete) => screen.After(0, () =>
    {
        IsInitialized = true;
        onComplete();
    });

    public void LoadAppOpenAd(string unitId, Action<IAppOpenAd?, string?> onLoaded) => screen.After(settings.LoadLatencySeconds, () =>
    {
        // These checks run after the latency, so a load requested before initialisation finished
        // still succeeds if the flag is set by then. With a fill rate of 0.8, a draw of 0.79 fills
        // and a draw of 0.8 does not.
        if (!IsInitialized) onLoaded(null, "The service is not initialised");
        else if (string.IsNullOrEmpty(unitId)) onLoaded(null, "Unknown ad unit");
        else if (screen.NextDouble() >= settings.FillRate) onLoaded(null, "No fill");
        else onLoaded(new HouseAppOpenAd(screen, settings, unitId), null);
    });

    public void LoadNativeAd(string unitId, Action<INativeAd?, string?> onLoaded) => screen.After(settings.LoadLatencySeconds, () =>
    {
        if (!IsInitialized) onLoaded(null, "The service is not initialised");
        else if (string.IsNullOrEmpty(unitId)) onLoaded(null, "Unknown ad unit");
        else if (screen.NextDouble() >= settings.FillRate) onLoaded(null, "No fill");
        else
        {
            var creative = screen.NextCreative();
            onLoaded(new HouseNativeAd(creative), null);
        }
    });

    private sealed class HouseAppOpenAd(HouseAdNetwork screen, AdSettings settings, string unitId) : IAppOpenAd
    {
        private bool shown;
        private bool destroyed;

        public string ResponseInfo => $"{{ network: {HouseAdNetwork.NETWORK_NAME}, unit: {unitId} }}";
        public bool CanShowAd() => !shown && !destroyed;

        public event Action<long, string>? Paid;
        public event Action? Impression;
        public event Action? Clicked;
        public event Action? FullScreenOpened;
        public event Action? FullScreenClosed;
        public event Action<string>? FullScreenFailed;

        public void Show()
        {
            if (!CanShowAd())
            {
                FullScreenFailed?.Invoke(destroyed ? "The ad was destroyed" : "The ad was already shown");
                return;
            }
            // A failed display returns before shown is set, so the same ad can be tried again.
            if (screen.NextDouble() < settings.DisplayFailRate)
            {
                FullScreenFailed?.Invoke("Display failed");
                return;
            }
            var card = new HouseAdShow(AdFormat.AppOpen, unitId, "", screen.NextCreative(), settings.CloseDelaySeconds);
            // Subscribed before Present, so a click or close is forwarded from the moment the card
            // is on screen.
            card.Clicked += _ => Clicked?.Invoke();
            card.Closed += _ => FullScreenClosed?.Invoke();
            if (!screen.Present(card))
            {
                FullScreenFailed?.Invoke("Another ad is on screen");
                return;
            }
            // Set only once the screen has accepted the card, so an occupied screen does not use
            // up the ad, and before the events, so a handler that asks CanShowAd gets false.
            shown = true;
            FullScreenOpened?.Invoke();
            Impression?.Invoke();
            // Paid carries micros: drawn revenue of 0.0123 is reported as 12300.
            Paid?.Invoke((long)Math.Round(screen.DrawRevenue() * 1_000_000), "USD");
        }

        /// <summary>
        /// Only blocks later Show calls; a card already on screen stays there and still raises its
        /// events.
        /// </summary>
        public void Destroy() => destroyed = true;
    }

    private sealed class HouseNativeAd(HouseAdCreative creative) : INativeAd
    {
        private GameObject[] registered = [];

        public string Headline => creative.Title;
        public IReadOnlyList<HouseAdCreative> ImageTextures { get; } = [creative];
        public IReadOnlyList<GameObject> RegisteredImages => registered;
        /// <summary>
        /// Copies into a new array, so later changes to the caller's list do not alter the
        /// registered set.
        /// </summary>
        public void RegisterImageGameObjects(IReadOnlyList<GameObject> objects) => registered = [.. objects];

        public void Click() => Log.Info($"Native ad clicked: {creative.Title}");
    }
}
