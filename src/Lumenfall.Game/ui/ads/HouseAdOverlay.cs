/*
 * Builds the screen side of the local ad, consent and review services under one high-sorted canvas
 * and passes the player's presses back to them. Awake looks the services up, Start subscribes to
 * their events and picks up a show or consent form that is already waiting, and OnDestroy
 * unsubscribes. The full-screen card, the dialogs and the debugger are built when an event
 * arrives, while Update polls the network for the banner and medium rectangle and refreshes the
 * running card. Each panel has a field that is null while it is not built, and card also decides
 * whether the page ads are hidden.
 */
using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.UI.Ads;

/// <summary>
/// Draws the local services on screen, above everything else: the full-screen house-ad card with its countdown,
/// the banner strip, the medium rectangle, the consent dialog and the review dialog. The services work without
/// it (headless runs answer them directly); with it the player answers them.
/// </summary>
public sealed class HouseAdOverlay : Component
{
    public const int SORTING_ORDER = 1000;

    /// <summary>Height of the banner strip at the foot of the screen, in reference units: panels keep their buttons above it.</summary>
    public const float BANNER_HEIGHT = 160f;

    private static readonly Vector2 centre = new(0.5f, 0.5f);
    private static readonly Vector2 top = new(0.5f, 1f);
    private static readonly Vector2 bottom = new(0.5f, 0f);

    /// <summary>
    /// Each service stays null when World.Services does not hold it, and the code that depends on
    /// it is skipped: without a network Update does nothing, while the consent and review dialogs
    /// still work.
    /// </summary>
    private HouseAdNetwork? network;
    private LocalConsentService? consent;
    private LocalReviewService? review;
    private Canvas canvas = null!;

    /// <summary>
    /// BuildCard replaces the card and the widgets below together. Only card, cardShow and
    /// closeButton are cleared when a show ends, so the others may be used only while cardShow is
    /// set.
    /// </summary>
    private GameObject? card;
    private HouseAdShow? cardShow;
    private Image? countdownFill;
    private Text? countdownText;
    private Text? statusText;
    private Image? statusIcon;
    private Button? closeButton;
    private int shownSeconds = -1;
    private bool shownReward;

    private GameObject? banner;
    private HouseAdCreative? bannerCreative;
    private GameObject? mrec;
    private MRecView? mrecShown;
    private GameObject? consentPanel;
    private GameObject? reviewPanel;
    private GameObject? debugPanel;
    private int reviewStars = 5;
    private readonly List<Image> reviewStarImages = new();

    public Canvas Canvas => canvas;

    /// <summary>The card's close button, for the player (and tests) to press.</summary>
    public Button? CloseButton => closeButton;

    public GameObject? Card => card;
    /// <summary>
    /// Non-null but inactive while a full-screen card covers it, so ActiveSelf tells whether the
    /// strip is showing. The same goes for MRec.
    /// </summary>
    public GameObject? Banner => banner;
    public GameObject? MRec => mrec;
    public GameObject? ConsentPanel => consentPanel;
    public GameObject? ReviewPanel => reviewPanel;
    public GameObject? DebugPanel => debugPanel;

    protected override void Awake()
    {
        canvas = AddComponent<Canvas>();
        canvas.SortingOrder = SORTING_ORDER;
        var s = World!.Services;
        if (s.TryGet<HouseAdNetwork>(out var n)) network = n;
        if (s.TryGet<LocalConsentService>(out var c)) consent = c;
        if (s.TryGet<LocalReviewService>(out var r)) review = r;
    }

    protected override void Start()
    {
        if (network is not null)
        {
            network.ShowChanged += OnShowChanged;
            network.DebuggerRequested += ShowDebugger;
        }
        if (consent is not null)
        {
            consent.FormRequested += ShowConsent;
            // A form requested before this subscription raised its event with no handler here, so
            // the waiting request is shown now.
            if (consent.Pending is { } pending) ShowConsent(pending);
        }
        if (review is not null) review.DialogRequested += ShowReview;
        // Likewise, a show that began before the subscription gets its card here.
        if (network?.CurrentShow is { } show) OnShowChanged(show);
    }

    /// <summary>
    /// Left subscribed, the services would keep calling into a destroyed overlay. Removing a
    /// handler that Start never added does nothing, so this also works if the component dies before
    /// Start.
    /// </summary>
    protected override void OnDestroy()
    {
        if (network is not null)
        {
            network.ShowChanged -= OnShowChanged;
            network.DebuggerRequested -= ShowDebugger;
        }
        if (consent is not null) consent.FormRequested -= ShowConsent;
        if (review is not null) review.DialogRequested -= ShowReview;
    }

    protected override void Update()
    {
        if (network is null) return;
        if (cardShow is not null) RefreshCard(cardShow);
        RefreshBanner();
        RefreshMRec();
        // A full-screen advertisement covers the page ads as it covers the game; they come back when it closes.
        var covered = card is not null;
        // SetActive is called only on a mismatch: with a card up, covered is true, an active
        // banner equals it and is switched off. Running after the refreshes hides a strip built
        // under a card in the same frame.
        if (banner is not null && banner.ActiveSelf == covered) banner.SetActive(!covered);
        if (mrec is not null && mrec.ActiveSelf == covered) mrec.SetActive(!covered);
    }

    // ---- full-screen card

    private void OnShowChanged(HouseAdShow? show)
    {
        if (card is not null) World!.Destroy(card);
        card = null;
        // Set before the null return so that the end of a show also stops Update from refreshing
        // the destroyed card.
        cardShow = show;
        closeButton = null;
        if (show is null) return;
        // Forgetting the last card's values makes the RefreshCard call below fill in the new texts
        // even if both shows meet on the same second.
        shownSeconds = -1;
        shownReward = false;
        card = BuildCard(show);
        RefreshCard(show);
    }

    /// <summary>
    /// Builds the fixed parts and stores the changing ones in fields. The number and status stay
    /// empty until RefreshCard runs, so the caller must call it next. Later siblings draw over
    /// earlier ones, hence the ground first and the close button after the countdown.
    /// </summary>
    private GameObject BuildCard(HouseAdShow show)
    {
        var w = World!;
        var accent = show.Creative.Accent;
        var root = AdUi.Stretch(w, Transform, "HouseAdCard");
        var ground = root.GameObject.AddComponent<Image>();
        ground.Color = AdUi.Ground;

        var kind = show.Format switch
        {
            AdFormat.Rewarded => "REWARDED",
            AdFormat.AppOpen => "WELCOME BACK",
            _ => "SPONSORED",
        };
        AdUi.Label(w, root, "Tag", new Vector2(0f, 1f), new Vector2(300, -110), new Vector2(520, 60), "AD  ·  " + kind, 34, AdUi.Soft, FontStyle.Bold, TextAnchor.MiddleLeft);

        var inner = AdUi.Card(w, root, "Card", centre, new Vector2(0, 60), new Vector2(900, 1260), accent).Transform;
        AdUi.Image(w, inner, "Halo", top, new Vector2(0, -330), new Vector2(560, 560), AdUi.WithAlpha(accent, 0.16f), AdUi.Circle);
        AdUi.Image(w, inner, "HaloRing", top, new Vector2(0, -330), new Vector2(440, 440), accent, AdUi.Ring);
        AdUi.Image(w, inner, "Icon", top, new Vector2(0, -330), new Vector2(220, 220), accent, Sprite.FromShape(AdUi.IconOf(show.Creative)));

        var what = show.Creative.Kind == HouseAdCreative.KIND_SKIN ? "NEW SKIN" : "NEW SONG";
        AdUi.Label(w, inner, "Kind", centre, new Vector2(0, -30), new Vector2(800, 60), what, 40, accent, FontStyle.Bold);
        var title = AdUi.Label(w, inner, "Title", centre, new Vector2(0, -120), new Vector2(820, 120), show.Creative.Title, 84, Color.White, FontStyle.Bold);
        title.BestFit = true;
        title.MinFontSize = 40;
        AdUi.Label(w, inner, "Tagline", centre, new Vector2(0, -215), new Vector2(820, 70), show.Creative.Tagline, 44, AdUi.Soft);
        for (var i = 0; i < 5; i++)
            AdUi.Image(w, inner, "Star" + i, centre, new Vector2((i - 2) * 76, -310), new Vector2(56, 56), accent, Sprite.FromShape(VectorShape.Star));
        AdUi.Button(w, inner, "Play", bottom, new Vector2(0, 150), new Vector2(600, 140), "PLAY NOW", accent, AdUi.CardFill, show.Click, VectorShape.Play);

        // The countdown sits where the close button will appear, so the eye finds the way out.
        var corner = new Vector2(1f, 1f);
        var ringAt = new Vector2(-110, -110);
        AdUi.Image(w, root, "CountdownTrack", corner, ringAt, new Vector2(130, 130), AdUi.Dim, AdUi.Ring);
        countdownFill = AdUi.Image(w, root, "CountdownFill", corner, ringAt, new Vector2(130, 130), accent, AdUi.Ring);
        countdownFill.Type = ImageType.Filled;
        countdownFill.FillMethod = FillMethod.Radial360;
        countdownFill.FillOrigin = 2;
        countdownText = AdUi.Label(w, root, "CountdownNumber", corner, ringAt, new Vector2(130, 130), "", 52, Color.White, FontStyle.Bold);
        // A press only tells the show to close; the card itself is destroyed in OnShowChanged.
        // RefreshCard decides when this button is visible and where it sits.
        closeButton = AdUi.IconButton(w, root, "Close", corner, ringAt, 130, VectorShape.Cross, AdUi.WithAlpha(Color.White, 0.12f), Color.White, () => show.Close());

        statusIcon = AdUi.Image(w, root, "StatusIcon", bottom, new Vector2(-345, 170), new Vector2(64, 64), accent, Sprite.FromShape(VectorShape.Check));
        statusText = AdUi.Label(w, root, "Status", bottom, new Vector2(50, 170), new Vector2(640, 80), "", 46, Color.White, FontStyle.Bold, TextAnchor.MiddleLeft);
        // The countdown stays on one line under larger accessibility text instead of wrapping its last word below.
        statusText.BestFit = true;
        return root.GameObject;
    }

    private void RefreshCard(HouseAdShow show)
    {
        var seconds = show.CountdownSeconds;
        var reward = show.RewardEarned;
        // Updated before the early return because the fraction changes every frame while the whole
        // seconds do not: 2.5 of 5 seconds left gives 0.5. A zero length gives an empty ring
        // instead of a division by zero.
        countdownFill!.FillAmount = show.Seconds > 0 ? show.Remaining / show.Seconds : 0f;
        if (seconds == shownSeconds && reward == shownReward) return;
        shownSeconds = seconds;
        shownReward = reward;

        // An earned reward ends the countdown early on a rewarded card: with 3 seconds left and
        // the reward earned, counting is false, so the number and the filled ring disappear. On
        // any other format, 3 seconds left keeps counting true.
        var counting = seconds > 0 && (show.Format != AdFormat.Rewarded || !reward);
        countdownText!.Value = counting ? seconds.ToString(CultureInfo.InvariantCulture) : "";
        countdownFill.GameObject.SetActive(counting);
        // A rewarded card may be closed at any time (giving up the reward); the others only once the wait is over.
        closeButton!.GameObject.SetActive(show.CanClose && (!counting || show.Format == AdFormat.Rewarded));
        // Only a rewarded card gets into this branch, because the others hide Close while
        // counting. Both branches set the position, so Close returns to the corner once the
        // countdown ends.
        if (closeButton.GameObject.ActiveSelf && counting)
        {
            // Close sits beside a running countdown rather than over it.
            ((RectTransform)closeButton.Transform).AnchoredPosition = new Vector2(-270, -110);
        }
        else ((RectTransform)closeButton.Transform).AnchoredPosition = new Vector2(-110, -110);

        statusIcon!.GameObject.SetActive(show.Format == AdFormat.Rewarded && reward);
        // Arms are tried from the top, so the plain rewarded arm is reached only before the reward
        // is earned, and the last two serve the other formats.
        statusText!.Value = show.Format switch
        {
            AdFormat.Rewarded when reward => "Reward earned!",
            AdFormat.Rewarded => $"Reward in {seconds} s",
            _ when counting => $"You can close this in {seconds} s",
            _ => "Tap  ×  to continue",
        };
    }

    // ---- banner and medium rectangle

    private void RefreshBanner()
    {
        var visible = network!.VisibleBanner;
        if (visible is null)
        {
            if (banner is not null) World!.Destroy(banner);
            banner = null;
            bannerCreative = null;
            return;
        }
        // The strip is kept as long as the creative is the same object, so an unchanged banner is
        // not rebuilt every frame. The null test covers the first banner after a spell without
        // one.
        if (banner is not null && ReferenceEquals(bannerCreative, visible.Creative)) return;
        if (banner is not null) World!.Destroy(banner);
        bannerCreative = visible.Creative;
        banner = BuildBanner(visible);
    }

    private GameObject BuildBanner(HouseBanner b)
    {
        var w = World!;
        var c = b.Creative;
        // The centre sits at 80, half the height, so the strip fills 0 to 160 from the foot of the
        // screen. A fully transparent background is replaced by black.
        var strip = AdUi.Image(w, Transform, "HouseBanner", bottom, new Vector2(0, BANNER_HEIGHT / 2), new Vector2(1080, BANNER_HEIGHT), b.Background.A > 0 ? b.Background : Color.Black, raycast: true);
        AdUi.Image(w, strip.Transform, "Edge", top, new Vector2(0, -2), new Vector2(1080, 4), c.Accent);
        AdUi.Image(w, strip.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(96, 96), c.Accent, Sprite.FromShape(AdUi.IconOf(c)));
        AdUi.Label(w, strip.Transform, "Title", new Vector2(0f, 0.5f), new Vector2(460, 22), new Vector2(660, 60), c.Title, 44, Color.White, FontStyle.Bold, TextAnchor.MiddleLeft);
        AdUi.Label(w, strip.Transform, "Tagline", new Vector2(0f, 0.5f), new Vector2(460, -30), new Vector2(660, 44), c.Tagline, 32, AdUi.Soft, FontStyle.Normal, TextAnchor.MiddleLeft);
        AdUi.Image(w, strip.Transform, "Badge", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(96, 56), c.Accent, AdUi.Pill);
        AdUi.Label(w, strip.Transform, "BadgeText", new Vector2(1f, 0.5f), new Vector2(-90, 0), new Vector2(96, 56), "AD", 32, AdUi.CardFill, FontStyle.Bold);
        return strip.GameObject;
    }

    private void RefreshMRec()
    {
        var now = network!.VisibleMRec;
        // Compares the view itself rather than its creative. Two nulls are equal too, so an absent
        // rectangle also returns here each frame.
        if (ReferenceEquals(now, mrecShown)) return;
        if (mrec is not null) World!.Destroy(mrec);
        mrec = null;
        mrecShown = now;
        if (now is null) return;
        var w = World!;
        var c = now.Creative;
        var inner = AdUi.Card(w, Transform, "HouseMRec", bottom, new Vector2(0, 560), new Vector2(900, 750), c.Accent);
        // AdUi.Card hands back the inner body, so its parent is kept as the handle for SetActive
        // and Destroy.
        mrec = inner.Transform.Parent!.GameObject;
        var t = inner.Transform;
        AdUi.Image(w, t, "Icon", top, new Vector2(0, -200), new Vector2(220, 220), c.Accent, Sprite.FromShape(AdUi.IconOf(c)));
        AdUi.Label(w, t, "Title", centre, new Vector2(0, -40), new Vector2(820, 100), c.Title, 68, Color.White, FontStyle.Bold);
        AdUi.Label(w, t, "Tagline", centre, new Vector2(0, -120), new Vector2(820, 60), c.Tagline, 40, AdUi.Soft);
        AdUi.Label(w, t, "Tag", new Vector2(0f, 1f), new Vector2(90, -40), new Vector2(120, 50), "AD", 32, c.Accent, FontStyle.Bold);
    }

    // ---- dialogs

    private void ShowConsent(ConsentRequest request)
    {
        if (consentPanel is not null) World!.Destroy(consentPanel);
        var w = World!;
        var root = AdUi.Stretch(w, Transform, "ConsentDialog");
        root.GameObject.AddComponent<Image>().Color = AdUi.Ground;
        var accent = new Color(0.1f, 0.95f, 1f);
        var inner = AdUi.Card(w, root, "Card", centre, Vector2.Zero, new Vector2(900, 980), accent).Transform;
        AdUi.Image(w, inner, "Icon", top, new Vector2(0, -150), new Vector2(160, 160), accent, Sprite.FromShape(VectorShape.Lock));
        AdUi.Label(w, inner, "Title", top, new Vector2(0, -300), new Vector2(820, 90), "Your privacy", 70, Color.White, FontStyle.Bold);
        AdUi.Label(w, inner, "Body", centre, new Vector2(0, -20), new Vector2(780, 300),
            "Lumenfall shows ads to stay free. May we show ads and keep play statistics on this computer? You can change this later.",
            42, AdUi.Soft);
        // Both buttons end here: the service gets the answer first, then the panel goes. The field
        // is read at press time because ShowConsent assigns it only after the buttons are made.
        void Answer(bool agree)
        {
            request.Answer(agree);
            if (consentPanel is not null) World!.Destroy(consentPanel);
            consentPanel = null;
        }
        AdUi.Button(w, inner, "Agree", bottom, new Vector2(0, 260), new Vector2(620, 130), "AGREE", accent, AdUi.CardFill, () => Answer(true), VectorShape.Check);
        AdUi.Button(w, inner, "Decline", bottom, new Vector2(0, 110), new Vector2(620, 110), "No thanks", AdUi.Dim, Color.White, () => Answer(false));
        consentPanel = root.GameObject;
    }

    private void ShowReview(ReviewDialog dialog)
    {
        if (reviewPanel is not null) World!.Destroy(reviewPanel);
        var w = World!;
        var accent = new Color(1f, 0.75f, 0.1f);
        var root = AdUi.Stretch(w, Transform, "ReviewDialog");
        root.GameObject.AddComponent<Image>().Color = AdUi.Ground;
        var inner = AdUi.Card(w, root, "Card", centre, Vector2.Zero, new Vector2(900, 820), accent).Transform;
        AdUi.Label(w, inner, "Title", top, new Vector2(0, -130), new Vector2(820, 90), "Enjoying Lumenfall?", 64, Color.White, FontStyle.Bold);
        AdUi.Label(w, inner, "Body", top, new Vector2(0, -230), new Vector2(820, 70), "Tap a star to rate it", 42, AdUi.Soft);
        // Images of an earlier dialog belong to a destroyed panel; keeping them would shift the
        // indexes PaintStars relies on.
        reviewStarImages.Clear();
        // All five stars are drawn lit, so the rating starts at 5 to match: Submit without a tap
        // on a star sends 5.
        reviewStars = 5;
        for (var i = 0; i < 5; i++)
        {
            // Each pass needs its own copy because the lambda captures the variable: capturing i
            // would make every star report the value left after the loop.
            var stars = i + 1;
            var star = AdUi.Image(w, inner, "Star" + stars, centre, new Vector2((i - 2) * 150, 10), new Vector2(120, 120), accent, Sprite.FromShape(VectorShape.Star), raycast: true);
            star.GameObject.AddComponent<Button>().OnClick.AddListener(() => PaintStars(stars, accent));
            reviewStarImages.Add(star);
        }
        // Zero means no rating. The stars only set 1 to 5, so Submit cannot be mistaken for "Not
        // now".
        void Close(int stars)
        {
            if (stars > 0) dialog.Submit(stars);
            else dialog.Dismiss();
            if (reviewPanel is not null) World!.Destroy(reviewPanel);
            reviewPanel = null;
        }
        AdUi.Button(w, inner, "Submit", bottom, new Vector2(0, 230), new Vector2(620, 130), "SUBMIT", accent, AdUi.CardFill, () => Close(reviewStars));
        AdUi.Button(w, inner, "NotNow", bottom, new Vector2(0, 90), new Vector2(620, 100), "Not now", AdUi.Dim, Color.White, () => Close(0));
        reviewPanel = root.GameObject;
    }

    private void ShowDebugger()
    {
        if (debugPanel is not null) World!.Destroy(debugPanel);
        var w = World!;
        var accent = new Color(0.55f, 1f, 0.25f);
        var root = AdUi.Stretch(w, Transform, "MediationDebugger");
        root.GameObject.AddComponent<Image>().Color = AdUi.Ground;
        var inner = AdUi.Card(w, root, "Card", centre, Vector2.Zero, new Vector2(980, 1500), accent).Transform;
        AdUi.Label(w, inner, "Title", top, new Vector2(0, -90), new Vector2(900, 80), "Mediation debugger", 58, Color.White, FontStyle.Bold);
        // Read once as the panel opens, so the lines stay as they are until the debugger is
        // requested again. The network is non-null because only its own event leads here.
        var lines = network!.DebugReport();
        // Sixteen rows fit: the last is centred at -200 - 15 * 70 = -1250 in a card 1500 high,
        // while a seventeenth at -1320 would run into the Close button.
        for (var i = 0; i < lines.Count && i < 16; i++)
            AdUi.Label(w, inner, "Line" + i, top, new Vector2(0, -200 - i * 70), new Vector2(900, 64), lines[i], 32, i == 0 ? accent : AdUi.Soft, FontStyle.Normal, TextAnchor.MiddleLeft);
        AdUi.Button(w, inner, "Close", bottom, new Vector2(0, 110), new Vector2(520, 110), "CLOSE", accent, AdUi.CardFill, () =>
        {
            if (debugPanel is not null) World!.Destroy(debugPanel);
            debugPanel = null;
        });
        debugPanel = root.GameObject;
    }

    /// <summary>
    /// Stores the rating for Submit and repaints the row: with stars at 3, indexes 0, 1 and 2 are
    /// lit and 3 and 4 dimmed.
    /// </summary>
    private void PaintStars(int stars, Color accent)
    {
        reviewStars = stars;
        for (var i = 0; i < reviewStarImages.Count; i++) reviewStarImages[i].Color = i < stars ? accent : AdUi.Dim;
    }
}
