/*
 * Builds the widgets of the four settings pages in code and stores them in a SettingsPages, which
 * later gives them their behaviour. Build makes the tabs, then one container per page, and each
 * page's method adds its lines from the top down through a PageCursor that counts the places used.
 * The line helpers also fill in what the keys do on a line, mostly by clicking the line's own
 * button, so keys and pointer run the same listeners. No setting is read or written here; the
 * first values appear when SettingsPages refreshes.
 */
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// Lays out the four pages under the settings card's switches (SOUND, CONTROLS, DISPLAY, ACCESS) with their tabs,
/// and the calibration screen that opens over the card.
/// </summary>
public static class SettingsPagesBuilder
{
    public const float TABS_Y = 345f;
    /// <summary>
    /// The upper edge of the first line's place, measured from the card's centre like the other
    /// positions here.
    /// </summary>
    public const float PAGE_TOP = 245f;
    public const float ROW_HEIGHT = 118f;
    /// <summary>
    /// The order has to match the Page calls in Build, because tab i opens page i.
    /// </summary>
    public static readonly string[] Tabs = ["SOUND", "CONTROLS", "DISPLAY", "ACCESS"];

    private const float LABEL_X = -250f;
    private const float CONTROL_X = 190f;

    /// <summary>Where the next line of a page goes, and the lines the keys can reach.</summary>
    private sealed class PageCursor(RectTransform page, List<SettingRow> rows)
    {
        public readonly RectTransform Page = page;
        public readonly List<SettingRow> Rows = rows;
        /// <summary>
        /// Counts every place used, including notes and lines the keys skip, so it can be larger
        /// than Rows.Count.
        /// </summary>
        public int Index;
    }

    public static SettingsPages Build(RectTransform card, GameObject root)
    {
        var pages = new SettingsPages();
        for (var i = 0; i < Tabs.Length; i++)
        {
            // Puts the tabs at -360, -120, 120 and 360; at 226 wide they leave gaps of 14.
            var x = -360f + i * 240f;
            var rt = UiFactory.Centered(card, "Tab" + Tabs[i], new Vector2(x, TABS_Y), new Vector2(226f, 88f));
            var back = UiFactory.Image(rt, new Color(1f, 1f, 1f, 0.06f), VectorShape.RoundedRect, 0.45f);
            var button = rt.GameObject.AddComponent<Button>();
            button.TargetGraphic = back;
            var caption = ScreenKit.Label(rt, "Label", Tabs[i], 32f, UiFactory.DIM, Vector2.Zero, 220f, FontStyle.Bold);
            pages.tabButtons.Add(button);
            pages.tabBacks.Add(back);
            pages.tabLabels.Add(caption);
        }
        var line = UiFactory.Centered(card, "TabLine", new Vector2(0f, TABS_Y - 62f), new Vector2(940f, 3f));
        // Here and below, decoration is taken out of hit testing so it cannot catch a click meant
        // for a control.
        UiFactory.Image(line, ScreenKit.CARD_EDGE, VectorShape.None).RaycastTarget = false;

        BuildSound(Page(card, pages, "SoundPage"), pages);
        BuildControls(Page(card, pages, "ControlsPage"), pages);
        BuildDisplay(Page(card, pages, "DisplayPage"), pages);
        BuildAccess(Page(card, pages, "AccessPage"), pages);
        pages.calibration = CalibrationBuilder.Build(card);
        // Attached once its lists and widgets are filled, because its Start adds listeners to what
        // it finds there.
        root.AddComponent(pages);
        return pages;
    }

    private static PageCursor Page(RectTransform card, SettingsPages pages, string name)
    {
        // The container is as large as the card and shares its centre, so line positions are the
        // same in both.
        var rt = UiFactory.Centered(card, name, Vector2.Zero, SettingsScreenBuilder.CARD_SIZE);
        pages.pages.Add(rt.GameObject);
        var rows = new List<SettingRow>();
        // The same list goes to the pages and to the cursor, so lines added later through the
        // cursor reach SettingsPages. Page object and list are added together to keep their
        // indexes equal.
        pages.rows.Add(rows);
        return new PageCursor(rt, rows);
    }

    /// <summary>
    /// The centre of a place: 245 - 59 = 186 for index 0, 68 for index 1, and 118 lower for each
    /// one after.
    /// </summary>
    private static float RowY(int index) => PAGE_TOP - ROW_HEIGHT * 0.5f - index * ROW_HEIGHT;

    /// <summary>A line of the page; <paramref name="focusable"/> lines are reached by the keys.</summary>
    private static RectTransform Row(PageCursor page, string name, string caption, out SettingRow row, bool focusable = true)
    {
        // Using the index also moves the cursor on, so the order of the calls is the order on
        // screen. The line is 10 shorter than its place, which leaves the gap.
        var rt = UiFactory.Centered(page.Page, name, new Vector2(0f, RowY(page.Index++)), new Vector2(940f, ROW_HEIGHT - 10f));
        var focus = UiFactory.Image(rt, UiFactory.CYAN.WithAlpha(0.12f), VectorShape.RoundedRect, 0.25f);
        focus.RaycastTarget = false;
        // Starts unlit; SettingsPages.Refresh switches the frame on for the line the keys are on.
        focus.Enabled = false;
        ScreenKit.Label(rt, "Caption", caption, 38f, UiFactory.TEXT, new Vector2(LABEL_X, 0f), 400f, FontStyle.Bold, TextAnchor.MiddleLeft);
        row = new SettingRow(name, rt, focus);
        // A line left out here is still drawn and takes up a place, but Up and Down pass over it.
        if (focusable) page.Rows.Add(row);
        return rt;
    }

    private static SettingSlider Slider(PageCursor page, string name, string caption, float min, float max, float step)
    {
        var rt = Row(page, name, caption, out var row);
        var track = UiFactory.Centered(rt, "Slider", new Vector2(CONTROL_X - 60f, 0f), new Vector2(400f, 64f));
        // The hit area is the whole height; the track itself is a thin bar in its middle.
        UiFactory.Image(track, Color.Clear, VectorShape.None);
        var bar = UiFactory.Centered(track, "Track", Vector2.Zero, new Vector2(400f, 14f));
        UiFactory.Image(bar, ScreenKit.EMPTY, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        var fill = UiFactory.Rect(bar, "Fill", new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        fill.Pivot = new Vector2(0f, 0.5f);
        UiFactory.Image(fill, UiFactory.CYAN, VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        var handle = UiFactory.Rect(track, "Handle", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(46f, 46f));
        UiFactory.Image(handle, UiFactory.TEXT, VectorShape.Circle).RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Transition = SelectionTransition.None;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.KeyStep = step;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var value = ScreenKit.Label(rt, "Value", "", 34f, UiFactory.CYAN, new Vector2(CONTROL_X + 210f, 0f), 130f, FontStyle.Bold, TextAnchor.MiddleRight);
        // A slider line gets no Activate, so Space or Enter on it goes through to DONE.
        row.Adjust = d => slider.Step(d);
        return new SettingSlider(slider, value);
    }

    private static SettingSwitch Switch(PageCursor page, string name, string caption)
    {
        var rt = Row(page, name, caption, out var row);
        var pill = UiFactory.Centered(rt, "Switch", new Vector2(CONTROL_X + 170f, 0f), new Vector2(140f, 70f));
        var back = UiFactory.Image(pill, UiFactory.CYAN, VectorShape.RoundedRect, 0.5f);
        var button = pill.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        // The knob starts in the "on" position, with the same 34 that SettingSwitch.Show uses,
        // until the first refresh sets the real state.
        var knob = UiFactory.Centered(pill, "Knob", new Vector2(34f, 0f), new Vector2(56f, 56f));
        UiFactory.Image(knob, UiFactory.TEXT, VectorShape.Circle).RaycastTarget = false;
        var state = ScreenKit.Label(rt, "State", "ON", 30f, UiFactory.CYAN, new Vector2(CONTROL_X - 20f, 0f), 160f, FontStyle.Bold, TextAnchor.MiddleRight);
        var s = new SettingSwitch(button, back, knob, state);
        row.Activate = () => button.OnPointerClick(new PointerEventData());
        // The direction is ignored: Left and Right both flip the switch, whichever way the knob
        // lies.
        row.Adjust = _ => button.OnPointerClick(new PointerEventData());
        return s;
    }

    /// <summary>
    /// The width is that of the value text, and the arrows sit 50 beyond its ends: at 300 their
    /// centres are at -10 and 390, at 240 they are at 20 and 360.
    /// </summary>
    private static SettingStepper Stepper(PageCursor page, string name, string caption, float width = 300f)
    {
        var rt = Row(page, name, caption, out var row);
        var previous = Arrow(rt, "Previous", VectorShape.ArrowLeft, new Vector2(CONTROL_X - width * 0.5f - 50f, 0f));
        var next = Arrow(rt, "Next", VectorShape.ArrowRight, new Vector2(CONTROL_X + width * 0.5f + 50f, 0f));
        var value = ScreenKit.Label(rt, "Value", "", 34f, UiFactory.TEXT, new Vector2(CONTROL_X, 0f), width, FontStyle.Bold);
        // Values vary in length, so the text may shrink to size 22 to stay between the arrows.
        value.BestFit = true;
        value.MinFontSize = 22f;
        row.Adjust = d => (d < 0 ? previous : next).OnPointerClick(new PointerEventData());
        // Space or Enter acts as the right arrow, so on a list that goes round it can reach every
        // entry.
        row.Activate = () => next.OnPointerClick(new PointerEventData());
        return new SettingStepper(previous, next, value);
    }

    private static Button Arrow(RectTransform parent, string name, VectorShape shape, Vector2 position)
    {
        var rt = UiFactory.Centered(parent, name, position, new Vector2(84f, 84f));
        var back = UiFactory.Image(rt, new Color(1f, 1f, 1f, 0.08f), VectorShape.Circle);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        ScreenKit.Icon(rt, "Icon", shape, Vector2.Zero, 44f, UiFactory.CYAN);
        return button;
    }

    private static Button ActionButton(PageCursor page, string name, string caption, string label, VectorShape shape, Color color)
    {
        var rt = Row(page, name, caption, out var row);
        var button = ScreenKit.IconButton(rt, "Button", label, shape, new Vector2(CONTROL_X + 40f, 0f), new Vector2(440f, 90f), color);
        // An action line has no Adjust, so Left and Right do nothing on it.
        row.Activate = () => button.OnPointerClick(new PointerEventData());
        return button;
    }

    private static Text Note(PageCursor page, string name, string text)
    {
        // A note takes a whole place but sits 17.7 above its centre, closer to the line before it.
        // As seventh on the sound page it lands at -504.3 instead of -522.
        var y = RowY(page.Index++) + ROW_HEIGHT * 0.15f;
        var t = ScreenKit.Label(page.Page, name, text, 30f, UiFactory.DIM, new Vector2(0f, y), 900f, FontStyle.Normal);
        // Replaces the label's own size with a taller box, so that a long hint has room to wrap.
        t.RectTransform.SizeDelta = new Vector2(900f, 90f);
        return t;
    }

    private static void BuildSound(PageCursor page, SettingsPages pages)
    {
        pages.masterSlider = Slider(page, "Master", "MASTER", 0f, 1f, 0.05f);
        pages.musicSlider = Slider(page, "Music", "MUSIC", 0f, 1f, 0.05f);
        pages.effectsSlider = Slider(page, "Effects", "EFFECTS", 0f, 1f, 0.05f);
        // Shown for information only; the keys go from EFFECTS straight to AUDIO OFFSET.
        var output = Row(page, "Output", "OUTPUT", out _, focusable: false);
        pages.outputText = ScreenKit.Label(output, "Value", "System default", 32f, UiFactory.DIM, new Vector2(CONTROL_X + 20f, 0f), 520f, FontStyle.Normal, TextAnchor.MiddleRight);
        pages.offsetStepper = Stepper(page, "Offset", "AUDIO OFFSET", 240f);
        // The caption is empty because the button carries its own label.
        pages.calibrateButton = ActionButton(page, "Calibrate", "", "CALIBRATE", VectorShape.Music, UiFactory.MAGENTA);
        Note(page, "OffsetHint", "Sound late in wireless headphones? Calibrate, or raise the offset.");
    }

    private static void BuildControls(PageCursor page, SettingsPages pages)
    {
        // The key step of 0.05 equals the rounding in SettingsPages, so a key press is not rounded
        // away.
        pages.sensitivitySlider = Slider(page, "Sensitivity", "STEER SPEED", PlayerSettings.MIN_SENSITIVITY, PlayerSettings.MAX_SENSITIVITY, 0.05f);
        // The caps are added action by action and slot by slot. SettingsPages turns a cap's index
        // back into action and slot by division, so this order must stay.
        foreach (var action in KeyBindings.Actions)
        {
            var caption = action switch
            {
                ControlAction.SteerLeft => "STEER LEFT",
                ControlAction.SteerRight => "STEER RIGHT",
                ControlAction.Pause => "PAUSE",
                _ => "CONFIRM",
            };
            var rt = Row(page, "Keys" + action, caption, out var row);
            for (var slot = 0; slot < KeyBindings.SLOTS; slot++)
            {
                // The first two caps are centred at 100 and 330; at 210 wide they leave a gap of
                // 20.
                var cap = UiFactory.Centered(rt, "Key" + slot, new Vector2(CONTROL_X - 90f + slot * 230f, 0f), new Vector2(210f, 84f));
                var back = UiFactory.Image(cap, new Color(1f, 1f, 1f, 0.1f), VectorShape.RoundedRect, 0.3f);
                var button = cap.GameObject.AddComponent<Button>();
                button.TargetGraphic = back;
                var label = ScreenKit.Label(cap, "Label", "", 34f, UiFactory.TEXT, Vector2.Zero, 200f, FontStyle.Bold);
                label.BestFit = true;
                label.MinFontSize = 20f;
                pages.keyButtons.Add(button);
                pages.keyLabels.Add(label);
            }
            // Looked up now and not inside the lambdas, where ^2 and ^1 would mean the last
            // action's caps by the time a key is pressed. It relies on each action having at least
            // two slots, of which the last two are used.
            var first = pages.keyButtons[^2];
            var second = pages.keyButtons[^1];
            row.Activate = () => first.OnPointerClick(new PointerEventData());
            // Left starts the wait for a key on the first of the two caps, Right on the second;
            // Space or Enter takes the first.
            row.Adjust = d => (d < 0 ? first : second).OnPointerClick(new PointerEventData());
        }
        pages.resetKeysButton = ActionButton(page, "ResetKeys", "", "DEFAULT KEYS", VectorShape.ArrowLeft, UiFactory.CYAN);
        // Left empty here, as Refresh writes whether a gamepad is connected.
        pages.padText = Note(page, "Pad", "");
    }

    private static void BuildDisplay(PageCursor page, SettingsPages pages)
    {
        pages.fullscreenSwitch = Switch(page, "Fullscreen", "FULLSCREEN");
        pages.windowStepper = Stepper(page, "Window", "WINDOW SIZE");
        pages.vsyncSwitch = Switch(page, "VSync", "VERTICAL SYNC");
        pages.capStepper = Stepper(page, "FrameCap", "FRAME CAP");
        pages.fpsSwitch = Switch(page, "ShowFps", "SHOW FPS");
        pages.displayNote = Note(page, "DisplayHint", "F11 switches fullscreen at any time.");
    }

    private static void BuildAccess(PageCursor page, SettingsPages pages)
    {
        pages.paletteStepper = Stepper(page, "Palette", "COLOURS", 380f);
        // Takes a place under the palette stepper but cannot be lit, so Down goes from COLOURS to
        // REDUCED MOTION.
        var swatches = Row(page, "Swatches", "", out _, focusable: false);
        // SettingsPages.ShowSwatches colours the swatches by index as tile, tile edge, note and
        // enemy, so the names must keep this order.
        string[] names = ["TILE", "BEAT", "NOTE", "ENEMY"];
        for (var i = 0; i < names.Length; i++)
        {
            // Centres the four swatches at -330, -110, 110 and 330.
            var x = -330f + i * 220f;
            var shape = i switch { 2 => VectorShape.Circle, 3 => VectorShape.Triangle, _ => VectorShape.RoundedRect };
            // The first two are bars 120 wide, the circle and the triangle 70 square. White is a
            // placeholder until the palette's colours are written in.
            var icon = UiFactory.Image(UiFactory.Centered(swatches, "Swatch" + i, new Vector2(x, 12f), new Vector2(i < 2 ? 120f : 70f, 70f)), Color.White, shape, 0.2f);
            icon.RaycastTarget = false;
            pages.swatches.Add(icon);
            ScreenKit.Label(swatches, "SwatchCaption" + i, names[i], 26f, UiFactory.DIM, new Vector2(x, -42f), 200f, FontStyle.Bold);
        }
        swatches.GameObject.GetComponent<Image>()!.Enabled = false;
        pages.motionSwitch = Switch(page, "ReducedMotion", "REDUCED MOTION");
        pages.textStepper = Stepper(page, "TextSize", "TEXT SIZE");
        Note(page, "MotionHint", "Reduced motion: no camera shake, no full-screen flashes.");
    }
}
