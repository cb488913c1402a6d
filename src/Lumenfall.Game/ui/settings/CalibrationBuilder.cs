/*
 * Builds the calibration screen as a hidden layer filling the settings card and returns the
 * CalibrationPanel that runs it. Build makes the labels, tap pad, progress bar and buttons first,
 * then hands them to the panel through its fields. The panel's Open switches the layer on; its
 * Begin and Finish write the texts left empty here and choose which buttons show.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>Lays out the calibration screen over the settings card: the instructions, a tap pad, the tap count, the result and its buttons.</summary>
public static class CalibrationBuilder
{
    public static CalibrationPanel Build(RectTransform card)
    {
        var root = UiFactory.Fill(card, "Calibration");
        var back = UiFactory.Image(root, new Color(0.06f, 0.04f, 0.15f, 0.985f), VectorShape.RoundedRect, 0.08f);
        // The panel sits on this same object, so a press on the bare backdrop counts as a tap too.
        back.RaycastTarget = true;
        // Half the card's height, measured from its centre: the icon, title and instruction follow
        // the top edge if CARD_SIZE changes, while everything below keeps fixed offsets.
        var top = SettingsScreenBuilder.CARD_SIZE.Y * 0.5f;
        ScreenKit.Icon(root, "Icon", VectorShape.Music, new Vector2(0f, top - 120f), 90f, UiFactory.MAGENTA);
        ScreenKit.Label(root, "Title", "AUDIO CALIBRATION", 64f, UiFactory.TEXT, new Vector2(0f, top - 230f), 900f, FontStyle.Bold);
        var instruction = ScreenKit.Label(root, "Instruction", "", 40f, UiFactory.DIM, new Vector2(0f, top - 360f), 880f);
        // Tall enough for the two-line instruction that Begin writes.
        instruction.RectTransform.SizeDelta = new Vector2(880f, 130f);

        // The pad only answers taps; nothing on it keeps time with the clicks.
        var pad = UiFactory.Centered(root, "TapPad", new Vector2(0f, 5f), new Vector2(520f, 520f));
        UiFactory.Image(pad, new Color(1f, 1f, 1f, 0.05f), VectorShape.Circle).RaycastTarget = true;
        // A child of its own because each counted tap shrinks it to 0.7 and lets it grow back; the
        // captions on the pad keep their size.
        var ring = UiFactory.Centered(pad, "Ring", Vector2.Zero, new Vector2(520f, 520f));
        UiFactory.Image(ring, UiFactory.MAGENTA.WithAlpha(0.8f), VectorShape.Ring).RaycastTarget = false;
        ScreenKit.Label(pad, "Caption", "TAP", 96f, UiFactory.TEXT, new Vector2(0f, 20f), 400f, FontStyle.Bold);
        var count = ScreenKit.Label(pad, "Count", "", 36f, UiFactory.CYAN, new Vector2(0f, -80f), 400f, FontStyle.Bold);

        var track = UiFactory.Centered(root, "Progress", new Vector2(0f, -345f), new Vector2(760f, 20f));
        UiFactory.Image(track, ScreenKit.EMPTY, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        var fill = UiFactory.Image(UiFactory.Fill(track, "Fill"), UiFactory.MAGENTA, VectorShape.RoundedRect, 0.5f);
        fill.RaycastTarget = false;
        // Update fills this by elapsed time over 28 clicks of 0.6 s, 16.8 s; the run finishes at
        // 16.5 s, so the bar stops near 98%.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var result = ScreenKit.Label(root, "Result", "", 60f, UiFactory.GOLD, new Vector2(0f, -465f), 900f, FontStyle.Bold);
        result.RectTransform.SizeDelta = new Vector2(900f, 170f);
        var apply = ScreenKit.IconButton(root, "ApplyButton", "APPLY", VectorShape.Check, new Vector2(-230f, -625f), new Vector2(400f, 120f), UiFactory.CYAN);
        var retry = ScreenKit.IconButton(root, "RetryButton", "AGAIN", VectorShape.Play, new Vector2(230f, -625f), new Vector2(400f, 120f), UiFactory.MAGENTA);
        var cancel = ScreenKit.TextButton(root, "CancelButton", "CANCEL", 40f, UiFactory.DIM, new Vector2(0f, -745f), new Vector2(400f, 90f));

        var source = root.GameObject.AddComponent<AudioSource>();
        // The fields are set before the component is added, since Awake wires the buttons only
        // once and skips null ones.
        var panel = new CalibrationPanel
        {
            clickSource = source,
            instructionText = instruction,
            countText = count,
            resultText = result,
            progressImage = fill,
            tapRing = ring,
            applyButton = apply,
            retryButton = retry,
            cancelButton = cancel,
        };
        root.GameObject.AddComponent(panel);
        root.GameObject.SetActive(false);
        return panel;
    }
}
