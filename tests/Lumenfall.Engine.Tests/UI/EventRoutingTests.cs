/*
 * Drives simulated pointer input through a headless host and checks which widgets react. Each test
 * builds its own UiFixture, adds widgets by canvas rectangle, then queues input and steps frames;
 * nothing is shared between tests. Input is only acted on when the host steps, so a press, move or
 * release has to be followed by a step before its effect is checked. Most tests pass a string list
 * to the buttons or listeners and compare its contents and order afterwards.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void Tap_ClicksTheTopmostWidgetOnly_AndEmptySpaceIsLeftToTheGame()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.AddButton("Below", 100, 100, 400, 400, clicks);
        ui.AddButton("Above", 300, 300, 400, 400, clicks);
        // Above covers 300 to 700 on both axes and Below 100 to 500, so (400, 400) lies in both
        // and the later sibling wins. The next tap at (150, 150) lies in Below alone.
        ui.Tap(400, 400);
        ui.Tap(150, 150);
        Assert.Equal(["Above", "Below"], clicks);

        ui.Host.Input.Press(ui.Screen(900, 1500));
        ui.Host.Step();
        Assert.False(ui.Events.PointerCapturedByUI);
        Assert.False(ui.Events.IsPointerOverUI);
        // The first press must end before another can begin; capture is then decided afresh for
        // the press that lands on Below.
        ui.Host.Input.Release();
        ui.Host.Step();
        ui.Host.Input.Press(ui.Screen(150, 150));
        ui.Host.Step();
        Assert.True(ui.Events.PointerCapturedByUI);
    }

    [Fact]
    public void GroupsAndFlags_DecideWhatTakesThePointer()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var below = ui.AddButton("Below", 100, 100, 400, 400, clicks);
        // Both buttons fill the same rectangle, so a tap that passes through Above shows up as a
        // click on Below, while a swallowed tap logs nothing. Each switch is put back before the
        // next is tried, so six taps leave four entries.
        var above = ui.AddButton("Above", 100, 100, 400, 400, clicks);
        var group = above.GameObject.AddComponent<CanvasGroup>();

        group.BlocksRaycasts = false;
        ui.Tap(200, 200);
        group.BlocksRaycasts = true;
        above.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(200, 200);
        above.GetComponent<Image>()!.RaycastTarget = true;
        group.Interactable = false;
        ui.Tap(200, 200);
        group.Interactable = true;
        above.Interactable = false;
        ui.Tap(200, 200);
        above.Interactable = true;
        above.GameObject.SetActive(false);
        ui.Tap(200, 200);
        above.GameObject.SetActive(true);
        ui.Tap(200, 200);
        // Through, through, swallowed (not interactable), swallowed, through (inactive), then clicked.
        Assert.Equal(["Below", "Below", "Below", "Above"], clicks);
        _ = below;
    }

    [Fact]
    public void Release_AwayFromThePressedButton_DoesNotClickIt()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        ui.AddButton("Play", 100, 100, 300, 150, clicks);
        ui.Host.Input.Press(ui.Screen(150, 150));
        ui.Host.Step();
        // The button spans x 100 to 400 and y 100 to 250, so the pointer is well outside it when
        // the release arrives.
        ui.Host.Input.MoveTo(ui.Screen(800, 800));
        ui.Host.Step();
        ui.Host.Input.Release();
        ui.Host.Step();
        Assert.Empty(clicks);
        // A press and release inside one frame still counts as a click.
        ui.Host.Input.Tap(ui.Screen(150, 150));
        ui.Host.Step();
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void DragOnAScrollView_MovesItsContent_AndCallsOffThePressOnACell()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var view = ui.Add<Image>("View", 0, 500, 1080, 800);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = ui.World.CreateObject("Content", view.Transform).AddComponent<RectTransform>();
        // Anchors and pivot at the top edge hang the content from the top of the view. The view
        // spans y 500 to 1300, so the 2000 unit content starts out at -700 to 1300, and Cell, at
        // 1800 to 2000 inside it, appears at 1100 to 1300, under the press at y 1200.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        ui.AddButton("Cell", 0, 1800, 1080, 200, clicks, content);
        // A cell pushed below the viewport is clipped away from the pointer.
        ui.AddButton("Hidden", 0, 0, 1080, 200, clicks, content);

        ui.Host.Input.Press(ui.Screen(500, 1200));
        ui.Host.Step();
        for (var i = 0; i < 5; i++)
        {
            // Screen y grows downwards, so -60 moves the pointer up. Five moves make 300 pixels,
            // or 300 units at scale 1, and the check below asks for more than 200.
            ui.Host.Input.MoveBy(0, -60);
            ui.Host.Step();
        }
        ui.Host.Input.Release();
        ui.Host.Step();
        Assert.Empty(clicks);
        Assert.True(content.AnchoredPosition.Y > 200f, $"content at {content.AnchoredPosition}");

        // y 450 is under the view's lower edge at 500, so the mask must keep cells from being hit
        // here.
        ui.Tap(500, 450);
        Assert.Empty(clicks);
        Assert.InRange(scroll.NormalizedPosition.Y, 0f, 1f);
    }

    [Fact]
    public void TogglesInAGroup_LeaveOneOn()
    {
        var ui = new UiFixture();
        var group = ui.World.CreateObject("Tabs", ui.Canvas.Transform).AddComponent<ToggleGroup>();
        var changes = new List<string>();
        var tabs = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var img = ui.Add<Image>($"Tab{i}", i * 300, 100, 280, 100);
            var check = ui.Add<Image>($"Check{i}", 0, 0, 50, 50, img.Transform);
            tabs[i] = img.GameObject.AddComponent<Toggle>();
            tabs[i].Graphic = check;
            tabs[i].Group = group;
            // A for loop has one shared variable, so listeners capturing i itself would all report
            // 3. The copy gives each listener its own index.
            var n = i;
            tabs[i].OnValueChanged.AddListener(on => changes.Add($"{n}:{on}"));
        }
        tabs[0].IsOn = true;
        // Tabs start at x 0, 300 and 600, so this hits the third. The group turns tab 0 off before
        // tab 2 reports on, which the expected log pins down.
        ui.Tap(650, 150);
        Assert.True(tabs[2].IsOn);
        Assert.False(tabs[0].IsOn);
        Assert.False(tabs[0].Graphic!.Enabled);
        Assert.True(tabs[2].Graphic!.Enabled);
        // Tapping the tab that is already on neither turns it off nor raises an event while the
        // group forbids an empty selection. The same tap succeeds once AllowSwitchOff is set.
        ui.Tap(650, 150);
        Assert.True(tabs[2].IsOn);
        Assert.Equal(["0:True", "0:False", "2:True"], changes);
        group.AllowSwitchOff = true;
        ui.Tap(650, 150);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ButtonTint_FollowsPressAndDisabledState()
    {
        var ui = new UiFixture();
        var b = ui.AddButton("Play", 100, 100, 300, 150, []);
        var c = b.Colors;
        // With no fade, the tint can be compared after a couple of frames; a longer fade could
        // still be between two colours.
        c.FadeDuration = 0f;
        b.Colors = c;
        var img = b.GetComponent<Image>()!;
        ui.Host.Input.Press(ui.Screen(150, 150));
        ui.Host.Step(2);
        Assert.Equal(c.PressedColor, img.TransitionTint);
        ui.Host.Input.Release();
        ui.Host.Step(2);
        b.Interactable = false;
        ui.Host.Step(2);
        Assert.Equal(c.DisabledColor, img.TransitionTint);
        // The drawn alpha is the product of the tint's alpha and the image's own, compared to four
        // decimals.
        Assert.Equal(c.DisabledColor.A * img.Color.A, img.DrawColor.A, 4);
    }
}
