/*
 * Asks the UI root for panels and checks when each is made, which layer takes it, whether an open
 * screen blocks, and where a world point lands on the canvas. xUnit builds a new instance of the
 * class for each test, so each starts from a fresh rig, and Dispose takes that scene down and
 * resets the static game state. Getters create what they return, so the order of calls inside a
 * test matters.
 */
using System.Numerics;
using Lumenfall.Game.UI;

namespace Lumenfall.Game.Tests.UI;

public sealed class UiRootTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Panel_IsMadeOnItsFirstRequestOnly_AndLandsOnItsLayerStretched()
    {
        var root = rig.Root;
        Assert.Equal(0, root.normalUIPanelParent!.ChildCount);
        Assert.Equal(0, root.notificationUIPanelParent!.ChildCount);

        var gold = root.GetGoldUIPanel();
        Assert.Same(gold, root.GetGoldUIPanel());
        Assert.Single(root.notificationUIPanelParent.Children);
        var tokens = root.GetTokensUIPanel();
        Assert.Same(root.permanentUIPanelParent, tokens.Transform.Parent);
        var rt = (RectTransform)tokens.Transform;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector3.One), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.LocalScale));

        // Normal panels go after those already there, so a later one draws above.
        var hud = root.GetInternalUIController();
        var combo = root.GetThemeComboItem();
        Assert.True(combo.Transform.GetSiblingIndex() > hud.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Layers_DrawNormalThenPermanentThenNotification()
    {
        var root = rig.Root;
        var order = new[] { root.normalUIPanelParent!, root.permanentUIPanelParent!, root.notificationUIPanelParent! }.Select(l => l.GetSiblingIndex()).ToArray();
        Assert.Equal(order.OrderBy(i => i), order);
        // Index 7 belongs to no layer, and an index not listed here must be Normal, so a new panel
        // for another layer needs its own case.
        for (var i = 0; i < InternalUIRootUIPanel.PANEL_COUNT; i++)
            Assert.Equal(i switch { 2 or 10 or 16 or 18 or 21 => UIPanelType.Notification, 7 => UIPanelType.Null, 20 => UIPanelType.Permanent, _ => UIPanelType.Normal }, InternalUIRootUIPanel.LayerOf(i));
        Assert.Equal(InternalUIRootUIPanel.PANEL_COUNT, PanelTemplates.Default().Count);
    }

    [Fact]
    public void FreshScene_BlocksNothing_AndAskingMakesTheFourScreens()
    {
        var root = rig.Root;
        // The query itself creates the screens it inspects, so the child count is read after it;
        // true means none of them blocks.
        Assert.True(root.GetAllInternalUIPanelIsShow());
        Assert.Equal(4, root.normalUIPanelParent!.ChildCount);
        var stop = root.GetStopUIPanel();
        Assert.False(stop.GameObject.ActiveSelf);

        // Made and stretched, yet the pause screen waits for its own Show.
        stop.Show(default, false);
        Assert.True(stop.IsShown);
        Assert.False(root.GetAllInternalUIPanelIsShow());
        Assert.Equal(root.normalUIPanelParent.ChildCount - 1, stop.Transform.GetSiblingIndex());
    }

    [Fact]
    public void GetPosition_MapsAPointInViewToTheCanvas_AndAPointBehindTheCameraToZero()
    {
        var root = rig.Root;
        Assert.Equal(Vector2.Zero, root.GetPosition(new Vector3(0f, 0f, -5f)));
        var ahead = root.GetPosition(new Vector3(0f, 0f, 10f));
        // The camera looks along +z, so this point sits on its axis and maps to the canvas centre,
        // give or take rounding. A point behind also gives zero, so only the off-axis point below
        // shows a real projection.
        Assert.True(ahead.Length() < 1f, ahead.ToString());
        Assert.True(root.GetPosition(new Vector3(2f, 0f, 10f)).X > 100f);
    }

    [Fact]
    public void SpectrumDisplay_StaysOutOfTheLayers()
    {
        var wave = rig.Root.GetSoundWaveUI();
        Assert.Null(wave.Transform.Parent);
        Assert.Equal(new Vector3(1000f, 0f, 0f), wave.Transform.Position);
        Assert.Same(wave, rig.Root.GetSoundWaveUI());
    }
}
