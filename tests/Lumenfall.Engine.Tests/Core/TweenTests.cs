/*
 * Checks the easing curves and the tweens that a world advances as its host is stepped. Most tests
 * use frames of 0.1 s, so the expected values can be counted by hand. A tween reads and writes its
 * value through the two delegates given to To, which here capture plain locals.
 */
using System.Numerics;

namespace Lumenfall.Engine.Tests.Core;

public sealed class TweenTests
{
    [Fact]
    public void EveryEase_StartsAtZero_AndEndsAtOne()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            // Input outside 0 to 1 gives the nearer end value, even for curves that overshoot in
            // between.
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
        }
        // Back overshoots below zero early on; out-back above one late.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 5);
    }

    [Fact]
    public void ValueTween_ReachesItsEnd_AndRunsCompletionOnce()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var v = Vector3.Zero;
        var completions = 0;
        var updates = 0;
        host.World.Tweens.To(() => v, x => v = x, new Vector3(10, 0, 0), 1f)
            .SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completions++);
        host.Step(5);
        Assert.Equal(5f, v.X, 3);
        // 15 frames in all, five more than the 1 s tween needs: the end value is exact and the
        // updates stay at 10.
        host.Step(10);
        Assert.Equal(10f, v.X);
        Assert.Equal(1, completions);
        Assert.Equal(10, updates);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    [Fact]
    public void CountUp_WritesRoundedDownValues_AndTheExactEnd()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        var shown = new List<int>();
        host.World.Tweens.CountUp(0, 25, 1f, shown.Add);
        // Twelve frames give eleven entries: 25 comes twice, then the writes stop. The start value
        // 0 isn't reported.
        host.Step(12);
        // 2.5 per step: 2, 5, 7, 10, 12, 15, 17, 20, 22, 25 — never rounded up before its time.
        Assert.Equal([2, 5, 7, 10, 12, 15, 17, 20, 22, 25, 25], shown);
    }

    [Fact]
    public void Tweens_WithDelayUnscaledTimeUpdateAndKill_ActAsSet()
    {
        var host = new HeadlessHost { FrameTime = 0.1f };
        host.World.Time.TimeScale = 0f;
        float scaled = 0, unscaled = 0;
        host.World.Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        host.World.Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUpdate(true).SetDelay(0.2f);
        // These two frames use up the 0.2 s delay; the next five cover the 0.5 s tween.
        host.Step(2);
        Assert.Equal(0f, unscaled);
        host.Step(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);

        var killed = 0f;
        var owner = host.World.CreateObject("Owner");
        // The time scale is still 0, so without SetUpdate(true) this tween wouldn't move at all.
        var t = host.World.Tweens.To(() => killed, x => killed = x, 1f, 1f).SetUpdate(true).SetTarget(owner);
        host.Step(2);
        host.World.Destroy(owner);
        host.Step();
        // Read one frame after the owner is destroyed. Twenty more frames would finish a live 1 s
        // tween, so an unchanged value shows it was killed.
        var at = killed;
        host.Step(20);
        Assert.False(t.IsActive);
        Assert.Equal(at, killed);
    }
}
