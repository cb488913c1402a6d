/*
 * Connects the widgets of the settings pages to PlayerSettings and lets the keys drive them. Start
 * attaches a listener to each widget; a listener changes the setting, and Refresh then writes the
 * stored values back into the widgets, so the screen shows what was really kept. The current page,
 * the lit line and the key cap waiting for a key are the shared state, and changes to them end in
 * Refresh too. Update reads the arrows, Tab and the key being bound, while OnKeyCommand receives
 * Confirm and Back from the panel. Both stand aside while the calibration screen is open.
 */
using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI.Settings;

/// <summary>
/// The four pages of the player's settings under the settings card's switches: sound (volumes, output, audio
/// offset and its calibration), controls (steering speed, key bindings), display (fullscreen, window size,
/// vertical sync or a frame cap, the frame-rate readout) and accessibility (colour palette, reduced motion, text
/// size). Every change is stored and takes effect at once. The keys reach every line: Up and Down move between
/// the tabs and the lines, Left and Right change the value or the page, Space or Enter press.
/// </summary>
public sealed class SettingsPages : Component
{
#pragma warning disable IDE1006
    public List<Button> tabButtons = new();
    public List<Image> tabBacks = new();
    public List<Text> tabLabels = new();
    public List<GameObject> pages = new();
    /// <summary>
    /// One list per page, in the order of the pages, holding the lines the keys can reach; lines
    /// that just show something are left out.
    /// </summary>
    [NonCloned] public List<List<SettingRow>> rows = new();

    [NonCloned] public SettingSlider? masterSlider;
    [NonCloned] public SettingSlider? musicSlider;
    [NonCloned] public SettingSlider? effectsSlider;
    public Text? outputText;
    [NonCloned] public SettingStepper? offsetStepper;
    public Button? calibrateButton;

    [NonCloned] public SettingSlider? sensitivitySlider;
    /// <summary>
    /// One flat list over all actions: a cap's index is the action's index times KeyBindings.SLOTS
    /// plus the slot. The labels use the same index.
    /// </summary>
    public List<Button> keyButtons = new();
    public List<Text> keyLabels = new();
    public Button? resetKeysButton;
    public Text? padText;

    [NonCloned] public SettingSwitch? fullscreenSwitch;
    [NonCloned] public SettingStepper? windowStepper;
    [NonCloned] public SettingSwitch? vsyncSwitch;
    [NonCloned] public SettingStepper? capStepper;
    [NonCloned] public SettingSwitch? fpsSwitch;
    public Text? displayNote;

    [NonCloned] public SettingStepper? paletteStepper;
    public List<Image> swatches = new();
    [NonCloned] public SettingSwitch? motionSwitch;
    [NonCloned] public SettingStepper? textStepper;

    public CalibrationPanel? calibration;
#pragma warning restore IDE1006

    public const int OFFSET_STEP_MS = 5;

    [NonCloned] private bool wired;
    [NonCloned] private int page;
    /// <summary>
    /// NO_FOCUS, TABS or, from 0 up, an index into the current page's lines.
    /// </summary>
    [NonCloned] private int focus = NO_FOCUS;
    [NonCloned] private int bindingSlot = -1;
    /// <summary>
    /// The frame in which a wait began or a key was stored. A press seen in that frame is already
    /// used up, and both Update and OnKeyCommand check for it.
    /// </summary>
    [NonCloned] private int bindingFrame = -1;
    /// <summary>
    /// True while Refresh writes to the widgets, so that a slider moved by it does not store its
    /// value again.
    /// </summary>
    [NonCloned] private bool refreshing;

    /// <summary>No line is lit: Space and Enter press the card's DONE.</summary>
    public const int NO_FOCUS = -2;

    /// <summary>The tabs are lit: Left and Right change the page.</summary>
    public const int TABS = -1;

    public int Page => page;
    public int Focus => focus;

    /// <summary>The key cap waiting for a key (index into <see cref="keyButtons"/>), or -1.</summary>
    public int BindingSlot => bindingSlot;

    private PlayerSettings? Settings => PlayerSettings.Of(World);

    protected override void Start()
    {
        if (wired) return;
        wired = true;
        for (var i = 0; i < tabButtons.Count; i++)
        {
            // The lambda needs its own copy; a captured loop variable would equal the tab count by
            // the time of a click.
            var index = i;
            tabButtons[i].OnClick.AddListener(() => ShowPage(index));
        }
        // These setters may use Settings! because Bind, Step and Toggle return before calling them
        // when there are no settings.
        Bind(masterSlider, v => Settings!.MasterVolume = v);
        Bind(musicSlider, v => Settings!.MusicVolume = v);
        Bind(effectsSlider, v => Settings!.EffectsVolume = v);
        // Rounds to steps of 0.05: a slider value of 1.03 gives 20.6, rounds to 21 and is stored
        // as 1.05.
        Bind(sensitivitySlider, v => Settings!.SteerSensitivity = MathF.Round(v * 20f) / 20f);
        Step(offsetStepper, d => Settings!.AudioOffsetMs += d * OFFSET_STEP_MS);
        calibrateButton?.OnClick.AddListener(OpenCalibration);
        for (var i = 0; i < keyButtons.Count; i++)
        {
            var index = i;
            keyButtons[i].OnClick.AddListener(() => StartBinding(index));
        }
        resetKeysButton?.OnClick.AddListener(() =>
        {
            Settings?.ResetKeys();
            Refresh();
        });
        Toggle(fullscreenSwitch, () => Settings!.Fullscreen = !Settings.Fullscreen);
        Step(windowStepper, d => Settings!.WindowSize = Cycle(PlayerSettings.WindowSizes, Settings.WindowSize, d));
        Toggle(vsyncSwitch, () => Settings!.VSync = !Settings.VSync);
        Step(capStepper, d => Settings!.FrameCap = Cycle(PlayerSettings.FrameCaps, Settings.FrameCap, d));
        Toggle(fpsSwitch, () => Settings!.ShowFps = !Settings.ShowFps);
        Step(paletteStepper, d => Settings!.Palette = (TrackPalette)Cycle([0, 1, 2, 3], (int)Settings.Palette, d));
        Toggle(motionSwitch, () => Settings!.ReducedMotion = !Settings.ReducedMotion);
        Step(textStepper, d => Settings!.TextScale = Cycle(PlayerSettings.TextScales, Settings.TextScale, d));
        // Calibration may have changed the offset, so the values are written again whatever result
        // it closed with.
        if (calibration is not null) calibration.Closed += _ => Refresh();
    }

    private void Bind(SettingSlider? s, Action<float> set)
    {
        s?.Slider.OnValueChanged.AddListener(v =>
        {
            if (refreshing || Settings is null) return;
            set(v);
            // Puts the handle and its text on the stored value, which may differ from the dragged
            // one after rounding.
            Refresh();
        });
    }

    private void Step(SettingStepper? s, Action<int> step)
    {
        if (s is null) return;
        s.Previous.OnClick.AddListener(() => Change(() => step(-1)));
        s.Next.OnClick.AddListener(() => Change(() => step(1)));
    }

    private void Toggle(SettingSwitch? s, Action flip) => s?.Button.OnClick.AddListener(() => Change(flip));

    private void Change(Action change)
    {
        if (Settings is null) return;
        change();
        Refresh();
    }

    /// <summary>The next or previous entry of <paramref name="values"/> after <paramref name="current"/>, going round.</summary>
    public static T Cycle<T>(T[] values, T current, int direction) where T : IEquatable<T>
    {
        // A value that is not in the list, such as one from an edited store, leads to the first
        // entry in either direction.
        var at = Array.FindIndex(values, v => v.Equals(current));
        if (at < 0) return values[0];
        // The remainder of a negative number is negative in C#, hence the added length: with 4
        // entries, going back from 0 gives -1, then 3.
        return values[((at + direction) % values.Length + values.Length) % values.Length];
    }

    private static float Cycle(float[] values, float current, int direction)
    {
        // Floats are matched to the nearest entry instead of by equality, so a slightly inexact
        // stored value still steps to its neighbour. On a tie the earlier entry wins.
        var at = 0;
        for (var i = 1; i < values.Length; i++)
            if (MathF.Abs(values[i] - current) < MathF.Abs(values[at] - current)) at = i;
        return values[((at + direction) % values.Length + values.Length) % values.Length];
    }

    /// <summary>The panel opened: the first page, no line lit, every value as stored.</summary>
    public void Opened()
    {
        focus = NO_FOCUS;
        bindingSlot = -1;
        calibration?.GameObject.SetActive(false);
        // The page survives closing, so the card opens on the one shown last, which is the first
        // page until another is chosen.
        ShowPage(page);
    }

    public void ShowPage(int index)
    {
        // Needs at least one page, as Clamp throws when its upper bound is below its lower one.
        page = Math.Clamp(index, 0, pages.Count - 1);
        for (var i = 0; i < pages.Count; i++) pages[i].SetActive(i == page);
        // A wait for a key ends with the page change; otherwise the next press would bind a cap
        // that is out of sight.
        bindingSlot = -1;
        if (focus >= 0) focus = Math.Min(focus, RowsOf(page).Count - 1);
        Refresh();
    }

    private List<SettingRow> RowsOf(int p) => p < rows.Count ? rows[p] : [];

    public void OpenCalibration()
    {
        // Update does not read keys during calibration, so a wait left open would resume after it.
        bindingSlot = -1;
        calibration?.Open();
    }

    private void StartBinding(int index)
    {
        bindingSlot = index;
        // The press that starts the wait can still read as down in this frame, and Update must not
        // take it as the answer.
        bindingFrame = World!.Time.FrameCount;
        Refresh();
    }

    /// <summary>Writes every value as stored into the widgets.</summary>
    public void Refresh()
    {
        var s = Settings;
        refreshing = true;
        for (var i = 0; i < tabBacks.Count; i++)
        {
            tabBacks[i].Color = i == page ? UiFactory.CYAN.WithAlpha(focus == TABS ? 0.55f : 0.3f) : new Color(1f, 1f, 1f, 0.06f);
            tabLabels[i].Color = i == page ? UiFactory.TEXT : UiFactory.DIM;
        }
        var lit = RowsOf(page);
        // Goes over every page's lines, not just the current one's, so the frame lit before a page
        // change is switched off.
        foreach (var list in rows)
            foreach (var r in list)
                r.Focus.Enabled = focus >= 0 && focus < lit.Count && ReferenceEquals(lit[focus], r);
        if (s is null)
        {
            // The early way out has to clear the flag as well, or the sliders would ignore the
            // player from then on.
            refreshing = false;
            return;
        }
        Write(masterSlider, s.MasterVolume, Percent(s.MasterVolume));
        Write(musicSlider, s.MusicVolume, Percent(s.MusicVolume));
        Write(effectsSlider, s.EffectsVolume, Percent(s.EffectsVolume));
        if (offsetStepper is not null) offsetStepper.Value.Value = string.Format(CultureInfo.InvariantCulture, "{0:+0;-0;0} ms", s.AudioOffsetMs);
        Write(sensitivitySlider, s.SteerSensitivity, string.Format(CultureInfo.InvariantCulture, "{0:0.00}x", s.SteerSensitivity));
        for (var i = 0; i < keyLabels.Count; i++)
        {
            // Division gives the action and the remainder the slot: with two slots, cap 3 is slot
            // 1 of action 1.
            var action = KeyBindings.Actions[i / KeyBindings.SLOTS];
            var key = s.Keys.Get(action, i % KeyBindings.SLOTS);
            keyLabels[i].Value = i == bindingSlot ? "PRESS A KEY" : KeyBindings.Caption(key);
            keyLabels[i].Color = i == bindingSlot ? UiFactory.GOLD : key == Key.None ? UiFactory.DIM : UiFactory.TEXT;
        }
        if (padText is not null)
            padText.Value = Input.PadConnected ? "Gamepad: " + Input.PadName + " · stick or d-pad steers, A confirms, Start pauses" : "No gamepad connected · plug one in to steer with its stick";
        fullscreenSwitch?.Show(s.Fullscreen);
        if (windowStepper is not null) windowStepper.Value.Value = s.WindowSize.Replace("x", " × ", StringComparison.Ordinal);
        vsyncSwitch?.Show(s.VSync);
        if (capStepper is not null)
        {
            // Vertical sync hides the frame cap without changing it, so the stored cap shows again
            // once sync is off. A cap of 0 means none.
            capStepper.Value.Value = s.VSync ? "SYNC" : s.FrameCap == 0 ? "NO CAP" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS";
            capStepper.Value.Color = s.VSync ? UiFactory.DIM : UiFactory.TEXT;
        }
        fpsSwitch?.Show(s.ShowFps);
        if (paletteStepper is not null) paletteStepper.Value.Value = TrackColours.Title(s.Palette);
        ShowSwatches(s.Palette);
        motionSwitch?.Show(s.ReducedMotion);
        if (textStepper is not null) textStepper.Value.Value = Percent(s.TextScale);
        refreshing = false;
    }

    private static string Percent(float v) => string.Format(CultureInfo.InvariantCulture, "{0:0}%", v * 100f);

    private static void Write(SettingSlider? s, float value, string text)
    {
        if (s is null) return;
        // Setting the value silently keeps a refresh from coming back through the slider's
        // listener.
        s.Slider.SetValueWithoutNotify(value);
        s.Value.Value = text;
    }

    private void ShowSwatches(TrackPalette palette)
    {
        if (swatches.Count < 4) return;
        // The theme's own colours depend on the song's scene; the swatches then show the first theme's.
        var p = TrackColours.Of(palette) ?? new TrackColours.Palette(
            new Color(0.17f, 0.11f, 0.35f), new Color(1f, 0.35f, 0.88f), Color.White, new Color(1f, 0.89f, 0.36f), new Color(1f, 0.18f, 0.3f));
        swatches[0].Color = p.Tile;
        swatches[1].Color = p.TileEdge;
        swatches[2].Color = p.Note;
        swatches[3].Color = p.Enemy;
    }

    protected override void Update()
    {
        // The calibration screen has the keys to itself; the page behind it must not move.
        if (calibration is { IsOpen: true }) return;
        var input = Input;
        if (bindingSlot >= 0)
        {
            // The key that started the wait is not the answer.
            if (World!.Time.FrameCount == bindingFrame || !input.TryGetKeyDown(out var key) || key == Key.Escape) return;
            var action = KeyBindings.Actions[bindingSlot / KeyBindings.SLOTS];
            // A refused key leaves the wait open, so the player can press another.
            if (!Settings!.Bind(action, bindingSlot % KeyBindings.SLOTS, key)) return;
            bindingSlot = -1;
            // OnKeyCommand sees this frame number and swallows the same press; without it, binding
            // Enter could also activate the line.
            bindingFrame = World.Time.FrameCount;
            Refresh();
            return;
        }
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown)) MoveFocus(1);
        else if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp)) MoveFocus(-1);
        else if (input.GetKeyDown(Key.Tab)) ShowPage((page + 1) % pages.Count);
        else if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft)) Adjust(-1);
        else if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight)) Adjust(1);
    }

    private void MoveFocus(int direction)
    {
        var count = RowsOf(page).Count;
        // The first press, up or down, lights the tabs. After that the focus stops at the tabs and
        // at the last line without going round.
        focus = focus == NO_FOCUS ? TABS : Math.Clamp(focus + direction, TABS, count - 1);
        Refresh();
    }

    private void Adjust(int direction)
    {
        if (focus == TABS)
        {
            // Adding the count keeps the sum from going negative: Left on page 0 of 4 gives 3.
            ShowPage((page + direction + pages.Count) % pages.Count);
            return;
        }
        var lit = RowsOf(page);
        if (focus < 0 || focus >= lit.Count) return;
        lit[focus].Adjust?.Invoke(direction);
        Refresh();
    }

    /// <summary>The keys' commands while the card is open; false lets Space and Enter press DONE.</summary>
    public bool OnKeyCommand(KeyCommand command)
    {
        if (calibration is { IsOpen: true } c) return c.OnKeyCommand(command);
        // A key just bound (Space, Enter, Escape, P) is not also a command.
        if (World!.Time.FrameCount == bindingFrame) return true;
        if (bindingSlot >= 0)
        {
            // Update skips Escape during a wait, so cancelling happens here. Other commands are
            // swallowed, since their key is meant as the answer.
            if (command == KeyCommand.Back)
            {
                bindingSlot = -1;
                Refresh();
            }
            return true;
        }
        // Back is passed on, and the panel closes the card.
        if (command != KeyCommand.Confirm) return false;
        var lit = RowsOf(page);
        // Confirm on the tabs does nothing but counts as handled, so it does not press DONE by
        // surprise.
        if (focus == TABS) return true;
        // With no line lit, or on a line without Activate such as a slider, false lets the panel
        // pass Confirm on to DONE.
        if (focus < 0 || focus >= lit.Count || lit[focus].Activate is not { } activate) return false;
        activate();
        Refresh();
        return true;
    }
}
