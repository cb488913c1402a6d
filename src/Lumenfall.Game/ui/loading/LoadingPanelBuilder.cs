/*
 * Builds the loading panel's object tree in code and hands the parts that change at run time to a
 * LoadingUIPanel component. The artwork, the progress group and the failure box are separate
 * children of one root, so the component can switch each on its own. The root stays inactive until
 * the component's fields are filled, because activating it runs Awake, which already uses them.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Loading;

/// <summary>The loading panel's look: start-up artwork, a glowing bar with its percentage, and a failure box.</summary>
public static class LoadingPanelBuilder
{
    public static LoadingUIPanel Build(Scene scene)
    {
        // Sorting order 100 is below ContentRepairScreen's 1050, so the repair screen covers this
        // panel when both are up.
        var canvas = UiFactory.CreateCanvas(scene, "LoadingCanvas", 100);
        var root = UiFactory.Fill(canvas.Transform, "LoadingUIPanel");
        // The panel is set up inactive-safe: Awake hides it, so everything below is built before it wakes.
        root.GameObject.SetActive(false);
        UiFactory.Image(root, UiFactory.NIGHT, VectorShape.None);

        var init = UiFactory.Fill(root, "Init");
        UiFactory.Image(UiFactory.Centered(init, "Glow", new Vector2(0, 260), new Vector2(760, 760)), UiFactory.MAGENTA.WithAlpha(0.18f), VectorShape.Circle);
        UiFactory.Image(UiFactory.Centered(init, "Ring", new Vector2(0, 260), new Vector2(560, 560)), UiFactory.CYAN, VectorShape.Ring);
        UiFactory.Image(UiFactory.Centered(init, "Note", new Vector2(0, 260), new Vector2(260, 260)), UiFactory.TEXT, VectorShape.Music);
        UiFactory.Label(init, "Title", "LUMENFALL", 120, UiFactory.CYAN, new Vector2(0, -220), new Vector2(1000, 160));
        UiFactory.Label(init, "Tagline", "hold, slide, land on the beat", 44, UiFactory.DIM, new Vector2(0, -330), new Vector2(1000, 80));

        // Kept apart from the artwork because ShowInit hides this group while showing the artwork,
        // and HideInit swaps them back.
        var progress = UiFactory.Fill(root, "Progress");
        var track = UiFactory.Centered(progress, "Track", new Vector2(0, -600), new Vector2(760, 36));
        UiFactory.Image(track, new Color(1, 1, 1, 0.12f), VectorShape.RoundedRect, 18);
        var fillRt = UiFactory.Fill(track, "Fill");
        var fill = UiFactory.Image(fillRt, UiFactory.CYAN, VectorShape.RoundedRect, 18);
        // Filled horizontally, the image shows the part of its width given by FillAmount:
        // Progress(0.25f) shows a quarter of the bar and the label reads "25%".
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var label = UiFactory.Label(progress, "Percent", "0%", 56, UiFactory.TEXT, new Vector2(0, -680), new Vector2(400, 90));
        UiFactory.Label(progress, "Caption", "Loading", 40, UiFactory.DIM, new Vector2(0, -530), new Vector2(600, 70));

        var fail = UiFactory.Centered(root, "Failed", new Vector2(0, 0), new Vector2(860, 520));
        UiFactory.Image(fail, UiFactory.PANEL, VectorShape.RoundedRect, 48);
        UiFactory.Image(UiFactory.Centered(fail, "Icon", new Vector2(0, 150), new Vector2(120, 120)), UiFactory.MAGENTA, VectorShape.Cross);
        // These are the default words; each ShowFailed call writes the message and hint again
        // through the references stored below.
        var message = UiFactory.Label(fail, "Message", LoadingUIPanel.FAIL_MESSAGE, 48, UiFactory.TEXT, new Vector2(0, 30), new Vector2(780, 80));
        var hint = UiFactory.Label(fail, "Hint", LoadingUIPanel.FAIL_HINT, 36, UiFactory.DIM, new Vector2(0, -50), new Vector2(780, 110));

        // Added while the root is inactive, so Awake waits until the fields below are set.
        var panel = root.GameObject.AddComponent<LoadingUIPanel>();
        panel.fillImage = fill;
        panel.progressText = label;
        panel.failNode = fail.GameObject;
        panel.failMessage = message;
        panel.failHint = hint;
        panel.progressNode = progress.GameObject;
        panel.initNode = init.GameObject;
        // Created after the component because its click handler is that instance's FailClick,
        // which closes the box and runs the stored retry action.
        UiFactory.Button(fail, "Retry", "RETRY", new Vector2(0, -160), new Vector2(420, 120), UiFactory.CYAN, panel.FailClick);
        fail.GameObject.SetActive(false);
        // Awake runs here and, unless another live panel already holds Instance, registers this
        // one and hides the root again, so callers must use Show or ShowInit to display it.
        root.GameObject.SetActive(true);
        return panel;
    }
}
