using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Pause;

/// <summary>Lays out the pause screen: the pause window and the quit confirmation.</summary>
public static class PauseScreenBuilder
{
    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "StopUIPanel");
        var scrim = ScreenKit.Scrim(root, ScreenKit.SCRIM);

        var window = ScreenKit.Card(root, "StopWindow", new Vector2(0f, 60f), new Vector2(820f, 820f));
        ScreenKit.Icon(window, "PauseIcon", VectorShape.Pause, new Vector2(0f, 280f), 120f, UiFactory.CYAN);
        ScreenKit.Label(window, "Title", "PAUSED", 88f, UiFactory.TEXT, new Vector2(0f, 150f), 760f, FontStyle.Bold);
        var resume = ScreenKit.IconButton(window, "ResumeButton", "RESUME", VectorShape.Play, new Vector2(0f, -40f), new Vector2(560f, 140f), UiFactory.CYAN);
        var quit = ScreenKit.IconButton(window, "QuitButton", "QUIT SONG", VectorShape.Cross, new Vector2(0f, -230f), new Vector2(560f, 120f), UiFactory.MAGENTA);
        // In the quit button's place when the window going to the background paused the song.
        var note = UiFactory.Centered(window, "FocusNote", new Vector2(0f, -230f), new Vector2(700f, 120f));
        UiFactory.Label(note, "Text", "The song paused while the window\nwas in the background", 38f, UiFactory.DIM, Vector2.Zero, new Vector2(700f, 120f));
        note.GameObject.SetActive(false);

        var prompt = ScreenKit.Card(root, "PromptWindow", new Vector2(0f, 60f), new Vector2(820f, 640f));
        ScreenKit.Label(prompt, "Title", "QUIT THIS SONG?", 68f, UiFactory.TEXT, new Vector2(0f, 190f), 760f, FontStyle.Bold);
        ScreenKit.Label(prompt, "Body", "This run's progress will be lost.", 42f, UiFactory.DIM, new Vector2(0f, 80f), 760f);
        var yes = UiFactory.Button(prompt, "YesButton", "QUIT", new Vector2(-200f, -140f), new Vector2(300f, 120f), UiFactory.MAGENTA, static () => { });
        var no = UiFactory.Button(prompt, "NoButton", "KEEP PLAYING", new Vector2(190f, -140f), new Vector2(380f, 120f), UiFactory.CYAN, static () => { });
        // The captions keep clear of the pills' round ends, shrinking into them under larger accessibility text.
        foreach (var b in new[] { yes, no })
        {
            var caption = (RectTransform)b.Transform.Find("Label")!;
            caption.SizeDelta = new Vector2(caption.SizeDelta.X - 60f, caption.SizeDelta.Y);
            caption.GameObject.GetComponent<Text>()!.BestFit = true;
        }
        // The card's edge is the parent of the inner card: that is the object the screen switches.
        var windowGo = window.Parent!.GameObject;
        var promptGo = prompt.Parent!.GameObject;
        promptGo.SetActive(false);

        // The resume countdown stands alone over the track, so the player sees where the ball is before it moves.
        var countdown = UiFactory.Centered(root, "Countdown", new Vector2(0f, 120f), new Vector2(420f, 420f));
        ScreenKit.Icon(countdown, "Halo", VectorShape.Circle, Vector2.Zero, 380f, new Color(0.02f, 0.01f, 0.06f, 0.55f));
        ScreenKit.Icon(countdown, "Ring", VectorShape.Ring, Vector2.Zero, 340f, UiFactory.CYAN);
        var number = ScreenKit.Label(countdown, "Number", "3", 200f, UiFactory.TEXT, Vector2.Zero, 400f, FontStyle.Bold);
        ScreenKit.Label(countdown, "Caption", "GET READY", 44f, UiFactory.CYAN, new Vector2(0f, -250f), 600f, FontStyle.Bold);
        countdown.GameObject.SetActive(false);
        resume.GameObject.AddComponent<MainButton>();

        var panel = new StopUIPanel
        {
            goStopWindow = windowGo,
            goPromptWindow = promptGo,
            quitButton = quit,
            resumrButton = resume,
            noButton = no,
            yesButton = yes,
            goFocusNote = note.GameObject,
            goScrim = scrim.GameObject,
            goCountdown = countdown.GameObject,
            countdownText = number,
            audioSourceStop = root.GameObject.AddComponent<AudioSource>(),
        };
        root.GameObject.AddComponent(panel);
        return root.GameObject;
    }
}
