/*
 * Assembles short and long notes by hand from bare child objects, then calls their operations and
 * reads which children are active. For the long note, GetDataType captures the look as a value
 * that UpdateData can apply again. The background fade runs over time, so its test steps the host
 * between checks; the others need no frames.
 */
using System.Numerics;
using Lumenfall.Game.Gameplay;

namespace Lumenfall.Game.Tests.Gameplay;

/// <summary>The rhythm note views: looks switched by their operations, snapshots restored, the fade.</summary>
public class NoteTests
{
    private static GameObject Part(World w, string name, Transform parent) => w.CreateObject(name, parent);

    /// <summary>
    /// The second background is the only optional part, and the fade works on it. The host is
    /// returned with the note because the fade advances only while the host steps.
    /// </summary>
    private static (HeadlessHost Host, NoteLongItem Note) LongNote(bool withFade)
    {
        var host = new HeadlessHost();
        var w = host.World;
        var root = w.CreateObject("Long");
        var n = root.AddComponent<NoteLongItem>();
        n.goNormal = Part(w, "Head", root.Transform);
        n.goBgNormal = Part(w, "Bg", root.Transform);
        n.goBgNormal.AddComponent<MeshRenderer>();
        if (withFade)
        {
            n.goBgNewNormal = Part(w, "BgNew", root.Transform);
            n.goBgNewNormal.AddComponent<MeshRenderer>().SharedMaterial = new Material("bg");
        }
        n.goTap = Part(w, "Tap", root.Transform);
        n.goTap.AddComponent<Animator>();
        n.goClickNote = Part(w, "Held", root.Transform);
        n.goEndNote = Part(w, "Tail", root.Transform);
        n.goPath = Part(w, "Path", root.Transform).Transform;
        n.goClick = Part(w, "Pressed", root.Transform).AddComponent<MeshRenderer>();
        n.goEnd = Part(w, "End", root.Transform).AddComponent<MeshRenderer>();
        n.goHold = Part(w, "Hold", root.Transform).AddComponent<MeshRenderer>();
        // Three separate material instances let a test tell by reference which one a renderer was
        // given.
        n.goClickMaterial = new Material("click");
        n.goEndMaterial = new Material("end");
        n.goHoldMaterial = new Material("hold");
        return (host, n);
    }

    [Fact]
    public void ShortNote_SwitchesBetweenItsLooks()
    {
        var host = new HeadlessHost();
        var w = host.World;
        var root = w.CreateObject("Short");
        var n = root.AddComponent<NoteShortItem>();
        n.goNormal = Part(w, "Normal", root.Transform);
        n.goClickEnd = Part(w, "Hit", root.Transform);
        n.Normal();
        Assert.True(n.goNormal.ActiveSelf);
        Assert.False(n.goClickEnd.ActiveSelf);
        n.ClickShowHide(true);
        n.ClickEnd();
        Assert.True(n.IsClick);
        Assert.False(n.goNormal.ActiveSelf);
        Assert.True(n.goClickEnd.ActiveSelf);
        // Updating the data brings the normal look back but leaves the click flag set. Hide is
        // what clears it, together with both looks.
        n.UpdateData(false);
        Assert.True(n.IsClick);
        Assert.True(n.goNormal.ActiveSelf);
        n.Hide();
        Assert.False(n.IsClick);
        Assert.False(n.goNormal.ActiveSelf || n.goClickEnd.ActiveSelf);
    }

    [Fact]
    public void LongNote_SnapshotRestoresTheLook_ButNotTheTapFlag()
    {
        var (_, n) = LongNote(false);
        n.Init();
        n.SetPath(12f);
        n.UserClickDown();
        n.ShowTap();
        n.SetTapPos(7f);
        var snap = n.GetDataType();
        // The flags stand for normal, background, tap, held and tail, followed by path length and
        // tap position. A press turns the first two off and the held look on.
        Assert.Equal(new NoteLongItem.NoteLongData(false, false, true, true, true, 12f, 7f), snap);
        Assert.Same(n.goHoldMaterial, n.goHold!.SharedMaterial);

        // The look is changed away from the snapshot before it is applied, so the values found
        // afterwards must come from UpdateData.
        n.TapClickEnd();
        n.HideTap();
        n.SetPath(3f);
        n.UpdateData(snap.IsNormal, snap.IsBgNormal, snap.IsTap, snap.IsClickNote, snap.IsEndNote, snap.PathZ, snap.TapPosZ);
        var back = n.GetDataType();
        // UpdateData is handed a true tap value, yet isTap stays false; the rest of the snapshot,
        // including both lengths, comes back unchanged.
        Assert.Equal(snap with { IsTap = false }, back);
        Assert.False(n.isTap);
        Assert.True(n.goClickNote!.ActiveSelf);
        Assert.False(n.goNormal!.ActiveSelf);
    }

    // tap marker local z, note length, covered
    [Theory]
    [InlineData(32f, 40f, true)]
    [InlineData(31.9f, 40f, false)]
    [InlineData(40f, 40f, true)]
    public void IsOk_NeedsNinetyPercentWithFourUnitsAllowance(float tapZ, float length, bool ok)
    {
        var (_, n) = LongNote(false);
        // For a length of 40 the marker needs 40 × 0.9 - 4 = 32. Exactly 32 is enough, and 31.9
        // falls short.
        n.goTap!.Transform.LocalPosition = new Vector3(0, 0, tapZ);
        Assert.Equal(ok, n.IsOk(length));
    }

    [Fact]
    public void Fade_IsIgnoredWithoutTheSecondBackground_AndTweensToOpaqueWithIt()
    {
        var (_, plain) = LongNote(false);
        // There is nothing to assert here: both calls must simply return without a second
        // background to work on.
        plain.MaterialAlphaUpdate(1f, false);
        plain.GoAlphaHide();

        var (host, n) = LongNote(true);
        n.Init();
        var m = n.goBgNewNormal!.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(0f, m.Color.A);
        // The background is hidden first, so that finding it active shows the fade itself turning
        // it on.
        n.goBgNewNormal.SetActive(false);
        n.MaterialAlphaUpdate(0.5f, false);
        Assert.True(n.goBgNewNormal.ActiveSelf);
        host.StepSeconds(0.25f);
        // Halfway through the 0.5 s the alpha must lie strictly between the ends; the wide range
        // leaves the easing open.
        Assert.InRange(m.Color.A, 0.05f, 0.95f);
        // This brings the total to 0.55 s, a little past the duration, so the tween has finished.
        host.StepSeconds(0.3f);
        Assert.Equal(1f, m.Color.A, 1e-4f);
        // With the flag set the alpha drops to zero at once, with no step in between.
        n.MaterialAlphaUpdate(0.5f, true);
        Assert.Equal(0f, m.Color.A);
        n.GoAlphaHide();
        Assert.False(n.goBgNewNormal.ActiveSelf);
    }
}
