using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Imports;

/// <summary>
/// The imports on their way, over whatever screen is up: a card per file with its name, what is being done and a
/// progress bar, which turns into the song's name and tempo, or the reason it gave no song, and fades away after a
/// while. It lives in the boot scene, so a level that loads meanwhile neither stops an import nor hides it; it also
/// takes the files dropped onto the window and moves the imports on each frame. The cards never take the pointer.
/// </summary>
public sealed class SongImportOverlay : Component
{
    public const int SORTING_ORDER = 900;

    /// <summary>Cards shown at once; more files wait under a "+N more" line.</summary>
    public const int CARDS = 4;

    private const float CARD_HEIGHT = 150f;
    private const float CARD_WIDTH = 960f;
    private const float BOTTOM = -870f;

    private static readonly Color added = new(0.3f, 1f, 0.55f, 1f);
    private static readonly Color refused = new(1f, 0.3f, 0.42f, 1f);

    private readonly List<CardView> cards = new();
    private SongImports? imports;
    private Text? more;
    private int moreShown = -1;

    public static SongImportOverlay Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "SongImportOverlay", SORTING_ORDER);
        return canvas.GameObject.AddComponent<SongImportOverlay>();
    }

    /// <summary>The card showing job <paramref name="index"/> of the list, for tests; null past the cards in use.</summary>
    public GameObject? CardAt(int index) => index < cards.Count && cards[index].Job is not null ? cards[index].Root : null;

    protected override void Awake()
    {
        var root = UiFactory.Fill(Transform, "Imports");
        for (var i = 0; i < CARDS; i++) cards.Add(CardView.Make(root, i, new Vector2(0f, BOTTOM + i * (CARD_HEIGHT + 16f))));
        more = ScreenKit.Label(root, "More", "", 34f, UiFactory.DIM, new Vector2(0f, BOTTOM + CARDS * (CARD_HEIGHT + 16f) - 30f), CARD_WIDTH, FontStyle.Bold);
        more.RaycastTarget = false;
        more.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        imports ??= SongImports.Of(World);
        if (imports is null) return;
        // Files dropped onto the window become imports here; a drop made while the game was still starting waited
        // in the input for this.
        foreach (var file in World!.Input.TakeDroppedFiles())
        {
            Log.Info("dropped onto the window: " + file);
            imports.Enqueue(file);
        }
        imports.Poll(World!, Time.UnscaledDeltaTime);
        var jobs = imports.Jobs;
        for (var i = 0; i < cards.Count; i++) cards[i].Show(i < jobs.Count ? jobs[i] : null, Time.UnscaledDeltaTime);
        var hidden = Math.Max(0, jobs.Count - cards.Count);
        if (hidden == moreShown || more is null) return;
        moreShown = hidden;
        more.GameObject.SetActive(hidden > 0);
        if (hidden > 0) more.Value = "+" + hidden.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more waiting";
    }

    /// <summary>One card: it slides in when it gets a job and keeps its texts until they change.</summary>
    private sealed class CardView
    {
        public GameObject Root = null!;
        public SongImportJob? Job;
        private RectTransform rect = null!;
        private CanvasGroup group = null!;
        private Image edge = null!;
        private Image icon = null!;
        private Image fill = null!;
        private Text title = null!;
        private Text line = null!;
        private Vector2 home;
        private float shown;
        private SongImportState state = (SongImportState)(-1);
        private string? lineShown;

        public static CardView Make(RectTransform parent, int index, Vector2 position)
        {
            var v = new CardView { home = position };
            v.rect = UiFactory.Centered(parent, "Card" + index, position, new Vector2(CARD_WIDTH + 6f, CARD_HEIGHT + 6f));
            v.Root = v.rect.GameObject;
            v.group = v.Root.AddComponent<CanvasGroup>();
            v.group.BlocksRaycasts = false;
            v.group.Interactable = false;
            v.edge = UiFactory.Image(v.rect, UiFactory.CYAN, VectorShape.RoundedRect, 0.12f);
            v.edge.RaycastTarget = false;
            var inner = UiFactory.Centered(v.rect, "Inner", Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT));
            UiFactory.Image(inner, UiFactory.PANEL, VectorShape.RoundedRect, 0.12f).RaycastTarget = false;
            v.icon = ScreenKit.Icon(inner, "Icon", VectorShape.Music, new Vector2(-CARD_WIDTH * 0.5f + 70f, 10f), 64f, UiFactory.CYAN);
            v.title = ScreenKit.Label(inner, "Title", "", 40f, UiFactory.TEXT, new Vector2(60f, 34f), CARD_WIDTH - 200f, FontStyle.Bold, TextAnchor.MiddleLeft);
            v.title.BestFit = true;
            v.title.RaycastTarget = false;
            v.line = ScreenKit.Label(inner, "Line", "", 30f, UiFactory.DIM, new Vector2(60f, -14f), CARD_WIDTH - 200f, FontStyle.Normal, TextAnchor.MiddleLeft);
            v.line.BestFit = true;
            v.line.RaycastTarget = false;
            var track = UiFactory.Centered(inner, "Track", new Vector2(60f, -52f), new Vector2(CARD_WIDTH - 200f, 16f));
            UiFactory.Image(track, new Color(1f, 1f, 1f, 0.12f), VectorShape.RoundedRect, 8f).RaycastTarget = false;
            v.fill = UiFactory.Image(UiFactory.Fill(track, "Fill"), UiFactory.CYAN, VectorShape.RoundedRect, 8f);
            v.fill.RaycastTarget = false;
            v.fill.Type = ImageType.Filled;
            v.fill.FillMethod = FillMethod.Horizontal;
            v.fill.FillAmount = 0f;
            v.Root.SetActive(false);
            return v;
        }

        public void Show(SongImportJob? job, float dt)
        {
            if (!ReferenceEquals(job, Job))
            {
                Job = job;
                state = (SongImportState)(-1);
                lineShown = null;
                shown = 0f;
                Root.SetActive(job is not null);
                if (job is not null) title.Value = job.Name;
            }
            if (job is null) return;
            // In over a quarter of a second, rising from below.
            shown = MathF.Min(1f, shown + dt / 0.25f);
            var ease = 1f - (1f - shown) * (1f - shown) * (1f - shown);
            group.Alpha = ease;
            rect.AnchoredPosition = home + new Vector2(0f, -40f * (1f - ease));

            var now = job.State;
            fill.FillAmount = job.Progress;
            // The job hands out the same string until it changes, so a line is made only when there is news.
            var raw = job.IsOver ? job.Message : job.Stage;
            if (!ReferenceEquals(raw, lineShown))
            {
                lineShown = raw;
                line.Value = Capital(job.IsOver ? WithoutName(raw, job.Name) : raw);
            }
            if (now == state) return;
            state = now;
            var (colour, shape) = now switch
            {
                SongImportState.Added or SongImportState.AlreadyThere => (added, VectorShape.Check),
                SongImportState.Refused => (refused, VectorShape.Cross),
                _ => (UiFactory.CYAN, VectorShape.Music),
            };
            edge.Color = colour.WithAlpha(0.7f);
            fill.Color = colour;
            icon.Color = colour;
            icon.Sprite = Sprite.FromShape(shape);
            line.Color = job.IsOver ? UiFactory.TEXT : UiFactory.DIM;
        }

        /// <summary>The card's title names the file already: "x.mp3 is silent" reads "Is silent" under it.</summary>
        private static string WithoutName(string message, string name) =>
            message.StartsWith(name + " ", StringComparison.Ordinal) ? message[(name.Length + 1)..] : message;

        private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    }
}
