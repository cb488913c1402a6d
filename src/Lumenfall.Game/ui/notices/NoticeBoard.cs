using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Notices;

/// <summary>
/// Shows the player what the loaders had to tell (a damaged file kept aside, a refused song), one card at a time
/// above every screen, and, when start-up itself failed, the failure with where its report went. OK (Enter,
/// Space or Escape) takes the next card; the game goes on underneath while a notice is up.
/// </summary>
public sealed class NoticeBoard : Component
{
    /// <summary>Above every screen and the advertisement overlay: what went wrong is read before anything is answered.</summary>
    public const int SORTING_ORDER = 1100;
    private const float FADE_SECONDS = 0.25f;

#pragma warning disable IDE1006
    [NonCloned] public RectTransform? card;
    [NonCloned] public Image? icon;
    [NonCloned] public CanvasGroup? group;
    [NonCloned] public Text? title;
    [NonCloned] public Text? body;
    [NonCloned] public Button? okButton;
    [NonCloned] public Button? quitButton;
#pragma warning restore IDE1006

    [NonCloned] private PlayerNotices? notices;
    [NonCloned] private float shownFor;
    [NonCloned] private bool showing;
    [NonCloned] private Action? quit;

    /// <summary>The text on the card now, or null when none is up.</summary>
    public string? Current => showing ? body?.Value : null;

    /// <summary>True once start-up has failed: the card stays until the player leaves.</summary>
    public bool IsFailureShown { get; private set; }

    /// <summary>Notices the player has dismissed, oldest first.</summary>
    public List<string> Dismissed { get; } = new();

    /// <summary>
    /// The board of <paramref name="world"/>, made among the objects that outlive every scene, so that it stands
    /// whatever else failed to build and whichever scene is switched out.
    /// </summary>
    public static NoticeBoard Install(World world, Action? quit = null)
    {
        if (world.FindObjectOfType<NoticeBoard>(true) is { } existing) return existing;
        var scene = world.Scenes.PersistentScene;
        var canvas = UiFactory.CreateCanvas(scene, "NoticeCanvas", SORTING_ORDER);
        var root = UiFactory.Fill(canvas.Transform, "NoticeBoard");
        root.GameObject.SetActive(false);
        var board = root.GameObject.AddComponent<NoticeBoard>();
        board.quit = quit;
        board.group = root.GameObject.AddComponent<CanvasGroup>();
        ScreenKit.Scrim(root, ScreenKit.SCRIM);
        // Opaque, unlike a screen's cards: whatever stands behind (another pop-up) must not show through the words.
        var card = ScreenKit.Card(root, "Card", new Vector2(0f, 40f), new Vector2(900f, 860f), new Color(0.08f, 0.06f, 0.18f, 1f));
        board.card = (RectTransform)card.Transform.Parent!;
        board.icon = ScreenKit.Icon(card, "Icon", VectorShape.Music, new Vector2(0f, 300f), 140f, UiFactory.CYAN);
        board.title = ScreenKit.Label(card, "Title", "Notice", 58f, UiFactory.CYAN, new Vector2(0f, 170f), 820f, FontStyle.Bold);
        board.body = UiFactory.Label(card, "Text", "", 40f, UiFactory.TEXT, new Vector2(0f, -50f), new Vector2(800f, 380f));
        board.okButton = UiFactory.Button(card, "OK", "OK", new Vector2(0f, -330f), new Vector2(420f, 120f), UiFactory.CYAN, board.Next);
        board.quitButton = UiFactory.Button(card, "Quit", "QUIT", new Vector2(0f, -330f), new Vector2(420f, 120f), UiFactory.MAGENTA, board.Quit);
        board.quitButton.GameObject.SetActive(false);
        board.notices = PlayerNotices.Of(world);
        // The board watches for notices even while its card is hidden, so its driver lives on a sibling.
        canvas.GameObject.AddComponent<NoticeBoardDriver>().Board = board;
        return board;
    }

    /// <summary>Puts start-up's failure on the card, with a way out; later notices wait behind it.</summary>
    public void ShowFailure(string message)
    {
        IsFailureShown = true;
        if (title is not null)
        {
            title.Value = "Lumenfall could not start";
            title.Color = UiFactory.MAGENTA;
        }
        if (icon is not null)
        {
            icon.Sprite = Sprite.FromShape(VectorShape.Cross, 0f);
            icon.Color = UiFactory.MAGENTA;
        }
        okButton?.GameObject.SetActive(false);
        quitButton?.GameObject.SetActive(true);
        Show(message);
    }

    /// <summary>Called each frame by the driver: shows the next notice when no card is up.</summary>
    internal void Poll()
    {
        if (showing || IsFailureShown || notices is null) return;
        if (notices.TryTake(out var text)) Show(text);
    }

    private void Show(string text)
    {
        Log.Info("Notice board shows: " + text);
        if (body is not null) body.Value = text;
        showing = true;
        shownFor = 0f;
        if (group is not null) group.Alpha = 0f;
        if (card is not null) card.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        GameObject.SetActive(true);
    }


    protected override void Update()
    {
        if (!showing) return;
        shownFor += Time.UnscaledDeltaTime;
        var t = MathF.Min(1f, shownFor / FADE_SECONDS);
        var eased = 1f - (1f - t) * (1f - t);
        if (group is not null) group.Alpha = eased;
        if (card is not null) card.LocalScale = new Vector3(0.9f + 0.1f * eased, 0.9f + 0.1f * eased, 1f);
        // A key held from before the card came up must not dismiss it unread.
        if (shownFor < FADE_SECONDS) return;
        var input = World!.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Escape))
            Press(IsFailureShown ? quitButton : okButton);
    }

    private void Press(Button? button)
    {
        if (button is null) return;
        if (World!.Services.TryGet<IClickFeedback>(out var feedback)) feedback.Clicked(button);
        button.OnClick.Invoke();
    }

    /// <summary>Dismisses the card on show; the next notice, if any, follows on the next frame.</summary>
    public void Next()
    {
        if (!showing || IsFailureShown) return;
        if (body is not null) Dismissed.Add(body.Value);
        Log.Info("Notice board: the player dismissed the notice");
        showing = false;
        GameObject.SetActive(false);
    }

    private void Quit()
    {
        if (quit is not null) quit();
        else Log.Warning("Start-up failed and there is no host to leave through; close the window");
    }
}

/// <summary>Drives the notice board from outside it, so a hidden board still notices new notices.</summary>
public sealed class NoticeBoardDriver : Component
{
    [NonCloned] public NoticeBoard? Board;

    protected override void Update() => Board?.Poll();
}
