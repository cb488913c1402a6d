using Lumenfall.Game.Services.Ads;
using Lumenfall.Game.Services.Platform;

namespace Lumenfall.Game.UI.Toolkit;

/// <summary>
/// A pop-up's buttons for the keyboard: arrows or Tab move a glowing focus between the buttons
/// that are showing, Enter or Space presses the focused one, Escape presses <see cref="Cancel"/> while it shows.
/// A key's press clicks as the pointer's does. Only the pop-up opened last answers keys, and none does while a
/// full-screen advertisement or the review dialog stands over the game.
/// </summary>
public sealed class PanelKeys : Component
{
    private static readonly List<PanelKeys> open = new();

    /// <summary>The buttons in the order the focus walks them; the first showing one has the focus on opening.</summary>
    public List<Button> Buttons = new();

    public Button? Cancel;

    /// <summary>The button that has the focus on opening when it shows; else the first showing one.</summary>
    public Button? Default;

    [NonCloned] private int focus;
    [NonCloned] private RectTransform? ring;
    [NonCloned] private bool opening;

    public Button? Focused => focus >= 0 && focus < Buttons.Count ? Buttons[focus] : null;

    protected override void OnEnable()
    {
        open.Remove(this);
        open.Add(this);
        focus = -1;
        opening = true;
        MoveFocus(1);
    }

    protected override void OnDisable() => open.Remove(this);

    protected override void OnDestroy() => open.Remove(this);

    protected override void Update()
    {
        // The pop-up sets its buttons up after it is switched on, so the default is looked for on the next frame.
        if (opening)
        {
            opening = false;
            if (Default is not null && Usable(Default))
            {
                focus = Buttons.IndexOf(Default);
                ShowRing();
            }
        }
        if (!IsTopmost() || Covered()) return;
        var input = Input;
        if (Focused is not { } f || !Usable(f)) MoveFocus(1);
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || (input.GetKeyDown(Key.Tab) && !Shifted(input))) MoveFocus(1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) || (input.GetKeyDown(Key.Tab) && Shifted(input))) MoveFocus(-1);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            if (Focused is { } b && Usable(b)) Press(b);
        }
        else if (input.GetKeyDown(Key.Escape) && Cancel is { } c && Usable(c)) Press(c);
    }

    /// <summary>A key's press clicks as the pointer's does.</summary>
    private void Press(Button button)
    {
        ButtonClickSound.Of(World!)?.Play();
        button.OnClick.Invoke();
    }

    /// <summary>Puts the focus on <paramref name="button"/> when it shows, for a pop-up whose buttons change while it is open.</summary>
    public void Focus(Button button)
    {
        var i = Buttons.IndexOf(button);
        if (i < 0 || !Usable(button)) return;
        focus = i;
        opening = false;
        ShowRing();
    }

    private static bool Shifted(InputState input) => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    private static bool Usable(Button b) => b.IsActiveAndEnabled && b.IsInteractable();

    private bool IsTopmost()
    {
        for (var i = open.Count - 1; i >= 0; i--)
            if (ReferenceEquals(open[i].World, World)) return ReferenceEquals(open[i], this);
        return false;
    }

    private bool Covered()
    {
        var s = World!.Services;
        if (s.TryGet<HouseAdNetwork>(out var ads) && ads.CurrentShow is not null) return true;
        return s.TryGet<LocalReviewService>(out var review) && review.Pending is not null;
    }

    private void MoveFocus(int step)
    {
        var n = Buttons.Count;
        var next = -1;
        for (var k = 1; k <= n; k++)
        {
            // With no focus yet the walk starts at the first button (or the last, walking back).
            var i = focus < 0 ? (step > 0 ? k - 1 : n - k) : ((focus + step * k) % n + n) % n;
            if (!Usable(Buttons[i])) continue;
            next = i;
            break;
        }
        focus = next;
        ShowRing();
    }

    /// <summary>A soft halo behind the focused button's caption, sized to the button.</summary>
    private void ShowRing()
    {
        if (Focused is not { } b)
        {
            ring?.GameObject.SetActive(false);
            return;
        }
        if (ring is null || ring.IsDestroyed)
        {
            ring = UiFactory.Rect(b.Transform, "Focus", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(28f, 28f));
            UiFactory.Image(ring, new Color(1f, 1f, 1f, 0.28f), VectorShape.RoundedRect, 0.5f).RaycastTarget = false;
        }
        else ring.SetParent(b.Transform, false);
        ring.GameObject.SetActive(true);
        ring.SetAsFirstSibling();
    }
}
