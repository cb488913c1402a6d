using Lumenfall.Game.Gameplay;
using Lumenfall.Game.UI.Start;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.UI;

/// <summary>
/// The keys and gamepad buttons that work every screen: the confirm keys (Space, Enter; the pad's South button)
/// press the main button the player could click right now, and the pause keys (Escape, P; the pad's Start button)
/// pause a run and resume it. A screen that answers keys itself (<see cref="IKeyScreen"/>) is asked first.
/// Lives in the boot scene, so it serves every level scene.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    [NonCloned] private readonly List<IKeyScreen> screens = new(4);
    [NonCloned] private readonly List<Canvas> sorted = new(8);
    [NonCloned] private readonly PointerEventData click = new();

    private static readonly KeyBindings defaults = KeyBindings.CreateDefault();

    public static KeyboardShortcuts? Of(World? world) => world is not null && world.Services.TryGet<KeyboardShortcuts>(out var k) ? k : null;

    protected override void Awake() => World!.Services.Set(this);

    protected override void OnDestroy()
    {
        if (World is { } w && w.Services.TryGet<KeyboardShortcuts>(out var k) && ReferenceEquals(k, this)) w.Services.Remove<KeyboardShortcuts>();
    }

    /// <summary>A screen that answers keys opened; it is asked before the screens opened earlier.</summary>
    public void Open(IKeyScreen screen)
    {
        screens.Remove(screen);
        screens.Add(screen);
    }

    public void Close(IKeyScreen screen) => screens.Remove(screen);

    protected override void Update()
    {
        var input = Input;
        var keys = PlayerSettings.Of(World)?.Keys ?? defaults;
        if (Pressed(input, keys, ControlAction.Confirm) || input.GetPadButtonDown(PadButton.South)) Dispatch(KeyCommand.Confirm);
        // Escape always closes a pop-up; it pauses a run only while it is one of the pause keys.
        var escape = input.GetKeyDown(Key.Escape);
        if (escape || input.GetPadButtonDown(PadButton.East)) Dispatch(KeyCommand.Back, escape && keys.Has(ControlAction.Pause, Key.Escape));
        else if (Pressed(input, keys, ControlAction.Pause) || input.GetPadButtonDown(PadButton.Start)) Dispatch(KeyCommand.Pause);
    }

    private static bool Pressed(InputState input, KeyBindings keys, ControlAction action)
    {
        for (var s = 0; s < KeyBindings.SLOTS; s++)
        {
            var k = keys.Get(action, s);
            if (k != Key.None && input.GetKeyDown(k)) return true;
        }
        return false;
    }

    /// <summary>Carries one command out; true when something answered it. <paramref name="pauses"/>: a Back that no screen takes pauses the run.</summary>
    public bool Dispatch(KeyCommand command, bool pauses = false)
    {
        for (var i = screens.Count - 1; i >= 0; i--)
        {
            if (screens[i] is Component { IsDestroyed: true } or Component { IsActiveAndEnabled: false })
            {
                screens.RemoveAt(i);
                continue;
            }
            if (screens[i].OnKeyCommand(command)) return true;
            break;
        }
        return command switch
        {
            KeyCommand.Confirm => PressMainButton(),
            KeyCommand.Pause => TogglePause(),
            _ => (pauses && TogglePause()) || OpenSettings(),
        };
    }

    /// <summary>Escape on the start screen, with nothing over it, opens the settings, as it does in most desktop games.</summary>
    private bool OpenSettings()
    {
        if (InternalUIRootUIPanel.Instance is not { } root || InternalStartPlayUIPanel.Instance is not { IsShown: true, ContinueForm: false, playButton: { } play }) return false;
        SortCanvases(World!);
        if (!TopmostCanvasHit(play, out _)) return false;
        root.GetSetUIPanel().Show();
        return true;
    }

    /// <summary>Opens the pause screen during a run; on the pause screen resumes (or pauses again during the countdown).</summary>
    private bool TogglePause()
    {
        if (InternalUIRootUIPanel.Instance is not { } root) return false;
        var stop = root.GetStopUIPanel();
        if (stop.IsShown)
        {
            if (stop.Resuming) stop.Show(stop.Record, false);
            else if (stop.goPromptWindow is { ActiveSelf: true }) stop.NoButtonClick();
            else stop.Hide();
            return true;
        }
        if (BaseGameController.theCtrl is not GameControllerForRuntime { Running: true, Playing: true } ctrl || !root.GetAllInternalUIPanelIsShow()) return false;
        // The tutorial song has no pause button, so no way to quit it; the key still pauses, offering only to resume.
        var quitOffered = InternalUIController.Instance?.stopButton is { GameObject.ActiveInHierarchy: true };
        stop.Show(ctrl.GetGameData(false), !quitOffered);
        return true;
    }

    /// <summary>Clicks the topmost main button that nothing covers; false when there is none.</summary>
    public bool PressMainButton()
    {
        var world = World!;
        SortCanvases(world);
        Button? best = null;
        var bestCanvas = -1;
        foreach (var marker in world.FindObjectsOfType<MainButton>())
        {
            if (marker.GameObject.GetComponent<Button>() is not { } button || !button.IsActiveAndEnabled || !button.IsInteractable()) continue;
            var at = TopmostCanvasHit(button, out var canvasIndex);
            if (!at || canvasIndex < bestCanvas) continue;
            best = button;
            bestCanvas = canvasIndex;
        }
        if (best is null) return false;
        best.OnPointerClick(click);
        return true;
    }

    private void SortCanvases(World world)
    {
        sorted.Clear();
        var list = RenderRegistry.Of(world).Canvases;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsRootCanvas || !c.IsActiveAndEnabled) continue;
            c.RefreshLayout(true);
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder) at--;
            sorted.Insert(at, c);
        }
    }

    /// <summary>Whether the button's centre is where a click would land on it, and on which canvas (its place in the drawing order).</summary>
    private bool TopmostCanvasHit(Button button, out int canvasIndex)
    {
        canvasIndex = -1;
        if (button.Transform is not RectTransform rt || UiSpace.RootCanvas(rt) is not { } own) return false;
        var screen = own.CanvasToScreen(rt.CanvasRect.Center);
        for (var i = sorted.Count - 1; i >= 0; i--)
        {
            var hit = sorted[i].Raycast(sorted[i].ScreenToCanvas(screen));
            if (hit is null) continue;
            canvasIndex = i;
            return ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(hit.GameObject), button.GameObject);
        }
        return false;
    }
}
