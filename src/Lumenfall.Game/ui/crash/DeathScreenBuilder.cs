/*
 * Builds the crash screen's object tree in code and hands the parts that change to a DeathUIPanel,
 * which runs it. Build lays out the shade, the countdown ring and two offers in the same place,
 * then fills the panel's fields before adding it to the root. That order matters because
 * DeathUIPanel.Wire attaches the button handlers once, from Awake, and skips any button that is
 * still null.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Crash;

/// <summary>Lays out the crash screen: a ring that empties with the countdown, the revive offer and the tutorial's free revive.</summary>
public static class DeathScreenBuilder
{
    public static GameObject Build(Transform canvas)
    {
        var root = ScreenKit.Root(canvas, "DeathUIPanel");
        ScreenKit.Scrim(root, ScreenKit.SCRIM);
        // The whole shade skips ahead: a tap outside the offer is a player who does not want to wait.
        var skip = root.Find("Scrim")!.GameObject.AddComponent<Button>();
        // A transition would restyle the whole shade on every tap.
        skip.Transition = SelectionTransition.None;

        ScreenKit.Label(root, "Title", "CONTINUE?", 96f, UiFactory.TEXT, new Vector2(0f, 560f), 900f, FontStyle.Bold);
        ScreenKit.Label(root, "Subtitle", "Pick up where you fell", 44f, UiFactory.DIM, new Vector2(0f, 470f));

        // Same place and size as the fill and created before it, so it shows where the countdown
        // has emptied.
        var ringBack = ScreenKit.Icon(root, "RingBack", VectorShape.Ring, new Vector2(0f, 130f), 420f, ScreenKit.EMPTY);
        var fill = ScreenKit.Icon(root, "Countdown", VectorShape.Ring, new Vector2(0f, 130f), 420f, UiFactory.CYAN);
        // DeathUIPanel.Update drives FillAmount, which acts only on a filled image.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillClockwise = false;
        _ = ringBack;
        var count = ScreenKit.Label(root, "CountdownText", "3", 200f, UiFactory.TEXT, new Vector2(0f, 130f), 400f, FontStyle.Bold);

        var goContinue = UiFactory.Centered(root, "Continue", new Vector2(0f, -260f), new Vector2(1000f, 400f));
        var revive = ScreenKit.IconButton(goContinue, "ContinueButton", "REVIVE", VectorShape.Play, new Vector2(0f, 60f), new Vector2(620f, 150f), UiFactory.CYAN);
        NeonUi.Shine((Image)revive.TargetGraphic!);
        ScreenKit.Label(goContinue, "AdHint", "Watch a short video to keep going", 38f, UiFactory.DIM, new Vector2(0f, -60f));
        var skipText = ScreenKit.TextButton(goContinue, "SkipButton", "Tap anywhere to skip", 36f, new Color(1f, 1f, 1f, 0.55f), new Vector2(0f, -160f), new Vector2(700f, 80f));

        // Shares its position with the Continue group: DeathUIPanel.Show turns on one of the two,
        // this one while ExternalGuide is not above zero or there is no game data.
        var goGuide = UiFactory.Centered(root, "Guide", new Vector2(0f, -260f), new Vector2(1000f, 400f));
        var free = ScreenKit.IconButton(goGuide, "GuideButton", "FREE REVIVE", VectorShape.Heart, new Vector2(0f, 60f), new Vector2(680f, 150f), UiFactory.MAGENTA);
        NeonUi.Shine((Image)free.TargetGraphic!);
        ScreenKit.Label(goGuide, "GuideHint", "Your first revive is on us", 38f, UiFactory.DIM, new Vector2(0f, -60f));
        goGuide.GameObject.SetActive(false);

        var tips = ScreenKit.Notice(root, "ContinueTips", "No video available right now", new Vector2(0f, -640f));

        var audioGo = new GameObject("DeathAudio");
        audioGo.Transform.SetParent(root, false);
        var audio = audioGo.AddComponent<AudioSource>();

        revive.GameObject.AddComponent<MainButton>();
        free.GameObject.AddComponent<MainButton>();

        // The references are in place when the component wakes, as an editor would have set them.
        var panel = new DeathUIPanel
        {
            continueButton = revive,
            accelerateButton = skip,
            goGuideButton = free,
            countdownText = count,
            fillAmountImage = fill,
            audioSourceDeath = audio,
            goContinue = goContinue.GameObject,
            goGuide = goGuide.GameObject,
            goContinueTips = tips,
        };
        root.GameObject.AddComponent(panel);
        // This label sits over the shade and takes its own presses, so it needs its own listener;
        // the shade gets the same handler through accelerateButton.
        skipText.OnClick.AddListener(panel.AccelerateButtonClick);
        return root.GameObject;
    }
}
