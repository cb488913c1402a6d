/*
 * Tests the interface building blocks on a bare canvas: toggle groups, UIAnimation and the
 * recycling list view. The constructor makes the canvas that the objects are placed under. Group
 * and Anim build a configured component and run a frame, so a test starts from a finished set-up.
 * Toggles are then clicked through Click and their reports collected in a list; animations are
 * played in direction 0 (in) or 1 (out) and read at chosen times.
 */
using System.Numerics;
using Lumenfall.Game.UI.Toolkit;

namespace Lumenfall.Game.Tests.UI;

public sealed class ToolkitTests
{
    private readonly HeadlessHost host = new();
    private readonly RectTransform canvas;

    public ToolkitTests()
    {
        var go = host.World.CreateObject("Canvas");
        // Adding the RectTransform makes it the object's Transform, which the cast at the end
        // depends on.
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        canvas = (RectTransform)go.Transform;
    }

    /// <summary>
    /// Builds a row of toggles under a UIToggleRoot and returns it with the list that collects the
    /// reported indices. Only a radio group gets a ToggleGroup.
    /// </summary>
    private (UIToggleRoot Root, List<int> Reports) Group(ToggleType type, int count, int minSelect = 0, int maxSelect = int.MaxValue, params int[] on)
    {
        var go = UiFactory.Fill(canvas, "Group").GameObject;
        // The object stays inactive while it is put together, so the root sets itself up on
        // activation with its type, limits and toggles already in place.
        go.SetActive(false);
        if (type == ToggleType.Radio) go.AddComponent<ToggleGroup>();
        var root = go.AddComponent<UIToggleRoot>();
        root.toggleType = type;
        root.minSelect = minSelect;
        root.maxSelect = maxSelect;
        for (var i = 0; i < count; i++)
        {
            var t = UiFactory.Centered(go.Transform, "Toggle" + i, new Vector2(i * 120, 0), new Vector2(100, 100)).GameObject.AddComponent<XUIToggle>();
            if (Array.IndexOf(on, i) >= 0) t.IsOn = true;
        }
        go.SetActive(true);
        var reports = new List<int>();
        // The callback is attached after activation, so the choice made during set-up isn't in the
        // list.
        root.SetToggleSelect(reports.Add);
        host.Step();
        return (root, reports);
    }

    /// <summary>
    /// Hands the click straight to the toggle, so position and overlap play no part.
    /// </summary>
    private static void Click(XUIToggle t) => t.OnPointerClick(new PointerEventData());

    [Fact]
    public void RadioGroup_SelectsItsFirstToggle_AndReportsOnlyChangesOfSelection()
    {
        var (root, reports) = Group(ToggleType.Radio, 3);
        Assert.Equal([0], root.GetSelectIndexs());

        Click(root.m_Toggles[2]);
        Click(root.m_Toggles[2]);
        Click(root.m_Toggles[1]);

        // Three clicks give two reports, since the second click on toggle 2 changes nothing.
        Assert.Equal([2, 1], reports);
        Assert.Equal([1], root.GetSelectIndexs());
    }

    [Fact]
    public void SetToggleIndex_ShowsTheOwnersChoiceWithoutCallingIt_AndIgnoresIndicesOutsideTheList()
    {
        var (root, reports) = Group(ToggleType.Radio, 3);
        // With three toggles the valid indices are 0 to 2; 3 and -1 lie just outside on either
        // side and leave the selection at 0.
        root.SetToggleIndex(3);
        root.SetToggleIndex(-1);
        Assert.Equal(0, root.GetSelectIndex());

        root.SetToggleIndex(2);
        Assert.Equal(2, root.GetSelectIndex());
        Assert.Equal(2, root.lastSelectIndex);
        Assert.Empty(reports);

        // SelectToggle does call the owner, unlike SetToggleIndex, and the list shows only this
        // one change.
        root.SelectToggle(1);
        Assert.Equal([1], reports);
    }

    [Fact]
    public void MultiSelection_KeepsBetweenItsBounds_AndNeverReportsAToggleItSwitchedBackOff()
    {
        var (root, reports) = Group(ToggleType.Multiterm, 4, minSelect: 1, maxSelect: 2);
        // The minimum is switched on at set-up.
        Assert.Equal([0], root.GetSelectIndexs());
        // Toggle 0 is the only one on and the minimum is 1, so switching it off is undone.
        Click(root.m_Toggles[0]);
        Assert.Equal([0], root.GetSelectIndexs());

        // This click fills the maximum of two, so the next one, on toggle 3, is switched back off.
        Click(root.m_Toggles[1]);
        Click(root.m_Toggles[3]);

        Assert.Equal([0, 1], root.GetSelectIndexs());
        // The first click after set-up reports the index that is on; the refused third toggle is never reported.
        Assert.Equal([0, 1], reports);
        Assert.Equal(2, root.GetSelectCount());
    }

    [Fact]
    public void CheckMarkChildren_FollowTheToggle_ButTheCheckGraphicItselfIsLeftToTheToggle()
    {
        var (root, _) = Group(ToggleType.CheckBox, 1);
        var toggle = root.m_Toggles[0];
        var check = UiFactory.Fill(toggle.Transform, "Check").GameObject.AddComponent<Image>();
        var glow = UiFactory.Fill(check.Transform, "Glow").GameObject;
        toggle.Graphic = check;
        // The group made its toggle before the check mark had a child. Only that component is
        // destroyed; a new one on the same object starts with the graphic and its child present.
        host.World.Destroy(toggle);
        var fresh = toggle.GameObject.AddComponent<XUIToggle>();
        fresh.Graphic = check;
        host.Step();

        fresh.IsOn = true;
        Assert.True(glow.ActiveSelf);
        fresh.IsOn = false;
        Assert.False(glow.ActiveSelf);
        // Off means two things here: the child object is deactivated, while the check mark's
        // object stays active and just its Image is disabled.
        Assert.True(check.GameObject.ActiveSelf);
        Assert.False(check.Enabled);
    }

    /// <summary>
    /// Prepares one target for whichever mode is asked for: a move from y -400 to 0, a scale from
    /// 0.5 to 1, and a fade that starts at alpha 0.2.
    /// </summary>
    private UIAnimation Anim(AnimatonModeEnum mode, PlayMode play, float time = 1f, float delay = 0f)
    {
        var target = UiFactory.Centered(canvas, "Target", Vector2.Zero, new Vector2(100, 100));
        var a = target.GameObject.AddComponent<UIAnimation>();
        a.targetRect = target;
        a.animationMode = mode;
        a.playMode = play;
        a.time = time;
        a.delayTime = delay;
        a.originPos = new Vector3(0, -400, 0);
        a.finalPos = new Vector3(0, 0, 0);
        a.originSize = new Vector2(0.5f, 0.5f);
        a.finalSize = Vector2.One;
        a.targetAplha = 0.2f;
        host.Step();
        return a;
    }

    [Fact]
    public void Move_PlaysInOverItsTime_AndOutOnlyWhenItsPlayModeAnimatesOut()
    {
        var a = Anim(AnimatonModeEnum.Move, PlayMode.PingPong);
        var ends = 0;
        a.Play(() => ends++, 0);
        // The start position is applied by Play itself, before a frame runs.
        Assert.Equal(-400f, a.targetRect!.AnchoredPosition.Y);
        host.StepSeconds(0.5f);
        // Halfway through, the position should be about -200; the range allows 40 units either way
        // for frame steps and easing.
        Assert.InRange(a.targetRect.AnchoredPosition.Y, -240f, -160f);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, a.targetRect.AnchoredPosition.Y);
        Assert.Equal(1, ends);

        a.Play(() => ends++, 1);
        host.StepSeconds(1.1f);
        Assert.Equal(-400f, a.targetRect.AnchoredPosition.Y);
        Assert.Equal(2, ends);

        // Played in only: asked to play out, a Once animation just reports that it is done.
        a.playMode = PlayMode.Once;
        a.Play(() => ends++, 1);
        Assert.Equal(3, ends);
        // The target stays where the play-out before left it.
        Assert.Equal(-400f, a.targetRect.AnchoredPosition.Y);
    }

    [Fact]
    public void AlphaOnce_PlayedOut_JumpsToZeroAtOnce_AndInFadesFromTheTargetAlpha()
    {
        var a = Anim(AnimatonModeEnum.Alpha, PlayMode.Once);
        var done = false;
        a.Play(() => done = true, 1);
        var group = a.targetRect!.GameObject.GetComponent<CanvasGroup>()!;
        // No frame has run since Play, so the action and the alpha of 0 both come from the call
        // itself.
        Assert.True(done);
        Assert.Equal(0f, group.Alpha);

        a.Play(null, 0);
        host.StepSeconds(0.5f);
        // Halfway from 0.2 to 1 is 0.6. A fade from 0 would be at about 0.5, the edge of the
        // range.
        Assert.InRange(group.Alpha, 0.5f, 0.7f);
        host.StepSeconds(0.6f);
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    // mode, play mode, direction, action runs at once, final anchored y (move) or scale x
    [InlineData(AnimatonModeEnum.Nothing, PlayMode.Once, 0, true, 0f)]
    [InlineData(AnimatonModeEnum.Rotation, PlayMode.PingPong, 0, false, 0f)]
    [InlineData(AnimatonModeEnum.Move, PlayMode.EndPlay, 0, true, 0f)]
    [InlineData(AnimatonModeEnum.Scale, PlayMode.StartPlay, 1, true, 1f)]
    public void Directions_APlayModeDoesNotAnimate_EndAtOnce(AnimatonModeEnum mode, PlayMode play, int direction, bool runsAtOnce, float final)
    {
        var a = Anim(mode, play);
        // Moves the target off its end position, so the Move row can tell a jump to 0 from a
        // target that was left alone.
        a.targetRect!.AnchoredPosition = new Vector2(0, -50);
        var done = false;
        a.Play(() => done = true, direction);
        Assert.Equal(runsAtOnce, done);
        if (mode == AnimatonModeEnum.Move) Assert.Equal(final, a.targetRect.AnchoredPosition.Y);
        if (mode == AnimatonModeEnum.Scale) Assert.Equal(final, a.targetRect.LocalScale.X);
    }

    [Fact]
    public void Delay_ShowsTheStartStateUntilTheRunBegins()
    {
        var a = Anim(AnimatonModeEnum.Scale, PlayMode.PingPong, time: 0.5f, delay: 0.5f);
        // A scale of 3 is neither end of the animation, so reading 1 right after Play proves that
        // the start state was applied during the delay.
        a.targetRect!.LocalScale = Vector3.One * 3f;
        a.Play(null, 1);
        Assert.Equal(1f, a.targetRect.LocalScale.X);
        host.StepSeconds(0.4f);
        Assert.Equal(1f, a.targetRect.LocalScale.X);
        // Now 0.8 seconds in: 0.5 of delay and 0.3 of a 0.5 second run, which is about 0.7 on a
        // straight line from 1 to 0.5.
        host.StepSeconds(0.4f);
        Assert.InRange(a.targetRect.LocalScale.X, 0.5f, 0.95f);
        host.StepSeconds(0.4f);
        Assert.Equal(0.5f, a.targetRect.LocalScale.X);
        // The sizes have only x and y, so z ends at 0.
        Assert.Equal(0f, a.targetRect.LocalScale.Z);
    }

    [Fact]
    public void ListView_KeepsCellsForTheRowsInSightOnly_AndFillsRecycledCellsWithTheirNewItems()
    {
        var view = UiFactory.Centered(canvas, "List", Vector2.Zero, new Vector2(1000, 1000));
        view.GameObject.AddComponent<RectMask>();
        var content = UiFactory.Rect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 0));
        // Anchored and pivoted at the top, the content grows downwards and row 0 stays at the
        // upper edge.
        content.Pivot = new Vector2(0.5f, 1f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        var template = UiFactory.Centered(view, "Cell", Vector2.Zero, new Vector2(900, 180)).GameObject;
        UiFactory.Label(template.Transform, "Title", "", 40, UiFactory.TEXT, Vector2.Zero, new Vector2(900, 180));
        // The template only serves to be copied; it sits under the view rather than the content,
        // so it isn't counted among the cells.
        template.SetActive(false);
        var list = view.GameObject.AddComponent<UIListView>();
        list.CellTemplate = template;
        list.Content = content;
        list.CellSize = new Vector2(900, 180);
        list.Spacing = new Vector2(0, 20);
        host.Step();

        list.SetData(1000, (cell, i) => cell.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Value = "Song " + i);
        // A row takes 180 plus 20 of spacing, so five fit the 1000 unit view; up to eight allows
        // for rows partly in sight.
        Assert.InRange(list.LiveCellCount, 5, 8);
        // The content has the full height of 1000 rows at 200 each, though only a few cells exist;
        // the 40 extra leaves room for spacing or padding.
        Assert.InRange(content.Size.Y, 1000 * 200f, 1000 * 200f + 40f);

        list.ScrollTo(500);
        host.Step();
        Assert.InRange(list.LiveCellCount, 5, 8);
        // Inactive cells may still carry an old title, so only active ones are read.
        var titles = content.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Find("Title")!.GameObject.GetComponent<Text>()!.Value).ToList();
        Assert.Contains("Song 500", titles);
        Assert.DoesNotContain("Song 0", titles);
        // Rows that scrolled away gave their cells to the new rows instead of leaving copies behind.
        Assert.True(content.ChildCount <= 16, $"{content.ChildCount} cells were made");
    }
}
